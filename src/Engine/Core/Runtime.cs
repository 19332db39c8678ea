namespace Engine;

/// <summary>
/// The object model's bookkeeping: which behaviours are awake, which still need Start, what is
/// to be destroyed. Lists are only changed between phases (adds and removes are committed by
/// <see cref="Commit"/>), never while the loop iterates them.
/// </summary>
internal static class Runtime
{
    internal sealed class State
    {
        public readonly List<Behaviour> _behaviours = new();
        /// <summary>Of <see cref="_behaviours"/>, in the same order, those whose type writes Update / FixedUpdate.</summary>
        public readonly List<Behaviour> _updaters = new(), _fixedUpdaters = new();
        /// <summary>Bumped whenever an object gains or loses a component or changes parent: what is found by
        /// walking up the hierarchy (a collider's body) may be kept until it moves on.</summary>
        public int StructureVersion;
        public readonly List<Behaviour> _added = new();
        public bool _removedAny;
        public readonly List<Behaviour> _startQueue = new();
        /// <summary>Something waiting for Start was enabled since the queue was last looked through: only then can
        /// one of them be ready (a queued behaviour that is out stays out until it is enabled again).</summary>
        public bool _startsPending;
        public readonly List<Behaviour> _startNow = new();
        public readonly List<EngineObject> _destroyQueue = new();
        public readonly List<Behaviour> _pendingWake = new();
        public readonly List<Behaviour> _scratch = new();
        public int _deferDepth;
        public int _creationCounter;
    }

    static State S => EngineContext.Current.Runtime;

    internal static void StructureChanged() => S.StructureVersion++;
    static List<Behaviour> _behaviours => S._behaviours;
    static List<Behaviour> _added => S._added;
    static bool _removedAny { get => S._removedAny; set => S._removedAny = value; }
    static List<Behaviour> _startQueue => S._startQueue;
    static List<Behaviour> _startNow => S._startNow;
    static List<EngineObject> _destroyQueue => S._destroyQueue;
    static List<Behaviour> _pendingWake => S._pendingWake;
    static List<Behaviour> _scratch => S._scratch;
    static int _deferDepth { get => S._deferDepth; set => S._deferDepth = value; }

    /// <summary>Every awake behaviour that is not destroyed (read-only view for the loop and for broadcasts).</summary>
    public static List<Behaviour> Behaviours => _behaviours;

    public static int RegisterObject(GameObject go)
    {
        SceneManager.Add(go);
        return S._creationCounter++;
    }

    // ---- waking ----

    public readonly struct WakeScope : IDisposable
    {
        public void Dispose() => EndDefer();
    }

    /// <summary>Behaviours added inside the scope wake together when it ends, in the order they were added.</summary>
    public static WakeScope DeferWake() { _deferDepth++; return new WakeScope(); }

    static void EndDefer()
    {
        if (--_deferDepth > 0) return;
        _scratch.Clear();
        _scratch.AddRange(_pendingWake);
        _pendingWake.Clear();
        foreach (var b in _scratch)
            if (!b._awoken && !b.IsDestroyed && b.gameObject.activeInHierarchy) Wake(b);
        _scratch.Clear();
    }

    public static void OnBehaviourAdded(Behaviour b)
    {
        if (_deferDepth > 0) { _pendingWake.Add(b); return; }
        if (b.gameObject.activeInHierarchy) Wake(b);
    }

    static void Wake(Behaviour b)
    {
        b._awoken = true;
        if (!b._listed) { b._listed = true; _added.Add(b); }
        try { b.Awake(); } catch (Exception e) { Debug.LogError(e); }
        if (b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy) CallEnable(b);
    }

    public static void CallEnable(Behaviour b)
    {
        if (b._enableCalled) return;
        b._enableCalled = true;
        if (!b._started)
        {
            var s = S;
            if (!b._startQueued) { b._startQueued = true; s._startQueue.Add(b); }
            s._startsPending = true;
        }
        var trace = EngineContext.Current.Profile;
        long t = trace?.TraceStart() ?? 0;
        try { b.OnEnable(); } catch (Exception e) { Debug.LogError(e); }
        trace?.TraceEnd(b, t);
    }

    public static void CallDisable(Behaviour b)
    {
        if (!b._enableCalled) return;
        b._enableCalled = false;
        var trace = EngineContext.Current.Profile;
        long t = trace?.TraceStart() ?? 0;
        try { b.OnDisable(); } catch (Exception e) { Debug.LogError(e); }
        trace?.TraceEnd(b, t);
    }

