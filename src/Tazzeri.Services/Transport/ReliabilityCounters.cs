namespace Tazzeri.Services.Transport;

/// <summary>
/// What a transport's reliable delivery redid or sent for itself: pieces resent for want of an acknowledgement,
/// pieces that arrived twice, and datagrams that carried only an acknowledgement (or a keep-alive).
/// </summary>
public struct ReliabilityCounters
{
    /// <summary>Reliable pieces sent again after their resend timeout.</summary>
    public long Resent;

    /// <summary>Reliable pieces received that had arrived already (a resend that was not needed, or whose first acknowledgement was lost).</summary>
    public long Duplicates;

    /// <summary>Data datagrams sent with no chunk: an acknowledgement that found nothing to ride on, or a keep-alive.</summary>
    public long AcksAlone;

    internal void Add(UdpChannel channel)
    {
        Resent += channel.Resent;
        Duplicates += channel.Duplicates;
        AcksAlone += channel.AcksAlone;
    }

    public static ReliabilityCounters operator +(ReliabilityCounters a, ReliabilityCounters b) =>
        new() { Resent = a.Resent + b.Resent, Duplicates = a.Duplicates + b.Duplicates, AcksAlone = a.AcksAlone + b.AcksAlone };
}
