/*
 * Holds the engine's static lists of objects and drives behaviours from waking through updates to
 * destruction. A behaviour enters through Wake, and RefreshLive then puts it in or takes it out of
 * the update lists and queues its Start. RunStarts must reach it before RunUpdates or
 * RunLateUpdates will call it. Destroy only queues, and ProcessDestroys later ends the queued
 * targets, while DestroyNow acts at once. Exceptions from behaviour callbacks go to
 * Engine.ReportError, so one failing behaviour doesn't stop the others. Searches by type read
 * cached lists that go stale when a matching component is added.
 */
namespace WraithEngine.Objects;

using WraithEngine.Core;
using WraithEngine.Routines;
using WraithEngine.Scenes;

/// <summary>Every live object and the frame's lists of behaviours, routines and pending destruction.</summary>
internal static class World
{
    /// <summary>
    /// In creation order, which the searches rely on. Destroyed objects stay in it until a sweep,
    /// so readers must check the destroyed flag.
    /// </summary>
    internal static readonly List<GameObject> objects = new();
    internal static readonly List<GameObject> persistentRoots = new();
    private static long nextIndex;
    private static int destroyedSinceCompact;

    /// <summary>
    /// A behaviour's updateSlot is its index here. Leaving writes null instead of removing, so the
    /// other slots stay valid even in the middle of a pass.
    /// </summary>
    internal static readonly List<Behaviour?> updaters = new();
    internal static readonly List<Behaviour?> lateUpdaters = new();
    private static int updaterHoles, lateHoles;
    /// <summary>
    /// Behaviours that went live and have not had their Start. An entry may have been switched off
    /// since, so RunStarts checks again.
    /// </summary>
    internal static readonly List<Behaviour> pendingStart = new();
    internal static readonly List<Routine> routines = new();

    private static readonly List<object> destroyQueue = new();
    /// <summary>
    /// The times are absolute game times, not remaining delays.
    /// </summary>
    private static readonly List<(double time, object target)> delayedDestroy = new();

    private static int deferDepth;
    private static readonly List<Behaviour> deferred = new();

    // Registration -----------------------------------------------------------------------------------

    internal static void Register(GameObject go)
    {
        go.creationIndex = nextIndex++;
        go.owningScene = SceneManager.activeScene;
        objects.Add(go);
        // The transform doesn't pass through AttachComponent, so it is announced to the type lists
        // here.
        ComponentAdded(go.transform);
    }

    internal static void AddRoot(GameObject go)
    {
        if (go.persistent) persistentRoots.Add(go);
        else
        {
            // An object that already has a scene keeps it, so a child that becomes a root stays in
            // the scene of its former parent.
            go.owningScene ??= SceneManager.activeScene;
            go.owningScene.roots.Add(go);
        }
    }

    internal static void RemoveRoot(GameObject go)
    {
        if (go.persistent) persistentRoots.Remove(go);
        else go.owningScene?.roots.Remove(go);
    }

    internal static int RootIndex(GameObject go) => go.persistent ? persistentRoots.IndexOf(go) : go.owningScene?.roots.IndexOf(go) ?? -1;

    internal static void AdoptScene(GameObject child, GameObject parent) => SetOwnership(child, parent.persistent, parent.owningScene);

    /// <summary>
    /// Covers the whole subtree, so a child shares its root's scene and persistence.
    /// </summary>
    private static void SetOwnership(GameObject go, bool persistent, Scene? scene)
    {
        go.persistent = persistent;
        go.owningScene = scene;
        foreach (var c in go.transform.children) SetOwnership(c.gameObject, persistent, scene);
    }

    internal static void MakePersistent(GameObject go)
    {
        // Persistence belongs to whole trees: asking for a child keeps its root and everything
        // under it.
        var rootGo = go.transform.root.gameObject;
        if (rootGo.persistent) return;
        // Must leave the scene's roots while they are still its list, or DestroySceneNow and later
        // root lookups would disagree about where it is.
        rootGo.owningScene?.roots.Remove(rootGo);
        SetOwnership(rootGo, true, rootGo.owningScene);
        persistentRoots.Add(rootGo);
    }

    // Lifecycle ----------------------------------------------------------------------------------------

    internal static void BeginDeferredAwake() => deferDepth++;

