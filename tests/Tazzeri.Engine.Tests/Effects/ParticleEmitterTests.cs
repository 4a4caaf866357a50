/*
 * Checks how many particles an emitter keeps, when it counts as emitting or playing, and where its
 * particles are. Each test makes its own world with a fixed step and reads the counts after a
 * known number of frames, so rates and lifetimes turn into exact numbers. Where the clock does not
 * matter, Emit adds particles directly.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Effects;

public sealed class ParticleEmitterTests
{
    [Fact]
    public void Particles_never_exceed_capacity_and_steady_state_does_not_allocate()
    {
        using var t = new TestWorld();
        var go = new GameObject("Sparks");
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 50;
        emitter.RateOverTime = 1000f;
        emitter.Bursts = [new ParticleBurst(0f, 30)];
        emitter.StartLifetimeMin = 0.5f;
        emitter.StartLifetimeMax = 2f;
        emitter.GravityModifier = 1f;
        emitter.SimulationSpace = ParticleSpace.World;
        // These frames fill the emitter to its cap before memory is measured, so that first-time
        // allocations are not counted.
        t.Frames(30);
        Assert.Equal(50, emitter.ParticleCount);

        var most = 0;
        // The counter covers the current thread, so allocations made on other threads would go
        // unseen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            go.Transform.Position = new Vector3(i * 0.01f, 0f, 0f);
            t.Frames(1);
            most = Math.Max(most, emitter.ParticleCount);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(50, most);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_scatter_with_the_default_seed_and_repeat_with_a_set_one(bool setSeed)
    {
        using var t = new TestWorld();
        // Sets the seed before emitting, since the velocities are drawn in Emit. Two emitters have
        // to give equal velocities in both cases, so emitters left on the default seed must repeat
        // each other as well.
        ParticleEmitter Burst()
        {
            var emitter = new GameObject("Sparks").AddComponent<ParticleEmitter>();
            if (setSeed)
            {
                emitter.RandomSeed = 1234u;
            }

            emitter.StartSpeedMin = 1f;
            emitter.StartSpeedMax = 5f;
            emitter.Emit(10);
            return emitter;
        }

        var a = Burst().Particles.ToArray();
        var b = Burst().Particles.ToArray();
        Assert.Equal(10, a.Select(p => p.Velocity).Distinct().Count());
        Assert.Equal(a.Select(p => p.Velocity), b.Select(p => p.Velocity));
    }

    [Fact]
    public void A_one_cycle_burst_plays_out_and_stops()
    {
        using var t = new TestWorld(0.05f);
        var emitter = new GameObject("Puff").AddComponent<ParticleEmitter>();
        emitter.Looping = false;
        emitter.Duration = 0.2f;
        emitter.RateOverTime = 0f;
        emitter.Bursts = [new ParticleBurst(0f, 12)];
        emitter.StartLifetimeMin = emitter.StartLifetimeMax = 0.5f;
        emitter.EndSizeMultiplier = 0f;

        t.Frames(1);
        Assert.Equal(12, emitter.ParticleCount);
        Assert.True(emitter.IsPlaying);
        // Six frames make 0.3 s: past the cycle of 0.2 s but within the lifetime of 0.5 s.
        // Emission is therefore over while IsPlaying stays true for the living particles. Ten more
        // frames reach 0.8 s, when they are gone.
        t.Frames(5);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsPlaying, "particles still alive after the cycle");
        Assert.True(emitter.GetSize(emitter.Particles[0]) < 0.6f);
        t.Frames(10);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Play_stop_clear_and_reactivation_restart()
    {
        using var t = new TestWorld(0.1f);
        var go = new GameObject("Fx");
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.RateOverTime = 20f;
        t.Frames(5);
        // A rate of 20 at 0.1 s per frame makes 2 particles a frame, so 10 after five frames.
        Assert.Equal(10, emitter.ParticleCount);

        emitter.Stop();
        // An explicit Stop ends IsPlaying at once, although living particles remain and die off
        // over the next frames.
        Assert.False(emitter.IsPlaying);
        t.Frames(6);
        Assert.True(emitter.ParticleCount is > 0 and < 10);
        emitter.Clear();
        Assert.Equal(0, emitter.ParticleCount);

        go.SetActive(false);
        go.SetActive(true);
        Assert.True(emitter.IsEmitting);
        // From here on, switching the object off and on no longer restarts the emitter; it takes a
        // call to Play.
        emitter.PlayOnAwake = false;
        emitter.Stop(clear: true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(emitter.IsEmitting);
        emitter.Play();
        t.Frames(1);
        Assert.Equal(2, emitter.ParticleCount);
    }

    [Fact]
    public void Local_particles_follow_the_object_and_world_ones_stay()
    {
        using var t = new TestWorld();
        var local = new GameObject("L").AddComponent<ParticleEmitter>();
        var world = new GameObject("W").AddComponent<ParticleEmitter>();
        foreach (var e in new[] { local, world })
        {
            e.PlayOnAwake = false;
            e.StartSpeedMin = e.StartSpeedMax = 0f;
            e.Shape = ParticleShape.Point;
            e.Emit(1);
        }

        // The first particle was emitted before the space changed, so it is cleared and emitted
        // again under the new setting.
        world.SimulationSpace = ParticleSpace.World;
        world.Clear();
        world.Emit(1);
        // No frame runs after the move, so the difference comes from GetWorldPosition alone.
        local.Transform.Position = world.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 0f, 0f), local.GetWorldPosition(local.Particles[0]));
        Assert.Equal(Vector3.Zero, world.GetWorldPosition(world.Particles[0]));
    }
}
