using System.Numerics;

namespace Tazzeri.Engine.Driver;

/// <summary>
/// The script driver's view of a world: it injects pointer, keys and text into the world's <see cref="InputState"/>,
/// finds widgets on screen through the widget system, reads label texts, and asks the host for screenshots.
/// Use on the world's thread.
/// </summary>
public sealed class WorldScriptTarget : IScriptTarget
{
    private readonly World _world;
    private readonly IFrameHost _host;

    /// <summary>Makes the target over a world and the host that draws it.</summary>
    public WorldScriptTarget(World world, IFrameHost host)
    {
        _world = world;
        _host = host;
    }

    private InputState Input => InputState.For(_world);

    /// <inheritdoc/>
    public bool TryGetScreenCentre(GameObject widget, out Vector2 screenPoint) =>
        WidgetProbe.TryGetScreenCentre(_world, widget, out screenPoint);

    /// <inheritdoc/>
    public bool TryGetText(GameObject obj, out string text) => WidgetProbe.TryGetText(obj, out text);

    /// <inheritdoc/>
    public void PointerDown(Vector2 screenPoint) => Input.InjectPointerDown(screenPoint);

    /// <inheritdoc/>
    public void PointerUp(Vector2 screenPoint) => Input.InjectPointerUp(screenPoint);

    /// <inheritdoc/>
    public void TypeText(string text) => Input.InjectText(text);

    /// <inheritdoc/>
    public void Key(string keyName, bool down)
    {
        if (!KeyNames.TryParse(keyName, out var key))
        {
            throw new ArgumentException($"unknown key '{keyName}'", nameof(keyName));
        }

        if (down)
        {
            Input.KeyDown(key);
        }
        else
        {
            Input.KeyUp(key);
        }
    }

    /// <inheritdoc/>
    public bool RequestScreenshot(string file) => _host.RequestScreenshot(file);
}
