/*
 * Turns chips that explode into further cells to delete, and trades long runs for merges. A
 * refresh passes its delete list to CheckSpecialChips, where each special chip blows the cells
 * around it into the same list; SetCheckSpecialChip later takes qualifying runs back out. A
 * special chip caught in a blast is not deleted at once: it is locked, and a delayed BlowBomb puts
 * it among the board's just-swapped cells so that a later refresh explodes it. The id set passed
 * along must mirror the list, and CA_SpecialChecked marks cells already dealt with.
 */
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Rules;

// Special chips: making them from the player's runs, their explosions, chain reactions, combos and the end-of-level
// detonation.
public sealed partial class MatchStrategy
{
    /// <summary>Amphora: a plus of five. Entry [r, c] stands for the cell at (x + r - 3, y + c - 3).</summary>
    public static readonly int[,] AmphoraPattern = MakePattern(plus: true);
    /// <summary>Bomb: the 3 x 3 block.</summary>
    public static readonly int[,] BombPattern = MakePattern(plus: false);

    private static int[,] MakePattern(bool plus)
    {
        // The centre is [3, 3], so only offsets of -1 to 1 are filled. The plus keeps [2, 3], [3,
        // 2], [3, 3], [3, 4] and [4, 3]; entries left at zero are skipped when blowing.
        var p = new int[7, 7];
        for (var r = 2; r <= 4; r++)
            for (var c = 2; c <= 4; c++)
                if (!plus || r == 3 || c == 3) p[r, c] = 1;
        return p;
    }

    /// <summary>
    /// Returns true when the run went to a merge, which needs level 3 or later, at least four cells
    /// and one of them among the just-swapped positions.
    /// </summary>
    public bool SetCheckSpecialChip(List<Cell> aDelCell, List<Cell> run, bool lastMatch)
    {
        if (board.Profile.CurrentLevelNumber < 3 || run.Count < 4 || !IsMatchFromHuman(run)) return false;
        foreach (var c in run)
        {
            // CheckBoard queues tile actions only for cells still in the delete list, so the tile
            // needs its own action before the cell leaves that list below.
            if (c.TileType >= TileType.TT_Ground && !c.IsChain() && !c.IsIce())
                board.AddParalelAction(new GetTileAction(board, c));
            aDelCell.Remove(c);
        }
        // Without this record SetCheckSpecialChips would clear and pool the list while the queued
        // action still holds it.
        _handedOver.Add(run);
        board.AddParalelAction(new FlyCellToCenterAction(board, run, lastMatch));
        return true;
    }

    public void CheckSpecialChips(List<Cell> aDelCell, HashSet<int> ids)
    {
        _bombCounter = 0;
        // Walks a snapshot because blasts append to aDelCell; cells they add are not examined in
        // this pass.
        var copy = _copyScratch;
        copy.Clear();
        copy.AddRange(aDelCell);
        for (var i = 0; i < copy.Count; i++) CheckSpecialChip(aDelCell, ids, copy[i]);
        copy.Clear();
    }

    private readonly List<Cell> _copyScratch = new(64);

