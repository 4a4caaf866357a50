using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>One map of the map selection (template "UI/Elements/MapSelector"). Use on the world's thread.</summary>
public sealed class MapSelector : Behaviour
{
    /// <summary>The template path of an entry.</summary>
    public const string TEMPLATE = "UI/Elements/MapSelector";

    public int id;
    public Image? icon;
    public Label? mapName;
    public GameObject? selection;
    public GameObject? lockObj;
    /// <summary>Shown on a map that is coming soon (it is also locked).</summary>
    public GameObject? comingSoonObj;
    public Button? button;
    private bool m_IsLocked;
    private MapData m_MapData;

    /// <summary>The entry cannot be chosen.</summary>
    public bool IsLocked => m_IsLocked;

    /// <summary>The entry's map row.</summary>
    public MapData MapData => m_MapData;

    /// <summary>Whether a player may play a map: coming-soon maps never, a new user only the tutorial.</summary>
    public static bool IsLockedFor(MapData map, bool isNewUser) =>
        map.isComingSoon || (isNewUser && map.id != Constant.GAME_TUTORIAL_ID);

    /// <summary>Reads the row of <see cref="id"/> and shows its name and lock.</summary>
    public void Show()
    {
        button ??= GameObject.GetComponent<Button>();
        m_MapData = Managers.Table.Map.Get(id);
        if (mapName is not null) mapName.Text = m_MapData.name ?? "";
        comingSoonObj?.SetActive(m_MapData.isComingSoon);
        SetLock(m_MapData.isComingSoon);
    }

    /// <summary>Locks or unlocks; a coming-soon map stays locked.</summary>
    public void SetLock(bool toggle)
    {
        if (!toggle && m_MapData.isComingSoon)
        {
            return;
        }

        m_IsLocked = toggle;
        lockObj?.SetActive(toggle);
    }

    /// <summary>Shows or hides the focus mark; a locked entry is never shown focused.</summary>
    public void OnFocus(bool focus)
    {
        if (focus && m_IsLocked)
        {
            return;
        }

        selection?.SetActive(focus);
    }
}
