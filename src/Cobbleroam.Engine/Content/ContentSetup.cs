using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Engine.Content.Sound;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Content;

/// <summary>
/// Wires the game's own content into <see cref="Resources"/> at start-up: sound recipes and music scores as
/// audio clips, the art sets as sprites (by "art/&lt;set&gt;/&lt;name&gt;" and by bare name), and the shipped
/// faces as font assets. Call once, on the main thread, before the first scene loads.
/// </summary>
[KeptOverWorldReset("the art and fonts the set-up loaded")]
public static class ContentSetup
{
    private static readonly object _lock = new();
    private static readonly Dictionary<(Atlas atlas, int page), Texture2D> _pages = new();
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private static ArtCatalog? _art;

    /// <summary>The art in use, or null before <see cref="UseArt"/>.</summary>
    public static ArtCatalog? Art { get { lock (_lock) return _art; } }

    /// <summary>What the last art load did (timings, cache hits, atlas bytes).</summary>
    public static ArtLoadReport? LastArtReport { get; private set; }

    /// <summary>The font map read by the last install.</summary>
    public static FontCatalog? Fonts { get; private set; }

    /// <summary>
    /// Everything from <paramref name="contentRoot"/>. Null cache folders mean no disk cache (every start
    /// rasterises and renders again). <paramref name="shippedCacheRoot"/> holds the caches the build made
    /// (<see cref="AtlasFolderIn"/>, <see cref="MusicFolderIn"/>), read where the user's cache lacks a current file.
    /// </summary>
    /// <remarks><paramref name="besideArt"/> runs on another thread while the art loads, once the fonts are in place.</remarks>
    public static void Install(string contentRoot, string? atlasCacheFolder, string? musicCacheFolder, string? shippedCacheRoot = null, Action? besideArt = null)
    {
        InstallSoundsAndFonts(contentRoot, musicCacheFolder, shippedCacheRoot);
        var beside = besideArt == null ? null : Task.Run(besideArt);
        try
        {
            var art = atlasCacheFolder == null ? null : new AtlasCache(atlasCacheFolder, shippedCacheRoot == null ? null : AtlasFolderIn(shippedCacheRoot));
            UseArt(ArtCatalog.Load(Path.Combine(contentRoot, "art"), art, out var report));
            LastArtReport = report;
        }
        catch (Exception e) when (IsContentFault(e)) { NoArt(e); }
        finally { beside?.Wait(); }
    }

    // A damaged art file must not stop the game: it runs without pictures and says which file.
    private static bool IsContentFault(Exception e) =>
        e is FormatException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException;

    private static void NoArt(Exception e)
    {
        Debug.LogError("Art could not be loaded; the game runs without it: " + e.Message);
        UseArt(new ArtCatalog(new Dictionary<string, Atlas>()));
        LastArtReport = null;
    }

    /// <summary>
    /// As <see cref="Install(string, string?, string?, string?, Action?)"/>, but the art is rasterised on the thread pool so a
    /// loading screen keeps drawing; sprites are asked for again once the task is done. The returned task's
    /// continuation applies the art; await it on the main thread.
    /// </summary>
    public static async Task InstallAsync(string contentRoot, string? atlasCacheFolder, string? musicCacheFolder)
    {
        InstallSoundsAndFonts(contentRoot, musicCacheFolder);
        try
        {
            var (catalog, report) = await ArtCatalog.LoadAsync(Path.Combine(contentRoot, "art"), Cache(atlasCacheFolder)).ConfigureAwait(true);
            UseArt(catalog);
            LastArtReport = report;
        }
        catch (Exception e) when (IsContentFault(e)) { NoArt(e); }
    }

    /// <summary>The atlas and music folders under a cache root, the same layout for the user's cache and the build's.</summary>
    public static string AtlasFolderIn(string cacheRoot) => Path.Combine(cacheRoot, "atlases");
    public static string MusicFolderIn(string cacheRoot) => Path.Combine(cacheRoot, "music");

    private static void InstallSoundsAndFonts(string contentRoot, string? musicCacheFolder, string? shippedCacheRoot = null)
    {
        var full = Path.GetFullPath(contentRoot);
        if (!string.Equals(Resources.RootFolder, full, StringComparison.Ordinal)) Resources.RootFolder = full;
        SoundLibrary.Install(musicCacheFolder, shippedCacheRoot == null ? null : MusicFolderIn(shippedCacheRoot));
        Resources.RegisterLoader<Sprite>(LoadSprite);
        InstallFonts(Path.Combine(full, "Fonts"));
    }

