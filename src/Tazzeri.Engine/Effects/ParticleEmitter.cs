using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>Where new particles start and which way they go.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ParticleEmitter.ShapeRadius"/>, outward.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ParticleEmitter.ShapeRadius"/> across the object's forward axis, within
    /// <see cref="ParticleEmitter.ConeAngle"/> degrees of forward.</summary>
    Cone,
}

/// <summary>Space in which particles live after they are born.</summary>
public enum ParticleSpace
{
    /// <summary>They move with the object.</summary>
    Local,

    /// <summary>They stay where they were born when the object moves.</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    /// <summary>Position in simulation space.</summary>
    public Vector3 Position;

    /// <summary>Velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Colour at birth.</summary>
    public Color StartColor;

    /// <summary>Size at birth in world units.</summary>
    public float StartSize;

    /// <summary>Seconds lived.</summary>
    public float Age;

    /// <summary>Seconds it will live.</summary>
    public float Lifetime;

    /// <summary>Age over lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A burst of particles at a time within each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Trail settings of particles (drawn by the window as streaks behind each particle).</summary>
public sealed class ParticleTrails
{
    /// <summary>True to draw trails.</summary>
    public bool Enabled { get; set; }

    /// <summary>Trail length as a fraction of the particle's lifetime.</summary>
    public float Lifetime { get; set; } = 0.2f;

    /// <summary>Colour over the particle's lifetime (times the particle's colour), or null.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Colour along the trail from head to tail, or null.</summary>
    public Gradient? ColorOverTrail { get; set; }

