using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>A colourable part of an effect or widget, recoloured by colour index (own 0, enemy 1, friend 2).</summary>
public interface IMultiColor
{
    void Init();

    void Change(int i);
}

/// <summary>
/// The shared rule of the team-colour components: an index below 0, beyond the colours, or already applied
/// changes nothing. Use on the world's thread.
/// </summary>
public abstract class MultiColorBase<T> : Behaviour, IMultiColor
{
    public T[] color = [];
    public int currentColor = -1;

    public virtual void Init()
    {
    }

    public void Change(int i)
    {
        if (i < 0 || i >= ColorCount || i == currentColor)
        {
            return;
        }

        currentColor = i;
        Apply(i);
    }

    /// <summary>Entries of the colour array the index is checked against.</summary>
    protected virtual int ColorCount => color.Length;

    protected abstract void Apply(int i);
}

/// <summary>The particle system's start colour.</summary>
public sealed class MultiColor : MultiColorBase<Color>
{
    public ParticleEmitter? particle;

    public override void Init() => particle ??= GetComponent<ParticleEmitter>();

    protected override void Apply(int i) => particle?.StartColor = color[i];
}

/// <summary>The particle system's colour over lifetime.</summary>
public sealed class MultiGradient : MultiColorBase<Gradient>
{
    public ParticleEmitter? particle;

    public override void Init() => particle ??= GetComponent<ParticleEmitter>();

    protected override void Apply(int i) => particle?.ColorOverLifetime = color[i];
}

/// <summary>The particle trails' colour over lifetime and over the trail, from the same index.</summary>
public sealed class MultiColorTrail : MultiColorBase<Gradient>
{
    public ParticleEmitter? particle;
    public Gradient[] colorOverLifetime = [];
    public Gradient[] colorOverTrail = [];

    public override void Init() => particle ??= GetComponent<ParticleEmitter>();

    protected override int ColorCount => colorOverLifetime.Length;

    protected override void Apply(int i)
    {
        if (particle is null)
        {
            return;
        }

        particle.Trails.ColorOverLifetime = colorOverLifetime[i];
        if (i < colorOverTrail.Length)
        {
            particle.Trails.ColorOverTrail = colorOverTrail[i];
        }
    }
}

/// <summary>A named colour of the renderer's own material.</summary>
public sealed class MultiColorMaterial : MultiColorBase<Color>
{
    public string key = "_Color";
    public Material? m_Material;

    public override void Init() => m_Material ??= GetComponent<Renderer>()?.Material;

    protected override void Apply(int i) => m_Material?.SetColor(key, color[i]);
}

/// <summary>An image widget's colour.</summary>
public sealed class MultiColorImage : MultiColorBase<Color>
{
    public Image? image;

    public override void Init() => image ??= GetComponent<Image>();

    protected override void Apply(int i) => image?.Color = color[i];
}

/// <summary>A sprite renderer's colour (hero rings and minimap icons); it takes its renderer when created.</summary>
public sealed class MultiColorSpriteRenderer : MultiColorBase<Color>
{
    private SpriteRenderer? _renderer;

    protected override void OnCreated() => _renderer ??= GetComponent<SpriteRenderer>();

    protected override void Apply(int i) => (_renderer ??= GetComponent<SpriteRenderer>())?.Color = color[i];
}

/// <summary>Recolours every colourable part below its object; the parts are collected once, when its pool makes it
/// or on first use.</summary>
public sealed class MultiColorEffect : Behaviour, IPoolPrepared
{
    public IMultiColor[] colorEffects = [];
    private bool _collected;

    public void ChangeColor(int colorId)
    {
        Collect();
        foreach (var part in colorEffects)
        {
            part.Change(colorId);
        }
    }

    /// <summary>Gives every single-colour part other side tones (a pooled projectile that fans of different
    /// looks share); the next <see cref="ChangeColor"/> applies them.</summary>
    public void SetTones(Color[] tones)
    {
        Collect();
        foreach (var part in colorEffects)
        {
            if (part is MultiColorBase<Color> coloured && coloured.color != tones)
            {
                coloured.color = tones;
                coloured.currentColor = -1;
            }
        }
    }

    /// <inheritdoc/>
    public void Prepare() => Collect();

    private void Collect()
    {
        if (_collected)
        {
            return;
        }

        _collected = true;
        colorEffects = GameObject.GetComponentsInChildren<IMultiColor>(includeInactive: true);
        foreach (var part in colorEffects)
        {
            part.Init();
        }
    }
}

/// <summary>A trail's colour, fading to clear along it.</summary>
public sealed class MultiColorTrailRenderer : MultiColorBase<Color>
{
    public TrailRenderer? trail;

    public override void Init() => trail ??= GetComponent<TrailRenderer>();

    protected override void Apply(int i)
    {
        if (trail is null)
        {
            return;
        }

        trail.StartColor = color[i];
        trail.EndColor = color[i].WithAlpha(0f);
    }
}
