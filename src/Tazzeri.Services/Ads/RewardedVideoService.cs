namespace Tazzeri.Services.Ads;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>The video being shown: the game draws it as a short overlay and reports progress or a skip.</summary>
public sealed class RewardedVideo
{
    internal RewardedVideo(string placementId, TimeSpan length)
    {
        PlacementId = placementId;
        Length = length;
    }

    public string PlacementId { get; }
    public TimeSpan Length { get; }
    public TimeSpan Elapsed { get; internal set; }

    /// <summary>Share of the video watched, 0 to 1.</summary>
    public float Progress => (float)Math.Clamp(Elapsed / Length, 0, 1);
}

/// <summary>
/// The rewarded-video stand-in: placements become ready after initialisation; <see cref="Show"/> starts a
/// video that the game's overlay advances with <see cref="Advance"/> (it finishes when watched to the end)
/// or ends with <see cref="Skip"/>; <see cref="Fail"/> reports an error. The result callback runs in
/// <see cref="Service"/>. Call every member on the game's thread.
/// </summary>
public sealed class RewardedVideoService
{
    public const string VideoPlacement = "video";

    private readonly Queue<Action> _completions = new();
    private Action<ShowResult>? _onFinish;

    public RewardedVideoService(TimeSpan? videoLength = null) => VideoLength = videoLength ?? TimeSpan.FromSeconds(5);

    public TimeSpan VideoLength { get; }

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The video on screen, or null.</summary>
    public RewardedVideo? Showing { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId)) throw new ArgumentException("A game id is needed.", nameof(gameId));
        GameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
    }

    public bool IsReady(string placementId) => IsInitialized && Showing == null && placementId == VideoPlacement;

    /// <summary>Shows the placement's video; when it is not ready the result is <see cref="ShowResult.Failed"/>.</summary>
    public void Show(string placementId, Action<ShowResult> onFinish)
    {
        if (!IsReady(placementId))
        {
            _completions.Enqueue(() => onFinish(ShowResult.Failed));
            return;
        }
        Showing = new RewardedVideo(placementId, VideoLength);
        _onFinish = onFinish;
    }

    /// <summary>Moves the video on by the overlay's frame time; reaching the end finishes it.</summary>
    public void Advance(TimeSpan elapsed)
    {
        if (Showing == null || elapsed <= TimeSpan.Zero) return;
        Showing.Elapsed += elapsed;
        if (Showing.Elapsed >= Showing.Length) End(ShowResult.Finished);
    }

    /// <summary>The player closed the video early.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <summary>The overlay could not show the video.</summary>
    public void Fail() => End(ShowResult.Failed);

    public void Service()
    {
        for (var n = _completions.Count; n > 0; n--) _completions.Dequeue()();
    }

    private void End(ShowResult result)
    {
        if (Showing == null) return;
        var onFinish = _onFinish!;
        Showing = null;
        _onFinish = null;
        _completions.Enqueue(() => onFinish(result));
    }
}
