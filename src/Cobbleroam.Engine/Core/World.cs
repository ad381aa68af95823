namespace Cobbleroam.Engine;

/// <summary>The order of work inside one frame. Systems (routines, tweens, UI, drawing) hook into phases.</summary>
public enum FramePhase
{
    /// <summary>After time advanced and input was read, before Start and Update.</summary>
    EarlyUpdate,
    /// <summary>After every Update: routines and delayed calls resume here.</summary>
    AfterUpdate,
    /// <summary>After routines: tweens advance here.</summary>
    Animation,
    /// <summary>After LateUpdate: layout, then drawing.</summary>
    Render,
    /// <summary>After deferred destroys: the very end of the frame.</summary>
    EndOfFrame,
}

/// <summary>
/// Every live object and the frame loop that calls them. One world per process: the game is single-threaded,
/// and tests reset it between cases.
/// </summary>
public static class World
{
    private static readonly List<GameObject> _objects = new();
    private static readonly List<Transform> _roots = new();
    private static readonly List<Behaviour> _behaviours = new();
    private static List<Behaviour> _startQueue = new();
    private static readonly List<EngineObject> _destroyQueue = new();
    private static readonly List<(EngineObject obj, float at)> _timedDestroys = new();
    private static readonly SortedList<int, List<Action>>[] _phases = CreatePhases();
    private static readonly List<Behaviour> _iter = new();
    private static int _sceneCounter = 1;
    private static bool _inFrame;

    public static Scene ActiveScene { get; private set; } = new("Untitled", 1);

    /// <summary>Raised after the active scene changed (scene loading sets it).</summary>
    public static event Action<Scene>? ActiveSceneChanged;

    public static IReadOnlyList<GameObject> Objects => _objects;
    public static IReadOnlyList<Transform> Roots => _roots;

