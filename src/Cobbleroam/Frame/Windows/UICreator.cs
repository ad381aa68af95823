/*
 * Sets up a scene's UI objects and builds, registers and finds its windows and popups. Start makes
 * the canvases, event system and click catcher first and then hands itself to the game flow,
 * because the build methods parent their windows to those canvases. CreateUIs builds the scene's
 * non-dynamic windows from XML and then copies the self-creating templates. Layout windows are
 * registered by layout name and the others by id, and GetFormByID searches both registers before
 * looking for a window placed in the scene. Both registers are cleared when Start runs.
 */
using System.Globalization;
using System.Xml;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// A scene's window builder: makes the UI canvas, the exit canvas, the event system and the click catcher, hands
/// itself to the game flow, then builds the scene's windows from their "UiXml/" layouts or from the template cache
/// and answers lookups by id.
/// </summary>
public class UICreator : Behaviour
{
    public const string LayoutFolder = "UiXml/";
    public const string TemplateFolder = "Prefabs/UI/";

    /// <summary>
    /// Keyed by layout name from FORM_NAMES. The value is normally the form built from the layout,
    /// but for a layout that needs no class component it is the inner object that carries the
    /// controller.
    /// </summary>
    private readonly Dictionary<string, GameObject> _uiList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _popUpList = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by id, since ids from 22 up have no layout name. It is filled by CreateUIs, by
    /// AddFormToUIPrefabCacheList and by FindPlacedWindow.
    /// </summary>
    private readonly Dictionary<UIConsts.FORM_ID, GameObject> _prefabCacheUIList = new();
    private Canvas? _currentCanvas;
    private RectTransform? _currentCanvasRect;
    private GameObject? _newCanvas;
    private GameObject? _exitCanvas;
    private GameObject? _baseForm;
    private GameObject? _newPopUp;
    public GameObject? ClicksCatcher;
    public GameObject? ClicksCatcherPrefab;
    public Camera? UiCamera { get; set; }

    public IReadOnlyDictionary<string, GameObject> UIList => _uiList;
    public IReadOnlyDictionary<UIConsts.FORM_ID, GameObject> PrefabCacheUIList => _prefabCacheUIList;
    public Canvas? CurrentCanvas => _currentCanvas;
    public RectTransform? UIRect => _currentCanvasRect;
    public GameObject? ExitCanvas => _exitCanvas;

