/*
 * Builds the object trees of the screens shown before, during and after a match. Register ties
 * screen names to the builder methods, which return the root of a new tree; GuidePanel stands
 * apart and fills the fields of the Guides object it is given. A builder creates the screen's
 * component, adds panels, labels and buttons through LayoutKit, and stores in the component's
 * fields the parts that are shown, hidden or filled later. Children are made from back to front,
 * so the order of the calls is also the drawing order. Shared pieces such as ReadyScreen, KillFeed
 * and ResultButtons keep related screens alike.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Templates of the match's screens: the two ready screens, the two displays, the two result screens with the
/// player card, and the report dialog. World's thread.
/// </summary>
internal static class MatchScreenLayouts
{
    /// <summary>The ready and result screens cover the match controls (5), under the wait screen and the dialogs.</summary>
    public const int CoverOrder = 8;

    /// <summary>The report dialog draws over the result screen, under the yes/no and message boxes.</summary>
    public const int ReportOrder = 22;

    /// <summary>Portraits of the ready screen: the most players a solo map seats.</summary>
    public const int ReadyPortraits = 10;

    /// <summary>Cards per team row of the team result.</summary>
    public const int TeamCards = 3;

    /// <summary>The desktop keys, as the ready screen lists them.</summary>
    public static readonly (string Key, string Action)[] DesktopKeys =
    [
        ("WASD / Arrows", "move"),
        ("Mouse", "aim"),
        ("Left button", "basic attack"),
        ("Right button / Space", "ultimate"),
        ("Esc", "leave the match"),
    ];

    /// <summary>The reasons of the report dialog.</summary>
    public static readonly string[] ReportReasons = ["Cheating", "Offensive name", "Left the match", "Did not play"];

    /// <summary>
    /// Pairs screen names with their builders, passed as delegates and not as finished objects. The
    /// builders hand the same constant to Screen, ReadyScreen or Dialog, so moving a screen to
    /// another constant takes a change in both places.
    /// </summary>
    public static void Register(ResourceCatalog catalog)
    {
        UIManager.RegisterTemplate(catalog, Constant.UI_READY, Ready);
        UIManager.RegisterTemplate(catalog, Constant.UI_TEAM_FIGHT, TeamFightReady);
        UIManager.RegisterTemplate(catalog, Constant.UI_SURVIVAL_INGAME_UI, SurvivalInGame);
        UIManager.RegisterTemplate(catalog, Constant.UI_BOUNTY_INGAME_UI, BountyInGame);
        UIManager.RegisterTemplate(catalog, Constant.UI_GAME_OVER, GameOver);
        UIManager.RegisterTemplate(catalog, Constant.UI_BOUNTY_GAME_OVER, BountyGameOver);
        UIManager.RegisterTemplate(catalog, Constant.REPORT_UI, Report);
        UIManager.RegisterTemplate(catalog, Constant.UI_TUTORIAL_READY, TutorialReady);
        UIManager.RegisterTemplate(catalog, Constant.UI_TUTORIAL_COMPLETE, TutorialComplete);
        UIManager.RegisterTemplate(catalog, Constant.TUTORIAL_LOADING_UI, TutorialLoading);
    }

    // ---- Tutorial ----------------------------------------------------------------------------------------------

    /// <summary>"TutorialReadyUI" has no behaviour of its own: the title and the keys the steps will ask for.</summary>
    public static GameObject TutorialReady()
    {
        // Nothing is bound to the PlainScreen: the sentence below is all that is added to the
        // common background and title. The strip of keys is built in Ready, not here.
        var screen = ReadyScreen<PlainScreen>(Constant.UI_TUTORIAL_READY);
        Text("Subtitle", screen.Transform, "Tutorial: learn to move, shoot and use your ultimate", 28f, Alignment.MiddleCenter, TextLight)
            .GameObject.At(Centre, new Vector2(0f, 40f), new Vector2(1000f, 50f));
        return screen.GameObject;
    }

    /// <summary>The guide panel draws over the match controls (5), under the ready and result screens.</summary>
    public const int GuideOrder = 6;

    /// <summary>
    /// The tutorial's guide panel in the match scene (it goes with the scene): the step's title over its
    /// instruction, top centre clear of the mini-map and the sticks, hidden until a step is shown.
    /// </summary>
    public static void GuidePanel(Match.Guides guides)
    {
        var canvas = UI.CreateCanvas("TutorialGuide", GuideOrder);
        var frame = Panel("guideFrame", canvas.Transform, PanelDark.WithAlpha(0.88f));
        // The panel lies over the match controls, so it must let the pointer through to them.
        frame.RaycastTarget = false;
        frame.GameObject.At(Top, new Vector2(0f, -24f), new Vector2(720f, 124f));
        guides.guideTitle = Text("guideTitle", frame.Transform, "", 32f, Alignment.MiddleCenter, Accent, bold: true, literal: true);
        // The two labels split the frame at its middle: Left to TopRight spans the upper half,
        // BottomLeft to Right the lower. Insets run left, bottom, right, top, so of the 62 units
        // in each half the 10 at the outer edge leave 52 for the text.
        guides.guideTitle.GameObject.Stretch(Left, TopRight, new Vector4(24f, 0f, 24f, 10f));
        guides.guideToDo = Text("guideToDo", frame.Transform, "", 24f, Alignment.MiddleCenter, TextLight, literal: true);
        guides.guideToDo.GameObject.Stretch(BottomLeft, Right, new Vector4(24f, 10f, 24f, 0f));
        // Switching off the frame hides both labels with it. Guides gets the frame as well as the
        // labels, so that one call can show or hide the whole panel.
        frame.GameObject.SetActive(false);
        guides.guideFrame = frame.GameObject;
    }

    /// <summary>"TutorialLoadingUI" is never opened; its template exists so the name resolves.</summary>
    public static GameObject TutorialLoading() => Screen<PlainScreen>(Constant.TUTORIAL_LOADING_UI).GameObject;

    /// <summary>
    /// The texts are fixed here, so backButton is the one part handed to the component.
    /// </summary>
    public static GameObject TutorialComplete()
    {
        var screen = Screen<TutorialCompleteUI>(Constant.UI_TUTORIAL_COMPLETE);
        Cover(screen.GameObject);
        var root = screen.Transform;
        // Made first, so that it lies under the texts and the button. Ink keeps its own alpha
        // here, while the result screens thin it to 0.92.
        Panel("Background", root, Ink, sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        Text("Title", root, "TUTORIAL COMPLETE", 56f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.At(Centre, new Vector2(0f, 90f), new Vector2(900f, 80f));
        Text("Message", root, "Every map is open to you now.", 28f, Alignment.MiddleCenter, TextLight)
            .GameObject.At(Centre, new Vector2(0f, 10f), new Vector2(900f, 50f));
        screen.backButton = Button("backButton", root, "BACK", PanelLight, 26f);
        screen.backButton.GameObject.At(Bottom, new Vector2(0f, 60f), new Vector2(240f, 72f));
        return screen.GameObject;
    }

    // ---- Ready -------------------------------------------------------------------------------------------------

    public static GameObject Ready()
    {
        // Adds the clock, the grid of portraits and the strip of desktop keys to the common ready
        // background. ReadyUI receives the clock's label and the portraits; the strip is fixed
        // text and is not bound.
        var screen = ReadyScreen<ReadyUI>(Constant.UI_READY);
        var root = screen.Transform;
        var clock = Panel("CountDown", root, PanelMid).GameObject;
        clock.At(TopRight, new Vector2(-40f, -28f), new Vector2(190f, 70f));
        // The text is only a starting value; the label is kept in a field so that it can be
        // changed.
        screen.countDownText = Text("countDownText", clock.Transform, "00:30", 40f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.countDownText.GameObject.Stretch(BottomLeft, TopRight);

        var icons = new HeroIcon[ReadyPortraits];
        var size = new Vector2(200f, 224f);
        // Fills five columns from left to right, then goes down a row. Subtracting 2 centres the
        // five: i = 7 gives column 2 and row 1, so x = 0 and y = 150 - 244 = -94. Cards of 200 by
        // 224 on steps of 224 and 244 leave gaps of 24 and 20.
        for (var i = 0; i < icons.Length; i++)
        {
            var column = i % 5;
            var row = i / 5;
            icons[i] = Portrait("HeroIcon" + i, root, new Vector2((column - 2) * 224f, 150f - row * 244f), size);
        }

        // The index follows the grid: 0 is the top left portrait and 9 the bottom right one.
        screen.icons = icons;

        var keys = Panel("Keys", root, PanelDark).GameObject;
        keys.At(Bottom, new Vector2(0f, 20f), new Vector2(1200f, 64f));
        // The strip is shared out evenly, so the five entries get cells of 240. Another entry in
        // DesktopKeys narrows the cells without a change here, but the font sizes below stay as
        // they are.
        var width = 1200f / DesktopKeys.Length;
        for (var i = 0; i < DesktopKeys.Length; i++)
        {
            var (key, action) = DesktopKeys[i];
            var cell = Group("Key" + i, keys.Transform);
            cell.At(Left, new Vector2(i * width, 0f), new Vector2(width, 64f));
            // The key takes the upper half of its cell and the action the lower half.
            Text("key", cell.Transform, key, 18f, Alignment.MiddleCenter, Accent, bold: true)
                .GameObject.Stretch(Left, TopRight, new Vector4(4f, 0f, 4f, 4f));
            Text("action", cell.Transform, action, 16f, Alignment.MiddleCenter, TextMuted)
                .GameObject.Stretch(BottomLeft, Right, new Vector4(4f, 6f, 4f, 0f));
        }

        return screen.GameObject;
    }

    /// <summary>
    /// The first TEAM_SIZE portraits form the upper row on blue, the rest the lower row on the
    /// Negative colour. Unlike Ready, this screen gets no clock and no strip of keys.
    /// </summary>
    public static GameObject TeamFightReady()
    {
        var screen = ReadyScreen<TeamFightReadyUI>(Constant.UI_TEAM_FIGHT);
        var root = screen.Transform;
        var icons = new HeroIcon[2 * TeamFightReadyUI.TEAM_SIZE];
        for (var i = 0; i < icons.Length; i++)
        {
            // Integer division gives the team and the remainder the place in its row. The - 1
            // centres a row of three: with a TEAM_SIZE of 3, i = 4 gives team 1 and place 1, so x
            // = 0 and y = -150. Another team size needs another offset.
            var team = i / TeamFightReadyUI.TEAM_SIZE;
            var x = (i % TeamFightReadyUI.TEAM_SIZE - 1) * 224f;
            // The tinted panel is made before the portrait at the same position, so it lies under
            // it. At 216 by 240 against 200 by 224, it shows as a rim 8 units wide.
            var row = Panel("Team" + i, root, (team == 0 ? Blue : Negative).WithAlpha(0.35f));
            row.RaycastTarget = false;
            row.GameObject.At(Centre, new Vector2(x, team == 0 ? 130f : -150f), new Vector2(216f, 240f));
            icons[i] = Portrait("HeroIcon" + i, root, new Vector2(x, team == 0 ? 130f : -150f), new Vector2(200f, 224f));
        }

        // -10 is the midpoint between the rows at 130 and -150.
        Text("Versus", root, "VS", 40f, Alignment.MiddleCenter, Accent, bold: true).GameObject.At(Centre, new Vector2(0f, -10f), new Vector2(120f, 50f));
        screen.heroIcons = icons;
        return screen.GameObject;
    }

    // A ready screen covers the loading arena with its title.
    private static T ReadyScreen<T>(string name) where T : Component, new()
    {
        // Background and title go in before the caller adds anything, so the caller's parts are
        // drawn over them. The component is returned, not its object, so that the caller can fill
        // its fields.
        var screen = Screen<T>(name);
        Cover(screen.GameObject);
        Panel("Background", screen.Transform, Ink, sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        Text("Title", screen.Transform, "GET READY", 44f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.At(Top, new Vector2(0f, -28f), new Vector2(700f, 60f));
        return screen;
    }

    /// <summary>
    /// Builds one seat of a ready screen and binds its layers to a HeroIcon. They are made from the
    /// bottom up: border, background, highlight, icon, name. Changing the order would let one layer
    /// hide another.
    /// </summary>
    private static HeroIcon Portrait(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = Group(name, parent);
        go.At(Centre, position, size);
        var icon = go.AddComponent<HeroIcon>();
        // The border lies under the card and shows around it while the player is not ready.
        icon.m_Border = Panel("m_Border", go.Transform, Accent);
        icon.m_Border.RaycastTarget = false;
        // Negative insets push the border 5 past the card on each side, so a card of 200 by 224
        // gets a border of 210 by 234. Without them the background, which has the card's size,
        // would cover it.
        icon.m_Border.GameObject.Stretch(BottomLeft, TopRight, new Vector4(-5f, -5f, -5f, -5f));
        icon.m_Background = Panel("m_Background", go.Transform, PanelMid);
        icon.m_Background.RaycastTarget = false;
        icon.m_Background.GameObject.Stretch(BottomLeft, TopRight);
        icon.m_HighLight = Panel("m_HighLight", go.Transform, Accent.WithAlpha(0.35f));
        icon.m_HighLight.RaycastTarget = false;
        icon.m_HighLight.GameObject.Stretch(BottomLeft, TopRight);
        icon.m_Icon = Icon("m_Icon", go.Transform, null);
        icon.m_Icon.Enabled = false; // until a player takes the seat
        icon.m_Icon.GameObject.At(Top, new Vector2(0f, -12f), new Vector2(160f, 160f));
        icon.m_PlayerName = Text("m_PlayerName", go.Transform, "", 20f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        // Both anchors lie on the bottom edge, so the insets alone set the height: from 8 to 40
        // above the edge. The icon ends 172 below the top, which is 52 above the bottom of a 224
        // card, so 12 units stay free between them.
        icon.m_PlayerName.GameObject.Stretch(BottomLeft, BottomRight, new Vector4(8f, 8f, 8f, -40f));
        return icon;
    }

    // ---- Survival display ----------------------------------------------------------------------------------------

    public static GameObject SurvivalInGame()
    {
        // No background is built, because the match has to stay visible behind the display. The
        // two counters are 130 wide and stand 150 apart, which leaves 20 between them.
        var screen = Screen<SurvivalInGameUI>(Constant.UI_SURVIVAL_INGAME_UI);
        var root = screen.Transform;
        KillFeed(screen, root);
        screen.txtAliveCount = Counter("Alive", root, "ALIVE", new Vector2(-40f, -20f), Positive);
        screen.txtKillCount = Counter("Kills", root, "KILLS", new Vector2(-190f, -20f), Negative);
        return screen.GameObject;
    }

    /// <summary>
    /// Puts the clock at the top centre with a team counter and a row of player images on either
    /// side, the kill feed below, and two hidden panels in the middle.
    /// </summary>
    public static GameObject BountyInGame()
    {
        var screen = Screen<BountyInGameUI>(Constant.UI_BOUNTY_INGAME_UI);
        var root = screen.Transform;
        // The feed moves down from its default of -20, because the counters fill the top centre as
        // far as 16 + 76 = 92.
        KillFeed(screen, root, y: -100f);
        var clock = Panel("MatchTime", root, PanelDark.WithAlpha(0.85f));
        clock.RaycastTarget = false;
        clock.GameObject.At(Top, new Vector2(0f, -16f), new Vector2(150f, 64f));
        screen.txtMatchTime = Text("txtMatchTime", clock.Transform, "02:00", 32f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.txtMatchTime.GameObject.Stretch(BottomLeft, TopRight);
        // The counters mirror each other around the clock, whose edges lie at -75 and 75. The
        // Right pivot sets this box's right edge at -95 and the Left pivot sets the next one's
        // left edge at 95, so both stay 20 clear of it.
        screen.txtKillCount_1 = Counter("OwnScrolls", root, "OURS", new Vector2(-95f, -16f), Blue, Top, Right);
        screen.txtKillCount_2 = Counter("OtherScrolls", root, "THEIRS", new Vector2(95f, -16f), Negative, Top, Left);
        var images = new Image[2 * TeamFightReadyUI.TEAM_SIZE];
        for (var i = 0; i < images.Length; i++)
        {
            // The first half of the array goes to the left and the second to the right, both
            // counted outward from the clock. With a TEAM_SIZE of 3, i = 4 is place 1 on the
            // right, at x = 260 + 54 = 314. The innermost image begins at 236, past the counter's
            // outer edge at 225.
            var side = i < TeamFightReadyUI.TEAM_SIZE ? -1f : 1f;
            var place = i % TeamFightReadyUI.TEAM_SIZE;
            images[i] = Icon("playerImage" + i, root, null);
            images[i].GameObject.At(Top, new Vector2(side * (260f + place * 54f), -24f), new Vector2(48f, 48f));
        }

        screen.playerImages = images;
        // Both panels take the same spot and start hidden; shown together they would overlap.
        screen.CountDownPanel = Centred("CountDownPanel", root, out screen.txtCountdownCount, 52f);
        screen.BackInPanel = Centred("BackInPanel", root, out screen.txtBackInCount, 64f);
        // The caption shares the panel with the count: it is aligned to the top, 8 units in, while
        // the count stays in the middle.
        Text("caption", screen.BackInPanel.Transform, "BACK IN", 20f, Alignment.UpperCenter, TextMuted, bold: true)
            .GameObject.Stretch(BottomLeft, TopRight, new Vector4(0f, 0f, 0f, 8f));
        return screen.GameObject;
    }

    /// <summary>
    /// Returns the panel, which is what gets shown and hidden, and writes its label through the out
    /// parameter straight into the caller's field. The label starts empty and the panel hidden.
    /// </summary>
    private static GameObject Centred(string name, Transform parent, out Label? text, float size)
    {
        var panel = Panel(name, parent, PanelDark.WithAlpha(0.85f));
        panel.RaycastTarget = false;
        panel.GameObject.At(Centre, new Vector2(0f, 140f), new Vector2(360f, 110f));
        text = Text("text", panel.Transform, "", size, Alignment.MiddleCenter, TextLight, bold: true);
        text.GameObject.Stretch(BottomLeft, TopRight);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>
    /// Only the number's label is returned, since the caption and the panel stay as built. The
    /// anchor is nullable because TopRight is no compile-time constant and so cannot be the
    /// parameter's default; null stands for it.
    /// </summary>
    private static Label Counter(string name, Transform parent, string caption, Vector2 position, Color accent,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var panel = Panel(name, parent, PanelDark.WithAlpha(0.8f));
        panel.RaycastTarget = false;
        panel.GameObject.At(anchor ?? TopRight, position, new Vector2(130f, 76f));
        // Only the X of the given pivot counts; Y becomes 1, so the box hangs from its top edge
        // whatever is passed. Without a pivot, the one in place after At stays.
        if (pivot is { } p) panel.RectTransform.Pivot = new Vector2(p.X, 1f);
        Text("caption", panel.Transform, caption, 16f, Alignment.MiddleCenter, accent, bold: true)
            .GameObject.Stretch(Left, TopRight, new Vector4(0f, 0f, 0f, 4f));
        var value = Text("value", panel.Transform, "0", 32f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        // The top inset of -6 lets the number reach past the middle into the caption's half: 38 -
        // 4 + 6 gives it 40 units of height.
        value.GameObject.Stretch(BottomLeft, Right, new Vector4(0f, 4f, 0f, -6f));
        return value;
    }

    /// <summary>
    /// Builds two hidden panels on the same spot: one names a killer and a victim, the other shows
    /// a victim's image with a reason. It takes the base type InGameUI, so both displays can use
    /// it. y is measured from the top edge and is negative downward.
    /// </summary>
    private static void KillFeed(InGameUI screen, Transform root, float y = -20f)
    {
        var kill = Panel("panelKillInfo", root, PanelDark.WithAlpha(0.85f));
        kill.RaycastTarget = false;
        kill.GameObject.At(Top, new Vector2(0f, y), new Vector2(520f, 72f));
        screen.panelKillInfo = kill.GameObject;
        screen.killerImg = Icon("killerImg", kill.Transform, null);
        screen.killerImg.GameObject.At(Left, new Vector2(8f, 0f), new Vector2(60f, 60f));
        screen.txtKillerName = Text("txtKillerName", kill.Transform, "", 20f, Alignment.MiddleLeft, Positive, bold: true, literal: true);
        // The name starts 8 units after the image, which ends at 68. The victim's side repeats
        // these distances from the right edge.
        screen.txtKillerName.GameObject.At(Left, new Vector2(76f, 0f), new Vector2(170f, 40f));
        Text("killed", kill.Transform, "KO", 18f, Alignment.MiddleCenter, Accent, bold: true).GameObject.At(Centre, Vector2.Zero, new Vector2(40f, 30f));
        screen.txtVictimName = Text("txtVictimName", kill.Transform, "", 20f, Alignment.MiddleRight, Negative, bold: true, literal: true);
        screen.txtVictimName.GameObject.At(Right, new Vector2(-76f, 0f), new Vector2(170f, 40f));
        screen.victimImg = Icon("victimImg", kill.Transform, null);
        screen.victimImg.GameObject.At(Right, new Vector2(-8f, 0f), new Vector2(60f, 60f));
        kill.GameObject.SetActive(false);

        var system = Panel("panelSystemKillInfo", root, PanelDark.WithAlpha(0.85f));
        system.RaycastTarget = false;
        system.GameObject.At(Top, new Vector2(0f, y), new Vector2(520f, 72f));
        screen.panelSystemKillInfo = system.GameObject;
        screen.systemVictimImg = Icon("systemVictimImg", system.Transform, null);
        screen.systemVictimImg.GameObject.At(Left, new Vector2(8f, 0f), new Vector2(60f, 60f));
        // The reason is the game's own text; the name put into it is plain and capped, and the label shows it literally.
        screen.txtReason = Text("txtReason", system.Transform, "", 22f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        // The left inset of 76 keeps the reason clear of the image, which ends at 68.
        screen.txtReason.GameObject.Stretch(BottomLeft, TopRight, new Vector4(76f, 0f, 12f, 0f));
        system.GameObject.SetActive(false);
    }

    // ---- Results -------------------------------------------------------------------------------------------------

    public static GameObject GameOver()
    {
        // Shows the result of a single player: banner, rank, a card with hero, name and rewards, a
        // line for errors, and the common buttons.
        var screen = Screen<GameOverUI>(Constant.UI_GAME_OVER);
        Cover(screen.GameObject);
        var root = screen.Transform;
        Panel("Background", root, Ink.WithAlpha(0.92f), sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        // Both banners are built on the same spot and left active. The defeat banner is made later
        // and covers the other, so one has to be hidden before the screen reads properly.
        screen.frame_victory = Banner("frame_victory", root, "VICTORY", Accent);
        screen.frame_defeat = Banner("frame_defeat", root, "DEFEAT", Negative);
        screen.rankText = Text("rankText", root, "", 40f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.rankText.GameObject.At(Top, new Vector2(0f, -150f), new Vector2(300f, 56f));

        var card = Panel("Card", root, PanelMid).GameObject;
        card.At(Centre, new Vector2(0f, -10f), new Vector2(560f, 300f));
        screen.hero = Icon("hero", card.Transform, null);
        screen.hero.GameObject.At(Left, new Vector2(24f, 10f), new Vector2(200f, 200f));
        screen.mvp_img = Pill("mvp_img", card.Transform, Accent, "MVP", TopLeft, new Vector2(16f, -16f), new Vector2(80f, 32f));
        screen.m_NickName = Text("m_NickName", card.Transform, "", 28f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
        screen.m_NickName.GameObject.At(TopLeft, new Vector2(250f, -30f), new Vector2(290f, 44f));
        // The rows start at 250, right of the hero image that ends at 224, and stand 14 apart: the
        // first ends 156 below the card's top and the second begins at 170. The row itself is kept
        // beside its label, so it can be hidden as a whole.
        screen.trophy = RewardRow("trophy", card.Transform, SpritePaths.Trophy, new Vector2(250f, -100f), out screen.m_TrophyCount);
        screen.coin = RewardRow("coin", card.Transform, SpritePaths.Gold, new Vector2(250f, -170f), out screen.m_CoinCount);
        screen.errorText = Text("errorText", root, "", 20f, Alignment.MiddleCenter, Negative, literal: true);
        screen.errorText.GameObject.At(Centre, new Vector2(0f, -190f), new Vector2(900f, 40f));
        // Hidden until there is a message. The line starts at -170, just under the card, whose
        // lower edge is at -10 - 150 = -160.
        screen.errorText.GameObject.SetActive(false);

        ResultButtons(screen, root);
        return screen.GameObject;
    }

    /// <summary>
    /// Shows the result of two teams. It differs from GameOver in having a row of player cards and
    /// a total for each team, and it has no rank and no line for errors.
    /// </summary>
    public static GameObject BountyGameOver()
    {
        var screen = Screen<BountyGameOverUI>(Constant.UI_BOUNTY_GAME_OVER);
        Cover(screen.GameObject);
        var root = screen.Transform;
        Panel("Background", root, Ink.WithAlpha(0.92f), sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        screen.frame_victory = Banner("frame_victory", root, "VICTORY", Accent);
        screen.frame_defeat = Banner("frame_defeat", root, "DEFEAT", Negative);
        screen.rewardTrophyObject = RewardRow("rewardTrophyObject", root, SpritePaths.Trophy, new Vector2(420f, -150f), out screen.rewardTrophyCount, TopLeft);
        screen.rewardCoinObject = RewardRow("rewardCoinObject", root, SpritePaths.Gold, new Vector2(680f, -150f), out screen.rewardCoinCount, TopLeft);
        // Rows 200 high at 90 and -130 leave 20 between them: the upper one ends at -10 and the
        // lower one begins at -30.
        screen.friendIcons = CardRow("Friends", root, 90f, Blue, out screen.friendTotalPointText);
        screen.enemyIcons = CardRow("Enemies", root, -130f, Negative, out screen.enemyTotalPointText);
        ResultButtons(screen, root);
        return screen.GameObject;
    }

    /// <summary>
    /// Lays out one team: the panel with its total on the left, then the cards, returned in order
    /// from left to right. The total's label goes out through the last parameter.
    /// </summary>
    private static BountyGameoverPlayerIcon[] CardRow(string name, Transform root, float y, Color team, out Label? total)
    {
        var row = Group(name, root);
        row.At(Centre, new Vector2(0f, y), new Vector2(1160f, 200f));
        var points = Panel("Points", row.Transform, team);
        points.RaycastTarget = false;
        points.GameObject.At(Left, Vector2.Zero, new Vector2(120f, 120f));
        total = Text("TotalPoint", points.Transform, "0", 40f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
        total.GameObject.Stretch(BottomLeft, TopRight);
        var cards = new BountyGameoverPlayerIcon[TeamCards];
        for (var i = 0; i < cards.Length; i++)
        {
            // Cards of 320 on steps of 340: the third starts at 820 and ends at 1140, inside the
            // row's 1160. A fourth would start at 1160, so raising TeamCards also needs a wider
            // row.
            cards[i] = Card("Card" + i, row.Transform, new Vector2(140f + i * 340f, 0f));
        }

        return cards;
    }

    /// <summary>
    /// The component sits on the background panel's own object, so the card is one object with its
    /// parts below it. Texts and buttons start at 134, right of the image that ends at 122.
    /// </summary>
    private static BountyGameoverPlayerIcon Card(string name, Transform parent, Vector2 position)
    {
        var background = Panel(name, parent, PanelMid);
        background.RaycastTarget = false;
        var go = background.GameObject;
        go.At(Left, position, new Vector2(320f, 190f));
        var card = go.AddComponent<BountyGameoverPlayerIcon>();
        card.heroIcon = Icon("heroIcon", go.Transform, null);
        card.heroIcon.GameObject.At(Left, new Vector2(12f, 10f), new Vector2(110f, 110f));
        card.imgMVPGO = Pill("imgMVPGO", go.Transform, Accent, "MVP", TopLeft, new Vector2(8f, -8f), new Vector2(64f, 26f));
        card.userName = Text("userName", go.Transform, "", 20f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
        card.userName.GameObject.At(TopLeft, new Vector2(134f, -14f), new Vector2(176f, 30f));
        // Captions and field names differ: trophyText stands beside SCROLLS and deadText beside
        // KILLS, and the caption is what the player reads. The last row ends 140 below the top,
        // and the buttons begin at 190 - 46 = 144, so another row does not fit.
        card.levelText = Stat(go.Transform, "levelText", "LV", new Vector2(134f, -52f));
        card.trophyText = Stat(go.Transform, "trophyText", "SCROLLS", new Vector2(134f, -82f));
        card.deadText = Stat(go.Transform, "deadText", "KILLS", new Vector2(134f, -112f));
        card.addFriendButton = Button("addFriendButton", go.Transform, "+ FRIEND", Positive, 16f);
        card.addFriendButton.GameObject.At(BottomLeft, new Vector2(134f, 10f), new Vector2(86f, 36f));
        // Read from the catalog of the current world, so the card depends on which world is
        // current when it is built.
        card.addedSprite = ResourceCatalog.Of(World.Current).Load<Sprite>(UiShapes.RoundedPanel);
        card.reportButton = Button("reportButton", go.Transform, "REPORT", Negative, 16f);
        card.reportButton.GameObject.At(BottomLeft, new Vector2(226f, 10f), new Vector2(86f, 36f));
        return card;
    }

    /// <summary>
    /// Caption and value fill the same 176 units and stay apart only by their alignment, left and
    /// right, so a very long value would run into the caption. The given name goes to the value's
    /// object, and its parent gets the suffix Row.
    /// </summary>
    private static Label Stat(Transform parent, string name, string caption, Vector2 position)
    {
        var row = Group(name + "Row", parent);
        row.At(TopLeft, position, new Vector2(176f, 28f));
        Text("caption", row.Transform, caption, 15f, Alignment.MiddleLeft, TextMuted).GameObject.Stretch(BottomLeft, TopRight);
        var value = Text(name, row.Transform, "0", 18f, Alignment.MiddleRight, TextLight, bold: true, literal: true);
        value.GameObject.Stretch(BottomLeft, TopRight);
        return value;
    }

    private static GameObject Banner(string name, Transform parent, string caption, Color color)
    {
        var banner = Panel(name, parent, color).GameObject;
        banner.At(Top, new Vector2(0f, -40f), new Vector2(520f, 96f));
        // Panel puts an Image on the object it makes, and the ! relies on that.
        banner.GetComponent<Image>()!.RaycastTarget = false;
        Caption(banner.Transform, caption, 56f, Ink);
        return banner;
    }

    /// <summary>
    /// Returns the whole row and writes the count's label through the out parameter. The anchor is
    /// null by default and then becomes the parent's top left corner.
    /// </summary>
    private static GameObject RewardRow(string name, Transform parent, string sprite, Vector2 position, out Label? count, Vector2? anchor = null)
    {
        var row = Panel(name, parent, PanelDark).GameObject;
        row.At(anchor ?? TopLeft, position, new Vector2(240f, 56f));
        row.GetComponent<Image>()!.RaycastTarget = false;
        Icon("icon", row.Transform, sprite).GameObject.At(Left, new Vector2(8f, 0f), new Vector2(44f, 44f));
        count = Text("count", row.Transform, "", 28f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
        // The left inset is the icon's offset of 8 and width of 44, plus 12 of space.
        count.GameObject.Stretch(BottomLeft, TopRight, new Vector4(64f, 0f, 8f, 0f));
        return row;
    }

    /// <summary>
    /// Takes the base type ResultScreen, so both result screens get the same three buttons at the
    /// same places. Widths of 240, 280 and 240 around -300, 0 and 300 leave gaps of 40.
    /// </summary>
    private static void ResultButtons(ResultScreen screen, Transform root)
    {
        screen.exitButton = Button("exitButton", root, "BACK", PanelLight, 26f);
        screen.exitButton.GameObject.At(Bottom, new Vector2(-300f, 40f), new Vector2(240f, 72f));
        screen.playAgainButton = Button("playAgainButton", root, "PLAY AGAIN", Play, 26f);
        screen.playAgainButton.GameObject.At(Bottom, new Vector2(0f, 40f), new Vector2(280f, 72f));
        screen.shareButton = Button("shareButton", root, "SHARE", Blue, 26f);
        screen.shareButton.GameObject.At(Bottom, new Vector2(300f, 40f), new Vector2(240f, 72f));
    }

    // ---- Report ----------------------------------------------------------------------------------------------------

    public static GameObject Report()
    {
        var (screen, _, window) = DialogLayouts.Dialog<ReportUI>(Constant.REPORT_UI, ReportOrder, PanelMid, new Vector2(520f, 420f));
        Text("Title", window.Transform, "REPORT PLAYER", 28f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -60f, 0f, 0f));
        var reasons = Group("Reasons", window.Transform);
        // The insets leave 440 by 250 of the window's 520 by 420, clear of the title above and the
        // two buttons below.
        reasons.Stretch(BottomLeft, TopRight, new Vector4(40f, 100f, 40f, 70f));
        for (var i = 0; i < ReportReasons.Length; i++)
        {
            var button = Button("Reason" + i, reasons.Transform, "", PanelLight, 20f);
            // Buttons of 50 on steps of 58: the fourth ends at 224 of the group's 250. A fifth
            // reason would end at 282, only 68 above the window's bottom, and overlap the Cancel
            // and Report buttons, which reach up to 80.
            button.GameObject.At(Top, new Vector2(0f, -i * 58f), new Vector2(420f, 50f));
            // The mark has to lie under the text, so the button is made with an empty caption and
            // the real one is added after the mark.
            var mark = Panel("imgSelected", button.Transform, Accent.WithAlpha(0.45f)).GameObject;
            mark.Stretch(BottomLeft, TopRight, new Vector4(-3f, -3f, -3f, -3f));
            // The mark covers the whole button, so it must let the pointer through.
            mark.GetComponent<Image>()!.RaycastTarget = false;
            mark.SetActive(false);
            Caption(button.Transform, ReportReasons[i], 20f);
            var radio = button.GameObject.AddComponent<RadioButton>();
            // The value is the displayed text itself, so rewording a reason also changes the value
            // that stands for it.
            radio.value = ReportReasons[i];
            radio.imgSelected = mark;
        }

        // The group lists the buttons below it when it is made, so it comes after them.
        screen.radioGroup = reasons.AddComponent<RadioGroup>();
        screen.closeButton = Button("closeButton", window.Transform, "Cancel", Negative, 22f);
        screen.closeButton.GameObject.At(Bottom, new Vector2(-120f, 24f), new Vector2(200f, 56f));
        screen.confirmButton = Button("confirmButton", window.Transform, "Report", Positive, 22f);
        screen.confirmButton.GameObject.At(Bottom, new Vector2(120f, 24f), new Vector2(200f, 56f));
        return screen.GameObject;
    }

    /// <summary>
    /// Gives a screen its own canvas at CoverOrder. OverrideSorting makes that order count even
    /// under a parent canvas; without it the screen would be sorted along with its parent. The
    /// displays shown during play do not use it.
    /// </summary>
    private static void Cover(GameObject screen)
    {
        var canvas = screen.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = CoverOrder;
    }
}
