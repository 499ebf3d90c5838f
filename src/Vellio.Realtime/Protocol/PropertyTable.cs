namespace Vellio.Realtime.Protocol;

/// <summary>String-keyed table of codec values: room and player properties, event contents.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(int capacity) : base(capacity, StringComparer.Ordinal) { }
    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> items) : base(StringComparer.Ordinal)
    {
        foreach (var kv in items) this[kv.Key] = kv.Value;
    }

    /// <summary>Applies a delta: a null value removes the key.</summary>
    public void Merge(IReadOnlyDictionary<string, object?> delta)
    {
        foreach (var (k, v) in delta)
        {
            if (v is null) Remove(k);
            else this[k] = v;
        }
    }

    /// <summary><see cref="Merge(IReadOnlyDictionary{string, object?})"/> without boxing an enumerator.</summary>
    public void Merge(PropertyTable delta)
    {
        foreach (var (k, v) in delta)
        {
            if (v is null) Remove(k);
            else this[k] = v;
        }
    }

    public PropertyTable Subset(IEnumerable<string> keys)
    {
        var t = new PropertyTable();
        foreach (var k in keys)
            if (TryGetValue(k, out var v)) t[k] = v;
        return t;
    }
}
