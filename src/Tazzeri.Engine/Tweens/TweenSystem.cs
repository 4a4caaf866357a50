using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// The running tweens of one world, advanced in the frame phase of every step (after frame hooks and routines),
/// in the order they were made. A tween made in a frame hook moves in that frame; one made later in the step (a
/// completion callback, an after-frame hook) from the next. Use on the world's thread.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    // Room for the tweens of a busy screen or match up front (the hero bars replay theirs).
    private readonly List<Tween> _tweens = new(64);
    private readonly List<Tween> _killBuffer = new(16);

    /// <summary>Makes the tween system of a world; use <see cref="For"/>.</summary>
    public TweenSystem(World world)
    {
        _ = world;
    }

    /// <summary>The tween system of a world, made on first use.</summary>
    public static TweenSystem For(World world) => world.GetOrAddService(static w => new TweenSystem(w));

    /// <inheritdoc/>
    public int Order => 50;

    /// <summary>Number of running tweens.</summary>
    public int Count => _tweens.Count;

    /// <summary>Starts a tween (made by a factory) and returns it.</summary>
    public T Add<T>(T tween, object? target, float duration) where T : Tween
    {
        tween.Target = target;
        tween.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        tween.System = this;
        Relist(tween);
        return tween;
    }

    // A restarted tween that already left the list goes back at its end (it moves from the next step).
    internal void Relist(Tween tween)
    {
        if (!tween.Listed)
        {
            tween.Listed = true;
            _tweens.Add(tween);
        }
    }

    /// <summary>Kills every tween of a target; with <paramref name="complete"/> they jump to their end first. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        _killBuffer.Clear();
        foreach (var t in _tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                _killBuffer.Add(t);
            }
        }

        foreach (var t in _killBuffer)
        {
            t.Kill(complete);
        }

        var n = _killBuffer.Count;
        _killBuffer.Clear();
        return n;
    }

    /// <summary>Kills every running tween where it stands, without completing it.</summary>
    public void KillAll()
    {
        _killBuffer.Clear();
        _killBuffer.AddRange(_tweens);
        foreach (var t in _killBuffer)
        {
            t.Kill();
        }

        _killBuffer.Clear();
    }

    /// <summary>True when a target has a running tween.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc/>
    public void Frame(World world)
    {
        var scaled = world.Time.DeltaTime;
        var unscaled = world.Time.UnscaledDeltaTime;
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            t.Step(scaled, unscaled);
        }

        // Finished and killed tweens leave in one compaction.
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive)
            {
                _tweens[kept++] = t;
            }
            else
            {
                t.Listed = false;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    /// <summary>A float from its current value to another.</summary>
    public Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        Add(new ValueTween<float>(getter, setter, to, TweenLerp.Float, false, 0f), target, duration);

    /// <summary>A float from one value to another (a counter, a fill).</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Add(new ValueTween<float>(() => from, setter, to, TweenLerp.Float, true, from), target, duration);

    /// <summary>A colour from one value to another.</summary>
    public Tween Value(Color from, Color to, float duration, Action<Color> setter, object? target = null) =>
        Add(new ValueTween<Color>(() => from, setter, to, TweenLerp.Color, true, from), target, duration);

    /// <summary>A whole number from one value to another (rounded).</summary>
    public Tween Value(int from, int to, float duration, Action<int> setter, object? target = null) =>
        Add(new ValueTween<int>(() => from, setter, to, TweenLerp.Int, true, from), target, duration);

    /// <summary>A vector from its current value to another.</summary>
    public Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target) =>
        Add(new ValueTween<Vector3>(getter, setter, to, TweenLerp.Vector3, false, default), target, duration);

    /// <summary>A 2D vector from its current value to another.</summary>
    public Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, object? target) =>
        Add(new ValueTween<Vector2>(getter, setter, to, TweenLerp.Vector2, false, default), target, duration);

    /// <summary>A colour from its current value to another.</summary>
    public Tween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target) =>
        Add(new ValueTween<Color>(getter, setter, to, TweenLerp.Color, false, default), target, duration);
}

