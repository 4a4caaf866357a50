/*
 * Builds in code the object trees of four screens, and hands the builder methods to the UIManager
 * under the screens' names. Each builder makes the screen component first, then creates the
 * widgets, stores them in the component's public fields and returns the root object. It attaches
 * no listeners and fills in no player data: ProfileUI, for one, does that in OnInit and
 * UpdatePlayerInfo through those same fields. ProfileUI skips a null widget, so an assignment
 * forgotten here raises no error and only leaves a dead button or an empty label. Row, Column and
 * Stat are helpers for the repeated pieces.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Templates of the profile screen and the three screens it opens over itself: rename, avatar panel and battle
/// log. Player names and other outside text are literal labels. World's thread.
/// </summary>
internal static class ProfileLayouts
{
    /// <summary>The battle log covers the profile; the two dialogs draw over both, under the shared dialogs.</summary>
    public const int BattleLogOrder = 12;
    /// <summary>
    /// Must stay above BattleLogOrder (15 against 12) for the rename and avatar dialogs to keep
    /// covering the log. The rising text of PopUpTxt sorts at 40, above both.
    /// </summary>
    public const int DialogOrder = 15;

    /// <summary>How many past games the battle log shows.</summary>
    public const int BattleLogRows = 5;

    /// <summary>
    /// Passes the builders themselves, so nothing is built here. Each name must be the one that
    /// callers give to ShowUI, as ProfileUI.GoTo does, and the one its builder uses for its root.
    /// </summary>
    public static void Register(ResourceCatalog catalog)
    {
        UIManager.RegisterTemplate(catalog, Constant.UI_PROFILE, Profile);
        UIManager.RegisterTemplate(catalog, Constant.UI_RENAME, Rename);
        UIManager.RegisterTemplate(catalog, Constant.UI_CHANGE_AVATAR, AvatarPanel);
        UIManager.RegisterTemplate(catalog, Constant.UI_BATTLELOG, BattleLogScreen);
    }

    /// <summary>
    /// One layout serves both the player's own profile and another player's, so it creates the
    /// buttons of both cases, and ProfileUI.UpdatePlayerInfo decides which are active.
    /// </summary>
    public static GameObject Profile()
    {
        var (screen, back) = Menu<ProfileUI>(Constant.UI_PROFILE, "PROFILE", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;

        // The player card: avatar, name, id and rank.
        var card = Panel("Card", root, PanelDark).GameObject;
        // Offsets count from the named anchor with y pointing up, so a negative y moves down from
        // the top. The card is full: its last label ends at 436 + 34 = 470 below the top, and the
        // friend buttons start at 540 - 20 - 50 = 470. Another line of text needs a taller card.
        card.At(Left, new Vector2(60f, -30f), new Vector2(420f, 540f));
        var frame = Panel("AvatarFrame", card.Transform, PanelLight).GameObject;
        frame.At(Top, new Vector2(0f, -24f), new Vector2(200f, 200f));
        // The default avatar stays until ProfileUI.ShowAvatar receives a sprite for the profile on
        // view.
        screen.playerIcon = Icon("playerIcon", frame.Transform, Constant.ICON_DEFAULT_AVATAR);
        screen.playerIcon.GameObject.Stretch(BottomLeft, TopRight, new Vector4(10f, 10f, 10f, 10f));
        screen.changeImageButton = Button("changeImageButton", card.Transform, "CHANGE PICTURE", Blue, 18f);
        screen.changeImageButton.GameObject.At(Top, new Vector2(0f, -236f), new Vector2(220f, 44f));
        screen.m_playerNameText = Text("m_playerNameText", card.Transform, "", 30f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        screen.m_playerNameText.GameObject.At(Top, new Vector2(0f, -296f), new Vector2(380f, 44f));
        screen.renameButton = Button("renameButton", card.Transform, "RENAME", PanelLight, 18f);
        screen.renameButton.GameObject.At(Top, new Vector2(0f, -346f), new Vector2(160f, 40f));
        screen.m_playerIdText = Text("m_playerIdText", card.Transform, "", 22f, Alignment.MiddleCenter, TextMuted);
        screen.m_playerIdText.GameObject.At(Top, new Vector2(0f, -396f), new Vector2(380f, 34f));
        screen.m_playerRankText = Text("m_playerRankText", card.Transform, "", 22f, Alignment.MiddleCenter, Accent);
        screen.m_playerRankText.GameObject.At(Top, new Vector2(0f, -436f), new Vector2(380f, 34f));
        screen.addFriendButton = Button("addFriendButton", card.Transform, "ADD FRIEND", Positive, 20f);
        screen.addFriendButton.GameObject.At(Bottom, new Vector2(0f, 20f), new Vector2(220f, 50f));
        // Takes the same place as addFriendButton on purpose. ProfileUI activates one of the two
        // for another player, depending on the friend list, and neither for the player's own
        // profile.
        screen.unfriendButton = Button("unfriendButton", card.Transform, "UNFRIEND", Negative, 20f);
        screen.unfriendButton.GameObject.At(Bottom, new Vector2(0f, 20f), new Vector2(220f, 50f));

        // Figures.
        var stats = Panel("Stats", root, PanelMid).GameObject;
        stats.At(Right, new Vector2(-60f, 100f), new Vector2(700f, 270f));
        // The last two arguments of Stat are the zero-based column and row. The values start empty
        // and are written by UpdatePlayerInfo.
        screen.m_currentTrophyText = Stat(stats.Transform, "Trophies", 0, 0);
        screen.m_highestTrophyText = Stat(stats.Transform, "Highest trophies", 1, 0);
        screen.m_ownHeroesText = Stat(stats.Transform, "Heroes", 2, 0);
        screen.m_SkinText = Stat(stats.Transform, "Skins", 0, 1);
        screen.m_RoundText = Stat(stats.Transform, "Games played", 1, 1);
        screen.m_friendCountText = Stat(stats.Transform, "Friends", 2, 1);
        var league = Panel("League", stats.Transform, PanelLight).GameObject;
        // The margins are left, bottom, right and top. Both anchors lie on the bottom edge, so a
        // top margin of -86 reaches 86 above it, and the bar is 86 - 16 = 70 high.
        league.Stretch(BottomLeft, BottomRight, new Vector4(20f, 16f, 20f, -86f));
        // The icon must remain a direct child of the League panel: ProfileUI.ShowLeague switches
        // the icon's parent on and off, which hides the badge, the name and the background
        // together for a public profile.
        screen.m_leagueIcon = Icon("m_leagueIcon", league.Transform, null);
        screen.m_leagueIcon.RaycastTarget = true;
        screen.m_leagueIcon.GameObject.At(Left, new Vector2(12f, 0f), new Vector2(64f, 64f));
        // ProfileUI.OnInit looks for this Button on the icon's own object to open the league
        // screen; without it the listener is silently not added.
        screen.m_leagueIcon.GameObject.AddComponent<Button>().TargetGraphic = screen.m_leagueIcon;
        screen.m_league_name = Text("m_league_name", league.Transform, "", 26f, Alignment.MiddleLeft, Accent, bold: true);
        screen.m_league_name.GameObject.Stretch(BottomLeft, TopRight, new Vector4(96f, 0f, 12f, 0f));

        // Most-played heroes.
        var played = Panel("MostPlayed", root, PanelMid).GameObject;
        played.At(BottomRight, new Vector2(-60f, 120f), new Vector2(700f, 200f));
        Text("Caption", played.Transform, "MOST PLAYED", 20f, Alignment.MiddleLeft, TextMuted, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(20f, -36f, 20f, 4f));
        // Three slots match the cap of three in ProfileUI.MostPlayed. With more, the extra ones
        // would only ever show the cleared state; with fewer, the last heroes would be left out.
        for (var i = 0; i < 3; i++)
        {
            var slot = Panel("MostPlayedHeroIcon" + i, played.Transform, PanelLight).GameObject;
            // The slots start at 20, 245 and 470; the last ends at 680, which leaves 20 free in
            // the 700 wide panel.
            slot.At(TopLeft, new Vector2(20f + i * 225f, -44f), new Vector2(210f, 140f));
            var icon = slot.AddComponent<MostPlayedHeroIcon>();
            // Kept apart from the picture shown, because SetData replaces that one and ClearData
            // needs this one to restore it.
            icon.defaultIcon = ResourceCatalog.Of(World.Current).Load<Sprite>(Constant.ICON_HERO_CARD);
            icon.heroIcon = Icon("heroIcon", slot.Transform, Constant.ICON_HERO_CARD);
            icon.heroIcon.GameObject.At(Left, new Vector2(10f, 0f), new Vector2(110f, 110f));
            icon.count = Text("count", slot.Transform, "00", 30f, Alignment.MiddleCenter, TextLight, bold: true);
            icon.count.GameObject.Stretch(BottomLeft, TopRight, new Vector4(126f, 0f, 6f, 0f));
            // The order of adding is the order of rank: ShowMostPlayed puts the most played hero
            // in the first icon.
            screen.m_MostPlayedHeroesIcon.Add(icon);
        }

        screen.historyButton = Button("historyButton", root, "BATTLE LOG", Play, 24f);
        screen.historyButton.GameObject.At(BottomRight, new Vector2(-60f, 36f), new Vector2(260f, 64f));
        return screen.GameObject;
    }

    /// <summary>
    /// A 520 by 300 dialog with one field. The line for invalid input lies between the field and
    /// the buttons and starts empty.
    /// </summary>
    public static GameObject Rename()
    {
        var (screen, _, window) = DialogLayouts.Dialog<UIRename>(Constant.UI_RENAME, DialogOrder, PanelMid, new Vector2(520f, 300f));
        Text("Title", window.Transform, "CHANGE NAME", 28f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -60f, 0f, 0f));
        screen.field = Field("field", window.Transform, "New name", Ink, TextLight, 24f, 20);
        screen.field.GameObject.At(Top, new Vector2(0f, -76f), new Vector2(420f, 56f));
        screen.invalidText = Text("invalidText", window.Transform, "", 18f, Alignment.MiddleCenter, Negative, literal: true);
        screen.invalidText.GameObject.At(Top, new Vector2(0f, -140f), new Vector2(460f, 36f));
        screen.backButton = Button("backButton", window.Transform, "BACK", PanelLight, 22f);
        // The offset is to the button's centre: at -110 and 110 with a width of 180, the two
        // buttons leave a gap of 40 around the middle.
        screen.backButton.GameObject.At(Bottom, new Vector2(-110f, 24f), new Vector2(180f, 56f));
        screen.confirmButton = Button("confirmButton", window.Transform, "OK", Positive, 22f);
        screen.confirmButton.GameObject.At(Bottom, new Vector2(110f, 24f), new Vector2(180f, 56f));
        return screen.GameObject;
    }

    public static GameObject AvatarPanel()
    {
        var (screen, _, window) = DialogLayouts.Dialog<AvaterPanel>(Constant.UI_CHANGE_AVATAR, DialogOrder, PanelMid, new Vector2(640f, 520f));
        Text("Title", window.Transform, "CHANGE PICTURE", 28f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -60f, 0f, 0f));
        var frame = Panel("PreviewFrame", window.Transform, PanelLight).GameObject;
        frame.At(Top, new Vector2(0f, -70f), new Vector2(220f, 220f));
        screen.avaterIcon = Icon("avaterIcon", frame.Transform, Constant.ICON_DEFAULT_AVATAR);
        screen.avaterIcon.GameObject.Stretch(BottomLeft, TopRight, new Vector4(10f, 10f, 10f, 10f));
        screen.pathField = Field("pathField", window.Transform, "Path of a PNG or JPEG picture", Ink, TextLight, 20f, 1024);
        // The field is moved left to make room for OPEN: it spans -290 to 150 from the middle and
        // the button 160 to 300, inside the window's half width of 320.
        screen.pathField.GameObject.At(Top, new Vector2(-70f, -312f), new Vector2(440f, 52f));
        screen.OpenFile = Button("OpenFile", window.Transform, "OPEN", Blue, 20f);
        screen.OpenFile.GameObject.At(Top, new Vector2(230f, -312f), new Vector2(140f, 52f));
        screen.backButton = Button("backButton", window.Transform, "BACK", PanelLight, 22f);
        screen.backButton.GameObject.At(Bottom, new Vector2(-120f, 24f), new Vector2(200f, 56f));
        screen.uploadButton = Button("uploadButton", window.Transform, "UPLOAD", Positive, 22f);
        screen.uploadButton.GameObject.At(Bottom, new Vector2(120f, 24f), new Vector2(200f, 56f));
        return screen.GameObject;
    }

    public static GameObject BattleLogScreen()
    {
        var (screen, back) = Menu<BattleLogUI>(Constant.UI_BATTLELOG, "BATTLE LOG", "back_btn");
        // Gives the log its own sorting order, since it opens while the profile stays open beneath
        // it.
        SortedCanvas(screen.GameObject, BattleLogOrder);
        var root = screen.GameObject.Transform;
        screen.back_btn = back;
        var list = Group("Rows", root);
        // Five rows need 4 * 112 + 100 = 548 of the 580 height. A sixth would end at 660, so
        // raising BattleLogRows also means changing this size or the row step.
        list.At(Top, new Vector2(0f, -110f), new Vector2(1140f, 580f));
        var rows = new BattleLog[BattleLogRows];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = Row(list.Transform, i);
        }

        screen.battleLogs = rows;
        var empty = Text("emptyText", root, "No battles played yet.", 28f, Alignment.MiddleCenter, TextMuted);
        empty.GameObject.At(Centre, Vector2.Zero, new Vector2(800f, 60f));
        // Hidden like the rows, so that a newly built log shows neither games nor the claim that
        // there are none.
        empty.GameObject.SetActive(false);
        screen.emptyText = empty.GameObject;
        return screen.GameObject;
    }

    /// <summary>
    /// Builds one row and returns its component with all its labels set. Index 0 is the top row,
    /// and even and odd rows differ in shade.
    /// </summary>
    private static BattleLog Row(Transform parent, int index)
    {
        var panel = Panel("BattleLog" + index, parent, index % 2 == 0 ? PanelDark : PanelMid).GameObject;
        panel.At(Top, new Vector2(0f, -index * 112f), new Vector2(1140f, 100f));
        var row = panel.AddComponent<BattleLog>();
        row.selectedHero = Icon("selectedHero", panel.Transform, null);
        row.selectedHero.GameObject.At(Left, new Vector2(10f, 0f), new Vector2(90f, 90f));
        // Each column starts 20 after the end of the one before: 120 + 90 + 20 = 230 for the mode,
        // and so on to the last, which ends at 880 + 250 = 1130 of 1140. Widening one means moving
        // all those after it.
        row.rank = Column(panel.Transform, "rank", "Place", 120f, 90f, 34f);
        row.gameType = Column(panel.Transform, "gameType", "Mode", 230f, 110f, 26f);
        row.level = Column(panel.Transform, "level", "Level", 360f, 110f, 26f);
        row.kill = Column(panel.Transform, "kill", "Kills", 490f, 100f, 26f);
        row.trophy = Column(panel.Transform, "trophy", "Trophies", 610f, 120f, 26f);
        row.gold = Column(panel.Transform, "gold", "Gold", 750f, 110f, 26f);
        row.endTime = Column(panel.Transform, "endTime", "Ended", 880f, 250f, 20f);
        // Starts inactive, so a row without a game shows no bare captions.
        panel.SetActive(false);
        return row;
    }

    // A value under its caption, at a left offset within a row.
    private static Label Column(Transform row, string name, string caption, float left, float width, float size)
    {
        // The caption never changes, so only the value label is returned to the caller.
        Text(name + "Caption", row, caption, 16f, Alignment.MiddleCenter, TextMuted)
            .GameObject.At(TopLeft, new Vector2(left, -8f), new Vector2(width, 24f));
        var value = Text(name, row, "", size, Alignment.MiddleCenter, TextLight, bold: true);
        value.GameObject.At(TopLeft, new Vector2(left, -36f), new Vector2(width, 52f));
        return value;
    }

    // One figure of the profile: a caption over a value, in a grid of three columns and two rows.
    private static Label Stat(Transform parent, string caption, int column, int row)
    {
        var cell = Group(caption, parent);
        // Column 2, row 1 gives x = 20 + 450 = 470 and y = -16 - 90 = -106.
        cell.At(TopLeft, new Vector2(20f + column * 225f, -16f - row * 90f), new Vector2(210f, 80f));
        Text("Caption", cell.Transform, caption, 18f, Alignment.MiddleCenter, TextMuted)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -28f, 0f, 0f));
        var value = Text("Value", cell.Transform, "", 32f, Alignment.MiddleCenter, TextLight, bold: true);
        // The top margin of 28 equals the caption's height, so the value is centred in the 52 left
        // below it.
        value.GameObject.Stretch(BottomLeft, TopRight, new Vector4(0f, 0f, 0f, 28f));
        return value;
    }
}
