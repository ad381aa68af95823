using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Tests.Level;

/// <summary>
/// A power-up picked up when the level ends or its moves run out is put down: its picture leaves the pointer, in the
/// real level scene.
/// </summary>
public sealed class PowerUpInHandAtLevelEndFlowTests
{
    [Theory]
    [InlineData(BoardValueType.BVT_OutOfMoves)]
    [InlineData(BoardValueType.BVT_AllLevelStuffCleared)]
    public void The_picked_up_bomb_leaves_the_pointer(BoardValueType end)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 10;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        player.PowerUpsState[PT.Bomb] = 1;
        player.PowerUpCounter[PT.Bomb] = 2;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        run.Seconds(0.5f);
        var board = mm.GetBoard()!;
        var dock = EngineObject.FindObjectOfType<PowerUpsDock>()!;
        var cursors = EngineObject.FindObjectOfType<CursorController>()!;
        run.Click(dock.GetSlot(PT.Bomb).Button!);
        run.Seconds(0.2f);
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        Assert.NotNull(cursors.transform.Find("Cursor/Bomb"));

        if (end == BoardValueType.BVT_OutOfMoves) board.SetBoardValue(end);
        else board.FinishLevel(end);
        run.Frames(3);
        Assert.Null(cursors.transform.Find("Cursor/Bomb"));
        Assert.False(board.IsPowerupDragging);
    }
}
