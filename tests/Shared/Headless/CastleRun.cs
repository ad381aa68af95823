using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Castle;

/// <summary>
/// The castle screen's tests' steps: a returning player booted from the real start scene, taken to the castle,
/// its start chain waited for, the screen visited again after the records were shaped.
/// </summary>
internal static class CastleRun
{
    public const string ChainEndLine = "queue has ended";

    /// <summary>
    /// A returning player on <paramref name="level"/>, shaped by <paramref name="profile"/>; <paramref name="settled"/>
    /// takes today's gift and accepts the offered story quests after it, then <paramref name="afterSettling"/> runs.
    /// </summary>
    public static GameRun Boot(int level, Action<UserData>? profile = null, bool settled = false, Action<UserData>? afterSettling = null)
    {
        var run = GameRun.ReturningPlayer(level);
        var player = run.Gm.Settings!.User;
        profile?.Invoke(player);
        if (settled) Cobbleroam.TestSupport.SettledProfile.Apply(player);
        afterSettling?.Invoke(player);
        return run;
    }

    /// <summary>How many times the start chain has ended since boot.</summary>
    public static int Ends(GameRun run) => run.Log.Count(l => l == ChainEndLine);

    /// <summary>No chain step works and the castle's menu is up.</summary>
    public static bool ChainIdle(GameRun run) => run.Gm.ChainController is { isWorking: false } && run.Gm.mainMenuUIController != null;

    /// <summary>Steps until the start chain has ended the n-th time since boot and is idle.</summary>
    public static bool UntilChainEnds(GameRun run, int n, float seconds = 8f) => run.Until(() => Ends(run) >= n && ChainIdle(run), seconds);

    /// <summary>To the castle screen at once (no fade), until its scene is up.</summary>
    public static void ToCastle(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
    }

    /// <summary>To the castle screen, until its first start chain has ended.</summary>
    public static void ToCastleAndChainEnd(GameRun run)
    {
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1), "the start chain did not end:\n" + string.Join("\n", run.Log.TakeLast(25)));
    }

    /// <summary>Shapes the profile the last visit left and opens the castle screen again, through the fade.</summary>
    public static void Revisit(GameRun run, Action<UserData> shape)
    {
        shape(GameManager.Player!);
        var ends = Ends(run);
        var before = run.Gm.castlesUpgradesController;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Gm.castlesUpgradesController is { } c && c != before && Ends(run) > ends && ChainIdle(run), 8f),
            "the second visit's chain did not end");
        // The castle takes no zone click until the fade has cleared.
        Assert.True(run.Until(() => !run.Flow.Fader.Running, 3f), "the second visit's fade did not clear");
    }
}
