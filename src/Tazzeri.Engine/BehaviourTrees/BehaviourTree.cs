namespace Tazzeri.Engine.BehaviourTrees;

/// <summary>
/// A tree that many owners share: it builds a fresh set of nodes for each owner, and each owner's runner keeps its
/// own shared variables (declared here with their starting values). Build trees once at start-up; any thread
/// before use, then the world's thread.
/// </summary>
public sealed class BehaviourTree
{
    private readonly Func<Node> _buildRoot;
    private readonly List<Action<Blackboard>> _declarations = [];

    /// <summary>Makes a tree whose nodes <paramref name="buildRoot"/> builds anew for each owner.</summary>
    public BehaviourTree(string name, Func<Node> buildRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(buildRoot);
        Name = name;
        _buildRoot = buildRoot;
    }

    /// <summary>The tree's name.</summary>
    public string Name { get; }

    /// <summary>Declares a shared variable and its starting value for every owner; returns this tree.</summary>
    public BehaviourTree Declare<T>(string name, T initial = default!)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _declarations.Add(b => b.GetOrAdd(name, initial));
        return this;
    }

    /// <summary>Builds one set of nodes to check that the tree can be made; the nodes are dropped.</summary>
    /// <exception cref="InvalidOperationException">The builder returned nothing or shared variables disagree on a type.</exception>
    public void Validate()
    {
        var blackboard = new Blackboard();
        var root = Instantiate(blackboard);
        Check(root, blackboard);
    }

    internal Node Instantiate(Blackboard blackboard)
    {
        foreach (var declare in _declarations)
        {
            declare(blackboard);
        }

        return _buildRoot() ?? throw new InvalidOperationException($"Behaviour tree '{Name}' built no root.");
    }

    private static void Check(Node node, Blackboard blackboard)
    {
        SharedVariableBinder.Bind(node, blackboard);
        foreach (var child in node.Children)
        {
            Check(child, blackboard);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
