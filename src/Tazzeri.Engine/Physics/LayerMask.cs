namespace Tazzeri.Engine;

/// <summary>
/// The names of a world's 32 layers. Layer 0 is "Default"; the game names the others when it sets up
/// (<see cref="Set"/>). Use on the world's thread.
/// </summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    internal LayerNames() => _names[0] = "Default";

    /// <summary>Names a layer; a name may stand for one layer only.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not 0 to 31.</exception>
    /// <exception cref="ArgumentException">The name is empty or already names another layer.</exception>
    public void Set(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"Layer name '{name}' already names layer {existing}.", nameof(name));
        }

        _names[layer] = name;
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or an empty text for an unnamed one.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}

/// <summary>A set of layers as bits; converts to and from its integer value. The static members read the current world.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.Value;

    /// <summary>A mask from bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when the mask holds the layer.</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The index of a named layer of the current world, or -1.</summary>
    public static int NameToLayer(string name) => World.Current.Physics.Layers.NameToLayer(name);

    /// <summary>The name of a layer of the current world.</summary>
    public static string LayerToName(int layer) => World.Current.Physics.Layers.LayerToName(layer);

    /// <summary>The mask of named layers of the current world; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names) => World.Current.Physics.Layers.GetMask(names);
}