    public bool CheckSpecialChip(List<Cell> aDelCell, HashSet<int> ids, Cell cell)
    {
        if (cell.ChipType is not (ChipType.Amphora or ChipType.Bomb)) return false;
        var amphora = cell.ChipType == ChipType.Amphora;
        BlowChipsInPattern(aDelCell, ids, cell.BoardPos.x, cell.BoardPos.y, amphora ? AmphoraPattern : BombPattern, false);
        board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, amphora ? 3 : 4, 0f, cell.BoardPos);
        SendBlowSpecialChipEvent();
        return true;
    }

    public static void SendBlowSpecialChipEvent()
    {
        var e = new EventData("OnBlowSpecialChipEvent");
        e.Data["chip"] = "special_chip";
        EventManager.CallOnBlowSpecialChipEvent(e);
    }

    /// <summary>
    /// Only pattern entries equal to 1 are hit: a bomb at (5, 5) reaches from (4, 4) to (6, 6), and
    /// missing cells are skipped.
    /// </summary>
    public void BlowChipsInPattern(List<Cell> aDelCell, HashSet<int> ids, int x, int y, int[,] pattern, bool setBlowOnBomb)
    {
        for (var r = 0; r < 7; r++)
        {
            for (var c = 0; c < 7; c++)
            {
                if (pattern[r, c] != 1) continue;
                var t = board.GetCell(x + r - 3, y + c - 3);
                if (t == null) continue;
                var considered = CanGet(t) || t.CellType is CellType.CT_Crate or CellType.CT_IronBars
                                 || t.TileType is >= TileType.TT_Ground and <= TileType.TT_LevelTile;
                // The mark stops a second blast from taking the same cell, and stops a swapped
                // special chip, marked in GetMachedCells, from catching itself.
                if (!considered || t.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked)) continue;
                if (t.CellType == CellType.CT_IronBars) EventManager.CallOnIronBarsBrokeEvent();
                if (t.IsGlowingChip())
                {
                    // The counter spaces out a chain reaction: 0.2 for the first chip caught, 0.4
                    // for the second.
                    _bombCounter++;
                    var target = t;
                    board.AddParalelAction(new ExecuteAction(() => BlowBomb(target), _bombCounter * 0.2f));
                    t.ChipAttributes.AddAttr(CellAttribute.CA_SpecialChecked);
                    // Locked, the chip stays out of runs, swaps and the special-chip scan until
                    // BlowBomb releases it.
                    t.Locked = true;
                    if (board.PowerUpWorker.GetAAction().Count == 0)
                        board.MatchBoardData.AddQuestProgress(QuestsSO.QuestRequirement.Destroy_X_ExplosivesViaOtherCreatedExplosives, 1);
                }
                else if (AddUniqueCell(aDelCell, ids, t))
                {
                    // Reached only for cells new to the list. Cells of a match already in it are
                    // not marked here, so they still form their run in SetCheckSpecialChips.
                    var pts = MatchConsts.PointsForBombAmphoraPerPiece;
                    if (t.TileType is >= TileType.TT_Ground and <= TileType.TT_LevelTile && !t.IsIce() && !t.IsChain())
                        pts += MatchConsts.PointsForBlocker;
                    board.AddScorePoints(t, pts, false);
                    // Grouping ignores marked cells, so neighbours of one kind felled by a blast
                    // do not score as a run.
                    t.ChipAttributes.AddAttr(CellAttribute.CA_SpecialChecked);
                    if (t.IsGem()) board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, t.BoardPos);
                    if (t.IsGemBlockerKey()) board.SetBoardValue(BoardValueType.BVT_CollectGemBlockerKey, 0, 0f, t.BoardPos);
                }
            }
        }
    }

    /// <summary>Re-arms a caught special chip so that the next refresh explodes it.</summary>
    public void BlowBomb(Cell cell)
    {
        // This runs from a queued action, so the chip may have changed since it was caught.
        if (!cell.IsGlowingChip()) return;
        cell.Locked = false;
        // GetMachedCells explodes only the glowing chips in this list. Two of them there at one
        // refresh are treated as a combo.
        if (!board.JustSwapedCells.Contains(cell)) board.JustSwapedCells.Add(cell);
        board.SetSelectCell(null);
        var area = cell.AreaIndex;
        board.AddParalelAction(new ExecuteAction(() => board.SetMustRefresh(area, RefreshType.RT_Normal), 0f));
    }

    /// <summary>
    /// Takes the first two specials. A shared column gives Vertical, otherwise Horizontal; two
    /// bombs clear a triple line, and any other pairing, two amphoras included, a single one.
    /// </summary>
    public void CheckDoubleSpecialChips(List<Cell> specials)
    {
        if (specials.Count < 2) return;
        var s = specials[0];
        var t = specials[1];
        // Leaving the swapped list keeps the pair from exploding again at the next refresh. Both
        // stay in the delete list, so CheckSpecialChips still blows their own patterns.
        board.JustSwapedCells.Remove(s);
        board.JustSwapedCells.Remove(t);
        BoardSounds.Play("combo_whoosh");
        var dir = s.BoardPos.x == t.BoardPos.x ? BlowLineType.Vertical : BlowLineType.Horizontal;
        if (s.ChipType == ChipType.Bomb && t.ChipType == ChipType.Bomb)
            board.AddParalelAction(new GetTripleLineAction(board, s, dir));
        else
            board.AddParalelAction(new GetLineAction(board, s, dir, true));
        board.MatchBoardData.AddQuestProgress(QuestsSO.QuestRequirement.SwapExplosives, 1);
    }

    /// <summary>Power-ups hand over the cells they hit; special chips among them explode into the same list.</summary>
    public bool CheckPowerUpChips(List<Cell> cells)
    {
        // Seeded from the list so that a blast cannot add a cell twice. The loop below walks an
        // array copy because the list grows.
        var ids = new HashSet<int>();
        foreach (var c in cells) ids.Add(c.GetUniqueId());
        var any = false;
        foreach (var c in cells.ToArray()) any |= CheckSpecialChip(cells, ids, c);
        return any;
    }

    public void BlowSpecialChips(List<Cell> cells)
    {
        var ids = new HashSet<int>();
        foreach (var c in cells) ids.Add(c.GetUniqueId());
        // Blasts go first, since they mark the cells they add and the grouping then leaves those
        // out.
        CheckSpecialChips(cells, ids);
        SetCheckSpecialChips(cells);
    }

    private readonly List<Cell> _bombs = new();

    /// <summary>
    /// Besides refilling the list, this can raise OnBombAmphoraCreated; the flag set with it makes
    /// later calls return before the pair search.
    /// </summary>
    public void GetBombsInActiveArea(List<Cell> list)
    {
        list.Clear();
        var r = board.ActiveRect;
        for (var y = (int)r.yMin + 1; y < r.yMax; y++)
            for (var x = (int)r.xMin + 1; x < r.xMax; x++)
            {
                var c = board.GetCell(x, y);
                if (c != null && c.IsGlowingChip()) list.Add(c);
            }
        if (list.Count < 2 || _bombAmphoraShowed) return;
        for (var i = 0; i + 1 < list.Count; i++)
        {
            var a = list[i].BoardPos; var b = list[i + 1].BoardPos;
            if (a.y == b.y && Math.Abs(a.x - b.x) == 1 || a.x == b.x && Math.Abs(a.y - b.y) == 1)
            {
                _bombAmphoraShowed = true;
                var e = new EventData("OnBombAmphoraCreated");
                e.Data["parameter"] = "bomb+amphora";
                e.Data["cell1"] = list[i];
                e.Data["cell2"] = list[i + 1];
                EventManager.CallOnBombAmphoraCreated(e);
                break;
            }
        }
    }

    public bool IsFieldContainsBombsOrAmphoras()
    {
        GetBombsInActiveArea(_bombs);
        return _bombs.Count > 0;
    }

    public void BlowAllBombsBeforeFinish()
    {
        GetBombsInActiveArea(_bombs);
        var list = new List<Cell>(_bombs);
        // Fisher-Yates shuffle, done on a copy so that the shared _bombs keeps its order.
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Engine.Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Blasts start 0.25 apart: three chips get 0, 0.25 and 0.5.
            board.AddParalelAction(new ExecuteAction(() => BlowBomb(c), 0.25f * i));
        }
    }
}