    /// <summary>Trail width as a fraction of the particle's size.</summary>
    public float WidthRatio { get; set; } = 1f;
}

/// <summary>
/// A particle effect simulated on the CPU, here, so headless runs behave like the window: a rate per second and
/// bursts per cycle, random lifetime, speed and size between limits, a start colour, gravity, a sphere or cone shape,
/// local or world simulation, and a fixed capacity (<see cref="MaxParticles"/>) that is never exceeded and never
/// allocates while playing. The world's <see cref="RenderRegistry"/> advances live emitters each frame (scaled time
/// unless <see cref="UseUnscaledTime"/>). With <see cref="PlayOnAwake"/> the emitter restarts each time it becomes
/// active, which suits pooled effects. Use on the world's thread.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[100];
    private int _count;
    private float _cycleTime;
    private float _emitAccumulator;
    private int _firedBursts;
    // The property's initial value skips its setter, so the sequence starts from the same seed here; a zero state
    // would give 0 for ever.
    private const uint DefaultSeed = 0x9E3779B9u;
    private uint _random = DefaultSeed;
    private bool _emitting;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>True to start a new cycle at the end of each one.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>True to restart when the emitter becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True to advance by real time instead of scaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Most particles alive at once; changing it drops the live ones.</summary>
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 100_000);
            if (value != _particles.Length)
            {
                _particles = new Particle[value];
                _count = 0;
            }
        }
    }

    /// <summary>Particles born per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts within each cycle, in any order.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Shortest lifetime in seconds.</summary>
    public float StartLifetimeMin { get; set; } = 1f;

    /// <summary>Longest lifetime in seconds.</summary>
    public float StartLifetimeMax { get; set; } = 1f;

    /// <summary>Lowest start speed.</summary>
    public float StartSpeedMin { get; set; } = 5f;

    /// <summary>Highest start speed.</summary>
    public float StartSpeedMax { get; set; } = 5f;

    /// <summary>Smallest start size.</summary>
    public float StartSizeMin { get; set; } = 1f;

    /// <summary>Largest start size.</summary>
    public float StartSizeMax { get; set; } = 1f;

    /// <summary>Colour of new particles (team colours change it).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour over lifetime multiplied with the start colour, or null.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size at the end of life as a multiple of the start size (blended linearly).</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Multiple of 9.81 units/s² pulling down (world -Y).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Where particles start.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Local or world simulation.</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Trail settings.</summary>
    public ParticleTrails Trails { get; private set; } = new();

    /// <summary>Seed of the emitter's own random sequence; set for a repeatable effect.</summary>
    public uint RandomSeed
    {
        get;
        set
        {
            field = value;
            _random = value == 0 ? DefaultSeed : value;
        }
    } = DefaultSeed;

    /// <summary>True while playing: emitting, or stopped with particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0 && IsStoppedPlaying;

    /// <summary>True while new particles are born.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    private bool IsStoppedPlaying { get; set; }

    /// <summary>Starts (or resumes) emitting from the start of a cycle when not already emitting.</summary>
    public void Play()
    {
        if (_emitting)
        {
            return;
        }

        _emitting = true;
        IsStoppedPlaying = false;
        _cycleTime = 0f;
        _emitAccumulator = 0f;
        _firedBursts = 0;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once, else they live out.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        IsStoppedPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Clears and plays from the start.</summary>
    public void Restart()
    {
        Clear();
        _emitting = false;
        Play();
    }

    /// <summary>Births <paramref name="count"/> particles now (as many as capacity allows).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn();
        }
    }

    /// <summary>A particle's colour now: start colour times the colour over lifetime.</summary>
    public Color GetColor(in Particle p) =>
        ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(p.NormalizedAge) : p.StartColor;

    /// <summary>A particle's size now.</summary>
    public float GetSize(in Particle p) => p.StartSize * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 GetWorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>Advances by <paramref name="dt"/> seconds: ages, moves and removes particles, then births new ones.
    /// Called by the registry each frame; call it yourself only to fast-forward.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0f)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (_emitting)
        {
            EmitOver(dt);
        }
    }

    private void EmitOver(float dt)
    {
        var remaining = dt;
        while (remaining > 0f && _emitting)
        {
            var step = MathF.Min(remaining, MathF.Max(Duration - _cycleTime, 0f));
            var cycleEnd = _cycleTime + step;
            FireBursts(cycleEnd);
            _emitAccumulator += RateOverTime * step;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                if (_count < _particles.Length)
                {
                    Spawn();
                }
            }

            _cycleTime = cycleEnd;
            remaining -= step;
            if (_cycleTime >= Duration)
            {
                if (!Looping)
                {
                    _emitting = false;
                    IsStoppedPlaying = true;
                    return;
                }

                _cycleTime = 0f;
                _firedBursts = 0;
                if (Duration <= 0f)
                {
                    return;
                }
            }
        }
    }

    private void FireBursts(float upTo)
    {
        var bursts = Bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            // A bit per burst already fired this cycle (bursts past the 31st share the last bit).
            var bit = 1 << Math.Min(b, 30);
            if ((_firedBursts & bit) == 0 && bursts[b].Time <= upTo)
            {
                _firedBursts |= bit;
                Emit(bursts[b].Count);
            }
        }
    }

    private void Spawn()
    {
        Vector3 position;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomUnitVector();
                position = direction * (ShapeRadius * MathF.Cbrt(NextFloat()));
                break;
            case ParticleShape.Cone:
            {
                var angle = NextFloat() * MathF.Tau;
                var radial = MathF.Sqrt(NextFloat());
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radial;
                position = new Vector3(offset * ShapeRadius, 0f);
                var spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * (MathF.PI / 180f));
                direction = Vector3.Normalize(new Vector3(offset * spread, 1f));
                break;
            }
            default:
                position = Vector3.Zero;
                direction = RandomUnitVector();
                break;
        }

        var speed = Between(StartSpeedMin, StartSpeedMax);
        var velocity = direction * speed;
        if (SimulationSpace == ParticleSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }

        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartColor = StartColor,
            StartSize = Between(StartSizeMin, StartSizeMax),
            Age = 0f,
            Lifetime = MathF.Max(Between(StartLifetimeMin, StartLifetimeMax), 0.001f),
        };
    }

    private Vector3 RandomUnitVector()
    {
        var z = NextFloat() * 2f - 1f;
        var a = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Between(float min, float max) => min + (max - min) * NextFloat();

    private float NextFloat() => XorShift32.Next01(ref _random);

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (PlayOnAwake)
        {
            Restart();
        }
    }

    private protected override void Register(RenderRegistry registry) => registry.Particles.Add(this);

    private protected override void Unregister(RenderRegistry registry) => registry.Particles.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _particles = new Particle[_particles.Length];
        _count = 0;
        _emitting = false;
        var trails = ((ParticleEmitter)source).Trails;
        Trails = new ParticleTrails
        {
            Enabled = trails.Enabled,
            Lifetime = trails.Lifetime,
            ColorOverLifetime = trails.ColorOverLifetime,
            ColorOverTrail = trails.ColorOverTrail,
            WidthRatio = trails.WidthRatio,
        };
    }
}
