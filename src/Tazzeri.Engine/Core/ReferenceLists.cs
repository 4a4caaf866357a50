namespace Tazzeri.Engine;

/// <summary>
/// Lookups in lists of objects by identity. <see cref="List{T}.Remove"/> and <see cref="List{T}.Contains"/> go
/// through the element type's default equality comparer, which the runtime makes (and allocates) the first time a
/// type is compared: late in a match, that is a steady frame's allocation. These compare references and never
/// allocate.
/// </summary>
public static class ReferenceLists
{
    /// <summary>The index of the first element that is this very object, or -1.</summary>
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when this very object is in the list.</summary>
    public static bool ContainsSame<T>(this List<T> list, T item) where T : class => list.IndexOfSame(item) >= 0;

    /// <summary>Removes the first element that is this very object, keeping the order; false when it is not there.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        var index = list.IndexOfSame(item);
        if (index < 0)
        {
            return false;
        }

        list.RemoveAt(index);
        return true;
    }
}
