namespace Tazzeri.Engine.BehaviourTrees;

/// <summary>A node with children run in order.</summary>
public abstract class Composite : Node
{
    private readonly Node[] _children;

    /// <summary>Makes a composite of the given children, in order.</summary>
    protected Composite(Node[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (var child in children)
        {
            ArgumentNullException.ThrowIfNull(child, nameof(children));
        }

        _children = children;
    }

    /// <inheritdoc/>
    public override IReadOnlyList<Node> Children => _children;

    /// <summary>The index of the child being run.</summary>
    protected int Current { get; set; }

    /// <inheritdoc/>
    protected override void OnStart() => Current = 0;

    /// <summary>Runs the children from the current one: stops at the first that answers <paramref name="stopOn"/> or runs.</summary>
    protected NodeStatus RunUntil(NodeStatus stopOn, NodeStatus otherwise)
    {
        while (Current < _children.Length)
        {
            var status = _children[Current].Tick();
            if (status == NodeStatus.Running || status == stopOn)
            {
                return status;
            }

            Current++;
        }

        return otherwise;
    }
}

/// <summary>Runs its children in order until one fails (Failure) or all succeed (Success).</summary>
public sealed class Sequence(params Node[] children) : Composite(children)
{
    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() => RunUntil(NodeStatus.Failure, NodeStatus.Success);
}

/// <summary>Runs its children in order until one succeeds (Success) or all fail (Failure).</summary>
public sealed class Selector(params Node[] children) : Composite(children)
{
    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() => RunUntil(NodeStatus.Success, NodeStatus.Failure);
}

/// <summary>A node that wraps one child.</summary>
public abstract class Decorator : Node
{
    private readonly Node[] _child;

    /// <summary>Wraps a child.</summary>
    protected Decorator(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        _child = [child];
    }

    /// <summary>The wrapped node.</summary>
    protected Node Child => _child[0];

    /// <inheritdoc/>
    public override IReadOnlyList<Node> Children => _child;
}

/// <summary>Turns the child's Success into Failure and back; Running stays Running.</summary>
public sealed class Inverter(Node child) : Decorator(child)
{
    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() => Child.Tick() switch
    {
        NodeStatus.Success => NodeStatus.Failure,
        NodeStatus.Failure => NodeStatus.Success,
        _ => NodeStatus.Running,
    };
}

/// <summary>Answers Success when the child finishes either way; Running stays Running.</summary>
public sealed class Succeeder(Node child) : Decorator(child)
{
    /// <inheritdoc/>
    protected override NodeStatus OnUpdate() => Child.Tick() == NodeStatus.Running ? NodeStatus.Running : NodeStatus.Success;
}

/// <summary>
/// Runs its child again and again, one run per tick at most: Success after <c>count</c> finished runs (forever when
/// <c>count</c> is below 1), or Failure at once when the child fails and <c>endOnFailure</c> is set.
/// </summary>
public sealed class Repeater(Node child, int count = 0, bool endOnFailure = false) : Decorator(child)
{
    private int _runs;

    /// <inheritdoc/>
    protected override void OnStart() => _runs = 0;

    /// <inheritdoc/>
    protected override NodeStatus OnUpdate()
    {
        var status = Child.Tick();
        if (status == NodeStatus.Running)
        {
            return NodeStatus.Running;
        }

        if (status == NodeStatus.Failure && endOnFailure)
        {
            return NodeStatus.Failure;
        }

        _runs++;
        return count > 0 && _runs >= count ? NodeStatus.Success : NodeStatus.Running;
    }
}
