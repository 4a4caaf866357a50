/*
 * Runs two clients, A and B, in one match and compares what each holds of both heroes: position,
 * health, visibility, statuses and computer players. MatchFixture supplies the started match and
 * finds a player's hero on a given client. Code that goes through Managers runs with the acting
 * client's world bound, since that decides whose network and match it reaches. After an action the
 * test steps both clients with Step or Both, because events and observed values need frames to
 * cross. A is the master; B plays the ordinary or forging player.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Match;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>Two clients in one match over the embedded services, stepped in lock step.</summary>
public sealed class MatchWalkTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with a fresh match and
    /// Dispose ends it.
    /// </summary>
    private readonly MatchFixture _m = new();

    public void Dispose() => _m.Dispose();

    [Fact]
    public void Both_heroes_spawn_at_their_seats_on_both_clients_and_each_client_owns_its_own()
    {
        // Both viewers are checked for both heroes, so a copy placed at the wrong seat fails as
        // well as an owner.
        foreach (var viewer in new[] { _m.A, _m.B })
        {
            Assert.Equal(Seats[0], HeroOn(viewer, _m.A).Transform.Position);
            Assert.Equal(Seats[1], HeroOn(viewer, _m.B).Transform.Position);
        }

        Assert.True(HeroOn(_m.A, _m.A).IsMine);
        Assert.False(HeroOn(_m.B, _m.A).IsMine);
        using (_m.A.World.Bind())
        {
            Assert.Same(HeroOn(_m.A, _m.A), Tazzeri.Game.Match.Gameplay.LocalPlayer);
            Assert.Equal(0, HeroOn(_m.A, _m.A).InitialYRotaion);
            Assert.Equal(1000f, HeroOn(_m.A, _m.A).Health);
        }

        using (_m.B.World.Bind())
        {
            Assert.Equal(180, HeroOn(_m.B, _m.B).InitialYRotaion);
            // Seat 1 looks along -Z: its camera hangs on the +Z side.
            Assert.Equal(HeroOn(_m.B, _m.B).Transform.Position + new Vector3(0f, 14f, 13f), Tazzeri.Game.Match.CameraFollower.Instance!.Transform.Position);
        }
    }

    [Fact]
    public void The_copy_follows_the_walking_owner_smoothly_and_settles_on_it()
    {
        var owner = HeroOn(_m.A, _m.A);
        var copy = HeroOn(_m.B, _m.A);
        var speed = owner.movement!.WalkSpeed;
        using (_m.A.World.Bind())
        {
            owner.movement.DoWalk(1f, 0.5f);
        }

        // The worst values over the whole walk are kept, because a single late or jumping frame
        // would vanish in an average or in the final position.
        var worstGap = 0f;
        var worstStep = 0f;
        var last = copy.Transform.Position;
        // 150 frames of 0.02 s make 3 s of walking.
        for (var frame = 0; frame < 150; frame++)
        {
            _m.Step();
            var p = copy.Transform.Position;
            worstStep = MathF.Max(worstStep, Vector3.Distance(p, last));
            worstGap = MathF.Max(worstGap, Vector3.Distance(p, owner.Transform.Position));
            last = p;
        }

        Assert.True(Vector3.Distance(owner.Transform.Position, Seats[0]) > 8f, "the owner did not walk");
        // Shown about 0.1 s behind plus at most one serialisation interval late.
        Assert.InRange(worstGap, 0f, speed * 0.35f);
        // No jumps: a copy never moves much more in a frame than the owner can.
        Assert.InRange(worstStep, 0f, speed * GameClientHarness.FrameTime * 2.5f);

        using (_m.A.World.Bind())
        {
            owner.movement.Stop();
        }

        // The condition is always false, so Both steps the full 30 frames, 0.6 s, which is time
        // for the copy to catch up with an owner that stands still.
        _m.Both(() => false, frames: 30);
        Assert.InRange(Vector3.Distance(copy.Transform.Position, owner.Transform.Position), 0f, 0.02f);
        Assert.InRange(EulerMath.DeltaAngle(copy.Transform.EulerAngles.Y, owner.Transform.EulerAngles.Y), -1f, 1f);
    }

    [Fact]
    public void A_walking_hero_stops_at_the_arena_wall()
    {
        var owner = HeroOn(_m.A, _m.A);
        using (_m.A.World.Bind())
        {
            owner.movement!.DoWalk(-1f, 0f);
        }

        // 200 frames are 4 s, at about 4 units a second enough for some 16 units if no wall stood
        // in the way.
        _m.Both(() => false, frames: 200);
        Assert.InRange(owner.Transform.Position.X, -11.6f, -10f);
    }

    [Fact]
    public void A_forged_status_or_attack_for_another_players_hero_is_refused_once_and_logged_and_the_owners_own_passes()
    {
        var aId = IdOf(_m.A);
        var bActor = RoomsOf(_m.B).LocalPlayer.ActorNumber;
        var attacks = 0;
        using (_m.A.World.Bind())
        {
            Managers.Network.AttackReceived += (_, _) => attacks++;
        }

        using (_m.B.World.Bind())
        {
            // B names A's hero as the target of both events. A's gate compares the sender with the
            // player the event speaks for, so neither the status nor the attack may take effect.
            Managers.Network.SendEvent(Constant.EVT_STUN, [aId, 3f]);
            Managers.Network.SendEventToOther(Constant.EVT_BASIC_ATTACK, [Vector3.Zero, Vector3.One, aId, 5000]);
        }

        _m.Both(() => false, frames: 20);
        var match = MatchOf(_m.A)!;
        Assert.Empty(_m.StatusesA);
        Assert.Equal(0, attacks);
        // One refusal for each of the two events; the log checks below also demand a single line
        // per event code.
        Assert.Equal(2, match.Gate.RefusedCount);
        Assert.Single(_m.A.Log, l => l.Contains($"Refused room event {Constant.EVT_STUN} from actor {bActor}", StringComparison.Ordinal));
        Assert.Single(_m.A.Log, l => l.Contains($"Refused room event {Constant.EVT_BASIC_ATTACK} from actor {bActor}", StringComparison.Ordinal));
        Assert.Equal(1000f, HeroOn(_m.A, _m.A).Health);

        using (_m.A.World.Bind())
        {
            // The same event with the same content, now sent by the hero's owner: it passes, and
            // both clients record one status for A's hero.
            Managers.Network.SendEvent(Constant.EVT_STUN, [aId, 3f]);
        }

        _m.Both(() => false, frames: 20);
        Assert.Single(_m.StatusesA);
        Assert.Single(_m.StatusesB);
        Assert.Same(HeroOn(_m.B, _m.A), _m.StatusesB[0].Player);
    }

    [Fact]
    public void An_event_only_the_master_sends_is_refused_from_another_player()
    {
        using (_m.B.World.Bind())
        {
            Managers.Network.SendEvent(Constant.EVT_GAME_END, [1234.0]);
        }

        _m.Both(() => false, frames: 20);
        // SendEvent also comes back to its sender, so B refuses its own event just as A does; one
        // refusal on each side.
        Assert.Equal(1, MatchOf(_m.A)!.Gate.RefusedCount);
        Assert.Equal(1, MatchOf(_m.B)!.Gate.RefusedCount);
    }

    public static TheoryData<string, object?[]> ForgedHeroes => new()
    {
        { "wrong shape", [(byte)1, "x", "nick", false, 0] },
        { "another player's id", [(byte)1, "@A", "nick", false, 0, 1, ""] },
        { "level 0", [(byte)1, "@B", "nick", false, 0, 0, ""] },
        { "level 26", [(byte)1, "@B", "nick", false, 0, 26, ""] },
        { "a hero not in the table", [(byte)1, "@B", "nick", false, 99, 1, ""] },
        { "a computer player it does not host", [(byte)1, "ai_1_0_bot", "bot", true, 0, 1, ""] },
        { "its own id a second time", [(byte)1, "@B", "nick", false, 0, 1, ""] },
    };

    [Theory]
    [MemberData(nameof(ForgedHeroes))]
    public void Hero_creation_data_that_the_creator_may_not_send_or_the_tables_do_not_hold_is_refused_everywhere(string why, object?[] data)
    {
        // Values that are not strings become null in the comparison and pass through unchanged, so
        // numbers and flags keep their types.
        var items = data.Select(v => v as string == "@A" ? IdOf(_m.A) : v as string == "@B" ? IdOf(_m.B) : v).ToArray();
        using (_m.B.World.Bind())
        {
            Managers.Network.Rooms.Instantiate("Mallow", Vector3.Zero, Quaternion.Identity, 0, items);
        }

        _m.Both(() => false, frames: 20);
        foreach (var client in new[] { _m.A, _m.B })
        {
            // The count stays at the two real heroes on both clients, B's own included: the
            // creator's client checks the data just as the others do.
            Assert.Equal(2, MatchOf(client)!.PlayerList.Count);
            Assert.Contains(client.Log, l => l.Contains("Hero creation data of actor", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
        }

        // The hero B already had must still be the one registered under its id, not replaced by
        // the forged one.
        Assert.Same(HeroOn(_m.A, _m.B), MatchOf(_m.A)!.GetPlayerManager(IdOf(_m.B)));
        Assert.NotNull(why);
    }

    [Fact]
    public void A_hit_on_the_owner_lowers_its_health_and_the_copy_reads_it_from_the_observed_values()
    {
        var owner = HeroOn(_m.A, _m.A);
        using (_m.A.World.Bind())
        {
            // Both amounts are taken off: 1000 - 150 - 50 = 800.
            owner.Hit(IdOf(_m.B), 150, 50);
        }

        Assert.Equal(800f, owner.Health);
        Assert.True(_m.Both(() => HeroOn(_m.B, _m.A).Health == 800f, frames: 30));
        using (_m.B.World.Bind())
        {
            // A copy takes no damage of its own.
            HeroOn(_m.B, _m.A).Hit(IdOf(_m.B), 150, 0);
        }

        Assert.Equal(800f, HeroOn(_m.B, _m.A).Health);
    }

    /// <summary>
    /// The handler fills the list later, as events arrive, so callers look at the list afterwards;
    /// the returned count is the one at the time of subscribing. The world must be bound here
    /// because Managers.Network is the bound client's.
    /// </summary>
    private int DeathEventsOn(GameClientHarness c, List<Services.Rooms.RoomEvent> seen)
    {
        using (c.World.Bind())
        {
            Managers.Network.EventReceived += e =>
            {
                if (e.Code == Constant.EVT_PLAYER_DIE)
                {
                    seen.Add(e.Detached());
                }
            };
        }

        return seen.Count;
    }

    [Fact]
    public void A_water_ball_shield_takes_a_fifth_rounded_down_and_a_lethal_hit_outside_play_kills_no_one()
    {
        var owner = HeroOn(_m.A, _m.A);
        var deaths = new List<Services.Rooms.RoomEvent>();
        DeathEventsOn(_m.B, deaths);
        using (_m.A.World.Bind())
        {
            owner.PlayerData!.HasWaterBallShield = true;
            // A fifth of 7 is 1.4, rounded down to 1, so health goes from 1000 to 999.
            owner.Hit("x", 7, 0);
            Assert.Equal(999f, owner.Health);
            // A fifth of 4 is 0.8, rounded down to 0: a small hit does nothing through the shield.
            owner.Hit("x", 4, 0);
            Assert.Equal(999f, owner.Health);
            owner.PlayerData.HasWaterBallShield = false;
            // With play stopped, health is not held at zero: 999 - 2000 - 10 = -1011, while the
            // hero stays alive and no death event is sent.
            MatchOf(_m.A)!.playing = false;
            owner.Hit("x", 2000, 0);
            owner.Hit("x", 10, 0);
        }

        _m.Both(() => false, frames: 20);
        Assert.Equal(-1011f, owner.Health);
        Assert.True(owner.PlayerData!.IsAlive);
        Assert.Empty(deaths);
    }

    [Fact]
    public void A_lethal_hit_in_play_kills_the_hero_on_its_owner_and_announces_the_death_to_everyone()
    {
        var owner = HeroOn(_m.A, _m.A);
        var deaths = new List<Services.Rooms.RoomEvent>();
        DeathEventsOn(_m.B, deaths);
        using (_m.A.World.Bind())
        {
            owner.Hit(IdOf(_m.B), 1500, 0);
        }

        // The owner decides the death at once, before any frame is stepped; only the announcement
        // to B needs the network. In play the 500 points beyond zero are cut off.
        Assert.False(owner.PlayerData!.IsAlive);
        Assert.Equal(0f, owner.Health);
        Assert.True(_m.Both(() => deaths.Count == 1, frames: 30));
        // The event carries the victim's id first and the attacker's second, and B's gate accepts
        // it as it comes from the victim's owner.
        Assert.Equal(IdOf(_m.A), deaths[0].Content[0]);
        Assert.Equal(IdOf(_m.B), deaths[0].Content[1]);
        Assert.Equal(0, MatchOf(_m.B)!.Gate.RefusedCount);
    }

    [Fact]
    public void Health_comes_back_only_after_more_than_ten_seconds_without_a_hit_a_fifth_a_second()
    {
        var owner = HeroOn(_m.A, _m.A);
        using (_m.A.World.Bind())
        {
            owner.Hit("x", 600, 0);
        }

        // Frame by frame (0.02 s each): nothing before 10 s have passed, then one fifth at the next tick.
        var frames = 0;
        // The loop ends at the first change of health, and the limit of 560 frames, 11.2 s, keeps
        // a hero that never heals from hanging the test.
        while (owner.Health == 400f && frames < 560)
        {
            _m.Step();
            frames++;
        }

        // 500 frames are the 10 s without a hit; the rest leaves room for the next one-second
        // tick. One fifth of 1000 then lifts 400 to 600.
        Assert.InRange(frames, 500, 551);
        Assert.Equal(600f, owner.Health);
    }

    [Fact]
    public void A_hero_in_a_bush_is_hidden_from_the_others_revealed_for_four_seconds_by_a_hit_and_seen_by_one_who_walks_in()
    {
        // Seat 1 lies in a bush; a few frames are needed before B's hero counts as being inside
        // it.
        _m.Both(() => false, frames: 5);
        var hidden = HeroOn(_m.A, _m.B);
        Assert.False(hidden.IsVisible());
        Assert.True(HeroOn(_m.B, _m.B).IsVisible());

        using (_m.A.World.Bind())
        {
            // The hit is made on A's copy of B's hero. It costs the copy no health but reveals it
            // on A's client.
            hidden.Hit(IdOf(_m.A), 10, 0);
        }

        _m.Both(() => false, frames: 2);
        Assert.True(hidden.IsVisible());
        // 210 frames are 4.2 s, just past the four seconds of the reveal.
        _m.Both(() => false, frames: 210);
        Assert.False(hidden.IsVisible());

        var walker = HeroOn(_m.A, _m.A);
        using (_m.A.World.Bind())
        {
            walker.movement!.DoWalk(1f, 1f);
        }

        // Within 1.5 units of seat 1 the walker stands in the same bush, which makes the hidden
        // hero visible to it; no hit is involved this time.
        Assert.True(_m.Both(() => Vector3.Distance(walker.Transform.Position, Seats[1]) < 1.5f, frames: 300));
        _m.Both(() => false, frames: 3);
        Assert.True(hidden.IsVisible());
    }

    [Fact]
    public void Held_keys_walk_the_local_hero_and_a_click_on_the_ground_fires_its_basic_attack_which_the_other_client_hears()
    {
        var hero = HeroOn(_m.A, _m.A);
        var input = InputState.For(_m.A.World);
        var heard = 0;
        using (_m.B.World.Bind())
        {
            // An ultimate adds 100 and a basic attack 1, so the final total of exactly 1 proves
            // one basic attack and no ultimate.
            Managers.Network.AttackReceived += (_, ultimate) => heard += ultimate ? 100 : 1;
        }

        input.KeyDown(Key.D);
        // 25 frames are 0.5 s, so about 2 units along X at roughly 4 units a second.
        _m.Both(() => false, frames: 25);
        input.KeyUp(Key.D);
        // The hero gets a few frames to come to rest before its position is taken; the exact
        // comparison after five more frames would otherwise fail.
        _m.Both(() => false, frames: 5);
        var stopped = hero.Transform.Position;
        Assert.InRange(stopped.X - Seats[0].X, 1.7f, 2.3f);
        Assert.InRange(MathF.Abs(stopped.Z - Seats[0].Z), 0f, 0.01f);
        _m.Both(() => false, frames: 5);
        Assert.Equal(stopped, hero.Transform.Position);

        input.SetPointer(new Vector2(640f, 360f));
        input.PointerDown();
        // A frame must run between press and release for the game to see the pointer down.
        _m.Step();
        input.PointerUp();
        Assert.True(_m.Both(() => heard > 0, frames: 30));
        Assert.Equal(1, heard);
        Assert.InRange(hero.basicAttack!.EnergyCurrent, 2f, 2.5f);
        Assert.Equal(0, MatchOf(_m.B)!.Gate.RefusedCount);
    }

    [Fact]
    public void A_player_who_leaves_a_solo_match_loses_its_hero_everywhere_and_goes_back_to_the_lobby()
    {
        var bId = IdOf(_m.B);
        using (_m.B.World.Bind())
        {
            Managers.Network.Rooms.LeaveRoom();
        }

        Assert.True(_m.Both(() => MatchOf(_m.A)!.GetPlayerManager(bId) is null, frames: 60));
        using (_m.A.World.Bind())
        {
            // The death effect is accepted under its template name or with the suffix an
            // instantiated copy gets.
            Assert.NotNull(GameObject.Find("Die(Clone)") ?? GameObject.Find("Die"));
        }

        using (_m.B.World.Bind())
        {
            // The condition reads Managers.Game, so B's world stays bound around the wait; it is B
            // that has to reach the lobby.
            Assert.True(_m.Both(() => Managers.Game.CurrentState == Managers.Game.LobbyState, frames: 30));
        }

        Assert.NotNull(MatchOf(_m.A)!.GetPlayerManager(IdOf(_m.A)));
    }

    [Fact]
    public void The_masters_computer_player_spawns_on_every_client_with_its_team_from_its_id_and_runs_only_on_its_host()
    {
        // The id itself carries team 1, hero 2 and level 1, which each client reads back from it
        // below.
        var id = Tazzeri.Game.Rooms.AIManager.MakeId(1, 2, "bot", 1);
        using (_m.A.World.Bind())
        {
            // The second entry is no valid computer player id and is passed over: two players and
            // one computer player make the three expected heroes.
            MatchOf(_m.A)!.Spawner!.SpawnAIs([id, "not-a-computer-player"]);
        }

        Assert.True(_m.Both(() => MatchOf(_m.B)!.GetPlayerManager(id) is not null, frames: 20));
        foreach (var (client, hosts) in new[] { (_m.A, true), (_m.B, false) })
        {
            var bot = MatchOf(client)!.GetPlayerManager(id)!;
            Assert.True(bot.PlayerData!.IsAI);
            Assert.Equal((1, 2, 1), (bot.PlayerData.TeamID, bot.PlayerData.SelectedHero, bot.PlayerData.HeroLevel));
            // The controller runs the computer player on A, which spawned it; on B the same hero
            // is only a copy.
            Assert.Equal(hosts, bot.m_AIController!.isControlByLocalPlayer);
            Assert.Equal(3, MatchOf(client)!.PlayerList.Count);
        }
    }
}
