using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Textures drawn in code, so the window tests need no content files.</summary>
internal static class TestArt
{
    public static Texture2D Solid(int w, int h, Color c, string name)
    {
        var t = new Texture2D(w, h) { name = name };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>A filled disc of radius r centred in a w x w texture; the rest transparent.</summary>
    public static Texture2D Disc(int w, float r, Color c, string name)
    {
        var t = new Texture2D(w, w) { name = name };
        var centre = (w - 1) / 2f;
        for (var y = 0; y < w; y++)
            for (var x = 0; x < w; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                t.SetPixel(x, y, d <= r ? c : Color.clear);
            }
        t.Apply();
        return t;
    }

    /// <summary>A square panel: a border of <paramref name="border"/> pixels around a centre colour.</summary>
    public static Texture2D Panel(int w, int border, Color edge, Color centre, string name)
    {
        var t = new Texture2D(w, w) { name = name, filterMode = FilterMode.Point };
        for (var y = 0; y < w; y++)
            for (var x = 0; x < w; x++)
            {
                var inside = x >= border && y >= border && x < w - border && y < w - border;
                t.SetPixel(x, y, inside ? centre : edge);
            }
        t.Apply();
        return t;
    }

    /// <summary>An atlas of <paramref name="cells"/> x <paramref name="cells"/> coloured squares of 32 pixels.</summary>
    public static SpriteAtlas Atlas(int cells)
    {
        var size = cells * 32;
        var t = new Texture2D(size, size) { name = "TestAtlas" };
        var rng = new System.Random(7);
        var atlas = new SpriteAtlas(t, "TestAtlas");
        for (var cy = 0; cy < cells; cy++)
            for (var cx = 0; cx < cells; cx++)
            {
                var c = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1f);
                for (var y = 2; y < 30; y++)
                    for (var x = 2; x < 30; x++) t.SetPixel(cx * 32 + x, cy * 32 + y, c);
                atlas.Add("cell_" + (cy * cells + cx), new Rect(cx * 32, cy * 32, 32, 32), new Vector2(0.5f, 0.5f), 32f);
            }
        t.Apply();
        return atlas;
    }

    public static GameObject SpriteObject(string name, Sprite sprite, Vector3 pos, string layer, int order, Material? material = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        r.sharedMaterial = material;
        return go;
    }
}
