/*
 * Checks the level screen's cursor pictures and, in a second class, the highlight of a cursor
 * entry in the options window. The first class builds a camera and a 1920 by 1080 overlay canvas
 * with the controller on it, then works it through EventManager calls and simulated pointer
 * positions, stepping the world 1/60 s at a time. The second raises an entry's pointer-enter
 * trigger directly and counts frames until the picture is fully lit. Both depend on static state
 * such as the world, preferences and tweens, so each constructor sets it up before objects are
 * built, and Dispose resets the world again.
 */
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Board.View;

/// <summary>The level screen's pointer pictures, driven by the bus events the power-up code raises.</summary>
public sealed class CursorControllerTests : IDisposable
{
    private readonly InputState _pointer = new();
    private readonly string _oldRoot = Resources.RootFolder;
    private readonly Camera _camera;
    private readonly CursorController _cc;

    public CursorControllerTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Resources.RootFolder = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        TestSupport.SharedArt.Ensure(Resources.RootFolder);
        Engine.Scenes.TypeRegistry.Register(typeof(GameManager).Assembly);
        Input.Use(_pointer);
        Tweens.Init(64);
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.orthographicSize = 3.5556f;
        var canvas = new GameObject("LevelHud", rect: true);
        var rt = (RectTransform)canvas.transform;
        rt.sizeDelta = new Vector2(1920, 1080);
        canvas.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        _cc = canvas.AddComponent<CursorController>();
        World.Step(1f / 60f);
    }

    public void Dispose()
    {
        Resources.RootFolder = _oldRoot;
        World.Reset();
    }

    /// <summary>
    /// Packs the keys into one EventData and sends it through the EventManager call for its kind.
    /// An unlisted kind raises nothing.
    /// </summary>
    private void Raise(string kind, params (string Key, object Value)[] keys)
    {
        var e = new EventData(kind);
        foreach (var (k, v) in keys) e.Data[k] = v;
        switch (kind)
        {
            case "set": EventManager.CallOnSetMatch3Cursor(e); break;
            case "remove": EventManager.CallOnRemoveMatch3Cursor(e); break;
            case "update": EventManager.CallOnUpdateMatch3Cursor(e); break;
            case "smash": EventManager.CallOnPlaySmashAnim(e); break;
            case "rod": EventManager.CallOnDownsonRodEvent(e); break;
        }
    }

    /// <summary>
    /// Joined in child order, so the expected strings fix the order as well as the names.
    /// </summary>
    private string Children() => string.Join(",", _cc.CursorContainer!.transform.EnumerateChildren().Select(t => t.gameObject.name));

    /// <summary>
    /// Turns a step's text into typed event keys: a bare word becomes true, true or false a bool, a
    /// number a float and anything else a string. So "cursor=Bomb powerup stucked=false" gives the
    /// string Bomb, true and false.
    /// </summary>
    private static (string, object)[] Keys(string spec) =>
        spec.Length == 0 ? Array.Empty<(string, object)>() : spec.Split(' ').Select(p =>
        {
            var kv = p.Split('=');
            object v = kv.Length == 1 ? true : kv[1] is "true" or "false" ? bool.Parse(kv[1]) : float.TryParse(kv[1], System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : kv[1];
            return (kv[0], v);
        }).ToArray();

    // Each step is "event: key=value ..."; then the container's children, the tracked cursor, the stuck flag,
    // the pointer offset and whether the system pointer is drawn.
    public static TheoryData<string[], string, string?, bool, float, bool> Scripts => new()
    {
        { new[] { "set: cursor=Bomb powerup stucked=false hide_original" }, "SunburstCursor,Bomb", "Bomb", false, 0f, false },
        { new[] { "set: cursor=Bomb powerup stucked=true" }, "SunburstCursor,Bomb", "Bomb", true, 0f, true },
        { new[] { "set: cursor=Bomb" }, "SunburstCursor,Bomb", "Bomb", false, 0f, true },
        { new[] { "set: cursor=Bomb powerup stucked=false hide_original", "remove: cursor=Bomb show_original" }, "SunburstCursor", null, false, 0f, true },
        { new[] { "set: cursor=Bomb hide_original", "remove: cursor=Hammer show_original" }, "SunburstCursor,Bomb", null, false, 0f, false },
        { new[] { "set: cursor=Bomb", "set: cursor=Bomb powerup stucked=false", "remove: cursor=Bomb" }, "SunburstCursor,Bomb", null, false, 0f, true },
        { new[] { "update: stucked=true" }, "SunburstCursor", null, true, 0f, true },
        { new[] { "update: stucked=true", "update: stucked=false" }, "SunburstCursor", null, false, 0f, true },
        { new[] { "set: cursor=NoSuchCursor powerup stucked=true" }, "SunburstCursor", null, false, 0f, true },
    };

    /// <summary>
    /// Some rows pin less obvious rules. Removing Hammer while Bomb is up clears the tracked cursor
    /// but leaves Bomb's picture and the hidden pointer as they are. After two Bombs are set, one
    /// remove takes away a single picture and still clears the tracking. A cursor that does not
    /// exist leaves the stuck flag false, although the event asked for true.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Bus_events_set_track_and_remove_cursors(string[] steps, string children, string? current, bool stuck, float deltaY, bool pointerVisible)
    {
        foreach (var step in steps)
        {
            var colon = step.IndexOf(':');
            Raise(step[..colon], Keys(step[(colon + 1)..].Trim()));
        }
        World.Step(1f / 60f);
        Assert.Equal(children, Children());
        Assert.Equal(current, _cc.CurrentCursor?.name);
        Assert.Equal(stuck, _cc.IsStuck);
        Assert.Equal(deltaY, _cc.CursorDelta.y);
        Assert.Equal(pointerVisible, CursorController.SystemPointerVisible);
        // The visibility flag is static, so a row that ends with the pointer hidden could pass
        // that on to the next test. The name has to be Bomb, because a remove with another name
        // leaves the pointer hidden, as the Hammer row shows.
        Raise("remove", ("show_original", true), ("cursor", "Bomb"));
    }

    [Theory]
    [InlineData(3.5556f, 1.6f)]
    [InlineData(4.7467f, 1.349f)]
    public void A_power_up_cursor_grows_with_the_camera_and_the_bomb_is_mirrored(float cameraSize, float scale)
    {
        // The expected scale falls from 1.6 to 1.349 as the orthographic size rises from 3.5556 to
        // 4.7467. The size has to be set before the event, since the scale is read straight after
        // it with no frame in between.
        _camera.orthographicSize = cameraSize;
        Raise("set", ("cursor", "Bomb"), ("powerup", true), ("stucked", false));
        var s = _cc.CurrentCursor!.transform.localScale;
        Assert.Equal(-scale, s.x, 3);
        Assert.Equal(scale, s.y, 3);
    }

    [Fact]
    public void The_container_follows_the_pointer_itself_until_stuck_then_stays_where_it_was_put()
    {
        Raise("set", ("cursor", "Bomb"), ("powerup", true), ("stucked", false));
        _pointer.MousePosition = new Vector2(960, 540);
        World.Step(1f / 60f);
        // The screen centre, in canvas units around the canvas pivot: on a mouse the picture sits at the pointer.
        Assert.Equal(new Vector3(0f, 0f, 10f), _cc.CursorContainer!.transform.localPosition);

        // posX and posY become the container's local position, with z 0 instead of the 10 it has
        // while following. The pointer move on the next line must then change nothing.
        Raise("update", ("stucked", true), ("posX", 12.5f), ("posY", -40f));
        _pointer.MousePosition = new Vector2(100, 100);
        World.Step(1f / 60f);
        Assert.Equal(new Vector3(12.5f, -40f, 0f), _cc.CursorContainer.transform.localPosition);

        // After release the pointer position set while stuck takes effect: (100, 100) is (-860,
        // -440) from the centre.
        Raise("update", ("stucked", false));
        World.Step(1f / 60f);
        Assert.Equal(new Vector3(100f - 960f, 100f - 540f, 10f), _cc.CursorContainer.transform.localPosition);
    }

    [Fact]
    public void A_smash_swings_the_cursor_and_the_rod_fades_and_switches_on_request()
    {
        Raise("smash"); // no cursor: nothing to swing
        Raise("set", ("cursor", "Bomb"));
        Raise("smash");
        for (var i = 0; i < 5; i++) World.Step(1f / 60f); // 0.083 s: the first swing is over
        // Euler angles read back between 0 and 360, so 350 is a turn of -10 degrees, and 270 after
        // eleven frames (0.183 s) is -90.
        Assert.Equal(350f, _cc.CurrentCursor!.transform.localEulerAngles.z, 0);
        for (var i = 0; i < 6; i++) World.Step(1f / 60f);
        Assert.Equal(270f, _cc.CurrentCursor.transform.localEulerAngles.z, 0);

        Assert.False(_cc.DowsonRod!.activeSelf);
        Raise("rod", ("enable", true), ("alpha", 0.25f));
        Assert.True(_cc.DowsonRod.activeSelf);
        // The rod is active at once but its alpha takes time, so eight frames (0.133 s) pass
        // before it is read. Disabling needs no frame.
        for (var i = 0; i < 8; i++) World.Step(1f / 60f);
        Assert.Equal(0.25f, _cc.DowsonRodGroup!.alpha, 3);
        Raise("rod", ("disable", true));
        Assert.False(_cc.DowsonRod.activeSelf);
    }
}

