using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Rooms;

/// <summary>Shows the room service's round-trip time: first after 5 s, then every second. Use on the world's thread.</summary>
public sealed class PingStatus : Behaviour
{
    /// <summary>The label it writes.</summary>
    public Label? m_LblPingStatus;

    /// <inheritdoc/>
    protected override void OnStart() => ScheduleRepeating(nameof(SetPingStatus), SetPingStatus, 5f, 1f);

    /// <summary>Writes the current round-trip time followed by "ms".</summary>
    public void SetPingStatus()
    {
        if (m_LblPingStatus is not null)
        {
            m_LblPingStatus.SetText(new SpanText(stackalloc char[16]).Append(Managers.Network.RoundTripTime).Append("ms").Written);
        }
    }
}
