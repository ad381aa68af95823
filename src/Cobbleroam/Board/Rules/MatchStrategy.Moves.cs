using Cobbleroam.Board.Control;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Rules;

/// <summary>A boolean mask over a rectangle of cells: which cells a move search may use.</summary>
public sealed class CheckMatchMatrix
{
    private readonly int _originOffsetX, _originOffsetY, _matrixWidth, _matrixHeight;
    private bool[] _matrix = Array.Empty<bool>();

    public CheckMatchMatrix() { }

    public CheckMatchMatrix(BoardRect rect) => Reset(rect, out _originOffsetX, out _originOffsetY, out _matrixWidth, out _matrixHeight);

    private void Reset(BoardRect rect, out int ox, out int oy, out int w, out int h)
    {
        ox = (int)rect.xMin;
        oy = (int)rect.yMin;
        w = Math.Max(0, (int)(rect.xMax - rect.xMin) + 1);
        h = Math.Max(0, (int)(rect.yMax - rect.yMin) + 1);
        _matrix = new bool[w * h];
    }

    public bool Full { get; private set; }

    public void CreateFullFieldMatrix()
    {
        Full = true;
        Array.Fill(_matrix, true);
    }

    public void CreateCircularMatrix(float radiusInPixels, int offsetX, int offsetY)
    {
        Full = false;
        var cx = _matrixWidth / 2 + offsetX;
        var cy = _matrixHeight / 2 + offsetY;
        var c = new BoardPos(cx, cy).ToVector2ScreenPos();
        for (var i = 0; i < _matrixWidth; i++)
            for (var j = 0; j < _matrixHeight; j++)
            {
                var p = new BoardPos(i, j).ToVector2ScreenPos();
                var dx = p.x - c.x; var dy = p.y - c.y;
                _matrix[i * _matrixHeight + j] = MathF.Sqrt(dx * dx + dy * dy) < radiusInPixels;
            }
    }

    public bool Test(int x, int y)
    {
        var i = x - _originOffsetX; var j = y - _originOffsetY;
        if (i < 0 || j < 0 || i >= _matrixWidth || j >= _matrixHeight) return false;
        return _matrix[i * _matrixHeight + j];
    }
}

// Possible moves, the per-frame hint and no-moves step, and the board queries of tutorials and the battle opponent.
public sealed partial class MatchStrategy
{
    private static readonly int[] First = { -2, -1, -1, 2, 2, 3 };
    private static readonly int[] Second = { 0, -1, 1, -1, 1, 0 };

    private bool Scannable(Cell? c) => c == null || c.CellType is not (CellType.CT_Fog or CellType.CT_SpiderWeb) && !c.ContainsObstacleArt;

    private BoardRect _maskRect;
    private CheckMatchMatrix? _mask;
    private bool _maskCircular;

    private CheckMatchMatrix MaskFor(BoardRect rect)
    {
        var area = board.MatchBoardData.ActiveAreaData;
        var circular = area?.BoardType == BoardType.Cave && board.Profile.Lantern < 4;
        // A full mask over the same rectangle is reused: the search runs again with the same bounds.
        if (_mask != null && !circular && !_maskCircular && _maskRect.Equals(rect)) return _mask;
        _mask = new CheckMatchMatrix(rect);
        _maskRect = rect;
        _maskCircular = circular;
        if (circular) _mask.CreateCircularMatrix(board.Profile.Lantern * 62 + 430, 0, CaveRectCircleDy);
        else _mask.CreateFullFieldMatrix();
        return _mask;
    }

    /// <summary>Row offset of the lantern's centre in caves (the camera scaler's cave setting).</summary>
    public static int CaveRectCircleDy => BoardCameraScaler.CAVE_RECT_MODIFIER.CaveRectCircleDy;

    /// <summary>Appends one pair of cells for every possible move in the rectangle (not de-duplicated).</summary>
    public void GetCanMatch(List<Cell> aCell, BoardRect rect, bool mark, bool gold)
    {
        var m = MaskFor(rect);
        for (var y = (int)rect.yMin + 1; y < rect.yMax; y++)
            for (var x = (int)rect.xMin + 1; x < rect.xMax; x++)
                ScanAt(aCell, m, x, y, gold, horizontal: true);
        for (var x = (int)rect.xMin + 1; x < rect.xMax; x++)
            for (var y = (int)rect.yMin + 1; y < rect.yMax; y++)
                ScanAt(aCell, m, x, y, gold, horizontal: false);
    }

