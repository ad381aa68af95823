using Cobbleroam.TestSupport;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A gate of an authored level in a real window: its lock, its popup and the items dock holding tools.</summary>
[Collection("window")]
public sealed class ObstacleWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static void Found(string item, int count) => ObstacleTools.Found(item, count, 300f);

    [WindowFact]
    public void A_locked_gate_shows_its_popup_beside_a_dock_of_tools()
    {
        GameInWindow.BootStart();
        GameManager.Player!.CurrentLevelNumber = 130;
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (var i = 0; i < 10; i++) Window.Step();
        flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        for (var i = 0; i < 60 * 8 && !mm.LevelIntroIsDone; i++) Window.Step();
        GameInWindow.Run(Window, 30);

        // Without its tool the gate's popup offers a Use button that looks as dead as it is.
        var board = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!;
        var locked = board.Records.Single(r => r.HasLock);
        board.ShowPopup(locked.Id);
        GameInWindow.Run(Window, 20);
        var bare = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        Assert.True(bare.gameObject.activeSelf);
        Assert.False(bare.UseEnabled);
        using (GameInWindow.Shot(Window, Output, "obstacle_popup_without_its_tool")) { }
        bare.Hide();
        GameInWindow.Run(Window, 30);

        Found("OB_doorkey", 1);
        Found("OB_pickaxe", 2);
        Found("triangle_gem", 1);
        GameInWindow.Run(Window, 90);
        var dock = EngineObject.FindObjectOfType<ObstacleUnlockingItemsDock>()!;
        Assert.Equal(new[] { "OB_doorkey", "OB_pickaxe", "triangle_gem" }, dock.Slots);

        var strategy = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!;
        var gate = strategy.Records.Single(r => r.HasLock);
        strategy.ShowPopup(gate.Id);
        GameInWindow.Run(Window, 20);
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        Assert.True(popup.gameObject.activeSelf);
        Assert.True(popup.UseEnabled);
        using (GameInWindow.Shot(Window, Output, "obstacle_popup_and_dock")) { }

        // Use: the key flies, the door opens and the board moves into the area behind it.
        popup.ButtonOkOnClick();
        // Just after the key's flight: the key shows on the door with the opening burst.
        GameInWindow.Run(Window, 60);
        Assert.NotNull(EngineObject.FindObjectOfType<UnlockObstacleAnimController>());
        using (GameInWindow.Shot(Window, Output, "obstacle_unlocking")) { }
        GameInWindow.Run(Window, 60 * 2);
        Assert.Equal(1, mm.GetBoard()!.MatchBoardData.ActiveArea);
        Assert.Equal(new[] { "OB_pickaxe", "triangle_gem" }, dock.Slots);
        using (GameInWindow.Shot(Window, Output, "obstacle_opened")) { }
    }
}
