/*
 * Builds the object trees of the trophy road, one road step, the league screen and the
 * leaderboard. Register hands the public builders to the catalog under their keys. A builder makes
 * the visible parts and stores the ones that change in fields of the screen or row component, so
 * layout and behaviour meet in those fields. League takes its scrolled list from
 * QuestLayouts.ScrollList and keeps one hidden row of each kind as a template, whereas Leaderboard
 * builds its rows and podium places up front.
 */
using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>Templates of the progression screens: the trophy road with its step, the league screen and the leaderboard. World's thread.</summary>
internal static class ProgressLayouts
{
    /// <summary>How many lines the leaderboard shows, and how many podium places.</summary>
    public const int LeaderboardRows = 8;
    /// <summary>
    /// Sizes the array of places and bounds the podium loop, whose xs and order arrays hold three
    /// entries each; a higher count needs both extended, or the loop indexes past their end.
    /// </summary>
    public const int PodiumPlaces = 3;

    /// <summary>
    /// The width serves the step and its road segment alike, and the height also sets the height of
    /// the scrolled panel, so they stay matched when it changes.
    /// </summary>
    private static readonly Vector2 StepSize = new(210f, 420f);

    public static void Register(ResourceCatalog catalog)
    {
        UIManager.RegisterTemplate(catalog, Constant.UI_TROPHYROAD, TrophyRoad);
        catalog.RegisterTemplate(TrophyRoadItem.TEMPLATE, TrophyRoadStep);
        UIManager.RegisterTemplate(catalog, Constant.UI_LEAGUE, League);
        UIManager.RegisterTemplate(catalog, Constant.UI_LEADERBOARD, Leaderboard);
    }

