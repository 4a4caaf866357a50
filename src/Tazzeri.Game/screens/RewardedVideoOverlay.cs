using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Services.Ads;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The rewarded video in the window: a modal overlay over every screen with the playing picture, its progress, the
/// seconds left and SKIP (Esc skips too). While a video shows it moves it on by real frame time, so it finishes
/// when watched to the end, headless as in the window; SKIP ends it as skipped, and an overlay that goes away while
/// a video shows ends it as failed. The video service then reports the ending to whoever showed it (the backend
/// client services its completions once a frame). One per world, made under the screen root on first use
/// ("UIRoot/RewardedVideo"). Use on the world's thread.
/// </summary>
public sealed class RewardedVideoOverlay : Behaviour
{
    public const string TEMPLATE = "UI/Elements/RewardedVideo";
    public const string ObjectName = "RewardedVideo";

    /// <summary>The visible part; hidden while no video shows.</summary>
    public GameObject? window;

    public Image? progressFill;
    public Label? remainingText;
    public Button? skipButton;

    /// <summary>The moving picture (turned a little each frame, so the video visibly plays).</summary>
    public RectTransform? picture;

    private RewardedVideoService? _service;
    private int _shownSeconds = -1;

    /// <summary>The overlay of a world, or null before it was made.</summary>
    public static RewardedVideoOverlay? Find(World world) => world.GetService<RewardedVideoOverlay>() is { Exists: true } o ? o : null;

    /// <summary>The overlay of the current world, made under the screen root when there is none yet.</summary>
    public static RewardedVideoOverlay? Ensure(World world)
    {
        if (Find(world) is { } overlay) return overlay;
        var go = Resources.Instantiate(TEMPLATE, Managers.UI.m_UIRoot);
        if (go?.GetComponent<RewardedVideoOverlay>() is not { } made)
        {
            Debug.LogWarning("No template " + TEMPLATE + ".");
            return null;
        }

        go.Name = ObjectName;
        return made;
    }

    /// <summary>The video showing now, or null.</summary>
    public RewardedVideo? Showing => _service?.Showing;

    /// <inheritdoc/>
    protected override void OnCreated() => World.SetService(this);

    /// <inheritdoc/>
    protected override void OnStart() => skipButton?.OnClick.AddListener(Skip);

    /// <summary>Shows the service's playing video; nothing when none plays.</summary>
    public void Play(RewardedVideoService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _service = service;
        if (service.Showing is null) return;
        _shownSeconds = -1;
        window?.SetActive(true);
        Draw(service.Showing);
    }

    /// <summary>Ends the showing video as skipped.</summary>
    public void Skip() => _service?.Skip();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_service is not { } service) return;
        if (service.Showing is { } video && window is { ActiveSelf: true })
        {
            if (DialogKeys.EscapeOutsideDialogs(World))
            {
                service.Skip();
            }
            else
            {
                service.Advance(TimeSpan.FromSeconds(Time.UnscaledDeltaTime));
                if (service.Showing is not null) Draw(video);
            }
        }

        if (service.Showing is null && window is { ActiveSelf: true }) window.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        // Nobody can watch or skip a video without its overlay: its caller hears it failed.
        if (_service?.Showing is not null) _service.Fail();
        window?.SetActive(false);
    }

    private void Draw(RewardedVideo video)
    {
        if (progressFill is not null) progressFill.FillAmount = video.Progress;
        var left = (int)Math.Ceiling((video.Length - video.Elapsed).TotalSeconds);
        if (left != _shownSeconds && remainingText is not null)
        {
            _shownSeconds = left;
            remainingText.Text = string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", Math.Max(left, 0));
        }

        if (picture is not null) picture.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, video.Progress * MathF.PI * 4f);
    }

    /// <summary>The template: a dark full-screen blocker, the "video" panel with its picture, bar, time and SKIP.</summary>
    public static GameObject Build()
    {
        var root = Tazzeri.Engine.UI.CreateObject(ObjectName);
        root.Stretch(BottomLeft, TopRight);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 50;
        var overlay = root.AddComponent<RewardedVideoOverlay>();
        var window = Group("Window", root.Transform);
        window.Stretch(BottomLeft, TopRight);
        overlay.window = window;
        var blocker = Blocker(window.Transform);
        blocker.Color = Ink.WithAlpha(0.94f);

        var screen = Panel("Screen", window.Transform, Color.Parse("#0B0F1E")).GameObject;
        screen.At(Centre, new Vector2(0f, 30f), new Vector2(760f, 430f));
        Text("caption", screen.Transform, "REWARDED VIDEO", 22f, Alignment.MiddleLeft, TextMuted, bold: true)
            .GameObject.At(TopLeft, new Vector2(20f, -12f), new Vector2(400f, 36f));
        var picture = Icon("picture", screen.Transform, Constant.ICON_TAZZERI).GameObject;
        overlay.picture = picture.At(Centre, new Vector2(0f, 10f), new Vector2(220f, 220f));
        overlay.picture.Pivot = Centre;
        Text("watch", screen.Transform, "Watch to the end to spin the wheel", 24f, Alignment.MiddleCenter, TextLight, bold: true)
            .GameObject.At(Bottom, new Vector2(0f, 56f), new Vector2(700f, 36f));

        var bar = Group("progress", screen.Transform);
        bar.At(Bottom, new Vector2(0f, 18f), new Vector2(700f, 22f));
        overlay.progressFill = Bar(bar.Transform, Accent);
        overlay.progressFill.FillAmount = 0f;

        overlay.remainingText = Text("remainingText", window.Transform, "", 24f, Alignment.MiddleLeft, TextLight, bold: true);
        overlay.remainingText.GameObject.At(Centre, new Vector2(-270f, -240f), new Vector2(300f, 48f));
        overlay.skipButton = Button("skipButton", window.Transform, "SKIP", Negative, 22f);
        overlay.skipButton.GameObject.At(Centre, new Vector2(310f, -240f), new Vector2(140f, 52f));
        window.SetActive(false);
        return root;
    }
}
