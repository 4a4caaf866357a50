namespace Tazzeri.Engine;

/// <summary>Kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>True or false.</summary>
    Bool,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary>A number.</summary>
    Float,

    /// <summary>A one-time signal: set, and cleared when a transition uses it.</summary>
    Trigger,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    /// <summary>A number is above the threshold.</summary>
    Greater,

    /// <summary>A number is below the threshold.</summary>
    Less,

    /// <summary>A whole number equals the threshold.</summary>
    Equals,

    /// <summary>A whole number differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One condition of a transition.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to <see cref="To"/>, taken when every
/// condition holds and, with an exit time, once the source state has played that fraction of its clip. It
/// cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(
    string? From,
    string To,
    AnimatorCondition[] Conditions,
    float Duration = 0.1f,
    float? ExitTime = null);

/// <summary>
/// Code run when an animator enters, stays in or leaves a state (an attack state that starts a slash effect at a
/// point of its clip). One instance is shared by every animator using the controller, so keep per-object data on
/// the animator's object. Called on the world's thread during the animation step.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    /// <summary>The state became current.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
    }

    /// <summary>Each animation step while the state is current.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state)
    {
    }

    /// <summary>The state stopped being current (at the end of a cross-fade away from it).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
    }
}

/// <summary>A state of an animator: a name, a clip (or none), a speed and the behaviours it carries.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip, float speed = 1f)
{
    /// <summary>The state's name, by which it is played.</summary>
    public string Name { get; } = name;

    /// <summary>The clip it plays, or null for an empty state.</summary>
    public AnimationClip? Clip { get; } = clip;

    /// <summary>Playback speed multiplier of this state.</summary>
    public float Speed { get; } = speed;

    /// <summary>Behaviours told of entering, staying and leaving.</summary>
    public List<AnimatorStateBehaviour> Behaviours { get; } = [];

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>True when the clip loops.</summary>
    public bool Loop => Clip?.Loop ?? false;
}

/// <summary>Read-only facts about a playing state, handed to callbacks and returned by <see cref="Animator.GetCurrentStateInfo"/>.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, bool Loop)
{
    /// <summary>True when the state has the name.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// The template data of an animator: states by name, a default state, parameters with their defaults and
/// transitions. Build it once with a template and share it; do not change it while animators use it.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimatorParameterType Type, float Default)> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = [];

    /// <summary>The state entered when an animator starts; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Every state, one per name.</summary>
    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    /// <summary>Every transition, in the order added (the first whose conditions hold is taken).</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a state, replacing one of the same name; the first state added is the default state unless one was set.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var state = new AnimatorState(name, clip, speed);
        _states[name] = state;
        DefaultState ??= name;
        return state;
    }

    /// <summary>Adds a parameter with its starting value.</summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        _parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>Adds a transition; its states and parameters must exist.</summary>
    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        if (transition.From is not null && !_states.ContainsKey(transition.From))
        {
            throw new ArgumentException($"No state \"{transition.From}\".", nameof(transition));
        }

        if (!_states.ContainsKey(transition.To))
        {
            throw new ArgumentException($"No state \"{transition.To}\".", nameof(transition));
        }

        foreach (var c in transition.Conditions)
        {
            if (!_parameters.ContainsKey(c.Parameter))
            {
                throw new ArgumentException($"No parameter \"{c.Parameter}\".", nameof(transition));
            }
        }

        _transitions.Add(transition);
        return this;
    }

    /// <summary>A state by name, or null.</summary>
    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>The parameters with their kinds and starting values.</summary>
    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters => _parameters;
}
