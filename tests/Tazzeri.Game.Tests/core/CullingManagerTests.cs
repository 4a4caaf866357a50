/*
 * Checks how CullingManager switches a view's root off and on as the view leaves and enters a
 * square around the focus. Tests register a CullingView, call CullAround by hand and read the
 * root's state, so a pass happens when the test asks for it. A pass judges a view by the box
 * stored earlier and then stores its present place, which is why a moved view needs two passes.
 * Leaving the list by removal, clearing or return to a pool must undo the hiding. The helpers at
 * the end build views and a camera like the match's.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

/// <summary>
/// Shares its xUnit collection with PoolManagerTests, so the two classes do not run in parallel
/// with each other.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class CullingManagerTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.BindingScope _scope;
    private readonly CullingManager _culling;

    public CullingManagerTests()
    {
        // The world is bound before the manager's object is made, because that GameObject
        // constructor is given no world.
        _scope = _world.Bind();
        _culling = new GameObject("Managers").AddComponent<CullingManager>();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Traced: x 16.9 truncates to 16, its box spans 15 to 17 and only touches the square's edge at
    /// 15, so it is hidden; 15.99 gives 14 to 16 and overlaps. With focus -1.2 the centre is -1 and
    /// the square ends at 14, so a view at 15.5, whose box starts at 14, is hidden.
    /// </summary>
    [Theory]
    // The square is 30 across around the focus truncated toward zero; a view's box is 2 across around its
    // position truncated the same way, and a box that only touches the square is outside.
    [InlineData(0f, 16.9f, 0f, false)]
    [InlineData(0f, 15.99f, 0f, true)]
    [InlineData(0f, -16.9f, 0f, false)]
    [InlineData(0f, -15.99f, 0f, true)]
    [InlineData(0f, 0f, 16.9f, false)]
    [InlineData(0f, 0f, -15.99f, true)]
    [InlineData(-0.7f, -15.99f, 0f, true)] // centre 0, not -1
    [InlineData(-0.7f, 15.5f, 0f, true)] // with a centre of -1 this one would be hidden
    [InlineData(0.7f, -15.5f, 0f, true)]
    [InlineData(-1.2f, 15.5f, 0f, false)]
    public void A_view_is_shown_only_while_its_box_overlaps_the_square(float focusX, float x, float z, bool shown)
    {
        var view = View("V", x, z);
        _culling.RegisterView(view);
        // The view stands still, so the second pass must repeat the first one's answer.
        _culling.CullAround(new Vector3(focusX, 0f, 0f));
        _culling.CullAround(new Vector3(focusX, 0f, 0f));
        Assert.Equal(shown, view.root!.ActiveSelf);
        // Despite its name, disable is true while the view is shown.
        Assert.Equal(shown, view.disable);
        Assert.Equal(new Rectangle(30f, 30f, (int)focusX, 0f), _culling.screenBound);
    }

    [Fact]
    public void A_view_is_judged_by_where_it_stood_at_its_previous_test()
    {
        var view = View("V", 0f, 0f);
        _culling.RegisterView(view);
        _culling.CullAround(Vector3.Zero);

        view.Transform.Position = new Vector3(40f, 0f, 0f);
        // This pass still tests the box stored at the origin and only then records x 40, so the
        // root stays on until the next pass.
        _culling.CullAround(Vector3.Zero);
        Assert.True(view.root!.ActiveSelf);
        _culling.CullAround(Vector3.Zero);
        Assert.False(view.root.ActiveSelf);

        view.Transform.Position = Vector3.Zero;
        // The same delay applies on the way back: the stored box is still the one at 40.
        _culling.CullAround(Vector3.Zero);
        Assert.False(view.root.ActiveSelf);
        _culling.CullAround(Vector3.Zero);
        Assert.True(view.root.ActiveSelf);
    }

    [Fact]
    public void A_new_registration_is_judged_where_it_stands_not_where_its_last_life_ended()
    {
        var view = View("V", 40f, 0f);
        _culling.RegisterView(view);
        _culling.CullAround(Vector3.Zero);
        Assert.False(view.root!.ActiveSelf);
        _culling.RemoveView(view);

        // Handed out again and placed beside the player: shown at its first test.
        view.Transform.Position = new Vector3(1f, 0f, 1f);
        // Registering must take a fresh box from the present position. With the box left over from
        // x 40, the first pass would hide a view standing next to the focus.
        _culling.RegisterView(view);
        _culling.CullAround(Vector3.Zero);
        Assert.True(view.root.ActiveSelf);
    }

    [Fact]
    public void A_view_registered_twice_is_tested_twice_and_stays_registered_until_removed_twice()
    {
        var view = View("V", 40f, 0f);
        _culling.RegisterView(view);
        // The list accepts duplicates, so registrations and removals have to be paired by the
        // caller.
        _culling.RegisterView(view);
        Assert.Equal(2, _culling.Views.Count);

        _culling.RemoveView(view);
        Assert.Single(_culling.Views);
        Assert.True(view.IsRegistered);
        _culling.CullAround(Vector3.Zero);
        Assert.False(view.root!.ActiveSelf);

        _culling.RemoveView(view);
        Assert.Empty(_culling.Views);
        // The last removal switches the root back on, since no later pass would do it.
        Assert.True(view.root.ActiveSelf);
        _culling.RemoveView(view); // not listed: nothing happens
        Assert.False(view.IsRegistered);
    }

    [Fact]
    public void Removing_clearing_or_destroying_a_hidden_view_never_leaves_its_root_switched_off()
    {
        var removed = View("Removed", 40f, 0f);
        var cleared = View("Cleared", 0f, 40f);
        var destroyed = View("Destroyed", -40f, 0f);
        var kept = View("Kept", 1f, 1f);
        foreach (var v in new[] { removed, cleared, destroyed, kept })
        {
            _culling.RegisterView(v);
        }

        _culling.CullAround(Vector3.Zero);
        Assert.False(removed.root!.ActiveSelf);

        _culling.RemoveView(removed);
        Assert.True(removed.root.ActiveSelf);

        GameObject.Destroy(destroyed.GameObject);
        // Destruction is carried out during the step, so the list is checked only afterwards.
        _world.Step(1f / 60f);
        Assert.DoesNotContain(destroyed, _culling.Views);

        // A part switched off by someone else is not the culling's to switch on.
        kept.root!.SetActive(false);
        _culling.Clear();
        Assert.Empty(_culling.Views);
        Assert.True(cleared.root!.ActiveSelf);
        Assert.False(kept.root.ActiveSelf);
    }

    [Fact]
    public void A_pooled_object_returned_while_culled_comes_back_from_its_pool_visible()
    {
        var template = new GameObject("Spark");
        EffectWithView(template);
        var container = new GameObject("Pool");
        var pool = new Pool(template, 1, container.Transform);

        var go = pool.Get();
        go.Transform.Position = new Vector3(40f, 0f, 0f);
        go.SetActive(true);
        var view = go.GetComponent<CullingView>()!;
        // The copy's root must point to its own child. If it still pointed to the template's
        // child, culling the copy would switch off the wrong object.
        Assert.NotSame(template.GetComponent<CullingView>()!.root, view.root);
        _culling.RegisterView(view);
        _culling.CullAround(Vector3.Zero);
        Assert.False(view.root!.ActiveSelf);

        // Returning the object also unregisters its view and undoes the hiding; otherwise the next
        // user would activate an object whose visible part is still off.
        Assert.True(pool.Return(go));
        Assert.False(view.IsRegistered);
        Assert.Same(go, pool.Get());
        go.SetActive(true);
        Assert.True(view.root.ActiveInHierarchy);
    }

    [Fact]
    public void The_square_grows_to_cover_what_the_match_camera_shows()
    {
        var camera = MatchCamera(Vector3.Zero);
        var edge = ViewportToGround(camera, new Vector2(0.995f, 0.5f));
        var far = ViewportToGround(camera, new Vector2(1.3f, 0.5f));
        // The camera's centre ray meets the ground at z = -13 + 14 = 1. The point lies 0.495 × 18
        // = 8.91 above the view's centre, which is 12.6 along the ground at 45 degrees, so z is
        // about 13.6.
        var top = ViewportToGround(camera, new Vector2(0.5f, 0.995f));
        var onScreen = View("OnScreen", edge.X, edge.Z);
        var atTop = View("AtTop", top.X, top.Z);
        // Viewport x 1.3 is already past the right edge; 3 more units keep the view's box, which
        // reaches 1 unit to each side, clear of the square.
        var offScreen = View("OffScreen", far.X + 3f, far.Z);
        foreach (var v in new[] { onScreen, atTop, offScreen })
        {
            _culling.RegisterView(v);
        }

        Assert.True(edge.X > 15.5f, "the match camera shows more than the base square");
        _culling.CullAround(Vector3.Zero, camera);
        Assert.True(onScreen.root!.ActiveSelf);
        Assert.True(atTop.root!.ActiveSelf);
        Assert.False(offScreen.root!.ActiveSelf);
        // The base size of 30 is a lower limit: a camera may enlarge the square but not shrink it.
        Assert.True(_culling.screenBound.width >= 30f && _culling.screenBound.height >= 30f);
    }

    [Fact]
    public void A_culling_pass_allocates_nothing()
    {
        for (var i = 0; i < 200; i++)
        {
            // Lays out 20 columns, x from -30 to 27, and 10 rows, z from -30 to 24, so some views
            // fall inside the square and others outside.
            _culling.RegisterView(View("V" + i, (i % 20) * 3f - 30f, (i / 20) * 6f - 30f));
        }

        var camera = MatchCamera(Vector3.Zero);
        void Pass(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                // Moves the focus between -3 and 3 in x and -2 and 2 in z, so the measured passes
                // do not all test the same square.
                var focus = new Vector3(f % 7 - 3f, 0f, f % 5 - 2f);
                _culling.CullAround(focus, camera);
            }
        }

        // Warm-up passes let one-time allocations happen before the counter is read.
        Pass(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Pass(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static CullingView View(string name, float x, float z)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0f, z);
        return EffectWithView(go);
    }

    /// <summary>
    /// The root is a child, not the object itself, so hiding it leaves the object that carries the
    /// CullingView active.
    /// </summary>
    private static CullingView EffectWithView(GameObject go)
    {
        var visible = new GameObject(go.World, "Visible");
        // Keeps the child's local offset at zero, so it sits on its parent even when the parent
        // was moved before this call.
        visible.Transform.SetParent(go.Transform, worldPositionStays: false);
        var view = go.AddComponent<CullingView>();
        view.root = visible;
        return view;
    }

    // The match camera as the match scene sets it up: 14 up, 13 behind, 45 degrees down, half height 9.
    private static Camera MatchCamera(Vector3 focus)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 9f;
        go.Transform.Position = focus + new Vector3(0f, 14f, -13f);
        go.Transform.Rotation = EulerMath.FromEuler(45f, 0f, 0f);
        return camera;
    }

    /// <summary>
    /// Solves Origin.Y + t × Direction.Y = 0 for t, which needs a ray that is not parallel to the
    /// ground.
    /// </summary>
    private static Vector3 ViewportToGround(Camera camera, Vector2 viewport)
    {
        var ray = camera.ViewportPointToRay(viewport);
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }
}
