/*
 * Drives behaviours from creation to destruction and keeps the lists that decide which of them run
 * each frame. Enabling a behaviour puts it on the lists its mask names and queues it for its
 * start; RunStarts marks it started, and only then do the update, fixed-step and late-update
 * passes call it. Destroy requests collect in a queue that EndOfFrame empties, while DestroyNow
 * tears an object down at once. All of this state sits in the current context's WorldState, and
 * callbacks may change it mid-pass, so most loops walk copies and recheck flags before each call.
 */
namespace Stagehand.Engine;

/// <summary>
/// The engine's object registry and life-cycle driver: loaded scenes, per-frame callback lists,
/// routines and the end-of-frame destroy queue. Main thread only.
/// </summary>
internal static class World
{
    /// <summary>
    /// Looked up again on each access, so making another context current redirects every method
    /// here to that context's scenes and lists.
    /// </summary>
    static WorldState S => EngineContext.Current.World;

    internal static Scene activeScene => S.activeScene;
    internal static Scene keepScene => S.keepScene;

    internal static IEnumerable<Scene> LoadedScenes { get { yield return activeScene; yield return keepScene; } }

    internal static Scene DefaultSceneForNewObjects() => activeScene;

    internal static int UpdateCount => S.updates.Count;

    // ---- life cycle ----

