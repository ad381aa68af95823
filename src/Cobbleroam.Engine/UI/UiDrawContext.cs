using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>One quad of interface drawing in screen pixels (corners bottom-left, top-left, top-right, bottom-right).</summary>
public struct UiQuad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color color;
    public Texture2D? texture;
    public Material? material;
    /// <summary>Screen rectangle outside which nothing of the quad shows (when <see cref="clipped"/>).</summary>
    public Rect clip;
    public bool clipped;
    public Graphic source;
}

/// <summary>A string drawn by a text element, kept beside its glyph quads so that tests can read what is on screen.</summary>
public struct UiTextRun
{
    public Text source;
    public string text;
    public Rect screenRect;
    public Color color;
    public float fontSize;
    public int firstQuad;
    public int quadCount;
}

/// <summary>What a graphic sees while it emits: its transform to screen, its colour after groups, the clip.</summary>
public sealed class UiDrawContext
{
    public readonly List<UiQuad> quads = new(1024);
    public readonly List<UiTextRun> texts = new(64);

    internal Graphic graphic = null!;
    internal Affine2D toWorld;
    internal Camera? camera;
    internal Rect clip;
    internal bool clipped;
    /// <summary>The colour a graphic should draw with: its colour, tint and group alpha combined.</summary>
    public Color color;

    internal void Clear() { quads.Clear(); texts.Clear(); }

    private Vector2 ToScreen(float x, float y)
    {
        var w = toWorld.MultiplyPoint(new Vector3(x, y));
        return camera == null ? new Vector2(w.x, w.y) : (Vector2)camera.WorldToScreenPoint(w);
    }

    /// <summary>Adds an axis-aligned quad in the graphic's local space.</summary>
    public void AddQuad(Rect local, Rect uv, Color c, Texture2D? texture, Material? material = null)
    {
        AddQuad(new Vector2(local.xMin, local.yMin), new Vector2(local.xMin, local.yMax), new Vector2(local.xMax, local.yMax),
            new Vector2(local.xMax, local.yMin),
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin),
            c, texture, material);
    }

    /// <summary>Adds a general quad in local space (radial fills cut quads into arbitrary shapes).</summary>
    public void AddQuad(Vector2 l0, Vector2 l1, Vector2 l2, Vector2 l3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3,
        Color c, Texture2D? texture, Material? material = null)
    {
        if (c.a <= 0f) return;
        quads.Add(new UiQuad
        {
            p0 = ToScreen(l0.x, l0.y), p1 = ToScreen(l1.x, l1.y), p2 = ToScreen(l2.x, l2.y), p3 = ToScreen(l3.x, l3.y),
            uv0 = uv0, uv1 = uv1, uv2 = uv2, uv3 = uv3,
            color = c, texture = texture, material = material ?? graphic.material, clip = clip, clipped = clipped, source = graphic,
        });
    }

    internal Rect ScreenRect(Rect local)
    {
        var a = ToScreen(local.xMin, local.yMin);
        var b = ToScreen(local.xMax, local.yMax);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}
