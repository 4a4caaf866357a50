using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// A cullable object: its <see cref="root"/> (the visible part, never the part that plays) is switched off while
/// the object is outside the culling square and on again inside. Its box (<see cref="baseBound"/>, 2 by 2 units)
/// sits where the object stood at its last test. Once its last registration is removed, or the list is cleared,
/// the root is on again, so a pooled object never comes back from its pool hidden. A destroyed view leaves the
/// list by itself. Use on the world's thread.
/// </summary>
public sealed class CullingView : Behaviour
{
    /// <summary>Editor data; not read by the culling.</summary>
    public bool m_IsPoolItem;

    /// <summary>The part switched on and off.</summary>
    public GameObject? root;

    /// <summary>The view's box, centred where it stood at its last test (whole units).</summary>
    public Rectangle baseBound = new(2f, 2f, 0f, 0f);

    /// <summary>The result of the last test: true when the view was inside the square and shown.</summary>
    public bool disable;

    private CullingManager? _manager;
    private int _registrations;
    private bool _hidden;

    /// <summary>Not read by the culling.</summary>
    public int ID { get; set; }

    /// <summary>True while the culling manager lists the view at least once.</summary>
    public bool IsRegistered => _registrations > 0;

    /// <summary>True from a first registration until the view's first test.</summary>
    internal bool Untested { get; private set; }

    /// <summary>Registers the view with the client's culling manager (once more when it already is).</summary>
    public void Register()
    {
        if (Managers.instance is not null)
        {
            Managers.Culling.RegisterView(this);
        }
    }

    /// <summary>Removes one registration; nothing happens when the view is not registered.</summary>
    public void Remove()
    {
        if (_registrations > 0)
        {
            _manager?.RemoveView(this);
        }
    }

    /// <summary>Stores the test's result, moves the box to the view's position and shows or hides the root.</summary>
    public void UpdateView(bool collide)
    {
        StorePosition();
        disable = collide;
        _hidden = !collide;
        root?.SetActive(collide);
    }

    internal void StorePosition()
    {
        var p = Transform.Position;
        baseBound = baseBound.At((int)p.X, (int)p.Z);
        Untested = false;
    }

    internal void Registered(CullingManager manager)
    {
        _manager = manager;
        if (_registrations++ == 0)
        {
            Untested = true;
        }
    }

    internal void Unregistered()
    {
        if (--_registrations <= 0)
        {
            Forget();
        }
    }

    // No registration left: nothing will test the view again, so its root must not stay off.
    internal void Forget()
    {
        _registrations = 0;
        Untested = false;
        if (_hidden)
        {
            _hidden = false;
            root?.SetActive(true);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => _manager?.RemoveEvery(this);

    /// <inheritdoc/>
    protected override void OnCloned(Component source)
    {
        // A copy starts unregistered, whatever its original was.
        _manager = null;
        _registrations = 0;
        _hidden = false;
        Untested = false;
    }
}
