namespace Tazzeri.Engine.BehaviourTrees;

/// <summary>The answer of a node to a tick.</summary>
public enum NodeStatus
{
    /// <summary>The node did what it was for.</summary>
    Success,

    /// <summary>The node could not do it.</summary>
    Failure,

    /// <summary>The node needs more ticks; it resumes on the next one.</summary>
    Running,
}

/// <summary>
/// A node of a behaviour tree. Each owner gets its own nodes (a <see cref="BehaviourTree"/> builds them), so nodes
/// may keep state in fields. Hooks, all on the world's thread during the runner's frame hook:
/// <see cref="OnAwake"/> once when the owner's tree is made (shared variables are bound by then);
/// <see cref="OnStart"/> when a tick reaches the node while it is not running; <see cref="OnUpdate"/> on every
/// tick that reaches it; <see cref="OnEnd"/> when it answers Success or Failure, or is aborted while running.
/// </summary>
public abstract class Node
{
    private BehaviourTreeRunner? _runner;

    /// <summary>A name for logs and debugging.</summary>
    public string? Name { get; init; }

    /// <summary>True between <see cref="OnStart"/> and <see cref="OnEnd"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The runner that owns this node.</summary>
    /// <exception cref="InvalidOperationException">The node is not part of a running tree yet.</exception>
    public BehaviourTreeRunner Runner => _runner ?? throw new InvalidOperationException("The node is not part of a tree.");

    /// <summary>The owner's object.</summary>
    public GameObject GameObject => Runner.GameObject;

    /// <summary>The owner's transform.</summary>
    public Transform Transform => Runner.Transform;

    /// <summary>The owner's shared variables.</summary>
    public Blackboard Variables => Runner.Variables;

    /// <summary>The node's children in order (none for a task).</summary>
    public virtual IReadOnlyList<Node> Children => [];

    /// <summary>A component on the owner's object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Runs the node once: starts it when it is not running, updates it, ends it when it finishes.</summary>
    public NodeStatus Tick()
    {
        if (!IsRunning)
        {
            IsRunning = true;
            OnStart();
        }

        var status = OnUpdate();
        if (status != NodeStatus.Running)
        {
            IsRunning = false;
            OnEnd();
        }

        return status;
    }

    /// <summary>Stops a running node and the running nodes below it, calling their <see cref="OnEnd"/>.</summary>
    public void Abort()
    {
        if (!IsRunning)
        {
            return;
        }

        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Abort();
        }

        IsRunning = false;
        OnEnd();
    }

    internal void Attach(BehaviourTreeRunner runner)
    {
        _runner = runner;
        SharedVariableBinder.Bind(this, runner.Variables);
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Attach(runner);
        }
    }

    internal void Awake()
    {
        OnAwake();
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Awake();
        }
    }

    /// <summary>Once, when the owner's tree is made.</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>When a tick reaches the node while it is not running.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>On every tick that reaches the node.</summary>
    protected abstract NodeStatus OnUpdate();

    /// <summary>When the node answers Success or Failure, or is aborted while running.</summary>
    protected virtual void OnEnd()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => Name ?? GetType().Name;
}

/// <summary>A leaf that tests something: Success when its rule holds, else Failure.</summary>
public abstract class ConditionTask : Node
{
}

/// <summary>A leaf that does something: Success, Failure, or Running while it needs more ticks.</summary>
public abstract class ActionTask : Node
{
}
