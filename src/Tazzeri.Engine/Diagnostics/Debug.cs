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
/// Call from the world's thread.
/// </summary>
public sealed class DebugLog
{
    private readonly List<Action<LogLevel, string>> _sinks = [];

    /// <summary>Attaches a sink that receives every later line.</summary>
    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<LogLevel, string> sink) => _sinks.Remove(sink);

    /// <summary>Writes one line at the given level.</summary>
    public void Write(LogLevel level, string message)
    {
        for (var i = 0; i < _sinks.Count; i++)
        {
            _sinks[i](level, message);
        }
    }
}

/// <summary>Static facade over the debug log of the world bound to the current thread.</summary>
public static class Debug
{
    /// <summary>Writes an information line.</summary>
    public static void Log(string message) => World.Current.Log.Write(LogLevel.Info, message);

    /// <summary>Writes an information line built from an object (its text, or "Null").</summary>
    public static void Log(object? message) => Log(message?.ToString() ?? "Null");

    /// <summary>Writes a warning line.</summary>
    public static void LogWarning(string message) => World.Current.Log.Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void LogError(string message) => World.Current.Log.Write(LogLevel.Error, message);

    /// <summary>Writes an exception as an error line.</summary>
    public static void LogException(Exception exception) => LogError(exception.ToString());
}
