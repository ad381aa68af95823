using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The items dock in a real window after a gate's tool is used and its puzzle solved: it holds no slot; shots before, during and after.</summary>
[Collection("window")]
public sealed class GateToolDockWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// What the board offers a player who waits, with moves in view: while four level tiles or more are left, a hint
    /// comes round a move in view within its usual wait, not round one the view does not show (whose outlines stay
    /// hidden); with the last one to three left, no hint comes and each of them sparkles instead; with none left,
    /// neither.
    /// </summary>
    private void HelpComesInView(MatchManager mm, string shot)
    {
        var board = mm.GetBoard()!;
        var match = board.MatchCore;
        var moves = new List<Cobbleroam.Board.Cell>();
        match.GetCanMatch(moves, board.ActiveRect, false, false);
        var inView = moves.Where(match.HintCellInView).Count();
        var data = board.MatchBoardData;
        var stat = data.ActiveAreaData!.BadgeStatistic;
        var tiles = stat.TotalLevelTiles - stat.ClearedLevelTiles;
        var left = board.MapData!.AllCells().Where(c => c.AreaIndex == data.ActiveArea && c.TileType == Cobbleroam.Board.TileType.TT_LevelTile).ToList();
        Output.WriteLine($"{shot}: moves {moves.Count / 2}, cells of them in view {inView}, level tiles left {tiles}");
        Assert.True(inView >= 2, "no move in view to hint at");
        bool Shown() => new[] { (match.hintEffect1, match.HintCell1), (match.hintEffect2, match.HintCell2) }
            .All(h => h.Item1 is { Destroyed: false, Active: true, Opacity: > 0f } && h.Item2 != null && match.HintCellInView(h.Item2));
        bool AnyShown() => new[] { match.hintEffect1, match.hintEffect2 }.Any(h => h is { Destroyed: false, Active: true, Opacity: > 0f });
        if (tiles >= 4)
        {
            for (var i = 0; i < 60 * 12 && !Shown(); i++) Window.Step();
            GameInWindow.Run(Window, 20);
            using (GameInWindow.Shot(Window, Output, shot)) { }
            Assert.True(Shown(), "no hint in view after 12 s: it is round " + match.HintCell1?.BoardPos + " and " + match.HintCell2?.BoardPos);
            return;
        }
        // Twice the hint's wait and its check's: no outline comes in all that time.
        var hinted = false;
        for (var i = 0; i < 60 * 2 * (Cobbleroam.Board.MatchConsts.HintTime + Cobbleroam.Board.MatchConsts.CheckMatchTime); i++)
        {
            Window.Step();
            hinted |= AnyShown();
        }
        using (GameInWindow.Shot(Window, Output, shot)) { }
        Assert.False(hinted, tiles + " level tiles left, yet a hint came round " + match.HintCell1?.BoardPos + " and " + match.HintCell2?.BoardPos);
        var bare = left.Where(c => c.TileObject?.Children?.Any(v => v.Name == MatchBoard.LastLevelTileSparkle && !v.Destroyed) != true).Select(c => c.BoardPos).ToList();
        Output.WriteLine($"level tiles on the board {left.Count}, without a sparkle: {string.Join(" ", bare)}");
        Assert.Equal(tiles, left.Count);
        Assert.Empty(bare);
    }

    [WindowTheory]
    [InlineData(26)]
    [InlineData(71)]
    [InlineData(96)]
    [InlineData(108)]
    [InlineData(142)]
    [InlineData(226)]
    public void The_dock_keeps_no_empty_slot_once_the_gate_s_tool_is_used(int level)
    {
        var mm = GameInWindow.EnterLevel(Window, level, p => Cobbleroam.TestSupport.BoardLessons.Seen(p));
        var strategy = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!;
        var gate = strategy.Records.First(r => r.HasLock && r.Item != null);
        GameInWindow.Run(Window, 30);
        Cobbleroam.TestSupport.ObstacleTools.Found(gate.Item!, 1, 300f);
        GameInWindow.Run(Window, 90);
        using (GameInWindow.Shot(Window, Output, "gate_tool_in_dock_" + level)) { }
        HelpComesInView(mm, "gate_tool_before_hint_" + level);
        strategy.ShowPopup(gate.Id);
        GameInWindow.Run(Window, 30);
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        Assert.True(popup.UseEnabled);
        popup.ButtonOkOnClick();
        var minigame = (Cobbleroam.Minigames.MinigameWindow?)null;
        for (var i = 0; i < 60 * 6 && (minigame = EngineObject.FindObjectOfType<Cobbleroam.Minigames.MinigameWindow>()) is not { Active: true }; i++) Window.Step();
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "gate_tool_puzzle_" + level)) { }
        if (minigame is { Active: true })
        {
            Assert.True(minigame.SolveForBot());
            for (var i = 0; i < 60 * 10 && minigame.RewardWindow is not { IsShowing: true, IsHiding: false }; i++) Window.Step();
            minigame.RewardWindow?.ButtonClaimOnClick();
            for (var i = 0; i < 60 * 10 && (minigame.Active || !gate.Unlocked); i++) Window.Step();
        }
        GameInWindow.Run(Window, 60 * 3);
        using (GameInWindow.Shot(Window, Output, "gate_tool_used_" + level)) { }
        var match = mm.GetBoard()!.MatchCore;
        foreach (var (fx, cell) in new[] { (match.hintEffect1, match.HintCell1), (match.hintEffect2, match.HintCell2) })
        {
            if (fx is not { Destroyed: false, Active: true } || fx.Opacity <= 0f || cell == null) continue;
            var x = mm.GetBoard()!.CellToScreen(cell.BoardPos).x;
            Output.WriteLine($"hint outline round {cell.BoardPos} at screen x {x}, opacity {fx.Opacity}");
            // A hint outline is drawn above the board's frame: round a cell outside the board's room it stands
            // over the side column as an empty frame.
            Assert.InRange(x, 960f - Cobbleroam.Board.Control.MatchBoard.BoardHalfWidthPixels, 960f + Cobbleroam.Board.Control.MatchBoard.BoardHalfWidthPixels);
        }
        HelpComesInView(mm, "gate_tool_used_hint_" + level);
        var dock = EngineObject.FindObjectOfType<ObstacleUnlockingItemsDock>()!;
        Output.WriteLine("slots: " + string.Join(",", dock.Slots) + "; unlocked " + gate.Unlocked);
        Assert.True(gate.Unlocked);
        Assert.Empty(dock.Slots);
    }
}
