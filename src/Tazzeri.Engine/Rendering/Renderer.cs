namespace Tazzeri.Engine;

/// <summary>
/// Base of everything drawn in the scene. A renderer is listed in its world's <see cref="RenderRegistry"/> while it
/// is enabled and its object active in the hierarchy; <see cref="Behaviour.Enabled"/> is the draw switch. The
/// colour a window shows is the material's <see cref="Engine.Material.ResolveColor"/> (times the renderer's own
/// colour where it has one). Change on the world's thread.
/// </summary>
public abstract class Renderer : Behaviour, IRenderListItem
{
    private Material? _shared;
    private bool _ownsMaterial;

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>
    /// The material shared with other renderers. Changing its properties changes every renderer that uses it.
    /// Null draws with a white default.
    /// </summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: on first read a copy of the shared material (or a new white one) is made and
    /// used from then on, so a hit flash or a team colour set through it touches this renderer only.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _shared is null)
            {
                _shared = _shared is null ? new Material($"{GameObject.Name} (Instance)") : new Material(_shared) { Name = $"{_shared.Name} (Instance)" };
                _ownsMaterial = true;
            }

            return _shared;
        }
        set
        {
            _shared = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>Draw order among renderers of the same pass: higher draws later (on top for sprites and effects).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The object's layer, which cameras filter by their culling mask.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>True while the renderer is listed for drawing (enabled and active).</summary>
    public bool IsVisible => ((IRenderListItem)this).RenderListIndex >= 0;

    /// <summary>Adds the renderer to its kind's list.</summary>
    protected internal override void OnEnabled() => Register(World.GetOrAddService(RenderRegistry.Create));

    /// <summary>Removes the renderer from its kind's list.</summary>
    protected internal override void OnDisabled() => Unregister(World.GetOrAddService(RenderRegistry.Create));

    /// <summary>Puts the renderer into the matching list.</summary>
    private protected abstract void Register(RenderRegistry registry);

    /// <summary>Takes the renderer out of the matching list.</summary>
    private protected abstract void Unregister(RenderRegistry registry);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        ((IRenderListItem)this).RenderListIndex = -1;
        if (_ownsMaterial && _shared is not null)
        {
            _shared = new Material(_shared);
        }
    }
}
