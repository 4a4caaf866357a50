/*
 * Builds the lobby's object tree in code and stores the controls that the Lobby component works
 * with in its fields. Build creates the screen root, then passes the component and root to one
 * method per region; each creates its objects with the LayoutKit helpers, places them and assigns
 * the matching fields. No click handlers are attached and no live data is read here, so texts
 * start empty or at placeholders such as "0". Regions share no stored state, but their fixed
 * offsets depend on each other, so resizing one can make it overlap its neighbour.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The lobby's template at 1280x720: a header with the profile, league and currencies; menu buttons down both
/// sides; the chest buttons along the bottom and a large Play button at the bottom right. The middle stays clear so
/// the lobby scene's hero shows through. Object names follow the screen's fields ("Lobby/playButton").
/// World's thread.
/// </summary>
internal static class LobbyLayout
{
    /// <summary>The resource path of the lobby's music.</summary>
    public const string ThemePath = "Audio/LobbyTheme";

    /// <summary>
    /// Shared by both side columns, while MenuHeight applies to the left one only; the right
    /// column's buttons set their own heights.
    /// </summary>
    private const float MenuWidth = 170f;
    private const float MenuHeight = 54f;

    /// <summary>
    /// Returns the root object, not the component. World.Current must already be the world this
    /// screen belongs to, because the theme clip is loaded from that world's catalog.
    /// </summary>
    public static GameObject Build()
    {
        var lobby = Screen<Lobby>("Lobby");
        var root = lobby.Transform;
        Header(lobby, root);
        LeftMenu(lobby, root);
        RightMenu(lobby, root);
        Chests(lobby, root);

        lobby.playButton = Button("playButton", root, "PLAY", Play, 46f);
        lobby.playButton.GameObject.At(BottomRight, new Vector2(-24f, 24f), new Vector2(300f, 116f));

        // Built last so that it is the later sibling and draws over the rest: the open message
        // panel covers the same area as the player counters and the right menu.
        ChatPanel(lobby, root);
        lobby.lobbyThemeSound = ResourceCatalog.Of(World.Current).Load<AudioClip>(ThemePath);
        return lobby.GameObject;
    }

    private static void Header(Lobby lobby, Transform root)
    {
        var bar = Panel("Header", root, PanelDark.WithAlpha(0.92f), sprite: null).GameObject;
        // The Vector4 reads left, bottom, right, top. Both anchors lie on the top edge, so a
        // bottom of -88 makes the bar 88 high across the full width.
        bar.Stretch(TopLeft, TopRight, new Vector4(0f, -88f, 0f, 0f));
        var header = bar.Transform;

        // Profile: avatar, name and trophies; the whole block opens the profile.
        lobby.viewProfileButton = Button("viewProfileButton", header, "", PanelMid);
        var profile = lobby.viewProfileButton.Transform;
        lobby.viewProfileButton.GameObject.At(Left, new Vector2(14f, 0f), new Vector2(330f, 72f));
        var defaultAvatar = Icon("defaultAvatar", profile, Constant.ICON_DEFAULT_AVATAR);
        defaultAvatar.GameObject.At(Left, new Vector2(6f, 0f), new Vector2(62f, 62f));
        // Lies exactly over defaultAvatar and starts inactive, so the default picture shows until
        // this one is activated. It ignores raycasts so that a click on it still reaches the
        // profile button beneath.
        lobby.playerAvatar = UI.Create<RawImage>("playerAvatar", profile);
        lobby.playerAvatar.RaycastTarget = false;
        lobby.playerAvatar.GameObject.At(Left, new Vector2(6f, 0f), new Vector2(62f, 62f));
        lobby.playerAvatar.GameObject.SetActive(false);
        lobby.m_playerNameText = Text("m_playerNameText", profile, "", 24f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
        lobby.m_playerNameText.GameObject.At(TopLeft, new Vector2(80f, -4f), new Vector2(240f, 34f));
        var trophy = Icon("trophyIcon", profile, SpritePaths.Trophy);
        trophy.GameObject.At(BottomLeft, new Vector2(80f, 6f), new Vector2(26f, 26f));
        lobby.m_playerRankText = Text("m_playerRankText", profile, "0", 22f, Alignment.MiddleLeft, Accent, bold: true);
        lobby.m_playerRankText.GameObject.At(BottomLeft, new Vector2(112f, 4f), new Vector2(200f, 30f));

        // League: badge and the bar toward the next league.
        lobby.leagueButton = Button("leagueButton", header, "", PanelMid);
        var league = lobby.leagueButton.Transform;
        lobby.leagueButton.GameObject.At(Left, new Vector2(360f, 0f), new Vector2(250f, 72f));
        // No sprite is chosen here; the badge stays without one until the field's user sets it.
        lobby.leagueIcon = Icon("leagueIcon", league, null);
        lobby.leagueIcon.GameObject.At(Left, new Vector2(6f, 0f), new Vector2(62f, 62f));
        var leagueTitle = Text("leagueTitle", league, "LEAGUE", 18f, Alignment.MiddleLeft, TextMuted, bold: true);
        leagueTitle.GameObject.At(TopLeft, new Vector2(80f, -6f), new Vector2(160f, 26f));
        var leagueBar = Group("leagueBar", league);
        leagueBar.At(BottomLeft, new Vector2(80f, 12f), new Vector2(156f, 20f));
        lobby.img_league_progress = Bar(leagueBar.Transform, Accent);
        // Bar takes no name, so the object is named afterwards to match its field like the others.
        lobby.img_league_progress.Name = "img_league_progress";

        // Currencies at the right.
        lobby.m_RubyCount = Currency("Ruby", header, SpritePaths.Ruby, new Vector2(-16f, 0f));
        // Each pill is 186 wide, so Ruby covers 16 to 202 from the right edge and Gold, starting
        // at 216, leaves a gap of 14.
        lobby.m_GoldCount = Currency("Gold", header, SpritePaths.Gold, new Vector2(-216f, 0f));

        // Both counters hang from the root rather than the header. The first starts at 96, 8 below
        // the bar, and the second ends at 144, just above the hero button at 150.
        lobby.m_ActiveOnline = Text("m_ActiveOnline", root, "Active: <color=green>0</color>", 18f, Alignment.MiddleRight, TextLight);
        lobby.m_ActiveOnline.GameObject.At(TopRight, new Vector2(-24f, -96f), new Vector2(260f, 24f));
        lobby.m_ActiveRoom = Text("m_ActiveRoom", root, "Rooms: 0", 18f, Alignment.MiddleRight, TextLight);
        lobby.m_ActiveRoom.GameObject.At(TopRight, new Vector2(-24f, -120f), new Vector2(260f, 24f));
    }

    /// <summary>
    /// The name also forms the label's object name: "Ruby" gives "m_RubyCount", the same as the
    /// Lobby field. The count is inset 52 on the left to clear the 40 wide icon.
    /// </summary>
    private static Label Currency(string name, Transform header, string icon, Vector2 position)
    {
        var pill = Panel(name, header, Ink.WithAlpha(0.85f)).GameObject;
        pill.At(Right, position, new Vector2(186f, 48f));
        var image = Icon("icon", pill.Transform, icon);
        image.GameObject.At(Left, new Vector2(6f, 0f), new Vector2(40f, 40f));
        var count = Text("m_" + name + "Count", pill.Transform, "0", 24f, Alignment.MiddleRight, TextLight, bold: true);
        count.GameObject.Stretch(BottomLeft, TopRight, new Vector4(52f, 0f, 14f, 0f));
        return count;
    }

    private static void LeftMenu(Lobby lobby, Transform root)
    {
        // Next captures this variable and moves it down by 64 per button, so the order of the
        // calls is the order on screen. Eight buttons start at -108, -172 and so on to -556, and
        // the last ends at 610 of 720.
        var y = -108f;
        Button Next(string name, string caption, Color color)
        {
            var b = Button(name, root, caption, color, 20f);
            b.GameObject.At(TopLeft, new Vector2(20f, y), new Vector2(MenuWidth, MenuHeight));
            y -= MenuHeight + 10f;
            return b;
        }

        lobby.shopButton = Next("shopButton", "SHOP", Blue);
        lobby.shopNoti = Mark("shopNoti", lobby.shopButton.Transform);
        lobby.questButton = Next("questButton", "QUESTS", PanelLight);
        lobby.tzPassButton = Next("tzPassButton", "PASS", PanelLight);
        lobby.achievement = Next("achievement", "TROPHY ROAD", PanelLight);
        lobby.leaderboard = Next("leaderboard", "LEADERBOARD", PanelLight);
        lobby.dailyReward = Next("dailyReward", "DAILY REWARD", PanelLight);
        lobby.mailButton = Next("mailButton", "MAIL", PanelLight);
        lobby.noti = Mark("noti", lobby.mailButton.Transform);
        // The mail mark starts hidden and appears only once something activates it.
        lobby.noti.SetActive(false);
        lobby.spinWheelButton = Next("spinWheelButton", "SPIN WHEEL", Play);
    }

    /// <summary>
    /// Heights differ here, so each offset is written out: 150 + 64 + 12 gives 226, and 226 + 80 +
    /// 12 gives 318. A changed height means moving everything below it, including the chat input at
    /// 436.
    /// </summary>
    private static void RightMenu(Lobby lobby, Transform root)
    {
        lobby.m_HeroSelectBtn = Button("m_HeroSelectBtn", root, "HEROES", Positive, 24f);
        lobby.m_HeroSelectBtn.GameObject.At(TopRight, new Vector2(-20f, -150f), new Vector2(MenuWidth, 64f));
        lobby.promoteButton = Button("promoteButton", root, "SEASON PASS", Accent, 20f);
        lobby.promoteButton.GameObject.At(TopRight, new Vector2(-20f, -226f), new Vector2(MenuWidth, 80f));
        lobby.feedback = Button("feedback", root, "FEEDBACK", PanelLight, 18f);
        lobby.feedback.GameObject.At(TopRight, new Vector2(-20f, -318f), new Vector2(MenuWidth, 48f));
        lobby.socialButton = Button("socialButton", root, "COMMUNITY", PanelLight, 18f);
        lobby.socialButton.GameObject.At(TopRight, new Vector2(-20f, -376f), new Vector2(MenuWidth, 48f));
    }

    private static void Chests(Lobby lobby, Transform root)
    {
        // Boxes are 170 wide and 190 apart, leaving gaps of 20. The row is centred 110 left of the
        // middle, which keeps the gold box's neighbour on the right clear of the Play button.
        lobby.silverBox = Chest(root, "silverBox", "SILVER", "silver", new Vector2(-300f, 20f), withCounter: false);
        lobby.goldBox = Chest(root, "goldBox", "GOLD", "gold", new Vector2(-110f, 20f), withCounter: true);
        lobby.jadeBox = Chest(root, "jadeBox", "JADE", "jade", new Vector2(80f, 20f), withCounter: true);
    }

    // The silver chest is time-gated only; gold and jade count fragments too.
    private static RewardButton Chest(Transform root, string name, string title, string kind, Vector2 position, bool withCounter)
    {
        var button = Button(name, root, "", PanelMid.WithAlpha(0.92f));
        var box = button.GameObject;
        box.At(Bottom, position, new Vector2(170f, 160f));
        var chest = box.AddComponent<RewardButton>();
        // The kind is filled into the icon's format string and so selects the sprite; the title is
        // only the caption.
        chest.boxIcon = Icon("boxIcon", box.Transform, string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.ICON_CHEST, kind));
        // Centred pivot, so the wobble turns the chest about its middle.
        var icon = chest.boxIcon.GameObject.At(Top, new Vector2(0f, -62f), new Vector2(76f, 76f));
        // The offset of -62 now places the icon's centre, so its 76 units run from 24 to 100 below
        // the box's top, just above the upper bar at 102.
        icon.Pivot = Centre;
        var caption = Text("title", box.Transform, title, 18f, Alignment.MiddleCenter, TextMuted, bold: true);
        caption.GameObject.At(Top, new Vector2(0f, -4f), new Vector2(160f, 24f));
        chest.timeLimit = ProgressBar(box.Transform, "timeLimit", new Vector2(0f, 6f), Color.Parse("#5C6BC0"));
        // Without a counter the progress field stays unset, as on the silver chest, so its users
        // must allow for that. The bar covers 34 to 58 from the bottom, above the time bar's 6 to
        // 30.
        if (withCounter) chest.progress = ProgressBar(box.Transform, "progress", new Vector2(0f, 34f), Positive);
        // The openable mark: a pill that says so, at the chest's top corner.
        chest.noti = Pill("noti", box.Transform, Positive, "OPEN", TopRight, new Vector2(10f, 16f), new Vector2(64f, 24f));
        return chest;
    }

    private static RewardProgress ProgressBar(Transform parent, string name, Vector2 position, Color fill)
    {
        var holder = Group(name, parent);
        holder.At(Bottom, position, new Vector2(150f, 24f));
        var bar = holder.AddComponent<RewardProgress>();
        bar.img = Bar(holder.Transform, fill);
        // Created after the bar so that the text draws on top of the fill.
        bar.txt = Text("txt", holder.Transform, "", 16f, Alignment.MiddleCenter, TextLight, bold: true);
        bar.txt.GameObject.Stretch(BottomLeft, TopRight);
        return bar;
    }

    // The lobby chat: the input and its send button under the right menu; choosing the input opens the message
    // panel above them, newest line at the bottom.
    private static void ChatPanel(Lobby lobby, Transform root)
    {
        var holder = Group("ChatPanel", root);
        holder.Stretch(BottomLeft, TopRight);
        // The component sits on the holder, and the input and send button are siblings of the
        // message panel, so deactivating the panel leaves them all active. The two buttons go to
        // Lobby's fields, the panel, list and input to GlobalChat's.
        var chat = holder.AddComponent<GlobalChat>();
        lobby.mGlobalChat = chat;

        var panel = Panel("messagePanel", holder.Transform, PanelDark).GameObject;
        panel.At(TopRight, new Vector2(-20f, -96f), new Vector2(430f, 330f));
        chat.messagePanel = panel;
        var title = Text("Title", panel.Transform, "GLOBAL CHAT", 20f, Alignment.MiddleLeft, Accent, bold: true);
        title.GameObject.Stretch(TopLeft, TopRight, new Vector4(14f, -44f, 60f, 0f));
        lobby.closeChatPanelButton = Button("closeChatPanelButton", panel.Transform, "X", Negative, 20f);
        lobby.closeChatPanelButton.GameObject.At(TopRight, new Vector2(-8f, -6f), new Vector2(36f, 36f));
        var messages = Group("Messages", panel.Transform);
        // The top inset of 48 keeps the messages below the 44 high title strip.
        messages.Stretch(BottomLeft, TopRight, new Vector4(12f, 10f, 12f, 48f));
        messages.AddComponent<Mask>();
        chat.messageList = Text("messageList", messages.Transform, "", 17f, Alignment.LowerLeft, TextLight);
        // Text aligned to the bottom grows upward when it overflows, so the newest lines stay in
        // view and the mask on the parent cuts off the oldest.
        chat.messageList.VerticalOverflow = VerticalOverflow.Overflow;
        chat.messageList.GameObject.Stretch(BottomLeft, TopRight);

        // Typing is capped at the chat's own text limit, so the two cannot drift apart.
        var input = Field("chatInputField", holder.Transform, "Say something...", Ink, TextLight, 18f, characterLimit: GlobalChat.MaxTextLength);
        // Input and send button together span 20 to 450 from the right, the width of the panel
        // above, with 6 between them.
        input.GameObject.At(TopRight, new Vector2(-122f, -436f), new Vector2(328f, 46f));
        chat.chatInputField = input;
        lobby.sendMessageButton = Button("sendMessageButton", holder.Transform, "SEND", Positive, 18f);
        lobby.sendMessageButton.GameObject.At(TopRight, new Vector2(-20f, -436f), new Vector2(96f, 46f));
    }
}
