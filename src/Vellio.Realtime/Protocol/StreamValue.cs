using System.Numerics;

namespace Vellio.Realtime.Protocol;

/// <summary>
/// One value of a state stream, kept without boxing when it is a bool, int, float, double,
/// Vector3 or Quaternion (what streams carry ten times a second); any other codec value is
/// held as its object.
/// </summary>
public readonly struct StreamValue
{
    internal enum Kind : byte { Object, Bool, Int, Float, Double, Vector3, Quaternion }

    internal readonly Kind mKind;
    internal readonly double mNumber;
    internal readonly Quaternion mVector;
    internal readonly object? mObject;

    private StreamValue(Kind kind, double number = 0, Quaternion vector = default, object? obj = null)
    {
        mKind = kind;
        mNumber = number;
        mVector = vector;
        mObject = obj;
    }

    /// <summary>The value as the stream takes it, without boxing the kinds it keeps unboxed.</summary>
    public static StreamValue Of<T>(T value)
    {
        if (typeof(T) == typeof(bool)) return new(Kind.Bool, (bool)(object)value! ? 1 : 0);
        if (typeof(T) == typeof(int)) return new(Kind.Int, (int)(object)value!);
        if (typeof(T) == typeof(float)) return new(Kind.Float, (float)(object)value!);
        if (typeof(T) == typeof(double)) return new(Kind.Double, (double)(object)value!);
        if (typeof(T) == typeof(Vector3)) { var v = (Vector3)(object)value!; return new(Kind.Vector3, 0, new Quaternion(v, 0)); }
        if (typeof(T) == typeof(Quaternion)) return new(Kind.Quaternion, 0, (Quaternion)(object)value!);
        return OfObject(value);
    }

    /// <summary>An already boxed value: kept as its kind when it is one of the unboxed ones.</summary>
    public static StreamValue OfObject(object? value) => value switch
    {
        bool b => new(Kind.Bool, b ? 1 : 0),
        int i => new(Kind.Int, i),
        float f => new(Kind.Float, f),
        double d => new(Kind.Double, d),
        Vector3 v => new(Kind.Vector3, 0, new Quaternion(v, 0)),
        Quaternion q => new(Kind.Quaternion, 0, q),
        _ => new(Kind.Object, obj: value),
    };

    /// <summary>The value as an object (boxed for the unboxed kinds).</summary>
    public object? ToObject() => mKind switch
    {
        Kind.Bool => mNumber != 0,
        Kind.Int => (int)mNumber,
        Kind.Float => (float)mNumber,
        Kind.Double => mNumber,
        Kind.Vector3 => new Vector3(mVector.X, mVector.Y, mVector.Z),
        Kind.Quaternion => mVector,
        _ => mObject,
    };

    /// <summary>The value when it is of type T; other types answer false, as a type test on the object would.</summary>
    public bool TryGet<T>(out T value)
    {
        switch (mKind)
        {
            case Kind.Bool when typeof(T) == typeof(bool): value = (T)(object)(mNumber != 0); return true;
            case Kind.Int when typeof(T) == typeof(int): value = (T)(object)(int)mNumber; return true;
            case Kind.Float when typeof(T) == typeof(float): value = (T)(object)(float)mNumber; return true;
            case Kind.Double when typeof(T) == typeof(double): value = (T)(object)mNumber; return true;
            case Kind.Vector3 when typeof(T) == typeof(Vector3): value = (T)(object)new Vector3(mVector.X, mVector.Y, mVector.Z); return true;
            case Kind.Quaternion when typeof(T) == typeof(Quaternion): value = (T)(object)mVector; return true;
        }
        if (ToObject() is T v) { value = v; return true; }
        value = default!;
        return false;
    }
}
