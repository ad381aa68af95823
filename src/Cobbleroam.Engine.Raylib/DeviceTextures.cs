using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;
using EngineTexture = Cobbleroam.Engine.Rendering.Texture;

namespace Cobbleroam.Engine.Raylib;

/// <summary>The device copy of an engine texture. Render targets keep two buffers so post effects can ping-pong.</summary>
internal sealed class GpuTexture
{
    public RlTexture texture;
    public RlRenderTexture target;
    public RlRenderTexture spare;
    public bool isTarget;
    public int width, height;

    /// <summary>Which 16-texel cells of an uploaded texture are fully opaque (null when unknown: nothing is).</summary>
    public bool[]? opaqueCells;

    public const int Cell = 16;

    /// <summary>Whether every texel a quad over this texture-coordinate box can sample (filtering included) is opaque.</summary>
    public bool OpaqueOver(float u0, float v0, float u1, float v1)
    {
        if (opaqueCells == null || width <= 0 || height <= 0) return false;
        var cx = (width + Cell - 1) / Cell;
        var cy = (height + Cell - 1) / Cell;
        int x0 = Math.Clamp((int)MathF.Floor(MathF.Min(u0, u1) * width) - 1, 0, width - 1) / Cell;
        int x1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(u0, u1) * width) + 1, 0, width - 1) / Cell;
        int y0 = Math.Clamp((int)MathF.Floor(MathF.Min(v0, v1) * height) - 1, 0, height - 1) / Cell;
        int y1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(v0, v1) * height) + 1, 0, height - 1) / Cell;
        for (var y = y0; y <= y1 && y < cy; y++)
            for (var x = x0; x <= x1 && x < cx; x++)
                if (!opaqueCells[y * cx + x]) return false;
        return true;
    }

    /// <summary>Marks the fully opaque cells of RGBA8 pixels (row 0 at the bottom, as uploaded).</summary>
    public void FindOpaqueCells(ReadOnlySpan<byte> rgba)
    {
        opaqueCells = null;
        FindOpaqueCells(rgba, 0);
    }

    /// <summary>
    /// Marks the cells of a band of rows from <paramref name="firstRow"/> on: the first band starts the count, each
    /// later one takes away the cells it finds a see-through texel in.
    /// </summary>
    public void FindOpaqueCells(ReadOnlySpan<byte> band, int firstRow)
    {
        var cx = (width + Cell - 1) / Cell;
        var cy = (height + Cell - 1) / Cell;
        if (firstRow == 0 || opaqueCells == null)
        {
            opaqueCells = new bool[cx * cy];
            Array.Fill(opaqueCells, true);
        }
        var cells = opaqueCells;
        var rows = band.Length / (width * 4);
        for (var y = 0; y < rows; y++)
        {
            var row = band.Slice(y * width * 4, width * 4);
            var cellRow = (firstRow + y) / Cell * cx;
            for (var x = 0; x < width; x++)
                if (row[x * 4 + 3] != 255) cells[cellRow + x / Cell] = false;
        }
    }
}

/// <summary>
/// Device copies of the engine's textures: uploaded when their version moves on, freed on the drawing thread,
/// and read back as pixels.
/// </summary>
internal sealed class DeviceTextures
{
    private readonly List<EngineTexture> _pendingDestroy = new();
    private readonly List<GpuTexture> _allGpu = new();

    /// <summary>Textures sent to the device since <see cref="ResetUploads"/>.</summary>
    public int Uploads { get; private set; }

    public void ResetUploads() => Uploads = 0;

    /// <summary>Queues the device copy for freeing at the next frame (may be called from any thread).</summary>
    public void Destroy(EngineTexture texture)
    {
        lock (_pendingDestroy) _pendingDestroy.Add(texture);
    }

    public GpuTexture Gpu(EngineTexture t)
    {
        if (t.DeviceHandle is not GpuTexture g)
        {
            g = new GpuTexture { isTarget = t is RenderTexture };
            t.DeviceHandle = g;
            _allGpu.Add(g);
        }
        if (g.isTarget)
        {
            EnsureTarget(g, t.width, t.height);
            if (t.DeviceVersion != t.version)
            {
                ApplySampling(g.target.Texture, t);
                ApplySampling(g.spare.Texture, t);
                t.DeviceVersion = t.version;
            }
        }
        else if (t.DeviceVersion != t.version && t is Texture2D t2) Upload(g, t2);
        return g;
    }

    // Rows sent to the device at a time for a texture that writes its pixels on demand (about a megabyte).
    private const int BandBytes = 1 << 20;

