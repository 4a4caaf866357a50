namespace Tazzeri.Engine;

/// <summary>A screenshot the game asked for: where to write it and at which multiple of the screen size.</summary>
public readonly record struct ScreenshotRequest(string Path, int Scale);

/// <summary>
/// What the game asks of the program around it: the user data folder, opening a link, quitting, focus, the platform
/// name, screenshots and sharing an image. The host (the window, or a headless runner) fills in the folder and the
/// handlers and reads the requests; without a host, links and shares are only logged and screenshots report that no
/// image exists. Reach it with <c>AppServices.Of(world)</c> or the <see cref="Application"/> facade. Use on the
/// world's thread.
/// </summary>
public sealed class AppServices
{
    private readonly World _world;
    private readonly Queue<ScreenshotRequest> _screenshots = new();
    private string? _dataFolder;

    private AppServices(World world) => _world = world;

    /// <summary>The services of a world, made on first use.</summary>
    public static AppServices Of(World world) => world.GetOrAddService(static w => new AppServices(w));

    /// <summary>
    /// The folder the game keeps its files in (preferences, screenshots), or null when the host gave none (then
    /// nothing is written). Set by the host before the game starts; must be an absolute path.
    /// </summary>
    public string? DataFolder
    {
        get => _dataFolder;
        set
        {
            if (value is not null && !Path.IsPathFullyQualified(value))
            {
                throw new ArgumentException("The data folder must be an absolute path.", nameof(value));
            }

            _dataFolder = value;
        }
    }

    /// <summary>"Windows", "Linux", "OSX" or "Other".</summary>
    public string Platform { get; set; } =
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsMacOS() ? "OSX" : "Other";

    /// <summary>True when the program runs without a window.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>Link schemes that may be handed to the host; other links are refused with a debug line.</summary>
    public HashSet<string> AllowedLinkSchemes { get; } = new(StringComparer.OrdinalIgnoreCase) { "http", "https" };

    /// <summary>Opens a link in the user's browser; set by the host. Without one, links are logged.</summary>
    public Action<Uri>? LinkHandler { get; set; }

    /// <summary>Offers an image file for sharing; set by the host. Without one, the request is logged.</summary>
    public Action<string>? ShareHandler { get; set; }

    /// <summary>True when the host takes screenshots (it drains <see cref="TryTakeScreenshotRequest"/>).</summary>
    public bool CanCaptureScreenshots { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the program at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the window has the keyboard focus (always true headless).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Raised with the new value when focus changes.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once when quitting is asked for, before the host ends the program.</summary>
    public event Action? Quitting;

    /// <summary>Called by the host when the window gains or loses focus.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Asks the host to end the program; preferences are saved first.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        _world.GetService<PreferenceStore>()?.Save();
        Quitting?.Invoke();
    }

    /// <summary>
    /// Opens a link through the host. Only absolute links with an allowed scheme are passed on; anything else is
    /// refused with a debug line. Returns true when the link was handed to the host.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !AllowedLinkSchemes.Contains(uri.Scheme))
        {
            _world.Log.Write(LogLevel.Warning, $"Link not opened: \"{url}\" is not an allowed web link.");
            return false;
        }

        if (LinkHandler is null)
        {
            _world.Log.Write(LogLevel.Info, $"Open link: {uri.AbsoluteUri}");
            return false;
        }

        LinkHandler(uri);
        return true;
    }

    /// <summary>
    /// Asks the host for a screenshot at <paramref name="scale"/> times the screen size (1 to 4), written as PNG to
    /// <paramref name="fileName"/> in the data folder. The name must be a plain file name. Returns the full path the
    /// image will have, or null when no image will be made (no data folder, no window, or a bad name), with a debug
    /// line. The host writes the file at the end of the frame.
    /// </summary>
    public string? CaptureScreenshot(string fileName, int scale = 1)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(['/', '\\', ':']) >= 0 || fileName.Contains("..", StringComparison.Ordinal)
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            _world.Log.Write(LogLevel.Warning, $"Screenshot refused: \"{fileName}\" is not a plain file name.");
            return null;
        }

        if (_dataFolder is null || !CanCaptureScreenshots)
        {
            _world.Log.Write(LogLevel.Info, $"Screenshot \"{fileName}\" not taken: no image exists without a window and a data folder.");
            return null;
        }

        var path = Path.Combine(_dataFolder, fileName);
        _screenshots.Enqueue(new ScreenshotRequest(path, Math.Clamp(scale, 1, 4)));
        return path;
    }

    /// <summary>Called by the host after drawing: the next screenshot to take, if any.</summary>
    public bool TryTakeScreenshotRequest(out ScreenshotRequest request) => _screenshots.TryDequeue(out request);

    /// <summary>Offers an image file for sharing through the host. Returns true when a handler took it.</summary>
    public bool ShareImage(string path)
    {
        if (ShareHandler is null)
        {
            _world.Log.Write(LogLevel.Info, $"Share not available here: {path}");
            return false;
        }

        if (!File.Exists(path))
        {
            _world.Log.Write(LogLevel.Warning, $"Share refused: no image at {path}");
            return false;
        }

        ShareHandler(path);
        return true;
    }
}

/// <summary>Static facade over the application services of the world bound to the current thread.</summary>
public static class Application
{
    private static AppServices Services => AppServices.Of(World.Current);

    /// <inheritdoc cref="AppServices.DataFolder"/>
    public static string? DataFolder => Services.DataFolder;

    /// <inheritdoc cref="AppServices.Platform"/>
    public static string Platform => Services.Platform;

    /// <inheritdoc cref="AppServices.IsFocused"/>
    public static bool IsFocused => Services.IsFocused;

    /// <inheritdoc cref="AppServices.Quit"/>
    public static void Quit() => Services.Quit();

    /// <inheritdoc cref="AppServices.OpenUrl"/>
    public static bool OpenUrl(string url) => Services.OpenUrl(url);

    /// <inheritdoc cref="AppServices.CaptureScreenshot"/>
    public static string? CaptureScreenshot(string fileName, int scale = 1) => Services.CaptureScreenshot(fileName, scale);

    /// <inheritdoc cref="AppServices.ShareImage"/>
    public static bool ShareImage(string path) => Services.ShareImage(path);
}
