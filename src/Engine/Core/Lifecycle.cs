/*
 * Takes a behaviour from being added to its object through to destruction, calling its callbacks
 * in a fixed order. OnComponentAdded registers it and Activate runs Awake and OnEnable, at once or
 * when the outermost defer scope closes; Enable queues Start, RunStarts runs it, and RunPhase then
 * lets it into the per-frame phases. The flags awoken, enabledCallbackActive, inStartQueue and
 * started on Behaviour hold this state and keep callbacks from repeating. Destruction requests
 * wait in queues until RunDeferredDestroys, which also prunes the phase lists, so loops elsewhere
 * must tolerate destroyed entries.
 */
namespace Quelto.Engine;

/// <summary>
/// Drives creation, enabling, start, the per-frame callbacks and destruction of behaviours.
/// Creation runs for every component of an active object (even a disabled one); start runs
/// in the frame after a component was first enabled, before its first update.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime rt;
    private readonly List<Behaviour> behaviours = new();
    // per phase, only the behaviours whose type has that callback, in the order they were added
    private readonly List<Behaviour> fixedUpdates = new(), updates = new(), lateUpdates = new(), animatorIKs = new();
    private readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// Components whose creation is held back while deferDepth is above zero.
    /// </summary>
    private readonly List<Component> deferred = new();
    private readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// Due times are on the rt.Time.GameTime clock, in its units.
    /// </summary>
    private readonly List<(EngineObject obj, double at)> timedDestroys = new();
    private int deferDepth;
    /// <summary>
    /// Set by a destruction, so the lists are pruned once per RunDeferredDestroys call and not once
    /// per object.
    /// </summary>
    private bool anyDestroyed;

    internal Lifecycle(Runtime rt) { this.rt = rt; }

    /// <summary>Live behaviours in the order they were added.</summary>
    internal IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>
    /// Holds back creation callbacks until the returned scope ends, so a builder can set a
    /// component's fields before its creation runs, as scene data would be.
    /// </summary>
    public IDisposable DeferCreation()
    {
        deferDepth++;
        return new Scope(this);
    }

    private sealed class Scope(Lifecycle owner) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or it would end an enclosing scope
            // early.
            if (done) return;
            done = true;
            owner.EndDefer();
        }
    }

    private void EndDefer()
    {
        // Scopes nest: with two open, the first Dispose takes the depth from 2 to 1 and releases
        // nothing.
        if (--deferDepth > 0) return;
        // Copied and cleared first, because Awake may add components or open a new scope.
        // Components on inactive objects are dropped here; OnHierarchyActivationChanged picks them
        // up when their object becomes active.
        var list = deferred.ToArray();
        deferred.Clear();
        foreach (var c in list)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnObjectCreated(GameObject go) { }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            var calls = b.callbacks = BehaviourCallbacks.For(b.GetType());
            // Registration is not deferred; RunPhase skips the behaviour until it has started.
            behaviours.Add(b);
            if (calls.FixedUpdate) fixedUpdates.Add(b);
            if (calls.Update) updates.Add(b);
            if (calls.LateUpdate) lateUpdates.Add(b);
            if (calls.AnimatorIK) animatorIKs.Add(b);
        }
        if (deferDepth > 0) { deferred.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c is not Behaviour b || b.IsDestroyed) return;
        if (!b.awoken)
        {
            // Set before the call, so that activation triggered from inside Awake cannot run Awake
            // again.
            b.awoken = true;
            Safe(b, "Awake", b.Awake);
            if (b.IsDestroyed) return;
        }
        // Checked afresh after Awake, which may have disabled the component, deactivated its
        // object, or already caused Enable by toggling Enabled off and on.
        if (b.Enabled && b.GameObject.ActiveInHierarchy && !b.enabledCallbackActive) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        // Set before OnEnable, so a component that disables itself there still gets its OnDisable.
        b.enabledCallbackActive = true;
        Safe(b, "OnEnable", b.OnEnable);
        if (!b.started && !b.inStartQueue && !b.IsDestroyed)
        {
            b.inStartQueue = true;
            // Enabled in frame 10, it is eligible from frame 11, even if RunStarts has yet to run
            // in frame 10.
            b.startEligibleFrame = rt.Time.FrameCount + 1;
            startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // Cleared before the callback, so a nested deactivation inside OnDisable does not run it
        // twice.
        b.enabledCallbackActive = false;
        b.StopAllCoroutines();
        Safe(b, "OnDisable", b.OnDisable);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || deferDepth > 0 && !b.awoken) return;
        if (!b.awoken) return; // object not active yet: creation will enable it
        bool shouldRun = b.Enabled && b.GameObject.ActiveInHierarchy;
        if (shouldRun && !b.enabledCallbackActive) Enable(b);
        else if (!shouldRun && b.enabledCallbackActive) Disable(b);
    }

    internal void OnHierarchyActivationChanged(GameObject go, bool wasActive)
    {
        bool now = go.ActiveInHierarchy;
        // Under an inactive parent both values are false, so flipping the object's own flag
        // triggers no callbacks.
        if (now == wasActive) return;
        if (now)
        {
            foreach (var o in go.Transform.DepthFirst())
            {
                // A descendant may still be off through its own flag or that of a parent in
                // between.
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.components.ToArray())
                {
                    // Creation stays held back inside a defer scope; the Contains check avoids a
                    // second entry for a component that OnComponentAdded already deferred.
                    if (deferDepth > 0 && c is Behaviour { awoken: false }) { if (!deferred.Contains(c)) deferred.Add(c); continue; }
                    Activate(c);
                }
            }
        }
        else
        {
            foreach (var o in go.Transform.DepthFirst())
                foreach (var c in o.components.ToArray())
                    if (c is Behaviour { enabledCallbackActive: true } b) Disable(b);
        }
    }

    internal void RunStarts()
    {
        if (startQueue.Count == 0) return;
        long frame = rt.Time.FrameCount;
        var ready = new List<Behaviour>();
        for (int i = startQueue.Count - 1; i >= 0; i--)
        {
            var b = startQueue[i];
            if (b.startEligibleFrame <= frame || b.IsDestroyed) { ready.Add(b); startQueue.RemoveAt(i); }
        }
        // The backward scan allows removal by index but collects in reverse; this restores the
        // order of enabling.
        ready.Reverse();
        foreach (var b in ready)
        {
            // Cleared even if Start is skipped below: a component that is disabled now is queued
            // again by its next Enable, since started is still false.
            b.inStartQueue = false;
            if (b.IsDestroyed || b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            Safe(b, "Start", b.Start);
        }
    }

    internal void RunFixedUpdate() => RunPhase(fixedUpdates, static b => b.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => RunPhase(updates, static b => b.Update(), "Update");
    internal void RunLateUpdate() => RunPhase(lateUpdates, static b => b.LateUpdate(), "LateUpdate");
    internal void RunAnimatorIK() => RunPhase(animatorIKs, static b => b.OnAnimatorIK(0), "OnAnimatorIK");

    private void RunPhase(List<Behaviour> list, Action<Behaviour> call, string what)
    {
        // behaviours added during the phase wait for the next frame
        int count = list.Count;
        // The second bound guards against the list shrinking during a callback.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            // The started check keeps Start ahead of the first update, whichever phase comes
            // first.
            if (!b.started || !b.enabledCallbackActive || b.IsDestroyed) continue;
            try { call(b); }
            catch (Exception e) { rt.Log.Exception(e, $"{b.GetType().Name}.{what} on '{SafeName(b)}'"); }
        }
    }

    internal void RunApplicationQuit()
    {
        foreach (var b in behaviours.ToArray())
            if (b.enabledCallbackActive && !b.IsDestroyed) Safe(b, "OnApplicationQuit", b.OnApplicationQuit);
    }

    /// <summary>Runs an application callback, logging instead of propagating its exception.</summary>
    internal void Safe(Behaviour b, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { rt.Log.Exception(e, $"{b.GetType().Name}.{what} on '{SafeName(b)}'"); }
    }

    private static string SafeName(Component c) { try { return c.GameObject.Name; } catch { return "?"; } }

    internal void QueueDestroy(EngineObject o, float delay)
    {
        // With GameTime 12 and delay 1.5 the object falls due at 13.5; a zero or negative delay
        // goes to the next RunDeferredDestroys. Repeated timed requests are harmless, as
        // DestroyNow ignores destroyed objects.
        if (delay > 0f) timedDestroys.Add((o, rt.Time.GameTime + delay));
        else if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
    }

    internal void RunDeferredDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            double now = rt.Time.GameTime;
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
                if (timedDestroys[i].at <= now) { destroyQueue.Add(timedDestroys[i].obj); timedDestroys.RemoveAt(i); }
        }
        // OnDisable and OnDestroy may queue further objects; looping destroys those in the same
        // call.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (anyDestroyed)
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            fixedUpdates.RemoveAll(static b => b.IsDestroyed);
            updates.RemoveAll(static b => b.IsDestroyed);
            lateUpdates.RemoveAll(static b => b.IsDestroyed);
            animatorIKs.RemoveAll(static b => b.IsDestroyed);
            anyDestroyed = false;
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case GameObject go: DestroyObject(go); break;
            // Destroying a transform destroys its whole object, so this case must precede the
            // general Component one.
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Listed before detaching. OnDisable runs across the whole tree before the first
        // OnDestroy, and nothing is marked destroyed until these callbacks finish, so they can
        // still use their neighbours.
        var all = go.Transform.DepthFirst().ToList();
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (c is Behaviour { enabledCallbackActive: true } b) Disable(b);
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
            {
                if (c is Behaviour { awoken: true } b) Safe(b, "OnDestroy", b.OnDestroy);
                try { c.OnDestroyedInternal(); } catch (Exception e) { rt.Log.Exception(e, "destroy"); }
            }
        var parent = go.Transform.ParentInternal;
        if (parent != null) parent.DetachChild(go.Transform);
        else rt.World.RemoveRoot(go);
        foreach (var o in all)
        {
            // Stops routines again, because OnDisable or OnDestroy may have started new ones after
            // Disable stopped the earlier ones.
            foreach (var c in o.components) { c.MarkDestroyed(); if (c is Behaviour b) RoutineStop(b); }
            o.MarkDestroyed();
        }
        anyDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.enabledCallbackActive) Disable(b);
            if (b.awoken) Safe(b, "OnDestroy", b.OnDestroy);
            RoutineStop(b);
        }
        try { c.OnDestroyedInternal(); } catch (Exception e) { rt.Log.Exception(e, "destroy"); }
        c.GameObject.RemoveComponent(c);
        c.MarkDestroyed();
        anyDestroyed = true;
    }

    private static void RoutineStop(Behaviour b) => b.StopAllCoroutines();
}
