using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "MapSelectionUI": every map of the map table, locked where it may not be played, with the chosen map's
/// descriptions; Play opens the party screen for it. The entries are built once, when the game data first
/// arrives; later arrivals only refresh them. Use on the world's thread.
/// </summary>
public sealed class MapSelectionUI : UIBase, IDataUI
{
    public List<MapSelector> m_Selectors = [];
    public VerticalLayoutGroup? SelectorContainer;
    public MapDescription[] mapDescriptions = [];
    public Button? playButton;
    public Label? playButtonText;
    public Button? backButton;
    public int m_ActiveMap = -1;
    private float m_SelectorHeight;
    private float m_MaxHeight;

    /// <summary>The scroll step.</summary>
    public float SelectorHeight => m_SelectorHeight;

    /// <summary>The largest scroll offset (never below 0).</summary>
    public float MaxHeight => m_MaxHeight;

    /// <summary>The list's current scroll offset.</summary>
    public float ScrollOffset => SelectorContainer?.GameObject.Transform is RectTransform rt ? rt.AnchoredPosition.Y : 0f;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        playButton?.OnClick.AddListener(() => Play(m_ActiveMap));
        backButton?.OnClick.AddListener(Back);
    }

    /// <inheritdoc/>
    public void SafeInit()
    {
        if (SelectorContainer is null)
        {
            return;
        }

        var count = Managers.Table.Map.Count;
        for (var i = m_Selectors.Count; i < count; i++)
        {
            var template = Resources.Load<GameObject>(MapSelector.TEMPLATE);
            if (template is null)
            {
                Debug.LogError("No template " + MapSelector.TEMPLATE);
                return;
            }

            var entry = GameObject.Instantiate(template, SelectorContainer.Transform).GetComponent<MapSelector>()!;
            entry.GameObject.Name = "MapSelector" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            entry.id = i;
            var index = i;
            entry.button ??= entry.GameObject.GetComponent<Button>();
            entry.button?.OnClick.AddListener(() => ShowMap(index));
            m_Selectors.Add(entry);
        }

        foreach (var entry in m_Selectors)
        {
            entry.Show();
        }

        MeasureList();
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        var isNew = Managers.Client.ActivePlayer.isNewUser;
        ShowMap(isNew ? Constant.GAME_TUTORIAL_ID : Math.Max(m_ActiveMap, 0));
        LockSelectors();
    }

    /// <summary>Selects a map: nothing for the selected one or a locked one.</summary>
    public void ShowMap(int mapId)
    {
        if (mapId == m_ActiveMap || (mapId >= 0 && mapId < m_Selectors.Count && m_Selectors[mapId].IsLocked))
        {
            return;
        }

        FocusSelector(mapId);
        m_ActiveMap = mapId;
        var map = Managers.Table.Map.Get(mapId);
        ShowDescriptions(map.descriptions ?? []);
        if (playButtonText is not null) playButtonText.Text = map.name ?? "";
    }

    /// <summary>A new user can play only the tutorial; coming-soon maps stay locked for everyone.</summary>
    public void LockSelectors()
    {
        var isNew = Managers.Client.ActivePlayer.isNewUser;
        foreach (var entry in m_Selectors)
        {
            entry.SetLock(isNew && entry.id != Constant.GAME_TUTORIAL_ID);
        }
    }

    /// <summary>Scrolls the list to an entry and moves the focus mark there.</summary>
    public void FocusSelector(int index)
    {
        var offset = 0f;
        if (index > 0 && index < m_Selectors.Count)
        {
            offset = MathF.Min(m_SelectorHeight * (index - 1) + m_SelectorHeight * 0.5f, m_MaxHeight);
        }

        if (SelectorContainer?.GameObject.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = new Vector2(0f, offset);
        }

        if (index >= 0 && index < m_Selectors.Count)
        {
            m_Selectors[index].OnFocus(true);
        }

        if (m_ActiveMap >= 0 && m_ActiveMap < m_Selectors.Count && m_ActiveMap != index)
        {
            m_Selectors[m_ActiveMap].OnFocus(false);
        }
    }

    /// <summary>Shows the first descriptions in the blocks; the rest of the blocks hide.</summary>
    public void ShowDescriptions(Description[] descs)
    {
        var n = Math.Min(mapDescriptions.Length, descs.Length);
        for (var j = 0; j < mapDescriptions.Length; j++)
        {
            if (j < n)
            {
                mapDescriptions[j].Show(descs[j].title ?? "", descs[j].desc ?? "", j < n - 1);
            }
            else
            {
                mapDescriptions[j].GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Chooses the map, opens the party screen for it (single form) and closes the map selection.</summary>
    public void Play(int mapId)
    {
        if (mapId < 0)
        {
            return;
        }

        m_ActiveMap = mapId;
        Managers.Game.SetMap(mapId);
        Managers.UI.ShowUI(Constant.UI_Invite_To_Match, [mapId, Managers.Network.Rooms.LocalPlayer]);
        Managers.UI.CloseUI(Constant.UI_MAP_SELECTION);
    }

    /// <summary>Back to the lobby.</summary>
    public void Back()
    {
        Managers.UI.CloseUI(Constant.UI_MAP_SELECTION);
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    private void MeasureList()
    {
        if (SelectorContainer is null || m_Selectors.Count == 0 || m_Selectors[0].GameObject.Transform is not RectTransform first)
        {
            return;
        }

        var n = m_Selectors.Count;
        var h = first.Size.Y;
        var s = SelectorContainer.Spacing;
        var parent = SelectorContainer.GameObject.Transform.Parent as RectTransform;
        var viewport = parent?.Size.Y ?? 0f;
        m_SelectorHeight = h + s;
        // A list that fits its viewport does not scroll.
        m_MaxHeight = MathF.Max(0f, h * n + s * (n - 1) - viewport);
    }
}
