using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// Diagnostic ("--arena-statuses", beside <see cref="ArenaDiagnostic"/>): once the local hero stands in the
/// arena, a computer hero hosted here appears at seat 1, and every few seconds statuses go out through the room
/// events as an ability would send them (a stun and marks on the computer hero, a slow on the local one), with a
/// hit on the computer hero, so the signs, bars and their timers show in the window. Use on the world's thread.
/// </summary>
public sealed class StatusShowcase : Behaviour
{
    /// <summary>The computer hero's id (seat 1, hero 3).</summary>
    public const string BotId = "ai_1_3_Dummy";

    /// <summary>Seconds between rounds of statuses.</summary>
    public const float Round = 4f;

    private bool _spawned;
    private float _next;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Managers.instance is null || Gameplay.Current is not { playing: true, Spawner: { } spawner } match
            || Gameplay.LocalPlayer is not { PlayerData: { } local })
        {
            return;
        }

        if (!_spawned)
        {
            _spawned = true;
            spawner.SpawnAI(1, BotId, "Dummy", 3);
            _next = World.Time.Time + 1f;
            return;
        }

        if (World.Time.Time < _next || match.GetPlayerManager(BotId) is not { } bot)
        {
            return;
        }

        _next = World.Time.Time + Round;
        var network = Managers.Network;
        network.SendEvent(Constant.EVT_STUN, [BotId, Round - 1f]);
        network.SendEvent(Constant.EVT_MARK, [BotId, Round - 1f]);
        network.SendEvent(Constant.EVT_ROCK_MARK, [BotId, local.ID, Round * 3f]);
        network.SendEvent(Constant.EVT_SLOW, [local.ID, Round - 1f, 0.3f]);
        bot.Hit(local.ID, 180, 40);
    }
}