    private unsafe void Upload(GpuTexture g, Texture2D t)
    {
        Uploads++;
        if (t.FillsRowsOnDemand && t.width > 0 && t.height > 0) { UploadInBands(g, t); return; }
        var pixels = t.Pixels;
        if (pixels.IsEmpty) { t.DeviceVersion = t.version; return; }
        fixed (byte* p = pixels)
        {
            if (g.texture.Id != 0 && (g.width != t.width || g.height != t.height))
            {
                Rlgl.UnloadTexture(g.texture.Id);
                g.texture = default;
            }
            if (g.texture.Id == 0)
            {
                var id = Rlgl.LoadTexture(p, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
                g.texture = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                g.width = t.width;
                g.height = t.height;
            }
            else Rl.UpdateTexture(g.texture, p);
        }
        // Known before the managed copy goes: lets an opaque backdrop be drawn without blending or a clear under it.
        g.FindOpaqueCells(pixels);
        ApplySampling(g.texture, t);
        t.OnUploaded();
    }

    /// <summary>
    /// A page written on demand goes to the device a band of rows at a time through one small buffer: neither the
    /// texture nor the upload holds the whole page in managed memory beside the device's own copy.
    /// </summary>
    private unsafe void UploadInBands(GpuTexture g, Texture2D t)
    {
        if (g.texture.Id != 0 && (g.width != t.width || g.height != t.height))
        {
            Rlgl.UnloadTexture(g.texture.Id);
            g.texture = default;
        }
        if (g.texture.Id == 0)
        {
            var id = Rlgl.LoadTexture(null, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            g.texture = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            g.width = t.width;
            g.height = t.height;
        }
        var stride = t.width * 4;
        // Whole cells of rows per band, so each band's opaque cells are its own.
        var bandRows = Math.Clamp(BandBytes / stride / GpuTexture.Cell * GpuTexture.Cell, GpuTexture.Cell, Math.Max(GpuTexture.Cell, t.height));
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(bandRows * stride);
        try
        {
            for (var first = 0; first < t.height; first += bandRows)
            {
                var rows = Math.Min(bandRows, t.height - first);
                var band = buffer.AsSpan(0, rows * stride);
                t.FillRows(first, band);
                fixed (byte* p = band)
                    Rlgl.UpdateTexture(g.texture.Id, 0, first, t.width, rows, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
                g.FindOpaqueCells(band, first);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        ApplySampling(g.texture, t);
        t.OnUploaded();
    }

    private static void ApplySampling(RlTexture tex, EngineTexture t)
    {
        Rl.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>Gives a render target its two buffers at this size (new ones when the size changed).</summary>
    public static void EnsureTarget(GpuTexture g, int width, int height)
    {
        if (g.target.Id != 0 && g.width == width && g.height == height) return;
        if (g.target.Id != 0) { Rl.UnloadRenderTexture(g.target); Rl.UnloadRenderTexture(g.spare); }
        g.target = Rl.LoadRenderTexture(width, height);
        g.spare = Rl.LoadRenderTexture(width, height);
        g.texture = g.target.Texture;
        g.width = width;
        g.height = height;
        foreach (var rt in new[] { g.target, g.spare })
        {
            Rl.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
            Rl.SetTextureWrap(rt.Texture, Raylib_cs.TextureWrap.Clamp);
        }
    }

    public void FlushDestroys()
    {
        lock (_pendingDestroy)
        {
            foreach (var t in _pendingDestroy)
            {
                if (t.DeviceHandle is not GpuTexture g) continue;
                Free(g);
                _allGpu.Remove(g);
                t.DeviceHandle = null;
            }
            _pendingDestroy.Clear();
        }
    }

    public static void Free(GpuTexture g)
    {
        if (g.isTarget)
        {
            if (g.target.Id != 0) Rl.UnloadRenderTexture(g.target);
            if (g.spare.Id != 0) Rl.UnloadRenderTexture(g.spare);
        }
        else if (g.texture.Id != 0) Rlgl.UnloadTexture(g.texture.Id);
        g.target = g.spare = default;
        g.texture = default;
    }

    /// <summary>Frees every device copy (before the window closes).</summary>
    public void FreeAll()
    {
        FlushDestroys();
        foreach (var g in _allGpu) Free(g);
        _allGpu.Clear();
    }

    // ---------------- read back ----------------

    /// <summary>A render target's pixels as RGBA8, bottom row first.</summary>
    public static unsafe bool Read(GpuTexture g, out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        if (g.target.Id == 0) return false;
        var image = Rl.LoadImageFromTexture(g.target.Texture);
        try
        {
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return true;
        }
        finally { Rl.UnloadImage(image); }
    }

    /// <summary>Writes a render target as an opaque PNG, top row first.</summary>
    public static unsafe bool SavePng(GpuTexture g, string path)
    {
        var image = Rl.LoadImageFromTexture(g.target.Texture);
        try
        {
            // Render targets read back bottom row first.
            Rl.ImageFlipVertical(ref image);
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // The picture is opaque: the alpha of blended pixels is not what a viewer should see.
            var data = (byte*)image.Data;
            for (int i = 3, n = image.Width * image.Height * 4; i < n; i += 4) data[i] = 255;
            return Rl.ExportImage(image, path);
        }
        finally { Rl.UnloadImage(image); }
    }
}
