using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Castle;

/// <summary>The castle screen booted from the real start scene and played with the pointer.</summary>
public sealed class CastleScreenTests
{
    private static GameRun Boot(Action<UserData>? profile = null)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 4;
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = true;
        profile?.Invoke(player);
        return run;
    }

    private static void ToCastle(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
    }

    private static bool ChainDone(GameRun run) => run.Gm.ChainController is { isWorking: false } && run.Log.Contains("queue has ended");

    [Fact]
    public void Smoke()
    {
        using var run = Boot();
        ToCastle(run);
        Assert.True(run.Until(() => ChainDone(run), 5f), string.Join("\n", run.Log));
        Assert.Fail(string.Join("\n", run.Log.Where(l => !l.StartsWith("Resources: nothing at 'Sounds/") && !l.StartsWith("Resources: nothing at 'music/"))));
    }
}
