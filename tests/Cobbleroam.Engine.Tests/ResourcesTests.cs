/*
 * Checks how Resources finds, converts, caches and refuses content, and how a destroyed texture
 * behaves. Resources, Debug and World keep static state, so the constructor resets the world,
 * listens to the log, fills a new temporary folder and makes it the root before a test body runs.
 * xUnit builds one instance per test, and Dispose then takes the listener, the cache and the
 * folder away again.
 */
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-res-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public ResourcesTests()
    {
        World.Reset();
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        Directory.CreateDirectory(Path.Combine(_root, "Data", "Locales"));
        // File.WriteAllText writes UTF-8 without a byte order mark by default, so the one in the
        // string is the only one in the file.
        File.WriteAllText(Path.Combine(_root, "Data", "Locales", "English.xml"), "\uFEFF<texts><t id=\"a\">Hi</t></texts>");
        File.WriteAllText(Path.Combine(_root, "Data", "Balance.json"), "{\"Levels\":[1,2,3],\"Name\":\"x\"}");
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        Resources.RootFolder = _root;
    }

    private void OnLog(LogLevel level, string text) => _log.Add(level + ": " + text);

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting messages from later tests.
        Debug.MessageLogged -= OnLog;
        Resources.ClearCache();
        Directory.Delete(_root, true);
    }

    public sealed class Balance { public int[] Levels = Array.Empty<int>(); public string Name = ""; }

    [Fact]
    public void Text_is_found_without_extension_and_case_insensitively_with_the_bom_stripped()
    {
        var t = Resources.Load<TextAsset>("data/locales/ENGLISH");
        Assert.NotNull(t);
        Assert.StartsWith("<texts>", t!.text);
        // A path in other letter case must reach the cached object, not a second copy.
        Assert.Same(t, Resources.Load<TextAsset>("Data/Locales/English"));
    }

    [Fact]
    public void Data_assets_deserialise_public_fields_from_json()
    {
        var b = Resources.Load<Balance>("Data/Balance");
        Assert.NotNull(b);
        Assert.Equal(new[] { 1, 2, 3 }, b!.Levels);
        Assert.Equal("x", b.Name);
    }

    [Fact]
    public void A_missing_resource_is_null_and_logged_once_with_its_path()
    {
        Assert.Null(Resources.Load<TextAsset>("Data/Nope"));
        Assert.Null(Resources.Load<TextAsset>("Data/Nope"));
        // Single fails on none as well as on two, so the second failed load has to stay silent.
        Assert.Single(_log, l => l.Contains("Data/Nope"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Data/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("Data/./Balance")]
    public void Paths_that_leave_the_content_folder_are_refused(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Null(Resources.FindFile(path, ".txt", ".xml"));
    }

    [Fact]
    public void Loaders_registered_for_a_type_take_over_and_list_walks_a_folder()
    {
        // No file stands behind "levels/a", so the result can only come from the registered
        // loader, which receives the path as asked for.
        Resources.RegisterLoader<Uri>(p => new Uri("res://" + p));
        Assert.Equal("res://levels/a", Resources.Load<Uri>("levels/a")!.ToString());
        // Listed paths start at the root, go down into subfolders and carry no extension. They are
        // sorted here so that the test rests on no listing order.
        Assert.Equal(new[] { "Data/Balance", "Data/Locales/English" }, Resources.List("Data").OrderBy(x => x).ToArray());
    }
}

public sealed class AssetDestroyTests
{
    [Fact]
    public void Destroying_a_texture_releases_its_device_copy_and_reads_as_null()
    {
        World.Reset();
        var tex = new Cobbleroam.Engine.Rendering.Texture2D(4, 4);
        EngineObject.DestroyImmediate(tex);
        Assert.True(tex.Released);
        // The variable still holds the object. The engine's own == makes a destroyed one equal to
        // null, which Assert.Null would not notice.
        Assert.True(tex == null);
    }
}
