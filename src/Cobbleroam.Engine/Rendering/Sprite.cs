namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// A rectangle of a texture (in texture pixels, origin bottom-left) with a pivot (0..1 of the rectangle), a
/// size in world units (pixels / <see cref="pixelsPerUnit"/>) and nine-slice borders in pixels.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        this.border = border;
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        if (texture is null) throw new ArgumentNullException(nameof(texture));
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
            throw new ArgumentException($"Sprite rect {rect} lies outside the {texture.width}x{texture.height} texture '{texture.name}'.", nameof(rect));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { name = name ?? texture.name };
    }

    /// <summary>A sprite covering a whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    public Texture texture { get; }
    /// <summary>Where the sprite lies in its texture, in pixels.</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Normalised pivot (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }
    public bool HasBorder => border.x > 0 || border.y > 0 || border.z > 0 || border.w > 0;

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Local bounds in world units around the pivot.</summary>
    public Rect bounds => new(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);

    /// <summary>Texture coordinates of the rectangle (0..1, v up).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>The alpha of a point in the sprite (0..1 of its rect); 1 when the texture keeps no pixels.</summary>
    public float AlphaAt(float u, float v)
    {
        if (texture is not Texture2D t2 || t2.Pixels.IsEmpty) return 1f;
        var x = (int)(rect.x + Mathf.Clamp01(u) * (rect.width - 1));
        var y = (int)(rect.y + Mathf.Clamp01(v) * (rect.height - 1));
        return t2.GetPixel32(x, y).a / 255f;
    }
}

/// <summary>One packed texture with named sprites cut from it, so a board draws from few textures.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture texture, string? name = null)
    {
        this.texture = texture;
        this.name = name ?? texture.name;
    }

    public Texture texture { get; }

    /// <summary>Cuts a named sprite from the packed texture.</summary>
    public Sprite Add(string spriteName, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var s = Sprite.Create(texture, rect, pivot, pixelsPerUnit, border, spriteName);
        _sprites[spriteName] = s;
        return s;
    }

    /// <summary>The sprite with this name; a "(Clone)" suffix is ignored as lookups by object names expect. Null when missing.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (_sprites.TryGetValue(spriteName, out var s)) return s;
        const string clone = "(Clone)";
        if (spriteName.EndsWith(clone, StringComparison.Ordinal) && _sprites.TryGetValue(spriteName[..^clone.Length], out s)) return s;
        return null;
    }
}
