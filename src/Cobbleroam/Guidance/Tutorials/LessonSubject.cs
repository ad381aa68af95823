using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using Cond = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>
/// What a board lesson's words are about: the cells of the kind its next board step asks for (the golden tiles, the
/// chains, the rocks), so the lesson's text can stand where it covers none of them.
/// </summary>
public static class LessonSubject
{
    /// <summary>The cells the step after <paramref name="from"/> is about, or null when it names no kind of cell.</summary>
    public static Func<Cell, bool>? CellsOf(Node? lesson, int from)
    {
        if (lesson == null) return null;
        var next = lesson.tutorialsActions.Skip(Math.Max(0, from))
            .FirstOrDefault(a => a.tutorialActionType == Node.TutorialActionType.gameBoard);
        var data = next?.gameBoardData;
        if (data == null) return null;
        return data.condition switch
        {
            Cond.WithoutMatchedTiles or Cond.NotClearedGoldTilesOnSpecificArea => c => c.TileType == data.tilesType,
            Cond.MatchGoldTiles => c => c.TileType == TileType.TT_LevelTile,
            Cond.MatchChains => c => c.IsChain(),
            Cond.MatchRocks => c => c.TileType == TileType.TT_ItemRock || c.ItemInRockObject != null,
            _ => null,
        };
    }

    /// <summary>The screen rectangles (pixels, origin bottom left) of the board's cells in view that <paramref name="pick"/> takes.</summary>
    public static List<Rect> ScreenRects(MatchBoard? board, Func<Cell, bool>? pick)
    {
        var rects = new List<Rect>();
        if (board?.MapData == null || pick == null) return rects;
        foreach (var cell in board.MapData.AllCells())
        {
            if (!board.IsCellInActiveRect(cell) || !pick(cell)) continue;
            var p = cell.BoardPos;
            var centre = board.CellToScreen(p);
            var step = board.CellToScreen(new BoardPos(p.x + 1, p.y)) - centre;
            var size = MathF.Max(1f, MathF.Abs(step.x));
            rects.Add(new Rect(centre.x - size / 2f, centre.y - size / 2f, size, size));
        }
        return rects;
    }
}
