/*
 * Keeps component callbacks in step with the activeness of their objects, and takes objects and
 * components down again. A sync compares a component's flags with the wanted state and calls only
 * what differs, so syncing twice does no harm. First activations wait in a queue for
 * RunPendingStarts, and only after that does a component enter the three callback lists.
 * Destruction has two stages: QueueDestroy marks and silences the target at once, and
 * ProcessDestroys later runs its last callbacks. While a SuspendScope is open, syncs are only
 * noted for Resume.
 */
namespace Fernhaul.Engine;

/// <summary>
/// Drives each component's callbacks from the state of its object: creation, enabling,
/// disabling, the deferred first activation, and destruction. Every change of an object's
/// activeness, a component's switch, or the hierarchy ends in a call to one of the Sync methods,
/// which brings the callbacks in line with the new state at once.
/// </summary>
internal sealed class Lifecycle(Runtime runtime)
{
    internal readonly CallbackList Frame = new(static c => ref c._frameSlot);
    internal readonly CallbackList LateFrame = new(static c => ref c._lateSlot);
    internal readonly CallbackList PhysicsStep = new(static c => ref c._physicsSlot);

    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<GameObject> _pendingSync = new();
    /// <summary>
    /// Counts open scopes, so suspensions nest: with two open, the first Dispose goes from 2 to 1
    /// and syncs nothing, the second reaches 0 and syncs what is pending. Each scope must be
    /// disposed exactly once.
    /// </summary>
    private int _suspended;

    public bool IsSuspended => _suspended > 0;

    /// <summary>While suspended, objects and components are built without callbacks (scene building, cloning).</summary>
    public SuspendScope Suspend()
    {
        _suspended++;
        return new SuspendScope(this);
    }

    public readonly struct SuspendScope(Lifecycle owner) : IDisposable
    {
        public void Dispose() => owner.Resume();
    }

    private void Resume()
    {
        if (--_suspended > 0) return;
        if (_pendingSync.Count == 0) return;
        // Copied and cleared first, because callbacks run by the loop below may open a scope and
        // queue objects again.
        var pending = _pendingSync.ToArray();
        _pendingSync.Clear();
        var seen = new HashSet<GameObject>();
        foreach (var go in pending)
            if (seen.Add(go)) SyncSubtree(go);
    }

    /// <summary>Drops objects queued while suspended; the caller syncs them in its own order.</summary>
    internal void ForgetPending() => _pendingSync.Clear();

    public void SyncSubtree(GameObject go)
    {
        if (go.IsGone) return;
        if (_suspended > 0) { _pendingSync.Add(go); return; }
        SyncRecursive(go);
    }

    /// <summary>
    /// Syncs an object before its children. The children are walked as a copy, since callbacks may
    /// change the hierarchy, and one destroyed meanwhile is skipped by the IsGone check.
    /// </summary>
    private void SyncRecursive(GameObject go)
    {
        if (go.IsGone) return;
        var comps = go.Components;
        if (comps.Count > 1)
        {
            // Callbacks may add or remove components: walk a copy.
            var snapshot = comps.Count <= 8 ? comps.ToArray() : [.. comps];
            foreach (var c in snapshot) SyncCore(c);
        }
        var children = go.Transform.ChildrenRaw;
        if (children.Count == 0) return;
        foreach (var child in children.ToArray()) SyncRecursive(child.GameObject);
    }

    public void SyncComponent(Component c)
    {
        if (_suspended > 0) { _pendingSync.Add(c.GameObject); return; }
        SyncCore(c);
    }

