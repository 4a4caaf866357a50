using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "HeroSelection": every hero of the hero table, owned first, then claimable, then locked; a click opens the
/// hero's preview. Entries are built on the first show and refreshed on every show. Use on the world's thread.
/// </summary>
public sealed class HeroSelection : UIBase
{
    public Label? heroCount;
    public Label? goldCount;
    public Label? rubyCount;
    public Transform? heroContainer;
    public Button? backButton;
    public int seletedHero;
    public List<HeroSelector> m_Selectors = [];

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        backButton?.OnClick.AddListener(LoadLobby);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        InitSelectors();
        ShowPlayerData();
        Refresh();
    }

    /// <summary>One entry per hero row; rows that arrive later get their entries on the next show.</summary>
    public void InitSelectors()
    {
        var template = Resources.Load<GameObject>(HeroSelector.TEMPLATE);
        for (var i = m_Selectors.Count; i < Managers.Table.Heroes.Count && template is not null && heroContainer is not null; i++)
        {
            var entry = GameObject.Instantiate(template, heroContainer).GetComponent<HeroSelector>()!;
            entry.GameObject.Name = "HeroSelector" + i.ToString(CultureInfo.InvariantCulture);
            entry.id = i;
            entry.heroContainer = heroContainer;
            var index = i;
            entry.button?.OnClick.AddListener(() => ShowHero(index));
            m_Selectors.Add(entry);
        }
    }

    /// <summary>The owned count and the balances.</summary>
    public void ShowPlayerData()
    {
        var player = Managers.Client.ActivePlayer;
        if (heroCount is not null)
        {
            heroCount.Text = string.Format(CultureInfo.InvariantCulture, "Heroes {0}/{1}", player.heroList.Count, Managers.Table.Heroes.Count);
        }

        if (goldCount is not null) goldCount.Text = player.gold.ToString(CultureInfo.InvariantCulture);
        if (rubyCount is not null) rubyCount.Text = player.ruby.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Refreshes every entry, then orders them by state (a stable sort: ids stay in order within a state).</summary>
    public void Refresh()
    {
        foreach (var entry in m_Selectors) entry.Show();
        SortLockedHeroSelectors();
    }

    public void SortLockedHeroSelectors()
    {
        var order = 0;
        foreach (var state in (ReadOnlySpan<HeroState>)[HeroState.Claimed, HeroState.Unclaim, HeroState.Locked])
        {
            foreach (var entry in m_Selectors)
            {
                if (entry.State == state) entry.GameObject.Transform.SetSiblingIndex(order++);
            }
        }
    }

    /// <summary>Opens the preview of a hero.</summary>
    public void ShowHero(int heroId)
    {
        seletedHero = heroId;
        Managers.UI.CloseUI(Constant.UI_HERO_SELECTION);
        Managers.UI.ShowUI(Constant.UI_HERO_PREVIEW, [heroId]);
        Managers.UI.GetScreen<HeroPreview>()?.GetSkinDate(heroId);
    }

    public void LoadLobby()
    {
        Managers.UI.CloseUI(Constant.UI_HERO_SELECTION);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }
}
