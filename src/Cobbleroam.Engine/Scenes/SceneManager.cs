using Cobbleroam.Engine.Content;

namespace Cobbleroam.Engine.Scenes;

public enum LoadSceneMode { Single }

/// <summary>A scene load in the background: read at once, switched to when activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal readonly string SceneName;
    internal List<GameObject>? Trees;
    internal Action? Builder;

    internal SceneLoadOperation(string name) { SceneName = name; }

    /// <summary>While false the scene waits, read and ready, at 0.9 progress.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<SceneLoadOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>
/// Named scenes: files "Scenes/&lt;Name&gt;.xml" in the content folder, or builders registered in code. Loading
/// replaces every object that is not kept across loads.
/// </summary>
public static class SceneManager
{
    [KeptOverWorldReset("scenes made in code, registered for the program")]
    private static readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> _pending = new();
    [KeptOverWorldReset("installed systems stay")]
    private static bool _installed;

    [KeptOverWorldReset("listeners take themselves off, as on the event bus")]
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static Scene GetActiveScene() => World.ActiveScene;

    /// <summary>A scene made by code instead of a file; it wins over a file of the same name.</summary>
    public static void RegisterScene(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public static bool UnregisterScene(string name) => _builders.Remove(name);

    public static bool Exists(string name) =>
        !string.IsNullOrEmpty(name) && (_builders.ContainsKey(name) || FindFile(name) != null);

    private static string? FindFile(string name) => Resources.FindFile("Scenes/" + name, ".xml");

    /// <summary>Loads the scene now. A scene that is missing or does not read logs an error and the current scene stays.</summary>
    public static bool LoadScene(string name)
    {
        var op = Prepare(name);
        if (op == null) return false;
        return Activate(op);
    }

    /// <summary>Reads the scene now and switches to it on a later frame once <see cref="SceneLoadOperation.allowSceneActivation"/> holds.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var op = Prepare(name);
        if (op == null) return null;
        op.progress = 0.9f;
        Install();
        _pending.Add(op);
        return op;
    }

    private static void Install()
    {
        if (_installed) return;
        _installed = true;
        World.AddSystem(FramePhase.EarlyUpdate, ActivatePending, -100);
    }

    [WorldReset]
    private static void ForgetPending() => _pending.Clear();

    private static void ActivatePending()
    {
        if (_pending.Count == 0) return;
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (!op.allowSceneActivation) continue;
            _pending.RemoveAt(i);
            Activate(op);
            return; // one scene switch per frame
        }
    }

    private static SceneLoadOperation? Prepare(string name)
    {
        var op = new SceneLoadOperation(name);
        if (name != null && _builders.TryGetValue(name, out var b)) { op.Builder = b; return op; }
        var file = name == null ? null : FindFile(name);
        if (file == null)
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded: there is no scene of that name (Scenes/" + name + ".xml).");
            return null;
        }
        try
        {
            op.Trees = TreeReader.Read(DisplayName(file), File.ReadAllText(file), "scene");
            return op;
        }
        catch (TemplateFormatException e)
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded: " + e.Message);
            return null;
        }
        catch (IOException e)
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded: " + e.Message);
            return null;
        }
    }

    private static bool Activate(SceneLoadOperation op)
    {
        World.DestroySceneObjects();
        var scene = World.BeginScene(op.SceneName);
        var ok = true;
        if (op.Builder != null)
        {
            try { op.Builder(); }
            catch (Exception e)
            {
                ok = false;
                Debug.LogError("Scene '" + op.SceneName + "' failed to build; its objects were removed: " + e);
                foreach (var r in World.Roots.ToArray())
                    if (r.gameObject.scene == scene) World.DestroyNow(r.gameObject);
            }
        }
        else
        {
            foreach (var root in op.Trees!) World.Adopt(root, null, scene);
            op.Trees = null;
        }
        op.progress = 1f;
        op.isDone = true;
        op.RaiseCompleted();
        if (ok) sceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        return ok;
    }

    /// <summary>A file path as errors show it: relative to the folder that holds the content folder.</summary>
    internal static string DisplayName(string file)
    {
        var root = Resources.RootFolder;
        var baseDir = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? root;
        return Path.GetRelativePath(baseDir, file).Replace('\\', '/');
    }
}
