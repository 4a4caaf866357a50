using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Shakes a camera: <see cref="ShakeOnce"/> adds a shake that grows over its fade-in, then dies away over its
/// fade-out, moving the view by smooth noise (a shake of magnitude 1 moves up to <see cref="PositionInfluence"/>
/// units and turns up to <see cref="RotationInfluence"/> degrees per axis; roughness is how fast it jitters). The
/// offsets go to the camera's view (<see cref="Camera.PositionOffset"/>, <see cref="Camera.RotationOffset"/>) after
/// the after-frame hooks, so the camera's transform is never changed and the view is back at rest once every shake
/// has ended. Shakes the camera on the same object, else the main camera. Use on the world's thread.
/// </summary>
public sealed class CameraShaker : Behaviour
{
    private const int MaxShakes = 16;

    private Shake[] _shakes = new Shake[MaxShakes];
    private int _count;
    private uint _seed = 0x2545F491u;
    private Camera? _target;

    private struct Shake
    {
        public float Magnitude;
        public float Roughness;
        public float FadeIn;
        public float FadeOut;
        public float Fade;
        public bool FadingOut;
        public float Tick;
        public float SeedX;
        public float SeedY;
        public float SeedZ;
    }

    /// <summary>Units of movement per axis at magnitude 1.</summary>
    public Vector3 PositionInfluence { get; set; } = new(0.15f, 0.15f, 0.15f);

    /// <summary>Degrees of turn per axis at magnitude 1.</summary>
    public Vector3 RotationInfluence { get; set; } = new(1f, 1f, 1f);

    /// <summary>The first live shaker of the world bound to this thread, or null.</summary>
    public static CameraShaker? Instance => GameObject.FindObjectOfType<CameraShaker>();

    /// <summary>Number of shakes still running.</summary>
    public int ActiveShakes => _count;

    /// <summary>The position offset applied this frame, in the camera's axes.</summary>
    public Vector3 CurrentPositionOffset { get; private set; }

    /// <summary>The rotation offset applied this frame, in degrees per axis.</summary>
    public Vector3 CurrentRotationOffset { get; private set; }

    /// <summary>
    /// Starts a shake: <paramref name="magnitude"/> strength, <paramref name="roughness"/> jitter speed,
    /// <paramref name="fadeInTime"/> seconds to full strength (0: at once), <paramref name="fadeOutTime"/> seconds to
    /// rest (0: ends at once after the fade-in). Up to 16 run together; beyond that the weakest gives way.
    /// </summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        if (!float.IsFinite(magnitude) || !float.IsFinite(roughness) || !float.IsFinite(fadeInTime) || !float.IsFinite(fadeOutTime))
        {
            return;
        }

        var slot = _count < MaxShakes ? _count++ : Weakest();
        _shakes[slot] = new Shake
        {
            Magnitude = magnitude,
            Roughness = MathF.Max(roughness, 0f),
            FadeIn = MathF.Max(fadeInTime, 0f),
            FadeOut = MathF.Max(fadeOutTime, 0f),
            Fade = fadeInTime > 0f ? 0f : 1f,
            FadingOut = !(fadeInTime > 0f),
            SeedX = NextSeed(),
            SeedY = NextSeed(),
            SeedZ = NextSeed(),
        };
    }

    /// <inheritdoc/>
    protected internal override void OnLateFrame()
    {
        var dt = World.Time.DeltaTime;
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        var i = 0;
        while (i < _count)
        {
            ref var s = ref _shakes[i];
            if (!s.FadingOut)
            {
                s.Fade += dt / s.FadeIn;
                if (s.Fade >= 1f)
                {
                    s.Fade = 1f;
                    s.FadingOut = true;
                }
            }
            else
            {
                s.Fade = s.FadeOut > 0f ? s.Fade - dt / s.FadeOut : 0f;
            }

            if (s.FadingOut && s.Fade <= 0f)
            {
                _shakes[i] = _shakes[--_count];
                continue;
            }

            s.Tick += dt * s.Roughness * s.Fade;
            var amount = s.Magnitude * s.Fade;
            var noise = new Vector3(SmoothNoise.Sample(s.Tick, s.SeedX), SmoothNoise.Sample(s.Tick, s.SeedY), SmoothNoise.Sample(s.Tick, s.SeedZ));
            position += noise * amount;
            rotation += noise * amount;
            i++;
        }

        CurrentPositionOffset = position * PositionInfluence;
        CurrentRotationOffset = rotation * RotationInfluence;
        var camera = Target();
        if (camera is not null)
        {
            camera.PositionOffset = CurrentPositionOffset;
            camera.RotationOffset = _count == 0 ? Quaternion.Identity : EulerMath.FromEuler(CurrentRotationOffset);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        _count = 0;
        if (_target is { Exists: true } camera)
        {
            camera.PositionOffset = Vector3.Zero;
            camera.RotationOffset = Quaternion.Identity;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        _shakes = new Shake[MaxShakes];
        _count = 0;
        _target = null;
    }

    private Camera? Target()
    {
        if (_target is { Exists: true })
        {
            return _target;
        }

        _target = GetComponent<Camera>() ?? RenderRegistry.Of(World).MainCamera;
        return _target;
    }

    private int Weakest()
    {
        var weakest = 0;
        for (var i = 1; i < _count; i++)
        {
            if (_shakes[i].Magnitude * _shakes[i].Fade < _shakes[weakest].Magnitude * _shakes[weakest].Fade)
            {
                weakest = i;
            }
        }

        return weakest;
    }

    private float NextSeed() => XorShift32.Next01(ref _seed) * 1000f;
}

/// <summary>Smooth one-dimensional gradient noise in -1..1, repeatable for a seed. Pure; safe on any thread.</summary>
public static class SmoothNoise
{
    /// <summary>The noise at <paramref name="x"/> along the line picked by <paramref name="seed"/>.</summary>
    public static float Sample(float x, float seed)
    {
        x += seed;
        var cell = MathF.Floor(x);
        var f = x - cell;
        var i = (int)cell;
        var g0 = Gradient(i);
        var g1 = Gradient(i + 1);
        var d0 = g0 * f;
        var d1 = g1 * (f - 1f);
        var u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return Math.Clamp((d0 + (d1 - d0) * u) * 2f, -1f, 1f);
    }

    private static float Gradient(int i)
    {
        var h = (uint)i * 0x9E3779B1u;
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