    /// <summary>
    /// Nests a wide panel in a masked viewport that scrolls sideways. The panel holds no steps yet:
    /// the screen component gets its layout group through the panel field, and a step is a template
    /// of its own.
    /// </summary>
    public static GameObject TrophyRoad()
    {
        var (screen, back) = Menu<TrophyRoadUI>(Constant.UI_TROPHYROAD, "TROPHY ROAD", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;
        var viewport = Panel("Viewport", root, PanelDark).GameObject;
        viewport.Stretch(BottomLeft, TopRight, new Vector4(40f, 40f, 40f, 110f));
        viewport.AddComponent<Mask>().ShowMaskGraphic = true;
        var panel = Group("panel", viewport.Transform);
        var rt = panel.Rect();
        rt.AnchorMin = Centre;
        rt.AnchorMax = Centre;
        rt.Pivot = Centre;
        rt.SizeDelta = new Vector2(0f, StepSize.Y);
        var road = panel.AddComponent<HorizontalLayoutGroup>();
        road.Spacing = 0f;
        road.ChildAlignment = Alignment.UpperLeft;
        // The group places the steps but leaves their sizes alone, so each keeps the 210 by 420
        // that its template gives it; with no spacing the road segments touch.
        road.ChildControlWidth = false;
        road.ChildControlHeight = false;
        road.ChildForceExpandWidth = false;
        road.ChildForceExpandHeight = false;
        // Grows the panel from its starting width of zero to the total width of its steps, which
        // gives the scroll rect something to scroll: ten steps make 10 × 210 = 2100.
        panel.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = rt;
        scroll.Viewport = viewport.Rect();
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovement.Clamped;
        screen.panel = road;

        // The player's marker, moved under the active step.
        var marker = Panel("playerTrophyObj", root, Accent).GameObject;
        marker.At(Top, Vector2.Zero, new Vector2(150f, 44f));
        marker.GetComponent<Image>()!.RaycastTarget = false;
        Icon("trophy", marker.Transform, SpritePaths.Trophy).GameObject.At(Left, new Vector2(6f, 0f), new Vector2(36f, 36f));
        screen.playerTrophyTxt = Text("playerTrophyTxt", marker.Transform, "0", 24f, Alignment.MiddleCenter, Ink, bold: true);
        screen.playerTrophyTxt.GameObject.Stretch(BottomLeft, TopRight, new Vector4(40f, 0f, 6f, 0f));
        marker.SetActive(false);
        screen.playerTrophyObj = marker;
        return screen.GameObject;
    }

    /// <summary>
    /// Stacks three bands from the top of a step of 420: the trophy figure from 14 to 54, the
    /// scaleZone from 66 to 282 and the road segment from 310 to 336. Moving or growing one band
    /// needs a check against the next.
    /// </summary>
    public static GameObject TrophyRoadStep()
    {
        var step = UI.CreateObject("TrophyRoadItem");
        step.At(Top, Vector2.Zero, StepSize);
        var item = step.AddComponent<TrophyRoadItem>();
        var trophies = Group("Trophies", step.Transform);
        trophies.At(Top, new Vector2(0f, -14f), new Vector2(180f, 40f));
        Icon("trophy", trophies.Transform, SpritePaths.Trophy).GameObject.At(Left, Vector2.Zero, new Vector2(36f, 36f));
        item.trophyTxt = Text("trophyTxt", trophies.Transform, "", 26f, Alignment.MiddleCenter, Accent, bold: true);
        item.trophyTxt.GameObject.Stretch(BottomLeft, TopRight, new Vector4(36f, 0f, 0f, 0f));

        var zone = Group("scaleZone", step.Transform);
        zone.At(Top, new Vector2(0f, -66f), new Vector2(186f, 216f));
        // Glow, button and check all hang under this object, so scaling it alone would carry them
        // together while the trophy figure and the road segment keep their size.
        item.scaleZone = zone;
        var glow = Panel("glow", zone.Transform, Play).GameObject;
        glow.Stretch(BottomLeft, TopRight, new Vector4(-6f, -6f, -6f, -6f));
        glow.GetComponent<Image>()!.RaycastTarget = false;
        item.glow = glow;
        item.button = Button("button", zone.Transform, "", PanelLight);
        item.button.GameObject.Stretch(BottomLeft, TopRight);
        item.icon = Icon("icon", item.button.Transform, null);
        item.icon.GameObject.At(Top, new Vector2(0f, -12f), new Vector2(110f, 110f));
        item.desc = Text("desc", item.button.Transform, "", 20f, Alignment.MiddleCenter, TextLight, bold: true);
        // Anchored to the bottom edge, with a negative top inset that lifts the upper side: the
        // box runs from 8 to 80 above the edge, 72 high, and so stays below the icon.
        item.desc.GameObject.Stretch(BottomLeft, BottomRight, new Vector4(6f, 8f, 6f, -80f));
        var check = Icon("check", zone.Transform, UiShapes.Circle, Positive);
        check.GameObject.At(TopRight, new Vector2(10f, 10f), new Vector2(46f, 46f));
        Caption(check.Transform, "✓", 26f);
        item.check = check.GameObject;

        // The road: one segment per step, joined end to end.
        var bar = Group("Road", step.Transform);
        bar.At(Top, new Vector2(0f, -310f), new Vector2(StepSize.X, 26f));
        item.pgBar = Bar(bar.Transform, Positive);
        return step;
    }

    public static GameObject League()
    {
        var (screen, back) = Menu<LeagueUI>(Constant.UI_LEAGUE, "LEAGUE", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;
        screen.txtTimeLeft = Text("txtTimeLeft", root, "", 24f, Alignment.MiddleRight, TextLight);
        screen.txtTimeLeft.GameObject.At(TopRight, new Vector2(-40f, -30f), new Vector2(360f, 44f));

        // The main ranks, scrolled vertically.
        var ranks = Group("Ranks", root);
        ranks.At(TopLeft, new Vector2(40f, -100f), new Vector2(700f, 590f));
        var (scroll, content) = QuestLayouts.ScrollList(ranks.Transform, "scrollView", Vector4.Zero);
        screen.scrollView = scroll;
        screen.scrollContent = content;
        // The template hangs under the root and not under the content, where the content's layout
        // group would have to deal with it among the real rows.
        screen.itemTemplate = LeagueRow(root);

        // The nearby ranks over the player's progress.
        var near = Panel("Progress", root, PanelMid).GameObject;
        near.At(TopRight, new Vector2(-40f, -100f), new Vector2(460f, 590f));
        Text("Caption", near.Transform, "YOUR PROGRESS", 22f, Alignment.MiddleCenter, TextMuted, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -44f, 0f, 6f));
        var barHolder = Group("progressBar", near.Transform);
        barHolder.At(Bottom, new Vector2(0f, 24f), new Vector2(400f, 28f));
        screen.imgProgress = Bar(barHolder.Transform, Accent);
        var progress = Group("progressContent", near.Transform);
        var prt = progress.Rect();
        prt.AnchorMin = BottomLeft;
        prt.AnchorMax = TopRight;
        // Keeps the column clear of the caption above and the bar below, which ends 52 above the
        // bottom edge (24 + 28). Of the panel's 590 this leaves 590 − 70 − 56 = 464, room for four
        // progress rows (4 × 104 + 3 × 8 = 440); nothing here scrolls or masks a fifth.
        prt.OffsetMin = new Vector2(16f, 70f);
        prt.OffsetMax = new Vector2(-16f, -56f);
        var column = progress.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8f;
        column.ChildAlignment = Alignment.UpperCenter;
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        screen.progressContent = prt;
        screen.progressTemplate = ProgressRow(root);
        return screen.GameObject;
    }

    /// <summary>
    /// The three figures are 115 wide each, so the offsets 320, 440 and 555 fill the row up to its
    /// right edge: 555 + 115 = 670. The row itself fits the 700 wide list with its padding of 10 on
    /// either side.
    /// </summary>
    private static LeagueItem LeagueRow(Transform parent)
    {
        var panel = Panel("LeagueItem", parent, PanelMid).GameObject;
        panel.At(Top, Vector2.Zero, new Vector2(670f, 96f));
        var row = panel.AddComponent<LeagueItem>();
        row.img_rank = Icon("img_rank", panel.Transform, null);
        row.img_rank.GameObject.At(Left, new Vector2(10f, 0f), new Vector2(84f, 84f));
        row.name_txt = Text("name_txt", panel.Transform, "", 28f, Alignment.MiddleLeft, TextLight, bold: true);
        row.name_txt.GameObject.At(Left, new Vector2(110f, 0f), new Vector2(200f, 60f));
        row.thorpy_txt = Figure(panel.Transform, "thorpy_txt", SpritePaths.Trophy, 320f);
        row.jade_txt = Figure(panel.Transform, "jade_txt", SpritePaths.Jade, 440f);
        row.gold_txt = Figure(panel.Transform, "gold_txt", SpritePaths.Gold, 555f);
        panel.SetActive(false);
        return row;
    }

    private static LeagueProgressItem ProgressRow(Transform parent)
    {
        var panel = Panel("LeagueProgressItem", parent, PanelLight).GameObject;
        panel.At(Top, Vector2.Zero, new Vector2(360f, 104f));
        var row = panel.AddComponent<LeagueProgressItem>();
        row.img_rank = Icon("img_rank", panel.Transform, null);
        row.img_rank.GameObject.At(Left, new Vector2(8f, 0f), new Vector2(88f, 88f));
        row.name_txt = Text("name_txt", panel.Transform, "", 24f, Alignment.MiddleLeft, TextLight, bold: true);
        row.name_txt.GameObject.At(TopLeft, new Vector2(108f, -10f), new Vector2(240f, 40f));
        // A top other than zero makes Figure hang from the row's upper edge; 52 down puts it just
        // under the name, which ends at 50.
        row.thorpy_txt = Figure(panel.Transform, "thorpy_txt", SpritePaths.Trophy, 108f, -52f);
        panel.SetActive(false);
        return row;
    }

    // An icon and a figure beside it, at a left offset within a row.
    private static Label Figure(Transform row, string name, string icon, float left, float top = 0f)
    {
        var group = Group(name + "Group", row);
        // Zero stands for centred vertically on the row, and any other top is measured from the
        // upper edge, negative going down.
        group.At(top == 0f ? Left : TopLeft, new Vector2(left, top), new Vector2(115f, 40f));
        Icon("icon", group.Transform, icon).GameObject.At(Left, Vector2.Zero, new Vector2(34f, 34f));
        var value = Text(name, group.Transform, "", 22f, Alignment.MiddleLeft, TextLight, bold: true);
        value.GameObject.Stretch(BottomLeft, TopRight, new Vector4(40f, 0f, 0f, 0f));
        return value;
    }

    public static GameObject Leaderboard()
    {
        var (screen, back) = Menu<LeaderboardUI>(Constant.UI_LEADERBOARD, "LEADERBOARD", "back_btn");
        var root = screen.GameObject.Transform;
        screen.back_btn = back;
        screen.youRank = Text("youRank", root, "", 26f, Alignment.MiddleRight, Accent, bold: true);
        screen.youRank.GameObject.At(TopRight, new Vector2(-40f, -30f), new Vector2(320f, 44f));

        // The podium: second, first, third from the left, the first raised.
        var podium = Panel("Podium", root, PanelDark).GameObject;
        podium.At(TopLeft, new Vector2(40f, -100f), new Vector2(460f, 590f));
        var places = new LeaderboardTopPlayer[PodiumPlaces];
        float[] xs = [-150f, 0f, 150f];
        // Maps a slot from the left to a place counted from zero: slot 0 holds place 1 (second),
        // slot 1 place 0 (first) and slot 2 place 2 (third).
        int[] order = [1, 0, 2];
        for (var slot = 0; slot < PodiumPlaces; slot++)
        {
            var place = order[slot];
            var raise = place == 0 ? 60f : 0f;
            var entry = Panel("TopPlayer" + (place + 1).ToString(CultureInfo.InvariantCulture), podium.Transform, PanelMid).GameObject;
            entry.At(Centre, new Vector2(xs[slot], raise), new Vector2(140f, 300f));
            var top = entry.AddComponent<LeaderboardTopPlayer>();
            Icon("medal", entry.Transform, SpritePaths.Medal(place + 1)).GameObject.At(Top, new Vector2(0f, -6f), new Vector2(56f, 56f));
            top.image = Icon("image", entry.Transform, Constant.ICON_DEFAULT_AVATAR);
            top.image.GameObject.At(Top, new Vector2(0f, -68f), new Vector2(110f, 110f));
            top.playerName = Text("playerName", entry.Transform, "", 20f, Alignment.MiddleCenter, TextLight, bold: true, literal: true);
            top.playerName.GameObject.At(Top, new Vector2(0f, -186f), new Vector2(134f, 40f));
            top.trophyText = Figure(entry.Transform, "trophyText", SpritePaths.Trophy, 14f, -236f);
            // Stored by place and not by slot, so topPlayers[0] is first place although it is
            // built second.
            places[place] = top;
        }

        screen.topPlayers = places;

        var list = Group("Rows", root);
        list.At(TopRight, new Vector2(-40f, -100f), new Vector2(700f, 590f));
        Header(list.Transform);
        // Loaded once from the current world's catalog and shared by all rows through topImages.
        // Index 0 holds the first medal, and a row must not change the array, since the others
        // would see it.
        var medals = new Sprite?[SpritePaths.MedalCount];
        for (var i = 0; i < medals.Length; i++)
        {
            medals[i] = ResourceCatalog.Of(World.Current).Load<Sprite>(SpritePaths.Medal(i + 1));
        }

        var rows = new LeaderboardList[LeaderboardRows];
        for (var i = 0; i < rows.Length; i++)
        {
            var panel = Panel("LeaderboardList" + i.ToString(CultureInfo.InvariantCulture), list.Transform, i % 2 == 0 ? PanelMid : PanelDark).GameObject;
            // Rows step by 68 and are 62 high, which leaves gaps of 6 below the 40 kept for the
            // header. The eighth ends at 40 + 7 × 68 + 62 = 578 of the list's 590; a ninth would
            // run out of it.
            panel.At(Top, new Vector2(0f, -40f - i * 68f), new Vector2(700f, 62f));
            var row = panel.AddComponent<LeaderboardList>();
            row.topImages = medals;
            row.topImg = Icon("topImg", panel.Transform, null);
            row.topImg.GameObject.At(Left, new Vector2(16f, 0f), new Vector2(52f, 52f));
            // Rank and medal share a centre, 10 + 32 = 16 + 26 = 42 from the left, so the two lie
            // on top of each other when both are filled.
            row.rank = Text("rank", panel.Transform, "", 26f, Alignment.MiddleCenter, TextLight, bold: true);
            row.rank.GameObject.At(Left, new Vector2(10f, 0f), new Vector2(64f, 52f));
            row.name = Text("name", panel.Transform, "", 24f, Alignment.MiddleLeft, TextLight, bold: true, literal: true);
            row.name.GameObject.At(Left, new Vector2(96f, 0f), new Vector2(330f, 52f));
            row.trophy = Text("trophy", panel.Transform, "", 24f, Alignment.MiddleCenter, Accent, bold: true);
            row.trophy.GameObject.At(Left, new Vector2(440f, 0f), new Vector2(120f, 52f));
            row.wins = Text("wins", panel.Transform, "", 24f, Alignment.MiddleCenter, TextLight);
            row.wins.GameObject.At(Left, new Vector2(570f, 0f), new Vector2(120f, 52f));
            panel.SetActive(false);
            rows[i] = row;
        }

        screen.leaderboardItems = rows;
        return screen.GameObject;
    }

    /// <summary>
    /// Repeats the left offsets and widths of the row cells, so a column moved in the rows has to
    /// move here too. List and rows are both 700 wide, which lets the same offsets line up. The
    /// captions are 34 high and end above the first row at 40.
    /// </summary>
    private static void Header(Transform list)
    {
        (string Caption, float Left, float Width)[] columns = [("Place", 10f, 64f), ("Player", 96f, 330f), ("Trophies", 440f, 120f), ("Wins", 570f, 120f)];
        foreach (var (caption, left, width) in columns)
        {
            Text(caption, list, caption, 18f, caption == "Player" ? Alignment.MiddleLeft : Alignment.MiddleCenter, TextMuted, bold: true)
                .GameObject.At(TopLeft, new Vector2(left, 0f), new Vector2(width, 34f));
        }
    }
}
