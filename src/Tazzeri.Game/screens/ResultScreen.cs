using System.Collections;
using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// What the two result screens share: back to the lobby, the same map again, and one screenshot share at a time
/// whose button stays hidden until the next show. Use on the world's thread.
/// </summary>
public abstract class ResultScreen : UIBase
{
    /// <summary>The log line's start after a capture on a screen that does not share.</summary>
    public const string SCREENSHOT_LOG = "Screen shot path - ";

    public Button? exitButton;
    public Button? shareButton;
    public Button? playAgainButton;
    public bool isProcessing;
    public bool isFocus = true;
    public string screenshotName = "";
    public RewardCollection? m_Rewards;

    private AppServices? _app;

    /// <summary>The screen hands the picture to the device's share sheet (else only logs its path).</summary>
    protected abstract bool SharesScreenshot { get; }

    /// <summary>Shares started since the screen was made (a test reads it).</summary>
    public int ShareCount { get; private set; }

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        shareButton?.OnClick.AddListener(SocialShare);
        exitButton?.OnClick.AddListener(ExitGame);
        playAgainButton?.OnClick.AddListener(PlayAgain);
        _app = AppServices.Of(World);
        isFocus = _app.IsFocused;
        _app.FocusChanged += OnFocusChanged;
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        shareButton?.GameObject.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (_app is not null)
        {
            _app.FocusChanged -= OnFocusChanged;
        }

        base.OnDestroyed();
    }

    /// <summary>Every screen closes and the lobby opens.</summary>
    public void ExitGame()
    {
        Managers.UI.CloseAllUI();
        Managers.UI.ShowUI(Constant.UI_LOBBY, []);
    }

    /// <summary>Every screen closes and the party screen opens on the same map.</summary>
    public void PlayAgain()
    {
        var mapId = Managers.Game.ActiveMap.id;
        var local = Managers.Network.LocalPlayer;
        Managers.UI.CloseAllUI();
        Managers.UI.ShowUI(Constant.UI_Invite_To_Match, local is null ? [mapId] : [mapId, local]);
    }

    /// <summary>Hides the share button and starts a share unless one runs.</summary>
    public void SocialShare()
    {
        shareButton?.GameObject.SetActive(false);
        if (!isProcessing)
        {
            StartRoutine(ShareScreenshot());
        }
    }

    /// <summary>Captures the screen, shares or logs the picture, and waits for the focus to come back.</summary>
    public IEnumerator ShareScreenshot()
    {
        isProcessing = true;
        ShareCount++;
        yield return Wait.EndOfFrame;
        var path = Globals.CaptureImage(screenshotName);
        yield return Wait.Seconds(0.5f);
        if (path is not null)
        {
            if (SharesScreenshot)
            {
                Globals.ShareImageOnAndroid(path);
            }
            else
            {
                Debug.Log(SCREENSHOT_LOG + path);
            }
        }

        yield return Wait.Until(() => isFocus);
        isProcessing = false;
    }

    /// <summary>The trophy change as shown: "+12", "0", "-8".</summary>
    public static string TrophyText(int change) =>
        change > 0 ? "+" + change.ToString(CultureInfo.InvariantCulture) : change.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets a label to <see cref="TrophyText"/> without making a string.</summary>
    public static void SetTrophyText(Label label, int change) => LabelFormat.SetSigned(label, change, alwaysPlus: false);

    /// <summary>Sets a label to <see cref="GoldText"/> without making a string.</summary>
    public static void SetGoldText(Label label, int gold) => LabelFormat.SetSigned(label, gold, alwaysPlus: true);

    /// <summary>The gold gained as shown: "+40".</summary>
    public static string GoldText(int gold) => "+" + gold.ToString(CultureInfo.InvariantCulture);

    /// <summary>The small portrait of a hero, or null.</summary>
    protected static Sprite? SmallPortrait(int hero) => CommonUtilities.HeroImage(hero);

    private void OnFocusChanged(bool focused) => isFocus = focused;
}
