/*
 * Keeps named numbers between 0 and a maximum, and a table of them per object that starts with
 * health at 100 of 100. Input is cleaned on construction and on each write, so the stored numbers
 * stay finite and in range.
 */
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>A named value between a minimum and a maximum (health, stamina).</summary>
public sealed class Attribute
{
    public Attribute(string name, float max, float value)
    {
        Name = name;
        mMax = SafeNonNegative(max);
        mValue = Math.Clamp(Safe(value), MinValue, mMax);
    }

    private float mMax, mValue;
    public string Name { get; }
    public float MinValue => 0;
    /// <summary>
    /// Lowering the maximum pulls the value down: 80 of 100 becomes 50 at a maximum of 50, and
    /// raising it again leaves 50.
    /// </summary>
    public float MaxValue { get => mMax; set { mMax = SafeNonNegative(value); mValue = Math.Min(mValue, mMax); } }
    public float Value { get => mValue; set => mValue = Math.Clamp(Safe(value), MinValue, mMax); }

    private static float Safe(float v) => float.IsFinite(v) ? v : 0;
    /// <summary>
    /// A maximum below MinValue would make Math.Clamp throw.
    /// </summary>
    private static float SafeNonNegative(float v) => float.IsFinite(v) && v > 0 ? v : 0;
}

/// <summary>The attributes of a character or agent, by name.</summary>
public sealed class AttributeManager : Component
{
    public const string HEALTH = "Health";
    private readonly Dictionary<string, Attribute> mAttributes = new(StringComparer.Ordinal);

    public AttributeManager() => mAttributes[HEALTH] = new Attribute(HEALTH, 100, 100);

    public Attribute? GetAttribute(string name) => mAttributes.GetValueOrDefault(name);

    /// <summary>
    /// An existing name gets a new object, so references fetched earlier go stale.
    /// </summary>
    public Attribute AddAttribute(string name, float max, float value) => mAttributes[name] = new Attribute(name, max, value);
}
