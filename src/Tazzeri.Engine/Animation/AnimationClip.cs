using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>Transform properties an <see cref="AnimationClip"/> can drive.</summary>
public enum AnimatedProperty
{
    LocalPosition,

    /// <summary>The local rotation, keyed as Euler angles in degrees.</summary>
    LocalEulerAngles,

    LocalScale,
}

/// <summary>A key of a curve: a time in seconds and a value.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>
/// One animated property of one transform: the transform found by <see cref="Path"/> below the animated object
/// ("" is the object itself, "Body/Arm" a grandchild), keys sorted by time, blended linearly.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    /// <summary>A curve; the keys are sorted by time.</summary>
    public AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        Path = path;
        Property = property;
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The path of the animated transform below the animated object.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>The keys in time order.</summary>
    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>The time of the last key.</summary>
    public float EndTime => _keys[^1].Time;

    /// <summary>The value at a time (held before the first key and after the last). Does not allocate.</summary>
    public Vector3 Evaluate(float time)
    {
        var keys = _keys;
        var (from, to, f) = KeySegment.Find<Keyframe, KeyTime>(keys, time);
        return from == to ? keys[from].Value : Vector3.Lerp(keys[from].Value, keys[to].Value, f);
    }

    private readonly struct KeyTime : IKeyTime<Keyframe>
    {
        public static float Of(in Keyframe key) => key.Time;
    }
}

/// <summary>
/// A named motion: curves over transform properties and a length in seconds (the template's value; at least the
/// last key's time). Looping clips wrap; others hold their last pose. Immutable once built; share between objects.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurve> _curves = [];

    /// <summary>A clip of a length in seconds.</summary>
    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length >= 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip length is a finite number of seconds, not below 0.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; private set; }

    /// <summary>True when the clip repeats.</summary>
    public bool Loop { get; }

    /// <summary>The curves in the order added.</summary>
    public IReadOnlyList<AnimationCurve> Curves => _curves;

    /// <summary>Adds a curve (the length grows to its last key when that is later).</summary>
    public AnimationClip Add(AnimationCurve curve)
    {
        _curves.Add(curve);
        Length = MathF.Max(Length, curve.EndTime);
        return this;
    }

    /// <summary>Adds a curve from keys given as (time, value) pairs.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, params (float Time, Vector3 Value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            frames[i] = new Keyframe(keys[i].Time, keys[i].Value);
        }

        return Add(new AnimationCurve(path, property, frames));
    }

    /// <summary>The clip time for a playing time: wrapped when looping, else held at the end.</summary>
    public float WrapTime(float time) =>
        Length <= 0f ? 0f : Loop ? ((time % Length) + Length) % Length : Math.Clamp(time, 0f, Length);

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>
/// Applies clips to the transforms of one object, with the transforms found once per clip and kept, so sampling a
/// frame does not allocate. Used by <see cref="Animator"/> and <see cref="Animation"/>.
/// </summary>
internal sealed class ClipBinder
{
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new(ReferenceEqualityComparer.Instance);

    public void Clear() => _bindings.Clear();

    /// <summary>Writes the clip's pose at <paramref name="time"/>, blended over the present pose by <paramref name="weight"/>.</summary>
    public void Apply(Transform root, AnimationClip clip, float time, float weight)
    {
        if (!_bindings.TryGetValue(clip, out var targets))
        {
            targets = new Transform?[clip.Curves.Count];
            for (var i = 0; i < targets.Length; i++)
            {
                var path = clip.Curves[i].Path;
                targets[i] = path.Length == 0 ? root : root.Find(path);
            }

            _bindings[clip] = targets;
        }

        var t = clip.WrapTime(time);
        var curves = clip.Curves;
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed)
            {
                continue;
            }

            var curve = curves[i];
            var value = curve.Evaluate(t);
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition:
                    target.LocalPosition = weight >= 1f ? value : Vector3.Lerp(target.LocalPosition, value, weight);
                    break;
                case AnimatedProperty.LocalScale:
                    target.LocalScale = weight >= 1f ? value : Vector3.Lerp(target.LocalScale, value, weight);
                    break;
                default:
                    var q = EulerMath.FromEuler(value);
                    target.LocalRotation = weight >= 1f ? q : Quaternion.Slerp(target.LocalRotation, q, weight);
                    break;
            }
        }
    }
}
