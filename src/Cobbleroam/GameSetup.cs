using Cobbleroam.Board;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.UI;
using Cobbleroam.Board.View;

namespace Cobbleroam;

/// <summary>
/// What must be in place before the first scene loads: the game's component types for scene files, the draw
/// layer order, fonts and UI input, art and sounds. The desktop program and the game tests both start here.
/// </summary>
public static class GameSetup
{
    /// <param name="contentRoot">The content folder; null keeps the one beside the executable.</param>
    /// <param name="atlasCacheFolder">Where rasterised atlases are kept between starts; null for no disk cache.</param>
    /// <param name="musicCacheFolder">Where rendered music is kept between starts; null for no disk cache.</param>
    /// <param name="shippedCacheRoot">The caches the build made (see <see cref="Bake"/>); null to use none.</param>
    /// <param name="besideArt">Work run on another thread while the art loads, with the fonts in place.</param>
    public static void Install(string? contentRoot, string? atlasCacheFolder, string? musicCacheFolder, string? shippedCacheRoot = null, Action? besideArt = null)
    {
        if (contentRoot != null) Resources.RootFolder = contentRoot;
        TypeRegistry.Register(typeof(GameSetup).Assembly);
        BoardLayers.Configure();
        UiSystem.Install();
        ContentSetup.Install(Resources.RootFolder, atlasCacheFolder, musicCacheFolder, shippedCacheRoot, besideArt);
    }

    /// <summary>The build's caches beside the executable ("cache/atlases", "cache/music").</summary>
    public static string ShippedCacheRoot => Path.Combine(AppContext.BaseDirectory, "cache");

    /// <summary>
    /// Makes every atlas, sound and music render into a cache root, as a first start would, so that the build can
    /// ship them and a first start finds them made. Files already current are kept. False when the art failed.
    /// </summary>
    public static bool Bake(string cacheRoot)
    {
        var music = ContentSetup.MusicFolderIn(cacheRoot);
        Install(null, ContentSetup.AtlasFolderIn(cacheRoot), music);
        Engine.Content.Sound.SoundLibrary.RenderMissing(music, "Sounds", Frame.MusicManager.TRACKS_DIRECTORY.TrimEnd('/'));
        return ContentSetup.LastArtReport != null;
    }

    /// <summary>
    /// The player's setup: content beside the executable, caches in the user's cache folder. Sounds the cache lacks
    /// are rendered here too, behind the loading picture; music the cache lacks (a first start, an edited score) is
    /// rendered in the background while the game starts, so that later first plays of a track find it ready.
    /// </summary>
    public static void InstallDefault()
    {
        var music = Engine.Content.Sound.SoundLibrary.DefaultMusicCacheFolder;
        // The glyphs the last start's first screen built are built again while the art loads, not in the first frame.
        Install(null, Engine.Content.Art.AtlasCache.DefaultFolder, music, ShippedCacheRoot,
            () => Engine.UI.FirstScreenGlyphs.Build(Engine.Platform.StartUpCompilation.DefaultFolder));
        Engine.Content.Sound.SoundLibrary.RenderMissing(music, "Sounds");
        Engine.Content.Sound.SoundLibrary.RenderMissingInBackground(music, Frame.MusicManager.TRACKS_DIRECTORY.TrimEnd('/'));
    }
}
