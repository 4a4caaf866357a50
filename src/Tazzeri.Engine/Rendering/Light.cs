using System.Numerics;

namespace Tazzeri.Engine;

public enum LightKind
{
    /// <summary>Parallel rays along the object's forward axis, from infinitely far.</summary>
    Directional,

    /// <summary>Rays from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light listed in the world's <see cref="RenderRegistry"/> while enabled and active. A window uses the
/// directional lights (colour × intensity along <see cref="Direction"/>) plus the registry's ambient light.
/// </summary>
public sealed class Light : Behaviour, IRenderListItem
{
    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>Directional or point.</summary>
    public LightKind Kind { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction the light travels (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.GetOrAddService(RenderRegistry.Create).Lights.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.GetOrAddService(RenderRegistry.Create).Lights.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => ((IRenderListItem)this).RenderListIndex = -1;
}
