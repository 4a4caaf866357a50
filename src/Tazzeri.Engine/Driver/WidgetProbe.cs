using System.Numerics;

namespace Tazzeri.Engine.Driver;

/// <summary>Finds a widget's place on screen and a label's text for the script driver.</summary>
internal static class WidgetProbe
{
    public static bool TryGetScreenCentre(World world, GameObject widget, out Vector2 screenPoint)
    {
        // Filled in once the widget system lands.
        _ = world;
        _ = widget;
        screenPoint = default;
        return false;
    }

    public static bool TryGetText(GameObject obj, out string text)
    {
        _ = obj;
        text = "";
        return false;
    }
}
