namespace Vellio.Realtime.Protocol;

/// <summary>A player's number inside one room; 0 means "nobody" (the room owns the object).</summary>
public readonly record struct ActorNumber(int Value) : IComparable<ActorNumber>
{
    public static readonly ActorNumber None = new(0);
    public bool IsNone => Value <= 0;
    public int CompareTo(ActorNumber other) => Value.CompareTo(other.Value);
    public static bool operator <(ActorNumber a, ActorNumber b) => a.Value < b.Value;
    public static bool operator <=(ActorNumber a, ActorNumber b) => a.Value <= b.Value;
    public static bool operator >(ActorNumber a, ActorNumber b) => a.Value > b.Value;
    public static bool operator >=(ActorNumber a, ActorNumber b) => a.Value >= b.Value;
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Room-wide id of a networked object. Each actor allocates from its own range.</summary>
public readonly record struct ViewId(int Value)
{
    public static readonly ViewId None = new(0);

    /// <summary>Ids per actor: actor a owns a*RANGE+1 .. a*RANGE+RANGE-1.</summary>
    public const int RANGE = 100_000;

    public bool IsNone => Value <= 0;
    public ActorNumber Allocator => new(Value / RANGE);
    public static ViewId For(ActorNumber actor, int sequence) => new(checked(actor.Value * RANGE + sequence));
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
