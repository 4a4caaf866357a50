namespace Tazzeri.Engine;

/// <summary>A named piece of text in the resource catalogue (a table, a layout, a licence). Immutable.</summary>
public sealed class TextAsset(string name, string text)
{
    /// <summary>The asset's name (the last part of its path).</summary>
    public string Name { get; } = name;

    public string Text { get; } = text;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
