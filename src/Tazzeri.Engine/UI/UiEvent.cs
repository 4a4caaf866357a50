namespace Tazzeri.Engine;

/// <summary>
/// A list of listeners a widget calls (a click, a changed value). Listeners run in the order they were added;
/// one added or removed while the event runs takes effect from the next call. A copied widget gets an empty
/// event, never the original's listeners. Use on the world's thread.
/// </summary>
public class UiEvent : ICloneableState
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener after the others; one added twice runs twice.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes a listener (the last one added, when added twice).</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; an exception in one is logged and the others still run.</summary>
    public void Invoke()
    {
        var snapshot = _listeners.Begin();
        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }
        }
        finally
        {
            _listeners.End();
        }
    }

    /// <inheritdoc/>
    public virtual object CloneState() => new UiEvent();

    internal static void Report(Exception e)
    {
        if (World.CurrentOrNull is { } w)
        {
            w.Log.Write(LogLevel.Error, e.ToString());
        }
        else
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }
    }
}

/// <summary>An event with one argument (a new value).</summary>
public class UiEvent<T> : ICloneableState
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener after the others; one added twice runs twice.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes a listener (the last one added, when added twice).</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener with the value.</summary>
    public void Invoke(T value)
    {
        var snapshot = _listeners.Begin();
        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                try
                {
                    snapshot[i](value);
                }
                catch (Exception e)
                {
                    UiEvent.Report(e);
                }
            }
        }
        finally
        {
            _listeners.End();
        }
    }

    /// <inheritdoc/>
    public virtual object CloneState() => new UiEvent<T>();
}

/// <summary>Listeners with copy-on-write while an invocation runs, so steady calls allocate nothing.</summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private List<T> _items = [];
    private int _invoking;
    private bool _shared;

    public int Count => _items.Count;

    public void Add(T item)
    {
        Detach();
        _items.Add(item);
    }

    public void Remove(T item)
    {
        Detach();
        var i = _items.LastIndexOf(item);
        if (i >= 0)
        {
            _items.RemoveAt(i);
        }
    }

    public void Clear()
    {
        Detach();
        _items.Clear();
    }

    public List<T> Begin()
    {
        _invoking++;
        _shared = true;
        return _items;
    }

    public void End()
    {
        if (--_invoking == 0)
        {
            _shared = false;
        }
    }

    private void Detach()
    {
        if (_shared)
        {
            // The running invocation keeps the old list; later changes edit the copy freely.
            _items = [.. _items];
            _shared = false;
        }
    }
}
