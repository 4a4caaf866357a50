using System.Globalization;
using LiteNetLib;
using Tazzeri.Services.Codec;

namespace Tazzeri.Server;

/// <summary>
/// Takes the UDP library's own messages, which it would otherwise print to the console. While the services
/// start they are dropped: a port that cannot be bound is reported once, by our own error line. Once the
/// services run, warnings and errors go to the log, escaped (they can quote what a peer sent). A message
/// that repeats, such as one per bad datagram, is logged once per interval and its repeats are counted and
/// summarised at the interval's end, so a flood of bad datagrams cannot flood the log. Called on the
/// library's threads and the summary timer's.
/// </summary>
internal sealed class NetLibraryLog : INetLogger, IDisposable
{
    /// <summary>How often repeats are summarised.</summary>
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    // Per message text (the library's format string): repeats since it was last logged.
    private readonly Dictionary<string, long> _repeats = new(StringComparer.Ordinal);
    private volatile Action<string>? _log;
    private Timer? _timer;

    public static NetLibraryLog Install()
    {
        var instance = new NetLibraryLog();
        NetDebug.Logger = instance;
        return instance;
    }

    /// <summary>From now on, warnings and errors go to <paramref name="log"/>, repeats summarised every <see cref="SummaryInterval"/>.</summary>
    public void Forward(Action<string> log)
    {
        _log = log;
        _timer ??= new Timer(_ => Summarise(), null, SummaryInterval, SummaryInterval);
    }

    /// <summary>For tests: forwards without the timer; <see cref="Summarise"/> is called by hand.</summary>
    internal void ForwardWithoutTimer(Action<string> log) => _log = log;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (_log is not { } log || level is not (NetLogLevel.Error or NetLogLevel.Warning))
            return;
        lock (_gate)
        {
            if (_repeats.TryGetValue(str, out var count))
            {
                _repeats[str] = count + 1;
                return;
            }
            _repeats[str] = 0;
        }
        log("udp: " + LogText.Escape(args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args)));
    }

    /// <summary>Logs how often each message repeated since the last summary, and starts counting afresh.</summary>
    internal void Summarise()
    {
        if (_log is not { } log)
            return;
        List<(string Text, long Count)> repeated = [];
        lock (_gate)
        {
            foreach (var (text, count) in _repeats)
            {
                if (count > 0)
                    repeated.Add((text, count));
            }
            _repeats.Clear();
        }
        foreach (var (text, count) in repeated)
            log($"udp: {count} more of {LogText.Quote(text)} in the last {SummaryInterval.TotalSeconds:0} s");
    }

    public void Dispose() => _timer?.Dispose();
}
