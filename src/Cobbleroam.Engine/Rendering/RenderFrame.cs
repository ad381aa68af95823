namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// One pass: a camera (or the overlay UI) drawn into a target. Coordinates are pixels of the target, origin
/// bottom-left. <see cref="worldToPixels"/> maps the camera's world units to those pixels (shaders with world
/// parameters, such as the clip area, use it).
/// </summary>
public sealed class RenderPass
{
    public string name = "";
    /// <summary>Null: the screen.</summary>
    public RenderTexture? target;
    public int width, height;
    /// <summary>Viewport inside the target in pixels (the whole target unless the camera has a smaller rect).</summary>
    public Rect viewport;
    public bool clear;
    public Color clearColor;
    public Camera? camera;
    public Affine2D worldToPixels = Affine2D.Identity;
    public readonly DrawList list = new();
    /// <summary>Full-target effects applied after the pass, in order (camera blur, the screen wave).</summary>
    public readonly List<Material> postEffects = new();

    internal void Reset()
    {
        name = "";
        target = null;
        camera = null;
        clear = false;
        clearColor = Color.black;
        worldToPixels = Affine2D.Identity;
        list.Clear();
        postEffects.Clear();
    }
}

/// <summary>Everything drawn in one frame: passes in order. Reused from frame to frame.</summary>
public sealed class RenderFrame
{
    private readonly List<RenderPass> _pool = new();

    public int passCount { get; private set; }
    public int screenWidth, screenHeight;
    public int frameNumber;

    public RenderPass this[int index] => _pool[index];

    public void Begin(int width, int height, int frame)
    {
        for (var i = 0; i < passCount; i++) _pool[i].Reset();
        passCount = 0;
        screenWidth = width;
        screenHeight = height;
        frameNumber = frame;
    }

    public RenderPass AddPass()
    {
        if (passCount == _pool.Count) _pool.Add(new RenderPass());
        var p = _pool[passCount++];
        p.Reset();
        return p;
    }

    public IEnumerable<RenderPass> Passes { get { for (var i = 0; i < passCount; i++) yield return _pool[i]; } }

    /// <summary>Commands drawn to the screen whose label is exactly this text, in draw order.</summary>
    public List<DrawCommand> FindOnScreen(string label)
    {
        var r = new List<DrawCommand>();
        for (var i = 0; i < passCount; i++)
            if (_pool[i].target == null) r.AddRange(_pool[i].list.FindByLabel(label));
        return r;
    }

    /// <summary>Every command drawn to the screen, in draw order.</summary>
    public List<DrawCommand> ScreenCommands()
    {
        var r = new List<DrawCommand>();
        for (var i = 0; i < passCount; i++)
            if (_pool[i].target == null) foreach (var c in _pool[i].list.Commands) r.Add(c);
        return r;
    }

    /// <summary>The screen command drawn last over a point (what a click there would hit visually), or null.</summary>
    public DrawCommand? TopmostOnScreenAt(Vector2 screenPoint)
    {
        for (var i = passCount - 1; i >= 0; i--)
        {
            if (_pool[i].target != null) continue;
            var k = _pool[i].list.TopmostAt(screenPoint);
            if (k >= 0) return _pool[i].list[k];
        }
        return null;
    }
}
