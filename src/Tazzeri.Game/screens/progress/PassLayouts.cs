/*
 * Builds the season pass screen in code and registers the builder under the pass's UI name. Pass
 * lays out the tabs, a side panel with the tokens and the unlock button, and two panels that share
 * one area: rewards and quests. Row and QuestRow build the entries, and the widgets are stored in
 * fields of the screen and row components, which is how code outside the layout reaches them. Row
 * makes both the sleeping reward template and the fixed final level, so a change to it shows in
 * both.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>Template of the season pass: the level rows with their free and paid sides, the fixed final level, the buy control and the season quests. World's thread.</summary>
internal static class PassLayouts
{
    /// <summary>
    /// The width is shared out as 360 for the free side, 140 for the tokens and 360 for the paid
    /// side; Row and Header repeat these numbers, so change them together.
    /// </summary>
    private static readonly Vector2 RowSize = new(860f, 104f);

    public static void Register(ResourceCatalog catalog) =>
        UIManager.RegisterTemplate(catalog, Constant.UI_TZ_PASS, Pass);

    public static GameObject Pass()
    {
        var (screen, back) = Menu<TazzeriPassUI>(Constant.UI_TZ_PASS, "TAZZERI PASS", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;
        screen.txtSeasonName = Text("txtSeasonName", root, "Tazzeri Season", 22f, Alignment.MiddleRight, Accent, bold: true);
        screen.txtSeasonName.GameObject.At(TopRight, new Vector2(-40f, -20f), new Vector2(320f, 34f));
        screen.txtTimeLeft = Text("txtTimeLeft", root, "", 20f, Alignment.MiddleRight, TextLight);
        screen.txtTimeLeft.GameObject.At(TopRight, new Vector2(-40f, -54f), new Vector2(320f, 30f));

        var tabs = Group("Tabs", root);
        tabs.At(Top, new Vector2(0f, -96f), new Vector2(440f, 56f));
        screen.rewardItemButton = QuestLayouts.TabButton(tabs.Transform, "rewardItemButton", "REWARDS", -112f, "rewards");
        screen.questItemButton = QuestLayouts.TabButton(tabs.Transform, "questItemButton", "QUESTS", 112f, "quests");
        tabs.AddComponent<RadioGroup>();

        // Tokens and the buy control, beside both tabs.
        var side = Panel("Progress", root, PanelMid).GameObject;
        // Ends at 40 + 300 = 340 from the left, 20 short of the reward and quest panels, which
        // start at 360. On a screen 720 high the tops line up as well: 30 + 526 = 556 = 720 - 164.
        side.At(BottomLeft, new Vector2(40f, 30f), new Vector2(300f, 526f));
        Icon("pass", side.Transform, SpritePaths.Trophy).GameObject.At(Top, new Vector2(0f, -20f), new Vector2(110f, 110f));
        Text("Caption", side.Transform, "PASS TOKENS", 20f, Alignment.MiddleCenter, TextMuted, bold: true)
            .GameObject.At(Top, new Vector2(0f, -140f), new Vector2(260f, 30f));
        var bar = Group("bar", side.Transform);
        bar.At(Top, new Vector2(0f, -180f), new Vector2(250f, 28f));
        screen.imgProgress = Bar(bar.Transform, Accent);
        screen.txtCurrentToken = Text("txtCurrentToken", side.Transform, "", 24f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.txtCurrentToken.GameObject.At(Top, new Vector2(0f, -214f), new Vector2(260f, 36f));
        screen.imgDisableUnlock = Icon("imgDisableUnlock", side.Transform, SpritePaths.Lock).GameObject;
        screen.imgDisableUnlock.At(Bottom, new Vector2(0f, 110f), new Vector2(80f, 80f));
        screen.unlockButton = Button("unlockButton", side.Transform, "UNLOCK PASS", Play, 22f);
        screen.unlockButton.GameObject.At(Bottom, new Vector2(0f, 30f), new Vector2(240f, 64f));

        var rewards = Group("rewardPanel", root);
        // The offsets read left, bottom, right, top: 360 leaves room for the side panel and 164
        // for the heading and tabs.
        rewards.Stretch(BottomLeft, TopRight, new Vector4(360f, 30f, 40f, 164f));
        Header(rewards.Transform);
        // The list leaves 36 at the top for the 32-high header and 122 at the bottom for the final
        // row, which reaches 6 + 104 = 110. A taller RowSize needs a larger bottom offset.
        var (scroll, content) = QuestLayouts.ScrollList(rewards.Transform, "scrollView", new Vector4(0f, 122f, 0f, 36f));
        screen.scrollView = scroll;
        screen.scrollContent = content;
        screen.rewardItem = Row(rewards.Transform, "TZPassRewardItem");
        // Row returns an active object, so the template has to be put to sleep here, or it would
        // show over the list as an empty row.
        screen.rewardItem.GameObject.SetActive(false);
        screen.finalReward = Row(rewards.Transform, "finalReward");
        // Replaces the top placement Row gave it. The row hangs on the panel rather than on the
        // scroll content, so it stays in view while the levels scroll.
        screen.finalReward.GameObject.At(Bottom, new Vector2(0f, 6f), RowSize);
        screen.finalReward.GetComponent<Image>()!.Color = PanelLight;
        screen.rewardPanel = rewards;

        var quests = Group("questPanel", root);
        // The same rectangle as the reward panel, so the two must not be active together.
        quests.Stretch(BottomLeft, TopRight, new Vector4(360f, 30f, 40f, 164f));
        var (questScroll, questContent) = QuestLayouts.ScrollList(quests.Transform, "questScrollView", Vector4.Zero);
        screen.questScrollView = questScroll;
        screen.questScrollContent = questContent;
        screen.questItem = QuestRow(quests.Transform);
        // The screen starts on the rewards; the quests stay hidden until their panel is activated.
        quests.SetActive(false);
        screen.questPanel = quests;
        return screen.GameObject;
    }

    /// <summary>
    /// Column captions above the list, in the widths the rows use: 360 at each edge and 140 in the
    /// middle. They are outside the scroll list and so stay put.
    /// </summary>
    private static void Header(Transform parent)
    {
        Text("Free", parent, "FREE", 20f, Alignment.MiddleCenter, TextMuted, bold: true)
            .GameObject.At(TopLeft, new Vector2(0f, 0f), new Vector2(360f, 32f));
        Text("Tokens", parent, "TOKENS", 20f, Alignment.MiddleCenter, TextMuted, bold: true)
            .GameObject.At(Top, new Vector2(0f, 0f), new Vector2(140f, 32f));
        Text("Paid", parent, "TAZZERI PASS", 20f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.At(TopRight, new Vector2(0f, 0f), new Vector2(360f, 32f));
    }

    /// <summary>
    /// Builds one level row with its free side, token count, paid side and dimming cover. It comes
    /// back active and placed at the top of the parent; the caller moves it or puts it to sleep.
    /// </summary>
    private static TZPassRewardItem Row(Transform parent, string name)
    {
        var panel = Panel(name, parent, PanelMid).GameObject;
        panel.At(Top, Vector2.Zero, RowSize);
        var row = panel.AddComponent<TZPassRewardItem>();

        var free = Group("Free", panel.Transform);
        // Both anchors are on the left edge, so a right offset of -360 pushes the side out to 360
        // wide at full row height. Inside it the picture takes 16 to 88, the text 100 to 210 and
        // the claim button 228 to 348.
        free.Stretch(BottomLeft, new Vector2(0f, 1f), new Vector4(0f, 0f, -360f, 0f));
        row.imgFreeReward = Icon("imgFreeReward", free.Transform, Constant.ICON_COIN);
        row.imgFreeReward.GameObject.At(Left, new Vector2(16f, 0f), new Vector2(72f, 72f));
        row.txtFreeReward = Text("txtFreeReward", free.Transform, "", 24f, Alignment.MiddleLeft, Accent, bold: true);
        row.txtFreeReward.GameObject.At(Left, new Vector2(100f, 0f), new Vector2(110f, 50f));
        (row.btnClaimFreeReward, row.imgFreeRewardClaimed) = Claim(free.Transform, "btnClaimFreeReward", "imgFreeRewardClaimed");

        row.token_txt = Text("token_txt", panel.Transform, "", 30f, Alignment.MiddleCenter, TextLight, bold: true);
        row.token_txt.GameObject.At(Centre, Vector2.Zero, new Vector2(130f, 60f));

        var paid = Group("Paid", panel.Transform);
        // The mirror of the free side: anchored to the right edge, with the left offset of -360
        // giving the width.
        paid.Stretch(new Vector2(1f, 0f), TopRight, new Vector4(-360f, 0f, 0f, 0f));
        row.imgPaidReward = Icon("imgPaidReward", paid.Transform, null);
        row.imgPaidReward.GameObject.At(Left, new Vector2(16f, 0f), new Vector2(80f, 80f));
        row.txtPaidReward = Text("txtPaidReward", paid.Transform, "", 18f, Alignment.MiddleLeft, TextLight, bold: true);
        row.txtPaidReward.GameObject.At(Left, new Vector2(104f, 0f), new Vector2(120f, 60f));
        (row.btnClaimPaidReward, row.imgPaidRewardClaimed) = Claim(paid.Transform, "btnClaimPaidReward", "imgPaidRewardClaimed");
        var locked = Icon("imgPaidDisalbed", paid.Transform, SpritePaths.Lock);
        // Spans 60 to 104 across, over the lower right corner of the reward picture, which ends at
        // 96, so the picture stays recognisable under the lock.
        locked.GameObject.At(Left, new Vector2(60f, -20f), new Vector2(44f, 44f));
        row.imgPaidDisalbed = locked.GameObject;

        // Dims the whole row until its tokens are reached; the clicks still reach nothing, as its claims are off.
        var dim = Panel("imgClaimDisable", panel.Transform, Dim).GameObject;
        dim.Stretch(BottomLeft, TopRight);
        // The cover lies over both claim buttons; as it takes no clicks itself, the buttons' own
        // state alone decides whether a claim goes through.
        dim.GetComponent<Image>()!.RaycastTarget = false;
        row.imgClaimDisable = dim;
        return row;
    }

    /// <summary>
    /// Makes the claim button and the "CLAIMED" mark for one side. Both take the same place at the
    /// right edge, so a row should show only one of them at a time.
    /// </summary>
    private static (Button Claim, GameObject Claimed) Claim(Transform side, string button, string mark)
    {
        var claim = Button(button, side, "CLAIM", Positive, 20f);
        claim.GameObject.At(Right, new Vector2(-12f, 0f), new Vector2(120f, 52f));
        var claimed = Pill(mark, side, PanelLight, "CLAIMED", Right, new Vector2(-12f, 0f), new Vector2(120f, 44f));
        return (claim, claimed);
    }

    private static SeasonQuestItem QuestRow(Transform parent)
    {
        var panel = Panel("SeasonQuestItem", parent, PanelMid).GameObject;
        panel.At(Top, Vector2.Zero, new Vector2(840f, 96f));
        var row = panel.AddComponent<SeasonQuestItem>();
        row.descText = Text("descText", panel.Transform, "", 22f, Alignment.MiddleLeft, TextLight, bold: true);
        row.descText.GameObject.At(TopLeft, new Vector2(20f, -8f), new Vector2(480f, 44f));
        row.progressText = Text("progressText", panel.Transform, "", 22f, Alignment.MiddleLeft, TextLight);
        row.progressText.GameObject.At(BottomLeft, new Vector2(20f, 8f), new Vector2(200f, 36f));
        Text("caption", panel.Transform, "TOKENS", 16f, Alignment.MiddleCenter, TextMuted, bold: true)
            .GameObject.At(Left, new Vector2(540f, 18f), new Vector2(100f, 30f));
        row.tokenText = Text("tokenText", panel.Transform, "", 24f, Alignment.MiddleCenter, Accent, bold: true);
        row.tokenText.GameObject.At(Left, new Vector2(540f, -16f), new Vector2(100f, 40f));
        row.actionButton = Button("actionButton", panel.Transform, "GO", Blue, 22f);
        row.actionButton.GameObject.At(Right, new Vector2(-16f, 0f), new Vector2(120f, 56f));
        // Shares the place of the GO button. SeasonQuestItem shows GO while the quest is active
        // and this mark otherwise, so the two never overlap once the row is filled.
        row.imgPaidRewardClaimed = Pill("imgPaidRewardClaimed", panel.Transform, PanelLight, "DONE", Right, new Vector2(-16f, 0f), new Vector2(120f, 44f));
        // Unlike Row, this puts its own result to sleep, so a copy has to be activated before it
        // shows.
        panel.SetActive(false);
        return row;
    }
}
