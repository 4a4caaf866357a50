/*
 * Builds the object trees for choosing a map, gathering a party, answering an invitation and
 * waiting for a match. Register hands the builders to the catalog by name; the map entry has its
 * own template name, being an item of a list and not a screen. A screen's builder creates the
 * component, adds the parts from back to front and stores in its fields those that are filled or
 * clicked later. FindingMatch and Invite set draw orders of their own, so they can cover other
 * screens.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Templates of the screens from the lobby's Play into a match: map selection (with its entry template), party
/// screen, invitation dialog and matchmaking wait. World's thread.
/// </summary>
internal static class MatchmakingLayouts
{
    /// <summary>The wait screen covers the party screen it opens from, under every dialog.</summary>
    public const int FindingMatchOrder = 10;

    /// <summary>The invitation dialog draws over the menu screens, under the message box.</summary>
    public const int InviteOrder = 25;

    /// <summary>
    /// The width fits the map list: its viewport of 480 less 20 of padding on each side leaves 440.
    /// Change them together.
    /// </summary>
    public static readonly Vector2 SelectorSize = new(440f, 96f);

    /// <summary>
    /// The map entry goes straight to the catalog, while the screens go through UIManager. Each
    /// screen's constant is used again inside its builder, so the two must stay the same.
    /// </summary>
    public static void Register(ResourceCatalog catalog)
    {
        catalog.RegisterTemplate(MapSelector.TEMPLATE, MapSelectorEntry);
        UIManager.RegisterTemplate(catalog, Constant.UI_MAP_SELECTION, MapSelection);
        UIManager.RegisterTemplate(catalog, Constant.UI_Invite_To_Match, InviteToMatch);
        UIManager.RegisterTemplate(catalog, Constant.UI_INVITE, Invite);
        UIManager.RegisterTemplate(catalog, Constant.UI_FINDING_MATCH, FindingMatch);
    }

    /// <summary>
    /// Puts the list of maps on the left, three blocks of text on the right and the play button at
    /// the bottom right. The list starts empty; its entries have the form that MapSelectorEntry
    /// builds.
    /// </summary>
    public static GameObject MapSelection()
    {
        var (screen, back) = Menu<MapSelectionUI>(Constant.UI_MAP_SELECTION, "SELECT A MAP", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;

        var viewport = Panel("Viewport", root, PanelDark).GameObject;
        viewport.At(Left, new Vector2(60f, -10f), new Vector2(480f, 520f));
        // The mask cuts off entries that reach past the viewport, and ShowMaskGraphic keeps the
        // dark panel itself visible.
        viewport.AddComponent<Mask>().ShowMaskGraphic = true;
        screen.SelectorContainer = Column("SelectorContainer", viewport.Transform, 12f, new Padding(20f, 20f, 20f, 20f));

        var info = Panel("Descriptions", root, PanelMid).GameObject;
        info.At(Right, new Vector2(-60f, 30f), new Vector2(600f, 440f));
        var blocks = new MapDescription[3];
        for (var i = 0; i < blocks.Length; i++)
        {
            var block = Group("MapDescription" + i, info.Transform);
            // Blocks of 130 on steps of 140: the third starts at 300 and ends at 430 of the
            // panel's 440, so a fourth needs a taller panel.
            block.At(Top, new Vector2(0f, -20f - i * 140f), new Vector2(560f, 130f));
            var description = block.AddComponent<MapDescription>();
            description.titleText = Text("titleText", block.Transform, "", 28f, Alignment.UpperLeft, Accent, bold: true);
            description.titleText.GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -40f, 0f, 0f));
            description.descText = Text("descText", block.Transform, "", 20f, Alignment.UpperLeft, TextLight);
            description.descText.GameObject.Stretch(BottomLeft, TopRight, new Vector4(0f, 10f, 0f, 44f));
            var line = Panel("seperator", block.Transform, PanelLight, sprite: null).GameObject;
            line.Stretch(BottomLeft, BottomRight, new Vector4(0f, 0f, 0f, -3f));
            description.seperator = line;
            blocks[i] = description;
        }

        screen.mapDescriptions = blocks;
        // The caption is empty because the button carries two labels of its own: PLAY in the upper
        // half, and in the lower half a small line that the screen can fill.
        screen.playButton = Button("playButton", root, "", Play, 30f);
        screen.playButton.GameObject.At(BottomRight, new Vector2(-60f, 40f), new Vector2(360f, 84f));
        var playCaption = Text("Caption", screen.playButton.Transform, "PLAY", 30f, Alignment.MiddleCenter, Ink, bold: true);
        playCaption.GameObject.Stretch(Left, TopRight, new Vector4(0f, 0f, 0f, 0f));
        screen.playButtonText = Text("playButtonText", screen.playButton.Transform, "", 18f, Alignment.MiddleCenter, Ink);
        screen.playButtonText.GameObject.Stretch(BottomLeft, Right, new Vector4(0f, 4f, 0f, 0f));
        return screen.GameObject;
    }

    /// <summary>
    /// Builds one entry of the map list and returns it without a parent, with its selection, lock
    /// and badge hidden.
    /// </summary>
    public static GameObject MapSelectorEntry()
    {
        // Panel is given a parent to build under, so a holder serves for that moment;
        // SetParent(null) then detaches the entry from it.
        var background = Panel("MapSelector", UI.CreateObject("MapSelectorHolder").Transform, PanelLight);
        var go = background.GameObject;
        go.Transform.SetParent(null);
        go.Rect().SizeDelta = SelectorSize;
        var entry = go.AddComponent<MapSelector>();
        entry.button = go.AddComponent<Button>();
        entry.button.TargetGraphic = background;
        var selection = Panel("selection", go.Transform, Accent.WithAlpha(0.45f), UiShapes.RoundedPanel).GameObject;
        selection.Stretch(BottomLeft, TopRight, new Vector4(-4f, -4f, -4f, -4f));
        // The first place among the children keeps the highlight under the icon and the name. It
        // reaches 4 units past the entry on each side, which shows as a rim.
        selection.Transform.SetSiblingIndex(0);
        selection.SetActive(false);
        entry.selection = selection;
        entry.icon = Icon("icon", go.Transform, UiShapes.Circle, Palette.Gold);
        entry.icon.GameObject.At(Left, new Vector2(16f, 0f), new Vector2(64f, 64f));
        entry.mapName = Text("mapName", go.Transform, "", 26f, Alignment.MiddleLeft, TextLight, bold: true);
        entry.mapName.GameObject.Stretch(BottomLeft, TopRight, new Vector4(96f, 0f, 120f, 0f));
        // The order matters here: the lock's cover comes after the icon and the name so that it
        // dims them, and the badge comes after the cover so that it stays bright.
        var lockMark = Panel("lockObj", go.Transform, Dim, UiShapes.RoundedPanel).GameObject;
        lockMark.Stretch(BottomLeft, TopRight);
        Text("Text", lockMark.Transform, "LOCKED", 18f, Alignment.MiddleRight, TextMuted, bold: true)
            .GameObject.Stretch(BottomLeft, TopRight, new Vector4(0f, 0f, 16f, 0f));
        lockMark.SetActive(false);
        entry.lockObj = lockMark;
        var soon = Panel("comingSoon", go.Transform, Negative).GameObject;
        soon.At(TopRight, new Vector2(-8f, -8f), new Vector2(150f, 30f));
        Caption(soon.Transform, "COMING SOON", 16f);
        soon.SetActive(false);
        entry.comingSoonObj = soon;
        return go;
    }

    /// <summary>
    /// Builds the party screen: a back button, the match's name, four slots and a play button. The
    /// name is moved right of the centre, to the side where the slots are.
    /// </summary>
    public static GameObject InviteToMatch()
    {
        var screen = Screen<InviteToMatchUI>(Constant.UI_Invite_To_Match);
        var root = screen.GameObject.Transform;
        Panel("Background", root, Ink, sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        screen.BackBtn = Button("BackBtn", root, "BACK", PanelLight, 22f);
        screen.BackBtn.GameObject.At(TopLeft, new Vector2(24f, -24f), new Vector2(150f, 56f));
        screen.m_MatchName = Text("m_MatchName", root, "", 40f, Alignment.MiddleCenter, Accent, bold: true);
        screen.m_MatchName.GameObject.At(Top, new Vector2(260f, -30f), new Vector2(600f, 60f));
        // The party's slots sit right of the friend panel that the screen opens beside them.
        var party = Panel("Party", root, PanelDark).GameObject;
        party.At(Right, new Vector2(-60f, 0f), new Vector2(680f, 400f));
        // Slots of 150 on steps of 162: the fourth starts at 506 and ends at 656 of the panel's
        // 680. They join friendSlots from left to right, so the index in the list is the place on
        // the screen. The list must already exist when the component is created.
        for (var i = 0; i < 4; i++)
        {
            var slot = Panel("Slot" + i, party.Transform, PanelMid).GameObject;
            slot.At(TopLeft, new Vector2(20f + i * 162f, -20f), new Vector2(150f, 360f));
            var item = slot.AddComponent<InvitedFriendsItem>();
            item.heroImage = Icon("heroImage", slot.Transform, null);
            item.heroImage.GameObject.At(Top, new Vector2(0f, -20f), new Vector2(130f, 130f));
            item.name_txt = Text("name_txt", slot.Transform, "", 18f, Alignment.MiddleCenter, TextLight, literal: true);
            item.name_txt.GameObject.At(Bottom, new Vector2(0f, 20f), new Vector2(140f, 40f));
            screen.friendSlots.Add(item);
        }

        // Made without a caption, because the label has to be kept in m_playBtntxt so that its
        // text can change.
        screen.PlayBtn = Button("PlayBtn", root, "", Play, 30f);
        screen.PlayBtn.GameObject.At(BottomRight, new Vector2(-60f, 40f), new Vector2(280f, 84f));
        screen.m_playBtntxt = Text("m_playBtntxt", screen.PlayBtn.Transform, "PLAY", 30f, Alignment.MiddleCenter, Ink, bold: true);
        screen.m_playBtntxt.GameObject.Stretch(BottomLeft, TopRight);
        return screen.GameObject;
    }

    /// <summary>
    /// The window's 180 units are shared out from the top: the name from 10 to 56, the message from
    /// 56 to 110 and the buttons from 116 to 166. A longer message needs a taller window.
    /// </summary>
    public static GameObject Invite()
    {
        var (screen, _, window) = DialogLayouts.Dialog<InviteUI>(Constant.UI_INVITE, InviteOrder, PanelMid, new Vector2(560f, 180f));
        // The name is shown literally; the message below is not.
        screen.nameText = Text("nameText", window.Transform, "", 26f, Alignment.MiddleCenter, Accent, bold: true, literal: true);
        screen.nameText.GameObject.Stretch(TopLeft, TopRight, new Vector4(20f, -56f, 20f, 10f));
        screen.msgText = Text("msgText", window.Transform, "", 22f, Alignment.MiddleCenter);
        screen.msgText.GameObject.Stretch(BottomLeft, TopRight, new Vector4(20f, 70f, 20f, 56f));
        screen.refuseButton = Button("refuseButton", window.Transform, "NO", Negative, 22f);
        screen.refuseButton.GameObject.At(Bottom, new Vector2(-110f, 14f), new Vector2(180f, 50f));
        screen.agreeButton = Button("agreeButton", window.Transform, "JOIN", Positive, 22f);
        screen.agreeButton.GameObject.At(Bottom, new Vector2(110f, 14f), new Vector2(180f, 50f));
        return screen.GameObject;
    }

    /// <summary>
    /// Stacks title, map name, waiting time and player count around the centre, with the back
    /// button at the bottom. The time starts as 00:00, and the map name and the count start empty.
    /// </summary>
    public static GameObject FindingMatch()
    {
        var screen = Screen<UIFindingMatch>(Constant.UI_FINDING_MATCH);
        // At 10 the screen also lies over the match's ready and result screens, which use 8.
        SortedCanvas(screen.GameObject, FindingMatchOrder);
        var root = screen.GameObject.Transform;
        Panel("Background", root, Ink, sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        Text("Title", root, "FINDING MATCH", 40f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.At(Centre, new Vector2(0f, 170f), new Vector2(700f, 60f));
        screen.m_MapName = Text("m_MapName", root, "", 30f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.m_MapName.GameObject.At(Centre, new Vector2(0f, 100f), new Vector2(700f, 50f));
        screen.m_WaitTime = Text("m_WaitTime", root, "00:00", 64f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.m_WaitTime.GameObject.At(Centre, new Vector2(0f, 10f), new Vector2(400f, 90f));
        screen.m_playerCount = Text("m_playerCount", root, "", 28f, Alignment.MiddleCenter, TextMuted);
        screen.m_playerCount.GameObject.At(Centre, new Vector2(0f, -70f), new Vector2(500f, 50f));
        screen.m_BackBtn = Button("m_BackBtn", root, "BACK", PanelLight, 22f);
        screen.m_BackBtn.GameObject.At(Bottom, new Vector2(0f, 60f), new Vector2(200f, 60f));
        return screen.GameObject;
    }
}
