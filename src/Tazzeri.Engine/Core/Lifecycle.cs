/*
 * Moves behaviours through their hooks and carries out destruction. Refresh compares what a
 * behaviour should be with its IsLive flag and runs the hooks for the difference; adding a
 * component, changing activity and reparenting all lead to it. A newly live behaviour waits in the
 * pending list until RunPendingStarts starts it, and only then joins the per-frame lists. Destroy
 * requests collect in queues that EndOfFrame empties, while DestroyNow acts at once, and both end
 * in Detach. Hooks can call back into this class, so flags are set before the hook they guard.
 */
namespace Tazzeri.Engine;

/// <summary>Drives the hooks of behaviours: creation, enabling, start, per-frame lists, disabling, destruction.</summary>
internal sealed class Lifecycle
{
    private static readonly Action<Behaviour> CallFrame = static b => b.OnFrame();
    private static readonly Action<Behaviour> CallLateFrame = static b => b.OnLateFrame();
    private static readonly Action<Behaviour> CallFixed = static b => b.OnFixedStep();

    private readonly World _world;
    private readonly HookList _frame = new(static b => b.FrameIndex, static (b, i) => b.FrameIndex = i);
    private readonly HookList _lateFrame = new(static b => b.LateFrameIndex, static (b, i) => b.LateFrameIndex = i);
    private readonly HookList _fixed = new(static b => b.FixedIndex, static (b, i) => b.FixedIndex = i);
    // Room up front for what one frame of a busy scene starts, destroys and switches (an object with many
    // components shown again, a burst of effects), so play does not grow them.
    private const int FrameRoom = 64;
    private readonly List<Behaviour> _pendingStart = new(FrameRoom);
    private readonly List<Behaviour> _startBatch = new(FrameRoom);
    private readonly List<GameObject> _destroyQueue = new(FrameRoom);
    private readonly List<Component> _componentDestroyQueue = new(FrameRoom);
    private readonly List<(float Due, long Seq, object Target)> _timedDestroys = new(FrameRoom);
    private readonly List<Component> _scratch = new(FrameRoom);
    private long _destroySeq;

    public Lifecycle(World world) => _world = world;

    public int FrameHookCount => _frame.Count;

    public void OnComponentAdded(Component component)
    {
        if (component is Behaviour b)
        {
            b.Hooks = HookInspector.For(b.GetType());
            // Only ever adds flags, which is enough here; taking a component away needs
            // RecountHooks, since another behaviour may still hold the same flag.
            b.GameObject.HookSummary |= b.Hooks;
            Refresh(b);
        }
    }

    /// <summary>Brings one behaviour's live state in line with its enabled flag and its object's activity.</summary>
    public void Refresh(Behaviour b)
    {
        var go = b.GameObject;
        if (!b.Created && go.ActiveInHierarchy && !b.IsDestroyed && !go.IsDestroyed)
        {
            // Set before the hook so that a nested Refresh from inside OnCreated does not create
            // the behaviour again.
            b.Created = true;
            Guard(b, static x => x.OnCreated());
        }

        // Worked out after OnCreated, so a behaviour that turned itself off there stays not live
        // and gets neither OnEnabled nor OnDisabled.
        var shouldLive = b.Enabled && go.ActiveInHierarchy && !b.IsDestroyed && !go.IsDestroyed;
        if (shouldLive == b.IsLive)
        {
            return;
        }

        if (shouldLive)
        {
            b.IsLive = true;
            // OnStart runs once in a behaviour's life, so one that is enabled again goes straight
            // back to the per-frame lists.
            if (b.Started)
            {
                AddToLists(b);
            }
            else if (!b.PendingStart)
            {
                b.PendingStart = true;
                _pendingStart.Add(b);
            }

            Guard(b, static x => x.OnEnabled());
        }
        else
        {
            b.IsLive = false;
            RemoveFromLists(b);
            // Routines are stopped, not paused: nothing here resumes them when the behaviour is
            // live again.
            b.Routines?.StopAll();
            Guard(b, static x => x.OnDisabled());
        }
    }

    /// <summary>Recomputes activity below an object whose own flag or parent changed.</summary>
    public void RefreshHierarchy(GameObject go)
    {
        var parent = go.Transform.Parent;
        var active = go.ActiveSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        SetActiveInHierarchy(go, active);
    }

    public void OnParentChanged(GameObject go)
    {
        _world.Scenes.OnParentChanged(go);
        RefreshHierarchy(go);
    }

