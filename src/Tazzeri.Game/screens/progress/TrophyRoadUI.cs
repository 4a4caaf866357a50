using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "TrophyRoadUI": the steps of the trophy road in a horizontal road, where the player stands by their best trophy
/// count, and the claim of reached steps. The steps are asked for once (one request at a time) and kept; rows are
/// built once per arrival, replacing any held. A step's claim goes out once: every step button waits for the reply.
/// World's thread.
/// </summary>
public sealed class TrophyRoadUI : UIBase, IDataUI
{
    public Button? backButton;
    public HorizontalLayoutGroup? panel;
    public GameObject? playerTrophyObj;
    public Label? playerTrophyTxt;
    public List<GSTrophyRoad>? trophyRoadData;
    public int trophyRoadMaxValue;
    public readonly List<TrophyRoadItem> displayItems = [];
    public int m_ActiveTrophyRoad;
    public float m_ItemWidth;
    public float m_StartX;
    public float m_ViewCenterX;

    private bool _loading;
    private bool _claiming;
    private int _pendingHero = -1;

    private static PlayerProfile Player => Managers.Client.ActivePlayer;

    /// <summary>Whether a claim is waiting for its reply.</summary>
    public bool Claiming => _claiming;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        backButton?.OnClick.AddListener(Back);
    }

    /// <inheritdoc/>
    public void SafeInit() => Load();

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        _pendingHero = Objects is [int hero, ..] ? hero : -1;
        if (trophyRoadData is null)
        {
            Load();
            return;
        }

        Draw();
        Highlight(HeroStep(_pendingHero) ?? HighlightRule());
    }

    /// <summary>Asks for the steps unless they are held or already asked for.</summary>
    private void Load()
    {
        if (trophyRoadData is not null || _loading)
        {
            return;
        }

        _loading = true;
        Managers.Client.TrophyRoad(result =>
        {
            _loading = false;
            if (ScreenArgs.At<List<GSTrophyRoad>>(result, 0) is { } steps) Build(steps);
        });
    }

    /// <summary>Keeps the steps and builds one row per step, replacing the rows held.</summary>
    public void Build(List<GSTrophyRoad> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (panel is null)
        {
            return;
        }

        trophyRoadData = steps;
        trophyRoadMaxValue = steps.Count > 0 ? steps[^1].trophy : 0;
        ClearRows();
        var template = Resources.Load<GameObject>(TrophyRoadItem.TEMPLATE);
        if (template is null)
        {
            Debug.LogError("No template " + TrophyRoadItem.TEMPLATE);
            return;
        }

        foreach (var step in steps)
        {
            var row = GameObject.Instantiate(template, panel.Transform).GetComponent<TrophyRoadItem>()!;
            row.GameObject.Name = "TrophyRoadItem" + step.id.ToString(CultureInfo.InvariantCulture);
            row.Transform.LocalScale = new Vector3(1f, 1f, row.Transform.LocalScale.Z);
            row.data = step;
            row.button?.OnClick.AddListener(() => Claim(row));
            displayItems.Add(row);
        }

        Measure();
        Draw();
        if (Opened) Highlight(HeroStep(_pendingHero) ?? HighlightRule());
    }

    private void ClearRows()
    {
        if (playerTrophyObj is not null) playerTrophyObj.Transform.SetParent(Transform, false);
        playerTrophyObj?.SetActive(false);
        foreach (var row in displayItems)
        {
            row.Transform.SetParent(null, false);
            GameObject.Destroy(row.GameObject);
        }

        displayItems.Clear();
    }

    private void Measure()
    {
        if (panel is null || displayItems.Count == 0)
        {
            return;
        }

        var w = displayItems[0].GameObject.Rect().SizeDelta.X;
        var s = panel.Spacing;
        var v = (panel.Transform.Parent as RectTransform)?.Rect.Width ?? 0f;
        var n = panel.Transform.ChildCount;
        m_ItemWidth = w + s;
        m_StartX = (w * n + s * (n - 1) - v) * 0.5f;
        m_ViewCenterX = v * 0.5f;
    }

    /// <summary>Shows every step for the player, fills the road up to their best count and puts the marker under the active step.</summary>
    public void Draw()
    {
        if (trophyRoadData is null || displayItems.Count == 0)
        {
            return;
        }

        var player = Player;
        var best = player.max_trophy;
        // Walked afresh each time: a step kept from another profile or count would put the marker in the wrong place.
        m_ActiveTrophyRoad = 0;
        for (var i = 0; i < displayItems.Count; i++)
        {
            var row = displayItems[i];
            row.Show(player);
            if (row.pgBar is not null) row.pgBar.FillAmount = row.Reached(player) ? 1f : 0f;
            if (i > 0 && row.data.trophy >= best && displayItems[i - 1].data.trophy < best) m_ActiveTrophyRoad = i;
        }

        if (best >= displayItems[^1].data.trophy) m_ActiveTrophyRoad = displayItems.Count - 1;
        var active = displayItems[m_ActiveTrophyRoad];
        var previous = m_ActiveTrophyRoad > 0 ? displayItems[m_ActiveTrophyRoad - 1].data.trophy : 0;
        if (active.pgBar is not null) active.pgBar.FillAmount = ProgressFill.Between(best, previous, active.data.trophy);
        if (playerTrophyObj is not null)
        {
            playerTrophyObj.SetActive(true);
            playerTrophyObj.Transform.SetParent(active.Transform, false);
            playerTrophyObj.Transform.LocalPosition = new Vector3(0f, -360f, 0f);
        }

        if (playerTrophyTxt is not null) playerTrophyTxt.Text = best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Centres step i in the view and pulses it.</summary>
    public void Highlight(int i)
    {
        if (panel is null || i < 0 || i >= displayItems.Count)
        {
            return;
        }

        var x = m_StartX - (m_ItemWidth * i + m_ItemWidth * 0.5f) + m_ViewCenterX;
        panel.GameObject.Rect().AnchoredPosition = new Vector2(x, 0f);
        displayItems[i].Pulse();
    }

    /// <summary>The first reached step not yet claimed; the last step when there is none.</summary>
    public int HighlightRule()
    {
        var player = Player;
        for (var i = 0; i < displayItems.Count; i++)
        {
            if (displayItems[i].Claimable(player)) return i;
        }

        return displayItems.Count - 1;
    }

    // The step unlocking the hero; a hero no step unlocks falls back to the usual highlight.
    private int? HeroStep(int heroId)
    {
        if (heroId <= 0)
        {
            return null;
        }

        var index = displayItems.FindIndex(r => r.data.heroId > 0 && r.data.heroId == heroId);
        return index >= 0 ? index : null;
    }

    /// <summary>Claims a reached, unclaimed step; a press on any other, or while a claim waits, does nothing.</summary>
    public void Claim(TrophyRoadItem row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (_claiming || !row.Claimable(Player))
        {
            return;
        }

        SetClaiming(true);
        Managers.Client.TrophyRoadClaimed(row.data.id, result =>
        {
            SetClaiming(false);
            if (ScreenArgs.At<RewardCollection>(result, 0) is not { } rewards)
            {
                return;
            }

            Draw();
            Managers.UI.ShowUI(Constant.UI_REWARDS, [rewards, (Func)(() =>
            {
                Draw();
                Highlight(HighlightRule());
            })]);
        }, _ =>
        {
            SetClaiming(false);
            Draw();
        });
    }

    private void SetClaiming(bool claiming)
    {
        _claiming = claiming;
        foreach (var row in displayItems)
        {
            if (row.button is not null) row.button.Interactable = !claiming;
        }
    }

    /// <summary>Closes the road and shows the lobby.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_TROPHYROAD);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }
}
