using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "GameOverUI", the solo modes' result: victory (with the MVP mark) or defeat with the place, the player's name
/// and hero, and what the backend paid. Arguments: {place (1 = winner), kills, <see cref="RewardCollection"/> or
/// null, and, when the match-end report failed, the backend's error text}. Use on the world's thread.
/// </summary>
public sealed class GameOverUI : ResultScreen
{
    public GameObject? frame_victory;
    public GameObject? frame_defeat;
    public Image? hero;
    public Label? rankText;
    public Label? m_TrophyCount;
    public Label? m_CoinCount;
    public Label? m_NickName;
    public GameObject? mvp_img;
    public GameObject? trophy;
    public GameObject? coin;

    /// <summary>The reason the backend paid nothing (a failed report); hidden otherwise.</summary>
    public Label? errorText;

    public string[] place = ["{0}th", "2nd", "3rd"];

    public GameOverUI() => screenshotName = "Survial_Game_Over";

    /// <inheritdoc/>
    protected override bool SharesScreenshot => false;

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        var p = Objects.Length > 0 && Objects[0] is int rank ? rank : 1;
        m_Rewards = Objects.Length > 2 ? Objects[2] as RewardCollection : null;
        if (p > 1)
        {
            ShowVictoryFrame(false);
            if (rankText is not null)
            {
                SetPlaceText(rankText, p);
            }
        }
        else
        {
            ShowVictoryFrame(true);
        }

        if (m_NickName is not null)
        {
            m_NickName.Text = PlayerUI.PlainName(Managers.Client.ActivePlayer.name);
        }

        ShowRewards();
        ShowHeroIcon();
        var error = Objects.Length > 3 ? Objects[3] as string : null;
        if (errorText is not null)
        {
            errorText.Text = error is null ? "" : "No rewards: " + error;
            errorText.GameObject.SetActive(error is not null);
        }
    }

    /// <summary>"2nd", "3rd", else "{p}th" (4th, 11th, 21th).</summary>
    public string PlaceText(int p) => p switch
    {
        2 => place[1],
        3 => place[2],
        _ => string.Format(CultureInfo.InvariantCulture, place[0], p),
    };

    // PlaceText written into the label's own buffer.
    private void SetPlaceText(Label label, int p)
    {
        if (p is 2 or 3)
        {
            label.Text = PlaceText(p);
            return;
        }

        LabelFormat.SetFormatted(label, place[0], p);
    }

    /// <summary>The victory frame and MVP mark, or the defeat frame with the place.</summary>
    public void ShowVictoryFrame(bool toggle)
    {
        frame_victory?.SetActive(toggle);
        mvp_img?.SetActive(toggle);
        frame_defeat?.SetActive(!toggle);
        rankText?.GameObject.SetActive(!toggle);
    }

    /// <summary>The trophy and gold rows, shown exactly when there are rewards.</summary>
    public void ShowRewards()
    {
        if (m_Rewards is { } rewards)
        {
            if (m_TrophyCount is not null) SetTrophyText(m_TrophyCount, rewards.trophy);
            if (m_CoinCount is not null) SetGoldText(m_CoinCount, rewards.gold);
        }

        trophy?.SetActive(m_Rewards is not null);
        coin?.SetActive(m_Rewards is not null);
    }

    /// <summary>The small portrait of the player's current hero.</summary>
    public void ShowHeroIcon()
    {
        if (hero is not null)
        {
            hero.Sprite = Resources.Load<Sprite>(HeroIconPath());
        }
    }

    /// <summary>Makes what the screen will show for the current hero, so a match's end makes nothing (called as a match starts).</summary>
    public void Prepare()
    {
        _ = HeroIconPath();
        rankText?.ReserveText(16);
        m_TrophyCount?.ReserveText(16);
        m_CoinCount?.ReserveText(16);
    }

    // The path of the current hero's portrait, made again only when the hero changed.
    private string HeroIconPath()
    {
        var file = Managers.Client.ActivePlayer.CurrentHero.file;
        if (_iconPath is null || !string.Equals(file, _iconFile, StringComparison.Ordinal))
        {
            _iconFile = file;
            _iconPath = string.Format(CultureInfo.InvariantCulture, Constant.ICON_HERO_SMALL, file);
        }

        return _iconPath;
    }

    private string? _iconFile;
    private string? _iconPath;
}
