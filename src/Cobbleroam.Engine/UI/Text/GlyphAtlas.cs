using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// Shelf-packed glyph fields in one RGBA texture (white, the field in alpha, row 0 at the bottom). It starts at
/// 512x512 and doubles when full; a solid corner block serves lines (underline, strike).
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Gap = 1;
    private const int MaxSize = 4096;
    private byte[] _alpha;
    private int _shelfX, _shelfY, _shelfH;

    public GlyphAtlas(string fontName)
    {
        Width = 512; Height = 512;
        _alpha = new byte[Width * Height];
        Texture = new Texture2D(Width, Height) { name = fontName + " Atlas", filterMode = FilterMode.Bilinear };
        // A 4x4 solid block at the origin.
        for (var y = 0; y < 4; y++) for (var x = 0; x < 4; x++) _alpha[y * Width + x] = 255;
        _shelfX = 4 + Gap;
        Upload(0, 0, Width, Height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Texture2D Texture { get; }
    public int Version { get; private set; }

    public Rect SolidUv => new(1f / Width, 1f / Height, 2f / Width, 2f / Height);

    public Rect Uv(int x, int y, int w, int h) => new((float)x / Width, (float)y / Height, (float)w / Width, (float)h / Height);

    /// <summary>
    /// Copies a field (rows top first, as rendered) into free space and returns its bottom-left corner; false when
    /// the atlas is at its largest and full.
    /// </summary>
    public bool Add(byte[] alphaTopFirst, int w, int h, out int x, out int y)
    {
        Platform.StartUpPulse.Tick();
        x = y = 0;
        if (w > MaxSize || h > MaxSize) return false;
        while (true)
        {
            if (_shelfX + w > Width) { _shelfY += _shelfH + Gap; _shelfX = 0; _shelfH = 0; }
            if (_shelfY + h <= Height && w <= Width) break;
            if (Width >= MaxSize && Height >= MaxSize) return false;
            Grow();
        }
        x = _shelfX; y = _shelfY;
        for (var row = 0; row < h; row++)
            Array.Copy(alphaTopFirst, (h - 1 - row) * w, _alpha, (y + row) * Width + x, w);
        _shelfX += w + Gap;
        _shelfH = Math.Max(_shelfH, h);
        Upload(x, y, w, h);
        return true;
    }

    private void Grow()
    {
        // Taller first, then wider; placed glyphs keep their pixel positions either way (uv is derived at draw time).
        var nw = Width; var nh = Height;
        if (Height <= Width && Height < MaxSize) nh = Math.Min(MaxSize, Height * 2);
        else nw = Math.Min(MaxSize, Width * 2);
        var grown = new byte[nw * nh];
        for (var row = 0; row < Height; row++) Array.Copy(_alpha, row * Width, grown, row * nw, Width);
        if (nw != Width)
        {
            // The shelves can now run further right: start a fresh shelf above the used area.
            _shelfY += _shelfH + Gap; _shelfX = 0; _shelfH = 0;
        }
        _alpha = grown;
        Width = nw; Height = nh;
        Texture.Reinitialize(Width, Height);
        Upload(0, 0, Width, Height);
    }

    private void Upload(int x0, int y0, int w, int h)
    {
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                Texture.SetPixel(x, y, new Color(1f, 1f, 1f, _alpha[y * Width + x] / 255f));
        Texture.Apply();
        Version++;
    }

    internal byte AlphaAt(int x, int y) => _alpha[y * Width + x];
}
