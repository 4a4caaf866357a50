/*
 * Checks that scene searches skip inactive objects and disabled components, and that searching and
 * reparenting allocate nothing. Both tests prepare the scene first, read the thread's allocated
 * bytes just before and after the measured calls, and assert afterwards so that the assertions do
 * not count.
 */
namespace Tazzeri.Engine.Tests.Core;

public sealed class SceneSearchTests
{
    private sealed class Marker : Behaviour;

    [Fact]
    public void Finding_by_name_tag_or_component_skips_what_is_off_and_allocates_nothing()
    {
        using var t = new TestWorld();
        // Shares its name and tag with the real target and is created earlier, so a search that
        // ignored the inactive state could return it.
        var hidden = new GameObject("target") { Tag = "Enemy" };
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        // Here the object is active and only the component is off, which the search by component
        // must also respect.
        new GameObject("disabled").AddComponent<Marker>().Enabled = false;
        var holder = new GameObject("holder");
        var target = new GameObject("target") { Tag = "Enemy" };
        // Placed below another object, so the searches must look past the scene's roots.
        target.Transform.SetParent(holder.Transform);
        var marker = target.AddComponent<Marker>();
        t.Frames(1);

        // The first calls compile the searches; a search in play is a later one.
        _ = GameObject.Find("target");
        _ = GameObject.FindWithTag("Enemy");
        _ = GameObject.FindObjectOfType<Marker>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var byName = GameObject.Find("target");
        var byTag = GameObject.FindWithTag("Enemy");
        var byComponent = GameObject.FindObjectOfType<Marker>();
        // No object carries this type, so this measures a search that ends without a match.
        var none = GameObject.FindObjectOfType<TestWorld>();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(target, byName);
        Assert.Same(target, byTag);
        Assert.Same(marker, byComponent);
        Assert.Null(none);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Moving_objects_into_the_room_of_a_parent_or_a_scene_root_allocates_nothing()
    {
        const int Count = 40;
        using var t = new TestWorld();
        var shelf = new GameObject("shelf").Transform;
        var holder = new GameObject("holder").Transform;
        // Makes room for all 40 children before measuring, so the holder's list need not grow
        // during the moves.
        holder.ReserveChildren(Count);
        var parts = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            parts[i] = new GameObject("part").Transform;
            parts[i].SetParent(shelf);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var part in parts)
        {
            part.SetParent(holder);
        }

        foreach (var part in parts)
        {
            part.SetParent(null); // as a pooled effect taken out into play
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, holder.ChildCount);
        // The 40 parts plus shelf and holder make 42 roots.
        Assert.Equal(Count + 2, t.World.Scenes.ActiveScene.RootObjects.Count);
        // Objects without a parent are appended in order: after shelf at 0 and holder at 1, the
        // last part stands at 41.
        Assert.Equal(Count + 1, parts[^1].GetSiblingIndex());
    }
}
