using System.Globalization;
using LiteNetLib;

namespace Tazzeri.Server;

/// <summary>
/// Takes the UDP library's own messages, which it would otherwise print to the console. While the services
/// start they are dropped: a port that cannot be bound is reported once, by our own error line. Once the
/// services run, warnings and errors go to the log. Called on the library's threads.
/// </summary>
internal sealed class NetLibraryLog : INetLogger
{
    private volatile Action<string>? _log;

    public static NetLibraryLog Install()
    {
        var instance = new NetLibraryLog();
        NetDebug.Logger = instance;
        return instance;
    }

    /// <summary>From now on, warnings and errors go to <paramref name="log"/>.</summary>
    public void Forward(Action<string> log) => _log = log;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (_log is not { } log || level is not (NetLogLevel.Error or NetLogLevel.Warning))
            return;
        log("udp: " + (args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args)));
    }
}
