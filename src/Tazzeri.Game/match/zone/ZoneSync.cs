using Tazzeri.Engine;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// The zone's scale over the room: the master's object writes the scale's x and z at the serialisation rate, and
/// every other client applies them to its zone, but only while the writer is the current master (the match's
/// sender check). Made by the master's zone; a new master takes it over. Use on the world's thread.
/// </summary>
public sealed class ZoneSync : Behaviour, INetworkObserver, INetworkInstantiated
{
    /// <summary>The view, once linked.</summary>
    public NetworkView? View { get; private set; }

    /// <summary>Scales applied from the master (diagnostics and tests).</summary>
    public int Received { get; private set; }

    /// <inheritdoc/>
    public void OnNetworkInstantiate(NetworkView view)
    {
        View = view;
        view.Object.Observer = this;
        if (Zone.Current is { } zone)
        {
            zone.Sync = this;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Zone.Current is { Sync: null } zone && View is not null)
        {
            zone.Sync = this;
        }
    }

    /// <inheritdoc/>
    public void WriteState(StateWriter writer)
    {
        var scale = Zone.Current?.Transform.LocalScale ?? default;
        writer.Write(scale.X);
        writer.Write(scale.Z);
    }

    /// <inheritdoc/>
    public void ReadState(ref StateReader reader, StateInfo info)
    {
        var x = reader.ReadSingle();
        var z = reader.ReadSingle();
        if (View is null || Gameplay.Current is not { } match || !match.Gate.IsCurrentMaster(View.OwnerActorNumber) ||
            !float.IsFinite(x) || !float.IsFinite(z) || x < 0f || z < 0f)
        {
            return;
        }

        Received++;
        Zone.Current?.ApplyScale(x, z);
    }
}