    private bool IsLevelTile(int x, int y) => board.GetCell(x, y)?.TileType == TileType.TT_LevelTile;

    private void ScanAt(List<Cell> aCell, CheckMatchMatrix m, int x, int y, bool gold, bool horizontal)
    {
        if (!m.Test(x, y)) return;
        var here = board.GetCell(x, y);
        if (!Scannable(here)) return;
        var k = board.GetCellId(x, y);
        if (k == -1 || k == (int)ChipType.PortalGem) return;
        // (dx, dy): one step along the line.
        int dx = horizontal ? 1 : 0, dy = horizontal ? 0 : 1;
        int px = x + dx, py = y + dy;
        if (m.Test(px, py) && Scannable(board.GetCell(px, py)) && board.GetCellId(px, py) == k)
        {
            for (var i = 0; i < 6; i++)
            {
                int cx, cy, tx, ty;
                if (horizontal) { cx = x + First[i]; cy = y + Second[i]; tx = i <= 2 ? x - 1 : x + 2; ty = y; }
                else { cx = x + Second[i]; cy = y + First[i]; tx = x; ty = i <= 2 ? y - 1 : y + 2; }
                var cand = board.GetCell(cx, cy);
                var target = board.GetCell(tx, ty);
                if (cand == null || !cand.IsChip() || (int)cand.ChipType != k) continue;
                if (!m.Test(cx, cy) || !m.Test(tx, ty) || !CanSelect(cand) || !CanSelect(target)) continue;
                if (gold && !IsLevelTile(tx, ty) && !IsLevelTile(x, y) && !IsLevelTile(px, py)) continue;
                aCell.Add(cand);
                aCell.Add(target!);
            }
        }
        int gx = x + 2 * dx, gy = y + 2 * dy;
        var gapEnd = board.GetCell(gx, gy);
        if (m.Test(gx, gy) && gapEnd != null && Scannable(gapEnd) && board.GetCellId(gx, gy) == k)
        {
            Cell? cand = null;
            int ax, ay, bx, by;
            if (horizontal) { ax = x + 1; ay = y - 1; bx = x + 1; by = y + 1; }
            else { ax = x + 1; ay = y + 1; bx = x - 1; by = y + 1; }
            int ccx = 0, ccy = 0;
            if (board.GetCellId(ax, ay) == k) { cand = board.GetCell(ax, ay); ccx = ax; ccy = ay; }
            if (board.GetCellId(bx, by) == k) { cand = board.GetCell(bx, by); ccx = bx; ccy = by; }
            var target = board.GetCell(x + dx, y + dy);
            if (cand == null || !m.Test(ccx, ccy) || !m.Test(x + dx, y + dy) || !CanSelect(cand) || !CanSelect(target)) return;
            if (gold && !IsLevelTile(x + dx, y + dy) && !IsLevelTile(x, y) && !IsLevelTile(gx, gy)) return;
            if (horizontal) { aCell.Add(target!); aCell.Add(cand); }
            else { aCell.Add(cand); aCell.Add(target!); }
        }
    }

