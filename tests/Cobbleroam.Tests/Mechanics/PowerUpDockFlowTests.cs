using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Tests.Mechanics;

/// <summary>The dock in the real level scene, used with the pointer.</summary>
public sealed class PowerUpDockFlowTests
{
    private static (GameRun run, MatchManager mm, PowerUpsDock dock) Level(int level, Action<UserData> setUp)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = level;
        setUp(player);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 3f));
        var dock = EngineObject.FindObjectOfType<PowerUpsDock>();
        Assert.True(dock != null, "no dock in the level scene: " + string.Join("\n", run.Log));
        // The level's start sequence ends with the intro.
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        run.Seconds(0.5f);
        return (run, mm, dock);
    }

    private static Vector2 AboveCell(MatchManager mm, BoardPos p)
    {
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(p));
        return new Vector2(s.x, s.y - 2f * MatchConsts.CELL_SIZE.y * Screen.height / 1080f);
    }

    [Fact]
    public void A_tap_on_the_bomb_slot_then_a_tap_on_the_board_blasts_it_and_the_count_goes_down()
    {
        var (run, mm, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpCounter[PT.Bomb] = 2;
        });
        using var _ = run;
        var slot = dock.GetSlot(PT.Bomb);
        Assert.True(slot.Button!.activeInHierarchy);
        Assert.Equal("2", slot.Count!.text);
        run.Click(slot.Button);
        run.Seconds(0.2f);
        var board = mm.GetBoard()!;
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        Assert.False(slot.Control!.interactable);
        var target = Enumerable.Range(0, board.Width).SelectMany(x => Enumerable.Range(0, board.Height).Select(y => new BoardPos(x, y)))
            .First(p => p.x > 2 && p.y > 3 && Bomb.CanGetCell(board, board.GetCell(p)) && board.GetCell(p)!.TileType > TileType.TT_Normal_1);
        var at = AboveCell(mm, target);
        run.Backend.MovePointer(at);
        run.Frames(3);
        Assert.Equal(target, ((BoardMousePowerUpState)board.MouseState!).Target?.BoardPos);
        run.Backend.Press();
        run.Frames(2);
        run.Backend.Release();
        run.Frames(3);
        Assert.Equal(1, run.Gm.Settings!.User.PowerUpCounter[PT.Bomb]);
        Assert.True(run.Until(() => board.PowerUpWorker.GetAAction().Count == 0, 3f));
        run.Frames(2);
        Assert.Equal("1", slot.Count.text);
        Assert.True(slot.Control.interactable);
        Assert.Equal(PT.None, board.ActivePowerUp);
    }

    [Fact]
    public void The_lightning_slot_opens_past_its_tutorial_level_and_boots_without_moves_keep_their_charge_on_a_paused_board()
    {
        var (run, mm, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Boots] = 1;
            p.PowerUpCounter[PT.Boots] = 1;
        });
        using var _ = run;
        var player = run.Gm.Settings!.User;
        Assert.Equal(1, player.PowerUpsState[PT.Lightning]);
        Assert.Equal(1, player.PowerUpsState[PT.Bomb]);
        var board = mm.GetBoard()!;
        board.MatchBoardData.MoveCount = 0;
        board.PauseType = BoardPauseType.BPT_Input;
        dock.PowerUpJumpOnClick();
        run.Seconds(0.7f);
        Assert.Equal(1, player.PowerUpCounter[PT.Boots]);
        Assert.Equal(0, board.MatchBoardData.MoveCount);
        board.PauseType = BoardPauseType.BPT_None;
        run.Seconds(0.5f);
        run.Click(dock.GetSlot(PT.Boots).Button!);
        run.Seconds(0.7f);
        Assert.Equal(0, player.PowerUpCounter[PT.Boots]);
        Assert.Equal(QRemoteTuningVariables.DefaultOutOfMoves02Boots, board.MatchBoardData.MoveCount);
        run.Frames(2);
        Assert.True(dock.GetSlot(PT.Boots).Add!.activeInHierarchy);
    }
}
