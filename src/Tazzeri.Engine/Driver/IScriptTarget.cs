using System.Numerics;

namespace Tazzeri.Engine.Driver;

/// <summary>
/// What the script driver needs from the widgets, the input and the window of a world. Called on the world's
/// thread after the host has started the frame's input and before the world steps, so injected input is read by
/// that frame's step.
/// </summary>
public interface IScriptTarget
{
    /// <summary>The centre of a widget in screen pixels (origin bottom-left, +Y up), or false when it is not a widget.</summary>
    bool TryGetScreenCentre(GameObject widget, out Vector2 screenPoint);

    /// <summary>The text a label on the object shows, or false when it has none.</summary>
    bool TryGetText(GameObject obj, out string text);

    /// <summary>Presses the pointer at a screen point.</summary>
    void PointerDown(Vector2 screenPoint);

    /// <summary>Releases the pointer at a screen point.</summary>
    void PointerUp(Vector2 screenPoint);

    /// <summary>Types text into the focused field.</summary>
    void TypeText(string text);

    /// <summary>Presses (<paramref name="down"/> true) or releases a key by its canonical name.</summary>
    void Key(string keyName, bool down);

    /// <summary>Asks the window for a PNG of the next drawn frame; false when there is no window to draw it.</summary>
    bool RequestScreenshot(string file);
}
