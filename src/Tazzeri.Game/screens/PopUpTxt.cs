using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The small rising text of the template "UI/Elements/NoRoomPopUp": shows <see cref="info"/> when it starts,
/// rises <see cref="RisePerFrame"/> units a frame and is gone <see cref="Lifetime"/> seconds later. The text is
/// shown literally (it carries player names). Use on the world's thread.
/// </summary>
public sealed class PopUpTxt : Behaviour
{
    /// <summary>The resource path of the template.</summary>
    public const string TEMPLATE = "UI/Elements/NoRoomPopUp";

    public const float Lifetime = 1.5f;

    /// <summary>A fixed step per frame, as the template was drawn for.</summary>
    public const float RisePerFrame = 3f;

    public GameObject? popUp;
    public Label? popUpTxt;
    public string info = "";

    /// <summary>Makes the pop-up under the screen root with that text.</summary>
    public static PopUpTxt? Show(string text)
    {
        var go = Resources.Instantiate(TEMPLATE, Managers.UI.m_UIRoot);
        if (go?.GetComponent<PopUpTxt>() is not { } popUp)
        {
            Debug.LogWarning("No template " + TEMPLATE + ".");
            return null;
        }

        popUp.info = text;
        return popUp;
    }

    /// <summary>Sets the label directly.</summary>
    public void InfoToTxt(string text)
    {
        if (popUpTxt is not null) popUpTxt.Text = text;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        InfoToTxt(info);
        GameObject.Destroy(GameObject, Lifetime);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (popUp is not null)
        {
            popUp.Rect().AnchoredPosition += new Vector2(0f, RisePerFrame);
        }
    }

    /// <summary>The template: a dark pill with a literal label, at the screen's centre.</summary>
    public static GameObject Build()
    {
        var root = Tazzeri.Engine.UI.CreateObject("NoRoomPopUp");
        root.Stretch(BottomLeft, TopRight);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 40;
        var pill = Panel("popUp", root.Transform, Ink.WithAlpha(0.85f)).GameObject;
        pill.At(Centre, new Vector2(0f, 40f), new Vector2(620f, 56f));
        var component = root.AddComponent<PopUpTxt>();
        component.popUp = pill;
        component.popUpTxt = Text("popUpTxt", pill.Transform, "", 24f, Alignment.MiddleCenter, Accent, bold: true, literal: true);
        component.popUpTxt.GameObject.Stretch(BottomLeft, TopRight);
        return root;
    }
}
