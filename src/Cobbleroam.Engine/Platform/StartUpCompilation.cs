using System.Runtime;

namespace Cobbleroam.Engine.Platform;

/// <summary>
/// Most of a start's time goes into compiling the game's code the first time it runs. The runtime can record
/// which methods a start compiled and, at the next start, compile them again on spare cores ahead of the main
/// thread. The build ships a profile recorded by a headless start beside the program (with the glyphs its first
/// screen built, <see cref="UI.FirstScreenGlyphs"/>); each player keeps their own copies in their cache folder,
/// which their own starts keep current.
/// </summary>
public static class StartUpCompilation
{
    public const string ProfileName = "startup.jitprofile";

    /// <summary>What a start leaves for the next to do ahead: this profile and the first screen's glyphs.</summary>
    public static readonly string[] FileNames = { ProfileName, UI.FirstScreenGlyphs.FileName };

    /// <summary>$XDG_CACHE_HOME/Cobbleroam/start-up, else ~/.cache/Cobbleroam/start-up.</summary>
    public static string DefaultFolder => Path.Combine(Path.GetDirectoryName(Content.Art.AtlasCache.DefaultFolder)!, FolderName);

    /// <summary>The start-up folder's name inside the game's cache folder.</summary>
    public const string FolderName = "start-up";

    /// <summary>
    /// Starts compiling what the kept profile lists and recording this start for the next. The shipped profile is
    /// taken when the player has none or has one older than it (a new build). False when the folder cannot be used;
    /// the game then compiles as it goes.
    /// </summary>
    public static bool Begin(string folder, string? shippedFolder)
    {
        if (!Prepare(folder, shippedFolder)) return false;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(ProfileName);
        return true;
    }

    /// <summary>Makes the folder and puts the shipped files in it where they are newer. False when the folder cannot be used.</summary>
    public static bool Prepare(string folder, string? shippedFolder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var name in FileNames)
            {
                var own = Path.Combine(folder, name);
                if (shippedFolder != null && Path.Combine(shippedFolder, name) is var shipped && File.Exists(shipped)
                    && (!File.Exists(own) || File.GetLastWriteTimeUtc(own) < File.GetLastWriteTimeUtc(shipped)))
                    File.Copy(shipped, own, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        return true;
    }
}
