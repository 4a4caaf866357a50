namespace Tazzeri.Engine.Driver;

/// <summary>A script line that is not a step; the message names the line number and what is wrong.</summary>
public sealed class ScriptParseException : Exception
{
    /// <summary>Creates the error for a line.</summary>
    public ScriptParseException(int line, string problem)
        : base($"script line {line}: {problem}")
    {
        Line = line;
        Problem = problem;
    }

    /// <summary>The 1-based line number.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the line number.</summary>
    public string Problem { get; }
}
