using Cobbleroam.Board.Control;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>A blast travelling outward both ways along a row or column at 20 cells a second.</summary>
public sealed class GetLineAction : QAction
{
    private readonly MatchBoard _board;
    private readonly Cell _startingCell;
    private readonly QActionWorker _worker = new();
    private readonly BlowLineType _lineType;
    private readonly bool _playPanSounds;

    public GetLineAction(MatchBoard board, Cell startingCell, BlowLineType lineType, bool playPanSounds)
    {
        _board = board; _startingCell = startingCell; _lineType = lineType; _playPanSounds = playPanSounds;
        BoardArea = startingCell.AreaIndex;
    }

    /// <summary>The pop of a blasted cell sounds from its side of the blast: a tenth per cell from the start.</summary>
    public static float PopPan(int cellsFromStart) => Math.Clamp(0.1f * cellsFromStart, -1f, 1f);

    public static bool CouldBlowCell(Cell? c)
    {
        if (c == null || c.IsBorder()) return false;
        if (!c.IsChip() && !c.WillHaveChip() && !c.IsBlocker()
            && c.TileType is not (TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand or TileType.TT_LevelTile))
            return false;
        return c.CellType is not (CellType.CT_ItemInRock or CellType.CT_GemBlocker or CellType.CT_SpiderWeb);
    }

    public override void Start()
    {
        if (CouldBlowCell(_startingCell)) BlowChip(_startingCell);
        foreach (var sign in new[] { 1, -1 })
        {
            var reached = 0;
            for (var i = 1; i <= 20; i++)
            {
                var p = _startingCell.BoardPos;
                var c = _lineType == BlowLineType.Horizontal ? _board.GetCell(p.x + sign * i, p.y) : _board.GetCell(p.x, p.y + sign * i);
                if (!CouldBlowCell(c)) break;
                var target = c!;
                reached = i;
                _worker.AddParalelAction(new ExecuteAction(() => BlowChip(target), i / 20f));
            }
            _startingCell.AddChild(Streak(_lineType, sign, StreakLength(reached)));
        }
    }

    /// <summary>The farthest a streak's spark flies (its template's fastest speed times its longest life), in world units.</summary>
    public const float StreakReach = 13f * 0.8f;

    /// <summary>How far a streak may fly: to the outer edge of the last cell the blast reaches that way.</summary>
    public static float StreakLength(int cellsReached) => (cellsReached + 0.5f) * MatchConsts.CELL_SIZE.x / 100f;

    /// <summary>
    /// One way's streak, squeezed along its line so that its sparks end where the blast ends rather than flying on
    /// over the board's edge and the panels beside it (the sparks themselves stay round).
    /// </summary>
    public static BoardVisual Streak(BlowLineType lineType, int sign, float length)
    {
        var fx = lineType == BlowLineType.Horizontal ? "ComboBlowH" : "ComboBlowV";
        var f = Math.Clamp(length / StreakReach, 0.02f, 1f);
        return new BoardVisual(fx)
        {
            TemplateName = fx, DestroyAfter = 2f, LocalRotationZ = sign > 0 ? 0f : 180f,
            LocalScale = lineType == BlowLineType.Horizontal ? new Vector3(f, 1f, 1f) : new Vector3(1f, f, 1f),
        };
    }

    private void BlowChip(Cell cell)
    {
        if (cell.IsGlowingChip())
        {
            _board.JustSwapedCells.Remove(cell);
            _board.BlowSpecialChip(cell);
            return;
        }
        cell.ChipAttributes.AddAttr(CellAttribute.CA_SpecialChecked);
        var chained = cell.IsChain(); var iced = cell.IsIce();
        var get = new GetCellAction(_board, cell, true);
        _board.AddParalelAction(get);
        get.AddAction(new ExecuteAction(() => _board.OnMatch(RefreshType.RT_None, BoardPos.Zero, new List<Cell> { cell }), 0f));
        _board.AddScorePoints(cell, MatchConsts.PointsForBombAmphoraPerPiece, false);
        if (!chained && !iced && cell.TileType > TileType.TT_Normal_2 && cell.CellType != CellType.CT_Fog)
            _board.AddParalelAction(new GetTileAction(_board, cell));
        if (cell.IsGem()) _board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, cell.BoardPos);
        if (cell.IsGemBlockerKey()) _board.SetBoardValue(BoardValueType.BVT_CollectGemBlockerKey, 0, 0f, cell.BoardPos);
        if (_playPanSounds)
        {
            var d = _lineType == BlowLineType.Horizontal
                ? cell.BoardPos.x - _startingCell.BoardPos.x
                : cell.BoardPos.y - _startingCell.BoardPos.y;
            BoardSounds.Play("piece_pop", PopPan(d));
        }
    }

    public override void Update(float dt)
    {
        _worker.UpdateActions(dt);
        if (_worker.GetAAction().Count == 0) SetComplete();
    }
}
