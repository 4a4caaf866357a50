/*
 * Checks the sphere and ray queries against colliders placed in a fresh TestWorld. Make builds one
 * object with one collider, and the order of those calls matters because overlap results come back
 * in creation order. Several queries run straight after a change without advancing a frame, so
 * they must see moved, resized or switched-off colliders at once.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Physics;

public sealed class QueryTests
{
    private static T Make<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Overlap_sphere_filters_by_layer_and_reports_each_collider_once_in_creation_order()
    {
        using var t = new TestWorld();
        var physics = t.World.Physics;
        physics.Layers.Set(8, "Player");
        physics.Layers.Set(9, "RuneBox");
        // b is made before a, so the expected order can't come from sorting by name.
        var b = Make<SphereCollider>("b", new Vector3(1f, 0f, 0f), 8);
        var a = Make<BoxCollider>("a", new Vector3(-1f, 0f, 0f), 9);
        var floor = Make<BoxCollider>("floor", new Vector3(0f, -0.5f, 0f));
        floor.Size = new Vector3(200f, 1f, 200f); // covers many grid cells
        var far = Make<SphereCollider>("far", new Vector3(30f, 0f, 0f), 8);

        var buffer = new Collider[30];
        // This overload fills the caller's array and returns the count; slots past the count
        // aren't part of the result. far is 30 away and stays out.
        Assert.Equal(3, Engine.Physics.OverlapSphere(Vector3.Zero, 3f, buffer));
        Assert.Equal([b, a, floor], buffer[..3]);

        Assert.Equal([b], Engine.Physics.OverlapSphere(Vector3.Zero, 3f, LayerMask.GetMask("Player")));
        // A name without a layer adds no bit to the mask, so "Nope" changes nothing here, while
        // NameToLayer reports it as -1.
        Assert.Equal([b, a], Engine.Physics.OverlapSphere(Vector3.Zero, 3f, LayerMask.GetMask("Player", "RuneBox", "Nope")));
        Assert.Equal(8, LayerMask.NameToLayer("Player"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        _ = far;
    }

    /// <summary>
    /// The rows cover a plain move, a move whose bounds are read before the query, and a move made
    /// through the parent, where the hero's own local position never changes.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Queries_find_a_collider_where_it_moved_to(bool readBoundsFirst, bool underAParent)
    {
        using var t = new TestWorld();
        var holder = new GameObject("holder");
        var hero = Make<SphereCollider>("hero", Vector3.Zero);
        if (underAParent)
        {
            hero.Transform.SetParent(holder.Transform);
        }

        // Querying first gets the hero found at the origin, so a stale entry left there would be
        // caught by the last assert.
        Assert.True(Engine.Physics.CheckSphere(Vector3.Zero, 1f));

        // Far across the broad phase's cells, twice before anything reads it.
        var moved = underAParent ? holder.Transform : hero.Transform;
        moved.Position = new Vector3(15f, 0f, 0f);
        moved.Position = new Vector3(30f, 0f, 10f);
        if (readBoundsFirst)
        {
            Assert.Equal(30f, hero.Bounds.Center.X, 3); // brings the shape up to date ahead of the physics world
        }

        Assert.Equal([hero], Engine.Physics.OverlapSphere(new Vector3(30f, 0f, 10f), 1f));
        Assert.False(Engine.Physics.CheckSphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void A_full_buffer_keeps_the_earliest_colliders()
    {
        using var t = new TestWorld();
        var made = new List<Collider>();
        for (var i = 0; i < 12; i++)
        {
            // The centres run from 0 to 1.1, so all twelve overlap the sphere. With ten slots the
            // count is 10, and c10 and c11 are the ones left out.
            made.Add(Make<SphereCollider>("c" + i, new Vector3(i * 0.1f, 0f, 0f)));
        }

        var buffer = new Collider[10];
        Assert.Equal(10, Engine.Physics.OverlapSphere(Vector3.Zero, 2f, buffer));
        Assert.Equal(made[..10], buffer);
    }

    [Fact]
    public void A_ground_height_sphere_finds_a_standing_capsule_and_skips_what_is_switched_off()
    {
        using var t = new TestWorld();
        // The capsule's centre ends up at (2.9, 1, 0), about 3.07 from the origin, so a test of
        // centres alone would miss it with a radius of 3.
        var hero = Make<CharacterController>("hero", new Vector3(2.9f, 0f, 0f));
        hero.Center = new Vector3(0f, 1f, 0f);
        var off = Make<SphereCollider>("off", Vector3.Zero);
        off.Enabled = false;
        var trigger = Make<SphereCollider>("trigger", Vector3.Zero);
        trigger.IsTrigger = true;

        Assert.Equal([hero, trigger], Engine.Physics.OverlapSphere(Vector3.Zero, 3f));
        // Triggers are included by default and must be left out by asking.
        Assert.Equal([hero], Engine.Physics.OverlapSphere(Vector3.Zero, 3f, triggers: TriggerQuery.Ignore));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0f, 0f, 10f), 3f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0f, 0f, 10f), 3f));
    }

    [Fact]
    public void Raycasts_hit_the_nearest_wall_face_and_ignore_colliders_holding_the_origin()
    {
        using var t = new TestWorld();
        t.World.Physics.Layers.Set(3, "Wall");
        var wall = Make<BoxCollider>("wall", new Vector3(0f, 1f, 10f), 3);
        wall.Size = new Vector3(20f, 2f, 1f);
        wall.GameObject.Tag = "Wall";
        var post = Make<CapsuleCollider>("post", new Vector3(0f, 1f, 5f));
        // The ray starts 1 above this sphere's centre, inside its radius of 2, so the sphere must
        // not be reported.
        var around = Make<SphereCollider>("around", Vector3.Zero);
        around.Radius = 2f;

        var ray = new Ray(new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(post, hit.Collider);
        // The post stands at z = 5 with a radius of 0.5. The normal points back against the ray.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The mask holds layer 3 alone, so the ray passes the nearer post and meets the wall's
        // face at 10 - 0.5.
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, 1 << 3));
        Assert.True(hit.Collider.CompareTag("Wall"));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 1f, 9.5f), hit.Point);

        // The reach of 4 ends before the post's surface at 4.5.
        Assert.False(Engine.Physics.Raycast(ray, out _, 4f));
        Assert.True(Engine.Physics.Raycast(new ViewRay(new Vector3(0f, 1f, 0f), Vector3.UnitZ), out hit));
        Assert.Same(post, hit.Collider);
        // The wall was made first but comes second, so these hits are ordered by distance, unlike
        // the overlap results.
        Assert.Equal([post, wall], Engine.Physics.RaycastAll(ray).Select(h => h.Collider));

        // Turned 90 degrees, the ray now runs along x and misses both.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0f, 1f, 7f), Vector3.UnitX), out _, 5f));
    }
}
