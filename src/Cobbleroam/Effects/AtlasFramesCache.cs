using System.Xml;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using SkiaSharp;

namespace Cobbleroam.Effects;

/// <summary>Where a frame's pivot sits, in the order the sheet reader numbers them.</summary>
public enum SpriteAlignment
{
    Center, TopLeft, TopCenter, TopRight, LeftCenter, RightCenter, BottomLeft, BottomCenter, BottomRight, Custom,
}

/// <summary>One frame of a sheet: its rectangle in texture pixels (origin bottom left) and its pivot.</summary>
public sealed class SpriteFrameData
{
    public Vector4 border;
    public string name = "";
    public Vector2 pivot;
    public Rect rect;
}

/// <summary>A read sheet: its texture and its frames by name.</summary>
public sealed class AtlasData
{
    public Texture2D? texture;
    public Dictionary<string, SpriteFrameData> frames = new(StringComparer.Ordinal);
}

/// <summary>
/// Sprite sheets described by a "TextureAtlas" frame list: the XML and the picture share one resource path, and
/// sprites are cut from the sheet by frame name on demand. A sheet with a bad frame is not kept, so it is read
/// again (and reported) on every request.
/// </summary>
public sealed class AtlasFramesCache
{
    public const string ROOT = "TextureAtlas";
    public const string FRAME = "sprite";

    private readonly Dictionary<string, AtlasData> _atlases = new(StringComparer.Ordinal);
    private readonly Func<string, Texture2D?> _loadTexture;

    public AtlasFramesCache() : this(LoadSheetTexture) { }

    /// <summary>With another source of sheet pictures (tests).</summary>
    public AtlasFramesCache(Func<string, Texture2D?> loadTexture) => _loadTexture = loadTexture;

    public bool IsCached(string resPath) => _atlases.ContainsKey(resPath);

    public static Vector2 GetPivotValue(SpriteAlignment alignment) => alignment switch
    {
        SpriteAlignment.Center => new Vector2(0.5f, 0.5f),
        SpriteAlignment.TopLeft => new Vector2(0f, 1f),
        SpriteAlignment.TopCenter => new Vector2(0.5f, 1f),
        SpriteAlignment.TopRight => new Vector2(1f, 1f),
        SpriteAlignment.LeftCenter => new Vector2(0f, 0.5f),
        SpriteAlignment.RightCenter => new Vector2(1f, 0.5f),
        SpriteAlignment.BottomLeft => new Vector2(0f, 0f),
        SpriteAlignment.BottomCenter => new Vector2(0.5f, 0f),
        SpriteAlignment.BottomRight => new Vector2(1f, 0f),
        _ => Vector2.zero,
    };

    public void LoadAtlas(string resPath, SpriteAlignment alignment)
    {
        if (_atlases.ContainsKey(resPath)) return;
        var text = Resources.LoadText(resPath);
        if (text == null) return;
        var doc = new XmlDocument();
        try { doc.LoadXml(text.text); }
        catch (XmlException e)
        {
            Debug.LogError("AtlasFramesCache: " + resPath + ": " + e.Message);
            return;
        }
        var root = doc.DocumentElement;
        if (root == null || root.Name != ROOT)
        {
            Debug.LogError("XML needs to have a 'TextureAtlas' root node!");
            return;
        }
        var atlas = new AtlasData { texture = _loadTexture(resPath) };
        var height = atlas.texture?.height ?? 0;
        var pivot = GetPivotValue(alignment);
        var failed = false;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node.NodeType != XmlNodeType.Element) continue;
            if (node.Name != FRAME)
            {
                Debug.LogError("Child nodes should be named 'sprite' !");
                continue;
            }
            try
            {
                int w = Int(node, "w"), h = Int(node, "h"), x = Int(node, "x"), y = Int(node, "y");
                var name = node.Attributes?["n"]?.Value ?? throw new FormatException("attribute 'n' is missing");
                var frame = new SpriteFrameData { name = name, pivot = pivot, rect = new Rect(x, height - y - h, w, h) };
                atlas.frames.Add(name, frame);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                Debug.LogError("AtlasFramesCache: " + resPath + ": " + e.Message);
                failed = true;
            }
        }
        if (!failed) _atlases[resPath] = atlas;
    }

    private static int Int(XmlNode node, string attribute)
    {
        var v = node.Attributes?[attribute]?.Value ?? throw new FormatException("attribute '" + attribute + "' is missing");
        return int.Parse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
    }

    public AtlasData? GetAtlas(string resPath)
    {
        if (!_atlases.ContainsKey(resPath)) LoadAtlas(resPath, SpriteAlignment.Center);
        if (_atlases.TryGetValue(resPath, out var atlas)) return atlas;
        Debug.LogError("AtlasFramesCache: Error loading <" + resPath + "> atlas!");
        return null;
    }

    public Sprite? CreateSpriteFromAtlas(string resPath, string spriteName)
    {
        var atlas = GetAtlas(resPath);
        if (atlas == null) return null;
        if (atlas.frames.TryGetValue(spriteName, out var f) && atlas.texture != null)
            return Sprite.Create(atlas.texture, f.rect, f.pivot, 100f, f.border, f.name);
        Debug.LogError("AtlasFramesCache: atlas <" + resPath + "> doesn't contains <" + spriteName + "> sprite!");
        return null;
    }

    public bool ContainsFrame(string resPath, string spriteName) =>
        GetAtlas(resPath) is { } atlas && atlas.frames.ContainsKey(spriteName);

    /// <summary>Frames are cut when asked for; there is nothing to do ahead.</summary>
    public void PreloadAtlasFrames(string resPath) { }

    /// <summary>The sheet's picture: the PNG stored beside its frame list.</summary>
    public static Texture2D? LoadSheetTexture(string resPath)
    {
        var file = Resources.FindFile(resPath, ".png");
        if (file == null) return null;
        using var codec = SKCodec.Create(file);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = SKBitmap.Decode(codec, info);
        if (bitmap == null) return null;
        var bytes = new byte[info.Width * info.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), bytes, 0, bytes.Length);
        var texture = Texture2D.FromTopDownRgba(info.Width, info.Height, bytes);
        texture.name = resPath;
        return texture;
    }
}

/// <summary>Sprites looked up by name from two designer-filled lists, paired by index.</summary>
public class SpritesKeeper : Behaviour
{
    public List<Sprite?> Sprites = new();
    public List<string> Names = new();
    public Dictionary<string, Sprite?> Dict = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Dict = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        ReformKeeper();
    }

    public void ReformKeeper()
    {
        Dict.Clear();
        var n = Math.Min(Sprites.Count, Names.Count);
        for (var i = 0; i < n; i++) Dict[Names[i]] = Sprites[i];
    }

    public Sprite? GetSprite(string name) => Dict.TryGetValue(name, out var s) ? s : null;
}
