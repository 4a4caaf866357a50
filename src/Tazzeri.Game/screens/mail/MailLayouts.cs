/*
 * Builds the mailbox and the single-mail pop-up in code and registers each builder under its UI
 * name. A builder assembles the widget tree, stores the widgets in the fields of the screen
 * component (MailboxUI or MailBoxPopUp) and returns the root object. Those components add the
 * click listeners and fill the texts later. They skip fields that are null, so a widget left
 * unassigned here stays blank or dead without an error.
 */
using System.Numerics;
using Tazzeri.Game.Content;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>The mailbox and the mail pop-up.</summary>
public static class MailLayouts
{
    public const int PopUpOrder = 18;
    private static readonly Vector2 RowSize = new(1000f, 84f);

    public static void Register(ResourceCatalog catalog)
    {
        UIManager.RegisterTemplate(catalog, Constant.UI_MAILBOX, Mailbox);
        UIManager.RegisterTemplate(catalog, Constant.UI_MAILBOX_POP_UP, PopUp);
    }

    public static GameObject Mailbox()
    {
        var (screen, back) = Menu<MailboxUI>(Constant.UI_MAILBOX, "MAILBOX", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;
        // The list's frame stays visible; the masked viewport inside it draws only the rows.
        var frame = Panel("Frame", root, PanelDark).GameObject;
        frame.At(Top, new Vector2(0f, -110f), new Vector2(1040f, 580f));
        var viewport = Panel("Viewport", root, PanelDark).GameObject;
        // Same position and size as the frame, so the rows are cut off exactly at its edge; change
        // both rectangles together.
        viewport.At(Top, new Vector2(0f, -110f), new Vector2(1040f, 580f));
        screen.mainBoxContainer = ScrollGrid(viewport, "mainBoxContainer", RowSize, new Vector2(0f, 8f), horizontal: false);
        screen.mailItem = Row();
        return screen.GameObject;
    }

    // The row template stays outside the screen, asleep; rows are copies under the container.
    private static MailItem Row()
    {
        var go = EntryTemplate("MailItem", RowSize, PanelMid);
        var row = go.AddComponent<MailItem>();
        row.panel = go.GetComponent<Image>();
        // The button sits on the row's root and targets the background image, the same image that
        // MailItem tints once the mail is read.
        row.clickButton = go.AddComponent<Button>();
        row.clickButton.TargetGraphic = row.panel;
        Icon("mailIcon", go.Transform, SpritePaths.Gold).GameObject.At(Left, new Vector2(16f, 0f), new Vector2(52f, 52f));
        row.titleText = Text("titleText", go.Transform, "", 26f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
        row.titleText.GameObject.At(Left, new Vector2(88f, 12f), new Vector2(600f, 36f));
        row.dateText = Text("dateText", go.Transform, "", 18f, Alignment.MiddleLeft, TextMuted);
        row.dateText.GameObject.At(Left, new Vector2(88f, -20f), new Vector2(400f, 28f));
        row.duration = Text("duration", go.Transform, "", 20f, Alignment.MiddleRight, Accent);
        row.duration.GameObject.At(Right, new Vector2(-20f, 0f), new Vector2(260f, 36f));
        // Only the template sleeps: MailboxUI copies it for each mail that is not deleted and
        // activates the copy.
        go.SetActive(false);
        return row;
    }

    public static GameObject PopUp()
    {
        var (screen, _, window) = DialogLayouts.Dialog<MailBoxPopUp>(Constant.UI_MAILBOX_POP_UP, PopUpOrder, PanelDark, new Vector2(820f, 560f));
        var w = window.Transform;
        screen.titleText = Text("titleText", w, "", 32f, Alignment.MiddleCenter, Accent, bold: true, literal: true);
        // Both anchors lie on the top edge, so the offsets read left, bottom, right, top: the
        // title runs from 14 to 74 below the edge. The 70 at the sides clears the close button,
        // which takes 12 + 48 = 60.
        screen.titleText.GameObject.Stretch(TopLeft, TopRight, new Vector4(70f, -74f, 70f, 14f));
        screen.closeButton = Button("closeButton", w, "X", Negative, 24f);
        screen.closeButton.GameObject.At(TopRight, new Vector2(-12f, -12f), new Vector2(48f, 48f));
        screen.bodyText = Text("bodyText", w, "", 22f, Alignment.UpperLeft, TextLight, literal: true);
        screen.bodyText.GameObject.Stretch(TopLeft, TopRight, new Vector4(40f, -300f, 40f, 90f));
        var panel = Group("panel", w);
        panel.At(Bottom, new Vector2(0f, 100f), new Vector2(700f, 180f));
        // Keeps the rewards centred whether the mail brings gold, a skin or both, as MailBoxPopUp
        // adds copies without placing them.
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16f;
        row.ChildAlignment = Alignment.MiddleCenter;
        screen.panel = panel.Transform;
        screen.rewardIcon = DialogLayouts.RewardRow(w);
        screen.claimButton = Button("claimButton", w, "CLAIM", Positive, 24f);
        screen.claimButton.GameObject.At(Bottom, new Vector2(120f, 24f), new Vector2(200f, 60f));
        screen.deleteButton = Button("deleteButton", w, "DELETE", Negative, 24f);
        screen.deleteButton.GameObject.At(Bottom, new Vector2(-120f, 24f), new Vector2(200f, 60f));
        return screen.GameObject;
    }
}
