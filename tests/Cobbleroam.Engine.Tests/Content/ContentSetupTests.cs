using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.Content;

public sealed class ContentSetupTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "cobbleroam-setup-" + Guid.NewGuid().ToString("N"));
    private readonly string _content;
    private readonly string _previousRoot = Resources.RootFolder;
    private readonly FontAsset? _previousFont = FontAsset.defaultFontAsset;

    public ContentSetupTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        _content = Path.Combine(_temp, "content");
        Write("art/ui/Box.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20" data-pivot="0.25 0" data-border="1 2 3 4" data-ppu="50">
              <rect x="0" y="0" width="40" height="20" rx="4" fill="#3f9a26"/>
            </svg>
            """);
        Write("art/ui/Dot.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="16" height="16"><circle cx="8" cy="8" r="6" fill="#fff0a0"/></svg>""");
        Write("Sounds/beep.sfx", "voice sine A5 ; for 0.25 ; adsr 0.01 0.05 0.5 0.1\n");
        // The shipped font map and faces, so asset names resolve as in the game.
        var fonts = Path.Combine(RepoRoot(), "content", "Fonts");
        Directory.CreateDirectory(Path.Combine(_content, "Fonts"));
        foreach (var f in Directory.GetFiles(fonts)) File.Copy(f, Path.Combine(_content, "Fonts", Path.GetFileName(f)));
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cobbleroam.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Cobbleroam.sln above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        ContentSetup.UseArt(new ArtCatalog(new Dictionary<string, Atlas>()));
        Resources.RootFolder = _previousRoot;
        FontAsset.defaultFontAsset = _previousFont;
        Directory.Delete(_temp, true);
    }

    private void Install() => ContentSetup.Install(_content, Path.Combine(_temp, "atlases"), Path.Combine(_temp, "music"));

    [Fact]
    public void Sprites_load_by_path_and_by_bare_name_with_their_size_pivot_and_border()
    {
        Install();
        var box = Resources.Load<Sprite>("art/ui/Box");
        Assert.NotNull(box);
        Assert.Equal(40f, box!.rect.width);
        Assert.Equal(20f, box.rect.height);
        Assert.Equal(new Vector2(0.25f, 0f), box.pivot);
        Assert.Equal(50f, box.pixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), box.border);
        Assert.Same(box, Resources.Load<Sprite>("Box"));

        // Sprites of one set share their page's texture, and the rectangle lies on the shape's pixels.
        var dot = Resources.Load<Sprite>("art/ui/Dot");
        Assert.NotNull(dot);
        Assert.Same(box.texture, dot!.texture);
        Assert.Equal(16f, dot.rect.width);
        var tex = (Texture2D)box.texture;
        var c = tex.GetPixel32((int)(box.rect.x + 20), (int)(box.rect.y + 10));
        Assert.Equal(new Color32(0x3f, 0x9a, 0x26, 255), c);

        Assert.Null(Resources.Load<Sprite>("art/ui/Nothing"));
    }

    [Fact]
    public void A_second_start_reads_the_atlases_from_the_disk_cache()
    {
        Install();
        Assert.Equal(0, ContentSetup.LastArtReport!.SetsFromCache);
        Install();
        Assert.Equal(ContentSetup.LastArtReport!.Sets, ContentSetup.LastArtReport.SetsFromCache);
        Assert.Equal(0, ContentSetup.LastArtReport.SpritesRasterised);
        Assert.Equal(40f, Resources.Load<Sprite>("Box")!.rect.width);
    }

    /// <summary>
    /// The build's caches serve a first start (its own cache stays empty: nothing is rasterised or rendered), and an
    /// edited source is made anew rather than taken from them.
    /// </summary>
    [Fact]
    public void A_first_start_reads_the_builds_caches_and_never_a_stale_one()
    {
        // The build runs in a process of its own: nothing rendered earlier in this one.
        Engine.Content.Sound.SoundLibrary.ForgetRenderedSounds();
        var shipped = Path.Combine(_temp, "shipped");
        ContentSetup.Install(_content, ContentSetup.AtlasFolderIn(shipped), ContentSetup.MusicFolderIn(shipped));
        Engine.Content.Sound.SoundLibrary.RenderMissing(ContentSetup.MusicFolderIn(shipped), "Sounds");
        Engine.Content.Sound.SoundLibrary.ForgetRenderedSounds();
        var user = Path.Combine(_temp, "user");
        void FirstStart()
        {
            ContentSetup.Install(_content, ContentSetup.AtlasFolderIn(user), ContentSetup.MusicFolderIn(user), shipped);
            Engine.Content.Sound.SoundLibrary.ForgetRenderedSounds();
        }
        string[] Made() => Directory.Exists(user) ? Directory.GetFiles(user, "*", SearchOption.AllDirectories) : [];

        FirstStart();
        Assert.Equal(ContentSetup.LastArtReport!.Sets, ContentSetup.LastArtReport.SetsFromCache);
        Assert.Equal(40f, Resources.Load<Sprite>("Box")!.rect.width);
        Assert.Contains(Resources.Load<AudioClip>("Sounds/beep")!.Samples!, s => s != 0);
        Assert.Empty(Made());

        // Edited after the build: the art and the sound are made again, into the player's own cache.
        Write("art/ui/Dot.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="16" height="16"><rect width="16" height="16" fill="#ff0000"/></svg>""");
        Write("Sounds/beep.sfx", "voice sine A4 ; for 0.5 ; adsr 0.01 0.05 0.5 0.1\n");
        FirstStart();
        Assert.Equal(0, ContentSetup.LastArtReport!.SetsFromCache);
        var dot = Resources.Load<Sprite>("Dot")!;
        Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)dot.texture).GetPixel32((int)dot.rect.x + 8, (int)dot.rect.y + 8));
        Assert.InRange(Resources.Load<AudioClip>("Sounds/beep")!.length, 0.49f, 0.52f);
        Assert.Contains(Made(), f => f.EndsWith(".atlas", StringComparison.Ordinal));
        Assert.Contains(Made(), f => f.EndsWith(".pcm", StringComparison.Ordinal));
    }

    /// <summary>
    /// Art read from the cache stays on disk until a texture is drawn: the pages hold no pixels after the load, a
    /// sprite's texture none until it is wanted, and none again once the device has them. What it is given then is
    /// the page turned bottom row first, over more than one band of rows, even when the file went in between or
    /// another copy of the game wrote its own art of the same set and size over it.
    /// </summary>
    [Theory]
    [InlineData("kept")]
    [InlineData("gone")]
    [InlineData("overwritten")]
    public void Cached_art_holds_no_pixels_until_a_texture_wants_them_and_none_after_the_upload(string file)
    {
        // Tall enough that the page is read in two bands of rows.
        Write("art/ui/Tall.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="520" height="600">
              <rect width="520" height="600" fill="#204080"/><rect y="0" width="520" height="7" fill="#ff0000"/>
              <rect y="503" width="260" height="97" fill="#00ff00"/><circle cx="400" cy="300" r="90" fill="#ffffff" fill-opacity="0.5"/>
            </svg>
            """);
        Install();
        // Made anew and written, the set is already used from its file.
        Assert.All(ContentSetup.Art!.GetSet("ui")!.Pages, p => Assert.False(p.PixelsLoaded));
        var fresh = ContentSetup.Art!.GetSet("ui")!.Pages.Select(p => p.Rgba.ToArray()).ToList();
        ContentSetup.Art!.GetSet("ui")!.Pages.ToList().ForEach(p => p.ReleasePixels());
        Install();
        var atlas = ContentSetup.Art!.GetSet("ui")!;
        Assert.Equal(ContentSetup.LastArtReport!.Sets, ContentSetup.LastArtReport.SetsFromCache);
        Assert.All(atlas.Pages, p => Assert.False(p.PixelsLoaded));

        var tall = Resources.Load<Sprite>("Tall")!;
        var texture = (Texture2D)tall.texture;
        Assert.False(texture.HoldsPixels);
        Assert.All(atlas.Pages, p => Assert.False(p.PixelsLoaded));
        var cacheFile = new AtlasCache(Path.Combine(_temp, "atlases")).FileFor("ui");
        if (file == "gone") File.Delete(cacheFile);
        if (file == "overwritten")
        {
            // Another checkout's art: the same sprites and sizes, other colours, written through the same cache.
            var other = Path.Combine(_temp, "other");
            foreach (var f in Directory.GetFiles(Path.Combine(_content, "art", "ui")))
            {
                Directory.CreateDirectory(Path.Combine(other, "art", "ui"));
                File.WriteAllText(Path.Combine(other, "art", "ui", Path.GetFileName(f)), File.ReadAllText(f).Replace("#204080", "#802040"));
            }
            var before = File.ReadAllBytes(cacheFile);
            ContentSetup.LoadArt(other, Path.Combine(_temp, "atlases"), out _);
            Assert.Equal(before.Length, new FileInfo(cacheFile).Length);
            Assert.False(before.AsSpan().SequenceEqual(File.ReadAllBytes(cacheFile)));
        }

        var page = atlas.Pages[atlas.GetSprite("Tall")!.Page];
        var expected = new byte[page.ByteCount];
        var stride = page.Width * 4;
        var top = fresh[atlas.GetSprite("Tall")!.Page];
        for (var y = 0; y < page.Height; y++) top.AsSpan(y * stride, stride).CopyTo(expected.AsSpan((page.Height - 1 - y) * stride));

        // The device takes the page a band of rows at a time: each band is its own rows, and a page made again from
        // its sources is made once for all its bands, then let go.
        var remakes = 0;
        void OnLog(LogLevel level, string text) { if (text.Contains("no longer holds page", StringComparison.Ordinal)) remakes++; }
        Debug.MessageLogged += OnLog;
        var banded = new byte[page.ByteCount];
        try
        {
            Assert.True(texture.FillsRowsOnDemand);
            const int band = 37;
            for (var first = 0; first < page.Height; first += band)
                texture.FillRows(first, banded.AsSpan(first * stride, Math.Min(band, page.Height - first) * stride));
        }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.True(expected.AsSpan().SequenceEqual(banded), "the bands of rows are not the page turned over");
        Assert.Equal(file == "kept" ? 0 : 1, remakes);
        // A reader is given all of it at once.
        Assert.True(expected.AsSpan().SequenceEqual(texture.Pixels), "the texture's pixels are not its page turned over");
        Assert.False(page.PixelsLoaded);
        texture.OnUploaded();
        Assert.False(texture.HoldsPixels);
        Assert.True(texture.Pixels.IsEmpty);
    }

    [Fact]
    public async Task Art_loaded_in_the_background_serves_sprites_once_it_is_in()
    {
        await ContentSetup.InstallAsync(_content, null, null);
        Assert.Equal(16f, Resources.Load<Sprite>("Dot")!.rect.height);
    }

    [Fact]
    public void Sound_clips_and_font_assets_load_through_resources()
    {
        Install();
        var clip = Resources.Load<AudioClip>("Sounds/beep");
        Assert.NotNull(clip);
        Assert.InRange(clip!.length, 0.24f, 0.27f);
        Assert.Contains(clip.Samples!, s => s != 0);

        var font = Resources.Load<FontAsset>("Fonts/MinionPro-Bold SDF");
        Assert.NotNull(font);
        Assert.EndsWith("AveriaSerifGWF-Bold.ttf", font!.path);
        Assert.EndsWith("Lato-Regular.ttf", FontAsset.defaultFontAsset!.path);
    }

    [Fact]
    public void A_damaged_art_file_is_logged_by_name_and_the_game_starts_without_art()
    {
        Write("art/ui/Broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"");
        var log = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) log.Add(text); }
        Debug.MessageLogged += OnLog;
        try { Install(); }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.Contains(log, l => l.Contains("Broken.svg", StringComparison.Ordinal));
        Assert.Null(Resources.Load<Sprite>("Box"));
        Assert.NotNull(Resources.Load<AudioClip>("Sounds/beep"));
    }
}
