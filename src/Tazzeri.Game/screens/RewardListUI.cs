using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The reward summary, opened with {<see cref="RewardCollection"/>, action run on close or null}: one row each for
/// gold, ruby and jade dinger paid, one for a new hero (any id from 0; -1 is none) that wears the new-hero mark, one
/// for a skin and one per hero-card entry, in that order. Rows of the previous show are removed when the next show
/// starts. Use on the world's thread.
/// </summary>
public sealed class RewardListUI : UIBase
{
    /// <summary>The gold row's picture.</summary>
    public string GOLD_ICON;

    /// <summary>The ruby row's picture.</summary>
    public string RUBY_ICON = SpritePaths.Ruby;

    /// <summary>The jade-dinger row's picture.</summary>
    public string JADE_ICON = SpritePaths.Jade;

    /// <summary>A hero card's picture; {0} is the hero row's file.</summary>
    public string CARD_ICON = Constant.ICON_HERO_SMALL;

    /// <summary>A skin's picture; {0} is the hero row's file, {1} the skin id.</summary>
    public string SKIN_ICON = "Sprites/{0}_Preview_small_{1}";

    /// <summary>The row template (inside the screen, hidden).</summary>
    public RewardIcon? rewardPrefab;

    /// <summary>The container of the rows.</summary>
    public Transform? panel;

    /// <summary>Run when the list is dismissed; may be empty.</summary>
    public Func? onExit;

    /// <summary>Bound to <see cref="Exit"/> (set in the template).</summary>
    public Button? closeButton;

    public RewardListUI() => GOLD_ICON = Constant.ICON_COIN;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        closeButton?.OnClick.AddListener(Exit);
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        Clear();
        onExit = ScreenArgs.At<Func>(Objects, 1);
        if (ScreenArgs.At<RewardCollection>(Objects, 0) is not { } rewards) return;

        var heroes = Managers.Table.Heroes;
        if (rewards.gold > 0) AddCartIcon(GOLD_ICON, rewards.gold);
        if (rewards.ruby > 0) AddCartIcon(RUBY_ICON, rewards.ruby);
        if (rewards.jadeDinger > 0) AddCartIcon(JADE_ICON, rewards.jadeDinger);
        if (rewards.newHero >= 0) AddHeroIconst(heroes.Get(rewards.newHero));
        if (rewards.skin > 0) AddSkinIcons(heroes.Get(rewards.skinHero), rewards.skin);
        if (rewards.cards is { } cards)
        {
            foreach (var card in cards)
            {
                var row = heroes.Get(card.heroId);
                AddCartIcon(Format(CARD_ICON, row.file), card.count);
            }
        }
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (DialogKeys.Pressed(World, Constant.UI_REWARDS, enterToo: true)) Exit();
    }

    /// <summary>Removes every row.</summary>
    public void Clear()
    {
        if (panel is null) return;
        for (var i = panel.ChildCount - 1; i >= 0; i--)
        {
            var child = panel.GetChild(i).GameObject;
            // Hidden now so the layout and this show's rows never see it; gone at the end of the frame.
            child.SetActive(false);
            GameObject.Destroy(child);
        }
    }

    /// <summary>A row with the sprite at <paramref name="sprite"/> and "+ " and the amount.</summary>
    public void AddCartIcon(string sprite, int amt) =>
        AddRow(sprite, "+ " + amt.ToString(CultureInfo.InvariantCulture));

    /// <summary>A row with a new hero's small picture and name, marked as a new hero.</summary>
    public void AddHeroIconst(HeroData heroData) => AddRow(Format(CARD_ICON, heroData.file), heroData.name ?? "")?.MarkNewHero();

    /// <summary>A row with a skin's picture and the hero's name.</summary>
    public void AddSkinIcons(HeroData heroData, int skinId) =>
        AddRow(string.Format(CultureInfo.InvariantCulture, SKIN_ICON, heroData.file, skinId), heroData.name ?? "");

    /// <summary>Runs the close action, then closes the list.</summary>
    public void Exit()
    {
        onExit?.Invoke();
        Managers.UI.CloseUI(Constant.UI_REWARDS);
    }

    /// <summary>The rows now shown, in order (rows being removed are left out).</summary>
    public List<RewardIcon> Rows()
    {
        var rows = new List<RewardIcon>();
        if (panel is null) return rows;
        for (var i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i).GameObject;
            if (child.ActiveSelf && child.GetComponent<RewardIcon>() is { } row) rows.Add(row);
        }

        return rows;
    }

    private RewardIcon? AddRow(string sprite, string caption)
    {
        if (rewardPrefab is null || panel is null) return null;
        var copy = GameObject.Instantiate(rewardPrefab.GameObject, panel);
        copy.SetActive(true);
        var row = copy.GetComponent<RewardIcon>()!;
        // A hero the table lacks has no file: its row shows no picture.
        if (row.icon is not null) row.icon.Sprite = Resources.Load<Sprite>(sprite);
        if (row.text is not null) row.text.Text = caption;
        return row;
    }

    private static string Format(string format, string? file) => string.Format(CultureInfo.InvariantCulture, format, file);
}
