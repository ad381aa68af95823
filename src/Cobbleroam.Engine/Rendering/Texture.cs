namespace Cobbleroam.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>A byte colour, RGBA, not premultiplied.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color32(Color c) => new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color32 c && Equals(c);
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>
/// Something the device can sample. The backend keeps its own object in <see cref="DeviceHandle"/> and creates
/// it lazily, on the drawing thread, the first time the texture is drawn.
/// </summary>
public abstract class Texture : EngineObject, IDestroyNotified
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not positive.");
        this.width = width;
        this.height = height;
    }

    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change; the device re-uploads when its copy is older.</summary>
    public int version { get; protected set; } = 1;

    /// <summary>The backend's object for this texture (null until first drawn, or when headless).</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The <see cref="version"/> the device copy holds.</summary>
    public int DeviceVersion { get; set; }

    /// <summary>Set by <see cref="Release"/>: the device frees its copy at the next frame.</summary>
    public bool Released { get; private set; }

    /// <summary>Frees the device copy; the texture must not be drawn afterwards.</summary>
    public void Release()
    {
        if (Released) return;
        Released = true;
        RenderSystem.QueueRelease(this);
    }

    void IDestroyNotified.OnDestroyed() => Release();
}

/// <summary>
/// A texture made from pixels. Writable textures keep their RGBA8 pixels (not premultiplied, row 0 at the
/// bottom); after SetPixel calls, <see cref="Apply"/> sends them to the device.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? _pixels;

    /// <summary>A writable texture, fully transparent.</summary>
    public Texture2D(int width, int height) : base(width, height)
    {
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture from RGBA8 pixels, row 0 at the bottom. Not readable keeps no managed copy after upload.</summary>
    public Texture2D(int width, int height, byte[] rgba, bool readable = true) : base(width, height)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
        isReadable = readable;
    }

    /// <summary>
    /// A texture that is not readable whose pixels (row 0 at the bottom) <paramref name="fillRows"/> writes only when
    /// they are first wanted: the rows from its first argument on, as many as its span holds. The device takes them a
    /// band at a time through a small buffer (<see cref="FillRows"/>); a reader gets all of them in a buffer lent until
    /// the upload. A texture made but never drawn holds no pixels, and one drawn keeps none.
    /// </summary>
    public Texture2D(int width, int height, Action<int, Span<byte>> fillRows) : base(width, height)
    {
        _fill = fillRows;
        isReadable = false;
    }

    private Action<int, Span<byte>>? _fill;

    /// <summary>Whether the pixels are still to be written on demand, so the device may take them a band of rows at a time.</summary>
    public bool FillsRowsOnDemand => _pixels == null && _fill != null;

    /// <summary>Writes rows from <paramref name="firstRow"/> (counted from the bottom) into <paramref name="target"/>, as many as it holds.</summary>
    public void FillRows(int firstRow, Span<byte> target)
    {
        if (_fill == null) throw new InvalidOperationException($"Texture '{name}' has no pixels to write on demand.");
        _fill(firstRow, target);
    }
    private bool _lent;

    /// <summary>Whether managed pixels are held now (a made-on-demand texture holds none before it is wanted or after its upload).</summary>
    internal bool HoldsPixels => _pixels != null;

    public bool isReadable { get; } = true;

    /// <summary>A texture from image-order pixels (top row first, as decoders and Skia give them).</summary>
    public static Texture2D FromTopDownRgba(int width, int height, ReadOnlySpan<byte> rgba, bool readable = true)
    {
        var stride = width * 4;
        if (rgba.Length != stride * height)
            throw new ArgumentException($"Expected {stride * height} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        var flipped = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
            rgba.Slice((height - 1 - y) * stride, stride).CopyTo(flipped.AsSpan(y * stride, stride));
        return new Texture2D(width, height, flipped, readable);
    }

    /// <summary>The managed pixels (RGBA8, row 0 at the bottom), or empty once dropped after upload.</summary>
    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            var length = width * height * 4;
            if (_pixels == null && _fill != null)
            {
                var lent = System.Buffers.ArrayPool<byte>.Shared.Rent(length);
                _fill(0, lent.AsSpan(0, length));
                _pixels = lent;
                _lent = true;
                _fill = null;
            }
            return _pixels == null ? default : _pixels.AsSpan(0, length);
        }
    }

    /// <summary>Called by the device after it uploaded; unreadable textures drop their managed copy then.</summary>
    public void OnUploaded()
    {
        DeviceVersion = version;
        if (isReadable) return;
        if (_lent && _pixels != null) System.Buffers.ArrayPool<byte>.Shared.Return(_pixels);
        _pixels = null;
        _lent = false;
        _fill = null;
    }

    private byte[] Writable
    {
        get
        {
            if (_pixels == null && _fill != null) _ = Pixels;
            return _pixels ?? throw new InvalidOperationException($"Texture '{name}' is not readable.");
        }
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var p = Writable;
        var i = (y * width + x) * 4;
        Color32 c = color;
        p[i] = c.r; p[i + 1] = c.g; p[i + 2] = c.b; p[i + 3] = c.a;
    }

    public Color GetPixel(int x, int y)
    {
        var p = Writable;
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public Color32 GetPixel32(int x, int y)
    {
        var p = Writable;
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>Sets every pixel, row by row from the bottom.</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != width * height)
            throw new ArgumentException($"Expected {width * height} colours, got {colors.Length}.", nameof(colors));
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(colors.AsSpan()).CopyTo(Writable);
    }

    public Color32[] GetPixels32()
    {
        var p = Writable;
        var result = new Color32[width * height];
        for (var i = 0; i < result.Length; i++) result[i] = new Color32(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        return result;
    }

    /// <summary>Fills the texture with one colour.</summary>
    public void Fill(Color color)
    {
        var p = Writable;
        Color32 c = color;
        for (var i = 0; i < p.Length; i += 4) { p[i] = c.r; p[i + 1] = c.g; p[i + 2] = c.b; p[i + 3] = c.a; }
    }

    /// <summary>Sends changed pixels to the device at the next frame.</summary>
    public void Apply()
    {
        _ = Writable;
        version++;
    }

    /// <summary>Resizes a writable texture; its pixels become transparent.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0 || !isReadable) return false;
        width = newWidth; height = newHeight;
        _pixels = new byte[newWidth * newHeight * 4];
        version++;
        return true;
    }

    /// <summary>A 1x1 opaque white texture shared by untextured shapes.</summary>
    public static Texture2D whiteTexture => _white ??= CreateWhite();
    [KeptOverWorldReset("a shared picture made once")]
    private static Texture2D? _white;

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { name = "White", filterMode = FilterMode.Point };
        t.Fill(Color.white);
        t.Apply();
        return t;
    }
}

/// <summary>A texture a camera draws into; show it with a sprite or a raw image.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height) { }

    /// <summary>
    /// A camera drew into it this frame: a new version, so whatever shows it on screen counts as changed there (and
    /// only there), while a target left alone keeps its picture and costs the screen nothing.
    /// </summary>
    internal void MarkDrawn() => version++;
}
