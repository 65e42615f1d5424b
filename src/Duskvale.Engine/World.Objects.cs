/*
 * Takes components and objects through their life in a world, from waking to destruction. New
 * components, clones, activated trees and enabled components all pass through ActivateComponent,
 * which calls Awake once and lets Register add the component to the per-frame lists and queue its
 * Start for RunPendingStarts. Unregister undoes the listing, and destruction goes through it too.
 * Destroy only queues its target; the queue is drained at the end of a frame, or at once outside
 * one. Flags on each component record how far it has come, so repeated calls do nothing more. A
 * deferred batch must be ended before it is flushed.
 */
using System.Numerics;

namespace Duskvale.Engine;

public sealed partial class World
{
    private readonly List<Component> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Due is in seconds of Clock.TimeSinceStartDouble. A waiting target carries no mark, so it can
    /// still be destroyed earlier by another call.
    /// </summary>
    private readonly List<(EngineObject Target, double Due)> _timedDestroy = new();
    private List<Component>? _deferredCreation;
    // Lists of the components one clone made; a stack since an Awake may instantiate again.
    private readonly Stack<List<Component>> _createdLists = new();
    /// <summary>
    /// Number of open BeginDeferredCreation calls; above zero, new components are collected instead
    /// of woken.
    /// </summary>
    private int _deferDepth;
    /// <summary>
    /// True while DestroyPending runs, so a Destroy made by a handler only appends to the queue
    /// being walked.
    /// </summary>
    private bool _destroying;

    /// <summary>Raised for each object just before its destruction takes effect.</summary>
    public event Action<GameObject>? ObjectDestroying;

    // ---- creation -------------------------------------------------------------------------

    internal void AdoptNewObject(GameObject go, Scene? scene)
    {
        (scene ?? SceneManager.SceneForNewObjects).AddRoot(go);
    }

    /// <summary>
    /// Counts the components with trigger calls woken so far: the physics world asks again which
    /// colliders have listeners only after it grew.
    /// </summary>
    internal int TriggerListenersAwoken { get; private set; }

    internal void OnComponentAdded(Component c)
    {
        if (_deferDepth > 0)
        {
            // The flag makes ActivateComponent refuse the component, so activating its object or
            // toggling Enabled cannot wake it before the flush.
            c.CreationPending = true;
            _deferredCreation!.Add(c);
            return;
        }
        ActivateComponent(c);
    }

    /// <summary>Holds back Awake and OnEnable of new components until <see cref="EndDeferredCreation"/> and a flush.</summary>
    internal void BeginDeferredCreation(List<Component> pending)
    {
        // Nested batches join the outermost one, which flushes them all together.
        if (_deferDepth == 0) _deferredCreation = pending;
        _deferDepth++;
    }

    internal void EndDeferredCreation()
    {
        _deferDepth--;
        if (_deferDepth == 0) _deferredCreation = null;
    }

    /// <summary>Every Awake (and OnEnable) of the batch, in creation order; Starts come later in the frame.</summary>
    internal void FlushCreation(List<Component> pending)
    {
        // All flags fall before the first Awake, because an Awake may enable or activate a later
        // member of the batch. That one then wakes right there, and the loop below finds it
        // already done.
        foreach (var c in pending) c.CreationPending = false;
        for (int i = 0; i < pending.Count; i++) ActivateComponent(pending[i]);
        pending.Clear();
    }