/// <summary>One entry of the options window's cursor styles, lit by the pointer.</summary>
public sealed class CustomCursorSelectorTests : IDisposable
{
    public CustomCursorSelectorTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Tweens.Init(64);
    }

    public void Dispose() => World.Reset();

    /// <summary>
    /// The time is (1 - start) * 0.15 s. From 0.4 that is 5.4 frames, so unfinished after 5 and
    /// done after 6; from 0 it is 9 frames, so unfinished after 8.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 5, 6)]  // 0.6 of the way up at 0.15 s a full lift: 0.09 s
    [InlineData(0f, 8, 9)]    // from dark: the full 0.15 s
    public void The_highlight_takes_time_in_proportion_to_what_is_left_to_light(float start, int notYet, int done)
    {
        var entry = new GameObject("CustomCursorSelector_1", rect: true);
        var over = new GameObject("Over", rect: true);
        over.transform.SetParent(entry.transform, false);
        var image = over.AddComponent<Image>();
        var selector = entry.AddComponent<Cobbleroam.Profile.Windows.CustomCursorSelector>();
        selector.CursorName = "Cursor_1";
        selector.InitSelector();
        Assert.Equal(0f, image.color.a);
        // Set after InitSelector, which leaves the alpha at 0 and would otherwise wipe the
        // starting value.
        image.color = new Color(1f, 1f, 1f, start);

        var enter = entry.GetComponent<EventTrigger>()!.triggers.Single(t => t.eventID == EventTriggerType.PointerEnter);
        // The handler gets null event data, so it must work without reading it.
        enter.callback.Invoke(null!);
        for (var i = 0; i < notYet; i++) World.Step(1f / 60f);
        Assert.InRange(image.color.a, start, 0.999f);
        for (var i = notYet; i < done; i++) World.Step(1f / 60f);
        Assert.Equal(1f, image.color.a, 3);
    }
}
