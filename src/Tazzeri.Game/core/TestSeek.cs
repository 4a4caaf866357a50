/*
 * Hooks three static handlers to one SeekView at start and unhooks them on destruction; in
 * between, the view's events alone drive the logging and destroying.
 */
using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// Developer component: logs what its <see cref="SeekView"/> reports and destroys every object that enters its
/// range. Use on the world's thread.
/// </summary>
public sealed class TestSeek : Behaviour
{
    /// <summary>
    /// Keep the same view from OnStart to OnDestroyed, which unsubscribes from whatever this field
    /// then holds.
    /// </summary>
    public SeekView? seekView;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        seekView ??= GetComponent<SeekView>();
        if (seekView is null)
        {
            return;
        }

        seekView.OnObjectEnter += OnEnter;
        seekView.OnObjectExit += OnExit;
        seekView.OnListUpdate += OnList;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (seekView is null)
        {
            return;
        }

        // Static handlers do not depend on this component, so left subscribed they would keep
        // destroying objects after it is gone.
        seekView.OnObjectEnter -= OnEnter;
        seekView.OnObjectExit -= OnExit;
        seekView.OnListUpdate -= OnList;
    }

    private static void OnEnter(object? sender, SeekObjectEvent e)
    {
        // An event without an object logs an empty name.
        Debug.Log($"Collided Game Object = {e.gameObject?.Name}");
        GameObject.Destroy(e.gameObject);
    }

    private static void OnExit(object? sender, SeekObjectEvent e) => Debug.Log($"Existed Game Object = {e.gameObject?.Name}");

    private static void OnList(object? sender, SeekListEvent e)
    {
        foreach (var go in e.gameObjects)
        {
            Debug.Log($"Game Object = {go.Name}\n");
        }
    }
}
