/*
 * Builds the friend panel and the friend search dialog, and registers both builders under their
 * screen names. The two share List for the scrolled column and Row for the entry template, whose
 * FriendItem component gets its controls assigned here and later fills and switches them in
 * SetUIData. The panel has a plain sorted canvas without a dimmer, while the search dialog goes
 * through DialogLayouts.Dialog and so blocks what lies under it. Each template row hangs from the
 * screen root, outside the scrolled content, so it is not one of the list's entries.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Templates of the friend panel "FriendUI" (a side panel left of the lobby's stage and of the party's slots), the
/// search dialog "AddFriendUI" and their shared row. Each screen keeps a hidden row it copies ("ItemTemplate").
/// World's thread.
/// </summary>
internal static class FriendLayouts
{
    /// <summary>The search dialog draws over the menu screens, under the invitation dialog.</summary>
    public const int AddFriendOrder = 22;

    /// <summary>The side panel draws over the lobby and the party screen, under the wait screen and every dialog.</summary>
    public const int FriendPanelOrder = 3;

    /// <summary>
    /// The width is the panel's 252 less the list's insets of 8 on each side. The search dialog
    /// passes its own width and takes only the height from here.
    /// </summary>
    public static readonly Vector2 RowSize = new(236f, 84f);

    /// <summary>
    /// Passes the builder methods themselves, under the same constants that the rest of the game
    /// uses to open and close these screens.
    /// </summary>
    public static void Register(ResourceCatalog catalog)
    {
        UIManager.RegisterTemplate(catalog, Constant.UI_FRIEND_LIST, FriendPanel);
        UIManager.RegisterTemplate(catalog, Constant.UI_ADD_FRIEND, AddFriend);
    }

    public static GameObject FriendPanel()
    {
        var ui = Screen<FriendUI>(Constant.UI_FRIEND_LIST);
        var screen = ui.GameObject;
        var canvas = screen.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = FriendPanelOrder;
        var panel = Panel("Panel", screen.Transform, PanelDark.WithAlpha(0.94f)).GameObject;
        panel.At(TopLeft, new Vector2(200f, -100f), new Vector2(252f, 424f));
        Text("Title", panel.Transform, "FRIENDS", 20f, Alignment.MiddleLeft, Accent, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(12f, -40f, 80f, -6f));
        ui.onlineCountText = Text("onlineCountText", panel.Transform, FriendUI.EMPTY_COUNT, 18f, Alignment.MiddleRight, TextMuted, bold: true);
        // The panel is 252 wide, so the title's box spans 12 to 172 and this one 120 to 240. They
        // overlap, and only the opposite alignments and short texts keep the words apart.
        ui.onlineCountText.GameObject.Stretch(TopLeft, TopRight, new Vector4(120f, -40f, 12f, -6f));
        // Clears the title strip, which ends 40 below the top, and the button, which ends 50 above
        // the bottom. The list is 424 - 58 - 44 = 322 high: three rows of 84 and part of a fourth.
        var (scroll, content) = List(panel.Transform, new Vector4(8f, 58f, 8f, 44f));
        ui.friendScrollView = scroll;
        ui.friendScrollContent = content;
        ui.addFriend = Button("addFriend", panel.Transform, "ADD FRIEND", Blue, 18f);
        ui.addFriend.GameObject.Stretch(BottomLeft, BottomRight, new Vector4(10f, 8f, 10f, -50f));
        ui.friendItemTemplate = Row(screen.Transform);
        return screen;
    }

    public static GameObject AddFriend()
    {
        var (screen, _, window) = DialogLayouts.Dialog<AddFriendUI>(Constant.UI_ADD_FRIEND, AddFriendOrder, PanelMid, new Vector2(560f, 520f));
        Text("Title", window.Transform, "FIND PLAYERS", 24f, Alignment.MiddleLeft, Accent, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(18f, -50f, 60f, -8f));
        screen.closeButton = Button("closeButton", window.Transform, "X", Negative, 20f);
        screen.closeButton.GameObject.At(TopRight, new Vector2(-8f, -8f), new Vector2(40f, 40f));
        screen.search_input = Field("search_input", window.Transform, "Name or P000000", Ink, TextLight, 20f, characterLimit: 32);
        screen.search_input.GameObject.At(TopLeft, new Vector2(18f, -60f), new Vector2(290f, 48f));
        screen.nameSearchButton = Button("nameSearchButton", window.Transform, "NAME", Blue, 18f);
        // The search line fills the 560 wide window from the left: field 18 to 308, NAME 318 to
        // 424, ID 432 to 538. Widening one control means moving those after it.
        screen.nameSearchButton.GameObject.At(TopLeft, new Vector2(318f, -60f), new Vector2(106f, 48f));
        screen.idSearchButton = Button("idSearchButton", window.Transform, "ID", Blue, 18f);
        screen.idSearchButton.GameObject.At(TopLeft, new Vector2(432f, -60f), new Vector2(106f, 48f));
        var (scroll, content) = List(window.Transform, new Vector4(18f, 18f, 18f, 124f));
        // List puts the ScrollRect on the same object as its background panel, so the image is
        // there to be found; this replaces the half-transparent tint that List gave it.
        scroll.GetComponent<Image>()!.Color = PanelDark;
        screen.friendScrollView = scroll;
        screen.friendScrollContent = content;
        screen.friendItemTemplate = Row(screen.Transform, new Vector2(500f, RowSize.Y));
        return screen.GameObject;
    }

    // A masked, vertically scrolled list filling the parent within the insets.
    private static (ScrollRect Scroll, Transform Content) List(Transform parent, Vector4 insets)
    {
        var viewport = Panel("friendScrollView", parent, Ink.WithAlpha(0.5f)).GameObject;
        viewport.Stretch(BottomLeft, TopRight, insets);
        // The masking panel is also the list's visible backdrop, so its graphic stays on, unlike
        // the reward list's invisible viewport.
        viewport.AddComponent<Mask>().ShowMaskGraphic = true;
        var column = Column("friendScrollContent", viewport.Transform, 6f, new Padding(4f, 4f, 6f, 6f));
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = column.Rect();
        scroll.Viewport = viewport.Rect();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        return (scroll, column.Transform);
    }

    // The row: name, best trophies, status, and the list's or the search's buttons.
    private static GameObject Row(Transform parent, Vector2? size = null)
    {
        var background = Panel("ItemTemplate", parent, PanelMid);
        var go = background.GameObject;
        go.Rect().SizeDelta = size ?? RowSize;
        // FriendItem binds its clicks in OnCreated and skips a button that is null, so a button
        // field left unassigned below would give a row that ignores the click without an error.
        var row = go.AddComponent<FriendItem>();
        row.avatar = Icon("avatar", go.Transform, Constant.ICON_DEFAULT_AVATAR);
        row.avatar.GameObject.At(Left, new Vector2(6f, 0f), new Vector2(52f, 52f));
        // Player names are free text, so they are shown literally and markup typed into a name is
        // not interpreted.
        row.name_txt = Text("name_txt", go.Transform, "", 18f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
        // The right inset of 80 clears the buttons, which take 6 + 70 = 76 units from the right
        // edge.
        row.name_txt.GameObject.Stretch(TopLeft, TopRight, new Vector4(64f, -30f, 80f, -4f));
        Icon("trophyIcon", go.Transform, SpritePaths.Trophy).GameObject.At(TopLeft, new Vector2(64f, -34f), new Vector2(18f, 18f));
        row.thorpy_txt = Text("thorpy_txt", go.Transform, "0", 15f, Alignment.MiddleLeft, Accent, bold: true);
        row.thorpy_txt.GameObject.At(TopLeft, new Vector2(86f, -32f), new Vector2(70f, 22f));
        // Not literal, unlike the name: FriendItem writes its status texts with colour tags, which
        // would otherwise show as raw text.
        row.online_status = Text("online_status", go.Transform, "", 15f, Alignment.MiddleLeft);
        row.online_status.GameObject.At(BottomLeft, new Vector2(64f, 4f), new Vector2(90f, 26f));

        var listActions = Group("action_list_UI", go.Transform);
        // Both action groups cover the whole row, so their buttons are placed against the row's
        // own edges. FriendItem.UpdateUI shows one group and hides the other, which lets them
        // share the same corners.
        listActions.Stretch(BottomLeft, TopRight);
        row.action_list_UI = listActions;
        row.inviteButton = Button("inviteButton", listActions.Transform, "INVITE", Positive, 14f);
        row.inviteButton.GameObject.At(TopRight, new Vector2(-6f, -8f), new Vector2(70f, 32f));
        row.viewFriendButton_List = Button("viewFriendButton_List", listActions.Transform, "VIEW", PanelLight, 14f);
        row.viewFriendButton_List.GameObject.At(BottomRight, new Vector2(-6f, 8f), new Vector2(70f, 32f));

        var searchActions = Group("action_search_UI", go.Transform);
        searchActions.Stretch(BottomLeft, TopRight);
        row.action_search_UI = searchActions;
        row.addFriendButton = Button("addFriendButton", searchActions.Transform, "ADD", Positive, 14f);
        row.addFriendButton.GameObject.At(TopRight, new Vector2(-6f, -8f), new Vector2(70f, 32f));
        // Has the ADD button's place and size on purpose: in a search row UpdateUI shows the tag
        // for someone already in the friend list and the button for anyone else.
        row.friendTag = Pill("friendTag", searchActions.Transform, Blue, "FRIEND", TopRight, new Vector2(-6f, -8f), new Vector2(70f, 32f));
        row.viewFriendButton = Button("viewFriendButton", searchActions.Transform, "VIEW", PanelLight, 14f);
        row.viewFriendButton.GameObject.At(BottomRight, new Vector2(-6f, 8f), new Vector2(70f, 32f));
        // The template stays hidden; a row bound through FriendItem.SetUIData is switched on
        // there, after its fields are filled.
        go.SetActive(false);
        return go;
    }
}
