/*
 * Builds the object trees of the shared dialogs in code and returns each finished root. The dialog
 * builders start from Dialog, which supplies the sorted canvas, the dimmer and the centred window,
 * then fill that window and store its controls in the fields of the screen component. Clicks are
 * not wired here: ConfirmUI, for one, binds its buttons in OnInit, so the fields have to be filled
 * before that runs. The friend search dialog is built on the same Dialog helper.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Templates of the shared dialogs: the message box, the yes/no box and the reward list. Each sits on its own
/// sorted canvas so it is drawn over every menu screen whatever the registration order. World's thread.
/// </summary>
internal static class DialogLayouts
{
    /// <summary>Dialogs draw over menu screens; the message box over everything else.</summary>
    public const int RewardListOrder = 20;
    public const int ConfirmOrder = 30;
    /// <summary>
    /// DialogKeys keeps its own list of dialogs, topmost first, to decide which one a key press
    /// answers. That list has to agree with these orders (40, 30, 20), or Esc would close a dialog
    /// lying under another.
    /// </summary>
    public const int PopUpOrder = 40;

    public static GameObject PopUp()
    {
        var (screen, blocker, window) = Dialog<PopUpUI>("PopUpUI", PopUpOrder, PanelMid, new Vector2(560f, 340f));
        screen.blocker = blocker;
        var header = Panel("Header", window.Transform, PanelLight).GameObject;
        // Both anchors lie on the top edge, so the negative bottom inset reaches down from it and
        // gives a strip 56 high.
        header.Stretch(TopLeft, TopRight, new Vector4(0f, -56f, 0f, 0f));
        screen.title = Text("title", header.Transform, "", 26f, Alignment.MiddleCenter, Accent, bold: true);
        // The close button takes 10 + 40 = 50 units on the right; an inset of 56 on both sides
        // clears it and keeps the title centred.
        screen.title.GameObject.Stretch(BottomLeft, TopRight, new Vector4(56f, 0f, 56f, 0f));
        screen.closeButton = Button("closeButton", header.Transform, "X", Negative, 22f);
        screen.closeButton.GameObject.At(Right, new Vector2(-10f, 0f), new Vector2(40f, 40f));

        screen.icon = Icon("icon", window.Transform, null);
        screen.icon.GameObject.At(Top, new Vector2(0f, -68f), new Vector2(84f, 84f));
        screen.info = Text("info", window.Transform, "", 20f, Alignment.MiddleCenter);
        // Insets run left, bottom, right, top. The picture ends 68 + 84 = 152 below the top and
        // the OK button 20 + 56 = 76 above the bottom, so each is cleared by 8 and the text gets
        // 340 - 84 - 160 = 96.
        screen.info.GameObject.Stretch(BottomLeft, TopRight, new Vector4(28f, 84f, 28f, 160f));

        screen.okButton = Button("okButton", window.Transform, "OK", Positive, 24f);
        screen.okButton.GameObject.At(Bottom, new Vector2(0f, 20f), new Vector2(200f, 56f));
        return screen.GameObject;
    }

    /// <summary>
    /// ConfirmUI skips any of these fields that is null, so a control left unassigned here gives a
    /// blank question or a dead button without an error.
    /// </summary>
    public static GameObject Confirm()
    {
        var (screen, _, window) = Dialog<ConfirmUI>("ConfirmUI", ConfirmOrder, PanelMid, new Vector2(520f, 280f));
        screen.txtMessage = Text("txtMessage", window.Transform, "", 22f, Alignment.MiddleCenter);
        screen.txtMessage.GameObject.Stretch(BottomLeft, TopRight, new Vector4(28f, 96f, 28f, 28f));
        screen.cancelButton = Button("cancelButton", window.Transform, "Cancel", Negative, 22f);
        screen.cancelButton.GameObject.At(Bottom, new Vector2(-120f, 24f), new Vector2(200f, 56f));
        screen.confirmButton = Button("confirmButton", window.Transform, "Confirm", Positive, 22f);
        screen.confirmButton.GameObject.At(Bottom, new Vector2(120f, 24f), new Vector2(200f, 56f));
        return screen.GameObject;
    }

    public static GameObject RewardList()
    {
        var (screen, _, window) = Dialog<RewardListUI>("RewardListUI", RewardListOrder, PanelDark, new Vector2(980f, 540f));
        var title = Text("Title", window.Transform, "REWARDS", 34f, Alignment.MiddleCenter, Accent, bold: true);
        title.GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -70f, 0f, 0f));

        // Two rows of six show at once; a bigger haul scrolls (wheel or drag).
        var viewport = Panel("Viewport", window.Transform, Color.White.WithAlpha(0f), sprite: null).GameObject;
        // Leaves 980 - 60 = 920 by 540 - 180 = 360. Six cells need 6 * 136 + 5 * 16 = 896 in
        // width, and two rows need 2 * 168 + 16 plus 8 of padding = 360, so a change to the
        // window, cell, spacing or padding changes what fits.
        viewport.Stretch(BottomLeft, TopRight, new Vector4(30f, 100f, 30f, 80f));
        var mask = viewport.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        var panel = Group("panel", viewport.Transform);
        var content = panel.Rect();
        content.AnchorMin = TopLeft;
        content.AnchorMax = TopRight;
        // Anchored along the viewport's top edge with a top pivot, the content takes the
        // viewport's width and grows downwards as the fitter below sets its height from the rows.
        content.Pivot = Top;
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(136f, 168f);
        grid.Spacing = new Vector2(16f, 16f);
        grid.Padding = new Padding(0f, 0f, 4f, 4f);
        grid.ChildAlignment = Alignment.UpperCenter;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport.Rect();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        screen.panel = panel.Transform;

        // Parented to the window, not to the panel, so the grid never gives the template a cell.
        screen.rewardPrefab = RewardRow(window.Transform);

        screen.closeButton = Button("closeButton", window.Transform, "CLAIM", Positive, 26f);
        screen.closeButton.GameObject.At(Bottom, new Vector2(0f, 22f), new Vector2(240f, 62f));
        return screen.GameObject;
    }

    // The row template stays hidden inside the screen; rows are copies of it under the panel.
    internal static RewardIcon RewardRow(Transform parent)
    {
        var background = Panel("RewardIcon", parent, PanelLight);
        var card = background.GameObject;
        // The same size as the reward grid's CellSize; change both together, since the picture,
        // text and ribbon are placed for this card.
        card.At(Centre, Vector2.Zero, new Vector2(136f, 168f));
        var row = card.AddComponent<RewardIcon>();
        row.background = background;
        row.newHeroColor = Accent.WithAlpha(0.85f);
        row.icon = Icon("icon", card.Transform, null);
        row.icon.GameObject.At(Top, new Vector2(0f, -10f), new Vector2(110f, 110f));
        row.text = Text("text", card.Transform, "", 22f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        row.text.GameObject.Stretch(BottomLeft, BottomRight, new Vector4(6f, 8f, 6f, -50f));
        // A new hero's row: a ribbon over the picture, on a gold card.
        row.newHeroMark = Pill("newHeroMark", card.Transform, Negative, "NEW HERO", Top, new Vector2(0f, -2f), new Vector2(120f, 24f));
        card.SetActive(false);
        return row;
    }

    // A dialog's root on its own sorted canvas, the dimmer that blocks what lies under it, and its centred window.
    internal static (T Screen, Image Blocker, GameObject Window) Dialog<T>(string name, int order, Color color, Vector2 size)
        where T : Component, new()
    {
        var screen = Screen<T>(name);
        SortedCanvas(screen.GameObject, order);
        // Made before the window, so the window comes later among the siblings and lies over the
        // dimmer; in the other order the dimmer would cover the dialog's own buttons.
        var blocker = Blocker(screen.Transform);
        var window = Panel("Window", screen.Transform, color).GameObject;
        window.At(Centre, Vector2.Zero, size);
        return (screen, blocker, window);
    }
}