    private static SortedList<int, List<Action>>[] CreatePhases()
    {
        var arr = new SortedList<int, List<Action>>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < arr.Length; i++) arr[i] = new SortedList<int, List<Action>>();
        return arr;
    }

    /// <summary>Adds a system callback to a phase; lower order runs first. Returns a remover.</summary>
    public static Action AddSystem(FramePhase phase, Action tick, int order = 0)
    {
        var list = _phases[(int)phase];
        if (!list.TryGetValue(order, out var actions)) list[order] = actions = new List<Action>();
        actions.Add(tick);
        _phaseCache[(int)phase] = null;
        return () => { if (actions.Remove(tick)) _phaseCache[(int)phase] = null; };
    }

    // Flattened per phase and rebuilt only when systems change, so a frame walks arrays without copying.
    private static readonly Action[]?[] _phaseCache = new Action[]?[Enum.GetValues<FramePhase>().Length];

    /// <summary>Runs one frame: time, input, Start, Update, routines, tweens, LateUpdate, destroys, drawing.</summary>
    public static void Step(float realDelta)
    {
        _inFrame = true;
        try
        {
            Time.Advance(realDelta);
            RunPhase(FramePhase.EarlyUpdate);
            RunStarts();
            Snapshot();
            foreach (var b in _iter)
                if ((b._hooks & BehaviourHooks.Update) != 0 && b._started && b.isActiveAndEnabled)
                {
                    // Called directly: a delegate per behaviour per frame would be thousands of allocations.
                    try { b.CallUpdate(); }
                    catch (Exception e) { LogFailure(b, e); }
                }
            RunPhase(FramePhase.AfterUpdate);
            RunPhase(FramePhase.Animation);
            Snapshot();
            foreach (var b in _iter)
                if ((b._hooks & BehaviourHooks.LateUpdate) != 0 && b._started && b.isActiveAndEnabled)
                {
                    try { b.CallLateUpdate(); }
                    catch (Exception e) { LogFailure(b, e); }
                }
            RunTimedDestroys();
            ProcessDestroys();
            RunPhase(FramePhase.Render);
            RunPhase(FramePhase.EndOfFrame);
            ProcessDestroys();
        }
        finally { _inFrame = false; }
    }

    private static void Snapshot()
    {
        _iter.Clear();
        _iter.AddRange(_behaviours);
    }

    private static void RunPhase(FramePhase phase)
    {
        var actions = _phaseCache[(int)phase];
        if (actions == null)
        {
            var flat = new List<Action>();
            foreach (var l in _phases[(int)phase].Values) flat.AddRange(l);
            _phaseCache[(int)phase] = actions = flat.ToArray();
        }
        // A system may add or remove systems while running; this frame still runs the array it started with.
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError("Frame system failed in " + phase + ": " + e); }
        }
    }

    private static void RunStarts()
    {
        StartWaiting();
        // Start may create objects whose Start must also run before their first Update.
        for (var guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            // The two lists take turns: what a Start adds goes into the other one, for the next round.
            (_startBatch, _startQueue) = (_startQueue, _startBatch);
            foreach (var b in _startBatch)
                if (!TryStart(b)) _pendingStart.Add(b);
            _startBatch.Clear();
        }
    }

    /// <summary>
    /// Starts those whose object was switched on since, before the new ones, and keeps the rest waiting in their
    /// order. They are looked at where they stand: a board keeps hundreds hidden, and a copy of them every frame
    /// was most of a frame's garbage. A behaviour comes alive only through <see cref="Enable"/>, so while nothing
    /// was enabled since the last look none of them can start, and they are not looked at.
    /// </summary>
    private static void StartWaiting()
    {
        if (_pendingStart.Count == 0 || _enables == _waitingLookedAt) return;
        // Taken before the Starts: what they switch on is looked at next frame.
        _waitingLookedAt = _enables;
        var count = _pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count && i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!TryStart(b)) _pendingStart[kept++] = b;
        }
        // A Start that reset the world has emptied the list already.
        if (_pendingStart.Count >= count) _pendingStart.RemoveRange(kept, count - kept);
    }

    /// <summary>Runs the behaviour's Start when it is due; false when it must wait for its object to be switched on.</summary>
    private static bool TryStart(Behaviour b)
    {
        if (b._started || b._destroyed) return true;
        if (!b.isActiveAndEnabled) return false;
        b._started = true;
        Platform.StartUpPulse.Tick();
        Guard(b, b.CallStart);
        return true;
    }

    /// <summary>Behaviours whose object was switched off when their Start was due, in the order they came.</summary>
    private static readonly List<Behaviour> _pendingStart = new();
    private static List<Behaviour> _startBatch = new();
    private static int _enables, _waitingLookedAt = -1;

    /// <summary>A callback that throws is logged with its object; the frame goes on.</summary>
    internal static void Guard(Behaviour b, Action call)
    {
        try { call(); }
        catch (Exception e) { LogFailure(b, e); }
    }

    private static void LogFailure(Behaviour b, Exception e) => Debug.LogError(b.GetType().Name + " on '" + b.gameObject?.name + "': " + e);

    // ---------------- registration and activity ----------------

    internal static void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go.transform);
        Transform.Touch();
    }

    internal static void OnReparented(GameObject go, bool nowRoot)
    {
        if (go._detached) return;
        if (nowRoot) { if (!_roots.Contains(go.transform)) _roots.Add(go.transform); }
        else _roots.Remove(go.transform);
    }

    internal static int RootIndex(Transform t) => _roots.IndexOf(t);

    internal static void SetRootIndex(Transform t, int index)
    {
        _roots.Remove(t);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), t);
        Transform.Touch();
    }

    internal static void OnComponentAdded(Component c)
    {
        c.OnAttached();
        if (c is not Behaviour b) return;
        b._hooks = BehaviourHookCache.For(b.GetType());
        _behaviours.Add(b);
        if (c.gameObject.activeInHierarchy) Wake(b);
    }

    private static void Wake(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            Platform.StartUpPulse.Tick();
            Guard(b, b.CallAwake);
            if (b._destroyed || b._destroyQueued && !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b._enabledCalled && b.gameObject.activeInHierarchy) Enable(b);
    }

    internal static void Enable(Behaviour b)
    {
        if (b._enabledCalled) return;
        b._enabledCalled = true;
        _enables++;
        Guard(b, b.CallOnEnable);
        if (!b._started) _startQueue.Add(b);
    }

    internal static void Disable(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        Guard(b, b.CallOnDisable);
        BehaviourDisabled?.Invoke(b);
    }

    /// <summary>Raised after a behaviour's OnDisable (its routines stop here).</summary>
    internal static event Action<Behaviour>? BehaviourDisabled;
    /// <summary>Raised when a behaviour is finally destroyed.</summary>
    internal static event Action<Behaviour>? BehaviourDestroyed;

    internal static void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go._destroyed || go._detached) return;
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b && !b._destroyed) Wake(b);
        foreach (var child in go.transform.Children.ToArray())
            ActivateTree(child.gameObject);
    }

    internal static void DeactivateTree(GameObject go)
    {
        if (go._detached) return;
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b) Disable(b);
        foreach (var child in go.transform.Children.ToArray())
            if (child.gameObject.activeSelf) DeactivateTree(child.gameObject);
    }

    /// <summary>
    /// Takes a detached tree (built by a loader or a copier) into the world under <paramref name="parent"/>:
    /// every object joins the given scene (the parent's when there is one), then Awake and OnEnable run from the
    /// root down for what is active.
    /// </summary>
    internal static void Adopt(GameObject root, Transform? parent, Scene scene)
    {
        if (!root._detached) throw new InvalidOperationException("Only a detached tree can be adopted.");
        if (parent != null && (parent.gameObject._detached || parent.gameObject._destroyed))
            throw new InvalidOperationException("Cannot adopt under a template or a destroyed object.");
        var s = parent != null ? parent.gameObject.scene : scene;
        if (parent != null) root.transform.LinkParentDetached(parent);
        AdoptRecursive(root, s);
        if (parent == null) _roots.Add(root.transform);
        Transform.Touch();
        if (root.activeInHierarchy) ActivateTree(root);
    }

    private static void AdoptRecursive(GameObject go, Scene s)
    {
        go._detached = false;
        go.scene = s;
        _objects.Add(go);
        foreach (var c in go.Components)
        {
            c.OnAttached();
            if (c is not Behaviour b) continue;
            b._hooks = BehaviourHookCache.For(b.GetType());
            _behaviours.Add(b);
        }
        foreach (var child in go.transform.Children) AdoptRecursive(child.gameObject, s);
    }

    // ---------------- destruction ----------------

    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        if (delay > 0f) { _timedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj is Transform)
        {
            Debug.LogError("Destroying a transform is not allowed; destroy its game object instead.");
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
        if (!_inFrame && _destroyQueue.Count > 0 && AutoFlushOutsideFrame) ProcessDestroys();
    }

    /// <summary>Outside a frame (tests, loading) destroys happen at once; inside they wait for the frame's end.</summary>
    public static bool AutoFlushOutsideFrame { get; set; }

    private static void RunTimedDestroys()
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _timedDestroys[i];
            if (Time.time + 1e-6f < at) continue;
            _timedDestroys.RemoveAt(i);
            QueueDestroy(obj, 0f);
        }
    }

    internal static void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform: Debug.LogError("Destroying a transform is not allowed; destroy its game object instead."); break;
            case Component c: DestroyComponent(c, detach: true); break;
            default:
                // Assets (textures, materials, clips): gone for game code, and told so they can free device copies.
                obj._destroyed = true;
                if (obj is IDestroyNotified n) n.OnDestroyed();
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go._destroyed) return;
        // Children first see OnDisable from the top down, then everything is torn down.
        if (go.activeInHierarchy) DeactivateTree(go);
        TearDown(go);
        go.transform.parent?.Children.Remove(go.transform);
        _roots.Remove(go.transform);
        Transform.Touch();
    }

    private static void TearDown(GameObject go)
    {
        go._destroyed = true;
        foreach (var child in go.transform.Children.ToArray()) TearDown(child.gameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponent(c, detach: false);
        _objects.Remove(go);
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            if (detach) Disable(b);
            else b._enabledCalled = false;
            if (b._awoken) Guard(b, b.CallOnDestroy);
            _behaviours.Remove(b);
            BehaviourDestroyed?.Invoke(b);
        }
        c._destroyed = true;
        if (c is IDestroyNotified n) n.OnDestroyed();
        if (detach) c.gameObject.RemoveComponent(c);
    }

    // ---------------- scenes ----------------

    /// <summary>Makes a fresh scene the active one (scene loading destroys the old scene first).</summary>
    public static Scene BeginScene(string name)
    {
        ActiveScene = new Scene(name, ++_sceneCounter);
        ActiveSceneChanged?.Invoke(ActiveScene);
        return ActiveScene;
    }

    /// <summary>Destroys every object that is not kept across scene loads, at once.</summary>
    public static void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
            if (root.gameObject.scene != Scene.Persistent) DestroyNow(root.gameObject);
        ProcessDestroys();
    }

    internal static void MarkPersistent(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        var root = go.transform.root.gameObject;
        SetScene(root, Scene.Persistent);
    }

    private static void SetScene(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.Children) SetScene(c.gameObject, s);
    }

    // ---------------- finding ----------------

    internal static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var first = path[..slash];
            foreach (var r in _roots)
                if (r.gameObject.name == first && r.gameObject.activeInHierarchy)
                {
                    var t = r.Find(path[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in _objects)
            if (go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects) if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list.ToArray();
    }

    // ---------------- application ----------------

    public static void BroadcastFocus(bool hasFocus) => Broadcast(BehaviourHooks.Focus, b => b.CallFocus(hasFocus));
    public static void BroadcastPause(bool paused) => Broadcast(BehaviourHooks.Pause, b => b.CallPause(paused));
    public static void BroadcastQuit() => Broadcast(BehaviourHooks.Quit, b => b.CallQuit());

    private static void Broadcast(BehaviourHooks hook, Action<Behaviour> call)
    {
        foreach (var b in _behaviours.ToArray())
            if ((b._hooks & hook) != 0 && b.isActiveAndEnabled) Guard(b, () => call(b));
    }

    /// <summary>
    /// Destroys everything, resets time and runs every module's <see cref="WorldResetAttribute"/> reset: a clean world
    /// for the next test. Installed systems stay.
    /// </summary>
    public static void Reset()
    {
        foreach (var r in _roots.ToArray()) DestroyNow(r.gameObject);
        _objects.Clear(); _roots.Clear(); _behaviours.Clear(); _startQueue.Clear(); _pendingStart.Clear();
        _destroyQueue.Clear(); _timedDestroys.Clear();
        Time.Reset();
        ActiveScene = new Scene("Untitled", ++_sceneCounter);
        WorldResets.RunAll();
    }
}

/// <summary>Components that hold outside resources are told when they are destroyed.</summary>
public interface IDestroyNotified
{
    void OnDestroyed();
}
