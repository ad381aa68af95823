namespace Cobbleroam.Engine.Content.Art;

/// <summary>
/// Straight (unpremultiplied) RGBA8 pixels, row 0 at the top, four bytes per pixel. This is what a texture
/// upload takes; nothing here touches the GPU. A buffer made with a loader (a page of an atlas on disk) reads its
/// pixels when first asked and may let them go again (<see cref="ReleasePixels"/>): a page whose texture is on
/// the device need not stay in memory too.
/// </summary>
public sealed class PixelBuffer
{
    private readonly object _lock = new();
    private byte[]? _rgba;

    public PixelBuffer(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "empty pixel buffer");
        Width = width;
        Height = height;
        _rgba = rgba ?? new byte[width * height * 4];
        if (_rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    /// <summary>
    /// A buffer whose pixels <paramref name="read"/> writes on first use, and again after a release: into its span the
    /// rows from its second argument on, top row first or (its third argument true) bottom row first, counted in that
    /// order; when it cannot (false), <paramref name="otherwise"/> gives them all.
    /// </summary>
    public PixelBuffer(int width, int height, Func<Span<byte>, int, bool, bool> read, Func<byte[]> otherwise)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "empty pixel buffer");
        Width = width;
        Height = height;
        _read = read;
        _otherwise = otherwise;
    }

    private readonly Func<Span<byte>, int, bool, bool>? _read;
    // Pixels made otherwise while a band at a time is copied: kept until the last band is out, then let go.
    private byte[]? _madeForBands;
    private readonly Func<byte[]>? _otherwise;

    public int Width { get; }
    public int Height { get; }

    public byte[] Rgba
    {
        get
        {
            var rgba = _rgba;
            if (rgba != null) return rgba;
            lock (_lock)
            {
                if (_rgba != null) return _rgba;
                var loaded = GC.AllocateUninitializedArray<byte>(ByteCount);
                if (!_read!(loaded, 0, false)) loaded = Otherwise();
                return _rgba = loaded;
            }
        }
    }

    private byte[] Otherwise()
    {
        var made = _otherwise!();
        if (made.Length != ByteCount) throw new InvalidDataException("made pixels do not match the size");
        return made;
    }

    /// <summary>
    /// A band of rows bottom row first: row <paramref name="firstRow"/> counted from the bottom and as many above it
    /// as <paramref name="target"/> holds, so a texture can take a page a band at a time through a small buffer.
    /// </summary>
    public void CopyBottomUpRows(int firstRow, Span<byte> target)
    {
        var stride = Width * 4;
        var rows = target.Length / stride;
        if (target.Length % stride != 0 || firstRow < 0 || firstRow + rows > Height)
            throw new ArgumentException("target does not match the rows", nameof(target));
        var rgba = _rgba;
        if (rgba == null && _read != null && _madeForBands == null && _read(target, firstRow, true)) return;
        // Pixels made otherwise are not kept either, past the band that ends the page.
        if (rgba == null && _read != null) rgba = _madeForBands ??= Otherwise();
        rgba ??= Rgba;
        for (var y = 0; y < rows; y++)
            rgba.AsSpan((Height - 1 - firstRow - y) * stride, stride).CopyTo(target.Slice(y * stride, stride));
        if (firstRow + rows == Height) _madeForBands = null;
    }

    /// <summary>Whether the pixels are in memory now (always, for a buffer without a loader).</summary>
    public bool PixelsLoaded => _rgba != null;

    /// <summary>Lets loaded pixels go when they can be read again; a buffer without a loader keeps its own.</summary>
    public void ReleasePixels()
    {
        if (_read == null) return;
        lock (_lock) _rgba = null;
    }

    public int ByteCount => Width * Height * 4;

    /// <summary>The pixel at (x, y) counted from the top-left corner, as (r, g, b, a).</summary>
    public (byte r, byte g, byte b, byte a) GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = (y * Width + x) * 4;
        Rgba[i] = r; Rgba[i + 1] = g; Rgba[i + 2] = b; Rgba[i + 3] = a;
    }

    /// <summary>Copies a rectangle of this buffer into another at (dx, dy).</summary>
    public void CopyTo(PixelBuffer target, int dx, int dy, int sx = 0, int sy = 0, int w = -1, int h = -1)
    {
        if (w < 0) w = Width - sx;
        if (h < 0) h = Height - sy;
        for (var row = 0; row < h; row++)
            Buffer.BlockCopy(Rgba, ((sy + row) * Width + sx) * 4, target.Rgba, ((dy + row) * target.Width + dx) * 4, w * 4);
    }

    /// <summary>A new buffer holding a rectangle of this one.</summary>
    public PixelBuffer Crop(int x, int y, int w, int h)
    {
        var result = new PixelBuffer(w, h);
        CopyTo(result, 0, 0, x, y, w, h);
        return result;
    }
}