    /// <summary>
    /// Calls nest, and only the outermost end wakes the batch. A behaviour with order -10 created
    /// third wakes before two with order 0, which keep their creation order.
    /// </summary>
    internal static void EndDeferredAwake()
    {
        if (--deferDepth > 0) return;
        if (deferred.Count == 0) return;
        // Copied and cleared first, because an Awake may open a deferral of its own and fill the
        // list again.
        var batch = deferred.ToArray();
        deferred.Clear();
        // Stable: execution order first, then creation order.
        var ordered = batch.Select((b, i) => (b, i)).OrderBy(x => x.b.callShape.order).ThenBy(x => x.i).Select(x => x.b);
        // Checked one by one, since an earlier Awake may destroy or switch off a later entry. One
        // skipped as inactive is woken when its object is activated.
        foreach (var b in ordered)
            if (!b.destroyed && b.gameObject.activeInHierarchy) Wake(b);
    }

    internal static void Wake(Behaviour b)
    {
        if (deferDepth > 0)
        {
            // Only the first Awake is put off; a behaviour already awake goes on to RefreshLive.
            // One can be listed twice if its object is toggled meanwhile, and the awoken flag
            // still limits Awake to one run.
            if (!b.awoken) { deferred.Add(b); return; }
        }
        if (!b.awoken)
        {
            // Set before the call so that toggling the object inside Awake can't run it again. A
            // failed Awake is reported and not retried.
            b.awoken = true;
            try { b.Awake(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
        if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        RefreshLive(b);
    }

    /// <summary>
    /// Compares what the behaviour should be with its live flag and acts only on a change, so
    /// repeated calls are harmless. OnEnable and OnDisable therefore come in turns.
    /// </summary>
    internal static void RefreshLive(Behaviour b)
    {
        bool should = b.awoken && b.enabled && !b.destroyed && !b.gameObject.destroyed && b.gameObject.activeInHierarchy;
        if (should == b.live) return;
        // Set before the callbacks, because OnEnable or OnDisable may change enabled and come back
        // in here.
        b.live = should;
        var shape = b.callShape;
        if (should)
        {
            // Joins at the end, so updates run in the order behaviours went live, and one switched
            // off and on again moves behind the others.
            if (shape.update) { b.updateSlot = updaters.Count; updaters.Add(b); }
            if (shape.late) { b.lateSlot = lateUpdaters.Count; lateUpdaters.Add(b); }
            try { b.OnEnable(); }
            catch (Exception e) { Engine.ReportError(e); }
            // The live test covers an OnEnable that disabled its own behaviour. The Contains test
            // covers one switched off and on before its Start came.
            if (!b.started && b.live && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
        else
        {
            if (b.updateSlot >= 0) { updaters[b.updateSlot] = null; b.updateSlot = -1; updaterHoles++; }
            if (b.lateSlot >= 0) { lateUpdaters[b.lateSlot] = null; b.lateSlot = -1; lateHoles++; }
            try { b.OnDisable(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
    }

    internal static void RunStarts()
    {
        int guard = 0;
        // A Start may create behaviours that need their own Start, so passes repeat until none
        // wait. After 64 passes the rest stay queued for the next call, which keeps an endless
        // chain from hanging the frame.
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                // One that is no longer live is dropped here, and RefreshLive queues it again when
                // it comes back.
                if (b.started || !b.live) continue;
                b.started = true;
                try { b.Start(); }
                catch (Exception e) { Engine.ReportError(e); }
            }
        }
    }

    internal static void RunUpdates()
    {
        // The count is fixed before the loop, so behaviours joining during the pass wait for the
        // next one.
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (b == null || !b.started) continue;
            try { b.Update(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
        // Runs after the loop, as it moves entries and would upset the running index.
        Compact(updaters, ref updaterHoles, isLate: false);
    }

    internal static void RunLateUpdates()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (b == null || !b.started) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
        Compact(lateUpdaters, ref lateHoles, isLate: true);
    }

    private static void Compact(List<Behaviour?> list, ref int holes, bool isLate)
    {
        // Packs only with at least 32 holes that make up at least a quarter of the list. In a list
        // of 200, 40 holes stay (160 < 200) and 50 are packed.
        if (holes < 32 || holes * 4 < list.Count) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            // The slot must follow the entry, or switching the behaviour off later would blank
            // somebody else's place.
            if (isLate) b.lateSlot = w; else b.updateSlot = w;
            list[w++] = b;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    internal static void RunRoutines()
    {
        int n = routines.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // Finished from outside its own step, for instance by StopRoutine, which clears only
            // the owner's list. The entry here is removed below.
            if (r.finished) { any = true; continue; }
            if (r.Ready()) r.Step();
            if (r.finished) any = true;
        }
        if (any)
        {
            // Removal waits until the loop is over so the indexes hold. Routines started during
            // the pass sit past n and are kept unless already finished.
            routines.RemoveAll(r =>
            {
                if (!r.finished) return false;
                r.owner.routines.Remove(r);
                return true;
            });
        }
    }

    // Destruction ----------------------------------------------------------------------------------------

    internal static void Destroy(object? target, float delay)
    {
        if (target == null) return;
        if (delay > 0f)
        {
            // The target isn't marked pending yet, so an immediate Destroy can still take it
            // before the delay runs out.
            delayedDestroy.Add((Time.timeAsDouble + delay, target));
            return;
        }
        if (target is GameObject go)
        {
            // An object is queued only once. A component may be queued twice, and
            // DestroyComponentNow ignores the second.
            if (go.destroyed || go.pendingDestroy) return;
            go.pendingDestroy = true;
        }
        destroyQueue.Add(target);
    }

    internal static void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            // Runs backwards so that RemoveAt doesn't shift entries still to be visited.
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].time <= Time.timeAsDouble + 1e-6)
                {
                    var t = delayedDestroy[i].target;
                    delayedDestroy.RemoveAt(i);
                    Destroy(t, 0f);
                }
            }
        }
        int guard = 0;
        // OnDisable, OnDestroy or OnRemoved may queue more targets, so batches repeat up to 16
        // times. What remains waits for the next call.
        while (destroyQueue.Count > 0 && guard++ < 16)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is GameObject go) DestroyNow(go);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
        // Sweeping the whole object list is put off until more than 256 objects, children
        // included, have been destroyed. The type lists go too, as they hold components of the
        // swept objects.
        if (destroyedSinceCompact > 256)
        {
            objects.RemoveAll(o => o.destroyed);
            destroyedSinceCompact = 0;
            ForgetTypeLists();
        }
    }

    /// <summary>
    /// Works from the leaves up: each child is completely destroyed before this object's own
    /// behaviours get OnDisable and OnDestroy.
    /// </summary>
    internal static void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // Children first see their parent go inactive, then leave with it.
        foreach (var child in go.transform.children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b) EndBehaviour(b);
        }
        // A second pass, so that plain components on the object are still usable while its
        // behaviours end. Behaviours get OnRemoved here as well.
        foreach (var c in go.components.ToArray())
        {
            c.destroyed = true;
            try { c.OnRemoved(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
        go.destroyed = true;
        // Detaching last lets the callbacks above still reach the parent.
        go.transform.DetachFromParentForDestroy();
        destroyedSinceCompact++;
    }

    /// <summary>
    /// Does the switching off itself instead of through RefreshLive, since enabled may still be
    /// true. Stopped routines are only marked finished and leave the global list in RunRoutines.
    /// </summary>
    private static void EndBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        b.StopAllRoutines();
        if (b.live)
        {
            b.live = false;
            if (b.updateSlot >= 0) { updaters[b.updateSlot] = null; b.updateSlot = -1; updaterHoles++; }
            if (b.lateSlot >= 0) { lateUpdaters[b.lateSlot] = null; b.lateSlot = -1; lateHoles++; }
            try { b.OnDisable(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
        pendingStart.Remove(b);
        // A behaviour that was never awake, such as one on an object never activated, gets no
        // OnDestroy.
        if (b.awoken)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
        // Set after the callbacks, so the behaviour still counts as alive inside them.
        b.destroyed = true;
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform cannot be removed from its object");
        if (c is Behaviour b) EndBehaviour(b);
        c.destroyed = true;
        try { c.OnRemoved(); }
        catch (Exception e) { Engine.ReportError(e); }
        // The component leaves its object at once, but may stay in a type list, where Findable
        // skips it.
        c.gameObject.components.Remove(c);
    }

    /// <summary>
    /// Persistent objects survive, and so do delayed destroys whose targets still exist.
    /// </summary>
    internal static void DestroySceneNow(Scene scene)
    {
        foreach (var root in scene.roots.ToArray())
            if (!root.persistent) DestroyNow(root);
        scene.roots.Clear();
        // Delayed destroys of objects that are gone now are moot.
        delayedDestroy.RemoveAll(d => d.target is GameObject g ? g.destroyed : d.target is Component c && c.destroyed);
        objects.RemoveAll(o => o.destroyed);
        destroyedSinceCompact = 0;
        ForgetTypeLists();
    }

    // Finding ---------------------------------------------------------------------------------------------

    internal static GameObject? FindByName(string name)
    {
        foreach (var o in objects)
            if (!o.destroyed && o.activeInHierarchy && o.name == name) return o;
        return null;
    }

    // Searches by type ran over every component of every object: a millisecond in the house, paid each time the
    // ghost asks where the players are. So each type searched for keeps the list of its components, in the order a
    // full search meets them. A component added of that type (new objects come last, but a component can be added
    // to an old one) lists the type again at its next search; what is destroyed is skipped at each search, and the
    // lists are dropped when the destroyed objects are swept out. Whether an object is active is asked at every
    // search, since lamps and rooms switch on and off all the time.
    private sealed class TypeList(Type type)
    {
        public readonly Type type = type;
        public readonly List<Component> found = new();
        public bool stale = true;
    }

    private static readonly Dictionary<Type, TypeList> ofType = new();
    private static readonly List<TypeList> typeLists = new();

    /// <summary>A component came: the lists of the types it is are made again when next searched.</summary>
    internal static void ComponentAdded(Component c)
    {
        // Only marks the list and leaves its entries alone, so adding a component during a search
        // doesn't disturb the loop.
        foreach (var list in typeLists)
            if (!list.stale && list.type.IsInstanceOfType(c)) list.stale = true;
    }

    private static void ForgetTypeLists()
    {
        ofType.Clear();
        typeLists.Clear();
    }

    /// <summary>
    /// Returns the cached list itself, which callers must not change or hand out. It may contain
    /// destroyed or inactive components, so each result has to pass Findable.
    /// </summary>
    private static List<Component> ListOf<T>() where T : class
    {
        if (!ofType.TryGetValue(typeof(T), out var list))
        {
            list = new TypeList(typeof(T));
            ofType[typeof(T)] = list;
            typeLists.Add(list);
        }
        if (!list.stale) return list.found;
        list.found.Clear();
        foreach (var o in objects)
        {
            if (o.destroyed) continue;
            foreach (var c in o.components)
                if (c is T) list.found.Add(c);
        }
        list.stale = false;
        return list.found;
    }

    private static bool Findable(Component c, bool includeInactive) =>
        !c.destroyed && !c.gameObject.destroyed && (includeInactive || c.gameObject.activeInHierarchy);

    internal static T? FindOfType<T>(bool includeInactive, bool exact) where T : class
    {
        // The list holds everything assignable to T, so exact also compares the runtime type. An
        // interface or abstract class as T finds nothing when exact is set.
        foreach (var c in ListOf<T>())
            if (Findable(c, includeInactive) && (!exact || c.GetType() == typeof(T))) return c as T;
        return null;
    }

    internal static List<T> FindAllOfType<T>(bool includeInactive) where T : class
    {
        var all = ListOf<T>();
        var list = new List<T>();
        foreach (var c in all)
            if (Findable(c, includeInactive)) list.Add((T)(object)c);
        return list;
    }

    /// <summary>
    /// Reads the live list lazily: creating an object while enumerating makes the next step throw,
    /// so a caller that does so needs a copy.
    /// </summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var o in objects)
            if (!o.destroyed && (includeInactive || o.activeInHierarchy)) yield return o;
    }

    internal static void Reset()
    {
        // Objects are destroyed before the lists are cleared, because ending a behaviour writes to
        // its slots and callbacks may still queue work.
        foreach (var r in persistentRoots.ToArray()) DestroyNow(r);
        DestroySceneNow(SceneManager.activeScene);
        // Catches objects reached neither from the persistent roots nor from the active scene's
        // roots.
        foreach (var o in objects.ToArray()) if (!o.destroyed) DestroyNow(o);
        objects.Clear();
        ForgetTypeLists();
        persistentRoots.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        updaterHoles = lateHoles = 0;
        pendingStart.Clear();
        routines.Clear();
        destroyQueue.Clear();
        delayedDestroy.Clear();
        deferred.Clear();
        deferDepth = 0;
        nextIndex = 0;
    }
}
