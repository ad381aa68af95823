using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Gears;
using Cobbleroam.Minigames.Pipes;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Minigames;

/// <summary>The puzzle-level steps the puzzle tests and the flows of other game test projects share.</summary>
public sealed partial class MinigameWindowFlowTests
{
    /// <summary>Level 216 brings the pipes' hole, level 258 the gears' gate.</summary>
    public const int PipesLevel = 216, GearsLevel = 258;

    internal static (GameRun run, MatchManager mm, ObstacleUnlockingData gate) Level(int level, string type, Action<UserData>? shape = null)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        // The puzzle's own lesson is played by the tutorial tests; here it would cover the window.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings.User);
        shape?.Invoke(run.Gm.Settings.User);
        run.Watch("OnCompletePuzzleEvent", h => EventManager.OnCompletePuzzleEvent += h, h => EventManager.OnCompletePuzzleEvent -= h);
        run.Watch("OnMinigameCanceled", h => EventManager.OnMinigameCanceled += h, h => EventManager.OnMinigameCanceled -= h);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 3f));
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        run.Seconds(0.5f);
        var gate = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.Type == type);
        return (run, mm, gate);
    }

    /// <summary>The player uses the obstacle's tool, as the popup's Use button does; the puzzle window comes in.</summary>
    internal static MinigameWindow OpenByObstacle(GameRun run, ObstacleUnlockingData gate)
    {
        // The tool found on the board reaches the dock, then the player uses it on its obstacle.
        ToolFound(run, gate);
        return ToolUsed(run, gate);
    }

    /// <summary>The obstacle's tool is found on the board: the board tells the dock, and it flies in.</summary>
    internal static void ToolFound(GameRun run, ObstacleUnlockingData gate)
    {
        GameManager.Player!.AddObstacleItem(GameData.GetInventoryItemByString(gate.Item!), 1);
        var info = new EventData("OnObstacleItemInfoUpdateEvent");
        info.Data["itemName"] = gate.Item!;
        EventManager.CallOnObstacleItemInfoUpdateEvent(info);
        var found = new EventData("OnObstacleItemCollectedEvent");
        found.Data["itemName"] = gate.Item!;
        found.Data["x"] = 0f;
        found.Data["y"] = 0f;
        EventManager.CallOnObstacleItemCollectedEvent(found);
        run.Seconds(1.5f);
    }

    /// <summary>The popup's Use button on the obstacle; the puzzle window comes in.</summary>
    internal static MinigameWindow ToolUsed(GameRun run, ObstacleUnlockingData gate)
    {
        var use = new EventData("OnObstacleItemUsedEvent");
        use.Data["itemName"] = gate.Item!;
        use.Data["obstacleId"] = gate.Id;
        use.Data["handled_by_obstacle"] = true;
        EventManager.CallOnObstacleItemUsedEvent(use);
        return WindowUp(run);
    }

    internal static MinigameWindow WindowUp(GameRun run)
    {
        MinigameWindow? window = null;
        Assert.True(run.Until(() => (window = EngineObject.FindObjectOfType<MinigameWindow>()) != null && window.Active && !window.IsHiding, 4f), "no puzzle window");
        return window!;
    }
}
