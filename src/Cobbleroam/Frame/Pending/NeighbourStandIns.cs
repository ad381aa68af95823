using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

// The least of the neighbouring services that the start-up makes; each subsystem's own class replaces its entry.

/// <summary>The level-statistics client: made at start-up, sends nothing on its own.</summary>
public class QStat
{
}

/// <summary>The cheat-mode switch.</summary>
public static class MatchCheats
{
    public static bool IsCheatEnabled;
}

/// <summary>The tuning holder attached to the application object.</summary>
public class QRemoteTuningVariables : Behaviour
{
}

/// <summary>The daily gift logic attached to the application object; does nothing when attached.</summary>
public class DailyRewardMechanics : Behaviour
{
}
