using Tazzeri.Engine.Raylib;
using Tazzeri.Services.Rooms;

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

    /// <summary>A service host to use instead of the services inside the game.</summary>
    public ServiceAddress? Services { get; init; }

    /// <summary>The build number the embedded backend reports as deployed; null for this build's.</summary>
    public int? DeployTime { get; init; }

    /// <summary>Run the engine demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Show one map scene alone instead of the game.</summary>
    public MapView? MapView { get; init; }

    /// <summary>The signed-in player counts as having finished the tutorial (the map selection offers every map).</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>The computer players' behaviour plays the local hero in every match.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Every ability an attack starts is logged with its place and the room time.</summary>
    public bool AbilityLog { get; init; }

    /// <summary>Go from the lobby straight into a one-player match on "Level1".</summary>
    public bool Arena { get; init; }

    /// <summary>Once the lobby is open, show the profile of the player with this public id.</summary>
    public int? ViewProfile { get; init; }

    /// <summary>With <see cref="Arena"/>: a computer hero beside the local one and statuses cycling on both.</summary>
    public bool ArenaStatuses { get; init; }
    /// <summary>With the arena, a computer hero in front of the local one; both fire at each other.</summary>
    public bool Duel { get; init; }

    /// <summary>With <see cref="Duel"/>: the hero whose attacks the local hero fires and the rival's hero (-1: the defaults).</summary>
    public (int Local, int Rival) DuelHeroes { get; init; } = (-1, -1);

    /// <summary>Frames per second while the window is unfocused or minimised.</summary>
    public int BackgroundFps { get; init; } = WindowSettings.DefaultBackgroundFps;

    /// <summary>Treat the window as unfocused throughout, to measure the background rate where focus never changes.</summary>
    public bool Unfocused { get; init; }

    /// <summary>Print the help text and stop.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Headless frames keep to real time: a service host's room clock and players are real.</summary>
    public bool PaceRealTime => Services is not null;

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
