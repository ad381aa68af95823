namespace Cobbleroam.Engine;

/// <summary>
/// Base of everything that lives in the world. A destroyed object compares equal to null, so game code can
/// keep holding references and test them the plain way.
/// </summary>
public abstract class EngineObject
{
    [KeptOverWorldReset("ids stay unique for the whole program")]
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);

    internal bool _destroyed;
    internal bool _destroyQueued;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has really been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True from the moment Destroy was asked for.</summary>
    public bool IsDestroying => _destroyed || _destroyQueued;

    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAlive = IsAlive(a);
        var bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => IsAlive(o);
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => _id;
    public override string ToString() => name;

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.QueueDestroy(obj, delay);

    /// <summary>Destroys now. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyNow(obj);

    /// <summary>Keeps the object (a root object, or the root of the given object) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => World.MarkPersistent(obj);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Clone(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Instantiator.Clone(original, parent, worldPositionStays);
    /// <summary>A copy placed at a world position before its Awake runs.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Transform? parent = null) where T : EngineObject =>
        Instantiator.Clone(original, parent, false, position);
}

/// <summary>How objects are copied. The scene and template layer installs the real copier.</summary>
public static class Instantiator
{
    [KeptOverWorldReset("the game's copying, installed at start-up")]
    private static Func<GameObject, Transform?, bool, GameObject>? _custom;

    /// <summary>Copies a game object tree with its components: the scene and template copier unless replaced.</summary>
    public static Func<GameObject, Transform?, bool, GameObject>? CloneGameObject
    {
        get => _custom ?? Scenes.ObjectCloner.Clone;
        set => _custom = value;
    }

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Clone(original, parent, worldPositionStays, null);

    internal static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "The object to instantiate is null.");
        GameObject Copy(GameObject go)
        {
            if (_custom == null) return Scenes.ObjectCloner.Clone(go, parent, worldPositionStays, position);
            var c = _custom(go, parent, worldPositionStays);
            if (position is Vector3 p) c.transform.position = p;
            return c;
        }
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)Copy(go);
            case Component c:
            {
                var copy = Copy(c.gameObject);
                var index = c.gameObject.IndexOfComponent(c);
                return (T)(EngineObject)copy.ComponentAt(index);
            }
            default:
                throw new NotSupportedException("Cannot instantiate " + original.GetType().Name);
        }
    }
}
