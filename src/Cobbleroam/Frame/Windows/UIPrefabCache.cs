using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Guidance.Tutorials;

namespace Cobbleroam.Frame.Windows;

/// <summary>The scene's templates, window templates, sprites and sounds, served by name.</summary>
public class UIPrefabsCacheSO
{
    public List<GameObject?> staticWindows = new();
    public List<GameObject?> prefabs = new();
    public List<Sprite?> sprites = new();
    public List<AudioClip?> sounds = new();
    public List<GameObject?> minigamePrefabs = new();
}

/// <summary>
/// Indexes the scene's template cache asset and serves its entries by name, in place of loading packaged
/// templates by path. The scene file lists the entries in the component's own lists, from which the asset is made.
/// </summary>
public class UIPrefabCache : Behaviour
{
    public UIPrefabsCacheSO? prefabsCache;
    public List<GameObject?> staticWindowTemplates = new();
    public List<GameObject?> prefabTemplates = new();
    public TutorialsSOAnimate? tutorialFrames;

    private readonly Dictionary<string, object> _resourceCache = new(StringComparer.Ordinal);
    private readonly Dictionary<UIConsts.FORM_ID, GameObject> _staticWindows = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _sounds = new(StringComparer.Ordinal);

    protected override void Awake() => Init();

    public void Init()
    {
        if (prefabsCache == null && (staticWindowTemplates.Count > 0 || prefabTemplates.Count > 0))
            prefabsCache = new UIPrefabsCacheSO { staticWindows = staticWindowTemplates, prefabs = prefabTemplates };
        ProjectCoreHelper.prefabCacheLoader = this;
        ProjectCoreHelper.currentUIPrefabCache = prefabsCache;
        MusicManager.LoadSounds(prefabsCache?.sounds);
        if (prefabsCache == null) return;
        try
        {
            foreach (var p in prefabsCache.prefabs) if (p != null) _resourceCache.Add(p.name, p);
            foreach (var w in prefabsCache.staticWindows)
            {
                var c = w != null ? w.GetComponent<BaseUIController>() : null;
                if (c != null) _staticWindows.Add(c.FormID, w!);
            }
            foreach (var s in prefabsCache.sprites) if (s != null) _sprites.Add(s.name, s);
            foreach (var a in prefabsCache.sounds) if (a != null) _sounds.Add(a.name, a);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("UIPrefabCache: a name is listed twice: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (ProjectCoreHelper.prefabCacheLoader == this)
        {
            ProjectCoreHelper.prefabCacheLoader = null;
            ProjectCoreHelper.currentUIPrefabCache = null;
        }
    }

    public T? Load<T>(string path) where T : class
    {
        var slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        if (!_resourceCache.TryGetValue(name, out var entry)) return null;
        if (entry is T t) return t;
        throw new InvalidCastException("UIPrefabCache: '" + name + "' is a " + entry.GetType().Name + ", not a " + typeof(T).Name);
    }

    public GameObject? GetStaticWindowPrefab(UIConsts.FORM_ID id) => _staticWindows.TryGetValue(id, out var w) ? w : null;
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public AudioClip? GetSound(string name) => _sounds.TryGetValue(name, out var s) ? s : null;

    /// <summary>The frames of the first pack of that name (the library's own list), or null; the game's library when the scene names none.</summary>
    public List<Sprite?>? GetTutorialFrames(string framesID) =>
        (tutorialFrames ??= TutorialsSOAnimate.LoadLibrary())?.Find(framesID);
}
