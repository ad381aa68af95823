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
    public static void Install(string? contentRoot, string? atlasCacheFolder, string? musicCacheFolder)
    {
        if (contentRoot != null) Resources.RootFolder = contentRoot;
        TypeRegistry.Register(typeof(GameSetup).Assembly);
        BoardLayers.Configure();
        UiSystem.Install();
        ContentSetup.Install(Resources.RootFolder, atlasCacheFolder, musicCacheFolder);
    }

    /// <summary>
    /// The player's setup: content beside the executable, caches in the user's cache folder. Sounds the cache lacks
    /// are rendered here too, behind the loading picture; music the cache lacks (a first start, an edited score) is
    /// rendered in the background while the game starts, so that later first plays of a track find it ready.
    /// </summary>
    public static void InstallDefault()
    {
        var music = Engine.Content.Sound.SoundLibrary.DefaultMusicCacheFolder;
        Install(null, Engine.Content.Art.AtlasCache.DefaultFolder, music);
        Engine.Content.Sound.SoundLibrary.RenderMissing(music, "Sounds");
        Engine.Content.Sound.SoundLibrary.RenderMissingInBackground(music, Frame.MusicManager.TRACKS_DIRECTORY.TrimEnd('/'));
    }
}
