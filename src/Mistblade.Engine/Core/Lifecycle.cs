// Lifecycle: decides when each component is created, activated, started, ticked and destroyed, and keeps the
// per-phase lists of components that override a callback. Removal leaves a hole that is swept after the pass,
// so order stays the order of activation and a callback may add or remove components safely.
namespace Mistblade.Engine.Core;

/// <summary>
/// Moves components through their states by comparing the flags on each one with its object and
/// scene, and runs the passes over those that are live. RefreshHierarchy recomputes active flags
/// down a tree and hands the components to Refresh, which creates, activates or deactivates them.
/// Activation enters a component in the ScheduleLists and, if it overrides OnFirstTick and has not
/// started, in the pending queue. The passes do not look at Started, so RunPendingStarts must run
/// before them for OnFirstTick to come ahead of OnTick. An exception from a callback is logged and
/// the pass or state change goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    internal readonly ScheduleList Tick = new(ScheduleList.Kind.Tick);
    internal readonly ScheduleList Physics = new(ScheduleList.Kind.Physics);
    internal readonly ScheduleList Late = new(ScheduleList.Kind.Late);
    private readonly List<Component> _pendingStart = new();
    /// <summary>
    /// Mirrors the queue so that a component waits in it once, however often it is switched off and
    /// on before its first tick.
    /// </summary>
    private readonly HashSet<Component> _pendingStartSet = new(ReferenceEqualityComparer.Instance);

    public Lifecycle(World world) => _world = world;

    /// <summary>Brings one component's state in line with its object, its scene and its enabled flag.</summary>
    public void Refresh(Component c)
    {
        if (c.Destroyed) return;
        var o = c.SceneObject;
        bool running = !o.IsTemplate && o.Scene is { IsRunning: true } && o.ActiveInHierarchy;
        if (!running)
        {
            if (c.Live) Deactivate(c, objectWentInactive: true);
            return;
        }
        if (!c.Created)
        {
            // Set before the call, so a Refresh made from inside OnCreated does not create the
            // component a second time.
            c.Created = true;
            if ((c.TypeInfo.Overrides & Callbacks.Created) != 0) Call(c, nameof(Component.OnCreated), static x => x.OnCreated());
            // OnCreated may have deactivated or destroyed its own object.
            if (c.Destroyed || !o.ActiveInHierarchy || o.Scene is not { IsRunning: true }) return;
        }
        bool live = c.Enabled;
        if (live && !c.Live)
        {
            // Live and the schedule are updated before OnActivated runs, so a callback that
            // disables its own component finds a consistent state to undo.
            c.Live = true;
            Schedule(c);
            if ((c.TypeInfo.Overrides & Callbacks.Activated) != 0) Call(c, nameof(Component.OnActivated), static x => x.OnActivated());
            // Live is tested again because OnActivated may have switched the component off.
            // Without an OnFirstTick override there is nothing to wait for, so it counts as
            // started at once.
            if (!c.Started && c.Live)
            {
                if ((c.TypeInfo.Overrides & Callbacks.FirstTick) == 0) c.Started = true;
                else if (_pendingStartSet.Add(c)) _pendingStart.Add(c);
            }
        }
        else if (!live && c.Live)
        {
            Deactivate(c, objectWentInactive: false);
        }
    }

    /// <summary>Recomputes the active-in-hierarchy flags below <paramref name="root"/> and refreshes their components.</summary>
    public void RefreshHierarchy(SceneObject root)
    {
        // Starts from the parent's cached flag, which must already be current; a root without a
        // parent counts as having an active one.
        var parent = root.Transform.Parent?.SceneObject;
        bool parentActive = parent == null || parent.ActiveInHierarchyCached;
        RefreshRecursive(root, parentActive);
    }

    private void RefreshRecursive(SceneObject o, bool parentActive)
    {
        if (o.IsDestroyed) return;
        // An object is active only if its whole chain is: under an inactive parent, a child with
        // ActiveSelf true still gets false and passes that on to its own children.
        o.ActiveInHierarchyCached = parentActive && o.ActiveSelf;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (i >= children.Count) break; // a callback may have re-parented a child
            RefreshRecursive(children[i].SceneObject, o.ActiveInHierarchyCached);
        }
    }

    private void Deactivate(Component c, bool objectWentInactive)
    {
        c.Live = false;
        Unschedule(c);
        if ((c.TypeInfo.Overrides & Callbacks.Deactivated) != 0) Call(c, nameof(Component.OnDeactivated), static x => x.OnDeactivated());
        // Disabling only the component leaves its sequences running; they stop when the object
        // goes inactive or the component is destroyed.
        if (objectWentInactive || c.Destroyed) c.StopAllSequences();
    }

    private void Schedule(Component c)
    {
        var f = c.TypeInfo.Overrides;
        if ((f & Callbacks.Tick) != 0) Tick.Add(c);
        if ((f & Callbacks.PhysicsStep) != 0) Physics.Add(c);
        if ((f & Callbacks.LateTick) != 0) Late.Add(c);
    }

    private void Unschedule(Component c)
    {
        Tick.Remove(c);
        Physics.Remove(c);
        Late.Remove(c);
    }

    /// <summary>Runs the first tick of every component that became live since the last call (including ones made meanwhile).</summary>
    public void RunPendingStarts()
    {
        // Count is read on every turn, so components queued by an OnFirstTick are started in this
        // same call.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Leaves the set before the checks, so a component skipped here for not being live can
            // queue again when it is next activated.
            _pendingStartSet.Remove(c);
            if (c.Started || !c.Live || c.Destroyed) continue;
            c.Started = true;
            Call(c, nameof(Component.OnFirstTick), static x => x.OnFirstTick());
        }
        _pendingStart.Clear();
    }

    public void RunTick() => Run(Tick, nameof(Component.OnTick));
    public void RunPhysicsStep() => Run(Physics, nameof(Component.OnPhysicsStep));
    public void RunLateTick() => Run(Late, nameof(Component.OnLateTick));

    private void Run(ScheduleList list, string callback)
    {
        // The count is fixed at the start: a component scheduled during the pass lands at or
        // beyond it and first runs in the next pass.
        int count = list.Count;
        var items = list.Items;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            try
            {
                switch (list.Which)
                {
                    case ScheduleList.Kind.Tick: c.OnTick(); break;
                    case ScheduleList.Kind.Physics: c.OnPhysicsStep(); break;
                    default: c.OnLateTick(); break;
                }
            }
            catch (Exception e)
            {
                _world.Log.Exception($"{c.Name}: {c.GetType().Name}.{callback}", e);
            }
            items = list.Items; // the array may have grown during the call
        }
        list.Sweep();
    }

    /// <summary>Calls one lifecycle method, catching and logging what it throws.</summary>
    internal void Call(Component c, string callback, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { _world.Log.Exception($"{c.Name}: {c.GetType().Name}.{callback}", e); }
    }

    // ---- destruction ----

    /// <summary>Destroys an object and everything below it now: deactivation, then destroyed callbacks, children first.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // The whole tree is deactivated before anything is destroyed. For A with child B the order
        // is OnDeactivated on A, then B, then OnDestroyed on B, then A.
        DeactivateTree(o);
        DestroyTree(o);
        o.Transform.DetachForDestroy();
        o.Scene?.RemoveRoot(o);
    }

    private void DeactivateTree(SceneObject o)
    {
        o.ActiveInHierarchyCached = false;
        foreach (var c in o.Components)
            if (c.Live) Deactivate(c, objectWentInactive: true);
        foreach (var child in o.Transform.Children) DeactivateTree(child.SceneObject);
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform.Children) DestroyTree(child.SceneObject);
        foreach (var c in o.Components) DestroyComponentState(c);
        o.IsDestroyed = true;
    }

    private void DestroyComponentState(Component c)
    {
        if (c.Destroyed) return;
        c.StopAllSequences();
        bool wasCreated = c.Created;
        // Marked before the callback, so destroying the component again from OnDestroyed returns
        // early. A component that was never created gets no OnDestroyed.
        c.Destroyed = true;
        // The queue entry itself stays in _pendingStart; RunPendingStarts skips it because
        // Destroyed is set.
        _pendingStartSet.Remove(c);
        if (wasCreated && (c.TypeInfo.Overrides & Callbacks.Destroyed) != 0)
            Call(c, nameof(Component.OnDestroyed), static x => x.OnDestroyed());
    }

    public void DestroyNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live) Deactivate(c, objectWentInactive: true);
        DestroyComponentState(c);
        c.SceneObject.RemoveComponentInternal(c);
    }
}

