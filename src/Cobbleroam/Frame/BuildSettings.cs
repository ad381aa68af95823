using System.Reflection;

namespace Cobbleroam.Frame;

/// <summary>
/// Values the build writes into the game assembly (see the project file): the statistics server's address and, in
/// a developer build only, the cheat code and the profile name of the options gesture.
/// </summary>
public static class BuildSettings
{
    /// <summary>True in a build made with the developer switch (-p:Developer=true).</summary>
    public const bool IsDeveloperBuild =
#if COBBLEROAM_DEVELOPER
        true;
#else
        false;
#endif

    /// <summary>The statistics server's base address (scheme and host); empty when the build names none.</summary>
    public static string StatisticsServer => Read("StatisticsServer");

#if COBBLEROAM_DEVELOPER
    /// <summary>The code typed on the castle screen that toggles cheat mode.</summary>
    public static string CheatCode => Read("CheatCode");

    /// <summary>The profile name that lets the options window's hidden gesture switch cheat mode on.</summary>
    public static string CheatProfileName => Read("CheatProfileName");
#endif

    private static string Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        return "";
    }
}
