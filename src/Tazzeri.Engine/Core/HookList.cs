/*
 * Keeps behaviours in the order they were added and calls one hook on each of them. A behaviour
 * stores its own slot, read and written through the two delegates, so Add and Remove find it
 * without a search. Remove blanks the slot, and Compact closes the gaps at once or, during a Walk,
 * when that pass ends.
 */
namespace Tazzeri.Engine;

/// <summary>
/// An ordered list of behaviours for one hook. Removal leaves a hole that is closed after the current pass, so
/// behaviours can come and go while the list is being walked; additions during a pass wait for the next pass.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour?> _items = [];
    private readonly Func<Behaviour, int> _getIndex;
    private readonly Action<Behaviour, int> _setIndex;
    private int _holes;
    private bool _walking;

    public HookList(Func<Behaviour, int> getIndex, Action<Behaviour, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        // A slot of zero or more means already listed, so a second Add cannot make the hook run
        // twice.
        if (_getIndex(b) >= 0)
        {
            return;
        }

        _setIndex(b, _items.Count);
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        var index = _getIndex(b);
        if (index < 0)
        {
            return;
        }

        // Nulled rather than removed, so the slots a running Walk has yet to visit do not shift.
        _items[index] = null;
        _setIndex(b, -1);
        _holes++;
        if (!_walking)
        {
            Compact();
        }
    }

    public void Walk(Action<Behaviour> call, DebugLog log, AllocationProbe? probe = null)
    {
        _walking = true;
        try
        {
            // Taken before the first call: a behaviour added by a hook lands at or past this
            // count.
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null)
                {
                    continue;
                }

                try
                {
                    if (probe is null)
                    {
                        call(b);
                    }
                    else
                    {
                        probe.Run(call, b);
                    }
                }
                catch (Exception e)
                {
                    log.Write(LogLevel.Error, e.ToString());
                }
            }
        }
        finally
        {
            _walking = false;
            if (_holes > 0)
            {
                Compact();
            }
        }
    }

    private void Compact()
    {
        // Slides the survivors down in order and rewrites their slots: [A, null, C] becomes [A,
        // C], and C's slot goes from 2 to 1.
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b is null)
            {
                continue;
            }

            _items[write] = b;
            _setIndex(b, write);
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
