using System.Globalization;
using Tazzeri.Engine;

namespace Tazzeri;

/// <summary>
/// The debug log's console and optional file. Lines go to the console as they come; the file gets them with a UTC
/// time stamp, and also the details of a crash that the console shows as one line.
/// </summary>
internal sealed class LogSinks : IDisposable
{
    private readonly StreamWriter? _file;

    private LogSinks(StreamWriter? file) => _file = file;

    public static LogSinks Open(string? path, out string? error)
    {
        error = null;
        if (path is null)
        {
            return new LogSinks(null);
        }

        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new LogSinks(new StreamWriter(full, append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write the log file '{path}': {e.Message}";
            return new LogSinks(null);
        }
    }

    public void Attach(World world) => world.Log.AddSink(Write);

    /// <summary>A failure the user should read: one line on the error stream and in the file.</summary>
    public void Fail(string message)
    {
        Console.Error.WriteLine($"Tazzeri: {message}");
        ToFile(LogLevel.Error, message);
    }

    /// <summary>An unexpected error: one line for the user, the stack trace only in the log file.</summary>
    public void Crash(Exception e)
    {
        var where = _file is null ? "run with --log FILE for the details" : "the details are in the log file";
        Console.Error.WriteLine($"Tazzeri: unexpected error: {e.Message} ({where})");
        ToFile(LogLevel.Error, e.ToString());
    }

    public void Dispose() => _file?.Dispose();

    private void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine($"{level}: {message}");
        }

        ToFile(level, message);
    }

    private void ToFile(LogLevel level, string message) =>
        _file?.WriteLine($"{DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {message}");
}
