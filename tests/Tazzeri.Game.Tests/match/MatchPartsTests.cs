/*
 * Checks single pieces of the match on their own: movement, camera, map walls, player records,
 * targeting, aim markers, after-images and the smoothing of a remote hero. Each test builds its
 * objects in the one world that the constructor binds, moves time forward only through explicit
 * steps, and then compares positions, flags and counters. Since xUnit makes a new instance of the
 * class per test, each test starts with its own world, and disposing the instance ends the
 * binding. The nested match class supplies the abstract members so that the base class can be
 * created without a real game.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Match;

/// <summary>The match's pieces alone, in a bare world stepped by hand.</summary>
public sealed class MatchPartsTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.BindingScope _scope;

    public MatchPartsTests()
    {
        // Bound before anything else is made, because the tests create their GameObjects without
        // naming a world.
        _scope = _world.Bind();
        GameLayers.Ensure(_world);
    }

    public void Dispose() => _scope.Dispose();

    private void Run(float seconds)
    {
        // The float sum of 0.02 steps can land just under the limit and add one more step, so
        // time-based checks need a margin of at least one step.
        for (var t = 0f; t < seconds; t += 0.02f)
        {
            _world.Step(0.02f);
        }
    }

    private static PlayerMovement Walker(float speed = 4f)
    {
        var go = new GameObject("Hero");
        var movement = go.AddComponent<PlayerMovement>();
        movement.defaultSpeed = speed;
        // Applied after the field is set, so that the walk speed starts from the speed asked for.
        movement.SetDefaultSpeed();
        return movement;
    }

    [Fact]
    public void A_slow_outlives_a_leap_and_a_second_leap_is_not_cut_short_by_the_first_ones_end()
    {
        var m = Walker();
        // The argument is a fraction of the default speed, not units per second: 4 * (1 - 0.3) =
        // 2.8.
        m.SetSpeed(-0.3f);
        Assert.Equal(2.8f, m.WalkSpeed, 3);

        m.DoJump(new Vector3(4f, 0f, 0f), 0.5f);
        Run(0.3f);
        // The second leap starts at about 0.3 s and so ends at about 0.8 s. The checks at 0.6 s
        // and 0.9 s fall on either side of that end, the first of them after the first leap's own
        // end at 0.5 s.
        m.DoJump(new Vector3(4f, 0f, 8f), 0.5f);
        Run(0.3f);
        // The first leap's 0.5 s have passed; the second still runs.
        Assert.True(m.IsLeaping);
        Run(0.3f);
        Assert.False(m.IsLeaping);
        // The slow was set before both leaps, so a leap that restored the default speed on landing
        // would give 4 here.
        Assert.Equal(2.8f, m.WalkSpeed, 3);
        Assert.InRange(Vector3.Distance(m.Transform.Position, new Vector3(4f, 0f, 8f)), 0f, 0.2f);
    }

    [Fact]
    public void After_a_leap_the_hero_stands_until_the_stick_moves_again_and_stick_input_is_ignored_meanwhile()
    {
        var m = Walker();
        m.DoWalk(0f, 1f);
        m.DoThrust(new Vector3(3f, 0f, 0f), 0.25f);
        // This input arrives during the thrust and must be dropped rather than kept for later.
        m.DoWalk(0f, 1f);
        // The thrust takes 0.25 s, which leaves about 0.15 s in which a remembered walk would
        // already carry the hero along Z.
        Run(0.4f);
        var stopped = m.Transform.Position;
        Assert.InRange(stopped.X, 2.7f, 3.1f);
        Run(0.3f);
        // Exact equality is meant: a hero that stands must not drift at all, on any axis.
        Assert.Equal(stopped, m.Transform.Position);
        m.DoWalk(0f, 1f);
        Run(0.5f);
        // Fresh input walks again at the default speed: 0.5 s * 4 = 2 units, with room for a step
        // more or less.
        Assert.InRange(m.Transform.Position.Z - stopped.Z, 1.8f, 2.2f);
    }

    [Fact]
    public void A_hero_that_stood_in_the_walkable_area_cannot_step_out_of_it()
    {
        var area = new GameObject("Ground") { Layer = GameLayers.ClampMesh };
        // A width of 4 around the origin puts the edge at x = 2. Unhindered, the hero would cover
        // 2 s * 4 = 8 units, so stopping between 2 and 2.8 shows that the clamp held.
        area.Transform.LocalScale = new Vector3(4f, 0.2f, 4f);
        area.AddComponent<BoxCollider>().IsStatic = true;
        var m = Walker();
        m.DoWalk(1f, 0f);
        Run(2f);
        Assert.InRange(m.Transform.Position.X, 2f, 2.8f);
        Assert.True(m.startClamping);
    }

    /// <summary>
    /// The cases separate rounding from truncation (89.9999 gives 90), bring negative angles into
    /// range (-90 + 360 = 270) and wrap after rounding, since 359.6 becomes 360 and must come out
    /// as 0.
    /// </summary>
    public static TheoryData<float, int> Yaws => new() { { 89.9999f, 90 }, { -90f, 270 }, { 359.6f, 0 }, { 180.2f, 180 }, { 45f, 45 } };

    [Theory]
    [MemberData(nameof(Yaws))]
    public void A_spawn_yaw_is_rounded_to_whole_degrees_from_0_to_359(float yaw, int whole) =>
        Assert.Equal(whole, PlayerManager.WholeYaw(yaw));

    /// <summary>
    /// The offset keeps a length of 13 and turns in quarter turns. Equal angles such as 270 and -90
    /// agree, and a yaw that is no quarter turn, here 45, gets the offset of yaw 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, -13f)]
    [InlineData(90, -13f, 0f)]
    [InlineData(180, 0f, 13f)]
    [InlineData(-180, 0f, 13f)]
    [InlineData(270, 13f, 0f)]
    [InlineData(-90, 13f, 0f)]
    [InlineData(45, 0f, -13f)]
    public void The_camera_offset_follows_the_spawn_yaw(int yaw, float x, float z)
    {
        var match = new GameObject("Match").AddComponent<BareMatch>();
        match.InitCameraOffset();
        Assert.Equal(new Vector3(x, 0f, z), match.CameraOffset(yaw));
    }

    [Fact]
    public void The_map_rectangle_is_the_walls_faces_toward_the_centre()
    {
        Transform Wall(float x, float z, Vector3 scale)
        {
            var go = new GameObject("Wall");
            go.Transform.Position = new Vector3(x, 0f, z);
            go.Transform.LocalScale = scale;
            return go.Transform;
        }

        var walls = new GameObject("GameSetting").AddComponent<MapWall>();
        walls.m_Walls =
        [
            Wall(20f, 0f, new Vector3(1f, 5f, 40f)), Wall(-20f, 0f, new Vector3(1f, 5f, 40f)),
            Wall(0f, 15f, new Vector3(40f, 5f, 1f)), Wall(0f, -15f, new Vector3(40f, 5f, 1f)),
        ];
        // Half of each wall's thickness is taken off toward the centre: 20 - 0.5 = 19.5 and 15 -
        // 0.5 = 14.5. The rectangle's Y is the world's Z.
        var r = walls.Rect;
        Assert.Equal((-19.5f, 19.5f, -14.5f, 14.5f), (r.XMin, r.XMax, r.YMin, r.YMax));
    }

    [Fact]
    public void A_camera_glide_ends_on_time_at_its_target_and_a_glide_to_where_it_stands_does_not_start()
    {
        var follower = new GameObject("Camera").AddComponent<CameraFollower>();
        follower.Look(new Vector3(10f, 0f, 0f), 0.5f);
        Assert.True(follower.m_DumpMove);
        // One step longer than the glide, so that the step which finishes it is included.
        Run(0.52f);
        Assert.False(follower.m_DumpMove);
        // The glide has to land on the target exactly, not merely close to it.
        Assert.Equal(new Vector3(10f, 0f, 0f), follower.Transform.Position);
        // Look takes the point to watch and adds the offset itself, so the offset is subtracted
        // here to ask for the very place where the camera stands.
        follower.Look(follower.Transform.Position - follower.m_Offset, 0.5f);
        Assert.False(follower.m_DumpMove);
    }

    [Fact]
    public void A_colour_change_to_the_index_applied_or_outside_the_colours_does_nothing()
    {
        var go = new GameObject("Ring");
        var sprite = go.AddComponent<SpriteRenderer>();
        var colour = go.AddComponent<MultiColorSpriteRenderer>();
        colour.color = [Color.Green, Color.Red, Color.Blue];
        colour.Change(1);
        Assert.Equal(Color.Red, sprite.Color);
        // Painted white by hand, so that applying a colour again would show: index 1 is the
        // current one, and -1 and 3 lie just outside 0 to 2.
        sprite.Color = Color.White;
        colour.Change(1);
        colour.Change(-1);
        colour.Change(3);
        Assert.Equal(Color.White, sprite.Color);
        Assert.Equal(1, colour.currentColor);
    }

    [Fact]
    public void The_record_keeps_team_minus_one_apart_counts_runes_by_type_and_resets_for_a_respawn()
    {
        // The lookup is static and so shared beyond this test, which is why a constant one is set
        // at the end. Under this one, ids 1 and 3 are of type 1 and id 2 is of type 0.
        PlayerGameData.RuneTypeOf = id => id % 2;
        var d = new PlayerGameData("p", "nick", 0, false, 0, 1, "gs", new BareMatch.Points(), -1);
        // Two heroes that both carry -1 are not team mates, although the numbers are equal.
        Assert.False(d.IsSameTeam(-1));
        d.AddRune(1);
        d.AddRune(3);
        d.AddRune(2);
        Assert.Equal((1, 2), (d.GetRuneCount(0), d.GetRuneCount(1)));
        // The runes keep the order in which they were taken, not the order of their ids.
        Assert.Equal(new byte[] { 1, 3, 2 }, d.Runes);
        d.RockMarkCount = 2;
        d.IsAlive = false;
        d.Reset();
        Assert.Equal((0, true, 0), (d.RockMarkCount, d.IsAlive, d.Runes.Count));
        // Follows the .NET convention that an instance sorts after null.
        Assert.Equal(1, d.CompareTo(null));
        PlayerGameData.RuneTypeOf = static _ => 0;
    }

    [Fact]
    public void Auto_targeting_takes_the_nearest_hero_that_passes_the_filters_and_falls_back_to_rune_boxes()
    {
        static GameObject Body(string name, Vector3 at, int layer)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            return go;
        }

        var self = Body("Self", Vector3.Zero, GameLayers.Player).AddComponent<PlayerManager>();
        var stranger = Body("NotAHero", new Vector3(3f, 0f, 0f), GameLayers.Player);
        // The box is nearer than the stranger, 1 unit against 3, so choosing the stranger shows
        // that boxes are considered only when no body on the player layer qualifies.
        var box = Body("Box", new Vector3(1f, 0f, 0f), GameLayers.RuneBox);
        _world.Step(0.02f);
        Filter[] notSelf = [Filters.IsNotSelf];
        // A body on the player layer without a hero passes every filter; the asking hero does not.
        Assert.Same(stranger.Transform, Globals.GetAutoTargetPosition(self, Vector3.Zero, 5f, notSelf));
        GameObject.DestroyImmediate(stranger);
        Assert.Same(box.Transform, Globals.GetAutoTargetPosition(self, Vector3.Zero, 5f, notSelf));
        // Nothing lies within 5 units of x = 30, so the fallback finds nothing either and the
        // result is null.
        Assert.Null(Globals.GetAutoTargetPosition(self, new Vector3(30f, 0f, 0f), 5f, notSelf));
    }

    [Fact]
    public void Of_two_candidates_at_the_same_distance_the_earlier_slot_wins_and_nothing_at_1000_or_more_is_chosen()
    {
        var a = new GameObject("A").AddComponent<SphereCollider>();
        var b = new GameObject("B").AddComponent<SphereCollider>();
        a.Transform.Position = new Vector3(2f, 0f, 0f);
        b.Transform.Position = new Vector3(-2f, 0f, 0f);
        // Both stand 2 units away, so a later slot has to be strictly nearer to replace an earlier
        // one.
        Assert.Same(a, Globals.Closest(Vector3.Zero, [a, b], 2));
        // An empty slot is skipped and does not end the search.
        Assert.Same(b, Globals.Closest(Vector3.Zero, [null, b], 2));
        // Exactly 1000 units is already too far, so the limit itself is excluded.
        b.Transform.Position = new Vector3(1000f, 0f, 0f);
        Assert.Null(Globals.Closest(Vector3.Zero, [b], 1));
    }

    [Fact]
    public void A_pointer_that_turns_and_moves_faces_along_the_aim_at_the_aim_point_and_its_curve_stops_short()
    {
        var go = new GameObject("Pointer");
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Transform.SetParent(go.Transform, worldPositionStays: false);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.Transform.SetParent(go.Transform, worldPositionStays: false);
        var pointer = go.AddComponent<Pointers>();
        pointer.rotate = pointer.move = true;
        pointer.Aim(new Vector3(1f, 0f, 1f), new Vector3(3f, 0f, 0f));
        // The marker stands at the start plus the aim, (1 + 3, 1 + 0) in X and Z, raised to a
        // height of 0.1.
        Assert.Equal(new Vector3(4f, 0.1f, 1f), go.Transform.Position);
        // An aim along +X is a yaw of 90 degrees, as yaw 0 faces +Z.
        Assert.Equal(90f, pointer.lookAngle.Y, 2);
        Assert.Equal(6, line.PositionCount);
        Assert.Equal(new Vector3(1f, 0f, 1f), line.GetPosition(0));

        var ring = new GameObject("Range");
        var ringSprite = ring.AddComponent<SpriteRenderer>();
        var range = ring.AddComponent<RangeIndicator>();
        range.Scale(6f);
        // The argument is a radius, so the sprite is twice as wide: 6 gives 12 by 12.
        Assert.Equal((SpriteDrawMode.Sliced, new Vector2(12f, 12f)), (ringSprite.DrawMode, ringSprite.Size));
    }

    [Fact]
    public void Switching_off_by_time_counts_from_the_latest_activation()
    {
        var go = new GameObject("Flash");
        go.AddComponent<DisableByTime>().duration = 1f;
        Run(0.6f);
        // Switching off and on at about 0.6 s starts a new second that ends at about 1.6 s. The
        // checks fall at about 1.2 s and 1.7 s.
        go.SetActive(false);
        go.SetActive(true);
        Run(0.6f);
        // The first activation's second has passed; the object stays on until its new second is up.
        Assert.True(go.ActiveSelf);
        Run(0.5f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void After_images_fade_out_switch_off_and_come_round_again_with_the_same_mesh()
    {
        var template = new GameObject("ShadowTemplate");
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Shadow>();
        // The template is inactive, so the image asserted active below is a copy of it.
        template.SetActive(false);
        var hero = new GameObject("Hero");
        var body = hero.AddComponent<SkinnedMeshRenderer>();
        body.Mesh = Mesh.Get(MeshPrimitive.Capsule);
        var generator = hero.AddComponent<ShadowGenerator>();
        generator.rends = [body];
        generator.shadow = template;

        generator.GenerateShadow(new Vector3(1f, 0f, 0f), 0.4f);
        var image = GameObject.FindObjectOfType<Shadow>()!;
        var mesh = image.MeshFilter;
        Assert.NotNull(mesh);
        Run(0.38f);
        Assert.True(image.GameObject.ActiveSelf);
        Run(0.06f);
        Assert.False(image.GameObject.ActiveSelf);

        generator.GenerateShadow(new Vector3(2f, 0f, 0f), 0.4f);
        // Still one image after two calls: the faded one was taken again instead of a second being
        // made.
        Assert.Equal(1, generator.ImageCount);
        Assert.Same(mesh, image.MeshFilter);
        Assert.True(image.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_copy_shows_the_hero_a_tenth_of_a_second_behind_and_jumps_only_for_a_teleport()
    {
        var go = new GameObject("Copy");
        go.AddComponent<PlayerManager>();
        var sync = go.AddComponent<HeroSync>();
        sync.Store(0.0, Vector3.Zero, 0f, 4f, HeroSync.AnimState.Walking);
        // The samples describe a steady 4 units per second: 0.05 s * 4 = 0.2.
        sync.Store(0.05, new Vector3(0.2f, 0f, 0f), 0f, 4f, HeroSync.AnimState.Walking);
        sync.Store(0.1, new Vector3(0.4f, 0f, 0f), 0f, 4f, HeroSync.AnimState.Walking);
        // Realtime runs from the first step: show the hero at (now - 0.1).
        Run(0.16f);
        var now = _world.Time.RealtimeSinceStartup;
        // After about 0.16 s the copy shows the moment 0.06 s, between the second and third
        // samples, so x is about 0.24.
        Assert.Equal(4f * (float)(now - 0.1), go.Transform.Position.X, 2);

        // Nearly 20 units from the last sample is too far for walking, so one step must show the
        // new place at once instead of gliding there or waiting out the delay.
        sync.Store(now, new Vector3(20f, 0f, 5f), 90f, 0f, HeroSync.AnimState.None);
        _world.Step(0.02f);
        Assert.Equal(new Vector3(20f, 0f, 5f), go.Transform.Position);
    }

    /// <summary>
    /// Only the inherited behaviour is under test, so the start routine ends at once and the other
    /// overrides do nothing.
    /// </summary>
    private sealed class BareMatch : Gameplay
    {
        protected override System.Collections.IEnumerator IStartPlay(int delay)
        {
            yield break;
        }

        public override void InitHero()
        {
        }

        public override void PlayerDie(string victimId, string attackerId, float posX, float posZ, ReadOnlySpan<byte> runes)
        {
        }

        public override void ShowLoading()
        {
        }

        public override GamePoint GamePoint() => new Points();

        public sealed class Points : GamePoint
        {
            public void PlusOne()
            {
            }

            public void ResetPoint()
            {
            }

            public int GetPoint() => 0;

            public int CompareTo(object? obj) => 0;
        }
    }
}
