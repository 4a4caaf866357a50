/*
 * Fills one row of the pass from a table entry and four flags. SetUIData comes first, as it stores
 * the entry by which the pass screen later finds and redraws the row; SetUIStatus can then run
 * again whenever the flags change. Both sides are drawn by the same helper, Side. The row keeps no
 * flags and sends no request: its owner binds the claim buttons and reports the outcome back.
 */
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// One level of the season pass: its tokens, the free gold side and the paid chest or hero side, each with its
/// claim and claimed mark. The status is {paid unlocked, reached, free claimed, paid claimed}. World's thread.
/// </summary>
public sealed class TZPassRewardItem : Behaviour
{
    public Label? token_txt;
    public GameObject? imgClaimDisable;
    public Image? imgPaidReward;
    public Label? txtPaidReward;
    public Button? btnClaimPaidReward;
    public GameObject? imgPaidDisalbed;
    public GameObject? imgPaidRewardClaimed;
    public Image? imgFreeReward;
    public Label? txtFreeReward;
    public Button? btnClaimFreeReward;
    public GameObject? imgFreeRewardClaimed;
    public GSTZPass? mData;

    public void SetUIData(GSTZPass data, bool[] status)
    {
        ArgumentNullException.ThrowIfNull(data);
        mData = data;
        var c = CultureInfo.InvariantCulture;
        LeagueRows.Set(token_txt, data.token.ToString(c));
        SetUIStatus(status);
        // A chest wins over a hero when a level has both, and its key doubles as the label:
        // "gold_chest" reads "GOLD CHEST". With neither, the paid picture and label stay
        // untouched.
        if (!string.IsNullOrEmpty(data.paidChest))
        {
            if (imgPaidReward is not null) imgPaidReward.Sprite = Resources.Load<Sprite>(string.Format(c, Constant.ICON_CHEST, data.paidChest));
            LeagueRows.Set(txtPaidReward, data.paidChest.ToUpperInvariant().Replace('_', ' '));
        }
        else if (data.paidHero >= 1)
        {
            var hero = Managers.Table.Heroes.Get(data.paidHero);
            if (imgPaidReward is not null) imgPaidReward.Sprite = Resources.Load<Sprite>(string.Format(c, Constant.ICON_HERO_LARGE, hero.file));
            LeagueRows.Set(txtPaidReward, hero.name ?? "");
        }

        LeagueRows.Set(txtFreeReward, data.freeGold.ToString(c));
    }

    public void SetUIStatus(bool[] status)
    {
        ArgumentNullException.ThrowIfNull(status);
        // The order is fixed by position, and an array shorter than four throws here.
        var (paidUnlocked, reached, freeClaimed, paidClaimed) = (status[0], status[1], status[2], status[3]);
        imgClaimDisable?.SetActive(!reached);
        imgPaidDisalbed?.SetActive(!paidUnlocked);
        Side(btnClaimPaidReward, imgPaidRewardClaimed, paidUnlocked, paidClaimed);
        Side(btnClaimFreeReward, imgFreeRewardClaimed, reached, freeClaimed);
    }

    public void FreeRewardClaimed() => Side(btnClaimFreeReward, imgFreeRewardClaimed, false, true);

    public void PaidRewardClaimed() => Side(btnClaimPaidReward, imgPaidRewardClaimed, false, true);

    /// <summary>Opens the paid side after the pass was bought.</summary>
    public void TZPassUlocked()
    {
        imgPaidDisalbed?.SetActive(false);
        if (btnClaimPaidReward is not null) btnClaimPaidReward.Interactable = true;
    }

    private static void Side(Button? claim, GameObject? claimedMark, bool enabled, bool claimed)
    {
        if (claim is not null)
        {
            // A side that is not open yet keeps its button visible but dead; only a claimed one
            // hides it, leaving the mark in its place.
            claim.Interactable = enabled && !claimed;
            claim.GameObject.SetActive(!claimed);
        }

        claimedMark?.SetActive(claimed);
    }
}