    private void SyncCore(Component c)
    {
        if (c.IsGone || c._pendingDestroy || !c.TakesCallbacks) return;
        var go = c.GameObject;
        if (go.IsGone || go._pendingDestroy) return;

        // Creation waits for the object to be active but not for the component's own switch: a
        // disabled component on an active object gets OnCreated without OnEnabled.
        if (!c._created)
        {
            if (!go.ActiveInHierarchy) return;
            // Set before the call, so that a sync triggered from inside OnCreated does not run it
            // a second time.
            c._created = true;
            Invoke(c, static x => x.OnCreated());
            if (c.IsGone || c._pendingDestroy) return;
        }

        var want = c.Enabled && go.ActiveInHierarchy;
        if (want && !c._enabledState)
        {
            c._enabledState = true;
            Invoke(c, static x => x.OnEnabled());
            // OnEnabled may have switched the component off again. The nested sync has then
            // already run OnDisabled, and going on would register or queue a disabled component.
            if (!c._enabledState || c._pendingDestroy) return;
            if (c._started) Register(c);
            else if (!c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
        }
        else if (!want && c._enabledState)
        {
            c._enabledState = false;
            Unregister(c);
            Invoke(c, static x => x.OnDisabled());
            // Switching off only the component leaves its routines running; they stop here when
            // the object itself is inactive.
            if (!go.ActiveInHierarchy) runtime.Routines.StopAll(c);
        }
    }

    /// <summary>Runs pending first activations until none is left.</summary>
    public void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            // A first activation can enable further components. These land in the emptied queue
            // and get their turn in the next round, within the same call.
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                // Cleared even if the component is skipped below, so that one disabled before its
                // turn can be queued again when next enabled.
                c._startQueued = false;
                if (c._started || !c._enabledState || c._pendingDestroy || c.IsGone) continue;
                c._started = true;
                if ((CallbackMasks.For(c.GetType()) & CallbackMask.FirstActivated) != 0)
                    Invoke(c, static x => x.OnFirstActivated());
                if (c._enabledState && !c._pendingDestroy) Register(c);
            }
        }
    }

    public bool HasPendingStarts => _startQueue.Count > 0;

    private void Register(Component c)
    {
        var mask = CallbackMasks.For(c.GetType());
        if ((mask & CallbackMask.Frame) != 0) Frame.Add(c);
        if ((mask & CallbackMask.LateFrame) != 0) LateFrame.Add(c);
        if ((mask & CallbackMask.PhysicsStep) != 0) PhysicsStep.Add(c);
    }

    private void Unregister(Component c)
    {
        Frame.Remove(c);
        LateFrame.Remove(c);
        PhysicsStep.Remove(c);
    }

    /// <summary>
    /// Logs an exception and goes on, so one failing callback does not hold up the rest. Flags set
    /// before the call stay set: a component whose OnCreated threw still counts as created.
    /// </summary>
    internal static void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name} on {c.GameObject.Name}"); }
    }

    // ---- destruction ----------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj)
    {
        // A Transform stands for its whole object. Anything inside a tree that is already queued
        // is marked pending too, so it returns early and is not queued twice.
        switch (obj)
        {
            case GameObject go:
                if (go._pendingDestroy || go.IsGone) return;
                MarkPending(go);
                break;
            case Transform t:
                QueueDestroy(t.GameObject);
                return;
            case Component c:
                if (c._pendingDestroy || c.IsGone) return;
                MarkPending(c);
                break;
        }
        _destroyQueue.Add(obj);
    }

    private void MarkPending(GameObject go)
    {
        go._pendingDestroy = true;
        foreach (var c in go.Components) MarkPending(c);
        foreach (var child in go.Transform.ChildrenRaw) MarkPending(child.GameObject);
    }

    /// <summary>
    /// Cuts the component off from frame and physics callbacks and its routines before the actual
    /// teardown. _enabledState is left as it is, because DisableForTeardown reads it later to
    /// decide whether OnDisabled is due.
    /// </summary>
    private void MarkPending(Component c)
    {
        c._pendingDestroy = true;
        Unregister(c);
        runtime.Routines.StopAll(c);
    }

    /// <summary>Runs the deferred destroys of this frame.</summary>
    public void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch) Teardown(obj);
        }
    }

    /// <summary>
    /// Accepts a target that is already queued as well; its leftover queue entry is later skipped
    /// by the IsGone check in Teardown.
    /// </summary>
    public void DestroyImmediately(EngineObject obj)
    {
        if (obj is Transform t) obj = t.GameObject;
        switch (obj)
        {
            case GameObject go: MarkPending(go); break;
            case Component c: MarkPending(c); break;
        }
        Teardown(obj);
    }

    private void Teardown(EngineObject obj)
    {
        if (obj.IsGone) return;
        switch (obj)
        {
            case GameObject go:
                var parent = go.Transform.ParentRaw;
                if (parent is not null) parent.RemoveChildRaw(go.Transform);
                else go._scene?.RootsRaw.Remove(go);
                TeardownTree([go]);
                break;
            case Component c:
                DisableForTeardown(c);
                if (c._created) Invoke(c, static x => x.OnDestroyed());
                runtime.Scheduler.CancelAll(c);
                c.GameObject.Components.Remove(c);
                c.MarkGone();
                break;
        }
    }

    /// <summary>Disables every component of the trees, then destroys them, then marks everything gone.</summary>
    internal void TeardownTree(IReadOnlyList<GameObject> roots)
    {
        var all = new List<GameObject>();
        foreach (var r in roots) Collect(r, all);
        // Separate passes let callbacks still reach the other components before this method marks
        // any of them gone. For objects A and B the order is A disabled, B disabled, A destroyed,
        // B destroyed, then both gone. Component lists are copied because callbacks may change
        // them.
        foreach (var go in all)
        {
            go._pendingDestroy = true;
            foreach (var c in go.Components.ToArray())
            {
                c._pendingDestroy = true;
                Unregister(c);
                runtime.Routines.StopAll(c);
                DisableForTeardown(c);
            }
        }
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
            {
                if (c._created && !c.IsGone) Invoke(c, static x => x.OnDestroyed());
                runtime.Scheduler.CancelAll(c);
            }
        foreach (var go in all)
        {
            foreach (var c in go.Components) c.MarkGone();
            go.MarkGone();
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildrenRaw) Collect(child.GameObject, into);
    }

    private static void DisableForTeardown(Component c)
    {
        if (!c._enabledState) return;
        c._enabledState = false;
        Invoke(c, static x => x.OnDisabled());
    }

    /// <summary>Calls the application-quit callback on every live created component.</summary>
    public void Quit(IEnumerable<GameObject> roots)
    {
        // Gathered before the first callback runs. Disabled components are called too, since only
        // creation is tested.
        var all = new List<GameObject>();
        foreach (var r in roots) Collect(r, all);
        foreach (var go in all)
            foreach (var c in go.Components.ToArray())
                if (c._created && !c.IsGone && c.TakesCallbacks) Invoke(c, static x => x.OnAppQuitting());
    }
}
