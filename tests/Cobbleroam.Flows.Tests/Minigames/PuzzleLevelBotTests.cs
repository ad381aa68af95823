/*
 * Plays the levels whose maps hold a puzzle obstacle and checks that each puzzle that opens is won
 * by moves instead of being skipped. PuzzleLevels reads the balance table and the maps from the
 * content folder beside the test binaries, and feeds both the check on puzzle kinds and the played
 * theory. The theory enters the level scene, waits for the intro to end, then hands a callback to
 * the run that both watches the puzzle window and makes the next move until the board is won or
 * lost. The obstacle ids gathered there are afterwards compared with each other and with the
 * recorded events.
 */
using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Minigames;

/// <summary>
/// Every shipped level with a puzzle obstacle played by the bot through the real level scene, as the level bot and
/// the desktop autoplay play it: the puzzle window opens, its board is solved by the solver, and the level ends.
/// </summary>
public sealed class PuzzleLevelBotTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public PuzzleLevelBotTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    /// <summary>The level numbers whose maps hold a puzzle obstacle, read with the game's map reader.</summary>
    public static TheoryData<int, string> PuzzleLevels()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var table = JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(Path.Combine(root, "Data", "Match3Balance.json")),
            Cobbleroam.Engine.Content.DataAssetJson.Options)!;
        var data = new TheoryData<int, string>();
        // Rows without a file name have no map to read and are dropped; sorting by level id keeps
        // the cases in a steady order.
        foreach (var row in table.dataArray!.Where(r => !string.IsNullOrEmpty(r.filename)).OrderBy(r => r.levelid))
        {
            var file = Path.Combine(root, "Levels", row.filename + ".tmx");
            // A row whose map is absent gives no case. If that leaves a puzzle kind without a
            // level, Every_puzzle_kind_has_a_shipped_level fails.
            if (!File.Exists(file)) continue;
            var map = Map.Load(row.filename, File.ReadAllText(file), new MapBuildSettings { ParseDataOnly = true });
            // Ordinary obstacles map to None and fall out. Distinct names a kind once, so a map
            // with two Gears and one Pipes gives two kinds.
            var kinds = ObstacleTable.ObstacleTypes(map).Select(MinigameWindow.GetMinigameTypeByObstacle).Where(k => k != EMinigameType.None).Distinct().ToList();
            if (kinds.Count > 0) data.Add(row.levelid, string.Join(",", kinds));
        }
        return data;
    }

    [Fact]
    public void Every_puzzle_kind_has_a_shipped_level()
    {
        // The second value of a case is the joined list, so "Gears,Pipes" has to be split before
        // counting. Sorting lines the result up with the expected array, which is alphabetical.
        var kinds = PuzzleLevels().SelectMany(d => ((string)d[1]).Split(',')).Distinct().OrderBy(k => k).ToList();
        Assert.Equal(new[] { "Difference", "Gears", "InvisiblePainting", "Pipes", "Spellcasting" }, kinds);
    }

    [Theory]
    [MemberData(nameof(PuzzleLevels))]
    public void The_bot_plays_the_level_solves_its_puzzles_with_the_solver_and_the_level_ends(int level, string kinds)
    {
        var run = GameRun.ReturningPlayer(level);
        using var _ = run;
        // Both events are watched before the scene change, so the record covers the level from its
        // start.
        run.Watch("OnCompletePuzzleEvent", h => EventManager.OnCompletePuzzleEvent += h, h => EventManager.OnCompletePuzzleEvent -= h);
        run.Watch("OnMinigameCanceled", h => EventManager.OnMinigameCanceled += h, h => EventManager.OnMinigameCanceled -= h);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), "the level intro never ended");
        var board = mm.GetBoard()!;
        var puzzles = board.GetStrategy<ObstaclesStrategy>()!.Records.Where(r => MinigameWindow.GetMinigameTypeByObstacle(r.Type) != EMinigameType.None).ToList();
        // Without this check a board with no puzzle obstacle would only fail later, as a level
        // that completed no puzzle.
        Assert.NotEmpty(puzzles);
        using var sides = new LevelAutoPlay(board, inScene: true);
        var bot = new AutoPlayer(1);
        // The obstacles whose puzzle opened, and those the solver won (not skipped), watched while the windows are up.
        var opened = new HashSet<int>();
        var solved = new HashSet<int>();
        // Each pass takes at most one of three actions, in order: press the finish button, let the
        // side player act, or make an ordinary move. The last two need a waiting board and no
        // window. A lost level also counts as ended.
        var ended = run.Until(() =>
        {
            // The window is sampled on every pass, because its obstacle id and result are read
            // from it while it is active.
            if (EngineObject.FindObjectOfType<MinigameWindow>() is { Active: true } w)
            {
                opened.Add(w.ObstacleId);
                if (w.Won && w.Minigame is { Skipped: false }) solved.Add(w.ObstacleId);
            }
            // Every tile cleared: the player ends the level from the window that asks.
            if (run.Flow.TopShownWindow is Cobbleroam.Level.FinishLevelWindowController { Active: true } finish
                && finish.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == "FinishLevelButton") is { } button)
                run.Click(button.gameObject);
            else if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow() && !sides.TryAct()) bot.TryMove(board);
            return board.BoardState is GameBoardState.GBS_Win or GameBoardState.GBS_Failed;
        }, 600f);
        Assert.True(ended, "level " + level + " (" + kinds + ") never ended: state " + board.BoardState + " window " + run.Flow.IsSomeWindow()
                           + " waiting " + LevelFlowTests.Waiting(board) + " top " + run.Flow.TopShownWindow + "\n" + string.Join("\n", run.Log.TakeLast(20)));
        var completed = run.Events.Where(e => e.StartsWith("OnCompletePuzzleEvent", StringComparison.Ordinal)).ToList();
        Assert.True(completed.Count > 0, "level " + level + ": no puzzle was completed (" + sides.Obstacles.ToolsUsed + " tools used)");
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnMinigameCanceled", StringComparison.Ordinal));
        // Each opened puzzle was won by the solver's moves, never skipped.
        Assert.NotEmpty(opened);
        // Sets have no promised order, so both are sorted first: opened {7, 3} and solved {3, 7}
        // match as 3, 7. A puzzle opened but not won makes them differ.
        Assert.Equal(opened.OrderBy(i => i), solved.OrderBy(i => i));
        foreach (var e in completed)
        {
            // Takes the number after "id=" up to the next space: "id=12 x" becomes "12 x", then
            // 12.
            var id = int.Parse(e[(e.IndexOf("id=", StringComparison.Ordinal) + 3)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            // Single also fails the test when the id belongs to none of the puzzle obstacles noted
            // at the start.
            var gate = puzzles.Single(p => p.Id == id);
            Assert.False(gate.BlockedByMinigame);
        }
        LevelFlowTests.AssertNothingMissing(run);
        _out.WriteLine("level " + level + " (" + kinds + "): " + puzzles.Count + " puzzle obstacles, " + opened.Count + " opened, " + solved.Count + " solved, " + completed.Count
                       + " completed, level " + (board.BoardState == GameBoardState.GBS_Win ? "won" : "lost"));
    }
}
