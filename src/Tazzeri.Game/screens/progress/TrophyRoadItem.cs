using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>One step of the trophy road: its reward, the trophies it needs, claimed and claimable marks and the road's fill under it. World's thread.</summary>
public sealed class TrophyRoadItem : Behaviour
{
    public const string TEMPLATE = "UI/Elements/TrophyRoadItem";
    public const string HERO = "Unlock:\n{0}";
    public const string CARD = "{0} Random Cards";
    public const string GOLD = "Gold : {0}";

    public GameObject? scaleZone;
    public Label? trophyTxt;
    public Label? desc;
    public Image? icon;
    public GameObject? check;
    public Image? pgBar;
    public Button? button;
    public GameObject? glow;
    public GSTrophyRoad data = new();

    private Tween? _pulse;

    /// <summary>Shows the step's reward (a later kind of reward overwrites an earlier one) and its marks for the player.</summary>
    public void Show(PlayerProfile player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var c = CultureInfo.InvariantCulture;
        if (data.heroId > 0)
        {
            var hero = Managers.Table.Heroes.Get(data.heroId);
            SetIcon(string.Format(c, Constant.ICON_HERO_SMALL, hero.file));
            SetDesc(string.Format(c, HERO, hero.name));
        }

        if (data.gold > 0)
        {
            SetIcon(Constant.ICON_COIN);
            SetDesc(string.Format(c, GOLD, data.gold));
        }

        if (data.card > 0)
        {
            SetIcon(Constant.ICON_HERO_CARD);
            SetDesc(string.Format(c, CARD, data.card));
        }

        if (trophyTxt is not null) trophyTxt.Text = data.trophy.ToString(c);
        var claimed = player.trophyRoad.Contains(data.id);
        check?.SetActive(claimed);
        glow?.SetActive(!claimed && Reached(player));
        StopPulse();
    }

    /// <summary>Whether the player's best trophy count has reached the step.</summary>
    public bool Reached(PlayerProfile player) => player.max_trophy >= data.trophy;

    /// <summary>Whether a press may claim the step: reached and not yet claimed.</summary>
    public bool Claimable(PlayerProfile player) => Reached(player) && !player.trophyRoad.Contains(data.id);

    /// <summary>Pulses the reward: up to 1.2 in 0.2 seconds and back, until stopped.</summary>
    public void Pulse()
    {
        StopPulse();
        if (scaleZone is not null) _pulse = scaleZone.Transform.TweenScale(1.2f, 0.2f).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopPulse()
    {
        _pulse?.Kill();
        _pulse = null;
        if (scaleZone is not null) scaleZone.Transform.LocalScale = Vector3.One;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => _pulse?.Kill();

    private void SetIcon(string path)
    {
        if (icon is not null) icon.Sprite = Resources.Load<Sprite>(path);
    }

    private void SetDesc(string text)
    {
        if (desc is not null) desc.Text = text;
    }
}