    /// <summary>Builds a scene inside a wake scope, so every component wakes before any Start.</summary>
    public static void BuildScene(Scene scene, Action<Scene> build)
    {
        using (DeferWake())
        {
            try { build(scene); }
            catch (Exception e) { Debug.LogError($"Building scene '{scene.name}' failed: {e}"); }
        }
        ReserveFor(scene);
    }

    /// <summary>
    /// Grows the pools of tweens, timed calls and delayed calls, in the loading frame, to one of each
    /// per behaviour the scene holds (and the objects kept across loads), so play does not grow them
    /// when a moment sets a new high (many coins flying at once). A scene that runs more at once than
    /// that still works: the pools grow then, as before. Each component of the scene makes ahead what
    /// its first use would make (<see cref="Component.MakeAhead"/>), and so does the preference store.
    /// </summary>
    internal static void ReserveFor(Scene scene)
    {
        int behaviours = CountBehaviours(scene);
        if (SceneManager.PersistentOrNull is { } kept && kept != scene) behaviours += CountBehaviours(kept);
        foreach (var go in scene._objects)
            foreach (var c in go._components)
                c.MakeAhead();
        var ctx = EngineContext.Current;
        Tweening.TweenRunner.Reserve(behaviours);
        ctx.Scheduler.Reserve(behaviours);
        Invocations.Reserve(behaviours);
        Physics.PhysicsWorld.PrepareParked(scene);
        PlayerPrefs.MakeAhead();
    }

    static int CountBehaviours(Scene scene)
    {
        int n = 0;
        foreach (var go in scene._objects)
            foreach (var c in go._components)
                if (c is Behaviour) n++;
        return n;
    }

    // ---- activation ----

