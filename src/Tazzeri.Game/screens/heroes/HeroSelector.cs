using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>Where a hero stands for the player.</summary>
public enum HeroState
{
    Locked = 0,
    Unclaim = 1,
    Claimed = 2,
}

/// <summary>One roster entry (template "UI/Elements/HeroSelector"). Use on the world's thread.</summary>
public sealed class HeroSelector : Behaviour
{
    public const string TEMPLATE = "UI/Elements/HeroSelector";

    public int id;
    public Image? icon;
    public Label? heroName;
    public GameObject? notiImg;
    public Label? levelText;
    public GameObject? levelBadge;
    public Button? button;
    public GameObject? freeUI;
    public GameObject? lockObj;
    public Transform? heroContainer;
    private HeroState m_HeroState;
    private HeroData m_HeroData;

    public HeroState State => m_HeroState;

    /// <summary>Owned, else claimable once the best trophy count reaches the hero's, else locked.</summary>
    public static HeroState GetState(PlayerProfile profile, HeroData row)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.heroList.ContainsKey(row.id)) return HeroState.Claimed;
        return profile.max_trophy >= row.unlockTrophy ? HeroState.Unclaim : HeroState.Locked;
    }

    /// <summary>Reads the row and the player's state of the hero.</summary>
    public void Show()
    {
        var profile = Managers.Client.ActivePlayer;
        m_HeroData = Managers.Table.Heroes.Get(id);
        if (icon is not null)
        {
            icon.Sprite = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.ICON_HERO_LARGE, m_HeroData.file));
        }

        if (heroName is not null) heroName.Text = m_HeroData.name ?? "";
        notiImg?.SetActive(false);
        freeUI?.SetActive(m_HeroData.free);
        m_HeroState = GetState(profile, m_HeroData);
        if (heroContainer is not null && GameObject.Transform.Parent != heroContainer)
        {
            GameObject.Transform.SetParent(heroContainer, worldPositionStays: false);
        }

        lockObj?.SetActive(m_HeroState != HeroState.Claimed);
        (levelBadge ?? levelText?.GameObject)?.SetActive(m_HeroState == HeroState.Claimed);
        if (m_HeroState == HeroState.Claimed && levelText is not null)
        {
            levelText.Text = LevelText(profile.GetHeroProfile(id).level, "M");
        }
    }

    /// <summary>A level as shown: the number, or <paramref name="max"/> from the top level on.</summary>
    public static string LevelText(int level, string max) =>
        level >= Constant.MAX_LEVEL ? max : level.ToString(CultureInfo.InvariantCulture);
}
