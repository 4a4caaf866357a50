using Tazzeri.Services.Codec;

namespace Tazzeri.Server;

/// <summary>
/// Takes the UDP transports' warnings (one per bad datagram, in a fixed text). While the services start they
/// are dropped; once the services run they go to the log, escaped. A warning that repeats is logged once per
/// interval and its repeats are counted and summarised at the interval's end, so a flood of bad datagrams
/// cannot flood the log. Called on the service thread and the summary timer's.
/// </summary>
internal sealed class TransportLog : IDisposable
{
    /// <summary>How often repeats are summarised.</summary>
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    // Per warning text: repeats since it was last logged.
    private readonly Dictionary<string, long> _repeats = new(StringComparer.Ordinal);
    private volatile Action<string>? _log;
    private Timer? _timer;

    /// <summary>From now on, warnings go to <paramref name="log"/>, repeats summarised every <see cref="SummaryInterval"/>.</summary>
    public void Forward(Action<string> log)
    {
        _log = log;
        _timer ??= new Timer(_ => Summarise(), null, SummaryInterval, SummaryInterval);
    }

    /// <summary>For tests: forwards without the timer; <see cref="Summarise"/> is called by hand.</summary>
    internal void ForwardWithoutTimer(Action<string> log) => _log = log;

    public void Warn(string text)
    {
        if (_log is not { } log)
            return;
        lock (_gate)
        {
            if (_repeats.TryGetValue(text, out var count))
            {
                _repeats[text] = count + 1;
                return;
            }
            _repeats[text] = 0;
        }
        log("udp: " + LogText.Escape(text));
    }

    /// <summary>Logs how often each warning repeated since the last summary, and starts counting afresh.</summary>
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
