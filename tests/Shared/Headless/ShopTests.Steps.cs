using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.DevTools;

namespace Cobbleroam.Tests.Shop;

/// <summary>The castle-screen start the shop's tests and the flows of other game test projects share.</summary>
public sealed partial class ShopTests
{
    internal static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0);

    /// <summary>A returning profile on level 4 at the castle, the chain done, the clock pinned.</summary>
    internal static GameRun AtCastle(Action<UserData>? profile = null, Action<UserData>? afterSettling = null)
    {
        var run = GameRun.ReturningPlayer(4);
        // After the run's world reset, which puts the clock back on the wall.
        RewardClock.Now = () => Noon;
        var player = run.Gm.Settings!.User;
        profile?.Invoke(player);
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        afterSettling?.Invoke(player);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        if (run.Until(() => run.Scene == "MainMenu" && run.Log.Contains("queue has ended") &&
                            run.Gm.ChainController is { isWorking: false }, 12f))
            return run;
        run.Dispose();
        throw new Xunit.Sdk.XunitException("the castle's start chain did not end: " +
            string.Join("\n", run.Log.Where(l => !l.StartsWith("Resources: nothing", StringComparison.Ordinal)).TakeLast(12)));
    }

    /// <summary>The profile as the store holds it now.</summary>
    internal static UserData Saved()
    {
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        return SaveJson.Deserialize<StandaloneSavedData>(json).User!;
    }
}