    /// <summary>The per-frame step: after a calm spell look for moves; hint at one or declare that none is left.</summary>
    public void Update(float dt)
    {
        AnimateHints(dt);
        // Hints and the no-moves signal wait for the start sequence and stop once the level is decided, with or
        // without a tutorial running.
        if (board.PauseType != BoardPauseType.BPT_None || !_checkMoreMove || board.BoardState >= GameBoardState.GBS_Failed)
            return;
        if (board.FallCount > 0) _stateTime = 0f;
        _stateTime += dt;
        _hintTimer += dt;
        var area = board.MatchBoardData.ActiveAreaData;
        var challenge = area?.BoardType == BoardType.Challenge;
        if (_stateTime <= (challenge ? MatchConsts.CheckChallengeMatchTime : MatchConsts.CheckMatchTime)) return;

        _aHintCell.Clear();
        GetCanMatch(_aHintCell, board.ActiveRect, false, true);
        if (_aHintCell.Count <= 1) { _aHintCell.Clear(); GetCanMatch(_aHintCell, board.ActiveRect, false, false); }

        if (_aHintCell.Count <= 1 && !IsFieldContainsBombsOrAmphoras() && !TutorialGate.TutorialsActivated)
        {
            NoMoreMove();
            _hintTimer = 0f;
        }
        else if (_hintTimer > MatchConsts.HintTime && !challenge)
        {
            _hintTimer = 0f;
            if (_aHintCell.Count >= 2 && board.hintNeeded)
            {
                KeepMovesInView();
                SelectNearestToLevelTiles();
                var stat = area?.BadgeStatistic;
                if (stat != null && stat.TotalLevelTiles - stat.ClearedLevelTiles >= 4 && board.Profile.ShowAnimations)
                {
                    CreateHintAroundCell(_aHintCell[0], 1, false);
                    CreateHintAroundCell(_aHintCell[1], 2, false);
                }
            }
        }
        _aHintCell.Clear();
        _stateTime = 0f;
    }

    /// <summary>How many times the no-moves signal was raised on this board.</summary>
    public int NoMoreMoveCount { get; private set; }

    public void NoMoreMove()
    {
        NoMoreMoveCount++;
        BoardSounds.Play("no_more_moves");
        board.SetBoardValue(BoardValueType.BVT_NoMoreMove);
    }

    // The search covers the whole area, part of which the view may have left (the camera moved on after a gate):
    // a hint round a move there stays hidden, so while a move in view exists the hint picks among those.
    private void KeepMovesInView()
    {
        var kept = 0;
        for (var p = 0; p + 1 < _aHintCell.Count; p += 2)
        {
            if (!HintCellInView(_aHintCell[p]) || !HintCellInView(_aHintCell[p + 1])) continue;
            (_aHintCell[kept], _aHintCell[kept + 1]) = (_aHintCell[p], _aHintCell[p + 1]);
            kept += 2;
        }
        if (kept >= 2) _aHintCell.RemoveRange(kept, _aHintCell.Count - kept);
    }

    public static int CalculateDistance(Cell a, Cell b) =>
        Math.Abs(a.BoardPos.x - b.BoardPos.x) + Math.Abs(a.BoardPos.y - b.BoardPos.y);

    public void SelectNearestToLevelTiles()
    {
        if (_aHintCell.Count < 2) return;
        var stat = board.MatchBoardData.ActiveAreaData?.BadgeStatistic;
        if (_aHintCell[0].TileType == TileType.TT_LevelTile || _aHintCell[1].TileType == TileType.TT_LevelTile
            || stat == null || !stat.ContainsLevelTile())
            return;
        var r = board.ActiveRect;
        var pairs = _aHintCell.Count / 2;
        var best = int.MaxValue; var bestIndex = -1; var index = 0;
        for (var y = (int)r.yMin + 1; y < r.yMax; y++)
            for (var x = (int)r.xMin + 1; x < r.xMax; x++)
            {
                var t = board.GetCell(x, y);
                if (t == null || t.TileType != TileType.TT_LevelTile) continue;
                for (var p = 0; p < pairs; p++, index++)
                {
                    var d = CalculateDistance(t, _aHintCell[p * 2 + 1]);
                    if (d < best) { best = d; bestIndex = index; }
                }
            }
        if (bestIndex < 0) return;
        var pair = bestIndex % pairs;
        (_aHintCell[0], _aHintCell[pair * 2]) = (_aHintCell[pair * 2], _aHintCell[0]);
        (_aHintCell[1], _aHintCell[pair * 2 + 1]) = (_aHintCell[pair * 2 + 1], _aHintCell[1]);
    }

    /// <summary>One breath of the hint outlines, in seconds.</summary>
    public const float HintPulsePeriod = 0.9f;
    private float _hintPulse;

