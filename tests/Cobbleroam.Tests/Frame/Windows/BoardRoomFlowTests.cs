using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Battles;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>Multi-area levels: the board is drawn only in the room between the level screen's side columns.</summary>
public sealed class BoardRoomFlowTests
{
    // The level screen's panels beside the board, left column and right column.
    private static readonly string[] SidePanels =
        { "LevelNameFlag", "ButtonMenu", "SequencePlace", "RightUIPanel", "ScoreDock", "MiniMap" };

    [Theory]
    [InlineData(19)]
    [InlineData(100)]
    [InlineData(130)]
    public void Other_areas_never_show_beside_the_board_at_rest_or_while_the_camera_moves(int level)
    {
        using var run = GameRun.ReturningPlayer(level);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        var first = board.MatchBoardData.ActiveArea;
        var second = board.MatchBoardData.AreaData.Keys.Where(k => k != first).Min();
        if (level == 19) Assert.True(board.MatchBoardData.AreaData[second].BattleData.IsBattle);

        var room = BoardCameraScaler.Room(Screen.width, Screen.height);
        // The room is the space the side panels leave: none of them reaches into it.
        var menu = EngineObject.FindObjectOfType<Cobbleroam.Level.Screen.Match3MainMenuWindowUIController>()!.transform;
        foreach (var name in SidePanels)
        {
            var panel = RectTransformUtility.GetScreenRect((RectTransform)menu.Find(name)!);
            Assert.True(panel.xMax <= room.xMin + 0.5f || panel.xMin >= room.xMax - 0.5f, $"{name} {panel} reaches into the room {room}");
        }

        BattleAutoPlay.OpenArea(board, second);
        board.MoveCameraToArea(second, true, 1f);
        var checkedFrames = 0;
        var moving = 0;
        for (var f = 0; f < 60 * 3; f++)
        {
            run.Frames(1);
            if (board.IsCameraMoving) moving++;
            if (f % 5 != 0) continue;
            checkedFrames++;
            var strays = BoardDrawnOutside(mm, room);
            Assert.True(strays.Count == 0, $"frame {f} of the move: board pieces drawn beside the room {room}: " + string.Join(", ", strays.Take(5)));
        }
        Assert.False(board.IsCameraMoving);
        Assert.Equal(second, board.MatchBoardData.ActiveArea);
        // Both areas were on screen during the move: the first one is there to be kept out.
        Assert.True(checkedFrames > 30);
        // Level 100's second area is a cave, which its own transition brings into view rather than a camera move.
        if (board.MatchBoardData.AreaData[second].BoardType != Cobbleroam.Board.BoardType.Cave)
            Assert.True(moving > 20, $"the camera moved for {moving} frames");
    }

    /// <summary>The board's pieces the board camera drew (some of) beside the room, with where.</summary>
    private static List<string> BoardDrawnOutside(MatchManager mm, Rect room)
    {
        var strays = new List<string>();
        var presenter = mm.Presenter!.transform;
        foreach (var pass in RenderSystem.Frame.Passes)
        {
            if (pass.camera != Camera.main || pass.target != null) continue;
            var list = pass.list;
            for (var i = 0; i < list.CommandCount; i++)
            {
                var c = list[i];
                if (c.source is not Renderer r || !r.transform.IsChildOf(presenter)) continue;
                if (c.bounds.width <= 0.5f || c.bounds.height <= 0.5f) continue;
                if (c.bounds.xMin < room.xMin - 0.5f || c.bounds.xMax > room.xMax + 0.5f)
                    strays.Add($"{c.label} at {c.bounds}");
            }
        }
        return strays;
    }
}
