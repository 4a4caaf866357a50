namespace Tazzeri.Engine;

/// <summary>How a material's colour combines with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Solid; alpha ignored.</summary>
    Opaque,

    /// <summary>Blended by alpha, drawn after opaque things, back to front.</summary>
    Transparent,

    /// <summary>Added to what is behind (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// Surface settings of a renderer: a main colour, named colour and number properties, a blend mode, lighting, and
/// an optional texture. Materials are plain objects: several renderers may share one (<see cref="Renderer.SharedMaterial"/>),
/// or a renderer makes its own copy on first use of <see cref="Renderer.Material"/>.
/// <para>
/// Property names a window understands: "_Color", "_BaseColor" and "_TintColor" all name the main colour
/// (<see cref="Color"/>); "_EmissionColor" is added on top of the lit colour. A highlight switches the surface to
/// <see cref="HighlightColor"/> while the number property named <see cref="HighlightProperty"/> is not 0 (a hit
/// flash set from code with <c>SetInt("_IsHit", 1)</c>). <see cref="ResolveColor"/> does that sum here, so the
/// window and headless tests agree on what is shown.
/// </para>
/// Use from the world's thread. <see cref="Version"/> counts changes.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _numbers = new(StringComparer.Ordinal);
    private Color _color = Color.White;
    private int _resolvedVersion = -1;
    private Color _resolved;

    /// <summary>A white, lit, opaque material.</summary>
    public Material(string name = "Material")
    {
        Name = name;
    }

    /// <summary>A copy of another material (its properties copied, not shared).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        _color = source._color;
        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._numbers)
        {
            _numbers[k] = v;
        }

        Blend = source.Blend;
        Unlit = source.Unlit;
        MainTexture = source.MainTexture;
        HighlightProperty = source.HighlightProperty;
        HighlightColor = source.HighlightColor;
    }

    public string Name { get; set; }

    /// <summary>Counts changes of any property.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour (also "_Color", "_BaseColor" and "_TintColor").</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>How the colour blends with what is behind.</summary>
    public BlendMode Blend
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>True to ignore lights (flat colour).</summary>
    public bool Unlit
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>A texture multiplied with the colour, or null.</summary>
    public Texture? MainTexture
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>Name of the number property that switches the highlight on while not 0, or null for none.</summary>
    public string? HighlightProperty
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>The colour shown while the highlight is on.</summary>
    public Color HighlightColor
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    } = Color.White;

    /// <summary>Sets a named colour property.</summary>
    public void SetColor(string name, Color value)
    {
        if (IsMainColor(name))
        {
            Color = value;
            return;
        }

        _colors[name] = value;
        Version++;
    }

    /// <summary>A named colour property; black when never set (the main colour for its names).</summary>
    public Color GetColor(string name) =>
        IsMainColor(name) ? _color : _colors.TryGetValue(name, out var c) ? c : Color.Black;

    /// <summary>True when the colour property has been set (the main colour always has).</summary>
    public bool HasColor(string name) => IsMainColor(name) || _colors.ContainsKey(name);

    /// <summary>Sets a named number property.</summary>
    public void SetFloat(string name, float value)
    {
        _numbers[name] = value;
        Version++;
    }

    /// <summary>Sets a named number property to a whole number.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>A named number property; 0 when never set.</summary>
    public float GetFloat(string name) => _numbers.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>A named number property rounded toward zero; 0 when never set.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>True when the number property has been set.</summary>
    public bool HasFloat(string name) => _numbers.ContainsKey(name);

    /// <summary>
    /// The colour a window shows before lighting: <see cref="HighlightColor"/> while the highlight is on, else the
    /// main colour plus "_EmissionColor" (alpha from the main colour). Cached per <see cref="Version"/>.
    /// </summary>
    public Color ResolveColor()
    {
        if (_resolvedVersion == Version)
        {
            return _resolved;
        }

        if (HighlightProperty is { } key && GetFloat(key) != 0f)
        {
            _resolved = HighlightColor;
        }
        else if (_colors.TryGetValue("_EmissionColor", out var emission))
        {
            _resolved = new Color(_color.R + emission.R, _color.G + emission.G, _color.B + emission.B, _color.A);
        }
        else
        {
            _resolved = _color;
        }

        _resolvedVersion = Version;
        return _resolved;
    }

    /// <summary>The emission colour ("_EmissionColor"), black when none.</summary>
    public Color Emission => GetColor("_EmissionColor");

    private static bool IsMainColor(string name) => name is "_Color" or "_BaseColor" or "_TintColor" or "_MainColor";

    /// <inheritdoc/>
    public override string ToString() => Name;
}