    // A still outline is easy to miss on a busy board: the two outlines swell a little and brighten together,
    // once a breath, for as long as they are up.
    private void AnimateHints(float dt)
    {
        if (hintEffect1 == null && hintEffect2 == null) { _hintPulse = 0f; return; }
        _hintPulse = (_hintPulse + dt) % HintPulsePeriod;
        var w = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * _hintPulse / HintPulsePeriod);
        var scale = new Vector3(1f + 0.14f * w, 1f + 0.14f * w, 1f);
        foreach (var (fx, cell) in new[] { (hintEffect1, HintCell1), (hintEffect2, HintCell2) })
        {
            if (fx == null || fx.Destroyed) continue;
            fx.LocalScale = scale;
            // The outlines are drawn above the board's frame: one round a cell the view has left (the camera went
            // on to the next area) would stand over the level screen's side column as an empty frame.
            fx.Opacity = cell == null || HintCellInView(cell) ? 0.5f + 0.5f * w : 0f;
        }
    }

    /// <summary>Whether a cell's middle lies within the part of the screen the board is shown in.</summary>
    public bool HintCellInView(Cell cell)
    {
        var half = MatchBoard.BoardHalfWidthPixels * board.ScreenWidth / 1920f;
        return MathF.Abs(board.CellToScreen(cell.BoardPos).x - board.ScreenWidth / 2f) <= half;
    }

    /// <summary>The cells the last hint outlines were put on (first, second), for tests and tutorials.</summary>
    public Cell? HintCell1 { get; private set; }
    public Cell? HintCell2 { get; private set; }

    public void CreateHintAroundCell(Cell cell, int hintNumber, bool fromTutorial)
    {
        if (!fromTutorial && !TutorialGate.AllowToShowHints) return;
        ref var fx = ref hintNumber == 1 ? ref hintEffect1 : ref hintEffect2;
        if (fx == null || fx.Destroyed)
        {
            fx = new BoardVisual("BaseTile_1_outline") { TemplateName = "BaseTile_1_outline" };
            cell.AddChild(fx);
        }
        else
        {
            // The outline is reused: it goes round the cell asked for, not the one it last marked.
            if (fx.Parent != cell.Root) cell.AddChild(fx);
            fx.Active = true;
        }
        if (hintNumber == 1) HintCell1 = cell; else HintCell2 = cell;
        fx.SortingLayer = "UnderUIEffects";
        fx.SortingOrder = 5;
    }

    public void TryToDisableHintsAroundCells()
    {
        if (TutorialGate.AllowToShowHints) return;
        if (hintEffect1 != null) hintEffect1.Active = false;
        if (hintEffect2 != null) hintEffect2.Active = false;
    }

    // ---- queries for the battle opponent and tutorials ----

    public readonly record struct CellBotInfo(BoardPos BoardPos, ChipType ChipType, bool Blocked);

    public List<List<CellBotInfo>> GetFieldInfoForBot(BoardRect rect)
    {
        var rows = new List<List<CellBotInfo>>();
        for (var y = (int)rect.yMin + 1; y < rect.yMax; y++)
        {
            var row = new List<CellBotInfo>();
            for (var x = (int)rect.xMin + 1; x < rect.xMax; x++)
            {
                var c = board.GetCell(x, y);
                var blocked = c == null || c.CellType is CellType.CT_Fog or CellType.CT_SpiderWeb
                              || c.ChipType is ChipType.Reserved or ChipType.None or ChipType.PortalGem;
                row.Add(new CellBotInfo(new BoardPos(x, y), blocked ? ChipType.None : c!.ChipType, blocked));
            }
            rows.Add(row);
        }
        return rows;
    }

    public List<Cell>? GetSpecialChipMoves(ChipType type)
    {
        var r = board.ActiveRect;
        for (var y = (int)r.yMin; y < r.yMax; y++)
            for (var x = (int)r.xMin; x < r.xMax; x++)
            {
                var c = board.GetCell(x, y);
                if (c == null || c.ChipType != type || !c.Visible) continue;
                var list = new List<Cell> { c };
                foreach (var n in new[] { board.GetCell(x - 1, y), board.GetCell(x, y - 1), board.GetCell(x, y + 1), board.GetCell(x + 1, y) })
                    if (n != null && !list.Contains(n)) list.Add(n);
                return list;
            }
        return null;
    }
}
