/*
 * Times three sides of the interface: a whole frame with a moving pointer, text layout, and glyph
 * building. The first two build a canvas in a freshly reset world and do the one-time work in
 * Setup, so that it stays out of the timed calls; the third does the opposite and opens a new font
 * in each call. The frame benchmark moves the pointer through _input, which the event system has
 * as its input source.
 */
using BenchmarkDotNet.Attributes;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Benchmarks;

/// <summary>
/// A full window of interface at 1920x1080: 40 sliced panels, 120 icons, 8 filled bars, 60 texts (some wrapped,
/// some auto-sized, some rich), a scroll view, and the pointer moving over it. Measures one frame's pointer
/// handling plus the canvas walk into the draw list; steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private readonly InputState _input = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        RenderSystem.Install(new RecordingGraphicsDevice(1920, 1080));
        var es = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        es.inputSource = new InputStateSource(_input);
        var canvasGo = new GameObject("Canvas", true, typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var root = canvasGo.transform;
        var tex = new Texture2D(256, 256) { name = "UiAtlas" };
        var panel = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(16, 16, 16, 16), "Panel");
        var icon = Sprite.Create(tex, new Rect(64, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, default, "Icon");
        var font = FontAsset.defaultFontAsset;
        // Eight columns by five rows: p = 39 is column 7, row 4, at (740, 400).
        for (var p = 0; p < 40; p++)
        {
            var pg = Node("Panel" + p, root, new Vector2(-800 + p % 8 * 220, -400 + p / 8 * 200), new Vector2(200, 180));
            var img = pg.gameObject.AddComponent<Image>();
            img.sprite = panel; img.type = Image.Type.Sliced;
            for (var i = 0; i < 3; i++)
            {
                var ic = Node("Icon", pg, new Vector2(-60 + i * 60, 30), new Vector2(48, 48)).gameObject.AddComponent<Image>();
                ic.sprite = icon;
            }
            var t = Node("Label", pg, new Vector2(0, -40), new Vector2(180, 60)).gameObject.AddComponent<Text>();
            t.font = font;
            t.fontSize = 24;
            // The remainders mix the cases: 14 of the 40 labels use rich text, 20 size themselves,
            // and 10 panels become buttons.
            t.text = p % 3 == 0 ? "<b>Castle</b> <color=#FFD700>upgrade</color> ready" : "Level " + (p + 1) + " of the forest";
            t.enableAutoSizing = p % 2 == 0;
            t.fontSizeMin = 12; t.fontSizeMax = 32;
            t.alignment = TextAlignmentOptions.Center;
            if (p % 4 == 0) pg.gameObject.AddComponent<Button>();
        }
        for (var b = 0; b < 8; b++)
        {
            var bar = Node("Bar" + b, root, new Vector2(-700 + b * 200, 480), new Vector2(180, 30)).gameObject.AddComponent<Image>();
            bar.type = Image.Type.Filled; bar.fillMethod = b % 2 == 0 ? Image.FillMethod.Horizontal : Image.FillMethod.Radial360;
            // Runs from 0.3 to 0.86 (0.3 + 7 * 0.08), so no bar is empty or full.
            bar.fillAmount = 0.3f + b * 0.08f;
        }
        for (var i = 0; i < 20; i++)
        {
            var t = Node("Line" + i, root, new Vector2(700, 400 - i * 40), new Vector2(400, 40)).gameObject.AddComponent<Text>();
            t.font = font; t.fontSize = 20; t.text = "Quest " + i + ": collect the hidden treasure chests";
        }
        World.Step(1f / 60f); // layout and glyphs happen once, outside the measured frames
        World.Step(1f / 60f);
    }

    private static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        // The cast needs the object to have a RectTransform, which the true argument above has to
        // provide; with a plain Transform it would throw.
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return rt;
    }

    [Benchmark]
    public void Frame()
    {
        // The pointer sweeps across the panels; enter and exit run on the way.
        _frame++;
        _input.BeginFrame();
        // The remainder is taken before the addition, so x stays within 100 to 1799 and y within
        // 100 to 979, inside the 1920 x 1080 screen. At frame 243, 243 * 7 = 1701 wraps to 1 and x
        // jumps back to 101.
        _input.MousePosition = new Vector2(100 + _frame * 7 % 1700, 100 + _frame * 3 % 880);
        World.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() { World.Reset(); RenderSystem.Uninstall(); }
}

/// <summary>Laying out a text whose content changes every call (a counter), and measuring preferred sizes.</summary>
[MemoryDiagnoser]
public class UiTextBenchmark
{
    private Text _text = null!;
    /// <summary>
    /// Runs from "Gold: 0" to "Gold: 8631" (63 * 137), so the length changes along the way. The
    /// count must stay 64 to match the mask of 63 used on the index.
    /// </summary>
    private readonly string[] _values = Enumerable.Range(0, 64).Select(i => "Gold: " + (i * 137)).ToArray();
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        var canvasGo = new GameObject("Canvas", true, typeof(Canvas));
        var go = new GameObject("Text", true);
        go.transform.SetParent(canvasGo.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(300, 80);
        _text = go.AddComponent<Text>();
        _text.font = FontAsset.defaultFontAsset;
        _text.enableAutoSizing = true;
        _text.fontSizeMin = 10; _text.fontSizeMax = 60;
        // Lays out each value once, so that first-time work on its characters is done before
        // timing starts.
        foreach (var v in _values) { _text.text = v; _text.ForceMeshUpdate(); }
    }

    [Benchmark]
    public int ChangeAndLayout()
    {
        // The mask keeps the index within 0 to 63, even after _i overflows to a negative number,
        // and each call moves on to a different text.
        _text.text = _values[_i++ & 63];
        return _text.textInfo.characterCount;
    }

    [Benchmark]
    public float PreferredWidth()
    {
        // A new text each time makes this measure a changed string instead of asking again about
        // the last one.
        _text.text = _values[_i++ & 63];
        return _text.preferredWidth;
    }

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}

/// <summary>Building distance-field glyphs: rasterise, distance transform, atlas upload (a fresh font each call).</summary>
[MemoryDiagnoser]
public class UiGlyphBenchmark
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private string _path = "";

    /// <summary>
    /// Only the path is kept, since BuildGlyph opens the file itself; a missing font or path stops
    /// the run here.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _path = FontAsset.defaultFontAsset?.path ?? throw new InvalidOperationException("no font");

    /// <summary>
    /// The 62 is the length of Letters (26 + 26 + 10), so the reported time is for one glyph and
    /// includes a 62nd part of opening and disposing the font. Change the two together.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 62)]
    public int BuildGlyph()
    {
        using var font = FontAsset.FromFile("Bench", _path);
        foreach (var c in Letters) font.GetGlyph(c);
        return font.glyphCount;
    }
}
