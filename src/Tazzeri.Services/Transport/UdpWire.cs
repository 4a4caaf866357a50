using System.Text;
using LiteNetLib;

namespace Tazzeri.Services.Transport;

/// <summary>What both UDP ends share: delivery mapping and the disconnect payload (code byte, UTF-8 reason).</summary>
internal static class UdpWire
{
    public const int MaxReasonBytes = 256;

    public static DeliveryMethod ToMethod(Delivery delivery) => delivery switch
    {
        Delivery.ReliableOrdered => DeliveryMethod.ReliableOrdered,
        Delivery.UnreliableSequenced => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.Unreliable,
    };

    public static Delivery FromMethod(DeliveryMethod method) => method switch
    {
        DeliveryMethod.Sequenced => Delivery.UnreliableSequenced,
        DeliveryMethod.Unreliable => Delivery.Unreliable,
        _ => Delivery.ReliableOrdered,
    };

    public static byte[] EncodeReason(DisconnectCode code, string reason)
    {
        var text = Encoding.UTF8.GetBytes(reason);
        var length = Math.Min(text.Length, MaxReasonBytes);
        var bytes = new byte[1 + length];
        bytes[0] = (byte)code;
        text.AsSpan(0, length).CopyTo(bytes.AsSpan(1));
        return bytes;
    }

    public static (DisconnectCode Code, string Reason) Decode(DisconnectInfo info)
    {
        if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData.AvailableBytes >= 1)
        {
            var span = info.AdditionalData.GetRemainingBytesSpan();
            var code = span[0] <= (byte)DisconnectCode.ServerFull ? (DisconnectCode)span[0] : DisconnectCode.None;
            var text = span.Length > 1 ? Encoding.UTF8.GetString(span[1..Math.Min(span.Length, 1 + MaxReasonBytes)]) : "";
            return (code, text);
        }
        return info.Reason switch
        {
            DisconnectReason.Timeout => (DisconnectCode.Timeout, "Connection timed out."),
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable
                or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => (DisconnectCode.ConnectFailed, $"Could not connect ({info.Reason})."),
            DisconnectReason.DisconnectPeerCalled => (DisconnectCode.ClientRequest, "Disconnected."),
            _ => (DisconnectCode.None, info.Reason.ToString()),
        };
    }
}
