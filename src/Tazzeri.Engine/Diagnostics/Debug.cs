using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tazzeri.Engine;

/// <summary>Severity of a debug line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The debug log of one world. Lines go to every sink that is attached; the host attaches the console or a file.
/// A line written as an interpolated string (<c>Debug.Log($"Collect Runes - {n}")</c>) is built, with the invariant
/// culture, only while a sink listens. Call from the world's thread.
/// </summary>
public sealed class DebugLog
{
    private readonly List<Action<LogLevel, string>> _sinks = [];

    /// <summary>Attaches a sink that receives every later line.</summary>
    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    /// <summary>Detaches a sink.</summary>
    public void RemoveSink(Action<LogLevel, string> sink) => _sinks.Remove(sink);

    /// <summary>True while a sink is attached: a line nobody receives need not be built.</summary>
    public bool IsListening => _sinks.Count > 0;

    /// <summary>Writes one line at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        for (var i = 0; i < _sinks.Count; i++)
        {
            _sinks[i](level, message);
        }
    }

    /// <summary>Writes one line given as an interpolated string, built only while a sink listens.</summary>
    public void Write(LogLevel level, [InterpolatedStringHandlerArgument("")] ref LogLine line)
    {
        if (line.Enabled)
        {
            Write(level, line.ToStringAndClear());
        }
    }
}

/// <summary>
/// Builds a log line from an interpolated string with the invariant culture, and only while the log has a sink:
/// with none, neither the text nor its values are formatted (nothing is allocated).
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private DefaultInterpolatedStringHandler _text;

    /// <summary>A line for the log of the world bound to the current thread.</summary>
    public LogLine(int literalLength, int formattedCount, out bool enabled)
        : this(literalLength, formattedCount, World.Current.Log, out enabled)
    {
    }

    /// <summary>A line for the given log.</summary>
    public LogLine(int literalLength, int formattedCount, DebugLog log, out bool enabled)
    {
        Enabled = enabled = log.IsListening;
        _text = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    /// <summary>False when no sink listened as the line began: it holds no text.</summary>
    public bool Enabled { get; }

    /// <summary>Adds literal text.</summary>
    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    /// <summary>Adds a value.</summary>
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    /// <summary>Adds a value with a format.</summary>
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    /// <summary>Adds text.</summary>
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    /// <summary>Adds characters.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    internal string ToStringAndClear() => Enabled ? _text.ToStringAndClear() : string.Empty;
}

/// <summary>Static facade over the debug log of the world bound to the current thread.</summary>
public static class Debug
{
    /// <summary>Writes an information line.</summary>
    public static void Log(string message) => World.Current.Log.Write(LogLevel.Info, message);

    /// <summary>Writes an information line built only while a sink listens.</summary>
    public static void Log(ref LogLine line) => Write(LogLevel.Info, ref line);

    /// <summary>Writes a warning built only while a sink listens.</summary>
    public static void LogWarning(ref LogLine line) => Write(LogLevel.Warning, ref line);

    /// <summary>Writes an error line built only while a sink listens.</summary>
    public static void LogError(ref LogLine line) => Write(LogLevel.Error, ref line);

    private static void Write(LogLevel level, ref LogLine line)
    {
        if (line.Enabled)
        {
            World.Current.Log.Write(level, line.ToStringAndClear());
        }
    }

    /// <summary>Writes an information line built from an object (its text, or "Null").</summary>
    public static void Log(object? message) => Log(message?.ToString() ?? "Null");

    /// <summary>Writes a warning line.</summary>
    public static void LogWarning(string message) => World.Current.Log.Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void LogError(string message) => World.Current.Log.Write(LogLevel.Error, message);

    /// <summary>Writes an exception as an error line.</summary>
    public static void LogException(Exception exception) => LogError(exception.ToString());
}
