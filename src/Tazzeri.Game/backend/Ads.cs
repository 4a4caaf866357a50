using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Services.Ads;

namespace Tazzeri.Game.Backend;

/// <summary>
/// The rewarded video that pays for a spin of the wheel, on the spin-wheel screen's object. When it starts it
/// initialises the video service with the build's game id (test mode off); <see cref="AdsShower"/> shows the
/// placement "video" in the window's overlay when it is ready, and a video watched to the end asks the backend
/// for the wheel's segment, which the backend also pays. A skipped or failed video earns nothing. Use on the
/// world's thread.
/// </summary>
public sealed class Ads : Behaviour
{
    /// <summary>The placement shown.</summary>
    public const string videoad = RewardedVideoService.VideoPlacement;

    /// <summary>The video service's game id (a build setting).</summary>
    public string adsid = Config.Default.ADS_GAME_ID;

    private RewardedVideoService? _service;

    private RewardedVideoService Service =>
        _service ??= World.GetService<GameServices>()?.Ads ?? throw new InvalidOperationException("No game services in this world.");

    /// <inheritdoc/>
    protected override void OnStart()
    {
        adsid = Managers.Client.Config.ADS_GAME_ID;
        Service.Initialize(adsid, testMode: false);
        RewardedVideoOverlay.Ensure(World);
    }

    /// <summary>
    /// Shows the rewarded video when the placement is ready; true when it started (its end reaches
    /// <see cref="OnAdsDidFinish"/>), false when nothing happened.
    /// </summary>
    public bool AdsShower()
    {
        var service = Service;
        if (!service.IsReady(videoad)) return false;
        service.Show(videoad, OnAdsDidFinish);
        if (RewardedVideoOverlay.Ensure(World) is { } overlay) overlay.Play(service);
        else service.Fail();
        return true;
    }

    /// <summary>How the video ended: only a finished one asks for (and is paid) a spin.</summary>
    public void OnAdsDidFinish(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Debug.LogWarning("The ad did not finish due to an error.");
                Wheel?.OnVideoEnded(result);
                return;
            case ShowResult.Skipped:
                Debug.LogWarning("You have skip ads!");
                Wheel?.OnVideoEnded(result);
                return;
        }

        Managers.UI.CloseUI(Constant.UI_GAME_OVER);
        Wheel?.OnVideoEnded(result);
        Managers.Client.SpinRandomNumber(
            reply => Wheel?.OnSpinGranted(reply),
            error => Wheel?.OnSpinRefused(ScreenArgs.At<string>(error, 0) ?? ""));
    }

    // The spin-wheel screen, found through the screen registry.
    private static SpinWheel? Wheel => UIManager.Get<SpinWheel>();
}
