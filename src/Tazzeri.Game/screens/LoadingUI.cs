using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The loading bar: each frame it shows the loading state's smoothed progress, with a sparkle riding the fill's
/// edge. Use on the world's thread.
/// </summary>
public sealed class LoadingUI : UIBase
{
    /// <summary>When the screen was shown (game time, seconds).</summary>
    public float startTime;

    /// <summary>The bar, drawn as a horizontal fill.</summary>
    public Image? loadingFillUnit;

    /// <summary>Sits on the fill's edge at mid-height.</summary>
    public Image? loadingSparkle;

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        startTime = Time.Now;
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        var p = Managers.Game.LoadingState.loadingPercent;
        if (loadingFillUnit is not null) loadingFillUnit.FillAmount = p;
        if (loadingSparkle is not null)
        {
            var anchor = new Vector2(p, 0.5f);
            var rect = loadingSparkle.Rect();
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
        }
    }
}
