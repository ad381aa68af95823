namespace Cobbleroam.Engine.Content.Art;

/// <summary>
/// Straight (unpremultiplied) RGBA8 pixels, row 0 at the top, four bytes per pixel. This is what a texture
/// upload takes; nothing here touches the GPU.
/// </summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "empty pixel buffer");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public int ByteCount => Rgba.Length;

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
