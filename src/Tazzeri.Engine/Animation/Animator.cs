namespace Tazzeri.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: by name (<see cref="Play"/>, or
/// <see cref="CrossFade"/> over a time), or through transitions driven by bools, ints, floats and triggers. The
/// world's <see cref="AnimationSystem"/> steps it each frame (scaled time unless <see cref="UseUnscaledTime"/>),
/// fires state-enter, update and exit callbacks (in that step, never inside <see cref="Play"/>), and writes the clip
/// poses to the transforms. Becoming enabled resets parameters and enters the default state, or the state that
/// <see cref="Play"/> named while it was disabled. Use on the world's thread.
/// </summary>
public sealed class Animator : Behaviour, IRenderListItem
{
    private Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private HashSet<string> _warned = new(StringComparer.Ordinal);
    private List<(AnimatorState State, bool Enter)> _callbacks = [];
    private ClipBinder _binder = new();
    private AnimatorController? _controller;
    private AnimatorState? _current;
    private AnimatorState? _previous;
    private float _time;
    private float _previousTime;
    private float _fadeDuration;
    private float _fadeElapsed;
    private AnimatorState? _pendingPlay;
    private float _pendingTime;

    int IRenderListItem.RenderListIndex { get; set; } = -1;

    /// <summary>The states and transitions; setting it resets parameters and enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _binder.Clear();
            ResetToDefault();
        }
    }

    /// <summary>Multiplier of playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True to play by real time instead of scaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised after a state's enter behaviours, with the state's name.</summary>
    public event Action<Animator, string>? StateEntered;

    /// <summary>Raised after a state's exit behaviours, with the state's name.</summary>
    public event Action<Animator, string>? StateExited;

    /// <summary>The current state's name, or null before any state.</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>Played time over the current clip's length (1.5 is halfway through the second loop); 0 without a clip.</summary>
    public float NormalizedTime => _current is { Length: > 0f } s ? _time / s.Length : 0f;

    /// <summary>The current clip's length in seconds (0 without a clip).</summary>
    public float CurrentClipLength => _current?.Length ?? 0f;

    /// <summary>True while cross-fading between two states.</summary>
    public bool IsInTransition => _previous is not null;

    /// <summary>Facts about the current state (the layer is ignored: one layer).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => Info(_current, _time);

    /// <summary>True when the controller has the state.</summary>
    public bool HasState(string name) => _controller?.GetState(name) is not null;

    /// <summary>The clip length of a state in seconds, or 0 when it has none.</summary>
    public float GetClipLength(string stateName) => _controller?.GetState(stateName)?.Length ?? 0f;

    /// <summary>
    /// Plays a state by name. With <paramref name="normalizedTime"/> left at negative infinity, a state that is
    /// already current goes on; otherwise the state starts at that fraction of its clip (0 from the start). An unknown
    /// name does nothing but log one line.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = Find(stateName);
        if (state is null)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            _pendingPlay = state;
            _pendingTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
            return;
        }

        if (state == _current && !float.IsFinite(normalizedTime) && _previous is null)
        {
            return;
        }

        EndFade();
        if (_current is not null)
        {
            _callbacks.Add((_current, false));
        }

        Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds (0 behaves like <see cref="Play"/>).</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = Find(stateName);
        if (state is null)
        {
            return;
        }

        if (!(duration > 0f) || _current is null || !IsActiveAndEnabled)
        {
            Play(stateName, layer, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
            return;
        }

        if (state == _current && !float.IsFinite(normalizedTime))
        {
            return;
        }

        EndFade();
        _previous = _current;
        _previousTime = _time;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    /// <summary>A bool parameter (false when unknown).</summary>
    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => Set(name, value);

    /// <summary>An int parameter (0 when unknown).</summary>
    public int GetInteger(string name) => (int)Get(name);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => Set(name, value);

    /// <summary>A float parameter (0 when unknown).</summary>
    public float GetFloat(string name) => Get(name);

    /// <summary>Sets a trigger; the first transition that uses it clears it.</summary>
    public void SetTrigger(string name) => Set(name, 1f);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Advances by <paramref name="dt"/> seconds; called by the animation system.</summary>
    internal void Step(float dt)
    {
        if (_controller is null)
        {
            return;
        }

        if (_current is null)
        {
            ResetToDefault();
            if (_current is null)
            {
                return;
            }
        }

        dt *= Speed;
        _time += dt * _current.Speed;
        if (_previous is not null)
        {
            _previousTime += dt * _previous.Speed;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                EndFade();
            }
        }

        if (_previous is null)
        {
            TakeTransition();
        }

        FireCallbacks();
        if (_current is { } current)
        {
            var info = Info(current, _time);
            var behaviours = current.Behaviours;
            for (var i = 0; i < behaviours.Count; i++)
            {
                behaviours[i].OnStateUpdate(this, info);
            }
        }

        Sample();
    }

    private void TakeTransition()
    {
        var transitions = _controller!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From is null ? t.To == _current!.Name : t.From != _current!.Name)
            {
                continue;
            }

            if (t.ExitTime is { } exit && NormalizedTime < exit)
            {
                continue;
            }

            if (!ConditionsHold(t.Conditions))
            {
                continue;
            }

            foreach (var c in t.Conditions)
            {
                if (_controller.Parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                {
                    _values[c.Parameter] = 0f;
                }
            }

            CrossFade(t.To, t.Duration, -1, 0f);
            return;
        }
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            var v = Get(c.Parameter);
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
                _ => (int)v != (int)c.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void Sample()
    {
        var root = Transform;
        if (_previous?.Clip is { } previousClip)
        {
            _binder.Apply(root, previousClip, _previousTime, 1f);
        }

        if (_current?.Clip is { } clip)
        {
            var weight = _previous is null || _fadeDuration <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            _binder.Apply(root, clip, _time, weight);
        }
    }

    private void FireCallbacks()
    {
        // Callbacks may play other states, which queue more callbacks; they run in this same step.
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var (state, enter) = _callbacks[i];
            var info = Info(state, state == _current ? _time : state.Length);
            var behaviours = state.Behaviours;
            for (var b = 0; b < behaviours.Count; b++)
            {
                if (enter)
                {
                    behaviours[b].OnStateEnter(this, info);
                }
                else
                {
                    behaviours[b].OnStateExit(this, info);
                }
            }

            (enter ? StateEntered : StateExited)?.Invoke(this, state.Name);
            if (i > 64)
            {
                Debug(LogLevel.Warning, $"Animator on {Name}: state callbacks keep playing new states; stopped.");
                break;
            }
        }

        _callbacks.Clear();
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _current = state;
        _time = normalizedTime * state.Length;
        _callbacks.Add((state, true));
    }

    private void EndFade()
    {
        if (_previous is not null)
        {
            _callbacks.Add((_previous, false));
            _previous = null;
        }
    }

    private void ResetToDefault()
    {
        _values.Clear();
        _current = null;
        _previous = null;
        _callbacks.Clear();
        if (_controller is null)
        {
            return;
        }

        foreach (var (name, p) in _controller.Parameters)
        {
            _values[name] = p.Default;
        }

        var start = _pendingPlay ?? (_controller.DefaultState is { } d ? _controller.GetState(d) : null);
        var time = _pendingPlay is null ? 0f : _pendingTime;
        _pendingPlay = null;
        if (start is not null)
        {
            Enter(start, time);
        }
    }

    private AnimatorState? Find(string name)
    {
        var state = _controller?.GetState(name);
        if (state is null && _warned.Add("state:" + name))
        {
            Debug(LogLevel.Warning, $"Animator on {Name}: no state \"{name}\".");
        }

        return state;
    }

    private void Set(string name, float value)
    {
        if (_controller is null || !_controller.Parameters.ContainsKey(name))
        {
            if (_warned.Add("param:" + name))
            {
                Debug(LogLevel.Warning, $"Animator on {Name}: no parameter \"{name}\".");
            }

            return;
        }

        _values[name] = value;
    }

    private float Get(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    private static AnimatorStateInfo Info(AnimatorState? state, float time) =>
        state is null ? default : new AnimatorStateInfo(state.Name, state.Length, state.Length > 0f ? time / state.Length : 0f, state.Loop);

    private void Debug(LogLevel level, string line) => World.Log.Write(level, line);

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        ResetToDefault();
        AnimationSystem.Of(World).Animators.Add(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled() => AnimationSystem.Of(World).Animators.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        ((IRenderListItem)this).RenderListIndex = -1;
        _values = new Dictionary<string, float>(StringComparer.Ordinal);
        _warned = new HashSet<string>(StringComparer.Ordinal);
        _callbacks = [];
        _binder = new ClipBinder();
        _current = null;
        _previous = null;
        _pendingPlay = null;
    }
}
