/*
 * Builds windows and popups with UICreator from small XML files and checks the object tree, the
 * scales, the canvases and the logged messages. The constructor writes templates and layouts to a
 * temporary folder, points Resources at it and begins a scene with a fresh canvas; a test then
 * asks for a form by id, whose entry in FORM_NAMES picks the layout. Resources, Debug and World
 * are static, so Dispose has to undo what the constructor changed there or it would reach the next
 * test. The last two tests use no layout: they check the canvas matching rule and how a popup is
 * kept on the canvas.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>Windows built from "UiXml/" layouts and "Prefabs/UI/" templates, on a small content folder of its own.</summary>
public sealed class LayoutBuildingTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance its own folder, so runs side by side do not overwrite each
    /// other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-layouts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder in use before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _oldRoot = Resources.RootFolder;
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept in a field because unsubscribing in Dispose needs the same delegate; a new lambda there
    /// would remove nothing.
    /// </summary>
    private readonly Action<LogLevel, string> _hook;
    private readonly UICreator _creator;

    public LayoutBuildingTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        TypeRegistry.Register(typeof(GameFlow).Assembly);
        // Templates name their components by type name, as Body does with ProbeWindow, so the
        // assemblies must be registered before a window is built.
        TypeRegistry.Register(typeof(ProbeWindow).Assembly);
        _hook = (_, t) => _log.Add(t);
        Debug.MessageLogged += _hook;
        Template("shop/Back", "Back");
        Template("shop/Top", "Top");
        Template("common/Frame", "Frame");
        // The controller sits on a child of the layer, not on the layer itself, which makes that
        // child the window.
        Template("inventory/Body", "Body", "<object name=\"Inner\" layer=\"5\"><rect /><component type=\"ProbeWindow\" /></object>");
        Template("exit_game_window/Box", "Box");
        Template("language_select_window/Flags", "Flags");
        Template("obstacle_pop-up/a.b", "a.b");
        // One layout for several cases: a layer without a template, a field between the layers,
        // and a dotted name. "common.Frame.extra" takes the template Frame from the folder common,
        // and the third part plays no role in finding it.
        Layout("shop", "<layout scale=\"0.8\" rescale=\"True\"><layer name=\"Back\" x=\"0\" y=\"0\" /><layer name=\"Missing\" x=\"1\" y=\"1\" />" +
                       "<field name=\"f\" needClassComponentValue=\"TRUE\" /><layer name=\"common.Frame.extra\" x=\"-20\" y=\"35\" />" +
                       "<layer name=\"Top\" x=\"5\" y=\"6\" /></layout>");
        Layout("inventory", "<layout scale=\"1\"><field name=\"f\" needClassComponentValue=\"false\" /><layer name=\"Body\" x=\"10\" y=\"10\" /></layout>");
        Layout("exit_game_window", "<layout scale=\"1\"><layer name=\"Box\" x=\"0\" y=\"0\" /></layout>");
        Layout("language_select_window", "<layout scale=\"1\"><layer name=\"Flags\" x=\"0\" y=\"0\" /></layout>");
        // "zero" is no number, so building this layout has to fail while the position is parsed.
        Layout("slot_machine", "<layout scale=\"1\"><layer name=\"Back\" x=\"zero\" y=\"0\" /></layout>");
        Layout("obstacle_pop-up", "<layout scale=\"1.5\"><layer name=\"a.b\" x=\"3\" y=\"4\" /></layout>");
        Resources.RootFolder = _root;
        World.BeginScene("LayoutTest");
        _creator = new GameObject("UI").AddComponent<UICreator>();
        _creator.CreateCanvas();
    }

    public void Dispose()
    {
        Debug.MessageLogged -= _hook;
        Resources.RootFolder = _oldRoot;
        World.Reset();
        // A folder that cannot be removed because of an I/O error is left behind and does not fail
        // the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Path places the file below "Prefabs/UI/", while name becomes the name of the built object.
    /// Inner goes in after the Image, inside the same object, and so can add children.
    /// </summary>
    private void Template(string path, string name, string inner = "") => Write("Prefabs/UI/" + path + ".xml",
        $"<template><object name=\"{name}\" layer=\"5\"><rect anchorMin=\"0.5,0.5\" anchorMax=\"0.5,0.5\" sizeDelta=\"100,100\" />" +
        $"<component type=\"Image\" />{inner}</object></template>");

    private void Layout(string name, string xml) => Write("UiXml/" + name + ".xml", xml);

    private void Write(string rel, string text)
    {
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// The name is looked up by the id's numeric value, so FORM_NAMES has to keep the order of the
    /// enum.
    /// </summary>
    private static FormData Form(UIConsts.FORM_ID id, bool dynamic = false) => new() { Id = id, Name = UIConsts.FORM_NAMES[(int)id], Dynamic = dynamic };

    [Fact]
    public void Layers_are_made_in_order_from_their_folders_a_missing_template_is_skipped_and_rescale_needs_lowercase_true()
    {
        _creator.CreateWindowFromXML(Form(UIConsts.FORM_ID.SHOP, dynamic: true));
        var shop = _creator.GetFormByID(UIConsts.FORM_ID.SHOP)!;
        Assert.Equal("shop", shop.name);
        Assert.Equal("UICanvas", shop.transform.parent!.name);
        // The children follow the order of the layout; the missing layer leaves no empty object
        // and the field makes no child.
        Assert.Equal(new[] { "Back", "Frame", "Top" }, Enumerable.Range(0, shop.transform.childCount).Select(i => shop.transform.GetChild(i).gameObject.name));
        Assert.Contains("PREFAB 'Prefabs/UI/shop/Missing' NOT EXIST", _log);
        Assert.Equal(new Vector2(-20f, 35f), ((RectTransform)shop.transform.Find("Frame")!).anchoredPosition);
        var rt = (RectTransform)shop.transform;
        Assert.Equal(UIConsts.START_POSITION, rt.anchoredPosition3D);
        Assert.Equal(new Vector2(1f, 1f), rt.anchorMax);
        // A window is scaled in x and y only and keeps z at 1, unlike a popup, which is scaled on
        // all three axes.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), rt.localScale);
        var c = shop.GetComponent<BaseUIController>()!;
        Assert.Equal(UIConsts.FORM_ID.SHOP, c.FormID);
        Assert.Equal(0.8f, c.BaseScale);
        Assert.True(c.Dynamic);
        Assert.False(c.NeedRescale); // "True" is not "true"
        Assert.True(c.mainForm);

        // Asking again for a window that exists logs a message and keeps the first object, with
        // its state.
        _creator.CreateWindowFromXML(Form(UIConsts.FORM_ID.SHOP));
        Assert.Contains("FORM TYPE 'shop' ALREADY EXISTS", _log);
        Assert.Same(shop, _creator.GetFormByID(UIConsts.FORM_ID.SHOP));

        // The window scales with its parent's height: 0.8 x 1080 / 1080.
        c.NeedRescale = true;
        c.TryRescale();
        Assert.Equal(0.8f, shop.transform.localScale.x, 3);
    }

    [Fact]
    public void Controller_in_the_last_layer_exit_canvas_language_layout_popup_and_authoring_errors()
    {
        _creator.CreateWindowFromXML(Form(UIConsts.FORM_ID.INVENTORY));
        var inventory = _creator.GetFormByID(UIConsts.FORM_ID.INVENTORY)!;
        Assert.Equal("Body", inventory.transform.parent!.name); // the layer that carries the controller
        Assert.Equal("inventory", inventory.name); // the controller's own object is the window, renamed
        var probe = inventory.GetComponent<ProbeWindow>()!;
        Assert.False(probe.mainForm);
        // Two levels above the window, past Body: this object stays at zero, whereas the shop, a
        // main form, is put at START_POSITION.
        Assert.Equal(Vector2.zero, ((RectTransform)inventory.transform.parent!.parent!).anchoredPosition);
        Assert.True(probe.NeedRescale); // no rescale attribute keeps it

        _creator.CreateWindowFromXML(Form(UIConsts.FORM_ID.EXIT_GAME_WINDOW));
        Assert.Equal("ExitCanvas", _creator.GetFormByID(UIConsts.FORM_ID.EXIT_GAME_WINDOW)!.transform.parent!.name);
        // The exit window gets a canvas of its own, with an explicit sorting order of 1.
        Assert.Equal(1, _creator.ExitCanvas!.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(CanvasScaler.ScreenMatchMode.Expand, _creator.ExitCanvas.GetComponent<CanvasScaler>()!.screenMatchMode);

        // No layout named after help is written here: the request for HELP builds
        // language_select_window, files it under that name, and still finds it by the HELP id.
        _creator.CreateWindowFromXML(Form(UIConsts.FORM_ID.HELP));
        Assert.True(_creator.UIList.ContainsKey("language_select_window"));
        Assert.NotNull(_creator.GetFormByID(UIConsts.FORM_ID.HELP));

        _creator.CreateWindowFromXML(Form(UIConsts.FORM_ID.CREDITS)); // no layout: silently nothing
        Assert.DoesNotContain(_log, l => l.Contains("credits", StringComparison.Ordinal));
        Assert.Throws<FormatException>(() => _creator.CreateWindowFromXML(Form(UIConsts.FORM_ID.SLOT_MACHINE)));
        // The exception comes before the window is registered, so a broken layout leaves no
        // half-built entry behind.
        Assert.False(_creator.WindowExists(UIConsts.FORM_ID.SLOT_MACHINE));

        // The second popup has no layout: it is logged and skipped, and the first one is still
        // made. A window without a layout, such as the credits above, logs nothing.
        _creator.CreatePopUps(new[] { UIConsts.POP_UP_ID.OBSTACLE_POP_UP, UIConsts.POP_UP_ID.TREASURE_CHEST_POP_UP });
        var popup = _creator.GetPopUpFromID(UIConsts.POP_UP_ID.OBSTACLE_POP_UP)!;
        Assert.Equal("a.b", popup.transform.GetChild(0).gameObject.name); // a dot is part of a popup's template name
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), popup.transform.localScale);
        Assert.NotNull(popup.GetComponent<BasePopUpController>());
        Assert.Contains("XML FILE NOT FOUND FOR THE FORM 'treasure_chest_pop-up'", _log);
    }

    /// <summary>
    /// The design is 1920 x 1080, a ratio of about 1.78. 2400 x 1080 is wider at 2.22 and gives 1,
    /// the exact ratio also gives 1, and 1440 x 1080 at 1.33 gives 0, which matches the width.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1440, 1080, 0f)]
    public void Canvas_matches_height_on_screens_at_least_as_wide_as_the_design(int w, int h, float match) =>
        Assert.Equal(match, UICreator.MatchForScreen(w, h));

    [Fact]
    public void Board_popup_stays_inside_the_canvas()
    {
        var canvas = new GameObject("C", rect: true).AddComponent<Canvas>();
        ((RectTransform)canvas.transform).sizeDelta = new Vector2(1920f, 1080f);
        var go = new GameObject("P", rect: true);
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(400f, 300f);
        var p = go.AddComponent<BasePopUpController>();
        // Called once the popup has its parent and size, before any position is corrected.
        p.ReInit();
        Canvas.ForceUpdateCanvases();
        // Read after the update and not taken from the size set above, because the canvas may have
        // been resized to the screen.
        var size = ((RectTransform)canvas.transform).rect.size;
        var w = size.x / 2f;
        var h = size.y / 2f;
        // On a canvas 1920 wide, w is 960: x = 900 is asked for and 620 comes back. Half the popup
        // is 200, so its right edge ends at 820, 140 short of the canvas edge.
        Assert.Equal(new Vector3(w - 340f, 0f, 0f), p.UiCorrect(new Vector3(w - 60f, 0f, 0f)));
        // Upwards there is no such extra margin: with h = 540, y = 500 becomes 390, and the
        // popup's half height of 150 brings its top exactly to the edge.
        Assert.Equal(new Vector3(0f, h - 150f, 0f), p.UiCorrect(new Vector3(0f, h - 40f, 0f)));
        Assert.Equal(new Vector3(10f, 20f, 0f), p.UiCorrect(new Vector3(10f, 20f, 0f)));
    }
}