    internal static void AwakeBehaviour(Behaviour b)
    {
        // The flag is set before OnCreate, so a nested call returns here. Enabled, active and
        // destroyed are read after the callback because OnCreate may have changed them.
        if (b.awoken || b.destroyed) return;
        b.awoken = true;
        Invoke(b, "OnCreate", static x => x.OnCreate());
        if (b.enabled && b.owner != null && b.owner.activeInHierarchy && !b.destroyed) EnableBehaviour(b);
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCalled || b.destroyed) return;
        b.enabledCalled = true;
        // Zero means never enabled. The number is given on the first enable only, so switching a
        // behaviour off and on keeps its sequence.
        if (b.enableSequence == 0) b.enableSequence = ++S.lastEnableSequence;
        var m = b.mask;
        if ((m & CallbackMask.Update) != 0) S.updates.Add(b);
        if ((m & CallbackMask.FixedStep) != 0) S.fixedSteps.Add(b);
        if ((m & CallbackMask.LateUpdate) != 0) S.lateUpdates.Add(b);
        if ((m & CallbackMask.Focus) != 0) S.focusListeners.Add(b);
        if ((m & CallbackMask.Pause) != 0) S.pauseListeners.Add(b);
        Invoke(b, "OnEnable", static x => x.OnEnable());
        // Disabling does not take a behaviour out of pendingStart, so startQueued stops an
        // off-and-on toggle from queueing it twice.
        if (!b.started && !b.startQueued) { b.startQueued = true; S.pendingStart.Add(b); }
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCalled) return;
        // Cleared before the callback, so OnDisable cannot re-enter this method, and a pass
        // already walking a snapshot skips the behaviour from here on.
        b.enabledCalled = false;
        S.updates.Remove(b);
        S.fixedSteps.Remove(b);
        S.lateUpdates.Remove(b);
        S.focusListeners.Remove(b);
        S.pauseListeners.Remove(b);
        Invoke(b, "OnDisable", static x => x.OnDisable());
    }

    internal static void TeardownBehaviour(Behaviour b)
    {
        // OnDisable comes before OnDestroyed, and a behaviour that never ran OnCreate gets no
        // OnDestroyed. The caller sets the destroyed flag afterwards.
        if (b.enabledCalled) DisableBehaviour(b);
        b.StopAllRoutines();
        if (b.awoken) Invoke(b, "OnDestroyed", static x => x.OnDestroyed());
    }

    static void Invoke(Behaviour b, string what, Action<Behaviour> call)
    {
        // An exception is logged and swallowed, so one failing callback does not stop the others
        // in the same pass or leave a teardown half done.
        try { call(b); }
        catch (Exception ex) { Log.Error($"{b.GetType().Name}.{what} on '{b.owner?.name}': {ex}"); }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="so"/> and runs the callbacks that follow.</summary>
    internal static void RefreshActive(SceneObject so)
    {
        bool now = so.activeSelf && so.ParentActive && !so.destroyed;
        // An unchanged result also ends the descent. With a parent switched off, a child that was
        // already inactive stays so, and nothing beneath it is visited.
        if (now == so.activeInHierarchyFlag) return;
        so.SetActiveInHierarchy(now);
        // Components of this object first, then children, in order. Callbacks may add or remove
        // either, so each walk goes over a snapshot; rented, so switching pooled copies on and off allocates nothing.
        int nc = so.components.Count;
        // A rented array can be longer than asked for, so the loop is bounded by nc and not by its
        // length. It is cleared on return so the pool keeps no components alive.
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
        so.components.CopyTo(comps);
        try { for (int i = 0; i < nc; i++) if (!comps[i].destroyed) comps[i].ActiveChanged(now); }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, true); }
        var kids = so.transform.children;
        // Counted after the component callbacks, so children they added or removed are taken into
        // account.
        int nk = kids.Count;
        if (nk == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(nk);
        kids.CopyTo(snapshot);
        try { for (int i = 0; i < nk; i++) RefreshActive(snapshot[i].sceneObject); }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot, true); }
    }

    // ---- destruction ----

    internal static void Destroy(EngineObject obj, float delay)
    {
        if (obj == null || obj.destroyed) return;
        // A delayed request does not set destroyQueued, so the object can still be destroyed
        // sooner by another call; the leftover entry is then ignored by the destroyed check above.
        if (delay > 0) { S.delayedDestroy.Add((obj, Time.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        S.destroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj == null || obj.destroyed) return;
        switch (obj)
        {
            // Must stay ahead of the Component case, which would also match a Transform.
            // Destroying an object's transform destroys the whole object.
            case Transform t when t.sceneObject != null && t.sceneObject.transform == t:
                DestroyNow(t.sceneObject);
                return;
            case SceneObject so:
                DestroyTree(so);
                return;
            case Component c:
                c.Teardown();
                c.owner?.RemoveComponent(c);
                c.destroyed = true;
                return;
        }
    }

    static void DestroyTree(SceneObject so)
    {
        // Children go first so a parent's destroy callback still sees a consistent self.
        foreach (var child in so.transform.children.ToArray()) DestroyTree(child.sceneObject);
        // Walks a copy because teardown runs script callbacks that may change the component list.
        foreach (var c in so.components.ToArray())
        {
            // The transform is left until the other components are torn down, so their callbacks
            // can still use it.
            if (c is Transform) continue;
            c.Teardown();
            c.destroyed = true;
        }
        so.transform.DetachForDestroy();
        so.transform.destroyed = true;
        so.SetActiveInHierarchy(false);
        so.destroyed = true;
    }

    internal static void KeepAcrossLoads(EngineObject obj)
    {
        var so = obj as SceneObject ?? (obj as Component)?.sceneObject;
        if (so == null || so.destroyed) return;
        // Only roots belong to a scene's root list, so asking to keep a child moves its whole
        // tree.
        var root = so.transform.root.sceneObject;
        if (root != so) Log.Warning($"KeepAcrossLoads: '{so.name}' is not a root; its root '{root.name}' is kept instead");
        if (root.sceneRef == keepScene) return;
        root.sceneRef?.RemoveRoot(root);
        root.sceneRef = keepScene;
        keepScene.AddRoot(root);
    }

    // ---- per-frame driving ----

    internal static void RunStarts()
    {
        if (S.pendingStart.Count == 0) return;
        S.startBuffer.Clear();
        // Moving the queue to a buffer lets OnStart enable further behaviours. Those land in
        // pendingStart and start on the next RunStarts call, not in this one.
        S.startBuffer.AddRange(S.pendingStart);
        S.pendingStart.Clear();
        if (S.startBuffer.Count > 1) S.startBuffer.Sort(Behaviour.CompareOrder);
        foreach (var b in S.startBuffer)
        {
            // Cleared before the checks, so a behaviour skipped as inactive can be queued again by
            // its next enable.
            b.startQueued = false;
            if (b.destroyed || b.started) continue;
            if (!b.isActiveAndEnabled) continue; // queued again on its next enable
            // Set before the call, so an OnStart that throws is not tried again.
            b.started = true;
            Invoke(b, "OnStart", static x => x.OnStart());
        }
        S.startBuffer.Clear();
    }

    internal static void RunUpdates() => RunList(S.updates, 0);
    internal static void RunFixedSteps() => RunList(S.fixedSteps, 1);
    internal static void RunLateUpdates() => RunList(S.lateUpdates, 2);

    static void RunList(BehaviourList list, int which)
    {
        var span = list.Snapshot();
        int n = span.Length;
        for (int i = 0; i < n; i++)
        {
            var b = span[i];
            // Earlier callbacks in this pass may have disabled a later entry. One enabled but not
            // yet started waits for RunStarts before its first update.
            if (!b.enabledCalled || !b.started) continue;
            try
            {
                switch (which)
                {
                    case 0: b.OnUpdate(); break;
                    case 1: b.OnFixedStep(); break;
                    default: b.OnLateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name}.{(which == 0 ? "OnUpdate" : which == 1 ? "OnFixedStep" : "OnLateUpdate")} on '{b.owner?.name}': {ex}");
            }
        }
        list.ClearSnapshot(n);
    }

    internal static void BroadcastFocus(bool focused)
    {
        // Unlike the update passes, this does not require started, so OnFocusChanged can arrive
        // before OnStart.
        var span = S.focusListeners.Snapshot();
        foreach (var b in span)
            if (b.enabledCalled) Invoke(b, "OnFocusChanged", x => x.OnFocusChanged(focused));
        S.focusListeners.ClearSnapshot(span.Length);
    }

    internal static void BroadcastPause(bool paused)
    {
        var span = S.pauseListeners.Snapshot();
        foreach (var b in span)
            if (b.enabledCalled) Invoke(b, "OnPauseChanged", x => x.OnPauseChanged(paused));
        S.pauseListeners.ClearSnapshot(span.Length);
    }

    internal static void AddRoutine(Routine r) => S.routines.Add(r);

    internal static void RunRoutines()
    {
        if (S.routines.Count == 0) return;
        S.routineBuffer.Clear();
        // Routines added while others advance are not in the copy and first run on the next call.
        // Finished ones leave the main list only after the loop.
        S.routineBuffer.AddRange(S.routines);
        foreach (var r in S.routineBuffer)
        {
            if (r.IsDone) continue;
            var owner = r.Owner;
            if (owner == null || owner.destroyed) { r.Stop(); continue; }
            if (r.ReadyToResume()) r.Advance();
        }
        S.routineBuffer.Clear();
        S.routines.RemoveAll(static r => r.IsDone);
    }

    internal static void EndOfFrame()
    {
        if (S.delayedDestroy.Count > 0)
        {
            // Runs backwards so RemoveAt does not shift entries still to be visited. Entries due
            // together are therefore queued last added first: A, B, C become C, B, A.
            for (int i = S.delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (S.delayedDestroy[i].due <= Time.time)
                {
                    var o = S.delayedDestroy[i].obj;
                    S.delayedDestroy.RemoveAt(i);
                    Destroy(o, 0);
                }
            }
        }
        // Count is read again on each step, so objects that a destroy callback queues are
        // destroyed in this same loop. A foreach would throw when the list grew.
        for (int i = 0; i < S.destroyQueue.Count; i++) DestroyNow(S.destroyQueue[i]);
        S.destroyQueue.Clear();
    }

    // ---- queries ----

    internal static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        foreach (var s in LoadedScenes)
            foreach (var root in s.roots.ToArray())
                foreach (var o in Walk(root, includeInactive)) yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o, bool includeInactive)
    {
        // Stopping here leaves out the whole subtree, not just this object. The test runs as the
        // caller enumerates, so it sees changes made between steps.
        if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) yield break;
        yield return o;
        foreach (var c in o.transform.children.ToArray())
            foreach (var d in Walk(c.sceneObject, includeInactive)) yield return d;
    }

    internal static IEnumerable<T> EnumerateComponents<T>(bool includeInactive) where T : class
    {
        // With includeInactive false, disabled behaviours are left out too; components that are
        // not behaviours have no such switch and pass.
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.components.ToArray())
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.enabled)) yield return t;
    }

    internal static IEnumerable<T> DepthFirst<T>(SceneObject start, bool includeInactive) where T : class
    {
        // Filters by object activity only, so a disabled behaviour on an active object is still
        // returned, unlike in EnumerateComponents.
        foreach (var o in Walk(start, includeInactive))
            foreach (var c in o.components.ToArray())
                if (c is T t && !c.destroyed) yield return t;
    }

    internal static SceneObject FindActive(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // Splits off the root name only: "/A/B/C" gives "A" and "B/C", and the rest is looked
            // up from that root's transform. "/A" gives one part and matches just a root.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var s in LoadedScenes)
                foreach (var root in s.roots)
                {
                    if (root.name != parts[0] || !root.activeInHierarchy) continue;
                    var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                    // A miss moves on to the next root, since several may share the name.
                    if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
                }
            return null;
        }
        // Without a slash the name may sit at any depth; the first match wins, with the active
        // scene searched before the kept one.
        foreach (var o in AllObjects(false)) if (o.name == name) return o;
        return null;
    }

    // ---- scene switching ----

    /// <summary>Replaces the active scene; objects kept across loads stay.</summary>
    internal static void ReplaceActiveScene(Scene next)
    {
        var old = activeScene;
        // Destroys at once and not through the queue. The old scene is still the active one while
        // these callbacks run.
        foreach (var root in old.roots.ToArray()) DestroyNow(root);
        old.isLoaded = false;
        S.activeScene = next;
    }

    /// <summary>Destroys everything and clears all engine state (tests and restarts of the whole engine).</summary>
    internal static void Reset()
    {
        // Objects go first so their callbacks run against working lists; the clearing below then
        // drops whatever those callbacks queued.
        foreach (var s in LoadedScenes.ToArray())
            foreach (var root in s.roots.ToArray()) DestroyNow(root);
        keepScene.roots.Clear();
        S.activeScene = new Scene("Untitled");
        S.updates.Clear(); S.fixedSteps.Clear(); S.lateUpdates.Clear();
        S.focusListeners.Clear(); S.pauseListeners.Clear(); S.pendingStart.Clear();
        S.routines.Clear(); S.destroyQueue.Clear(); S.delayedDestroy.Clear();
    }
}
