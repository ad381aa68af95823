namespace Cobbleroam.Engine;

public abstract partial class Component : EngineObject
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called by the world when the component joins a live object (after it is attached).</summary>
    internal virtual void OnAttached() { }
}

/// <summary>
/// A component with frame callbacks. Start runs once before the first Update; Awake runs when the object is
/// first active; OnEnable/OnDisable follow the enabled state and the object's activity in the hierarchy.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled; // OnEnable ran and OnDisable has not yet
    internal BehaviourHooks _hooks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_awoken || !gameObject.activeInHierarchy) return;
            if (value) World.Enable(this);
            else World.Disable(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _awoken && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallFocus(bool f) => OnApplicationFocus(f);
    internal void CallPause(bool p) => OnApplicationPause(p);
    internal void CallQuit() => OnApplicationQuit();
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so the frame loop skips the rest.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0, Update = 1, LateUpdate = 2, Focus = 4, Pause = 8, Quit = 16,
}

[KeptOverWorldReset("each type's hooks, looked up once")]
internal static class BehaviourHookCache
{
    private static readonly Dictionary<Type, BehaviourHooks> _cache = new();

    public static BehaviourHooks For(Type t)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(t, out var h)) return h;
            h = BehaviourHooks.None;
            if (Overrides(t, "Update")) h |= BehaviourHooks.Update;
            if (Overrides(t, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
            if (Overrides(t, "OnApplicationFocus")) h |= BehaviourHooks.Focus;
            if (Overrides(t, "OnApplicationPause")) h |= BehaviourHooks.Pause;
            if (Overrides(t, "OnApplicationQuit")) h |= BehaviourHooks.Quit;
            _cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>A loaded scene. Objects kept across loads belong to the persistent scene.</summary>
public readonly record struct Scene(string name, int handle)
{
    public static readonly Scene Persistent = new("DontDestroyOnLoad", -1);
}
