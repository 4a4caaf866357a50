namespace Tazzeri.Services.Codec;

/// <summary>
/// A table of string keys to codec values, as carried by rooms and players. A null value in a change
/// removes the key when merged.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(int capacity) : base(capacity, StringComparer.Ordinal) { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> items) : base(StringComparer.Ordinal)
    {
        foreach (var (key, value) in items)
            this[key] = value;
    }

    /// <summary>Applies a change: each key takes the new value, a null value removes the key.</summary>
    public void Merge(PropertyTable changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
                Remove(key);
            else
                this[key] = value;
        }
    }

    /// <summary>A shallow copy.</summary>
    public PropertyTable Clone() => new(this);
}
