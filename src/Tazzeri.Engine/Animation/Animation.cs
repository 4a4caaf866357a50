namespace Tazzeri.Engine;

/// <summary>
/// Plays one clip at a time on its object, started from code (a damage shake, a slash): <see cref="Play()"/> the
/// default clip or <see cref="Play(string)"/> one by name, always from its start. <see cref="IsPlaying"/> follows the
/// clip length in scaled time. With <see cref="PlayAutomatically"/> the default clip starts each time the component
/// becomes enabled and active. The world's <see cref="AnimationSystem"/> steps it. Use on the world's thread.
/// </summary>
public sealed class Animation : Behaviour, IRenderListItem
{
    private List<AnimationClip> _clips = [];
    private ClipBinder _binder = new();
    private AnimationClip? _playing;
    private float _time;

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>The default clip (also added to the clips).</summary>
    public AnimationClip? Clip
    {
        get;
        set
        {
            field = value;
            if (value is not null && !_clips.Contains(value))
            {
                _clips.Add(value);
            }
        }
    }

    /// <summary>True to play the default clip when enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The clips that can be played by name.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>True while a clip plays (a looping clip until stopped).</summary>
    public bool IsPlaying => _playing is { } c && (c.Loop || _time < c.Length);

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => _playing is null ? 0f : _time;

    /// <summary>Adds a clip that can be played by name.</summary>
    public void AddClip(AnimationClip clip)
    {
        if (!_clips.Contains(clip))
        {
            _clips.Add(clip);
        }
    }

    /// <summary>A clip by name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var c in _clips)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play() => Start(Clip);

    /// <summary>Plays a clip by name from its start; false when there is none of that name.</summary>
    public bool Play(string name) => Start(GetClip(name));

    /// <summary>Stops playing; the pose stays where it is.</summary>
    public void Stop() => _playing = null;

    internal void Step(float dt)
    {
        if (_playing is not { } clip)
        {
            return;
        }

        _time += dt;
        _binder.Apply(Transform, clip, _time, 1f);
        if (!clip.Loop && _time >= clip.Length)
        {
            _playing = null;
        }
    }

    private bool Start(AnimationClip? clip)
    {
        if (clip is null)
        {
            return false;
        }

        _playing = clip;
        _time = 0f;
        if (IsActiveAndEnabled)
        {
            _binder.Apply(Transform, clip, 0f, 1f);
        }

        return true;
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        AnimationSystem.Of(World).Animations.Add(this);
        if (PlayAutomatically)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        AnimationSystem.Of(World).Animations.Remove(this);
        _playing = null;
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        ((IRenderListItem)this).RenderListIndex = -1;
        _clips = [.. ((Animation)source)._clips];
        _binder = new ClipBinder();
        _playing = null;
    }
}

/// <summary>
/// Steps every live <see cref="Animator"/> and <see cref="Animation"/> of a world in the frame phase, before the
/// scene registry. Made on first use by those components.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private AnimationSystem()
    {
    }

    /// <summary>The system of a world, made on first use.</summary>
    public static AnimationSystem Of(World world) => world.GetOrAddService(static _ => new AnimationSystem());

    /// <summary>Runs before the scene registry.</summary>
    public int Order => 100;

    /// <summary>Live animators.</summary>
    public RenderList<Animator> Animators { get; } = new(256);

    /// <summary>Live clip players.</summary>
    public RenderList<Animation> Animations { get; } = new(256);

    void IWorldSystem.Frame(World world)
    {
        var time = world.Time;
        // Backwards, so a callback that switches its own object off does not make the loop skip another.
        for (var i = Animators.Count - 1; i >= 0; i--)
        {
            if (i >= Animators.Count)
            {
                continue;
            }

            var a = Animators[i];
            a.Step(a.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }

        for (var i = Animations.Count - 1; i >= 0; i--)
        {
            if (i < Animations.Count)
            {
                Animations[i].Step(time.DeltaTime);
            }
        }
    }
}