/// <summary>A list of live components for one phase; removals leave holes swept after the pass.</summary>
internal sealed class ScheduleList
{
    public enum Kind { Tick, Physics, Late }

    public readonly Kind Which;
    public Component?[] Items = new Component?[64];
    /// <summary>
    /// Slots in use, holes included, so it can exceed the number of live components until the next
    /// Sweep.
    /// </summary>
    public int Count;
    private int _holes;

    public ScheduleList(Kind which) => Which = which;

    /// <summary>
    /// Returns a reference to the index stored on the component for this phase, which lets Remove
    /// find its entry without a search. A negative index means not listed.
    /// </summary>
    private ref int Slot(Component c)
    {
        switch (Which)
        {
            case Kind.Tick: return ref c.TickSlot;
            case Kind.Physics: return ref c.PhysicsSlot;
            default: return ref c.LateSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = c;
        slot = Count++;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        Items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>
    /// Closes the holes in order and rewrites the stored indices: A, null, C becomes A, C, with C's
    /// slot going from 2 to 1 and Count from 3 to 2. Entries move, so it must not run while a pass
    /// is walking the list.
    /// </summary>
    public void Sweep()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = Items[r];
            if (c == null) continue;
            Items[w] = c;
            Slot(c) = w;
            w++;
        }
        // Clears the leftover tail, so the array does not keep references to components that have
        // moved or gone.
        for (int i = w; i < Count; i++) Items[i] = null;
        Count = w;
        _holes = 0;
    }
}