    private void SetActiveInHierarchy(GameObject go, bool active)
    {
        if (go.ActiveInHierarchy != active)
        {
            go.ActiveInHierarchy = active;
            var list = go.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is Behaviour b && !b.IsDestroyed)
                {
                    Refresh(b);
                }

                // The hooks run by Refresh may have switched or destroyed this object, so the rest
                // of this walk would apply an outdated value.
                if (go.ActiveInHierarchy != active || go.IsDestroyed)
                {
                    return; // a hook changed the object again; that change did its own walk
                }
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child with its own flag off stays inactive under an active parent, and so does all
            // below it. Objects whose value is unchanged run no hooks, but the walk still goes on
            // to their children.
            SetActiveInHierarchy(child, active && child.ActiveSelf);
        }
    }

    public void RunPendingStarts()
    {
        // Behaviours that become live during OnStart land in the emptied pending list, not in the
        // batch being enumerated, and this loop starts them in the same call.
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                b.PendingStart = false;
                if (!b.IsLive || b.Started)
                {
                    if (!b.Started && !b.IsDestroyed)
                    {
                        continue; // starts when it is next live
                    }

                    continue;
                }

                b.Started = true;
                Guard(b, static x => x.OnStart());
                // OnStart may have disabled or destroyed the behaviour. If it was switched off and
                // on again instead, Refresh has already listed it, and HookList.Add ignores the
                // repeat.
                if (b.IsLive)
                {
                    AddToLists(b);
                }
            }

            _startBatch.Clear();
        }
    }

    public void RunFrameHooks() => _frame.Walk(CallFrame, _world.Log, _world.AllocationProbe);

    public void RunLateFrameHooks() => _lateFrame.Walk(CallLateFrame, _world.Log, _world.AllocationProbe);

    public void RunFixedHooks() => _fixed.Walk(CallFixed, _world.Log, _world.AllocationProbe);

    private void AddToLists(Behaviour b)
    {
        if ((b.Hooks & HookFlags.Frame) != 0) _frame.Add(b);
        if ((b.Hooks & HookFlags.LateFrame) != 0) _lateFrame.Add(b);
        if ((b.Hooks & HookFlags.FixedStep) != 0) _fixed.Add(b);
    }

    private void RemoveFromLists(Behaviour b)
    {
        _frame.Remove(b);
        _lateFrame.Remove(b);
        _fixed.Remove(b);
    }

    public void QueueDestroy(GameObject go, float delay)
    {
        if (delay > 0f)
        {
            // Due is a point on the world's clock: at time 10 with a delay of 2.5, the entry falls
            // due once EndOfFrame is given 12.5 or more.
            _timedDestroys.Add((_world.Time.Time + delay, _destroySeq++, go));
            return;
        }

        if (!go.DestroyQueued)
        {
            go.DestroyQueued = true;
            _destroyQueue.Add(go);
        }
    }

    public void QueueDestroy(Component component, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroys.Add((_world.Time.Time + delay, _destroySeq++, component));
            return;
        }

        // There is no queued flag for components; a duplicate entry is dropped later by the
        // IsDestroyed check in DestroyComponentNow.
        _componentDestroyQueue.Add(component);
    }

    public void EndOfFrame(float now)
    {
        if (_timedDestroys.Count > 0)
        {
            for (var i = 0; i < _timedDestroys.Count; i++)
            {
                var (due, _, target) = _timedDestroys[i];
                if (due <= now)
                {
                    // Removal shifts the next entry into this index, so i steps back to avoid
                    // skipping it.
                    _timedDestroys.RemoveAt(i--);
                    if (target is GameObject go) QueueDestroy(go, 0f);
                    else QueueDestroy((Component)target, 0f);
                }
            }
        }

        // Destruction hooks may queue more. The index loops reach entries added to the list they
        // are walking, and this outer loop catches components queued while objects were being
        // destroyed.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            for (var i = 0; i < _componentDestroyQueue.Count; i++)
            {
                DestroyComponentNow(_componentDestroyQueue[i]);
            }

            _componentDestroyQueue.Clear();
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                DestroyNow(_destroyQueue[i]);
            }

            _destroyQueue.Clear();
        }
    }

    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Disable the whole hierarchy first, then destroy from the leaves up.
        go.DestroyQueued = true;
        // With the whole tree flagged, an undelayed QueueDestroy from a hook for any object in it
        // does nothing.
        MarkDestroying(go);
        // Every live behaviour in the tree gets OnDisabled, parents first, before the first
        // OnDestroyed runs. ActiveSelf is left as it was.
        SetActiveInHierarchy(go, false);
        DestroyTree(go);
        go.Transform.Parent?.RemoveChildForDestroy(go.Transform);
        _world.Scenes.RemoveRoot(go);
    }

    private static void MarkDestroying(GameObject go)
    {
        go.DestroyQueued = true;
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroying(children[i].GameObject);
        }
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.Transform.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyTree(children[i].GameObject);
        }

        _scratch.Clear();
        // Detach runs hooks that can change the component list, so the loop works on a copy.
        _scratch.AddRange(go.ComponentList);
        foreach (var c in _scratch)
        {
            Detach(c);
        }

        _scratch.Clear();
        go.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed || component.GameObject.IsDestroyed)
        {
            return;
        }

        Detach(component);
        component.GameObject.ComponentList.Remove(component);
        // Rebuilt from what is left, so the summary drops flags that only the removed behaviour
        // had.
        component.GameObject.RecountHooks();
    }

    private void Detach(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            // True when a single component is removed from an active object; in DestroyNow the
            // earlier deactivation has normally done this part.
            if (b.IsLive)
            {
                b.IsLive = false;
                RemoveFromLists(b);
                b.Routines?.StopAll();
                Guard(b, static x => x.OnDisabled());
            }

            PendingCalls.CancelAll(b);
            b.Routines?.StopAll();
            // Set before OnDestroyed, so inside that hook the behaviour already counts as gone and
            // a repeated destroy request returns early.
            c.IsDestroyed = true;
            // A behaviour whose object was never active had no OnCreated, so it gets no
            // OnDestroyed either.
            if (b.Created)
            {
                Guard(b, static x => x.OnDestroyed());
            }
        }
        else
        {
            c.IsDestroyed = true;
        }

        c.OnDetached();
    }

    /// <summary>
    /// A hook that throws is logged and the caller carries on, so one faulty behaviour does not
    /// leave a refresh, start batch or destroy walk half done.
    /// </summary>
    private void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            _world.Log.Write(LogLevel.Error, e.ToString());
        }
    }
}
