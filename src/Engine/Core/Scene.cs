/*
 * Drives components through their life with a few flags on each one: Created, EnabledCalled,
 * QueuedForStart and Started. AddComponent and Propagate lead to EnsureCreated and CallEnable,
 * which put a component into the pending list and the start queue. RunStart moves pending ones
 * into the sorted per-frame lists and calls OnStart, without which the Run loops skip a component.
 * Destroy only queues; EndOfFrame carries it out and then removes dead entries, so lists are not
 * shortened while a phase loops over them. Callbacks may re-enter nearly every method here, which
 * is why flags are set before a callback and lists are copied before a loop.
 */
using System.Collections;

namespace Ropefall.Engine;

/// <summary>
/// Owns every object and component of one runtime: creation, activation, destruction, cloning,
/// queries, and the per-phase component calls the frame loop makes. Components created during
/// a frame join the per-frame lists at the next phase boundary, so no loop sees a half-built list.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _objects = [];
    /// <summary>
    /// In order of Sequence, which gives the queries their creation order. It also holds components
    /// not yet created, and destroyed ones until EndOfFrame.
    /// </summary>
    private readonly List<Component> _components = [];
    private readonly ComponentList _update = new();
    private readonly ComponentList _lateUpdate = new();
    private readonly ComponentList _fixedUpdate = new();
    /// <summary>
    /// Created components not yet in the per-frame lists; EnsureCreated fills it and CommitPending
    /// empties it.
    /// </summary>
    private readonly List<Component> _pending = [];
    /// <summary>
    /// Two lists that RunStart swaps, so a component enabled by an OnStart joins the other list and
    /// not the one being looped over.
    /// </summary>
    private List<Component> _startQueue = [];
    private List<Component> _startQueueSpare = [];
    private readonly List<EngineObject> _destroyQueue = [];
    /// <summary>
    /// A pool rather than one shared list, because a callback inside Propagate can start another
    /// Propagate.
    /// </summary>
    private readonly Stack<List<Component>> _listPool = new();
    /// <summary>
    /// Shared by AddComponent and cloning; breaks ties between equal execution orders in
    /// ComponentList.
    /// </summary>
    private long _sequence;
    private bool _objectsDirty;

    internal Scene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Root objects in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Objects scheduled for destruction at the end of this frame.</summary>
    public int PendingDestroyCount => _destroyQueue.Count;

    // ---- objects and components ----

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, template: false, parent);
        return o;
    }

    internal void RegisterObject(SceneObject o) => _objects.Add(o);

    /// <summary>
    /// On an active object OnCreate and OnEnable run before this returns. On an inactive one they
    /// wait until Propagate activates it.
    /// </summary>
    internal Component AddComponent(SceneObject owner, Component component)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed '{owner.Name}'.");
        component.Attach(owner);
        component.TypeInfo = ComponentTypeInfo.For(component.GetType());
        component.Sequence = ++_sequence;
        owner.ComponentsList.Add(component);
        _components.Add(component);
        if (owner.ActiveCached)
        {
            EnsureCreated(component);
            CallEnable(component);
        }
        return component;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before creation only the flag changes; CallEnable reads it when the object first becomes
        // active.
        if (!c.Created) return;
        if (c.Enabled) CallEnable(c);
        else CallDisable(c);
    }

    /// <summary>
    /// Does not look at Enabled: a disabled component on an active object still gets OnCreate, but
    /// no OnEnable.
    /// </summary>
    private void EnsureCreated(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        // Set before the callback, so a re-entrant call cannot create it twice. If OnCreate
        // throws, the component still counts as created and is not tried again.
        c.Created = true;
        _pending.Add(c);
        try { c.InvokeCreate(); }
        catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnCreate on '{c.Name}'"); }
    }

    private void CallEnable(Component c)
    {
        if (c.EnabledCalled || !c.IsActiveAndEnabled) return;
        c.EnabledCalled = true;
        try { c.InvokeEnable(); }
        catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnEnable on '{c.Name}'"); }
        // Queued even if OnEnable has just switched the component off, because RunStart checks the
        // state again.
        if (!c.Started && !c.QueuedForStart)
        {
            c.QueuedForStart = true;
            _startQueue.Add(c);
        }
    }

    private void CallDisable(Component c)
    {
        // Acts only after a matching CallEnable, which keeps OnEnable and OnDisable in pairs
        // however many paths lead here. Enabled is not tested, since it may already be false.
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.InvokeDisable(); }
        catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnDisable on '{c.Name}'"); }
    }

    internal void RefreshActivation(SceneObject obj, bool wasActive)
    {
        if (obj.IsDestroyed) return;
        // A root has no parent to follow and counts as having an active one.
        bool parentActive = obj.Transform.Parent is not { } p || p.Object.ActiveCached;
        bool now = parentActive && obj.ActiveSelf && !obj.IsTemplateRoot && !obj.Destroying;
        // Both the caller's earlier state and the cached one must match to skip the work. If only
        // wasActive differs, the callbacks still have to run.
        if (now == wasActive && now == obj.ActiveCached) return;
        Propagate(obj, now);
    }

    /// <summary>
    /// Changes the active state of <paramref name="obj"/> and of the descendants that follow it.
    /// Every changed object gets its new state first, then the callbacks run object by object in
    /// hierarchy order, so a component being created already sees its children as active.
    /// </summary>
    private void Propagate(SceneObject obj, bool active)
    {
        var changed = new List<SceneObject>();
        // Collected before any state is written, because the search compares each child's old
        // ActiveCached with its new one.
        CollectChanges(obj, active, changed);
        foreach (SceneObject o in changed) o.ActiveCached = active;

        List<Component> comps = RentList();
        // Components created here are passed over by EnsureCreated in the loop below, which then
        // only enables them.
        if (active) CreateEarlyOnes(changed, comps);
        foreach (SceneObject o in changed)
        {
            if (o.IsDestroyed || o.ActiveCached != active) continue; // a callback changed it meanwhile
            comps.Clear();
            // A copy, since callbacks may add or remove components. One added meanwhile to an
            // active object is created and enabled by AddComponent itself.
            comps.AddRange(o.ComponentsList);
            foreach (Component c in comps)
            {
                if (c.IsDestroyed) continue;
                if (active)
                {
                    if (!o.ActiveCached) break; // a callback deactivated it again
                    EnsureCreated(c);
                    CallEnable(c);
                }
                else
                {
                    CallDisable(c);
                    // Deactivating the object ends its routines; merely disabling the component
                    // goes through OnComponentEnabledChanged and leaves them running.
                    if (c.RoutineCount > 0) Runtime.Routines.StopAll(c);
                }
            }
        }
        ReturnList(comps);
    }

    /// <summary>
    /// Lists the object and the descendants whose state changes, parents first. Activating A with
    /// children B (ActiveSelf true) and C (ActiveSelf false, so inactive before and after) gives
    /// [A, B]; nothing below C is visited.
    /// </summary>
    private static void CollectChanges(SceneObject obj, bool active, List<SceneObject> changed)
    {
        changed.Add(obj);
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).Object;
            bool childActive = active && child.ActiveSelf && !child.Destroying && !child.IsDestroyed;
            if (child.ActiveCached != childActive) CollectChanges(child, childActive, changed);
        }
    }

    // ---- destruction ----

    /// <summary>Destroys the object or component at the end of this frame.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        // A transform stands for its object, so queueing both adds one entry.
        if (target is Transform t) target = t.Object;
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    /// <summary>Destroys the object (with its children) or component now, with its callbacks.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case Transform t:
                DestroyObject(t.Object);
                break;
            case SceneObject o:
                DestroyObject(o);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>
    /// The component is marked destroyed only after its callbacks, so OnDisable and OnDestroyed can
    /// still use it. One that was never created gets no OnDestroyed.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        CallDisable(c);
        if (c.Created)
        {
            try { c.InvokeDestroyed(); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnDestroyed on '{c.Name}'"); }
        }
        if (c.RoutineCount > 0) Runtime.Routines.StopAll(c);
        c.MarkDestroyed();
        c.Owner.ComponentsList.Remove(c);
        MarkListsDirty();
    }

    private void DestroyObject(SceneObject root)
    {
        // Destroying stops a callback from starting the same destruction again before the objects
        // are marked destroyed.
        if (root.IsDestroyed || root.Destroying) return;
        var subtree = new List<SceneObject>();
        Collect(root, subtree);
        // The whole subtree is flagged before any callback, so none of it can be activated again:
        // RefreshActivation and CollectChanges both test the flag.
        foreach (SceneObject o in subtree) o.Destroying = true;

        // A full pass of OnDisable comes first, so OnDestroyed runs when the components of the
        // subtree have all been disabled.
        foreach (SceneObject o in subtree)
        {
            foreach (Component c in o.ComponentsList.ToArray()) CallDisable(c);
            o.ActiveCached = false;
        }
        foreach (SceneObject o in subtree)
        {
            foreach (Component c in o.ComponentsList.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c.Created)
                {
                    try { c.InvokeDestroyed(); }
                    catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnDestroyed on '{c.Name}'"); }
                }
                if (c.RoutineCount > 0) Runtime.Routines.StopAll(c);
                c.MarkDestroyed();
            }
        }
        // Only the root is detached; the descendants stay linked to it and are marked below.
        root.Transform.DetachForDestroy();
        // Objects are marked after all callbacks, so an OnDestroyed still sees its owner and the
        // rest of the subtree's objects as existing.
        foreach (SceneObject o in subtree)
        {
            o.MarkDestroyed();
            o.Transform.MarkDestroyed();
        }
        MarkListsDirty();
        _objectsDirty = true;
    }

    /// <summary>
    /// Takes inactive children too, unlike CollectChanges, as destruction must reach them all.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Object, into);
    }

    /// <summary>
    /// Removes nothing itself; the entries stay until EndOfFrame, so a running phase keeps its
    /// indexes.
    /// </summary>
    private void MarkListsDirty()
    {
        _update.MarkRemoved();
        _lateUpdate.MarkRemoved();
        _fixedUpdate.MarkRemoved();
        _objectsDirty = true;
    }

    // ---- roots ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        // The index applies to the list after removal. With three roots, index 5 is clamped to 2,
        // the end of the remaining two; a negative index becomes 0.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    // ---- frame phases (called by the runtime) ----

    /// <summary>Moves components created since the last boundary into the per-frame lists.</summary>
    internal void CommitPending()
    {
        if (_pending.Count == 0) return;
        // EnsureCreated adds a component once, so it enters each list once, even while disabled.
        // Adding during a phase would break its loop: an entry inserted before the current index
        // shifts the current component along and runs it twice.
        foreach (Component c in _pending)
        {
            if (c.IsDestroyed) continue;
            ComponentTypeInfo info = c.TypeInfo;
            if (info.HasUpdate) _update.Add(c);
            if (info.HasLateUpdate) _lateUpdate.Add(c);
            if (info.HasFixedUpdate) _fixedUpdate.Add(c);
        }
        _pending.Clear();
    }

    internal void RunFixedUpdate()
    {
        for (int i = 0; i < _fixedUpdate.Count; i++)
        {
            Component? c = _fixedUpdate[i];
            // Tested at each turn, so a component that an earlier one disabled or destroyed is
            // skipped in the same pass.
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeFixedUpdate(); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnFixedUpdate on '{c.Name}'"); }
        }
    }

    internal void RunStart()
    {
        CommitPending();
        if (_startQueue.Count == 0) return;
        List<Component> queue = _startQueue;
        _startQueue = _startQueueSpare;
        foreach (Component c in queue)
        {
            // Cleared before the test, so that a component skipped here as inactive can be queued
            // by its next CallEnable.
            c.QueuedForStart = false;
            if (c.Started || !c.IsActiveAndEnabled) continue; // requeued when enabled again
            // Set before the call: a component whose OnStart throws still gets its per-frame calls
            // and is not started again.
            c.Started = true;
            try { c.InvokeStart(); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnStart on '{c.Name}'"); }
        }
        queue.Clear();
        _startQueueSpare = queue;
    }

    internal void RunUpdate()
    {
        for (int i = 0; i < _update.Count; i++)
        {
            Component? c = _update[i];
            // Components enabled during this pass are not Started yet, so their first update waits
            // for a RunStart.
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnUpdate on '{c.Name}'"); }
        }
    }

    internal void RunLateUpdate()
    {
        for (int i = 0; i < _lateUpdate.Count; i++)
        {
            Component? c = _lateUpdate[i];
            // The state is read afresh, so a component that disabled itself in OnUpdate gets no
            // late call.
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            try { c.InvokeLateUpdate(); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name}.OnLateUpdate on '{c.Name}'"); }
        }
    }

    /// <summary>Runs the scheduled destructions (and those they schedule), then squeezes the lists.</summary>
    internal void EndOfFrame()
    {
        // An index loop, because callbacks may queue more and the new entries must run too;
        // foreach would throw. Entries destroyed in the meantime return at once.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
        _update.Compact();
        _lateUpdate.Compact();
        _fixedUpdate.Compact();
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _components.RemoveAll(static c => c.IsDestroyed);
            _objectsDirty = false;
        }
    }

    internal void Broadcast(bool pause, bool quit)
    {
        List<Component> comps = RentList();
        // A snapshot, so callbacks may add components; those get no call this time. Quit takes
        // precedence, and pause is then ignored.
        comps.AddRange(_components);
        foreach (Component c in comps)
        {
            if (!c.IsActiveAndEnabled || !c.Created) continue;
            try
            {
                if (quit) c.InvokeApplicationQuit();
                else c.InvokeApplicationPause(pause);
            }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{c.GetType().Name} application callback on '{c.Name}'"); }
        }
        ReturnList(comps);
    }

    private List<Component> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>(8);

    private void ReturnList(List<Component> list)
    {
        // Cleared on return, so the pool keeps no components alive and the next user starts with
        // an empty list.
        list.Clear();
        _listPool.Push(list);
    }
}
