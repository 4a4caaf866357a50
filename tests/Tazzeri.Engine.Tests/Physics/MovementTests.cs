/*
 * Drives character controllers and rigid bodies through small worlds built from static boxes, then
 * checks where they end up and what the stepping allocates. Wall and Hero build the scene after a
 * TestWorld has been created. Controllers move at once when Move is called, while bodies move only
 * as TestWorld.Frames advances. The allocation tests first run warm-up frames, then compare the
 * thread's allocated byte count before and after the measured frames.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Physics;

public sealed class MovementTests
{
    /// <summary>
    /// Position is the centre and size the full extent: a wall at x = 1.5 with size 1 spans 1 to 2.
    /// Static ground is made with this too.
    /// </summary>
    private static BoxCollider Wall(Vector3 position, Vector3 size)
    {
        var go = new GameObject("wall") { Tag = "Wall" };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsStatic = true;
        return box;
    }

    /// <summary>
    /// Raising the capsule's centre by 1 puts the object's position at its feet, so y = 0 means
    /// standing on a floor whose top is at 0.
    /// </summary>
    private static CharacterController Hero(Vector3 position)
    {
        var go = new GameObject("hero");
        go.Transform.Position = position;
        var cc = go.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 1f, 0f);
        return cc;
    }

    [Fact]
    public void A_controller_slides_along_a_wall_it_walks_into()
    {
        using var t = new TestWorld();
        Wall(new Vector3(1.5f, 1f, 0f), new Vector3(1f, 2f, 40f));
        var hero = Hero(Vector3.Zero);
        // Sixty steps of 0.1 at 45 degrees ask for about 4.24 along both x and z. The wall face at
        // x = 1 stops the x part.
        for (var i = 0; i < 60; i++)
        {
            hero.Move(Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 0.1f);
        }

        var p = hero.Transform.Position;
        // The face at 1 less the capsule's radius of 0.5 gives 0.5. The range allows a small gap
        // before the wall but practically no sinking in.
        Assert.InRange(p.X, 0.45f, 0.5001f);
        Assert.InRange(p.Z, 4f, 4.3f); // the z part of every step survives
        Assert.Equal(0f, p.Y, 4);
        Assert.True((hero.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void A_controller_stops_in_a_corner()
    {
        using var t = new TestWorld();
        Wall(new Vector3(1.5f, 1f, 0f), new Vector3(1f, 2f, 10f));
        Wall(new Vector3(0f, 1f, 1.5f), new Vector3(10f, 2f, 1f));
        var hero = Hero(Vector3.Zero);
        // Asks for 3 units on each axis, well past both faces at 1, so sliding off one wall must
        // not push the hero through the other.
        for (var i = 0; i < 30; i++)
        {
            hero.Move(new Vector3(0.1f, 0f, 0.1f));
        }

        var p = hero.Transform.Position;
        Assert.InRange(p.X, 0.45f, 0.5001f);
        Assert.InRange(p.Z, 0.45f, 0.5001f);
    }

    [Fact]
    public void A_long_knock_stops_at_the_wall_and_a_switched_off_controller_does_not_move()
    {
        using var t = new TestWorld();
        Wall(new Vector3(2f, 1f, 0f), new Vector3(0.2f, 2f, 10f));
        var hero = Hero(Vector3.Zero);
        // One move of 6 would end far behind the 0.2 thick wall, so testing the end position alone
        // would miss it. The near face is at 1.9, which leaves 1.4 for the centre.
        hero.Move(new Vector3(6f, 0f, 0f));
        Assert.InRange(hero.Transform.Position.X, 1.35f, 1.4001f);

        hero.Enabled = false;
        // The move leads away from the wall, so nothing but the switched-off state can hold the
        // hero in place.
        Assert.Equal(CollisionFlags.None, hero.Move(new Vector3(-3f, 0f, 0f)));
        Assert.InRange(hero.Transform.Position.X, 1.35f, 1.4001f);
    }

    [Fact]
    public void Two_controllers_do_not_pass_through_each_other_and_ground_counts_as_below()
    {
        using var t = new TestWorld();
        Wall(new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
        var a = Hero(Vector3.Zero);
        var b = Hero(new Vector3(3f, 0f, 0f));
        // The slight downward part makes the capsule meet the floor, which IsGrounded depends on.
        // Two radii of 0.5 stop a at 2, and b must not be pushed from 3.
        a.Move(new Vector3(5f, -0.01f, 0f));
        Assert.InRange(a.Transform.Position.X, 1.95f, 2.0001f);
        Assert.True(a.IsGrounded);
        Assert.Equal(3f, b.Transform.Position.X);
    }

    [Fact]
    public void A_body_takes_an_instant_velocity_change_and_falls_with_gravity_until_made_kinematic()
    {
        using var t = new TestWorld(0.02f);
        var go = new GameObject("hook");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        go.AddComponent<SphereCollider>().IsTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        // Ten frames of 0.02 s at 25 units per second give the 5 units of z expected below.
        body.AddForce(new Vector3(0f, 0f, 25f), ForceMode.VelocityChange);
        t.Frames(10);
        var p = go.Transform.Position;
        Assert.Equal(5f, p.Z, 2);
        Assert.True(p.Y < 5f);

        body.UseGravity = false;
        // The body still had speed from the flight, so an unchanged position shows that being
        // kinematic stops the motion, not just gravity.
        body.IsKinematic = true;
        t.Frames(5);
        Assert.Equal(p, go.Transform.Position);

        body.IsKinematic = false;
        // Assigning the velocity also clears the fall speed, and gravity is still off, so one
        // frame moves z by 25 * 0.02 = 0.5 and leaves y alone.
        body.Velocity = new Vector3(0f, 0f, -25f); // set per frame while pulling back
        t.Frames(1);
        Assert.Equal(p.Z - 0.5f, go.Transform.Position.Z, 3);
        Assert.Equal(p.Y, go.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_lobbed_body_lands_on_static_ground_and_stays_there()
    {
        using var t = new TestWorld(0.02f);
        Wall(new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
        var go = new GameObject("pot");
        go.Transform.Position = new Vector3(0f, 3f, 0f);
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = go.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(2f, 5f, 0f);
        // Four seconds cover the lob and the landing. The floor's top is at 0, so the centre rests
        // one radius above it, at 0.25.
        t.Frames(200);
        Assert.Equal(0.25f, go.Transform.Position.Y, 2);
        Assert.Equal(0f, body.Velocity.Y, 2);
    }

    /// <summary>
    /// Walks its controller in a circle while pressing it onto the floor. Controller must be set
    /// before the first frame, since OnFrame uses it without a null check.
    /// </summary>
    private sealed class Pacer : Behaviour
    {
        public CharacterController? Controller;

        protected internal override void OnFrame()
        {
            var t = World.Time.Time;
            Controller!.Move(new Vector3(MathF.Sin(t) * 0.05f, -0.1f, MathF.Cos(t) * 0.05f));
        }

        /// <summary>
        /// Empty on purpose: overriding the hook makes the zone's stay calls part of the measured
        /// work.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other)
        {
        }
    }

    [Fact]
    public void Controllers_pacing_on_ground_inside_a_trigger_step_without_allocating()
    {
        using var t = new TestWorld();
        Wall(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        var zone = new GameObject("zone").AddComponent<SphereCollider>();
        zone.Radius = 50f;
        zone.IsTrigger = true;
        for (var i = 0; i < 5; i++)
        {
            var hero = Hero(new Vector3(i * 2f, 0f, 0f));
            hero.GameObject.AddComponent<Pacer>().Controller = hero;
        }

        // The first 300 frames let buffers grow and code get compiled, so the second 300 show the
        // steady state. The counter covers this thread alone.
        t.Frames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Movers_crowding_into_one_cell_of_the_arena_or_flying_past_its_edge_allocate_nothing()
    {
        using var t = new TestWorld();
        Wall(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)); // the floor, x and z from -20 to 20
        Wall(new Vector3(1f, 1f, 1f), new Vector3(1f, 2f, 1f)); // a block where the crowd gathers
        var shots = new Transform[28];
        for (var i = 0; i < shots.Length; i++)
        {
            var go = new GameObject("shot");
            // Seven columns and four rows, 5 apart: x runs from -16 to 14 and z from -16 to -1, so
            // the shots start out spread over many places.
            go.Transform.Position = new Vector3(-16f + (i % 7 * 5f), 1f, -16f + (i / 7 * 5f));
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            shots[i] = go.Transform;
        }

        t.Frames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < shots.Length; i++)
        {
            // Shots 1 to 27 land between x = 2.05 and 3.35, so one small area suddenly has to hold
            // nearly all of them.
            shots[i].Position = new Vector3(2f + (i * 0.05f), 1f, 2.5f);
        }

        shots[0].Position = new Vector3(28f, 1f, 0f); // two cells past the floor's edge
        t.Frames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var found = new Collider[32];
        // The name Physics alone would mean this test namespace, hence Engine.Physics. The sphere
        // covers x from 1.9 to 3.5, which takes in the crowd but not shot 0, so 27 are expected.
        var n = Engine.Physics.OverlapSphere(new Vector3(2.7f, 1f, 2.5f), 0.8f, found);
        Assert.Equal(shots.Length - 1, found.Take(n).Count(c => c.GameObject.Name == "shot"));
    }

    [Fact]
    public void A_burst_of_shots_switched_on_at_once_in_play_allocates_nothing()
    {
        using var t = new TestWorld();
        Wall(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f)); // the floor's cells are made up front
        var shots = new GameObject[150];
        for (var i = 0; i < shots.Length; i++)
        {
            // Made and switched off one by one, as a pool makes its copies: the physics never listed them all at once.
            var go = new GameObject("shot");
            go.Transform.Position = new Vector3(-18f + (i % 15 * 2.5f), 1f, -18f + (i / 15 * 3.5f));
            var sphere = go.AddComponent<SphereCollider>();
            sphere.Radius = 0.2f;
            sphere.IsTrigger = true;
            // The frame lets the world take in the shot while it is active, before it is switched
            // off again.
            t.Frames(1);
            go.SetActive(false);
            shots[i] = go;
        }

        t.Frames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // All 150 come back between two readings of the counter, so any storage that had to grow
        // for them would show up.
        foreach (var shot in shots)
        {
            shot.SetActive(true);
        }

        t.Frames(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var found = new Collider[4];
        // Proves that the burst really was registered, as skipping it would also allocate nothing.
        // Single fails on none or several, and the trigger filter leaves out solid colliders.
        Assert.Equal(shots[^1], found[..Engine.Physics.OverlapSphere(shots[^1].Transform.Position, 0.1f, found)].Single(c => c.IsTrigger).GameObject);
    }
}