    protected override void Start()
    {
        _uiList.Clear();
        _popUpList.Clear();
        _prefabCacheUIList.Clear();
        // Must come before the flow is told: CreateUIs and the window builders use the canvases
        // made here.
        CreateCanvas();
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null) flow.InitInNewScene(this);
        else Debug.LogWarning("UICreator: no game flow; the scene's windows are not built");
    }

    public void CreateCanvas()
    {
        var uiCamObject = GameObject.Find("UICamera");
        var uiCam = uiCamObject != null ? uiCamObject.GetComponent<Camera>() : null;
        if (uiCam != null)
        {
            uiCam.enabled = false;
            uiCam.enabled = true;
            UiCamera = uiCam;
        }
        else UiCamera = Camera.main;

        // A root object already called "UICanvas" is reused together with the components it has,
        // and the missing ones are added. The settings below are applied either way.
        _newCanvas = World.Roots.FirstOrDefault(t => t.gameObject.name == "UICanvas")?.gameObject ?? new GameObject("UICanvas", rect: true);
        _newCanvas.layer = (int)UIConsts.LayersID.UI;
        _currentCanvas = _newCanvas.GetComponent<Canvas>() ?? _newCanvas.AddComponent<Canvas>();
        _currentCanvasRect = _newCanvas.transform as RectTransform;
        var scaler = _newCanvas.GetComponent<CanvasScaler>() ?? _newCanvas.AddComponent<CanvasScaler>();
        if (_newCanvas.GetComponent<GraphicRaycaster>() == null) _newCanvas.AddComponent<GraphicRaycaster>();
        // Without any camera the canvas falls back to overlay mode, which needs none.
        _currentCanvas.renderMode = UiCamera != null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        _currentCanvas.worldCamera = UiCamera;
        _currentCanvas.sortingLayerName = Consts.SORTING_LAYER_UI;
        _currentCanvas.planeDistance = 1f;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        // Provisional: CreateUIs sets the match and the reference resolution again from the screen
        // and the scene's data.
        scaler.matchWidthOrHeight = 0f;
        scaler.referenceResolution = new Vector2(UIConsts.DESIGN_RESOLUTION.x, UIConsts.DESIGN_RESOLUTION.y);

        // A separate canvas for the exit window, so that it lies above the windows on the main
        // canvas. CreateUIs leaves its scaler alone, so it keeps the design resolution whatever
        // the scene asks for.
        _exitCanvas = new GameObject("ExitCanvas", rect: true) { layer = (int)UIConsts.LayersID.UI };
        var exit = _exitCanvas.AddComponent<Canvas>();
        var exitScaler = _exitCanvas.AddComponent<CanvasScaler>();
        _exitCanvas.AddComponent<GraphicRaycaster>();
        exit.renderMode = RenderMode.ScreenSpaceOverlay;
        exit.worldCamera = UiCamera;
        exit.sortingLayerName = Consts.SORTING_LAYER_UI;
        exit.planeDistance = 1f;
        exit.sortingOrder = 1;
        exitScaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        exitScaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        exitScaler.referenceResolution = new Vector2(UIConsts.DESIGN_RESOLUTION.x, UIConsts.DESIGN_RESOLUTION.y);

        var eventSystem = Resources.Load<GameObject>(TemplateFolder + "UIEventSystem");
        if (eventSystem != null) Instantiate(eventSystem).name = "UIEventSystem";
        else new GameObject("UIEventSystem").AddComponent<Engine.UI.EventSystem>();

        // A prefab assigned beforehand wins over the one in the resources. If neither exists, the
        // catcher is put together in code.
        ClicksCatcherPrefab ??= Resources.Load<GameObject>(TemplateFolder + "ClicksCatcher");
        if (ClicksCatcherPrefab != null) ClicksCatcher = Instantiate(ClicksCatcherPrefab, _newCanvas.transform, false);
        else ClicksCatcher = MakeClicksCatcher(_newCanvas.transform);
        ClicksCatcher.name = "ClicksCatcher";
        // It covers the whole canvas and would take clicks meant for what lies beneath, so it
        // starts switched off.
        ClicksCatcher.SetActive(false);

        // Raised once the canvases and the catcher are ready, but before Start calls the flow, so
        // listeners must not expect any windows yet.
        EventManager.CallOnUICreatedEvent(new EventData("OnUICreatedEvent"));
    }

    private static GameObject MakeClicksCatcher(Transform parent)
    {
        var go = new GameObject("ClicksCatcher", rect: true) { layer = (int)UIConsts.LayersID.UI };
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).Stretch();
        // Fully transparent, but the image gives the button an area that clicks can hit.
        go.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        go.AddComponent<Button>();
        go.AddComponent<ClicksCatcherButton>();
        return go;
    }

    /// <summary>
    /// Builds the scene's windows in two passes, layouts first and templates second. Entries marked
    /// dynamic are skipped here.
    /// </summary>
    public void CreateUIs(SceneData sceneData)
    {
        var scaler = _newCanvas != null ? _newCanvas.GetComponent<CanvasScaler>() : null;
        if (scaler != null)
        {
            // A 2400 x 1080 screen has a ratio of 2.22 and gives 1, matching height; 1024 x 768
            // has 1.33 and gives 0, matching width.
            scaler.matchWidthOrHeight = MatchForScreen(Screen.width, Screen.height);
            scaler.referenceResolution = new Vector2(sceneData.DesignResolutionWidth, sceneData.DesignResolutionHeight);
        }
        try
        {
            foreach (var entry in sceneData.Forms)
                if (!entry.Dynamic) CreateWindowFromXML(entry);
        }
        catch (FormatException e)
        {
            // An authoring error in a layout stops the pass; the windows after it are not built.
            Debug.LogError(e.Message);
        }
        // This pass runs even when a layout error ended the one above, and windows built before
        // the error stay.
        var asset = ProjectCoreHelper.currentUIPrefabCache;
        if (asset == null || asset.staticWindows.Count == 0 || _newCanvas == null) return;
        foreach (var template in asset.staticWindows)
        {
            var controller = template != null ? template.GetComponent<BaseUIController>() : null;
            if (controller == null || !controller.autoCreating) continue;
            // The first template with an id wins. The check covers this register alone; if a
            // layout window has the same id, GetFormByID returns that one first.
            if (_prefabCacheUIList.ContainsKey(controller.FormID))
            {
                Debug.Log("UI list already contains this obj form: " + template!.name);
                continue;
            }
            var copy = Instantiate(template!, _newCanvas.transform, false);
            copy.name = template!.name;
            _prefabCacheUIList[controller.FormID] = copy;
        }
    }

    /// <summary>Height is matched on screens at least as wide as the design, width on narrower ones.</summary>
    public static float MatchForScreen(int width, int height) =>
        height > 0 && (float)width / height >= UIConsts.DESIGN_RESOLUTION.x / UIConsts.DESIGN_RESOLUTION.y ? 1f : 0f;

    /// <summary>
    /// Builds one window from its layout, off screen, and registers it. A bad id, a window that
    /// already exists or a missing layout ends the call without a window; a faulty layout throws a
    /// FormatException, which CreateUIs catches.
    /// </summary>
    public void CreateWindowFromXML(FormData entry)
    {
        var id = entry.Id;
        if ((int)id < 0 || (int)id >= UIConsts.FORM_NAMES.Length)
        {
            Debug.LogError("FORM ID '" + id + "' HAS NO LAYOUT NAME");
            return;
        }
        var n = UIConsts.FORM_NAMES[(int)id];
        if (_uiList.ContainsKey(n))
        {
            Debug.LogError("FORM TYPE '" + n + "' ALREADY EXISTS");
            return;
        }
        var text = Resources.LoadText(LayoutFolder + n)?.text;
        // A layout that does not exist is passed over without a message, unlike in
        // CreatePopUpFromXML.
        if (text == null) return;
        var doc = new XmlDocument();
        doc.LoadXml(text);
        var root = doc.DocumentElement ?? throw new FormatException("Layout '" + n + "' is empty");
        // Read before any object is made, so a bad scale leaves nothing behind to destroy.
        var scale = ReadScale(root, n, CultureInfo.InvariantCulture);
        var rescaleAttr = root.GetAttributeNode("rescale");

        var parent = id == UIConsts.FORM_ID.EXIT_GAME_WINDOW ? _exitCanvas : _newCanvas;
        _baseForm = new GameObject(n, rect: true) { layer = (int)UIConsts.LayersID.UI };
        _baseForm.transform.SetParent(parent != null ? parent.transform : null, false);
        var classComponent = true;
        // The last layer that was really made; one whose template is missing does not replace it.
        // It matters when the layout asks for no class component.
        GameObject? lastLayer = null;
        foreach (var child in root.ChildNodes.OfType<XmlElement>())
        {
            // The half-built form is destroyed before the throw, because the catch in CreateUIs
            // lets the scene go on.
            if (!child.HasAttribute("name")) { Destroy(_baseForm); throw new FormatException("Layout '" + n + "': element '" + child.Name + "' has no name"); }
            var parts = child.GetAttribute("name").Split('.');
            // A dot names another folder: "common.Title" loads "Prefabs/UI/common/Title", while
            // plain "Title" in the shop layout loads "Prefabs/UI/shop/Title".
            var folder = parts.Length > 1 ? parts[0] : n;
            var templateName = parts.Length > 1 ? parts[1] : parts[0];
            if (child.Name == "layer")
            {
                var made = MakeLayer(_baseForm, folder, templateName, child, n);
                if (made != null) lastLayer = made;
            }
            else if (child.Name == "field")
            {
                var v = child.GetAttribute("needClassComponentValue");
                // A missing attribute reads as an empty string, which does not parse either, so a
                // field element without this value is an error.
                if (!bool.TryParse(v, out classComponent))
                {
                    Destroy(_baseForm);
                    throw new FormatException("Layout '" + n + "': needClassComponentValue '" + v + "' is not true or false");
                }
            }
        }
        var rt = (RectTransform)_baseForm.transform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // Anchors at the corners with a zero size delta make the form as large as its canvas.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition3D = UIConsts.START_POSITION;
        rt.localScale = new Vector3(scale, scale, 1f);

        BaseUIController? controller = null;
        if (classComponent)
        {
            var type = UIConsts.FormComponentType(id);
            // The layers are already in place, so the controller can find its children as soon as
            // it is added. Its FormID, BaseScale and Dynamic are set further down and are not yet
            // valid in its Awake.
            if (type != null) controller = (BaseUIController)_baseForm.AddComponent(type);
            _uiList[n] = _baseForm;
        }
        else
        {
            // Here the last layer brings its own controller and is the window. The outer form is
            // just a holder, so it moves to the centre and the inner object takes the layout name
            // and the place in the register. Without such a controller nothing is registered.
            rt.anchoredPosition = Vector2.zero;
            controller = lastLayer != null ? lastLayer.GetComponentInChildren<BaseUIController>(true) : null;
            if (controller != null)
            {
                controller.gameObject.name = n;
                controller.mainForm = false;
                _uiList[n] = controller.gameObject;
            }
        }
        if (controller == null) return;
        controller.BaseScale = scale;
        controller.FormID = id;
        controller.Dynamic = entry.Dynamic;
        // Without the attribute the controller keeps its own default; with it, anything but "true"
        // switches rescaling off.
        if (rescaleAttr != null) controller.NeedRescale = rescaleAttr.Value == "true";
    }

    /// <summary>
    /// A missing scale and one that is not a number both end in a FormatException, so callers have
    /// one kind of error to handle.
    /// </summary>
    private static float ReadScale(XmlElement root, string n, IFormatProvider format)
    {
        if (!root.HasAttribute("scale")) throw new FormatException("Layout '" + n + "' has no scale");
        return float.Parse(root.GetAttribute("scale"), NumberStyles.Float, format);
    }

    /// <summary>
    /// Makes one layer under the given form. Bad coordinates destroy the whole form and throw,
    /// while a missing template is logged and returns null, so the window is built without that
    /// layer.
    /// </summary>
    private GameObject? MakeLayer(GameObject parent, string folder, string templateName, XmlElement el, string owner)
    {
        var path = TemplateFolder + folder + "/" + templateName;
        // Signed whole numbers such as "-40" pass; "12.5" or a missing attribute does not.
        if (!int.TryParse(el.GetAttribute("x"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) ||
            !int.TryParse(el.GetAttribute("y"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var y))
        {
            Destroy(parent);
            throw new FormatException("Layout '" + owner + "': layer '" + templateName + "' has no whole-number x and y");
        }
        var template = Resources.FindFile(path, ".xml") != null ? Resources.Load<GameObject>(path) : null;
        if (template == null)
        {
            Debug.LogError("PREFAB '" + path + "' NOT EXIST");
            return null;
        }
        var layer = Instantiate(template, parent.transform, false);
        layer.name = templateName;
        if (layer.transform is RectTransform lrt) lrt.anchoredPosition3D = new Vector3(x, y, 0f);
        else layer.transform.localPosition = new Vector3(x, y, 0f);
        // Sent after the name, parent and position are set, so a receiver can rely on them. Layers
        // without a receiver are fine.
        layer.SendMessage("AfterUIInitialized", null, SendMessageOptions.DontRequireReceiver);
        return layer;
    }

    public void CreatePopUps(IEnumerable<UIConsts.POP_UP_ID> popUps)
    {
        foreach (var id in popUps) CreatePopUpFromXML(id);
    }

    /// <summary>
    /// The popup counterpart of CreateWindowFromXML. Layer names are not split at a dot here, so
    /// templates come from the popup's own folder.
    /// </summary>
    public void CreatePopUpFromXML(UIConsts.POP_UP_ID id)
    {
        if ((int)id < 0 || (int)id >= UIConsts.POP_UP_NAMES.Length) return;
        var p = UIConsts.POP_UP_NAMES[(int)id];
        if (_popUpList.ContainsKey(p))
        {
            Debug.LogError("FORM TYPE '" + p + "' ALREADY EXISTS");
            return;
        }
        var text = Resources.LoadText(LayoutFolder + p)?.text;
        if (text == null)
        {
            Debug.LogError("XML FILE NOT FOUND FOR THE FORM '" + p + "'");
            return;
        }
        var doc = new XmlDocument();
        doc.LoadXml(text);
        var root = doc.DocumentElement!;
        var scale = ReadScale(root, p, CultureInfo.CurrentCulture);
        _newPopUp = new GameObject(p, rect: true) { layer = (int)UIConsts.LayersID.UI };
        _newPopUp.transform.SetParent(_newCanvas != null ? _newCanvas.transform : null, false);
        _popUpList[p] = _newPopUp;
        foreach (var child in root.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "layer"))
            MakeLayer(_newPopUp, p, child.GetAttribute("name"), child, p);
        var rt = (RectTransform)_newPopUp.transform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // Anchored to the centre point with no size of its own, where a window is stretched over
        // its canvas.
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition3D = UIConsts.START_POSITION;
        rt.localScale = new Vector3(scale, scale, scale);
        // The plain popup base stands in when the class is not found or does not derive from it,
        // so the popup still gets a controller.
        var type = UIConsts.FindWindowType(UIConsts.CLASS_POP_UP_NAMES[(int)id]);
        if (type != null && typeof(BasePopUpController).IsAssignableFrom(type)) _newPopUp.AddComponent(type);
        else _newPopUp.AddComponent<BasePopUpController>();
    }

    /// <summary>
    /// Keeps the window already registered under the id, if there is one.
    /// </summary>
    public void AddFormToUIPrefabCacheList(UIConsts.FORM_ID id, GameObject window) => _prefabCacheUIList.TryAdd(id, window);

    /// <summary>
    /// Looks at layout windows alone: one held in the template register gives false here, though
    /// GetFormByID finds it.
    /// </summary>
    public bool WindowExists(UIConsts.FORM_ID id) =>
        (int)id >= 0 && (int)id < UIConsts.FORM_NAMES.Length && _uiList.ContainsKey(UIConsts.FORM_NAMES[(int)id]);

    /// <summary>
    /// Tries the layout register, the template register and then the scene itself. An entry that
    /// compares equal to null is passed over, so the search goes on to the next source.
    /// </summary>
    public GameObject? GetFormByID(UIConsts.FORM_ID id)
    {
        if ((int)id >= 0 && (int)id < UIConsts.FORM_NAMES.Length)
        {
            var name = UIConsts.FORM_NAMES[(int)id];
            if (_uiList.TryGetValue(name, out var w) && w != null) return w;
            if (_prefabCacheUIList.TryGetValue(id, out var p) && p != null) return p;
            if (FindPlacedWindow(id) is { } placed) return placed;
            Debug.Log("FORM NAME '" + name + "' NOT EXIST");
            return null;
        }
        if (_prefabCacheUIList.TryGetValue(id, out var t) && t != null) return t;
        if (FindPlacedWindow(id) is { } found) return found;
        Debug.Log("FORM WITH ID '" + (Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(CultureInfo.InvariantCulture)) + "' NOT EXIST");
        return null;
    }

    // A window the scene itself holds (placed in the scene file rather than built from a layout or the template
    // cache) is found the first time it is asked for and answered like the others from then on.
    private GameObject? FindPlacedWindow(UIConsts.FORM_ID id)
    {
        // An id without a class name cannot be recognised in the scene, so no search is made.
        if (!UIConsts.formComponents.TryGetValue(id, out var className)) return null;
        foreach (var c in FindObjectsOfType<BaseUIController>(true))
        {
            // The class name must match exactly, so a plain BaseUIController or a subclass does
            // not count, and windows outside this builder's scene are ignored.
            if (c.FormID != id || c.GetType().Name != className || c.gameObject.scene != gameObject.scene) continue;
            _prefabCacheUIList[id] = c.gameObject;
            return c.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Takes the id out of one register per call, the template one first. An id in both needs two
    /// calls. The window object itself is not destroyed.
    /// </summary>
    public void RemoveWindowsFromList(UIConsts.FORM_ID id)
    {
        if (_prefabCacheUIList.Remove(id)) return;
        if (WindowExists(id)) _uiList.Remove(UIConsts.FORM_NAMES[(int)id]);
    }

    public GameObject? GetPopUpFromID(UIConsts.POP_UP_ID id)
    {
        // An id without a layout name is looked up under its enum name, which no popup is stored
        // under, so it ends in the error below.
        var name = (int)id >= 0 && (int)id < UIConsts.POP_UP_NAMES.Length ? UIConsts.POP_UP_NAMES[(int)id] : id.ToString();
        if (_popUpList.TryGetValue(name, out var p) && p != null) return p;
        Debug.LogError("PopUp NAME '" + name + "' NOT EXIST");
        return null;
    }

    public Canvas? GetUICanvas() => _currentCanvas;
    public GameObject? GetUICanvasObject() => _newCanvas;
    public string[] ListForms() => _uiList.Keys.ToArray();
    /// <summary>
    /// Compares ids alone; two entries that differ in Dynamic count as the same form.
    /// </summary>
    public bool FormIsInList(FormData form, List<FormData> list) => list.Any(f => f.Id == form.Id);

    /// <summary>
    /// The copy goes into neither register, so GetFormByID and AllWindows do not learn of it here
    /// and the caller must keep the reference. The result is null when the copy's root has no
    /// controller, but the copy stays on the canvas.
    /// </summary>
    public BaseUIController? GetUIControllerByInstantiating(GameObject template)
    {
        var copy = Instantiate(template, _newCanvas != null ? _newCanvas.transform : null, false);
        return copy.GetComponent<BaseUIController>();
    }

    /// <summary>Every window controller this builder made (for a language refresh).</summary>
    public IEnumerable<BaseUIController> AllWindows() =>
        _uiList.Values.Concat(_prefabCacheUIList.Values).Where(g => g != null)
            .Select(g => g.GetComponentInChildren<BaseUIController>(true)).Where(c => c != null)!;
}
