using System.Reflection;

namespace Tazzeri.Engine.BehaviourTrees;

/// <summary>
/// A value that tasks of one tree share by name. A task declares one as a field
/// (<c>public SharedVariable&lt;Transform?&gt; Target = new("target");</c>); when the owner's tree is made, every
/// field with the same name is bound to one cell of the owner's <see cref="Blackboard"/>. A variable without a
/// name stays the task's own.
/// </summary>
public abstract class SharedVariable
{
    private protected SharedVariable(string? name) => Name = name;

    /// <summary>The name it is shared under, or null for a task's own value.</summary>
    public string? Name { get; }

    /// <summary>The type of value it holds.</summary>
    public abstract Type ValueType { get; }

    internal abstract SharedVariable Copy();
}

/// <summary>A shared value of one type.</summary>
/// <typeparam name="T">The type of the value.</typeparam>
public sealed class SharedVariable<T>(string? name = null, T initial = default!) : SharedVariable(name)
{
    /// <summary>The current value.</summary>
    public T Value { get; set; } = initial;

    /// <inheritdoc/>
    public override Type ValueType => typeof(T);

    internal override SharedVariable Copy() => new SharedVariable<T>(Name, Value);

    /// <inheritdoc/>
    public override string ToString() => $"{Name} = {Value}";
}

/// <summary>The shared variables of one tree owner, by name. Use on the world's thread.</summary>
public sealed class Blackboard : ICloneableState
{
    private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);

    /// <summary>Names of the variables held.</summary>
    public IEnumerable<string> Names => _variables.Keys;

    /// <summary>True when a variable of that name exists.</summary>
    public bool Contains(string name) => _variables.ContainsKey(name);

    /// <summary>The variable of that name, made with <paramref name="initial"/> when missing.</summary>
    /// <exception cref="InvalidOperationException">The name holds another type.</exception>
    public SharedVariable<T> GetOrAdd<T>(string name, T initial = default!)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_variables.TryGetValue(name, out var existing))
        {
            return Typed<T>(name, existing);
        }

        var made = new SharedVariable<T>(name, initial);
        _variables[name] = made;
        return made;
    }

    /// <summary>The value of a variable, or false when there is none of that name.</summary>
    /// <exception cref="InvalidOperationException">The name holds another type.</exception>
    public bool TryGet<T>(string name, out T value)
    {
        if (_variables.TryGetValue(name, out var existing))
        {
            value = Typed<T>(name, existing).Value;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>The value of a variable.</summary>
    /// <exception cref="KeyNotFoundException">There is no variable of that name.</exception>
    /// <exception cref="InvalidOperationException">The name holds another type.</exception>
    public T Get<T>(string name) =>
        TryGet<T>(name, out var value) ? value : throw new KeyNotFoundException($"No shared variable '{name}'.");

    /// <summary>Sets a variable, making it when missing.</summary>
    /// <exception cref="InvalidOperationException">The name holds another type.</exception>
    public void Set<T>(string name, T value) => GetOrAdd<T>(name).Value = value;

    internal SharedVariable Bind(SharedVariable variable)
    {
        var name = variable.Name!;
        if (_variables.TryGetValue(name, out var existing))
        {
            if (existing.ValueType != variable.ValueType)
            {
                throw Mismatch(name, existing.ValueType, variable.ValueType);
            }

            return existing;
        }

        _variables[name] = variable;
        return variable;
    }

    private static SharedVariable<T> Typed<T>(string name, SharedVariable v) =>
        v as SharedVariable<T> ?? throw Mismatch(name, v.ValueType, typeof(T));

    private static InvalidOperationException Mismatch(string name, Type held, Type asked) =>
        new($"Shared variable '{name}' holds {held.Name}, not {asked.Name}.");

    /// <inheritdoc/>
    public object CloneState()
    {
        var copy = new Blackboard();
        foreach (var (name, variable) in _variables)
        {
            copy._variables[name] = variable.Copy();
        }

        return copy;
    }
}

/// <summary>Points the named <see cref="SharedVariable"/> fields of a node at its owner's blackboard.</summary>
internal static class SharedVariableBinder
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = [];
    private static readonly Lock CacheLock = new();

    public static void Bind(Node node, Blackboard blackboard)
    {
        foreach (var field in FieldsOf(node.GetType()))
        {
            if (field.GetValue(node) is SharedVariable { Name.Length: > 0 } variable)
            {
                field.SetValue(node, blackboard.Bind(variable));
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Node); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                                              | BindingFlags.DeclaredOnly))
                {
                    if (typeof(SharedVariable).IsAssignableFrom(f.FieldType))
                    {
                        fields.Add(f);
                    }
                }
            }

            cached = [.. fields];
            Cache[type] = cached;
            return cached;
        }
    }
}
