using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Screens;

/// <summary>
/// One portrait of a ready screen: the hero's large picture, the player's name (plain, capped), a border that goes
/// when the player is ready and an optional highlight for the local player. Use on the world's thread.
/// </summary>
public sealed class HeroIcon : Behaviour
{
    public Image? m_Background;
    public Image? m_Icon;
    public Image? m_Border;
    public Image? m_HighLight;
    public Label? m_PlayerName;

    private bool _shown;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        // A portrait first shown while hidden starts after its highlight was set: that start must not undo it.
        if (!_shown)
        {
            Reset();
        }
    }

    /// <summary>The hero's large portrait and the name; the border back on, no highlight.</summary>
    public void Show(string name, int heroID)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, Constant.ICON_HERO_LARGE,
                Managers.Table.Heroes.Get(heroID).file));
            m_Icon.Enabled = true;
        }

        if (m_PlayerName is not null)
        {
            m_PlayerName.Text = PlayerUI.PlainName(name);
        }

        _shown = true;
        Reset();
    }

    /// <summary>A seat no one takes: no picture (an image without a sprite would draw a white square), no name.</summary>
    public void ShowEmpty()
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = null;
            m_Icon.Enabled = false;
        }

        if (m_PlayerName is not null)
        {
            m_PlayerName.Text = "";
        }

        _shown = true;
        Reset();
    }

    /// <summary>A ready portrait has no border.</summary>
    public void Ready()
    {
        if (m_Border is not null)
        {
            m_Border.Enabled = false;
        }
    }

    /// <summary>The portrait is ready (its border is off).</summary>
    public bool IsReady => m_Border is { Enabled: false };

    /// <summary>Border on, highlight off.</summary>
    public void Reset()
    {
        if (m_Border is not null)
        {
            m_Border.Enabled = true;
        }

        ShowHighLight(false);
    }

    /// <summary>Shows or hides the highlight when the portrait has one.</summary>
    public void ShowHighLight(bool toggle)
    {
        if (m_HighLight is not null)
        {
            m_HighLight.Enabled = toggle;
        }
    }
}
