using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The bomb demonstration on the real level screen: its loops, the player's press, use and drop.</summary>
public sealed class PowerUpDemoTests
{
    internal static (GameRun run, BasePowerUpsTutorial demo, int[] calls) Demo(TutorialNodeData.CustomActionType type = TutorialNodeData.CustomActionType.BombTutorial)
    {
        var run = GameRun.ReturningPlayer(7);
        run.Gm.Settings!.User.PowerUpCounter![GameData.PowerUpType.Bomb] = 2;
        run.Gm.Settings!.User.PowerUpCounter![GameData.PowerUpType.Lightning] = 2;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(mm.GetBoard()!), 10f));
        var level = run.Find("match_3_main_menu");
        var t = Resources.Load<GameObject>(BasePowerUpsTutorial.TemplatePath)!;
        var demo = EngineObject.Instantiate(t, level.transform).GetComponent<BasePowerUpsTutorial>()!;
        var calls = new int[1];
        demo.SetCallbackAction(() => calls[0]++);
        demo.InitTutorial(type);
        run.Seconds(0.3f);
        return (run, demo, calls);
    }

    [Fact]
    public void Left_alone_it_plays_four_loops_lifting_the_button_over_a_blocker_and_then_ends()
    {
        var (run, demo, calls) = Demo();
        using var _ = run;
        var button = run.Find("PowerUpBomb");
        var canvas = button.GetComponent<Canvas>()!;
        Assert.Equal("UITutorials", canvas.sortingLayerName);
        Assert.Equal(10, canvas.sortingOrder);
        Assert.NotNull(demo.raycastBlocker);
        Assert.True(demo.HandWithPowerUp!.gameObject.activeSelf);
        Assert.Equal(1, demo.PlayedLoops);
        run.Seconds(4.6f);
        Assert.Equal(2, demo.PlayedLoops);
        run.Seconds(13f);
        Assert.Equal(0, calls[0]);
        run.Seconds(1.5f);
        Assert.Equal(1, calls[0]);
        Assert.True(demo.raycastBlocker == null || demo.raycastBlocker.IsDestroyed);
        Assert.Null(button.GetComponent<Cobbleroam.Mechanics.PowerUps.PowerUpActionsHandler>());
    }

    [Fact]
    public void Pressing_the_button_hides_it_a_drop_starts_it_again_and_a_use_ends_it()
    {
        var (run, demo, calls) = Demo();
        using var _ = run;
        run.Seconds(3f);
        run.Click(run.Find("PowerUpBomb"));
        Assert.False(demo.HandWithPowerUp!.gameObject.activeSelf, "the press hides the demonstration");
        run.Seconds(3f);
        Assert.False(demo.HandWithPowerUp.gameObject.activeSelf, "and it stays hidden while the player aims");
        EventManager.CallOnPowerUpDropedOnFieldEvent(new EventData("OnPowerUpDropedOnFieldEvent"));
        run.Frames(2);
        Assert.True(demo.HandWithPowerUp.gameObject.activeSelf);
        Assert.Equal(1, demo.PlayedLoops);
        var used = new EventData("OnPowerUpUsedEvent");
        used.Data["type"] = (int)GameData.PowerUpType.Bomb;
        EventManager.CallOnPowerUpUsedEvent(used);
        EventManager.CallOnPowerUpUsedEvent(used);
        run.Frames(2);
        Assert.Equal(1, calls[0]);
    }
}
