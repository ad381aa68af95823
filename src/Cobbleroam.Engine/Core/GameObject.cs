/*
 * Holds a named node of the object tree: its component list, its own active flag and its link to
 * the world. A live object registers with World when constructed and reports added components and
 * effective activity changes, from which World takes over. A detached one makes the same edits to
 * its own state but tells World nothing. Parent and child links belong to the transform, so
 * activity checks and searches walk the tree through it.
 */
namespace Cobbleroam.Engine;

public sealed partial class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 holds the transform, because both constructors attach it before anything else;
    /// ReplaceTransform relies on that.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;

    public Transform transform { get; private set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Scene scene { get; internal set; }

    public override string name { get => _name; set => _name = value ?? ""; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components) : this(name, false, components) { }

    /// <param name="rect">Give the object a <see cref="RectTransform"/> (interface objects).</param>
    public GameObject(string name, bool rect, params Type[] components)
    {
        _name = name ?? "";
        transform = rect ? new RectTransform() : new Transform();
        Attach(transform);
        // The object has its transform, scene and registration before the first AddComponent,
        // which reports each new component to the world.
        scene = World.ActiveScene;
        World.Register(this);
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// An object outside the world: no callbacks run and nothing finds it until <see cref="World.Adopt"/> takes
    /// it in. Templates stay detached for good; loaders build scenes and copies detached, then adopt them whole.
    /// </summary>
    internal GameObject(string name, bool rect, Detached _)
    {
        _name = name ?? "";
        transform = rect ? new RectTransform() : new Transform();
        Attach(transform);
        _detached = true;
    }

    internal readonly struct Detached { }

    /// <summary>True while the object is outside the world (a template, or a tree being built).</summary>
    internal bool _detached;

    /// <summary>A template: never part of a scene, only copied.</summary>
    public bool IsTemplate => _detached;

    /// <summary>Sets the active flag without any callbacks (loaders, before adoption).</summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (_destroyed || _detached) return false;
            // One inactive ancestor is enough to make the object inactive. The null test is the
            // engine's own, so a destroyed parent also ends the walk.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        if (_detached) { _activeSelf = value; return; }
        // Under an inactive parent only the flag changes, since the object's effective state stays
        // inactive either way. The new flag takes effect when the parent is activated.
        var parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        _activeSelf = value;
        if (!parentActive) return;
        if (value) World.ActivateTree(this);
        else World.DeactivateTree(this);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    internal IReadOnlyList<Component> Components => _components;
    /// <summary>
    /// Instantiator uses this index to find the matching component in a copy, so a copy must keep
    /// the component order.
    /// </summary>
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int i) => _components[i];

    /// <summary>
    /// Swaps the transform in place: values are copied first, and children move last, once the new
    /// transform belongs to this object. The old one loses its gameObject, so references held to it
    /// no longer work.
    /// </summary>
    internal void ReplaceTransform(Transform t)
    {
        // Only for loaders that decide the transform kind after creation (plain -> rect).
        var old = transform;
        t.CopyFrom(old);
        _components[0] = t;
        t.gameObject = this;
        old.gameObject = null!;
        transform = t;
        t.AdoptChildrenOf(old);
    }

    private void Attach(Component c)
    {
        c.gameObject = this;
        _components.Add(c);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a component type: " + type.FullName);
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has exactly one transform, so none is ever added. Asking for a
            // RectTransform converts a plain one; any other transform request returns the current
            // one.
            if (type == typeof(RectTransform) && transform is not RectTransform) { ReplaceTransform(new RectTransform()); return transform; }
            return transform;
        }
        // The type needs a public parameterless constructor, otherwise this throws.
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        if (!_detached) World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The destroyed check must be explicit: callers compare a generic T with null by
        // reference, which would not treat a destroyed component as null.
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, own components before children, and stops at the first match. Detached
    /// objects count as inactive, so searching a template needs includeInactive.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to one shared list, parents before children. Without includeInactive, an inactive
    /// object cuts off its whole subtree.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in transform.Children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself, then climbs to the root; inactive objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>An active object by name, or by path from a root ("Canvas/Panel/Button").</summary>
    public static GameObject? Find(string nameOrPath) => World.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
}
