namespace Cobbleroam.Engine.Content.Art;

/// <summary>
/// A sprite's place in an atlas: page index and pixel rectangle (x, y from the page's top-left corner) of the
/// sprite itself, without its padding or extruded edge.
/// </summary>
public sealed record AtlasSprite(string Name, int Page, int X, int Y, int Width, int Height, SpriteMeta Meta)
{
    public Vector2 Pivot => Meta.Pivot;
    public SpriteBorder Border => Meta.Border;
    public float PixelsPerUnit => Meta.PixelsPerUnit;
}

/// <summary>The packed pictures of one set (a folder of art): a few pages and a name index.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasSprite> _byName;

    public Atlas(string name, IReadOnlyList<PixelBuffer> pages, IEnumerable<AtlasSprite> sprites)
    {
        Name = name;
        Pages = pages;
        _byName = new Dictionary<string, AtlasSprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (!_byName.TryAdd(s.Name, s)) throw new ArgumentException("two sprites named '" + s.Name + "' in atlas " + name);
            if (s.Page < 0 || s.Page >= pages.Count) throw new ArgumentException("sprite '" + s.Name + "' names a missing page");
        }
    }

    /// <summary>Set name, the folder path under art/ ("match3/board", "ui").</summary>
    public string Name { get; }
    public IReadOnlyList<PixelBuffer> Pages { get; }
    /// <summary>Other names the set answers to (from its set.json).</summary>
    public IReadOnlyList<string> Aliases { get; internal set; } = Array.Empty<string>();
    public IReadOnlyCollection<AtlasSprite> Sprites => _byName.Values;
    public int SpriteCount => _byName.Count;

    /// <summary>Bytes of all pages (what the GPU will hold once uploaded).</summary>
    public long ByteCount => Pages.Sum(p => (long)p.ByteCount);

    public bool TryGetSprite(string name, out AtlasSprite sprite) => _byName.TryGetValue(name, out sprite!);

    public AtlasSprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// The sprite's rectangle in texture terms: origin at the page's bottom-left, y up, as a texture made with
    /// row 0 at the bottom (the page flipped on upload) wants it.
    /// </summary>
    public Rect TextureRect(AtlasSprite s) => new(s.X, Pages[s.Page].Height - s.Y - s.Height, s.Width, s.Height);

    /// <summary>The sprite's own pixels copied out of its page.</summary>
    public PixelBuffer ExtractPixels(AtlasSprite s) => Pages[s.Page].Crop(s.X, s.Y, s.Width, s.Height);
}
