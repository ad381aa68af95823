using System.Security.Cryptography;
using System.Text;

namespace Cobbleroam.Engine.Content.Art;

/// <summary>An atlas as read back from the cache, with the hashes of the sources its sprites came from.</summary>
public sealed record CachedAtlas(string Key, Atlas Atlas, IReadOnlyDictionary<string, string> SourceHashes);

/// <summary>
/// Rasterised atlases on disk, one file per set, so that a second start skips rasterising. A file carries the
/// key of the sources it was made from and a checksum; a file that is short, damaged or of another format is
/// treated as absent (and overwritten by the next save).
/// </summary>
public sealed class AtlasCache
{
    private const uint Magic = 0x54415243; // "CRAT"
    private const int FormatVersion = 1;

    /// <param name="shippedFolder">Atlases the build made beside the executable: read when current, never written.</param>
    public AtlasCache(string folder, string? shippedFolder = null)
    {
        Folder = Path.GetFullPath(folder);
        ShippedFolder = shippedFolder == null ? null : Path.GetFullPath(shippedFolder);
    }

    public string Folder { get; }
    public string? ShippedFolder { get; }

    /// <summary>$XDG_CACHE_HOME/Cobbleroam/atlases, else ~/.cache/Cobbleroam/atlases.</summary>
    public static string DefaultFolder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(root, "Cobbleroam", "atlases");
        }
    }

    public string FileFor(string setName) => FileIn(Folder, setName);

    private static string FileIn(string folder, string setName)
    {
        // Set names are our own folder paths; flatten them into one safe file name.
        var sb = new StringBuilder();
        foreach (var c in setName) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' ? c : '.');
        return Path.Combine(folder, sb + ".atlas");
    }

    /// <param name="remakePage">Gives a page's pixels when the file no longer holds them at the time they are read
    /// (the pages are read on first use, not at load).</param>
    public CachedAtlas? TryLoad(string setName, Func<int, byte[]>? remakePage = null) => TryLoadFile(FileFor(setName), setName, remakePage);

    /// <summary>The build's atlas of a set, or null when there is none (or no shipped folder).</summary>
    public CachedAtlas? TryLoadShipped(string setName, Func<int, byte[]>? remakePage = null) =>
        ShippedFolder == null ? null : TryLoadFile(FileIn(ShippedFolder, setName), setName, remakePage);

    // The whole file is checked here, through a small buffer; the pages' pixels stay on disk until a texture wants
    // them, so the art of every set costs no memory beyond its textures.
    private static CachedAtlas? TryLoadFile(string path, string setName, Func<int, byte[]>? remakePage)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var checksum = new byte[32];
            if (file.Length < 32 + 8 || !ChecksumHolds(file, checksum)) return null;
            file.Position = 0;
            var bodyLength = file.Length - 32;
            using var reader = new BinaryReader(file, Encoding.UTF8, leaveOpen: true);
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != FormatVersion) return null;
            var key = reader.ReadString();
            if (reader.ReadString() != setName) return null;
            var spriteCount = reader.ReadInt32();
            var sprites = new List<AtlasSprite>(spriteCount);
            var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < spriteCount; i++)
            {
                var name = reader.ReadString();
                hashes[name] = reader.ReadString();
                int page = reader.ReadInt32(), x = reader.ReadInt32(), y = reader.ReadInt32(), w = reader.ReadInt32(), h = reader.ReadInt32();
                var pivot = new Vector2(reader.ReadSingle(), reader.ReadSingle());
                var border = new SpriteBorder(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                var ppu = reader.ReadSingle();
                sprites.Add(new AtlasSprite(name, page, x, y, w, h, new SpriteMeta(pivot, border, ppu)));
            }
            var pageCount = reader.ReadInt32();
            var pages = new List<PixelBuffer>(pageCount);
            for (var i = 0; i < pageCount; i++)
            {
                int w = reader.ReadInt32(), h = reader.ReadInt32();
                if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return null;
                var offset = file.Position;
                var length = w * h * 4;
                if (offset + length > bodyLength) return null;
                file.Position = offset + length;
                var index = i;
                pages.Add(new PixelBuffer(w, h, (target, firstRow, bottomUp) => ReadPage(path, checksum, offset, w * 4, h, target, firstRow, bottomUp),
                    () => RemadePage(path, index, length, remakePage)));
            }
            foreach (var s in sprites)
                if (s.Page >= pages.Count || s.X < 0 || s.Y < 0 || s.X + s.Width > pages[s.Page].Width || s.Y + s.Height > pages[s.Page].Height)
                    return null;
            return new CachedAtlas(key, new Atlas(setName, pages, sprites), hashes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    private static bool ChecksumHolds(FileStream file, byte[] stored)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var left = file.Length - 32;
            while (left > 0)
            {
                var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n <= 0) return false;
                hash.AppendData(buffer, 0, n);
                left -= n;
            }
            file.ReadExactly(stored);
            return hash.GetHashAndReset().AsSpan().SequenceEqual(stored);
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    // The cache folder is shared by every copy of the game on the machine: by the time a page is drawn another one
    // may have written its own art under the same set's name. Only the very file the load checked is read from.
    private static bool ReadPage(string path, byte[] checksum, long offset, int stride, int height, Span<byte> target, int firstRow, bool bottomUp)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (file.Length < offset + (long)stride * height + 32) return false;
            Span<byte> stored = stackalloc byte[32];
            file.Position = file.Length - 32;
            file.ReadExactly(stored);
            if (!stored.SequenceEqual(checksum)) return false;
            var rows = target.Length / stride;
            // The file holds the page top row first: a band counted from the bottom is the same rows, the other way up.
            var firstInFile = bottomUp ? height - firstRow - rows : firstRow;
            file.Position = offset + (long)firstInFile * stride;
            file.ReadExactly(target);
            if (bottomUp) TurnRowsOver(target, stride);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void TurnRowsOver(Span<byte> rows, int stride)
    {
        var spare = System.Buffers.ArrayPool<byte>.Shared.Rent(stride);
        try
        {
            var row = spare.AsSpan(0, stride);
            for (int a = 0, b = rows.Length / stride - 1; a < b; a++, b--)
            {
                var upper = rows.Slice(a * stride, stride);
                var lower = rows.Slice(b * stride, stride);
                upper.CopyTo(row);
                lower.CopyTo(upper);
                row.CopyTo(lower);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(spare); }
    }

    // The file went or shrank after the start read it: the set is made again from its sources, else the page stays clear.
    private static byte[] RemadePage(string path, int page, int length, Func<int, byte[]>? remakePage)
    {
        Debug.LogWarning("Atlas cache: " + path + " no longer holds page " + page + "; made again");
        var remade = remakePage?.Invoke(page);
        if (remade != null && remade.Length == length) return remade;
        Debug.LogError("Atlas cache: page " + page + " of " + path + " could not be made again; it stays clear");
        return new byte[length];
    }

    /// <summary>Writes the atlas through a temporary file so that a crash never leaves half a file behind.</summary>
    public bool Save(string key, Atlas atlas, IReadOnlyDictionary<string, string> sourceHashes)
    {
        var path = FileFor(atlas.Name);
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var header = new MemoryStream();
                using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(Magic); w.Write(FormatVersion); w.Write(key); w.Write(atlas.Name);
                    w.Write(atlas.SpriteCount);
                    foreach (var s in atlas.Sprites)
                    {
                        w.Write(s.Name); w.Write(sourceHashes.TryGetValue(s.Name, out var h) ? h : "");
                        w.Write(s.Page); w.Write(s.X); w.Write(s.Y); w.Write(s.Width); w.Write(s.Height);
                        w.Write(s.Meta.Pivot.x); w.Write(s.Meta.Pivot.y);
                        w.Write(s.Meta.Border.Left); w.Write(s.Meta.Border.Bottom); w.Write(s.Meta.Border.Right); w.Write(s.Meta.Border.Top);
                        w.Write(s.Meta.PixelsPerUnit);
                    }
                    w.Write(atlas.Pages.Count);
                }
                Write(file, hash, header.GetBuffer().AsSpan(0, (int)header.Length));
                var size = new byte[8];
                foreach (var page in atlas.Pages)
                {
                    BitConverter.TryWriteBytes(size, page.Width);
                    BitConverter.TryWriteBytes(size.AsSpan(4), page.Height);
                    Write(file, hash, size);
                    Write(file, hash, page.Rgba);
                }
                file.Write(hash.GetHashAndReset());
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Atlas cache: could not write " + path + ": " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void Write(Stream s, IncrementalHash hash, ReadOnlySpan<byte> data)
    {
        hash.AppendData(data);
        s.Write(data);
    }
}
