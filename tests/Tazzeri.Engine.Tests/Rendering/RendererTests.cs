/*
 * Checks the parts that feed drawing: render lists, the registry of live renderers, materials,
 * trails, lines, colours and gradients. Renderers enter and leave the registry as their component
 * or any parent object is switched on and off, so the tests read its counts right after each
 * change. Destruction and trail ageing need frames, which TestWorld steps at a fixed time. The
 * colour and gradient tests need no world, as they only work on values.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Rendering;

public sealed class RendererTests
{
    private sealed class Item : IRenderListItem
    {
        /// <summary>
        /// The item itself stores its place in the list, and -1 is no valid place.
        /// </summary>
        public int RenderListIndex { get; set; } = -1;
    }

    [Fact]
    public void A_render_list_made_with_room_lists_that_many_without_growing_and_grows_past_it()
    {
        var list = new RenderList<Item>(64);
        // The items are made before the allocation counter is read, so that only the list's own
        // allocations are measured. There is one more than the list has room for.
        var items = Enumerable.Range(0, 65).Select(_ => new Item()).ToArray();
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 64; i++)
        {
            list.Add(items[i]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        list.Add(items[64]);
        Assert.Equal(65, list.Count);
        Assert.Same(items[64], list[64]);
    }

    [Fact]
    public void Renderers_are_listed_exactly_while_enabled_and_active()
    {
        using var t = new TestWorld();
        var registry = RenderRegistry.Of(t.World);
        var parent = new GameObject("Hero");
        var child = new GameObject("Body");
        child.Transform.SetParent(parent.Transform);
        var mesh = child.AddComponent<MeshRenderer>();
        var sprite = child.AddComponent<SpriteRenderer>();
        var line = parent.AddComponent<LineRenderer>();
        var light = parent.AddComponent<Light>();

        // Adding a component lists it at once, with no frame in between.
        Assert.Equal((1, 1, 1, 1), (registry.Meshes.Count, registry.Sprites.Count, registry.Lines.Count, registry.Lights.Count));
        mesh.Enabled = false;
        Assert.Equal(0, registry.Meshes.Count);
        Assert.False(mesh.IsVisible);
        parent.SetActive(false);
        // The sprite sits on the child, so switching off the parent must reach down the hierarchy.
        Assert.Equal((0, 0, 0), (registry.Sprites.Count, registry.Lines.Count, registry.Lights.Count));
        parent.SetActive(true);
        // The mesh was disabled on its own account, so it is switched on separately from its
        // parent.
        mesh.Enabled = true;
        Assert.Same(mesh, registry.Meshes[0]);

        var copy = GameObject.Instantiate(parent);
        Assert.Equal(2, registry.Meshes.Count);
        GameObject.Destroy(copy);
        // The count is read only after a frame has passed, which gives the destruction time to
        // take effect.
        t.Frames(1);
        Assert.Equal(1, registry.Meshes.Count);
        Assert.Same(mesh, registry.Meshes[0]);
    }

    [Fact]
    public void An_instance_material_changes_one_renderer_and_a_shared_one_changes_all()
    {
        using var t = new TestWorld();
        var shared = new Material("Hero") { Color = Color.Blue };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer a copy of its own, which then takes the place of
        // the shared one; later reads return that same copy.
        a.Material.SetColor("_EmissionColor", Color.Red);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(Color.Black, shared.GetColor("_EmissionColor"));
        // The emission is added to the base colour: blue (0, 0, 1) plus red (1, 0, 0) is (1, 0,
        // 1).
        Assert.Equal(new Color(1f, 0f, 1f), a.Material.ResolveColor());

        // The named property and Color are two ways to the same value, and b still sees it because
        // b never asked for its own copy.
        shared.SetColor("_BaseColor", Color.Green);
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);

        var copy = GameObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        // A cloned renderer gets a separate material with equal colours, so tinting the clone
        // leaves the first one alone.
        Assert.NotSame(a.Material, copy.SharedMaterial);
        Assert.Equal(a.Material.ResolveColor(), copy.SharedMaterial!.ResolveColor());
    }

    [Fact]
    public void A_highlight_number_property_switches_the_shown_colour_for_a_hit_flash()
    {
        // The highlight colour replaces the normal one while the named number is set to 1, and
        // setting it to 0 brings the normal colour back.
        var m = new Material { Color = Color.Gray, HighlightProperty = "_IsHit", HighlightColor = Color.White };
        Assert.Equal(Color.Gray, m.ResolveColor());
        m.SetInt("_IsHit", 1);
        Assert.Equal(Color.White, m.ResolveColor());
        Assert.Equal(1, m.GetInt("_IsHit"));
        m.SetInt("_IsHit", 0);
        Assert.Equal(Color.Gray, m.ResolveColor());
    }

    [Fact]
    public void A_trail_keeps_recent_points_and_forgets_old_ones()
    {
        using var t = new TestWorld(0.1f);
        var go = new GameObject("Dash");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        for (var i = 0; i < 10; i++)
        {
            go.Transform.Position = new Vector3(i, 0f, 0f);
            t.Frames(1);
        }

        // At 0.1 s per frame, points aged 0, 0.1, 0.2 and 0.3 fit within 0.35 s. The range leaves
        // room for one point fewer.
        Assert.InRange(trail.PointCount, 3, 4);
        var newest = trail.GetPoint(trail.PointCount - 1, out var age);
        Assert.Equal(new Vector3(9f, 0f, 0f), newest);
        Assert.Equal(0f, age, 3);

        trail.Emitting = false;
        // Five frames last 0.5 s, longer than the 0.35 s a point lives, so with no new points the
        // trail runs empty.
        t.Frames(5);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_two_point_line_takes_world_or_local_ends()
    {
        using var t = new TestWorld();
        var go = new GameObject("Hook");
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        var line = go.AddComponent<LineRenderer>();
        // A new line already has two positions, so 0 and 1 can be set at once, while 2 is out of
        // range until PositionCount is raised.
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.UnitX);
        Assert.Equal(Vector3.UnitX, line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        // The same stored point now counts from the object: (1, 0, 0) plus (0, 0, 5).
        Assert.Equal(new Vector3(1f, 0f, 5f), line.GetWorldPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
        line.PositionCount = 40;
        Assert.Equal(40, line.Positions.Length);
    }

    /// <summary>
    /// The hash is optional, three digits are doubled so that 0f0 reads as 00ff00, and names ignore
    /// case. Hex 80 is 128, and 128 / 255 = 0.50196. Without alpha digits the alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("ff800080", 1f, 0.50196f, 0f, 0.50196f)]
    [InlineData("#0f0", 0f, 1f, 0f, 1f)]
    [InlineData("yellow", 1f, 1f, 0f, 1f)]
    [InlineData("Red", 1f, 0f, 0f, 1f)]
    public void Colours_parse_from_hex_and_names(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    /// <summary>
    /// A wrong number of digits, an unknown name, digits that are not hex and null are answered
    /// with false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("notacolour")]
    [InlineData("#GGGGGG")]
    [InlineData(null)]
    public void Bad_colour_text_is_refused(string? text) => Assert.False(Color.TryParse(text, out _));

    /// <summary>
    /// An alpha left out of the constructor is 1 and is still printed.
    /// </summary>
    [Fact]
    public void A_colour_prints_its_four_channels() =>
        Assert.Equal("Color(1, 0.5, 0, 1)", new Color(1f, 0.5f, 0f).ToString());

    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(0.75f, 0f, 1f, 0.25f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void Gradients_blend_colour_and_alpha_keys_apart(float t, float r, float g, float a)
    {
        // The colour keys are given out of order, so the gradient has to sort them. At 0.25 the
        // colour is halfway from red to green while alpha has only dropped to 0.75. At 0.75 the
        // last colour key at 0.5 holds, yet alpha goes on down to 0.25. Times of -1 and 2 take the
        // values at the ends.
        var gradient = new Gradient([(0.5f, Color.Green), (0f, Color.Red)], [(0f, 1f), (1f, 0f)]);
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(a, c.A, 4);
    }
}
