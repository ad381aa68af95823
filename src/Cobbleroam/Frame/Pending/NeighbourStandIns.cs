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
    public const int DefaultOutOfMoves02Boots = 20;
    public const int DefaultFirstBombCost = 6, DefaultFirstLightningCost = 4;
    public const int DefaultPowerupBombCost = 6, DefaultPowerupLightningCost = 4, DefaultPowerupBootsCost = 5;

    /// <summary>Moves one boots power-up adds.</summary>
    public int OutOfMoves02Boots { get; set; } = DefaultOutOfMoves02Boots;
    /// <summary>Gem prices of the power-ups: the bomb and the lightning before and after their second tutorial.</summary>
    public int FirstBombCost { get; set; } = DefaultFirstBombCost;
    public int FirstLightningCost { get; set; } = DefaultFirstLightningCost;
    public int PowerupBombCost { get; set; } = DefaultPowerupBombCost;
    public int PowerupLightningCost { get; set; } = DefaultPowerupLightningCost;
    public int PowerupBootsCost { get; set; } = DefaultPowerupBootsCost;
}

// Waits for the daily rewards.
/// <summary>The daily gift logic attached to the application object; does nothing when attached.</summary>
public class DailyRewardMechanics : Behaviour
{
}
