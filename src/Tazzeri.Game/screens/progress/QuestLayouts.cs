/*
 * Builds the quest screen and the list and tab parts that other layouts can use, as the league
 * screen does with ScrollList. Quests makes the two tab buttons and calls Tab once for daily and
 * once for event; each panel stays hidden until QuestPanelUI.Show turns it on. Tab fills the
 * fields of that component, which later passes the hidden row template and the scroll content on
 * to keep one row per quest.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>Templates of the quest screen: two tabs of quest rows with the grand reward over them, and the list parts the season pass shares. World's thread.</summary>
internal static class QuestLayouts
{
    public static void Register(ResourceCatalog catalog) =>
        UIManager.RegisterTemplate(catalog, Constant.UI_QUEST_UI, Quests);

    public static GameObject Quests()
    {
        var (screen, back) = Menu<QuestUI>(Constant.UI_QUEST_UI, "QUESTS", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;

        var tabs = Group("Tabs", root);
        tabs.At(Top, new Vector2(0f, -96f), new Vector2(440f, 56f));
        // Each button is 210 wide and centred 112 off the middle, which leaves a gap of 14 between
        // them.
        screen.questItemButton = TabButton(tabs.Transform, "questItemButton", "DAILY", -112f, "daily");
        screen.eventItemButton = TabButton(tabs.Transform, "eventItemButton", "EVENT", 112f, "event");
        // The group lists the buttons below it when it is made, so it comes after them.
        tabs.AddComponent<RadioGroup>();

        screen.questPanel = Tab(root, "questPanel", daily: true);
        screen.eventPanel = Tab(root, "eventPanel", daily: false);
        return screen.GameObject;
    }

    /// <summary>A tab button of a radio group: a caption over a mark shown while selected.</summary>
    public static RadioButton TabButton(Transform parent, string name, string caption, float x, string value)
    {
        // The button gets no caption of its own: the caption is added after the mark, so that the
        // mark fills the button behind it and does not cover it.
        var button = Button(name, parent, "", PanelLight, 22f);
        button.GameObject.At(Centre, new Vector2(x, 0f), new Vector2(210f, 52f));
        var mark = Panel("imgSelected", button.Transform, Accent).GameObject;
        mark.Stretch(BottomLeft, TopRight);
        mark.GetComponent<Image>()!.RaycastTarget = false;
        mark.SetActive(false);
        Caption(button.Transform, caption, 22f, Ink);
        var radio = button.GameObject.AddComponent<RadioButton>();
        radio.value = value;
        radio.imgSelected = mark;
        return radio;
    }

    private static QuestPanelUI Tab(Transform root, string name, bool daily)
    {
        var panel = Group(name, root);
        panel.Stretch(BottomLeft, TopRight, new Vector4(40f, 30f, 40f, 164f));
        var tab = panel.AddComponent<QuestPanelUI>();
        // Goal, the token count and the claim calls of QuestPanelUI all turn on this flag, and its
        // default is true, so it has to be set before the first Show.
        tab.daily = daily;

        // The grand reward: tokens, bar, claim and its mark, beside the list.
        var grand = Panel("GrandReward", panel.Transform, PanelMid).GameObject;
        // Anchored to the left edge, with a right inset of −360 that makes the panel 360 wide; the
        // list below starts at 380, leaving 20 between them.
        grand.Stretch(BottomLeft, new Vector2(0f, 1f), new Vector4(0f, 0f, -360f, 0f));
        Text("Caption", grand.Transform, daily ? "DAILY GRAND REWARD" : "EVENT GRAND REWARD", 22f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.Stretch(TopLeft, TopRight, new Vector4(0f, -50f, 0f, 8f));
        tab.txtTimeLeft = Text("txtTimeLeft", grand.Transform, "", 22f, Alignment.MiddleCenter, TextLight);
        tab.txtTimeLeft.GameObject.At(Top, new Vector2(0f, -60f), new Vector2(340f, 36f));
        Icon("chest", grand.Transform, daily ? "Sprites/Chest/Silver" : "Sprites/Chest/Jade").GameObject
            .At(Top, new Vector2(0f, -104f), new Vector2(130f, 130f));
        var bar = Group("Progress", grand.Transform);
        bar.At(Top, new Vector2(0f, -250f), new Vector2(300f, 30f));
        tab.imgProgress = Bar(bar.Transform, Accent);
        tab.txtCurrentToken = Text("txtCurrentToken", grand.Transform, "", 24f, Alignment.MiddleCenter, TextLight, bold: true);
        tab.txtCurrentToken.GameObject.At(Top, new Vector2(0f, -286f), new Vector2(300f, 36f));
        tab.claimButton = Button("claimButton", grand.Transform, "CLAIM", Positive, 24f);
        tab.claimButton.GameObject.At(Bottom, new Vector2(0f, 24f), new Vector2(220f, 60f));
        // Shares the claim button's place at the bottom; DrawProgress shows one or the other by
        // whether the reward is claimed.
        tab.imgGrandRewardClaim = Pill("imgGrandRewardClaim", grand.Transform, PanelLight, "CLAIMED", Bottom, new Vector2(0f, 30f), new Vector2(200f, 48f));
        // Only the event tab gets a refresh line. The field stays null on the daily tab, which is
        // why Show tests it before writing.
        if (!daily)
        {
            tab.txtRefreshTime = Text("txtRefreshTime", grand.Transform, "", 18f, Alignment.MiddleCenter, TextMuted);
            tab.txtRefreshTime.GameObject.At(Bottom, new Vector2(0f, 96f), new Vector2(320f, 50f));
        }

        var (scroll, content) = ScrollList(panel.Transform, "questScrollView", new Vector4(380f, 0f, 0f, 0f));
        tab.questScrollView = scroll;
        tab.questScrollContent = content;
        tab.questItem = Row(panel.Transform);
        panel.SetActive(false);
        return tab;
    }

    /// <summary>A vertically scrolled list stretched over its parent with insets; rows go under the content.</summary>
    public static (ScrollRect Scroll, RectTransform Content) ScrollList(Transform parent, string name, Vector4 insets)
    {
        var viewport = Panel(name, parent, PanelDark).GameObject;
        viewport.Stretch(BottomLeft, TopRight, insets);
        viewport.AddComponent<Mask>().ShowMaskGraphic = true;
        // The name follows the caller's: questScrollView gets questScrollContent, and another name
        // gets scrollContent.
        var content = Group(name == "questScrollView" ? "questScrollContent" : "scrollContent", viewport.Transform);
        var rt = content.Rect();
        rt.AnchorMin = TopLeft;
        rt.AnchorMax = TopRight;
        // Hung by its top edge, so the content grows downwards as rows come and the first row
        // stays at the top.
        rt.Pivot = Top;
        rt.SizeDelta = Vector2.Zero;
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8f;
        list.Padding = new Padding(10f, 10f, 10f, 10f);
        list.ChildAlignment = Alignment.UpperCenter;
        list.ChildControlWidth = false;
        list.ChildControlHeight = false;
        list.ChildForceExpandWidth = false;
        list.ChildForceExpandHeight = false;
        // Height follows the rows, the gaps and the padding: three quest rows of 100 make 3 × 100
        // + 2 × 8 + 20 = 336. Without it the content would keep its zero height and leave nothing
        // to scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = rt;
        scroll.Viewport = viewport.Rect();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        return (scroll, rt);
    }

    private static DailyQuestItem Row(Transform parent)
    {
        var panel = Panel("DailyQuestItem", parent, PanelMid).GameObject;
        panel.At(Top, Vector2.Zero, new Vector2(780f, 100f));
        var row = panel.AddComponent<DailyQuestItem>();
        row.descText = Text("descText", panel.Transform, "", 22f, Alignment.MiddleLeft, TextLight, bold: true);
        row.descText.GameObject.At(TopLeft, new Vector2(20f, -8f), new Vector2(420f, 44f));
        row.progressText = Text("progressText", panel.Transform, "", 22f, Alignment.MiddleLeft, TextLight);
        row.progressText.GameObject.At(BottomLeft, new Vector2(20f, 10f), new Vector2(160f, 36f));
        row.tokenText = Reward(panel.Transform, "tokenText", "TOKENS", 450f);
        row.rewardText = Reward(panel.Transform, "rewardText", null, 550f);
        row.actionButton = Button("actionButton", panel.Transform, "GO", Blue, 22f);
        row.actionButton.GameObject.At(Right, new Vector2(-16f, 0f), new Vector2(120f, 56f));
        row.claimButton = Button("claimButton", panel.Transform, "CLAIM", Positive, 22f);
        // Goes on the same spot as the action button and the claimed pill, so the row is laid out
        // for one of the three at a time. The spot begins at 780 − 16 − 120 = 644, just past the
        // gold figure, which ends at 550 + 90 = 640.
        row.claimButton.GameObject.At(Right, new Vector2(-16f, 0f), new Vector2(120f, 56f));
        row.imgPaidRewardClaimed = Pill("imgPaidRewardClaimed", panel.Transform, PanelLight, "CLAIMED", Right, new Vector2(-16f, 0f), new Vector2(120f, 44f));
        panel.SetActive(false);
        return row;
    }

    // A reward figure: the gold icon, or a caption for tokens, over the number.
    private static Label Reward(Transform row, string name, string? caption, float left)
    {
        var group = Group(name + "Group", row);
        group.At(Left, new Vector2(left, 0f), new Vector2(90f, 84f));
        // Null picks the gold icon, and a given caption takes the icon's band of 40 at the top;
        // the number below keeps its place either way.
        if (caption is null)
        {
            Icon("icon", group.Transform, SpritePaths.Gold).GameObject.At(Top, Vector2.Zero, new Vector2(40f, 40f));
        }
        else
        {
            Text("caption", group.Transform, caption, 16f, Alignment.MiddleCenter, TextMuted, bold: true)
                .GameObject.At(Top, Vector2.Zero, new Vector2(90f, 40f));
        }

        var value = Text(name, group.Transform, "", 24f, Alignment.MiddleCenter, Accent, bold: true);
        value.GameObject.At(Bottom, Vector2.Zero, new Vector2(90f, 40f));
        return value;
    }
}
