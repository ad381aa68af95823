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
}
