namespace Tazzeri.Services.Transport;

/// <summary>What a transport's reliable delivery redid: pieces resent for want of an acknowledgement, and pieces that arrived twice.</summary>
public struct ReliabilityCounters
{
    /// <summary>Reliable pieces sent again after their resend timeout.</summary>
    public long Resent;

    /// <summary>Reliable pieces received that had arrived already (a resend that was not needed, or whose first acknowledgement was lost).</summary>
    public long Duplicates;

    internal void Add(UdpChannel channel)
    {
        Resent += channel.Resent;
        Duplicates += channel.Duplicates;
    }
}
