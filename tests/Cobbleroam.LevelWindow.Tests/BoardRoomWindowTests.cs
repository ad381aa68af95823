using Cobbleroam.Engine;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Multi-area levels in a real window, in their second areas: nothing of the other areas beside the board.</summary>
[Collection("window")]
public sealed class BoardRoomWindowTests
{
    private readonly WindowHarness _window;
    private readonly ITestOutputHelper _out;

    public BoardRoomWindowTests(WindowHarness window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    // What the window drew last: every piece of the board lies in the room between the side columns.
    private static void AssertInsideRoom(Board.Control.MatchManager mm, string when)
    {
        var room = Board.Control.BoardCameraScaler.Room(Screen.width, Screen.height);
        foreach (var pass in Engine.Rendering.RenderSystem.Frame.Passes)
        {
            if (pass.camera != Engine.Rendering.Camera.main || pass.target != null) continue;
            for (var i = 0; i < pass.list.CommandCount; i++)
            {
                var c = pass.list[i];
                if (c.source is not Engine.Rendering.Renderer r || !r.transform.IsChildOf(mm.Presenter!.transform) || c.bounds.width <= 0.5f) continue;
                Assert.True(c.bounds.xMin >= room.xMin - 0.5f && c.bounds.xMax <= room.xMax + 0.5f, $"level {when}: {c.label} drawn at {c.bounds}, outside {room}");
            }
        }
    }

    [WindowFact]
    public void Levels_in_their_second_areas_show_no_other_area_beside_the_board()
    {
        foreach (var level in new[] { 19, 100, 130 })
        {
            var mm = GameInWindow.EnterLevel(_window, level);
            var board = mm.GetBoard()!;
            var area = board.MatchBoardData.AreaData.Keys.Where(k => k != board.MatchBoardData.ActiveArea).Min();
            Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, area);
            board.MoveCameraToArea(area, true, 1f);
            GameInWindow.Run(_window, 30);
            // (Level 100's second area is a cave: its own transition brings it into view.)
            if (board.MatchBoardData.AreaData[area].BoardType != Board.BoardType.Cave)
                Assert.True(board.IsCameraMoving, $"level {level}: the camera is not moving half way through its move");
            using (GameInWindow.Shot(_window, _out, $"level{level}_moving")) { }
            AssertInsideRoom(mm, level + " mid move");
            GameInWindow.Run(_window, 60 * 5);
            // Level 19's second area is the battle: into it through its intro's fight button.
            if (EngineObject.FindObjectOfType<Cobbleroam.Level.Caves.CaveBattleWindowUIController>() is { Active: true } intro)
            {
                var fight = intro.transform.Find("CaveBattleWindow/CaveBattleFon/BattleObjects/ButtonBattle")
                            ?? intro.transform.Find("CaveBattleFon/BattleObjects/ButtonBattle")!;
                fight.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
                GameInWindow.Run(_window, 60 * 2);
            }
            Assert.Equal(area, board.MatchBoardData.ActiveArea);
            using (GameInWindow.Shot(_window, _out, $"level{level}_second_area")) { }
            AssertInsideRoom(mm, level + " at rest");
        }
    }
}
