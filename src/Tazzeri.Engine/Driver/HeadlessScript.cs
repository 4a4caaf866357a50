namespace Tazzeri.Engine.Driver;

/// <summary>How a headless script run ended: its exit code and, for a failure or a time-out, the message.</summary>
public readonly record struct ScriptResult(int ExitCode, string? Message)
{
    /// <summary>True for exit code 0.</summary>
    public bool Succeeded => ExitCode == ExitCodes.Ok;

    /// <inheritdoc/>
    public override string ToString() => Message is null ? $"exit code {ExitCode}" : $"exit code {ExitCode}: {Message}";
}

/// <summary>
/// Plays a script against a world without a window, the way <c>--headless --script</c> does: fixed 1/60 s frames,
/// the same steps and the same exit codes. For tests that drive a whole client by its screens. Call on the
/// world's thread.
/// </summary>
public static class HeadlessScript
{
    /// <summary>Parses and plays <paramref name="script"/>; a bad line gives exit code 4 with the parser's message.</summary>
    public static ScriptResult Run(World world, string script, RunLimits? limits = null, float stepTimeoutSeconds = 10f)
    {
        IReadOnlyList<ScriptStep> steps;
        try
        {
            steps = ScriptParser.Parse(script);
        }
        catch (ScriptParseException e)
        {
            return new ScriptResult(ExitCodes.ScriptFailed, e.Message);
        }

        var host = new HeadlessHost();
        var runner = new ScriptRunner(world, steps, new WorldScriptTarget(world, host), stepTimeoutSeconds);
        var loop = new GameLoop(world, host, limits ?? new RunLimits { TimeoutSeconds = 600 }, runner);
        var code = loop.Run();
        return new ScriptResult(code, loop.StopMessage);
    }
}
