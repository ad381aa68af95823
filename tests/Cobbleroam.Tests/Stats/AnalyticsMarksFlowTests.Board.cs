/*
 * Plays board moments that should send analytics marks: power-ups fired, a gem key blown off, an
 * amphora swapped, a portal filled, a cave entered. BoardLevel brings a level to rest, FirePowerUp
 * builds on it for the dock's power-ups, and OnCell turns a cell into a screen point to click.
 * BoardRows pairs each moment's function with its marks; the game boots when that function is
 * called, not when the row is made. The function returns the run still open, so its caller has to
 * dispose of it.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Tests.Stats;

public sealed partial class AnalyticsMarksFlowTests
{
    // A returning player's level with its lessons seen, settled and waiting for a move.
    private static (GameRun run, MatchManager mm, MatchBoard board) BoardLevel(int level, Action<UserData>? setUp = null)
    {
        // The order matters: the lessons and the caller's changes go into the profile before the
        // level scene is opened.
        var run = GameRun.ReturningPlayer(level);
        var player = run.Gm.Settings!.User;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        setUp?.Invoke(player);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f), $"level {level}: no level scene");
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), $"level {level}: the start never ended");
        var board = mm.GetBoard()!;
        // The camera must be still as well, because OnCell's screen point is right only for the
        // view at that moment.
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !board.IsCameraMoving, 10f), $"level {level}: the board never settled");
        return (run, mm, board);
    }

    private static Vector2 OnCell(MatchManager mm, BoardPos p)
    {
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(p));
        return new Vector2(s.x, s.y);
    }

    // The power-up taken from its dock slot and fired with a click on the first cell that passes the test.
    private static GameRun FirePowerUp(int level, PT type, Func<MatchBoard, Cell, bool> target, float after = 4f)
    {
        // One of the power-up in the profile, so the dock slot has something to fire.
        var (run, mm, board) = BoardLevel(level, p =>
        {
            p.PowerUpsState[type] = 1;
            p.PowerUpCounter[type] = 1;
        });
        var dock = EngineObject.FindObjectOfType<PowerUpsDock>()!;
        run.Click(dock.GetSlot(type).Button!);
        run.Seconds(0.2f);
        Assert.Equal(type, board.ActivePowerUp);
        var r = board.ActiveRect;
        // The cell has to lie in the active area and inside the active rectangle, edges included,
        // so that it can be clicked. First throws when no cell fits, which fails the row instead
        // of clicking at random.
        var cell = board.MapData!.AllCells().First(c => c.AreaIndex == board.MatchBoardData.ActiveArea
            && c.BoardPos.x >= r.xMin && c.BoardPos.x <= r.xMax && c.BoardPos.y >= r.yMin && c.BoardPos.y <= r.yMax && target(board, c));
        // The pointer is moved first and given two frames, so the game has seen it over the cell
        // before the click comes.
        run.Backend.MovePointer(OnCell(mm, cell.BoardPos));
        run.Frames(2);
        run.Backend.ClickAt(OnCell(mm, cell.BoardPos));
        run.Seconds(after);
        return run;
    }

    private static IEnumerable<MarkRow> BoardRows()
    {
        yield return new MarkRow("a bomb from the dock explodes on level 7", () =>
            FirePowerUp(7, PT.Bomb, (b, c) => Bomb.CanGetCell(b, c)), "yy_0007_020_explode_bomb");

        // The tile test compares enum values, so it depends on the order in which TileType
        // declares them.
        yield return new MarkRow("a lightning from the dock strikes on level 8", () =>
            FirePowerUp(8, PT.Lightning, (b, c) => Lightning.CanGetCell(b, c) && c.TileType > TileType.TT_Normal_1 && !c.IsGem()),
            "yy_0008_020_explode_lightning");

        // Eight seconds in place of four, as two marks are due here and the second follows from
        // the first.
        yield return new MarkRow("a gem key blown off the board on level 12, then its blockers open", () =>
            FirePowerUp(12, PT.Bomb, (_, c) => c.IsGemBlockerKey(), after: 8f), "yy_0012_020_drop_gem_off_board", "yy_0012_030_unlock_gem_blocker");

        yield return new MarkRow("a swapped amphora explodes on level 3", () =>
        {
            var (run, _, board) = BoardLevel(3);
            var r = board.ActiveRect;
            // Looks for two free neighbouring chips in the same area, strictly inside the edge
            // columns: with edges at 0 and 8, the left one stands in columns 1 to 6.
            var a = board.MapData!.AllCells().First(c => c.AreaIndex == board.MatchBoardData.ActiveArea && c.IsChip() && !c.Locked
                && board.GetCell(c.BoardPos.x + 1, c.BoardPos.y) is { } n && n.IsChip() && !n.Locked && n.AreaIndex == c.AreaIndex
                && c.BoardPos.x > r.xMin && c.BoardPos.x + 1 < r.xMax);
            // The chip is turned into an amphora in place and its object refreshed to match.
            // SwapCell is then called directly, so no drag has to be played.
            a.ChipType = ChipType.Amphora;
            a.UpdateChipObject();
            board.SwapCell(a, board.GetCell(a.BoardPos.x + 1, a.BoardPos.y)!);
            run.Seconds(3f);
            return run;
        }, "yy_0003_020_explode_amphora");

        yield return new MarkRow("the portal's gems all reach their slots on level 15", () =>
        {
            var (run, _, board) = BoardLevel(15);
            // Each gem is taken as a blast takes it (the signal a bomb's blast sends for a gem in it).
            foreach (var gem in board.MapData!.AllCells().Where(c => c.IsGem()).ToList())
            {
                // The cells were copied with ToList beforehand, because collecting a gem changes
                // which cells the query would still find.
                board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, gem.BoardPos);
                run.Frames(2);
            }
            run.Seconds(2f);
            return run;
        }, "yy_0015_020_open_portal");

        yield return new MarkRow("the lit cave entrance tapped on level 10", () =>
        {
            var (run, mm, board) = BoardLevel(10);
            Cobbleroam.TestSupport.ObstacleTools.Found("treasure_map");
            var caves = board.GetStrategy<SecretCaveEntranceStrategy>()!;
            // Finding the map unlocks the entrance only after a while, so the state is polled
            // before a cell is chosen.
            Assert.True(run.Until(() => caves.Entrances.Values.Any(e => e.State == SecretCaveEntranceData.SecretCaveEntranceDataState.Unlocked), 6f), "the map lit no entrance");
            run.Seconds(1.5f);
            var entrance = caves.Entrances.Values.First(e => e.State == SecretCaveEntranceData.SecretCaveEntranceDataState.Unlocked);
            // A cell of the entrance itself with no chip on it, so that the tap reaches the
            // entrance.
            var cell = entrance.Cells.First(c => c.CellType == CellType.CT_SecretCaveEntrance && !c.IsChip());
            run.Backend.MovePointer(OnCell(mm, cell.BoardPos));
            run.Frames(2);
            run.Backend.ClickAt(OnCell(mm, cell.BoardPos));
            run.Seconds(1f);
            return run;
        }, "yy_0010_020_enter_cave");
    }
}
