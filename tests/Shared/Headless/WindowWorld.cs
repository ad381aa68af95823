using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Tests.Options;

/// <summary>
/// The real application object on the headless world, with the game's content, a window builder and scripted
/// pointer and key input: windows are built from their layouts and clicked where a player would click.
/// </summary>
public abstract class WindowWorld : IDisposable
{
    protected readonly InputState Pointer = new();
    protected readonly List<string> Loaded = new();
    protected readonly List<(LogLevel Level, string Text)> Log = new();
    protected readonly List<EventData?> Opened = new();
    private readonly Action<LogLevel, string> _hook;
    private readonly EventController.MethodContainer _onOpen;
    private readonly string _oldRoot = Resources.RootFolder;
    private readonly Func<string?> _deviceLanguage = Localer.DeviceLanguage;
    protected GameManager Gm = null!;
    protected UICreator Creator = null!;

    protected WindowWorld()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        _hook = (l, t) => Log.Add((l, t));
        Debug.MessageLogged += _hook;
        Resources.RootFolder = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        TestSupport.SharedArt.Ensure(Resources.RootFolder);
        Localer.DeviceLanguage = () => "English";
        RenderSystem.Install(new RecordingGraphicsDevice(1920, 1080));
        Input.Use(Pointer);
        Engine.Scenes.TypeRegistry.Register(typeof(GameManager).Assembly);
        var fonts = Engine.Content.Art.FontCatalog.Load(Path.Combine(Resources.RootFolder, "Fonts"));
        foreach (var name in fonts.Fonts.Keys) FontAsset.Register(name, fonts.ResolveFont(name));
        GameFlow.SceneLoader = name => Loaded.Add(name);
        _onOpen = d => Opened.Add(d);
        EventManager.OnOpenFormNeededEvent += _onOpen;
    }

    /// <summary>Boots the application object (profiles loaded from the store) and enters a scene with a window builder.</summary>
    protected void Boot(UIConsts.SCENE_ID scene = UIConsts.SCENE_ID.MAINMENU)
    {
        Gm = GameManager.Instance!;
        Gm.Initialize();
        Gm.Load();
        AppPlatform.InitTweens(800);
        EnterScene(scene);
    }

    protected void EnterScene(UIConsts.SCENE_ID scene)
    {
        Gm.GameFlow!.TransitToScene(scene);
        Step(0.6f);
        Creator = new GameObject("UICreator").AddComponent<UICreator>();
        Frame();
        var es = EngineObject.FindObjectOfType<EventSystem>()!;
        es.inputSource = new InputStateSource(Pointer);
    }

    protected PlayerSettings Settings => Gm.Settings!;

    protected GameObject BuildLayoutWindow(UIConsts.FORM_ID id)
    {
        Creator.CreateWindowFromXML(new FormData { Id = id });
        return Creator.GetFormByID(id) ?? throw new InvalidOperationException("window " + id + " was not built");
    }

    protected GameObject BuildTemplateWindow(string path, UIConsts.FORM_ID id)
    {
        var template = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException("no template " + path);
        var go = EngineObject.Instantiate(template, Creator.GetUICanvasObject()!.transform, false);
        go.name = template.name;
        Creator.AddFormToUIPrefabCacheList(id, go);
        return go;
    }

    protected void Open(UIConsts.FORM_ID id, params (string Key, object Value)[] keys)
    {
        WindowRequest.Open(id, keys);
        Step(0.8f);
    }

    public virtual void Dispose()
    {
        Debug.MessageLogged -= _hook;
        EventManager.OnOpenFormNeededEvent -= _onOpen;
        Localer.DeviceLanguage = _deviceLanguage;
        Resources.RootFolder = _oldRoot;
        World.Reset();
        GC.SuppressFinalize(this);
    }

    protected void Frame(float dt = 1f / 60f)
    {
        World.Step(dt);
        Pointer.BeginFrame();
    }

    /// <summary>Runs frames for a span of time (slides, click blocks).</summary>
    protected void Step(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.05f) Frame(0.05f);
    }

    protected static Vector2 ScreenCentre(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = go.GetComponentInParent<Canvas>();
        var root = canvas != null ? canvas.rootCanvas : null;
        return root != null ? root.WorldToScreen(centre) : new Vector2(centre.x, centre.y);
    }

    /// <summary>Presses and releases the pointer over an object, then lets the click block pass.</summary>
    protected void Click(GameObject go)
    {
        Assert.True(go.activeInHierarchy, go.name + " is not shown");
        var at = ScreenCentre(go);
        Pointer.MousePosition = at;
        Frame();
        Pointer.SetButton(0, true);
        Frame();
        Pointer.SetButton(0, false);
        Frame();
        Step(0.5f);
    }

    protected void Click(GameObject root, string name) => Click(Find(root, name));

    protected void Key(KeyCode key)
    {
        Pointer.SetKey(key, true);
        Frame();
        Pointer.SetKey(key, false);
        Frame();
    }

    protected void Type(string s)
    {
        Pointer.TypedText.Append(s);
        Frame();
    }

    protected static GameObject Find(GameObject root, string name) =>
        HelperFunctions.GetChildGameObject(root, name, true) ?? throw new InvalidOperationException("no " + name + " under " + root.name);

    protected static string TextOf(GameObject root, string name) => Find(root, name).GetComponent<Text>()!.text;

    /// <summary>Every text drawn by live text elements under a root.</summary>
    protected static List<string> Texts(GameObject root) =>
        root.GetComponentsInChildren<Text>(false).Select(t => t.text).ToList();

    protected bool Logged(string text) => Log.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>The save blob decoded again.</summary>
    protected static StandaloneSavedData Blob()
    {
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        return SaveJson.Deserialize<StandaloneSavedData>(json);
    }
}
