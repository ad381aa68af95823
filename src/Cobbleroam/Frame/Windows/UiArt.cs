using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// Window art by path: the sprite from the shared atlases loaded at start-up, so windows draw from a few
/// textures; when the atlases are not loaded (tools, some tests) the SVG is rasterised once on its own.
/// </summary>
public static class UiArt
{
    private static readonly Dictionary<string, Sprite?> _cache = new(StringComparer.Ordinal);

    static UiArt() => World.ResetHooks += () => { lock (_cache) _cache.Clear(); };

    /// <summary>The sprite of "art/ui/Panel" and the like, or null when there is no such picture.</summary>
    public static Sprite? Load(string path)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(path, out var s)) return s;
            _cache[path] = s = Make(path);
            return s;
        }
    }

    private static Sprite? Make(string path)
    {
        if (ContentSetup.Art != null && ContentSetup.LoadSprite(path) is { } shared) return shared;
        var file = Resources.FindFile(path, ".svg");
        if (file == null) return null;
        try
        {
            var svg = File.ReadAllText(file);
            var info = SvgRasterizer.ReadInfo(svg, SpriteMeta.Default);
            var pixels = SvgRasterizer.Rasterize(svg, (int)MathF.Ceiling(info.Width), (int)MathF.Ceiling(info.Height), info);
            var tex = Texture2D.FromTopDownRgba(pixels.Width, pixels.Height, pixels.Rgba);
            tex.name = Path.GetFileNameWithoutExtension(file);
            var b = info.Meta.Border;
            return Sprite.Create(tex, new Rect(0, 0, pixels.Width, pixels.Height), info.Meta.Pivot, 100f,
                new Vector4(b.Left, b.Bottom, b.Right, b.Top), tex.name);
        }
        catch (Exception e) when (e is FormatException or IOException or System.Xml.XmlException)
        {
            Debug.LogError("Window art '" + path + "' could not be drawn: " + e.Message);
            return null;
        }
    }
}

/// <summary>Gives the image on its object a picture from the game's art by path (set in templates).</summary>
public class UiSprite : Behaviour
{
    public string path = "";

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image == null || path.Length == 0) return;
        var sprite = UiArt.Load(path);
        if (sprite == null) return;
        image.sprite = sprite;
        if (sprite.border != default) image.type = Image.Type.Sliced;
    }
}
