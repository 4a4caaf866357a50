/*
 * Builds the daily-reward screen in code and wires its widgets into the fields that
 * `DailyRewardsInterface` reads. `Register` hands `Build` to the UI manager, and `Build` calls
 * `Cell` for one sleeping day cell. On its first show the screen clones that cell once per entry
 * in `DailyRewards.rewards`, so the length of `DayGold` decides how many days appear.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>The daily-reward screen: a row of day cells under the gold balance.</summary>
public static class DailyLayouts
{
    /// <summary>Gold per reward day, as the backend's week pays it.</summary>
    public static readonly int[] DayGold = [50, 75, 100, 125, 150, 200, 300];

    private static readonly Vector2 CellSize = new(150f, 230f);

    public static void Register(ResourceCatalog catalog) =>
        UIManager.RegisterTemplate(catalog, Constant.UI_DAILYREWARD, Build);

    public static GameObject Build()
    {
        var (screen, back) = Menu<DailyRewardsInterface>(Constant.UI_DAILYREWARD, "DAILY REWARD", "backButton");
        var root = screen.GameObject.Transform;
        screen.backButton = back;
        // Must sit on the screen's own object, because `OnInit` finds it there with
        // `GetComponent`; without it the screen builds no cells and ignores claims.
        var rewards = screen.GameObject.AddComponent<DailyRewards>();
        var coin = Resources.Load<Sprite>(SpritePaths.Gold);
        foreach (var amount in DayGold) rewards.rewards.Add(new Reward { reward = amount, sprite = coin });

        var balance = Panel("Gold", root, PanelDark).GameObject;
        balance.At(TopRight, new Vector2(-24f, -24f), new Vector2(200f, 56f));
        Icon("icon", balance.Transform, SpritePaths.Gold).GameObject.At(Left, new Vector2(10f, 0f), new Vector2(40f, 40f));
        // The "0" lasts only until the first `OnUpdate`: the screen's last shown gold starts at
        // `int.MinValue`, so a real balance of 0 is written too.
        screen.gold = Text("gold", balance.Transform, "0", 26f, Alignment.MiddleRight, Accent, bold: true);
        screen.gold.GameObject.Stretch(BottomLeft, TopRight, new Vector4(56f, 4f, 14f, 4f));

        screen.textTimeDue = Text("textTimeDue", root, "", 30f, Alignment.MiddleCenter, TextLight, bold: true);
        screen.textTimeDue.GameObject.At(Top, new Vector2(0f, -130f), new Vector2(900f, 50f));

        var group = Group("dailyRewardsGroup", root);
        // Seven cells of 150 with six gaps of 16 take 1146 of the 1200 width; an eighth would need
        // 1312 and no longer fit in one row.
        group.At(Centre, new Vector2(0f, -30f), new Vector2(1200f, 260f));
        var grid = group.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = new Vector2(16f, 16f);
        grid.ChildAlignment = Alignment.MiddleCenter;
        screen.dailyRewardsGroup = group.Transform;

        var debug = Text("panelDebug", root, "debug", 18f, Alignment.MiddleLeft, TextMuted).GameObject;
        debug.At(BottomLeft, new Vector2(24f, 24f), new Vector2(200f, 30f));
        screen.panelDebug = debug;
        debug.SetActive(false);
        screen.dailyRewardTemplate = Cell();
        return screen.GameObject;
    }

    private static DailyRewardUI Cell()
    {
        var go = EntryTemplate("DailyRewardUI", CellSize, PanelMid);
        var cell = go.AddComponent<DailyRewardUI>();
        cell.backGround = go.GetComponent<Image>();
        // Despite its name, `Refresh` paints this colour on the background once the day is
        // claimed.
        cell.colorUnclaimed = PanelDark.WithAlpha(0.6f);
        cell.boundGlow = Panel("boundGlow", go.Transform, Accent.WithAlpha(0.35f));
        // Negative insets push the glow 6 units past each edge of the cell, so it shows as a rim
        // around it.
        cell.boundGlow.GameObject.Stretch(BottomLeft, TopRight, new Vector4(-6f, -6f, -6f, -6f));
        cell.boundGlow.RaycastTarget = false;
        cell.boundGlow.Transform.SetSiblingIndex(0);
        cell.textDay = Text("textDay", go.Transform, "", 22f, Alignment.MiddleCenter, TextLight, bold: true);
        cell.textDay.GameObject.Stretch(TopLeft, TopRight, new Vector4(4f, -40f, 4f, 6f));
        cell.imageReward = Icon("imageReward", go.Transform, null);
        cell.imageReward.GameObject.At(Top, new Vector2(0f, -44f), new Vector2(80f, 80f));
        cell.textReward = Text("textReward", go.Transform, "", 24f, Alignment.MiddleCenter, Accent, bold: true);
        cell.textReward.GameObject.At(Top, new Vector2(0f, -128f), new Vector2(140f, 32f));
        cell.goldText = Text("goldText", go.Transform, "", 16f, Alignment.MiddleCenter, TextMuted);
        cell.goldText.GameObject.At(Top, new Vector2(0f, -158f), new Vector2(140f, 22f));
        cell.buttonClaim = Button("buttonClaim", go.Transform, "CLAIM", Positive, 20f);
        // The button's top lies 48 above the cell's bottom, 182 below its top, just clear of
        // `goldText`, which ends at 180.
        cell.buttonClaim.GameObject.At(Bottom, new Vector2(0f, 8f), new Vector2(124f, 40f));
        go.SetActive(false);
        return cell;
    }
}