    /// <summary>Runs the hooks after an object's active-in-hierarchy state may have changed.</summary>
    public static void OnActiveChanged(GameObject go, bool wasActive)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(go); else Deactivate(go);
    }

    static void Activate(GameObject go)
    {
        if (!go.activeSelf) return;
        for (int ci = 0; ci < go._components.Count; ci++)
        {
            if (go._components[ci] is not Behaviour b || b.IsDestroyed || !go.activeInHierarchy) continue;
            if (_deferDepth > 0 && !b._awoken) continue; // wakes when the scope ends
            if (!b._awoken) Wake(b);
            else if (b.enabled) CallEnable(b);
        }
        for (int i = 0; i < go.transform._children.Count; i++) Activate(go.transform._children[i].gameObject);
    }

    static void Deactivate(GameObject go)
    {
        for (int ci = 0; ci < go._components.Count; ci++)
        {
            if (go._components[ci] is not Behaviour b) continue;
            if (b._enableCalled) CallDisable(b);
            Coroutines.StopAll(b);
        }
        for (int i = 0; i < go.transform._children.Count; i++)
        {
            var child = go.transform._children[i].gameObject;
            if (child.activeSelf) Deactivate(child);
        }
    }

    // ---- the per-frame phases ----

    /// <summary>Commits behaviours added and removed since the last commit.</summary>
    public static void Commit()
    {
        var s = S;
        if (s._removedAny)
        {
            s._behaviours.RemoveAll(static b => b.IsDestroyed);
            s._updaters.RemoveAll(static b => b.IsDestroyed);
            s._fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
            s._removedAny = false;
        }
        if (s._added.Count > 0)
        {
            foreach (var b in s._added)
            {
                if (b.IsDestroyed) continue;
                s._behaviours.Add(b);
                if ((b._hooks & FrameHooks.Update) != 0) s._updaters.Add(b);
                if ((b._hooks & FrameHooks.FixedUpdate) != 0) s._fixedUpdaters.Add(b);
            }
            s._added.Clear();
        }
    }

    /// <summary>Start of every component that became active since the last frame.</summary>
    public static void RunStarts()
    {
        var s = S;
        var _startQueue = s._startQueue;
        if (_startQueue.Count == 0 || !s._startsPending) return;
        // Starts that enable others set it again.
        s._startsPending = false;
        var _startNow = s._startNow;
        _startNow.Clear();
        for (int i = _startQueue.Count - 1; i >= 0; i--)
        {
            var b = _startQueue[i];
            if (b.IsDestroyed) { _startQueue.RemoveAt(i); b._startQueued = false; continue; }
            if (b.isActiveAndEnabled) { _startQueue.RemoveAt(i); _startNow.Add(b); }
        }
        for (int i = _startNow.Count - 1; i >= 0; i--)
        {
            var b = _startNow[i];
            b._startQueued = false;
            if (b._started || !b.isActiveAndEnabled) { if (!b._started) { b._startQueued = true; _startQueue.Add(b); } continue; }
            b._started = true;
            try { b.Start(); } catch (Exception e) { Debug.LogError(e); }
        }
        _startNow.Clear();
    }

    public static void RunFixedUpdates()
    {
        // Only the types that write the hook: calling the empty one of the others does nothing.
        var _behaviours = S._fixedUpdaters;
        var trace = EngineContext.Current.Profile;
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (!b._started || !b.isActiveAndEnabled) continue;
            long t = trace?.TraceStart() ?? 0;
            try { b.FixedUpdate(); } catch (Exception e) { Debug.LogError(e); }
            trace?.TraceEnd(b, t);
        }
    }

    public static void RunUpdates()
    {
        var _behaviours = S._updaters;
        var trace = EngineContext.Current.Profile;
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (!b._started || !b.isActiveAndEnabled) continue;
            long t = trace?.TraceStart() ?? 0;
            try { b.Update(); } catch (Exception e) { Debug.LogError(e); }
            trace?.TraceEnd(b, t);
        }
    }

    public static void BroadcastFocus(bool focused)
    {
        Commit();
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (!b.isActiveAndEnabled) continue;
            try { b.OnApplicationFocus(focused); } catch (Exception e) { Debug.LogError(e); }
        }
    }

    public static void BroadcastQuit()
    {
        Commit();
        foreach (var b in _behaviours.ToArray())
        {
            if (b.IsDestroyed) continue;
            try { b.OnApplicationQuit(); } catch (Exception e) { Debug.LogError(e); }
        }
    }

    // ---- finding ----

    public static GameObject? FindObject(string name)
    {
        foreach (var s in SceneManager.LoadedScenes())
            foreach (var go in s._objects)
                if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in SceneManager.LoadedScenes())
            foreach (var go in s._objects)
                if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    // ---- destroying ----

    public static void QueueDestroy(EngineObject obj)
    {
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Carries out the destroys asked for during this frame.</summary>
    public static void ProcessDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) // a hook may queue more
        {
            var obj = _destroyQueue[i];
            if (obj.IsDestroyed) continue;
            if (obj is GameObject go) DestroyNow(go);
            else if (obj is Component c) DestroyComponentNow(c);
        }
        _destroyQueue.Clear();
    }

    public static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        DisableTree(go);
        DestroyTree(go);
        go.transform.parent?._children.Remove(go.transform);
    }

    static void DisableTree(GameObject go)
    {
        foreach (var c in go._components)
            if (c is Behaviour b) { if (b._enableCalled) CallDisable(b); Coroutines.StopAll(b); }
        foreach (var child in go.transform._children) DisableTree(child.gameObject);
    }

    static void DestroyTree(GameObject go)
    {
        foreach (var c in go._components)
        {
            if (c is Behaviour b)
            {
                if (b._awoken) { try { b.OnDestroy(); } catch (Exception e) { Debug.LogError(e); } }
                Invocations.Cancel(b, null);
                Coroutines.StopAll(b);
                if (b._listed) _removedAny = true;
            }
            c.IsDestroyed = true;
        }
        S.StructureVersion++;
        foreach (var child in go.transform._children.ToArray()) DestroyTree(child.gameObject);
        go.IsDestroyed = true;
        SceneManager.Remove(go);
    }

    static void DestroyComponentNow(Component c)
    {
        if (c is Transform) { Debug.LogError("a transform cannot be destroyed on its own; destroy the object"); return; }
        if (c is Behaviour b)
        {
            if (b._enableCalled) CallDisable(b);
            Coroutines.StopAll(b);
            if (b._awoken) { try { b.OnDestroy(); } catch (Exception e) { Debug.LogError(e); } }
            Invocations.Cancel(b, null);
            if (b._listed) _removedAny = true;
        }
        c.IsDestroyed = true;
        c.gameObject._components.Remove(c);
        S.StructureVersion++;
    }
}
