/*
 * Sends status effect events between two clients and checks what each of them applies, drops or
 * refuses. SendFromA sends and steps until both clients have recorded a new status; SendDropped
 * waits for a sign of the drop instead, since a dropped event records none. Run then lets match
 * time pass, and the waits are chosen to fall just before or just after an effect's end. The Cases
 * table feeds the two theories that treat the effects alike, and the other tests cover how effects
 * overlap, the owner's controls, signs, hits and respawn. Direct calls on a hero or manager are
 * made with that client's world bound.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Rooms;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>The status effects over two clients: A owns its hero and sends the events, B holds the copy.</summary>
public sealed class StatusEffectTests : IDisposable
{
    private readonly MatchFixture _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Content builds the event's items from the victim's id and the other player's id, which only
    /// some effects use. IsOn reads the effect off a hero, Release is the time in seconds until a
    /// duration of 1 lets go, and OnWhenDead tells whether a dead hero still takes it.
    /// </summary>
    private sealed record Case(byte Code, Func<string, string, object?[]> Content, Func<PlayerManager, bool> IsOn, float Release, bool OnWhenDead);

    /// <summary>
    /// Every content asks for a duration of 1, yet a taunt lets go only after 1.5 times its
    /// duration, hence its longer Release. The silence check also wants CanMove to be true, so that
    /// a stun cannot pass for a silence.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["stun"] = new(Constant.EVT_STUN, (v, _) => [v, 1f], h => h.PlayerData is { CanMove: false, CanAttack: false } && h.sign is not null, 1f, false),
        ["slow"] = new(Constant.EVT_SLOW, (v, _) => [v, 1f, 0.5f], h => (h.RunningStatuses & PlayerManager.StatusKind.Slow) != 0 && h.sign is not null, 1f, false),
        ["silence"] = new(Constant.EVT_SILENCE, (v, _) => [v, 1f], h => h.PlayerData is { CanMove: true, CanAttack: false }, 1f, false),
        ["mark"] = new(Constant.EVT_MARK, (v, _) => [v, 1f], h => h.PlayerData!.HasMark, 1f, true),
        ["rock mark"] = new(Constant.EVT_ROCK_MARK, (v, o) => [v, o, 1f], h => h.PlayerData!.RockMarkCount > 0, 1f, false),
        ["taunt"] = new(Constant.EVT_TAUNT, (v, o) => [v, o, 1f], h => h.PlayerData!.DisableReward, 1.5f, false),
        ["shield"] = new(Constant.EVT_SHIELD, (v, _) => [v, 1f], h => h.PlayerData!.HasShield, 1f, false),
        ["drag"] = new(Constant.EVT_DRAG, (v, _) => [v, 1f, -4f, 4f], h => h.PlayerData!.Dragging, 1f, true),
        ["water-ball shield"] = new(Constant.EVT_WATERBALL_SHIELD, (v, _) => [v, 1f], h => h.PlayerData!.HasWaterBallShield, 1f, false),
    };

    /// <summary>
    /// Only names go to the theories, because Case is private and cannot appear in a public
    /// signature; each test looks its case up again.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    // Sends as A's hero's owner and steps until both clients have applied it (delivery takes a few frames).
    private void SendFromA(byte code, object?[] content)
    {
        // The counts are taken before sending, so that a status recorded earlier in the test
        // cannot end the wait.
        var (a, b) = (_m.StatusesA.Count, _m.StatusesB.Count);
        using (_m.A.World.Bind())
        {
            Managers.Network.SendEvent(code, content);
        }

        Assert.True(_m.Both(() => _m.StatusesA.Count > a && _m.StatusesB.Count > b), $"status event {code} did not arrive");
    }

    // Sends an event that both clients are expected to drop, and steps until both have.
    private void SendDropped(GameClientHarness sender, byte code, object?[] content, Func<GameClientHarness, bool> dropped)
    {
        using (sender.World.Bind())
        {
            Managers.Network.SendEvent(code, content);
        }

        // The caller supplies the proof of the drop, which must hold on both clients, the sender's
        // own included.
        Assert.True(_m.Both(() => dropped(_m.A) && dropped(_m.B)), $"status event {code} was not dropped");
        // Gives an effect that slipped through a moment to show before the caller checks that
        // nothing changed.
        Run(0.1f);
    }

    /// <summary>
    /// Looks through the whole log, so an earlier drop of the same code also satisfies it: one test
    /// can wait this way only once for each code.
    /// </summary>
    private static Func<GameClientHarness, bool> LoggedDrop(byte code) =>
        c => c.Log.Exists(l => l.Contains($"Status event {code} dropped", StringComparison.Ordinal));

    /// <summary>
    /// The condition never holds, so Both steps the full number of frames and its result is of no
    /// use. Time is rounded to the nearest whole frame.
    /// </summary>
    private void Run(float seconds) => _m.Both(() => false, frames: (int)MathF.Round(seconds / GameClientHarness.FrameTime));

    /// <summary>
    /// HeroOn takes the viewing client first and the hero's owner second, so both results are A's
    /// hero.
    /// </summary>
    private (PlayerManager Own, PlayerManager Copy) HeroesOfA() => (HeroOn(_m.A, _m.A), HeroOn(_m.B, _m.A));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_status_applies_on_every_client_restarts_its_full_time_on_a_second_event_and_times_out(string name)
    {
        var c = Cases[name];
        var (own, copy) = HeroesOfA();
        var content = c.Content(IdOf(_m.A), IdOf(_m.B));
        SendFromA(c.Code, content);
        Assert.True(c.IsOn(own) && c.IsOn(copy), name + " was not applied on both clients");

        // A second event restarts the effect: it outlives the first one's end.
        Run(0.5f);
        SendFromA(c.Code, c.Content(IdOf(_m.A), IdOf(_m.B)));
        // With Release 1 this is 1.4 s after the first event, whose own timer would have ended at
        // 1 s. For the taunt it is 0.5 + 1.35 = 1.85 s against 1.5 s.
        Run(0.9f * c.Release);
        Assert.True(c.IsOn(own) && c.IsOn(copy), name + " ended with the first event's timer");
        // Now 1.3 times Release has passed since the second event, so that one must have ended
        // too.
        Run(0.4f * c.Release);
        Assert.False(c.IsOn(own) || c.IsOn(copy), name + " did not time out");
        Assert.True(own.PlayerData!.CanMove && own.PlayerData.CanAttack);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_status_on_a_dead_hero_does_nothing_but_a_mark_and_a_drag(string name)
    {
        var c = Cases[name];
        var (own, copy) = HeroesOfA();
        using (_m.A.World.Bind())
        {
            // Both objects are killed directly, so the test does not depend on a death travelling
            // between the clients.
            own.Kill();
        }

        using (_m.B.World.Bind())
        {
            copy.Kill();
        }

        // The event must still arrive and be recorded, as SendFromA waits for that; only its
        // effect on the hero depends on the case.
        SendFromA(c.Code, c.Content(IdOf(_m.A), IdOf(_m.B)));
        Assert.Equal(c.OnWhenDead, c.IsOn(own));
        Assert.Equal(c.OnWhenDead, c.IsOn(copy));
    }

    [Fact]
    public void A_heros_first_stun_does_not_make_its_status_timers_once_another_hero_was_stunned()
    {
        var (own, _) = HeroesOfA();
        var other = HeroOn(_m.A, _m.B);
        using (_m.A.World.Bind())
        {
            // Another hero's stun and release first, and a call of the measured hero: what the world and the
            // behaviour keep for timed calls has its size, so only what the stun itself needs is measured.
            own.TriggerStun(0.1f);
            other.Schedule("warm-up", static () => { }, 0f);
            // Each hero makes its own stun sign at its first showing and keeps it: not what is measured here.
            other.ShowSign(Constant.SIGN_STUN, 0f);
            other.RemoveSign();
        }

        // Goes past the 0.1 s stun and the immediate call, so both have run before the measuring
        // starts.
        Run(0.3f);
        _m.A.StopRecordingLog(); // log lines are built only while a sink listens
        long allocated;
        using (_m.A.World.Bind())
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            other.TriggerStun(1f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The timers made here were 12 delegates and their holder (~900 B with them, 88 B without: the shared call
        // queue's own growth, not this hero's).
        Assert.True(allocated < 480, $"the first stun allocated {allocated} B");
    }

    [Fact]
    public void A_silence_ending_inside_a_stun_frees_nothing_and_the_stun_sign_comes_back()
    {
        var (own, copy) = HeroesOfA();
        SendFromA(Constant.EVT_STUN, [IdOf(_m.A), 3f]);
        Run(1f);
        SendFromA(Constant.EVT_SILENCE, [IdOf(_m.A), 1f]);
        // About 2.2 s after the stun: the silence that began at 1 s is over, while the stun lasts
        // until 3 s. A release that ignored other running effects would free the hero here.
        Run(1.2f);
        foreach (var hero in new[] { own, copy })
        {
            Assert.False(hero.PlayerData!.CanMove);
            Assert.False(hero.PlayerData.CanAttack);
            // An instance's name can carry the "(Clone)" suffix of its template, so it is cut off
            // before comparing.
            Assert.Equal("Stun", hero.sign?.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        }

        var controls = MatchOf(_m.A)!.control!;
        // Only the owner's client steers the hero, so the sticks are checked on A alone.
        Assert.False(controls.movementJoystick!.Enabled);
        Assert.False(controls.basicAttackJoystick!.Enabled);
        Run(1f);
        Assert.True(own.PlayerData!.CanMove && own.PlayerData.CanAttack && copy.PlayerData!.CanAttack);
        Assert.Null(own.sign);
        Assert.True(controls.movementJoystick.Enabled && controls.basicAttackJoystick.Enabled);
    }

    [Fact]
    public void Taunt_and_drag_releases_leave_the_controls_off_while_a_stun_holds_them()
    {
        var controls = MatchOf(_m.A)!.control!;
        SendFromA(Constant.EVT_STUN, [IdOf(_m.A), 4f]);
        SendFromA(Constant.EVT_TAUNT, [IdOf(_m.A), IdOf(_m.B), 1f]);
        SendFromA(Constant.EVT_DRAG, [IdOf(_m.A), 1f, -4f, -3f]);
        // The drag ended at about 1 s and the taunt at about 1.5 s, while the stun still has two
        // seconds to go. Each release has to leave the sticks off for the stun's sake.
        Run(2f);
        var own = HeroOn(_m.A, _m.A);
        Assert.False(own.PlayerData!.DisableReward || own.PlayerData.Dragging);
        Assert.False(controls.movementJoystick!.Enabled);
        Assert.False(controls.basicAttackJoystick!.Enabled);
        Assert.False(controls.ultimateAttackJoystick!.Enabled);
        // Now about 4.2 s have passed and the stun, the last one holding the sticks, is over as
        // well.
        Run(2.2f);
        Assert.True(controls.movementJoystick.Enabled && controls.basicAttackJoystick.Enabled);
    }

    [Fact]
    public void A_full_ultimate_does_not_bring_its_stick_back_during_a_drag()
    {
        var controls = MatchOf(_m.A)!.control!;
        var own = HeroOn(_m.A, _m.A);
        SendFromA(Constant.EVT_DRAG, [IdOf(_m.A), 1f, -4f, -3f]);
        using (_m.A.World.Bind())
        {
            // Charges the ultimate in two ways in the middle of the drag, as either could switch
            // the stick on by itself.
            own.ultimateAttack!.Refill(1000f);
            own.Reward(1000f);
        }

        Assert.False(controls.ultimateAttackJoystick!.Enabled);
        Run(1.1f);
        // The charge was kept: once the drag is over, the stick comes on without a further reward.
        Assert.True(controls.ultimateAttackJoystick.Enabled);
    }

    [Fact]
    public void A_drag_pulls_the_owner_to_its_end_point_and_the_copy_follows()
    {
        var (own, copy) = HeroesOfA();
        // Y is 0 because the event carries only X and Z.
        var end = new Vector3(-4f, 0f, 4f);
        SendFromA(Constant.EVT_DRAG, [IdOf(_m.A), 0.8f, end.X, end.Z]);
        Run(1f);
        Assert.InRange(Vector3.Distance(own.Transform.Position, end), 0f, 0.05f);
        // The copy learns the position over the network, so it gets 0.3 s more and twice the
        // tolerance.
        Run(0.3f);
        Assert.InRange(Vector3.Distance(copy.Transform.Position, end), 0f, 0.1f);
    }

    [Fact]
    public void A_second_slow_replaces_the_first_on_the_owner_and_the_speed_comes_back()
    {
        var own = HeroOn(_m.A, _m.A);
        // Read before the first slow, because both slows and the recovery are measured against it.
        var normal = own.movement!.WalkSpeed;
        SendFromA(Constant.EVT_SLOW, [IdOf(_m.A), 1f, 0.5f]);
        Run(0.2f);
        SendFromA(Constant.EVT_SLOW, [IdOf(_m.A), 1f, 0.25f]);
        Run(0.2f);
        // A slow of 0.25 leaves 75 % of the normal speed. Had it been added on top of the first,
        // 0.5 x 0.75 = 37.5 % would be left.
        Assert.Equal(normal * 0.75f, own.movement.WalkSpeed, 3);
        // The copy's speed is the owner's to set.
        Assert.Equal(normal, HeroOn(_m.B, _m.A).movement!.WalkSpeed, 3);
        // Passes the end of the second slow, and an end of the first that took the slowed speed
        // for the normal one would show here.
        Run(1f);
        Assert.Equal(normal, own.movement.WalkSpeed, 3);
    }

    [Fact]
    public void The_third_rock_mark_gives_the_target_the_flower_and_clears_the_victims_count()
    {
        for (var i = 0; i < 3; i++)
        {
            // Five seconds each, so the first mark is still running when the third arrives.
            SendFromA(Constant.EVT_ROCK_MARK, [IdOf(_m.A), IdOf(_m.B), 5f]);
        }

        foreach (var viewer in new[] { _m.A, _m.B })
        {
            Assert.Equal(0, HeroOn(viewer, _m.A).PlayerData!.RockMarkCount);
            // The third mark moves the count: A's hero goes back to 0, and B's hero, named second
            // in the event, holds 3 and the flower on both clients.
            Assert.Equal(3, HeroOn(viewer, _m.B).PlayerData!.RockMarkCount);
            Assert.True(HeroOn(viewer, _m.B).PlayerData!.HasRockFlower);
        }
    }

    [Fact]
    public void A_taunt_by_a_hero_that_is_not_there_is_dropped_and_a_gone_taunter_leaves_the_release_intact()
    {
        var controls = MatchOf(_m.A)!.control!;
        // The id has the form of a computer player's but belongs to no hero, so the event is
        // dropped where it is looked up.
        SendDropped(_m.A, Constant.EVT_TAUNT, [IdOf(_m.A), "ai_9_0_ghost", 1f], LoggedDrop(Constant.EVT_TAUNT));
        Assert.False(HeroOn(_m.A, _m.A).PlayerData!.DisableReward);

        SendFromA(Constant.EVT_TAUNT, [IdOf(_m.A), IdOf(_m.B), 1f]);
        Assert.False(controls.movementJoystick!.Enabled);
        var taunter = HeroOn(_m.A, _m.B);
        using (_m.A.World.Bind())
        {
            // The taunter goes in the middle of the taunt. The release at 1.5 s must not need it,
            // or the sticks would stay off for good.
            GameObject.Destroy(taunter.GameObject);
        }

        Run(1.6f);
        Assert.False(HeroOn(_m.A, _m.A).PlayerData!.DisableReward);
        Assert.True(controls.movementJoystick.Enabled);
    }

    [Fact]
    public void Immunity_ignores_hits_with_its_sign_at_the_feet_and_ends()
    {
        var own = HeroOn(_m.A, _m.A);
        using (_m.A.World.Bind())
        {
            own.SetImmune(1f, Constant.SIGN_SPAWN_IMMUNE);
            own.Hit(IdOf(_m.B), 300, 0);
        }

        Assert.Equal(1000f, own.Health);
        // The sign sits exactly at the hero's own position, not raised above it.
        Assert.Equal(own.Transform.Position, own.sign!.Transform.Position);
        Run(1.1f);
        Assert.False(own.PlayerData!.IsImmune);
        Assert.Null(own.sign);
        using (_m.A.World.Bind())
        {
            own.Hit(IdOf(_m.B), 300, 0);
        }

        // The same hit now takes its 300, which shows that immunity and nothing else stopped the
        // first one.
        Assert.Equal(700f, own.Health);
    }

    public static TheoryData<string, byte, object?[]> BadShapes => new()
    {
        { "no duration", Constant.EVT_STUN, ["@A"] },
        { "an extra item", Constant.EVT_STUN, ["@A", 1f, 2f] },
        { "a double duration", Constant.EVT_STUN, ["@A", 1.0] },
        { "a negative duration", Constant.EVT_SILENCE, ["@A", -1f] },
        { "an endless duration", Constant.EVT_SHIELD, ["@A", float.PositiveInfinity] },
        { "a NaN duration", Constant.EVT_MARK, ["@A", float.NaN] },
        { "an hour", Constant.EVT_STUN, ["@A", 3600f] },
        { "a slow beyond 100 %", Constant.EVT_SLOW, ["@A", 1f, 2f] },
        { "a drag to infinity", Constant.EVT_DRAG, ["@A", 1f, float.NegativeInfinity, 0f] },
        { "a knock of length 10", Constant.EVT_KNOCK, ["@A", new Vector3(10f, 0f, 0f), 1f] },
        { "a knock with a NaN force", Constant.EVT_KNOCK, ["@A", Vector3.UnitX, float.NaN] },
        { "a taunt without its taunter", Constant.EVT_TAUNT, ["@A", null, 1f] },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void A_status_event_of_the_wrong_shape_or_range_is_dropped_and_changes_nothing(string why, byte code, object?[] content)
    {
        var items = content.Select(v => v as string == "@A" ? IdOf(_m.A) : v).ToArray();
        var before = HeroOn(_m.A, _m.A).Transform.Position;
        // A owns the hero it names, so the event is dropped for its content and not for its
        // sender.
        SendDropped(_m.A, code, items, LoggedDrop(code));
        foreach (var viewer in new[] { _m.A, _m.B })
        {
            var hero = HeroOn(viewer, _m.A);
            Assert.True(hero.PlayerData is { CanMove: true, CanAttack: true, HasShield: false, HasMark: false, Dragging: false }, why);
            Assert.Equal(PlayerManager.StatusKind.None, hero.RunningStatuses);
            Assert.Contains(viewer.Log, l => l.Contains($"Status event {code} dropped", StringComparison.Ordinal));
        }

        // A drag or a knock that got through would show in the position rather than in a flag.
        Assert.Equal(before, HeroOn(_m.A, _m.A).Transform.Position);
        Assert.Empty(_m.StatusesA);
    }

    [Fact]
    public void A_forged_stun_from_a_player_who_does_not_own_the_hero_changes_nothing_anywhere()
    {
        // The events are well formed and only their sender is wrong. The gates of both clients
        // must count them, so B refuses its own event too.
        SendDropped(_m.B, Constant.EVT_STUN, [IdOf(_m.A), 3f], c => MatchOf(c)!.Gate.RefusedCount == 1);
        SendDropped(_m.B, Constant.EVT_DRAG, [IdOf(_m.A), 3f, 10f, 10f], c => MatchOf(c)!.Gate.RefusedCount == 2);
        foreach (var viewer in new[] { _m.A, _m.B })
        {
            var hero = HeroOn(viewer, _m.A);
            Assert.True(hero.PlayerData is { CanMove: true, CanAttack: true, Dragging: false });
            Assert.Null(hero.sign);
            Assert.Equal(2, MatchOf(viewer)!.Gate.RefusedCount);
        }

        Assert.True(MatchOf(_m.A)!.control!.movementJoystick!.Enabled);
    }

    [Fact]
    public void The_extra_leap_waits_while_the_hero_is_stunned()
    {
        var own = HeroOn(_m.A, _m.A);
        var controls = MatchOf(_m.A)!.control!;
        SendFromA(Constant.EVT_STUN, [IdOf(_m.A), 2f]);
        using (_m.A.World.Bind())
        {
            own.ultimateAttack!.orginalTransform = new Vector3(3f, 0f, -4f);
            // Fires the stick's press event directly, as a player's touch would, while the stun
            // has most of its 2 s left.
            controls.ultimateExtraAttackJoystick?.PointerDown.Invoke(controls.ultimateExtraAttackJoystick);
        }

        Run(0.5f);
        Assert.False(own.movement!.IsLeaping);
        // The hero is still on its starting seat, so not even the beginning of a leap took place.
        Assert.Equal(Seats[0], own.Transform.Position);
    }

    /// <summary>
    /// A modifier that notes each hit it is told of. The optional callback runs inside OnHit, so a
    /// test can change the hero's modifiers while they are being told.
    /// </summary>
    private sealed class HitProbe(PlayerManager owner, Action? onHit = null) : Modifier(null, owner, 10f)
    {
        public readonly List<(int, int)> Hits = [];

        public override void OnHit(int damage, int critical)
        {
            Hits.Add((damage, critical));
            onHit?.Invoke();
        }
    }

    [Fact]
    public void The_owner_tells_every_modifier_of_a_hit_once_before_the_damage_also_when_one_removes_another()
    {
        var (own, copy) = HeroesOfA();
        HitProbe? second = null;
        // The callback uses second, which is assigned only on the next line; that works because
        // the lambda reads the variable when the hit comes, not now.
        var first = new HitProbe(own, () => second!.RemoveModifier());
        second = new HitProbe(own);
        var onCopy = new HitProbe(copy);
        using (_m.A.World.Bind())
        {
            own.AddModifier(first);
            own.AddModifier(second);
            own.Hit(IdOf(_m.B), 100, 20);
        }

        using (_m.B.World.Bind())
        {
            copy.AddModifier(onCopy);
            // The same hit on B's copy must reach no modifier, since only the owner's side tells
            // them.
            copy.Hit(IdOf(_m.B), 100, 20);
        }

        Assert.Equal([(100, 20)], first.Hits);
        // The first probe removed this one before its turn, so it hears nothing, and the walk over
        // the modifiers must withstand the change.
        Assert.Empty(second.Hits);
        Assert.Empty(onCopy.Hits);
        // Damage and critical add up: 1000 - (100 + 20) = 880.
        Assert.Equal(880f, own.Health);
        Assert.Equal([first], own.PlayerData!.Modifiers);
    }

    [Fact]
    public void A_two_second_taunt_shoots_at_the_taunter_at_once_and_at_one_second_from_the_owner_only_and_frees_at_three()
    {
        var shots = new List<RoomEvent>();
        using (_m.B.World.Bind())
        {
            Managers.Network.AttackReceived += (e, ultimate) =>
            {
                if (!ultimate)
                {
                    // The events are read long after the handler has returned, so the list keeps
                    // detached ones.
                    shots.Add(e.Detached());
                }
            };
        }

        var own = HeroOn(_m.A, _m.A);
        SendFromA(Constant.EVT_TAUNT, [IdOf(_m.A), IdOf(_m.B), 2f]);
        Assert.True(_m.Both(() => shots.Count == 1, frames: 20));
        Assert.Equal(IdOf(_m.A), shots[0].Content[2]);
        // At 0.9 s there is still only the first shot, and at 1.2 s the second has come. The last
        // run reaches about 3.1 s, past the release at 2 x 1.5 = 3 s, without a third.
        Run(0.9f);
        Assert.Single(shots);
        Run(0.3f);
        Assert.Equal(2, shots.Count);
        // The copy on B fired nothing of its own: A refused no attack event.
        Assert.Equal(0, MatchOf(_m.A)!.Gate.RefusedCount);
        Run(1.9f);
        Assert.Equal(2, shots.Count);
        Assert.False(own.PlayerData!.DisableReward);
        Assert.True(MatchOf(_m.A)!.control!.movementJoystick!.Enabled);
    }

    [Fact]
    public void A_knock_pushes_the_owner_away_until_a_wall_stops_it_and_the_copy_follows()
    {
        var (own, copy) = HeroesOfA();
        SendFromA(Constant.EVT_KNOCK, [IdOf(_m.A), -Vector3.UnitX, 20f]);
        // No further run is needed: the push is done by the time both clients have applied the
        // event. Z stays the same because the direction lies purely along X.
        Assert.InRange(own.Transform.Position.X, -11.6f, -10f);
        Assert.Equal(Seats[0].Z, own.Transform.Position.Z, 3);
        Assert.True(_m.Both(() => Vector3.Distance(copy.Transform.Position, own.Transform.Position) < 0.05f));
    }

    [Fact]
    public void A_respawn_clears_what_a_dead_hero_kept_and_the_sign()
    {
        var own = HeroOn(_m.A, _m.A);
        SendFromA(Constant.EVT_STUN, [IdOf(_m.A), 5f]);
        using (_m.A.World.Bind())
        {
            own.Kill();
        }

        // A mark is one of the effects that a dead hero still takes, so there is something from
        // after the death to clear as well.
        SendFromA(Constant.EVT_MARK, [IdOf(_m.A), 1f]);
        Run(1.2f);
        // The mark's second is over, yet it stays on while the hero is dead, and so does the
        // stun's hold on movement. Only Restart clears them.
        Assert.True(own.PlayerData!.HasMark);
        Assert.False(own.PlayerData.CanMove);
        using (_m.A.World.Bind())
        {
            own.Restart();
        }

        // Restart comes well before the stun's five seconds are up, so it must end the effects
        // itself and not leave them to their timers.
        Assert.True(own.PlayerData is { HasMark: false, CanMove: true, CanAttack: true });
        Assert.Equal(PlayerManager.StatusKind.None, own.RunningStatuses);
        Assert.Null(own.sign);
        Assert.True(MatchOf(_m.A)!.control!.movementJoystick!.Enabled);
    }

    [Fact]
    public void Every_sign_code_has_its_template_and_the_death_and_respawn_effects_go_by_themselves()
    {
        using (_m.A.World.Bind())
        {
            for (byte code = 0; code <= Constant.SIGN_SPAWN; code++)
            {
                Assert.NotNull(Managers.Table.Signs.GetTemplate(code));
            }

            // The codes are contiguous and SIGN_SPAWN is the last; a sign added after it would
            // fail here until the bound moves.
            Assert.Null(Managers.Table.Signs.GetTemplate(Constant.SIGN_SPAWN + 1));
            var dead = Globals.InstantiateDeadEffect(new Vector3(1f, 0f, 2f))!;
            var spawn = Globals.InstantiateRespawnEffect(Vector3.Zero)!;
            Assert.Equal(new Vector3(1f, 0f, 2f), dead.Transform.Position);
            // Long enough for both effects to end by themselves, after which the respawn effect is
            // destroyed and the death effect is only switched off.
            Run(1.6f);
            // The death effect goes back to its pool, to be shown again at the next death.
            Assert.True(spawn.IsDestroyed);
            Assert.False(dead.IsDestroyed || dead.ActiveSelf);
            Assert.Same(dead, Globals.InstantiateDeadEffect(Vector3.Zero));
            Assert.True(dead.ActiveSelf);
        }
    }

    [Fact]
    public void Two_heroes_made_from_one_template_each_keep_their_own_signs()
    {
        using (_m.A.World.Bind())
        {
            var (own, other) = (HeroOn(_m.A, _m.A), HeroOn(_m.A, _m.B));
            // Guards the premise: a mix-up of signs between heroes could only show when both come
            // from the same template.
            Assert.Equal(own.GameObject.Name, other.GameObject.Name); // both players play the same hero
            own.ShowSign(Constant.SIGN_STUN, 2.5f);
            // The first hero keeps its hidden sign, so the second must make one of its own rather
            // than pick up that one, which hangs on another parent.
            own.RemoveSign();
            other.ShowSign(Constant.SIGN_STUN, 2.5f);
            Assert.Same(other.Transform, other.sign!.Transform.Parent);
            Assert.Equal(other.Transform.Position.X, other.sign.Transform.Position.X);
        }
    }
}