    public static ArtCatalog LoadArt(string contentRoot, string? atlasCacheFolder, out ArtLoadReport report) =>
        ArtCatalog.Load(Path.Combine(contentRoot, "art"), Cache(atlasCacheFolder), out report);

    private static AtlasCache? Cache(string? folder) => folder == null ? null : new AtlasCache(folder);

    /// <summary>
    /// Makes a loaded catalogue the source of sprites (<c>Resources.Load&lt;Sprite&gt;</c> and <c>res:</c> in scene and
    /// template files come here); sprites of an earlier one are forgotten.
    /// </summary>
    public static void UseArt(ArtCatalog catalog)
    {
        lock (_lock)
        {
            _art = catalog;
            _pages.Clear();
            _sprites.Clear();
        }
        Resources.RegisterLoader<Sprite>(LoadSprite);
        // Lookups that failed while the art was still loading must be asked again.
        Resources.ClearCache();
    }

    /// <summary>
    /// A sprite by "art/set/Name" or bare name, cut from its atlas page. One texture per page, shared by its
    /// sprites; neither the page nor its texture keeps a managed copy once the device has it.
    /// </summary>
    public static Sprite? LoadSprite(string path)
    {
        lock (_lock)
        {
            if (_art == null || !_art.TryFind(path, out var atlas, out var s)) return null;
            var key = atlas.Name + "/" + s.Name;
            if (_sprites.TryGetValue(key, out var made) && EngineObject.IsAlive(made)) return made;
            if (!_pages.TryGetValue((atlas, s.Page), out var texture) || !EngineObject.IsAlive(texture))
            {
                var page = atlas.Pages[s.Page];
                // The page's pixels are read when the texture is first drawn, a band at a time, and none stay.
                texture = new Texture2D(page.Width, page.Height, page.CopyBottomUpRows);
                texture.name = atlas.Name + "#" + s.Page;
                _pages[(atlas, s.Page)] = texture;
            }
            var b = s.Border;
            made = Sprite.Create(texture, atlas.TextureRect(s), s.Pivot, s.PixelsPerUnit, new Vector4(b.Left, b.Bottom, b.Right, b.Top), s.Name);
            _sprites[key] = made;
            return made;
        }
    }

    /// <summary>
    /// A sprite by the same name on a texture of its own that keeps its pixels, for rules that read them (a mask's
    /// pixel test, emission inside a shape). Made anew at each call; the atlas sprite stays as it was.
    /// </summary>
    public static Sprite? LoadReadableSprite(string path)
    {
        lock (_lock)
        {
            if (_art == null || !_art.TryFind(path, out var atlas, out var s)) return null;
            var page = atlas.Pages[s.Page];
            var wasLoaded = page.PixelsLoaded;
            var texture = Texture2D.FromTopDownRgba(s.Width, s.Height, atlas.ExtractPixels(s).Rgba, readable: true);
            if (!wasLoaded) page.ReleasePixels();
            texture.name = s.Name + " (readable)";
            return Sprite.Create(texture, new Rect(0, 0, s.Width, s.Height), s.Pivot, s.PixelsPerUnit, default, s.Name);
        }
    }

    private static void InstallFonts(string fontsFolder)
    {
        if (!File.Exists(Path.Combine(fontsFolder, FontCatalog.FileName))) return;
        FontCatalog catalog;
        try { catalog = FontCatalog.Load(fontsFolder); }
        catch (Exception e) when (IsContentFault(e) || e is KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogError(Path.Combine(fontsFolder, FontCatalog.FileName) + " could not be read; texts use the default font: " + e.Message);
            return;
        }
        Fonts = catalog;
        foreach (var name in catalog.Fonts.Keys) FontAsset.Register(name, catalog.ResolveFont(name));
        if (!FontAsset.SearchFolders.Contains(catalog.Folder)) FontAsset.SearchFolders.Add(catalog.Folder);
        FontAsset.Install();
        var face = Path.Combine(catalog.Folder, catalog.DefaultFace);
        if (File.Exists(face))
        {
            try { FontAsset.defaultFontAsset = FontAsset.FromFile(Path.GetFileNameWithoutExtension(face), face); }
            catch (InvalidDataException e) { Debug.LogWarning("Default face " + face + " could not be read: " + e.Message); }
        }
    }
}
