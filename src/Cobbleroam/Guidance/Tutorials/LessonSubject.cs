using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Mechanics.Obstacles;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using Cond = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>
/// What a board lesson's words are about: the cells of the kind its next board step asks for (the golden tiles, the
/// chains, the rocks), so the lesson's text can stand where it covers none of them.
/// </summary>
public static class LessonSubject
{
    /// <summary>
    /// The cells the step after <paramref name="from"/> is about: every cell of the kind it names, together (given the
    /// board) with the cells it will lift; null when it names none.
    /// </summary>
    public static Func<Cell, bool>? CellsOf(Node? lesson, int from, MatchBoard? board = null)
    {
        if (lesson == null) return null;
        var next = lesson.tutorialsActions.Skip(Math.Max(0, from))
            .FirstOrDefault(a => a.tutorialActionType == Node.TutorialActionType.gameBoard);
        var data = next?.gameBoardData;
        if (data == null) return null;
        Func<Cell, bool>? kind = data.condition switch
        {
            Cond.WithoutMatchedTiles or Cond.NotClearedGoldTilesOnSpecificArea => c => c.TileType == data.tilesType,
            Cond.MatchGoldTiles => c => c.TileType == TileType.TT_LevelTile,
            Cond.MatchChains => c => c.IsChain(),
            Cond.MatchRocks => c => c.TileType == TileType.TT_ItemRock || c.ItemInRockObject != null,
            Cond.CaveUnlocked => c => c.CellType == CellType.CT_SecretCaveEntrance,
            Cond.TreasureChest => c => c.ChestObject != null,
            Cond.GemOnBoard => c => c.ChipType == ChipType.OrangeGemBlocker,
            _ => null,
        };
        if (board == null) return kind;
        var lifted = new HashSet<Cell>(data.condition is Cond.ObstaclePopUp or Cond.ObstacleUnlock
            ? board.MatchBoardData.ObstaclesData?.Values.OfType<ObstacleUnlockingData>().FirstOrDefault(o => o.Id == data.obstacleID)?.Cells ?? new()
            : StepCells(board, data.condition));
        if (lifted.Count == 0) return kind;
        return kind == null ? lifted.Contains : c => kind(c) || lifted.Contains(c);
    }

    /// <summary>
    /// The rectangles of <see cref="ScreenRects"/>, each stretched over where the arrow of the step after
    /// <paramref name="from"/> will stand by it (an arrow stands three cells long beside what it points at).
    /// </summary>
    public static List<Rect> WithArrowReach(List<Rect> cells, Node? lesson, int from)
    {
        var data = lesson?.tutorialsActions.Skip(Math.Max(0, from))
            .FirstOrDefault(a => a.tutorialActionType == Node.TutorialActionType.gameBoard)?.gameBoardData;
        if (data == null) return cells;
        Node.TutorialArrowData? arrow = data.arrow ? data.tutorialArrowData : data.uiForm.containsArrow ? data.uiForm.linkedArrow : null;
        if (arrow == null) return cells;
        return cells.Select(r => arrow.arrowType switch
        {
            Node.TutorialArrowData.ArrowType.ArrowDown => new Rect(r.x, r.y, r.width, r.height * 4f),
            Node.TutorialArrowData.ArrowType.ArrowUp => new Rect(r.x, r.y - r.height * 3f, r.width, r.height * 4f),
            Node.TutorialArrowData.ArrowType.ArrowRight => new Rect(r.x - r.width * 3f, r.y, r.width * 4f, r.height),
            Node.TutorialArrowData.ArrowType.ArrowLeft => new Rect(r.x, r.y, r.width * 4f, r.height),
            _ => r,
        }).ToList();
    }

    /// <summary>The cells the board's move finder picks for a step's condition.</summary>
    public static List<Cell> StepCells(MatchBoard board, Cond condition)
    {
        var cells = new List<Cell>();
        // The move finder asks the selection rules, which refuse every cell while the last lesson's block holds
        // (it is lifted only once the fader is up): it looks at the board as the player will get it.
        var (blocked, fader) = (TutorialGate.GameplayIsBlocked, TutorialGate.FaderIsActivated);
        TutorialGate.GameplayIsBlocked = TutorialGate.FaderIsActivated = false;
        try
        {
            board.MatchCore.GetCellsByTutorialCondition(cells, board.ActiveRect, (Board.Rules.TutorialGameBoardCondition)(int)condition);
        }
        finally
        {
            (TutorialGate.GameplayIsBlocked, TutorialGate.FaderIsActivated) = (blocked, fader);
        }
        return cells;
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

    /// <summary>Where a board arrow shows on screen over the whole of its bounce, or nothing for none.</summary>
    public static List<Rect> ArrowRects(GameObject? arrow)
    {
        var rects = new List<Rect>();
        var cam = Camera.main;
        if (arrow == null || cam == null) return rects;
        foreach (var r in arrow.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (!r.TryGetWorldBounds(out var w)) continue;
            var bounce = Arrows.SimpleArrow.WORLD_BOUNCE;
            var a = cam.WorldToScreenPoint(new Vector3(w.xMin, w.yMin - bounce, 0f));
            var b = cam.WorldToScreenPoint(new Vector3(w.xMax, w.yMax + bounce, 0f));
            rects.Add(Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y)));
        }
        return rects;
    }

    /// <summary>
    /// What a lesson's words over an open puzzle must leave in sight (pixels, origin bottom left): the puzzle's pieces
    /// (its small pictures, not the backs they lie on), the rules box while it shows and the window's buttons, whose
    /// hover hints open just beside them.
    /// </summary>
    public static List<Rect> PuzzleRects(Minigames.MinigameWindow window)
    {
        var rects = new List<Rect>();
        var screen = (float)Screen.width * Screen.height;
        if (window.Minigame != null)
            foreach (var g in window.Minigame.GetComponentsInChildren<Engine.UI.Graphic>(false))
            {
                if (!g.isActiveAndEnabled || g.transform is not RectTransform rt) continue;
                var r = Engine.UI.RectTransformUtility.GetScreenRect(rt);
                if (r.width * r.height < screen * PieceShare) rects.Add(new Rect(r.x - Margin, r.y - Margin, r.width + 2f * Margin, r.height + 2f * Margin));
            }
        if (window.InfoTrigger is { Opacity: > 0f, Group: { } rules } && rules.transform is RectTransform box)
            rects.Add(Engine.UI.RectTransformUtility.GetScreenRect(box));
        foreach (var b in new[] { window.ButtonClose?.gameObject, window.ButtonInfo?.gameObject, window.ButtonRestart?.gameObject, window.SkipMinigameButton })
            if (b != null && b.activeInHierarchy && b.transform is RectTransform bt)
            {
                var r = Engine.UI.RectTransformUtility.GetScreenRect(bt);
                rects.Add(new Rect(r.x - r.width, r.y - r.height * 2f, r.width * 3f, r.height * 3f));
            }
        return rects;
    }

    // A picture larger than this share of the screen is a back or a frame, not a piece.
    private const float PieceShare = 0.04f;
    // Words touching a piece read as covering it.
    private const float Margin = 16f;
}
