using System.Globalization;
using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Row lists: rows copied from a sleeping template, exactly as many as asked for and never duplicated, or the
/// template's own fixed rows filled in order.
/// </summary>
internal static class TemplateRows
{
    /// <summary>
    /// Removes rows past <paramref name="count"/>, copies the template under the parent for missing ones (each
    /// handed to <paramref name="created"/> once, to bind it), then shows row i with <paramref name="show"/>.
    /// </summary>
    public static void Keep<T>(List<T> rows, T? template, Transform? parent, int count, string name, Action<T, int> show,
        Action<T>? created = null)
        where T : Behaviour
    {
        if (template is null || parent is null)
        {
            return;
        }

        while (rows.Count > count)
        {
            var last = rows[^1];
            rows.RemoveAt(rows.Count - 1);
            last.Transform.SetParent(null, false);
            GameObject.Destroy(last.GameObject);
        }

        while (rows.Count < count)
        {
            var row = GameObject.Instantiate(template.GameObject, parent).GetComponent<T>()!;
            row.GameObject.Name = name + rows.Count.ToString(CultureInfo.InvariantCulture);
            row.GameObject.SetActive(true);
            rows.Add(row);
            created?.Invoke(row);
        }

        for (var i = 0; i < count; i++) show(rows[i], i);
    }

    /// <summary>Entry i into fixed row i for as many rows as there are; the rows past the last entry are hidden.</summary>
    public static void Fill<TRow, TEntry>(TRow[] rows, IReadOnlyList<TEntry> entries, Action<TRow, TEntry> show)
        where TRow : Behaviour
    {
        for (var i = 0; i < rows.Length; i++)
        {
            if (i < entries.Count) show(rows[i], entries[i]);
            else rows[i].GameObject.SetActive(false);
        }
    }
}
