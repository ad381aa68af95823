using Cobbleroam.Engine;

namespace Cobbleroam.DevTools;

/// <summary>
/// The developer cheat mode. <see cref="IsCheatEnabled"/> is what the rest of the game asks; in a player's build it is
/// always false and nothing else of this class exists.
/// </summary>
public static partial class MatchCheats
{
#if COBBLEROAM_DEVELOPER
    public static bool IsCheatEnabled;

    [WorldReset]
    private static void ResetSwitch() => IsCheatEnabled = false;
#else
    public static bool IsCheatEnabled => false;
#endif
}