    /// <summary>
    /// Awake does not depend on Enabled: a disabled component on an active object is woken but not
    /// registered.
    /// </summary>
    private void ActivateComponent(Component c)
    {
        if (c.DestroyedFlag || c.CreationPending) return;
        var go = c.GameObject;
        if (go.DestroyedFlag || !go.ActiveInHierarchy) return; // woken when its object becomes active
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that toggles its own component does not run again,
            // and one that throws is not retried.
            c.Awoken = true;
            if ((ComponentCallbacks.Of(c.GetType()) & CallbackMask.Triggers) != 0) TriggerListenersAwoken++;
            try { c.CallAwake(); }
            catch (Exception ex) { LogCallbackException(c, "Awake", ex); }
        }
        // Everything is checked again because Awake may have disabled, destroyed, deactivated or
        // already registered the component.
        if (c.Enabled && !c.Registered && !c.DestroyedFlag && go.ActiveInHierarchy) Register(c);
    }

    private void Register(Component c)
    {
        // Set before OnEnable, so a handler that disables its own component gets a full
        // Unregister.
        c.Registered = true;
        var mask = ComponentCallbacks.Of(c.GetType());
        if ((mask & CallbackMask.Update) != 0) _update.Add(c);
        if ((mask & CallbackMask.LateUpdate) != 0) _lateUpdate.Add(c);
        if ((mask & CallbackMask.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((mask & CallbackMask.Gui) != 0) _gui.Add(c);
        try { c.CallOnEnable(); }
        catch (Exception ex) { LogCallbackException(c, "OnEnable", ex); }
        // OnEnable may have switched the component off again, and then no Start is queued. Started
        // outlives a disable, so a later enable brings OnEnable but no second Start.
        if (!c.Started && !c.PendingStart && c.Registered)
        {
            c.PendingStart = true;
            _startQueue.Add(c);
        }
    }

    /// <summary>
    /// Leaves a queued Start in place. RunPendingStarts drops it if the component is still off by
    /// then; if it was enabled again, PendingStart has prevented a second entry.
    /// </summary>
    private void Unregister(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
        _gui.Remove(c);
        try { c.CallOnDisable(); }
        catch (Exception ex) { LogCallbackException(c, "OnDisable", ex); }
    }

    private void RunPendingStarts()
    {
        // Starts may create components whose Starts join the queue and run in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared before the checks, so a component skipped here can be queued by its next
            // Register.
            c.PendingStart = false;
            if (c.Started || c.DestroyedFlag || !c.Registered) continue; // re-queued when enabled again
            c.Started = true;
            try { c.CallStart(); }
            catch (Exception ex) { LogCallbackException(c, "Start", ex); }
        }
        _startQueue.Clear();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // On an inactive object nothing happens now; ActivateTree reads Enabled when the object
        // wakes.
        if (c.DestroyedFlag || c.CreationPending || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) ActivateComponent(c);
        else Unregister(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (active) ActivateTree(go);
        else DeactivateTree(go);
    }

    private void ActivateTree(GameObject go)
    {
        // A child switched off by itself stays asleep, with all below it, when its parent is
        // activated.
        if (!go.ActiveSelf || go.DestroyedFlag) return;
        var comps = go.ComponentList;
        // Count is read on each turn, so components appended by an Awake are visited too.
        for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].GameObject);
    }

    private void DeactivateTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Unregister(comps[i]);
            // Routines stop even for components that were not registered. Disabling a single
            // component through OnComponentEnabledChanged does not stop them.
            Routines.StopAll(comps[i]);
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) DeactivateTree(children[i].GameObject);
    }

    // ---- instantiation --------------------------------------------------------------------

    /// <summary>Clones a template tree into this world; all its Awakes run before this returns.</summary>
    public GameObject Instantiate(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.DestroyedFlag) throw new ArgumentException("cannot instantiate a destroyed object", nameof(template));
        // Lists come back empty, so a reused one holds only this clone's components. A nested call
        // pops another list or makes its own.
        var created = _createdLists.Count > 0 ? _createdLists.Pop() : new List<Component>();
        var clone = TemplateCloner.Clone(template, created);
        AdoptTree(clone);
        if (parent is not null) clone.Transform.SetParent(parent, false);
        else SceneManager.SceneForNewObjects.AddRoot(clone);
        // Placement comes after parenting and before the Awakes, so the handlers see the clone
        // where it was asked to be.
        if (position.HasValue) clone.Transform.Position = position.Value;
        if (rotation.HasValue) clone.Transform.Rotation = rotation.Value;

        if (_deferDepth > 0)
        {
            // Inside a deferred batch the clone is returned still asleep; its components wake with
            // the batch's flush.
            foreach (var c in created) { c.CreationPending = true; _deferredCreation!.Add(c); }
        }
        else
        {
            foreach (var c in created) c.CreationPending = false;
            for (int i = 0; i < created.Count; i++) ActivateComponent(created[i]);
        }
        created.Clear();
        _createdLists.Push(created);
        return clone;
    }

    private void AdoptTree(GameObject go)
    {
        go.World = this;
        foreach (var child in go.Transform.ChildList) AdoptTree(child.GameObject);
    }

    // ---- destruction ----------------------------------------------------------------------

    internal void Destroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            // With the clock at 10.0 and a delay of 2.5 the target is due at 12.5, and the first
            // DestroyPending at or after that time takes it.
            _timedDestroy.Add((target, Clock.TimeSinceStartDouble + delaySeconds));
            return;
        }
        // Keeps a target in the queue once, however often it is destroyed.
        if (target.DestroyQueued) return;
        target.DestroyQueued = true;
        _destroyQueue.Add(target);
        // Outside a frame destruction happens at once; inside the pass itself the queue picks it up.
        if (!InFrame && !_destroying) RunEndOfFrameDestruction();
    }

    private void RunEndOfFrameDestruction()
    {
        if (_destroying) return;
        _destroying = true;
        try { DestroyPending(); }
        finally { _destroying = false; }
    }

    private void DestroyPending()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = Clock.TimeSinceStartDouble;
            for (int i = 0; i < _timedDestroy.Count; i++)
            {
                var (target, due) = _timedDestroy[i];
                if (due > now) continue;
                // Stepping back makes the loop look at the entry that slid into this place. With
                // due times 5, 9, 6 and now at 7, removing the first leaves 9 at index 0, which
                // stays, and then 6 is removed.
                _timedDestroy.RemoveAt(i--);
                if (!target.DestroyedFlag && !target.DestroyQueued)
                {
                    target.DestroyQueued = true;
                    _destroyQueue.Add(target);
                }
            }
        }
        // OnDestroy handlers may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            if (target is GameObject go) DestroyImmediate(go);
            else if (target is Component c) DestroyComponentNow(c);
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its children now: OnDisable, then OnDestroy, then detach.</summary>
    internal void DestroyImmediate(GameObject go)
    {
        if (go.DestroyedFlag) return;
        ObjectDestroying?.Invoke(go);
        // The whole tree gets its OnDisable before the first OnDestroy runs, and both come while
        // the object still has its parent and scene.
        DisableForDestroy(go);
        DestroyCallbacks(go);
        var scene = go.RootScene;
        // Only an object without a parent is listed as a root of its scene, so this must be read
        // before detaching.
        if (go.Transform.Parent is null) scene?.RemoveRoot(go);
        go.Transform.DetachFromParentForDestroy();
        go.MarkDestroyedRecursive();
    }

    private void DisableForDestroy(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Unregister(comps[i]);
            Routines.StopAll(comps[i]);
        }
        foreach (var child in go.Transform.ChildList) DisableForDestroy(child.GameObject);
    }

    private void DestroyCallbacks(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A component that never woke gets no OnDestroy, so OnDestroy can count on Awake
            // having been called.
            if (!c.Awoken || c.DestroyedFlag) continue;
            try { c.CallOnDestroy(); }
            catch (Exception ex) { LogCallbackException(c, "OnDestroy", ex); }
        }
        // Walks a copy, since an OnDestroy may change the list of children.
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyCallbacks(child.GameObject);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.DestroyedFlag) return;
        // A Transform does not go alone: destroying it destroys its object and all children.
        if (c is Transform) { DestroyImmediate(c.GameObject); return; }
        Unregister(c);
        Routines.StopAll(c);
        if (c.Awoken)
        {
            try { c.CallOnDestroy(); }
            catch (Exception ex) { LogCallbackException(c, "OnDestroy", ex); }
        }
        c.DestroyedFlag = true;
        c.GameObject.RemoveComponent(c);
    }

    internal void MarkPersistent(GameObject go)
    {
        // Works on the root, so marking a child moves its whole tree to the persistent scene.
        var root = go.Transform.Root.GameObject;
        var scene = root.RootScene;
        if (scene is null || scene.IsPersistentScene) return;
        scene.RemoveRoot(root);
        SceneManager.Persistent.AddRoot(root);
    }
}
