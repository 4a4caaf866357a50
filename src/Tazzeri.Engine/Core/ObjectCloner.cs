using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tazzeri.Engine;

/// <summary>
/// Copies an object hierarchy. Every component's fields are copied; references to objects and components inside
/// the copied hierarchy (also inside arrays and lists) point at their copies; arrays, lists, dictionaries, hash sets
/// and queues are new collections (with the original's comparer), so a copy never shares its state with the
/// template or another copy; other objects are shared unless they implement <see cref="ICloneableState"/>;
/// delegates are not copied (listeners belong to the original). Hooks of the copy run after every
/// field is in place: <see cref="Component.OnCloned"/>, then creation and enabling as for any new object.
/// </summary>
internal sealed class ObjectCloner(World world)
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    private static readonly Lock CacheLock = new();
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _pairs = [];

    public GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ObjectDisposedException.ThrowIf(original.IsDestroyed, original);
        _map.Clear();
        _pairs.Clear();
        try
        {
            var root = CopyTree(original, null);
            foreach (var (source, copy) in _pairs)
            {
                RemapFields(source, copy);
            }

            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (position is { } p)
            {
                root.Transform.Position = p;
            }

            if (rotation is { } r)
            {
                root.Transform.Rotation = r;
            }

            var pairs = _pairs.ToArray();
            var activeFlags = new List<(GameObject, bool)>();
            CollectActive(original, root, activeFlags);
            foreach (var (source, copy) in pairs)
            {
                copy.OnCloned(source);
            }

            foreach (var (_, copy) in pairs)
            {
                if (copy is Transform)
                {
                    continue;
                }

                copy.GameObject.ComponentList.Add(copy);
                if (copy is Behaviour b)
                {
                    b.Hooks = HookInspector.For(b.GetType());
                    copy.GameObject.HookSummary |= b.Hooks;
                }
            }

            // Activate from the root down so hooks see a complete hierarchy.
            foreach (var (go, active) in activeFlags)
            {
                if (active)
                {
                    go.SetActiveInternal(true);
                }
            }

            return root;
        }
        finally
        {
            _map.Clear();
            _pairs.Clear();
        }
    }

    /// <summary>The component of <paramref name="copy"/> that matches <paramref name="source"/> on the copied object.</summary>
    public static Component Counterpart(Component source, GameObject copy)
    {
        var index = source.GameObject.ComponentList.IndexOf(source);
        return copy.ComponentList[index];
    }

    private GameObject CopyTree(GameObject source, Transform? copyParent)
    {
        var copy = new GameObject(world, source.Name, go => source.Transform.CreateCopy(go), active: false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        source.Transform.CopyPlacementTo(copy.Transform);
        _pairs.Add((source.Transform, copy.Transform));
        if (copyParent is not null)
        {
            copy.Transform.SetParent(copyParent, worldPositionStays: false);
        }

        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = c.ShallowCopy();
            cc.Attach(copy);
            _map[c] = cc;
            _pairs.Add((c, cc));
        }

        var children = source.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CopyTree(children[i].GameObject, copy.Transform);
        }

        return copy;
    }

    private static void CollectActive(GameObject source, GameObject copy, List<(GameObject, bool)> into)
    {
        into.Add((copy, source.ActiveSelf));
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CollectActive(source.Transform.GetChild(i).GameObject, copy.Transform.GetChild(i).GameObject, into);
        }
    }

    private void RemapFields(Component source, Component copy)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(source);
            field.SetValue(copy, Map(value, field.FieldType));
        }
    }

    private object? Map(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case Delegate:
                return null;
            case GameObject or Component:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var element = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(element.IsValueType ? array.GetValue(i) : Map(array.GetValue(i), element), i);
                }

                return copy;
            }

            case IList list when IsGeneric(value, typeof(List<>)):
            {
                // The copy keeps the source's room: a list sized up front for play stays sized in every copy.
                var capacity = (int)value.GetType().GetProperty(nameof(List<object>.Capacity))!.GetValue(value)!;
                var copy = (IList)Activator.CreateInstance(value.GetType(), capacity)!;
                foreach (var item in list)
                {
                    copy.Add(Map(item, typeof(object)));
                }

                return copy;
            }

            case IDictionary dictionary when IsGeneric(value, typeof(Dictionary<,>)):
            {
                var comparer = value.GetType().GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(value.GetType(), comparer)!;
                foreach (DictionaryEntry entry in dictionary)
                {
                    copy.Add(Map(entry.Key, typeof(object))!, Map(entry.Value, typeof(object)));
                }

                return copy;
            }

            case IEnumerable items when IsGeneric(value, typeof(HashSet<>)):
            {
                var type = value.GetType();
                return CopyInto(Activator.CreateInstance(type, type.GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(value))!, nameof(HashSet<int>.Add), items);
            }

            case IEnumerable items when IsGeneric(value, typeof(Queue<>)):
                return CopyInto(Activator.CreateInstance(value.GetType())!, nameof(Queue<int>.Enqueue), items);

            case ICloneableState state:
                return state.CloneState();
            default:
                _ = declared;
                return value;
        }
    }

    // Adds a copy of each item to the empty collection through its method of that name.
    private object CopyInto(object copy, string addName, IEnumerable items)
    {
        var add = copy.GetType().GetMethod(addName)!;
        foreach (var item in items)
        {
            add.Invoke(copy, [Map(item, typeof(object))]);
        }

        return copy;
    }

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == definition;

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (CacheLock)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform)
                 && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                                              | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsInitOnly || !f.FieldType.IsValueType)
                    {
                        fields.Add(f);
                    }
                }
            }

            cached = [.. fields];
            FieldCache[type] = cached;
            return cached;
        }
    }
}

/// <summary>State held by a component that a copy must not share (event lists, buffers): the copy gets <see cref="CloneState"/>.</summary>
public interface ICloneableState
{
    /// <summary>A fresh instance for a copied component.</summary>
    object CloneState();
}
