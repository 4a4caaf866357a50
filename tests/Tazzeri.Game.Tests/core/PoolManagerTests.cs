/*
 * Checks PoolManager, which keeps reusable effect instances in numbered slots and in pools tied to
 * a template, and the manager of the shared behaviour tree. An instance is taken with Get,
 * switched on by the caller and given back with DestroyEffect, at once or after a delay in game
 * time. A return tells the instance's IPoolable parts, switches it off and parks it under the
 * persistent container. Tests advance time by stepping the bound world, and Run and Active shorten
 * those steps. Much of the detail concerns delays left from an earlier use, which must not touch
 * the next one.
 */
using Tazzeri.Engine;
using Tazzeri.Engine.BehaviourTrees;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Core;

[Collection(SteadyFrameCollection.Name)]
public sealed class PoolManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly World.BindingScope _scope;
    private readonly PoolManager _pools;

    public PoolManagerTests()
    {
        _scope = _world.Bind();
        var catalog = ResourceCatalog.Of(_world);
        // Registered before the standard templates, and it stays in force: the slot test finds
        // CountingEffect on the ScatterBullet instance.
        catalog.RegisterTemplate(PoolManager.TemplatePath((int)Projectile.ScatterBullet), () =>
        {
            var go = new GameObject("Bullet");
            go.AddComponent<CountingEffect>();
            return go;
        });
        EffectTemplates.Register(catalog);
        _pools = new GameObject("Managers").AddComponent<PoolManager>();
        // Must be set before Init, which fills the pools to this size.
        _pools.poolSize = 2;
        _pools.Init();
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Every_slot_has_a_pool_of_its_named_template_under_the_persistent_pool_object()
    {
        Assert.Equal("Pool", _pools.Container!.Name);
        // A persistent parent lets parked instances outlive a scene change.
        Assert.True(_pools.Container.GameObject.Scene!.IsPersistent);
        for (var slot = 0; slot < PoolManager.SlotCount; slot++)
        {
            var pool = _pools.GetPool(slot);
            Assert.Equal(2, pool.PooledObjects.Count);
            Assert.All(pool.PooledObjects, go => Assert.False(go.ActiveSelf));
        }

        Assert.Equal("Firestorm", _pools.Get(Ability.Firestorm).Name);
        // Slot 3 keeps the name EarthWave but holds the guardian's bash.
        Assert.Equal("ShieldofGuardian", _pools.Get(Ability.EarthWave).Name);
        Assert.Equal("Sword", _pools.Get(Projectile.Sword).Name);
        Assert.NotNull(_pools.Get(Projectile.ScatterBullet).GetComponent<CountingEffect>());
        Assert.Throws<ArgumentOutOfRangeException>(() => _pools.Get(35));
        Assert.Throws<ArgumentOutOfRangeException>(() => _pools.Get(-1));
    }

    [Fact]
    public void An_instance_is_busy_from_hand_out_and_a_full_pool_grows_by_one()
    {
        var a = _pools.Get(Ability.Curse);
        var b = _pools.Get(Ability.Curse); // neither activated yet
        // Both instances are handed out though still inactive. A pool that judged by ActiveSelf
        // would hand out the first one again; this one has to grow from 2 to 3.
        var c = _pools.Get(Ability.Curse);
        Assert.NotSame(a, b);
        Assert.Equal(3, new HashSet<GameObject>([a, b, c]).Count);
        Assert.Equal(3, _pools.GetPool((int)Ability.Curse).PooledObjects.Count);
        // An instance leaves the container on hand-out and arrives inactive, so placing it and
        // switching it on is the caller's task.
        Assert.Null(a.Transform.Parent);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void A_return_tells_the_effect_parks_it_and_a_second_return_or_an_idle_instance_changes_nothing()
    {
        var go = _pools.Get(Projectile.ScatterBullet);
        go.SetActive(true);
        var effect = go.GetComponent<CountingEffect>()!;
        _pools.DestroyEffect(go);
        // The instance is idle by now, so the repeat must not notify the effect again.
        _pools.DestroyEffect(go);
        Assert.Equal(1, effect.Returns);
        Assert.False(go.ActiveSelf);
        Assert.Same(_pools.Container, go.Transform.Parent);

        // Only one instance was taken, so the second in the pool has not been handed out.
        var idle = _pools.GetPool((int)Projectile.ScatterBullet).PooledObjects[1];
        _pools.DestroyEffect(idle);
        Assert.Equal(0, idle.GetComponent<CountingEffect>()!.Returns);
    }

    [Fact]
    public void A_handed_out_instance_that_was_never_activated_can_still_be_returned()
    {
        var go = _pools.Get(Projectile.ScatterBullet);
        _pools.DestroyEffect(go);
        Assert.Same(_pools.Container, go.Transform.Parent);
        // Getting the same object back shows that the return made it free, although it was
        // inactive all along.
        Assert.Same(go, _pools.Get(Projectile.ScatterBullet));
    }

    [Fact]
    public void A_delayed_return_runs_after_its_scaled_time_unless_cancelled()
    {
        var returned = Active(Projectile.ScatterBullet);
        var kept = Active(Projectile.ScatterBullet);
        _pools.DestroyEffect(returned, 2f);
        var handle = _pools.DestroyEffect(kept, 2f);
        Run(1f);
        // Cancelled at 1 second of 2. By 2.5 seconds the other instance is back while this one
        // stays active.
        _pools.CancelDestroy(handle);
        Assert.False(_pools.IsPending(handle));
        Run(1.5f);
        Assert.False(returned.ActiveSelf);
        Assert.True(kept.ActiveSelf);
        Assert.Equal(0, _pools.PendingReturns);

        // At half speed a delay of 1 takes 2 stepped seconds: after 1.5 only 0.75 has passed,
        // after 2.1 it is 1.05.
        _world.Time.TimeScale = 0.5f;
        _pools.DestroyEffect(kept, 1f);
        Run(1.5f);
        Assert.True(kept.ActiveSelf);
        Run(0.6f);
        Assert.False(kept.ActiveSelf);
    }

    [Fact]
    public void An_early_return_ends_the_pending_delayed_return_so_the_next_use_is_left_alone()
    {
        var go = Active(Projectile.SkullProjectile);
        var handle = _pools.DestroyEffect(go, 2f);
        Run(0.5f);
        _pools.DestroyEffect(go); // hit something first
        Assert.False(_pools.IsPending(handle));
        var again = Active(Projectile.SkullProjectile);
        Assert.Same(go, again);
        // The dropped return was due 1.5 seconds into this second use, so 3 seconds would expose
        // it if it still ran.
        Run(3f);
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void Clear_returns_busy_instances_under_the_pool_and_drops_pending_returns_so_the_next_match_gets_sound_objects()
    {
        var first = Active(Projectile.ScatterBullet);
        var second = Active(Projectile.ScatterBullet);
        _pools.DestroyEffect(second, 3f);

        _pools.Clear();
        Assert.Equal(1, first.GetComponent<CountingEffect>()!.Returns);
        Assert.Same(_pools.Container, first.Transform.Parent);
        Assert.Same(_pools.Container, second.Transform.Parent);
        Assert.Equal(0, _pools.PendingReturns);

        _world.Scenes.Register("Lobby", _ => { });
        // Loading a scene would take along instances left in the old one; those moved under the
        // container by Clear survive.
        _world.Scenes.Load("Lobby");
        Run(0.1f);
        Assert.False(first.IsDestroyed);

        // Idle instances are handed out in pool order, so first comes before second again.
        var next = Active(Projectile.ScatterBullet);
        Assert.Same(first, next);
        Assert.Same(second, Active(Projectile.ScatterBullet));
        Run(4f); // the old three-second return must not reach the new match's object
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void Getting_and_returning_allocate_nothing_once_the_pools_have_grown()
    {
        void Cycle()
        {
            for (var i = 0; i < 20; i++)
            {
                var a = Active(Projectile.ScatterBullet);
                var b = Active(Ability.Firestorm);
                _pools.DestroyEffect(a);
                // The delay of 0.05 seconds ends within the four steps below, about 0.067 seconds,
                // so the instance is free for the next round and the pool does not grow.
                _pools.DestroyEffect(b, 0.05f);
                _world.Step(Frame);
                _world.Step(Frame);
                _world.Step(Frame);
                _world.Step(Frame);
            }
        }

        // The first cycle takes the one-time allocations, leaving the second to be measured.
        Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_templates_own_pool_returns_a_delay_destroy_copy_after_each_hand_out_and_a_plain_copy_is_still_destroyed()
    {
        // Kept as the catalogue keeps templates: active, under an inactive holder, so a copy is active when made.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var template = new GameObject("Sign");
        template.Transform.SetParent(holder.Transform);
        template.AddComponent<DelayDestroy>().duration = 0.5f;
        // Makes a pool for a template that has no numbered slot; PoolOf and Get then find it by
        // the template object.
        _pools.Reserve(template, 1);
        var pool = _pools.PoolOf(template);
        Run(1f); // the wait of the copy's making ends on an idle copy
        var copy = Assert.Single(pool.PooledObjects);
        Assert.False(copy.IsDestroyed || copy.ActiveSelf);

        var shown = _pools.Get(template);
        Assert.Same(copy, shown);
        shown.SetActive(true);
        Run(0.3f);
        _pools.DestroyEffect(shown); // back early: its wait ends with it
        var again = _pools.Get(template);
        Assert.Same(copy, again);
        again.SetActive(true);
        // 0.6 seconds since the first hand-out, but only 0.3 into the second, whose own wait of
        // 0.5 is the one that counts.
        Run(0.3f);
        Assert.True(again.ActiveSelf); // the first hand-out's wait would have ended by now
        Run(0.3f);
        Assert.False(again.IsDestroyed || again.ActiveSelf);
        Assert.Same(_pools.Container, again.Transform.Parent);
        Assert.Single(pool.PooledObjects);

        // Instantiate bypasses the pool, so DelayDestroy has no pool to return this copy to and
        // destroys it after 0.5 seconds.
        var plain = GameObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Run(0.2f);
        plain.SetActive(false); // switched off or not, a copy of no pool goes once its time is up
        Run(0.4f);
        Assert.True(plain.IsDestroyed);

        Activate(_pools.Get(template));
        // Clear reaches the pools made for templates as well as the numbered slots.
        _pools.Clear();
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void The_shared_tree_is_checked_at_start_up_and_answered_by_index()
    {
        var trees = new GameObject("Trees").AddComponent<ExternalBehaviourPoolManager>();
        trees.Init();
        Assert.Equal(HeroCommonAIBehaviour.Name, trees.Get(AIBehaviour.CommonBehaviour).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => trees.Get(1));

        var broken = new GameObject("Broken").AddComponent<ExternalBehaviourPoolManager>();
        // A tree whose factory yields null must be refused by Init, so the failure shows at
        // start-up and not when a computer player first needs the tree.
        broken.heroCommonAIBehaviour = new BehaviourTree("Broken", () => null!);
        Assert.Throws<InvalidOperationException>(broken.Init);
    }

    private GameObject Active(Projectile projectile) => Activate(_pools.Get(projectile));

    private GameObject Active(Ability ability) => Activate(_pools.Get(ability));

    private static GameObject Activate(GameObject go)
    {
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Steps whole frames until the time is covered, so it can overshoot by up to a frame. The
    /// tests keep their checks well away from the exact moment a delay ends.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            _world.Step(Frame);
        }
    }

    /// <summary>
    /// Counts the notices a pool sends on return, which shows whether a return took effect or was
    /// ignored.
    /// </summary>
    private sealed class CountingEffect : Behaviour, IPoolable
    {
        public int Returns { get; private set; }

        public void OnIDestroy() => Returns++;
    }
}
