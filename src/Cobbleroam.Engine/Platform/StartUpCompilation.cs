using System.Runtime;

namespace Cobbleroam.Engine.Platform;

/// <summary>
/// Most of a start's time goes into compiling the game's code the first time it runs. The runtime can record
/// which methods a start compiled and, at the next start, compile them again on spare cores ahead of the main
/// thread. The build ships a profile recorded by a headless start beside the program; each player keeps their own
/// copy in their cache folder, which their own starts keep current.
/// </summary>
public static class StartUpCompilation
{
    public const string ProfileName = "startup.jitprofile";

    /// <summary>$XDG_CACHE_HOME/Cobbleroam/jit, else ~/.cache/Cobbleroam/jit.</summary>
    public static string DefaultFolder => Path.Combine(Path.GetDirectoryName(Content.Art.AtlasCache.DefaultFolder)!, "jit");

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

    /// <summary>Makes the folder and puts the shipped profile in it where it is newer. False when the folder cannot be used.</summary>
    public static bool Prepare(string folder, string? shippedFolder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var own = Path.Combine(folder, ProfileName);
            if (shippedFolder != null && Path.Combine(shippedFolder, ProfileName) is var shipped && File.Exists(shipped)
                && (!File.Exists(own) || File.GetLastWriteTimeUtc(own) < File.GetLastWriteTimeUtc(shipped)))
                File.Copy(shipped, own, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        return true;
    }
}
