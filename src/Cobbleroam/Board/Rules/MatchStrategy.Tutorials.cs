namespace Cobbleroam.Board.Rules;

/// <summary>What a board tutorial step asks the board to highlight.</summary>
public enum TutorialGameBoardCondition
{
    Match3 = 0, Match4 = 1, Match5 = 2, MatchGoldTiles = 3, MatchAmphora = 4, MatchBomb = 5, MatchChains = 6, MatchNearFog = 7,
    MatchRocks = 8, ObstaclePopUp = 9, ObstacleUnlock = 10, CollectItem = 11, WithoutMatchedTiles = 12,
    NotClearedGoldTilesOnSpecificArea = 13, WithoutGridDestroyed = 14, CaveUnlocked = 15, PortalUnlocked = 16,
    TreasureChest = 17, GemOnBoard = 18, BattleMatch4 = 19,
}

// The cells a tutorial step highlights.
public sealed partial class MatchStrategy
{
    private static readonly BoardPos[] Match4Cells = { new(2, 5), new(3, 5), new(3, 4), new(3, 6), new(3, 7) };
    private static readonly BoardPos[] Match5Cells = { new(10, 6), new(11, 6), new(11, 4), new(11, 5), new(11, 7), new(11, 8) };
    private static readonly BoardPos[] BattleMatch4Cells = { new(53, 4), new(54, 4), new(54, 3), new(54, 5), new(54, 6) };

    /// <summary>Replaces the list with the cells a tutorial step highlights for the condition.</summary>
    public void GetCellsByTutorialCondition(List<Cell> aCell, Control.BoardRect rect, TutorialGameBoardCondition condition)
    {
        switch (condition)
        {
            case TutorialGameBoardCondition.MatchAmphora:
            case TutorialGameBoardCondition.MatchBomb:
                var moves = GetSpecialChipMoves(condition == TutorialGameBoardCondition.MatchAmphora ? ChipType.Amphora : ChipType.Bomb);
                if (moves != null) { aCell.Clear(); aCell.AddRange(moves); }
                return;
            case TutorialGameBoardCondition.Match4: FixedOrFound(aCell, rect, Match4Cells, 4); return;
            case TutorialGameBoardCondition.Match5: FixedOrFound(aCell, rect, Match5Cells, 5); return;
            case TutorialGameBoardCondition.BattleMatch4: FixedOrFound(aCell, rect, BattleMatch4Cells, 4); return;
            case TutorialGameBoardCondition.CaveUnlocked: Scan(aCell, c => c.CellType == CellType.CT_SecretCaveEntrance); return;
            case TutorialGameBoardCondition.PortalUnlocked: Scan(aCell, c => c.CellType == CellType.CT_Obstacle); return;
            case TutorialGameBoardCondition.TreasureChest: Scan(aCell, c => c.ChestObject != null); return;
            case TutorialGameBoardCondition.GemOnBoard: Scan(aCell, c => c.ChipType == ChipType.OrangeGemBlocker); return;
        }
        aCell.Clear();
        var pairs = new List<Cell>();
        GetCanMatch(pairs, rect, false, false);
        var trial = new List<Cell>();
        Cell? first = null, second = null;
        var accepted = false;
        for (var i = 0; i + 1 < pairs.Count; i += 2)
        {
            first = pairs[i]; second = pairs[i + 1];
            trial = RunAfterSwap(first, second);
            accepted = condition switch
            {
                TutorialGameBoardCondition.Match3 => trial.Count == 3,
                TutorialGameBoardCondition.MatchGoldTiles => trial.Exists(c => c.TileType == TileType.TT_LevelTile),
                TutorialGameBoardCondition.MatchChains => trial.Exists(c => c.IsChain()),
                TutorialGameBoardCondition.MatchRocks => trial.Exists(c => c.TileType == TileType.TT_ItemRock),
                _ => false,
            };
            if (accepted) break;
        }
        if (first == null || second == null) return;
        if (accepted) aCell.AddRange(trial);
        if (!aCell.Contains(first)) aCell.Add(first);
        if (!aCell.Contains(second)) aCell.Add(second);
        first.selectedToMatch = true;
        second.selectedToMatch = true;
    }

    /// <summary>
    /// The level's own cells for the lesson (the pair to swap first, then the run it makes) where they lie in the
    /// playing area and their swap makes the taught run; otherwise the first swap in the area that makes a run that
    /// long, else any swap. A raised pair whose swap the board refuses would hold the player for good, since the
    /// lesson lets no other cell be taken.
    /// </summary>
    private void FixedOrFound(List<Cell> aCell, Control.BoardRect rect, BoardPos[] cells, int length)
    {
        aCell.Clear();
        foreach (var p in cells) if (board.GetCell(p) is { } c) aCell.Add(c);
        if (aCell.Count == cells.Length && aCell.TrueForAll(c => rect.Contains(c.BoardPos)) && RunAfterSwap(aCell[0], aCell[1]).Count >= length) return;
        aCell.Clear();
        var pairs = new List<Cell>();
        GetCanMatch(pairs, rect, false, false);
        for (var i = 0; i + 1 < pairs.Count; i += 2)
        {
            var run = RunAfterSwap(pairs[i], pairs[i + 1]);
            if (run.Count < length && (aCell.Count > 0 || run.Count == 0)) continue;
            aCell.Clear();
            aCell.Add(pairs[i]);
            aCell.Add(pairs[i + 1]);
            foreach (var c in run) if (!aCell.Contains(c)) aCell.Add(c);
            if (run.Count >= length) return;
        }
    }

    private List<Cell> RunAfterSwap(Cell first, Cell second)
    {
        var run = new List<Cell>();
        (first.ChipType, second.ChipType) = (second.ChipType, first.ChipType);
        GetMachedCells(run, true);
        (first.ChipType, second.ChipType) = (second.ChipType, first.ChipType);
        return run;
    }

    private void Scan(List<Cell> aCell, Predicate<Cell> take)
    {
        aCell.Clear();
        for (var x = 0; x < board.Width; x++)
            for (var y = 0; y < board.Height; y++)
                if (board.GetCell(x, y) is { } c && take(c)) aCell.Add(c);
    }
}
