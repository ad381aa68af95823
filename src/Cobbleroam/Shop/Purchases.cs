using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.DevTools;

namespace Cobbleroam.Shop;

/// <summary>
/// What every purchase of the economy shares: the clock the sales and timers read, the guarded spending that never
/// takes a balance below zero, and the save that follows every change of gems or gold at once.
/// </summary>
public static class Purchases
{
    /// <summary>The local time now (the day timers' clock; tests pin it).</summary>
    public static DateTime LocalNow => RewardClock.Now();

    /// <summary>Universal-time ticks of the local clock's now: what sale times are compared with.</summary>
    public static long UtcTicks => RewardClock.Now().ToUniversalTime().Ticks;

    /// <summary>
    /// The cheat that makes every good free. Only a developer build has it: in a release build the switch may be
    /// set by old code paths but is never honoured here.
    /// </summary>
    public static bool GoodsAreFree
    {
        get
        {
#if COBBLEROAM_DEVELOPER
            return MatchCheats.IsCheatEnabled;
#else
            return false;
#endif
        }
    }

    /// <summary>Takes gems when the player holds enough; false, and nothing taken, otherwise.</summary>
    public static bool TrySpendGems(UserData player, int amount)
    {
        if (amount < 0 || player.Gem < amount) return false;
        player.RemoveGems(amount);
        return true;
    }

    /// <summary>Writes the profiles now; a failed write is logged and the change stays.</summary>
    public static bool SaveNow()
    {
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings == null) return false;
        var ok = settings.Save();
        if (!ok) Debug.LogError("Success=false");
        return ok;
    }
}
