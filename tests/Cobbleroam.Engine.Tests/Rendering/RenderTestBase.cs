/*
 * Gives rendering tests a common starting state and short ways to build cameras and sprites. The
 * constructor resets the static state and installs the device; xUnit makes a new instance per
 * test, so this happens before each one. Tests then build their scene, step the world and read the
 * recorded frame.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

/// <summary>A clean world drawing into the recording device at 1920x1080.</summary>
public abstract class RenderTestBase
{
    protected readonly RecordingGraphicsDevice Device = new(1920, 1080);

    protected RenderTestBase()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Random.InitState(1234);
        SortingLayer.Configure(new[] { "Background", "Default", "Board", "Chips", "Effects", "UI" });
        RenderSystem.Install(Device);
    }

    protected static Texture2D Tex(int w, int h, string name)
    {
        var t = new Texture2D(w, h) { name = name };
        t.Fill(Color.white);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The default size of 5.4 shows 10.8 units over 1080 pixels, or 100 pixels a unit, on which
    /// the pixel positions in the tests rest.
    /// </summary>
    protected static Camera MakeCamera(float size = 5.4f, Vector3 position = default, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        var c = go.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    protected static SpriteRenderer MakeSprite(string name, Vector3 pos, string layer = "Default", int order = 0, int w = 100, int h = 100)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(Tex(w, h, name), 100f, name);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Steps the world once, so time advances with each call, then lists labels in drawing order,
    /// back to front.
    /// </summary>
    protected List<string> ScreenLabels()
    {
        World.Step(1f / 60f);
        var frame = Device.LastFrame!;
        return frame.ScreenCommands().Select(c => c.label ?? "").ToList();
    }
}