/// <summary>Static facade over the tweens of the world bound to the current thread.</summary>
public static class Tweens
{
    private static TweenSystem System => TweenSystem.For(World.Current);

    /// <inheritdoc cref="TweenSystem.Value(float, float, float, Action{float}, object?)"/>
    public static Tween Value(float from, float to, float duration, Action<float> setter, object? target = null) =>
        System.Value(from, to, duration, setter, target);

    /// <inheritdoc cref="TweenSystem.Value(Color, Color, float, Action{Color}, object?)"/>
    public static Tween Value(Color from, Color to, float duration, Action<Color> setter, object? target = null) =>
        System.Value(from, to, duration, setter, target);

    /// <inheritdoc cref="TweenSystem.Value(int, int, float, Action{int}, object?)"/>
    public static Tween Value(int from, int to, float duration, Action<int> setter, object? target = null) =>
        System.Value(from, to, duration, setter, target);

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float, object?)"/>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null) =>
        System.To(getter, setter, to, duration, target);

    /// <inheritdoc cref="TweenSystem.Kill"/>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    /// <inheritdoc cref="TweenSystem.KillAll"/>
    public static void KillAll() => System.KillAll();

    /// <inheritdoc cref="TweenSystem.IsTweening"/>
    public static bool IsTweening(object target) => System.IsTweening(target);
}

/// <summary>Tweens of transforms and widgets; the target of each is the transform or widget it animates.</summary>
public static class TweenExtensions
{
    private static TweenSystem Of(Component c) => TweenSystem.For(c.World);

    /// <summary>Local scale to a value.</summary>
    public static Tween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Of(t).To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    /// <summary>Local scale to the same value on every axis.</summary>
    public static Tween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>World position to a value.</summary>
    public static Tween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Of(t).To(() => t.Position, v => t.Position = v, to, duration, t);

    /// <summary>Local position to a value.</summary>
    public static Tween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Of(t).To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    /// <summary>Anchored position of a widget to a value.</summary>
    public static Tween<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Of(t).To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration, t);

    /// <summary>
    /// Local Euler angles to a value, turning the short way on each axis from the current angles
    /// (a wobble between (0,0,0) and (0,0,10)); for turns of 180 degrees or more use a value tween.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration) =>
        Of(t).To(() => Signed(t.LocalEulerAngles, toEuler), v => t.LocalEulerAngles = v, toEuler, duration, t);

    /// <summary>The colour of a widget to a value.</summary>
    public static Tween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Of(g).To(() => g.Color, v => g.Color = v, to, duration, g);

    /// <summary>The alpha of a widget to a value.</summary>
    public static Tween<float> TweenFade(this Graphic g, float to, float duration) =>
        Of(g).To(() => g.Color.A, v => g.Color = g.Color with { A = v }, to, duration, g);

    /// <summary>The alpha of a group to a value.</summary>
    public static Tween<float> TweenFade(this CanvasGroup g, float to, float duration) =>
        Of(g).To(() => g.Alpha, v => g.Alpha = v, to, duration, g);

    /// <summary>The fill amount of an image to a value.</summary>
    public static Tween<float> TweenFillAmount(this Image i, float to, float duration) =>
        Of(i).To(() => i.FillAmount, v => i.FillAmount = v, to, duration, i);

    /// <summary>Kills every tween of this target (see <see cref="TweenSystem.Kill"/>).</summary>
    public static int KillTweens(this Component c, bool complete = false) => Of(c).Kill(c, complete);

    // Angles read back in [0, 360); pick the representation nearest the goal so 350 -> 10 turns 20 degrees.
    private static Vector3 Signed(Vector3 from, Vector3 to) => new(Near(from.X, to.X), Near(from.Y, to.Y), Near(from.Z, to.Z));

    private static float Near(float from, float to)
    {
        while (from - to > 180f)
        {
            from -= 360f;
        }

        while (to - from > 180f)
        {
            from += 360f;
        }

        return from;
    }
}
