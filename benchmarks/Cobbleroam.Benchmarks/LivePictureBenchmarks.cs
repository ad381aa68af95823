using BenchmarkDotNet.Attributes;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Benchmarks;

/// <summary>
/// A board screen on the real renderer whose second camera draws a picture of the board into its own 448 x 352
/// texture now and then (the size of level 3's minimap picture), as the level screen's live minimap does: the frame
/// that draws it and the two frames after, each after ten frames without a drawing. The picture shows in the frame
/// it was drawn in from the same texture (as the minimap first did), or from a second texture on the next frame (as
/// it does now, `SuperMap.TurnFrames`) or two frames later; beside the same frames with no picture drawn. Needs a display: run it under
/// `LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1920x1080x24"`, where the figures mean the most (a software
/// renderer fills a texture beside the frames after its drawing; a screen that reads it sooner stops until it is done).
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 60, invocationCount: 1)]
public class LivePictureBenchmarks
{
    public enum Turn { NoPicture, ShownInTheFrameDrawn, ShownOnTheNextFrame, ShownTwoFramesLater }

    [Params(Turn.NoPicture, Turn.ShownInTheFrameDrawn, Turn.ShownOnTheNextFrame, Turn.ShownTwoFramesLater)]
    public Turn Picture { get; set; }

    // Frames from a drawing to its showing, for the ways with a second texture.
    private int TurnFrames => Picture switch { Turn.ShownOnTheNextFrame => 1, Turn.ShownTwoFramesLater => 2, _ => 0 };

    private RaylibBackend _backend = null!;
    private Camera _pictureCamera = null!;
    private SpriteRenderer _shown = null!;
    private readonly RenderTexture[] _textures = new RenderTexture[2];
    private readonly Sprite[] _sprites = new Sprite[2];
    private int _front;
    private Transform _mover = null!;
    private int _frame;
    private int _turnIn;

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibBackend.DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        Debug.WriteToConsole = false;
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Cobbleroam.Engine.Random.InitState(3);
        _backend = new RaylibBackend();
        if (!_backend.Open(1920, 1080, "Cobbleroam live picture benchmark", out var error)) throw new InvalidOperationException(error);
        _backend.SetTargetFrameRate(0);
        EngineHost.ConnectDevices(_backend);
        SortingLayer.Configure(new[] { "Background", "Board", "Chips", "UI" });
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().orthographicSize = 5.4f;

        // A board of 14 x 11 cells of 0.7 units under chips, over a floor, and chips elsewhere on the screen.
        var atlasTex = new Texture2D(256, 256) { name = "Atlas" };
        var atlas = new SpriteAtlas(atlasTex);
        var rng = new System.Random(2);
        for (var i = 0; i < 64; i++)
        {
            var c = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1f);
            for (var y = 2; y < 30; y++)
                for (var x = 2; x < 30; x++) atlasTex.SetPixel(i % 8 * 32 + x, i / 8 * 32 + y, c);
            atlas.Add("c" + i, new Rect(i % 8 * 32, i / 8 * 32, 32, 32), new Vector2(0.5f, 0.5f), 45f);
        }
        atlasTex.Apply();
        var floor = new Texture2D(64, 64) { name = "Floor" };
        floor.Fill(new Color(0.3f, 0.35f, 0.3f, 1f));
        floor.Apply();
        var floorSprite = Sprite.Create(floor, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f / (14 * 0.7f));
        SpriteAt("Floor", floorSprite, new Vector3(0f, 0f), "Background", 0).transform.localScale = new Vector3(1f, 11f / 14f, 1f);
        for (var y = 0; y < 11; y++)
            for (var x = 0; x < 14; x++)
            {
                var at = new Vector3((x - 6.5f) * 0.7f, (y - 5f) * 0.7f);
                SpriteAt("Cell", atlas.GetSprite("c" + rng.Next(8))!, at, "Board", 0);
                SpriteAt("Chip", atlas.GetSprite("c" + (8 + rng.Next(56)))!, at, "Chips", 0).transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            }
        // The side panels' pictures, beside the board.
        for (var i = 0; i < 600; i++)
        {
            var x = (float)(rng.NextDouble() * 3.5 + 5.5) * (i % 2 == 0 ? -1f : 1f);
            SpriteAt("Side", atlas.GetSprite("c" + rng.Next(64))!, new Vector3(x, (float)(rng.NextDouble() * 10 - 5)), "Chips", 1);
        }
        _mover = SpriteAt("Falling", atlas.GetSprite("c9")!, Vector3.zero, "Chips", 2).transform;

        // The picture camera over the board, and the picture in the top-left corner, outside its view.
        var pc = new GameObject("PictureCamera");
        pc.transform.position = new Vector3(0f, 0f, -5f);
        _pictureCamera = pc.AddComponent<Camera>();
        _pictureCamera.orthographicSize = 11 * 0.7f / 2f;
        _pictureCamera.depth = -20;
        for (var i = 0; i < 2; i++)
        {
            _textures[i] = new RenderTexture(448, 352) { name = "Picture" + i };
            _sprites[i] = Sprite.Create(_textures[i], new Rect(0, 0, 448, 352), new Vector2(0.5f, 0.5f), 448f / 2.8f);
        }
        _shown = SpriteAt("Picture", _sprites[0], new Vector3(-8f, 4.3f), "UI", 0).GetComponent<SpriteRenderer>()!;
        _front = 0;
        _pictureCamera.targetTexture = TurnFrames > 0 ? _textures[1] : _textures[0];
        _pictureCamera.enabled = false;
        Camera.onPostRender += c => { if (c == _pictureCamera) { c.enabled = false; _turnIn = TurnFrames; } };
        for (var i = 0; i < 30; i++) PlainFrame();
    }

    private static GameObject SpriteAt(string name, Sprite sprite, Vector3 at, string layer, int order)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return go;
    }

    // A chip falls across the board (as play changes it); the frame goes to the window.
    private void PlainFrame()
    {
        if (_turnIn > 0 && --_turnIn == 0)
        {
            // Drawn into the texture not on show: it goes on show, the other takes the next drawing.
            _front = 1 - _front;
            _shown.sprite = _sprites[_front];
            _pictureCamera.targetTexture = _textures[1 - _front];
        }
        _frame++;
        _mover.position = new Vector3((_frame % 14 - 6.5f) * 0.7f, 3.5f - _frame % 11 * 0.7f);
        World.Step(1f / 60f);
        _backend.EndFrame();
    }

    private void Settle()
    {
        for (var i = 0; i < 10; i++) PlainFrame();
    }

    [IterationSetup(Target = nameof(FrameDrawingThePicture))]
    public void SettleThenAsk()
    {
        Settle();
        _pictureCamera.enabled = Picture != Turn.NoPicture;
    }

    /// <summary>The frame in which the camera draws the picture.</summary>
    [Benchmark]
    public void FrameDrawingThePicture() => PlainFrame();

    [IterationSetup(Target = nameof(FrameAfterIt))]
    public void SettleThenDraw()
    {
        SettleThenAsk();
        PlainFrame();
    }

    /// <summary>The frame after it (the one that shows it on the next frame).</summary>
    [Benchmark]
    public void FrameAfterIt() => PlainFrame();

    [IterationSetup(Target = nameof(SecondFrameAfterIt))]
    public void SettleThenDrawAndGoOn()
    {
        SettleThenDraw();
        PlainFrame();
    }

    /// <summary>The second frame after it (the one that shows it two frames later).</summary>
    [Benchmark]
    public void SecondFrameAfterIt() => PlainFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.DisconnectDevices(_backend);
        _backend.Dispose();
        World.Reset();
    }
}
