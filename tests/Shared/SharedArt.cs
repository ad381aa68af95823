using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Art;

namespace Cobbleroam.TestSupport;

/// <summary>
/// The game's atlases for tests that show real windows and screens: read once per test process (from a disk cache
/// after the first run) and kept across world resets, as the game keeps them for its whole run.
/// </summary>
internal static class SharedArt
{
    private static readonly object Gate = new();
    private static ArtCatalog? _loaded;
    private static string? _root;

    public static string CacheFolder => Path.Combine(Path.GetTempPath(), "cobbleroam-test-atlases");

    public static void Ensure(string contentRoot)
    {
        lock (Gate)
        {
            var root = Path.GetFullPath(contentRoot);
            if (_loaded == null || _root != root)
            {
                _loaded = ContentSetup.LoadArt(root, CacheFolder, out _);
                _root = root;
            }
            if (!ReferenceEquals(ContentSetup.Art, _loaded)) ContentSetup.UseArt(_loaded);
        }
    }
}
