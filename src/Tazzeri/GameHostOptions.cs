namespace Tazzeri;

/// <summary>The executable's command-line options, parsed by <see cref="CommandLine"/>. Immutable.</summary>
public sealed record GameHostOptions
{
    /// <summary>No window: fixed 1/60 s frames as fast as the machine goes.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Stop after this many seconds of game time, with exit code 3.</summary>
    public double? TimeoutSeconds { get; init; }

    /// <summary>A driver script to play.</summary>
    public string? ScriptFile { get; init; }

    /// <summary>A PNG of the window at <see cref="ScreenshotFrame"/> or at the stop.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>The frame of <see cref="ScreenshotFile"/>; null for the stop.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>The user data folder.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>A file that receives the debug log as well as the console.</summary>
    public string? LogFile { get; init; }

    /// <summary>Run the window benchmark's fixed scene instead of the game.</summary>
    public bool Benchmark { get; init; }

    /// <summary>Draw as fast as possible instead of holding 60 frames per second (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Print the help text and stop.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Headless frames keep to real time (against a service host, whose clock is real).</summary>
    public bool PaceRealTime { get; init; }

    /// <summary>The platform's per-user data folder for the game ($XDG_DATA_HOME/Tazzeri on Linux).</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Tazzeri");
    }
}
