namespace Tazzeri.Engine.BehaviourTrees;

/// <summary>
/// Plays a <see cref="BehaviourTree"/> for its object: the object gets its own nodes and shared variables when it
/// first ticks, then the root is ticked once per frame (in the frame hook) while the runner is enabled. A finished
/// tree starts again on the next frame unless <see cref="RestartWhenComplete"/> is off. Switching the runner off
/// aborts the running nodes; switching it on again starts from the root with the variables kept. Use on the
/// world's thread.
/// </summary>
public sealed class BehaviourTreeRunner : Behaviour
{
    private BehaviourTree? _tree;
    private Node? _root;

    /// <summary>The tree to play; setting another one drops the current nodes (the variables stay).</summary>
    public BehaviourTree? Tree
    {
        get => _tree;
        set
        {
            if (_tree == value)
            {
                return;
            }

            _root?.Abort();
            _root = null;
            _tree = value;
            Status = null;
        }
    }

    /// <summary>This owner's shared variables.</summary>
    public Blackboard Variables { get; private set; } = new();

    /// <summary>Whether a tree that answered Success or Failure starts again on the next frame.</summary>
    public bool RestartWhenComplete { get; set; } = true;

    /// <summary>The root's answer to the last tick, or null before the first.</summary>
    public NodeStatus? Status { get; private set; }

    /// <summary>This owner's root node, made on the first tick.</summary>
    public Node? Root => _root;

    /// <summary>A shared variable's value.</summary>
    /// <exception cref="KeyNotFoundException">There is no variable of that name.</exception>
    public T GetVariable<T>(string name) => Variables.Get<T>(name);

    /// <summary>Sets a shared variable, making it when missing.</summary>
    public void SetVariable<T>(string name, T value) => Variables.Set(name, value);

    /// <summary>Ticks the tree once now (the frame hook does this every frame); null without a tree.</summary>
    public NodeStatus? Tick()
    {
        if (_tree is null)
        {
            return null;
        }

        if (_root is null)
        {
            var root = _tree.Instantiate(Variables);
            root.Attach(this);
            _root = root;
            root.Awake();
        }

        Status = _root.Tick();
        return Status;
    }

    /// <inheritdoc/>
    protected internal override void OnFrame()
    {
        if (Status is NodeStatus.Running or null || RestartWhenComplete)
        {
            Tick();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        if (Status is not NodeStatus.Running)
        {
            Status = null; // a finished tree runs again once switched back on
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        _root?.Abort();
        if (Status is NodeStatus.Running)
        {
            Status = null;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        _root = null;
        Status = null;
    }
}
