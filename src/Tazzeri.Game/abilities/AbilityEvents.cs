using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// The room events that abilities send so every client sees one decision: a skull's shot, chosen on its caster's
/// client (event 40: caster id, the skull's position, the aim point or <see cref="DeadlySkull.noTarget"/>), and an
/// orb's burst on a hit of its carrier, decided on the carrier's client (event 41: carrier id). Both go to every
/// client, the sender included, and pass the match's sender check first (only the named hero's owner may send
/// them). An event of the wrong shape is dropped with a warning. Use on the world's thread.
/// </summary>
public static class AbilityEvents
{
    private const float MaxCoordinate = 10000f;

    /// <summary>Announces a skull's shot (or that it has no target) from its caster's client.</summary>
    public static void SendSkullShot(PlayerManager caster, Vector3 skull, Vector3 aim)
    {
        if (caster.PlayerData is { } data)
        {
            var network = Managers.Network;
            network.SendEvent(Constant.EVT_SKULL_SHOT, network.NewEvent().Add(data.ID).Add(skull).Add(aim));
        }
    }

    /// <summary>Announces that a carrier's orbs burst, from the carrier's client.</summary>
    public static void SendOrbBurst(PlayerManager carrier)
    {
        if (carrier.PlayerData is { } data)
        {
            var network = Managers.Network;
            network.SendEvent(Constant.EVT_ORB_BURST, network.NewEvent().Add(data.ID));
        }
    }

    /// <summary>Applies an admitted ability event to this client's copies.</summary>
    public static void Apply(Gameplay match, byte code, EventContent content)
    {
        switch (code)
        {
            case Constant.EVT_SKULL_SHOT when content.Is(ValueTag.String, ValueTag.Vector3, ValueTag.Vector3)
                                              && Sane(content.GetVector3(1)) && (Sane(content.GetVector3(2)) || content.GetVector3(2) == DeadlySkull.noTarget):
                if (match.GetPlayerManager(content.GetString(0)) is { } caster && DeadlySkull.NearestOf(caster, content.GetVector3(1)) is { } shooter)
                {
                    shooter.OnShot(content.GetVector3(2));
                }

                break;
            case Constant.EVT_ORB_BURST when content.Is(ValueTag.String):
                if (match.GetPlayerManager(content.GetString(0)) is { PlayerData: { } data })
                {
                    BurstOrbs(data.Modifiers);
                }

                break;
            default:
                Debug.LogWarning($"Ability event {code} dropped: wrong shape.");
                break;
        }
    }

    private static void BurstOrbs(List<Modifier> modifiers)
    {
        for (var i = modifiers.Count - 1; i >= 0; i--)
        {
            if (i < modifiers.Count && modifiers[i] is NaturalShieldModifier orb)
            {
                orb.RemoveModifier();
            }
        }
    }

    private static bool Sane(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;
}
