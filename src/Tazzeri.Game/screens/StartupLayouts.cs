/*
 * Builds the object trees of the splash and loading screens; ScreenTemplates registers both
 * methods, and each runs when its template is first loaded. Each creates its screen component, has
 * Brand add the shared backdrop, logo and title, then places its own parts. Loading reads the tips
 * from the current world's catalogue, so their text must be registered under TipsPath before it
 * runs.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>Templates of the start-up screens: the splash and the loading bar with its tip. World's thread.</summary>
internal static class StartupLayouts
{
    /// <summary>The resource path of the loading tips, one per line.</summary>
    public const string TipsPath = "Text/LoadingTips";

    public static GameObject Splash()
    {
        var screen = Screen<SplashUI>("SplashUI");
        var root = screen.Transform;
        Brand(root, logoY: 60f, logoSize: 220f, titleY: -110f, titleSize: 72f, titleHeight: 100f);
        var line = Text("Subtitle", root, "Hero Arena", 28f, Alignment.MiddleCenter, TextMuted);
        // The title's box ends at -110 - 100/2 = -160, just where this one, 40 high around -180,
        // begins.
        line.GameObject.At(Centre, new Vector2(0f, -180f), new Vector2(800f, 40f));
        return screen.GameObject;
    }

    public static GameObject Loading()
    {
        var screen = Screen<LoadingUI>("LoadingUI");
        var root = screen.Transform;
        Brand(root, logoY: 120f, logoSize: 180f, titleY: -10f, titleSize: 60f, titleHeight: 80f);

        var bar = Group("LoadingBar", root);
        bar.At(Bottom, new Vector2(0f, 120f), new Vector2(760f, 30f));
        screen.loadingFillUnit = Bar(bar.Transform, Accent);
        screen.loadingFillUnit.FillAmount = 0f;
        var sparkle = Icon("loadingSparkle", bar.Transform, Content.UiShapes.Circle, new Color(1f, 1f, 0.85f, 0.95f));
        // The centre pivot puts the sparkle's middle on the bar's left edge, matching the empty
        // fill.
        sparkle.GameObject.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(34f, 34f)).Pivot = Centre;
        screen.loadingSparkle = sparkle;

        var loadingText = Text("LoadingText", root, "Loading...", 22f, Alignment.MiddleCenter, TextMuted);
        loadingText.GameObject.At(Bottom, new Vector2(0f, 160f), new Vector2(760f, 30f));

        var tip = Text("Tip", root, "", 20f, Alignment.MiddleCenter, TextLight);
        tip.GameObject.At(Bottom, new Vector2(0f, 50f), new Vector2(1100f, 50f));
        // TipsLoading looks up its Label on its own object, so it has to sit on the tip's.
        var tips = tip.GameObject.AddComponent<TipsLoading>();
        tips.TipFile = ResourceCatalog.Of(World.Current).Load<TextAsset>(TipsPath);
        // Above 0, this changes the tip every 4 seconds while shown, given at least two tips.
        tips.m_RotateSeconds = 4f;
        return screen.GameObject;
    }

    // The dark backdrop with the game's mark and name above the centre, which both screens open with.
    private static void Brand(Transform root, float logoY, float logoSize, float titleY, float titleSize, float titleHeight)
    {
        var background = Panel("Background", root, Ink, sprite: null);
        background.GameObject.Stretch(BottomLeft, TopRight);
        var logo = Icon("Logo", root, Constant.ICON_TAZZERI);
        logo.GameObject.At(Centre, new Vector2(0f, logoY), new Vector2(logoSize, logoSize));
        var name = Text("Title", root, "TAZZERI", titleSize, Alignment.MiddleCenter, Accent, bold: true);
        // Offsets count up from the centre: Loading's logo spans 30 to 210 and its title -50 to
        // 30, so they meet without overlapping.
        name.GameObject.At(Centre, new Vector2(0f, titleY), new Vector2(800f, titleHeight));
    }
}
