using System.Numerics;

namespace Tazzeri.Engine.Driver;

/// <summary>Finds a widget's place on screen and a label's text for the script driver.</summary>
internal static class WidgetProbe
{
    /// <summary>The centre of a widget on a canvas in screen pixels (bottom-left origin), as laid out by the last step.</summary>
    public static bool TryGetScreenCentre(World world, GameObject widget, out Vector2 screenPoint)
    {
        _ = world;
        if (widget.Transform is RectTransform rt && widget.GetComponentInParent<Canvas>() is not null)
        {
            screenPoint = UiSystem.ScreenCenterOf(rt);
            return float.IsFinite(screenPoint.X) && float.IsFinite(screenPoint.Y);
        }

        screenPoint = default;
        return false;
    }

    /// <summary>The text of the object's input field or label, or of the first label below it (a button's caption).</summary>
    public static bool TryGetText(GameObject obj, out string text)
    {
        if (obj.GetComponent<InputField>() is { } field)
        {
            text = field.Text;
            return true;
        }

        var label = obj.GetComponent<Label>() ?? obj.GetComponentInChildren<Label>();
        text = label?.Text ?? "";
        return label is not null;
    }
}
