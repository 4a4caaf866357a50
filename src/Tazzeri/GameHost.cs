/*
 * Takes one run from options to exit code. Run opens the log, parses the script and prepares the
 * data folder before it creates a world, so bad input ends the run before a window appears. It
 * then picks a windowed or headless host, lets the entry fill the world, and hands world, host and
 * script to the game loop. Early failures return their own exit codes, and exceptions from the
 * entry or the loop are logged as a crash.
 */
using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Engine.Raylib;

namespace Tazzeri;

/// <summary>
/// Wires one run of the executable: the log, the data folder, the world and its game entry, the script, and the
/// window or headless host; turns every expected failure into a one-line message and an exit code.
/// </summary>
public static class GameHost
{
    /// <summary>Runs the game with the options until it stops; returns the exit code. Call on the main thread.</summary>
    public static int Run(GameHostOptions options, IGameEntry entry)
    {
        using var log = LogSinks.Open(options.LogFile, out var logError);
        if (logError is not null)
        {
            // Goes to the console because the log itself could not be opened as asked.
            Console.Error.WriteLine($"Tazzeri: {logError}");
            return ExitCodes.Error;
        }

        // Stays null when no script was given, and then no ScriptRunner is created.
        IReadOnlyList<ScriptStep>? steps = null;
        if (options.ScriptFile is { } scriptFile)
        {
            try
            {
                steps = ScriptParser.Parse(File.ReadAllText(scriptFile));
            }
            catch (ScriptParseException e)
            {
                log.Fail($"{scriptFile}: {e.Message}");
                return ExitCodes.ScriptFailed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Fail($"cannot read the script '{scriptFile}': {e.Message}");
                return ExitCodes.ScriptFailed;
            }
        }

        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Fail($"cannot use the data folder '{options.DataDirectory}': {e.Message}");
            return ExitCodes.Error;
        }

        var world = new World();
        log.Attach(world);
        var app = AppServices.Of(world);
        // Made absolute so that a later change of working directory doesn't move the folder.
        app.DataFolder = Path.GetFullPath(options.DataDirectory);
        app.LinkHandler = LinkOpener.Open;
        app.ShareHandler = LinkOpener.OpenFile;
        IFrameHost host;
        RaylibWindowHost? window = null;
        if (options.Headless)
        {
            host = options.PaceRealTime ? new PacedHeadlessHost(new HeadlessHost()) : new HeadlessHost();
        }
        else
        {
            var settings = new WindowSettings
            {
                Title = "Tazzeri",
                TargetFps = options.Uncapped ? 0 : 60,
                BackgroundFps = options.BackgroundFps,
                AssumeUnfocused = options.Unfocused,
            };
            window = RaylibWindowHost.TryOpen(world, settings, out var error);
            if (window is null)
            {
                log.Fail($"{error} Run with --headless to play without a window.");
                return ExitCodes.NoDisplay;
            }

            host = window;
        }

        try
        {
            // The binding covers only the entry's Start, where objects are created without naming
            // their world; it is released before the loop runs.
            using (world.Bind())
            {
                entry.Start(world, options);
            }

            var script = steps is null ? null : new ScriptRunner(world, steps, new WorldScriptTarget(world, host));
            var loop = new GameLoop(world, host, new RunLimits
            {
                MaxFrames = options.Frames,
                TimeoutSeconds = options.TimeoutSeconds,
                ScreenshotFile = options.ScreenshotFile,
                ScreenshotFrame = options.ScreenshotFrame,
            }, script);
            var code = loop.Run();
            if (loop.StopMessage is { } message)
            {
                // The message is only logged; the exit code remains the loop's.
                log.Fail(message);
            }

            return code;
        }
        catch (Exception e)
        {
            log.Crash(e);
            return ExitCodes.Error;
        }
        finally
        {
            // Runs on normal return and after a crash, before the log is disposed at the end of
            // the method. The window is null in headless runs.
            window?.Dispose();
        }
    }
}
