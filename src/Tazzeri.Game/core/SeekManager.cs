using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// The registry of the proximity sensor's views in a scene. The last one created is the world's
/// <see cref="instance"/>; every active <see cref="SeekView"/> registers with it. Use on the world's thread.
/// </summary>
public sealed class SeekManager : Behaviour
{
    private readonly List<SeekView> views = [];

    /// <summary>The sensor registry of the world bound to the thread (the last created), or null.</summary>
    public static SeekManager? instance => World.CurrentOrNull?.GetService<SeekManager>() is { Exists: true } m ? m : null;

    /// <summary>The registered views in registration order.</summary>
    public IReadOnlyList<SeekView> View => views;

    internal List<SeekView> Views => views;

    /// <summary>Adds a view once.</summary>
    public void RegisterView(SeekView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!views.Contains(view))
        {
            views.Add(view);
        }
    }

    /// <summary>Removes a view; one that is not registered is ignored.</summary>
    public void RemoveView(SeekView? view)
    {
        if (view is not null)
        {
            views.Remove(view);
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated() => World.SetService(this);
}
