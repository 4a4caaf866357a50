using System.Diagnostics;

namespace Tazzeri.Engine.Tests.Window;

/// <summary>Runs the built game executable in a window (on the display, or under xvfb-run) and collects its output.</summary>
internal static class WindowRun
{
    private static int _runs;

    public static string? Display => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>The executable's assembly, built next to this test project's output by the project reference.</summary>
    public static string GameAssembly()
    {
        // tests/Tazzeri.Engine.Tests/bin/<Configuration>/<tfm>/
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = output.Name;
        var configuration = output.Parent!.Name;
        var dll = Path.Combine(RepoRoot(), "src", "Tazzeri", "bin", configuration, tfm, "Tazzeri.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"the game is not built at {dll}");
    }

    /// <summary>The repository's root folder, five levels above this test project's output.</summary>
    public static string RepoRoot() =>
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    /// <summary>Runs the game in a window: under xvfb-run when it is installed, else on the display.</summary>
    public static (int ExitCode, string Output) Run(params string[] gameArgs) => RunOnDisplay(null, gameArgs);

    /// <summary>Runs the game with no display at all (DISPLAY and WAYLAND_DISPLAY emptied).</summary>
    public static (int ExitCode, string Output) RunWithoutDisplay(params string[] gameArgs) => RunOnDisplay("", gameArgs);

    /// <summary>Runs the game with DISPLAY set to <paramref name="display"/> (null: the real one, or xvfb-run).</summary>
    public static (int ExitCode, string Output) RunOnDisplay(string? display, params string[] gameArgs) =>
        RunOnDisplay(display, null, DefaultTimeout, gameArgs);

    /// <summary>Runs the game in a window with its working folder set, allowing it <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) RunIn(string workingFolder, TimeSpan timeout, params string[] gameArgs) =>
        RunOnDisplay(null, workingFolder, timeout, gameArgs);

    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private static (int ExitCode, string Output) RunOnDisplay(string? display, string? workingFolder, TimeSpan timeout, string[] gameArgs)
    {
        var result = RunOnce(display, workingFolder, timeout, gameArgs);
        // An X server started by xvfb-run can lose a race for its display number with another one starting at the
        // same moment; the game then reports no display. One more try on another number tells that apart.
        if (display is null && XvfbRun is not null && result.ExitCode == Tazzeri.Engine.Driver.ExitCodes.NoDisplay)
        {
            result = RunOnce(display, workingFolder, timeout, gameArgs);
        }

        return result;
    }

    private static (int ExitCode, string Output) RunOnce(string? display, string? workingFolder, TimeSpan timeout, string[] gameArgs)
    {
        var withDisplay = display is null;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingFolder is not null)
        {
            start.WorkingDirectory = workingFolder;
        }

        if (!withDisplay)
        {
            start.FileName = dotnet;
            start.Environment["DISPLAY"] = display;
            start.Environment["WAYLAND_DISPLAY"] = "";
        }
        else if (XvfbRun is not null)
        {
            // A private X server even when a desktop is there: a fixed 1280×720 screen and no window popping up.
            start.FileName = XvfbRun!;
            // -a searches upward from -n; starting apart keeps parallel runs from racing for one display number.
            var first = 100 + (Environment.ProcessId % 400) + Interlocked.Increment(ref _runs) * 7;
            foreach (var a in (string[])["-a", "-n", first.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", dotnet])
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = dotnet;
        }

        start.ArgumentList.Add(GameAssembly());
        foreach (var a in gameArgs)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not stop within {timeout.TotalSeconds:0} s");
        }

        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
