/*
 * Pays out gold from blocks of rock as chips beside them are removed. OnInit builds the veins from
 * map tiles into the level's ResourceVeinsData, which the other methods read through Veins, so it
 * must run before a snapshot check, a restore or a match. OnMatch lowers a vein's capacity at once
 * and queues the particles, the popup and the depletion on an action worker that Update advances.
 * ShowPopup hands the gold to the level and starts the shake that Update draws, and DestroyVein
 * finishes an emptied vein.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Mechanics.Treasures;

/// <summary>One vein: a 6 x 4 block whose rock cells hold gold.</summary>
public sealed class ResourceVein : ISavedResourceVein
{
    public int Id = -1;
    public List<Cell> Cells = new();
    /// <summary>
    /// The block's cell with the lowest x and y, also when the vein is drawn mirrored.
    /// </summary>
    public BoardPos Pos;
    /// <summary>
    /// A hundredth of this is the largest offset of the shaking pictures: 12 gold gives 4, so up to
    /// 0.04 either way.
    /// </summary>
    public float ShakeStrength;
    public float ShakeTime;
    public int Capacity;
    public bool Flipped;
    public int AreaIndex = -1;

    int ISavedResourceVein.Id => Id;
    int ISavedResourceVein.Capacity => Capacity;

    public bool IsEmpty => Capacity < 1;
    /// <summary>
    /// Whole-number thirds: a 6 x 4 block at (10, 5) gives (12, 6), left of the true middle.
    /// FlyParticle and DestroyVein shift their x to the right of it.
    /// </summary>
    public BoardPos CenterPos => new(Pos.x + MatchConsts.ResourceVeinSize.x / 3, Pos.y + MatchConsts.ResourceVeinSize.y / 3);
    /// <summary>
    /// Filtered anew on each read. Chips beside these cells earn gold; chips that touch just the
    /// accessible cells do not.
    /// </summary>
    public IEnumerable<Cell> Rock => Cells.Where(c => !c.TileAttributes.ContainsAttr(CellAttribute.CA_RV_Accessible));
}

/// <summary>
/// Resource veins: every chip removed next to a vein's rock takes 3 gold out of it for the level, until the vein is
/// empty; then it shows its depleted rock, scores a bonus and is announced.
/// </summary>
public sealed class ResourceVeinStrategy : BoardStrategyBase, ISnapshotCheck
{
    public const int GoldPerRemoval = 3;
    public const int PointsPerRemoval = 2;
    public const int PointsForDepletion = 50;
    public const string RockSprite = "VeinRock", DepletedSprite = "VeinRock_Depleted";
    public const string FlyingParticle = "VeinFlyingParticle", DepletedEffect = "VeinDepleted";

    private MatchBoard? _board;
    private readonly QActionWorker _actionWorker = new();

    public IEnumerable<ResourceVein> Veins => _board?.MatchBoardData.ResourceVeinsData.OfType<ResourceVein>() ?? Enumerable.Empty<ResourceVein>();
    private MatchPrefabsCache Prefabs => _board?.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        var list = board.MatchBoardData.ResourceVeinsData;
        list.Clear();
        var map = board.MapData;
        if (map == null) return;
        var flipped = board.Profile.FlippedLevel;
        var size = MatchConsts.ResourceVeinSize;
        foreach (var layer in map.Layers)
        {
            if (layer.NameWithoutIndex != MatchConsts.CellResourceVeins) continue;
            for (var x = 0; x < layer.Width; x++)
                for (var y = 0; y < layer.Height; y++)
                {
                    if (layer.Tiles[x, y] is not { } tile || !tile.HasProperty("veintype")) continue;
                    // An anchor drawn mirrored (by the level's mirroring or by its own flip bit, not both) is the
                    // block's right-hand column.
                    var ax = flipped ? layer.Width - 1 - x : x;
                    // Two mirrorings cancel out. In a mirrored layer 20 wide, an unflipped anchor
                    // at column 3 lands on 16 and is the right-hand column, so the block starts at
                    // 16 + 1 - 6 = 11.
                    var drawnMirrored = flipped != tile.SpriteEffects.flippedHorizontally;
                    var vein = new ResourceVein
                    {
                        Pos = drawnMirrored ? new BoardPos(ax + 1 - size.x, y) : new BoardPos(ax, y),
                        Capacity = MatchConsts.ResourceVeinCapacity,
                        Flipped = drawnMirrored,
                    };
                    // Positions off the board are left out, so the list can be shorter than the
                    // full block. FindArea and DressRock work on this list and must follow it.
                    for (var i = 0; i < size.x; i++)
                        for (var j = 0; j < size.y; j++)
                            if (board.GetCell(vein.Pos.x + i, vein.Pos.y + j) is { } c) vein.Cells.Add(c);
                    FindArea(board, vein);
                    DressRock(vein);
                    // Ids count from 0 in scan order, layer by layer and column by column.
                    // Snapshots refer to them, so another loop order would give saved gold to the
                    // wrong vein.
                    vein.Id = list.Count;
                    list.Add(vein);
                }
        }
    }

    public string? SnapshotFault(SavedLevelData snapshot)
    {
        // One unknown id is enough for a fault. A vein that the snapshot does not name is none,
        // and Restore leaves its capacity as it is.
        foreach (var saved in snapshot.BoardData.OpenedResourceVeins)
            if (Veins.All(v => v.Id != saved.Id)) return "it names resource vein " + saved.Id + ", which the map does not have";
        return null;
    }

    // The restore has accepted the snapshot: each vein takes its saved gold; an empty one shows depleted, quietly.
    private void Restore(MatchBoard board)
    {
        if (board.Profile.SavedLevelData is not { } snap) return;
        foreach (var saved in snap.BoardData.OpenedResourceVeins)
        {
            var vein = Veins.FirstOrDefault(v => v.Id == saved.Id);
            if (vein == null) continue;
            vein.Capacity = saved.Capacity;
            // Swaps the pictures directly, since DestroyVein would score the bonus and announce
            // the depletion again.
            if (vein.Capacity < 1) SwapVeinFixedTexture(vein);
        }
    }

    private static void FindArea(MatchBoard board, ResourceVein vein)
    {
        var centre = board.GetCell(vein.CenterPos);
        if (centre == null) return;
        var area = centre.AreaIndex;
        // A centre cell without an area borrows the first one found in the block; if no cell has
        // one, -1 stays.
        if (area == -1) area = vein.Cells.FirstOrDefault(c => c.AreaIndex != -1)?.AreaIndex ?? -1;
        foreach (var c in vein.Cells)
        {
            // Veins in area 0 or -2 are visible from the start. Cells without a picture get this
            // flag but keep their own area index.
            c.Visible = area is 0 or -2;
            if (c.CellObject == null) continue;
            c.CellObject.Active = c.Visible;
            c.AreaIndex = area;
        }
        vein.AreaIndex = area;
    }

    // The rock shows the vein's ore; its depleted piece waits hidden.
    private static void DressRock(ResourceVein vein)
    {
        foreach (var c in vein.Rock)
        {
            if (c.CellObject != null)
            {
                c.CellObject.AtlasName = null;
                c.CellObject.SpriteName = RockSprite;
                c.CellObject.SortingLayer = Consts.SORTING_BLOCKERS;
            }
            if (c.FixedCellObject != null)
            {
                c.FixedCellObject.AtlasName = null;
                c.FixedCellObject.SpriteName = DepletedSprite;
                c.FixedCellObject.SortingLayer = Consts.SORTING_BLOCKERS;
            }
        }
    }

    /// <summary>
    /// A shared edge counts, a corner does not. A chip that touches two rock cells of the vein
    /// still counts once, for 3 gold and not 6.
    /// </summary>
    public static bool IsCellConnectedToVein(ResourceVein vein, Cell cell) =>
        vein.Rock.Any(r => (Math.Abs(r.BoardPos.x - cell.BoardPos.x) == 1 && r.BoardPos.y == cell.BoardPos.y)
                           || (Math.Abs(r.BoardPos.y - cell.BoardPos.y) == 1 && r.BoardPos.x == cell.BoardPos.x));

    public ResourceVein? GetResourceVeinByCell(Cell? cell) =>
        cell == null ? null : Veins.FirstOrDefault(v => v.Cells.Any(c => c.BoardPos == cell.BoardPos));

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        foreach (var vein in Veins.ToList())
        {
            if (vein.Capacity < 1) continue;
            var amount = 0;
            foreach (var c in deleted)
            {
                if (vein.Capacity < 1 || !IsCellConnectedToVein(vein, c)) continue;
                amount += GoldPerRemoval;
                FlyParticle(board, c, vein);
                board.AddScorePoints(c, PointsPerRemoval, true);
            }
            if (amount == 0) continue;
            // Four chips beside a vein with 10 gold left ask for 12 and get 10. The points were
            // added chip by chip above and are not cut.
            if (vein.Capacity < amount) amount = vein.Capacity;
            var given = amount;
            // 0.4 s is the particles' flight time, so the popup, the sound and the shake come as
            // they arrive.
            _actionWorker.AddParalelAction(new ExecuteAction(() => ShowPopup(board, given, vein), 0.4f));
            // Lowered now and not with the popup, so the next match sees what is really left and
            // skips an emptied vein, whose depletion is thus queued once.
            vein.Capacity -= amount;
            if (vein.Capacity <= 0)
            {
                _actionWorker.AddParalelAction(new ExecuteAction(() => PlayDestroyParticle(board, vein), 1f));
                _actionWorker.AddParalelAction(new ExecuteAction(() => DestroyVein(board, vein), 1f));
            }
        }
    }

    private void FlyParticle(MatchBoard board, Cell from, ResourceVein vein)
    {
        var fx = Prefabs.InstantiateBoardEffect(FlyingParticle, from.Root);
        // The particle hangs on the removed cell's root, so its target is an offset from that cell
        // and not a board position.
        var target = MatchBoard.CellWorldPosition(new BoardPos(vein.CenterPos.x + 1, vein.CenterPos.y)) - MatchBoard.CellWorldPosition(from.BoardPos);
        _actionWorker.AddParalelAction(new MoveVisualAction(fx, Vector3.zero, target, 0.4f));
    }

    private void ShowPopup(MatchBoard board, int amount, ResourceVein vein)
    {
        BoardSounds.Play("resource_vein_match");
        var p = BoardMousePowerUpState.CanvasPoint(board, vein.CenterPos);
        var e = new EventData("OnResourceVeinGiveResource");
        e.Data["amount"] = amount;
        e.Data["x"] = p.x;
        e.Data["y"] = p.y;
        EventManager.CallOnResourceVeinGiveResource(e);
        vein.ShakeStrength = amount / 3f;
        vein.ShakeTime = 0.3f;
        // The level is told of the gold here, after the popup's delay, and not in OnMatch.
        board.SetBoardValue(BoardValueType.BVT_ReceiveResource, 0, amount, BoardPos.Zero);
    }

    private void PlayDestroyParticle(MatchBoard board, ResourceVein vein)
    {
        BoardSounds.Play("resource_vein_deplete");
        if (board.GetCell(vein.CenterPos) is not { } centre) return;
        var fx = Prefabs.InstantiateBoardEffect(DepletedEffect, centre.Root);
        fx.DestroyAfter = 1.5f;
    }

    /// <summary>
    /// Expects the capacity to be used up already; OnMatch and the cheat both lower it before they
    /// come here.
    /// </summary>
    private void DestroyVein(MatchBoard board, ResourceVein vein)
    {
        SwapVeinFixedTexture(vein);
        var p = BoardMousePowerUpState.CanvasPoint(board, vein.CenterPos);
        var e = new EventData("OnResourceVeinDepleted");
        e.Data["x"] = p.x + MatchConsts.HALF_CELL_SIZE.x;
        e.Data["y"] = p.y;
        e.Data["id"] = vein.Id;
        EventManager.CallOnResourceVeinDepleted(e);
        var centre = board.GetCell(vein.CenterPos);
        if (centre != null) board.AddScorePoints(centre, PointsForDepletion, false);
        board.UpdateBoardStatistic(false);
        var area = centre?.AreaIndex ?? vein.AreaIndex;
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.SetMustRefresh(area, RefreshType.RT_Normal), 2f));
    }

    public static void SwapVeinFixedTexture(ResourceVein vein)
    {
        // Covers the whole block and not just the rock. A cell without a depleted picture has its
        // normal one hidden and gets nothing in its place.
        foreach (var c in vein.Cells)
        {
            if (c.CellObject != null) c.CellObject.Active = false;
            if (c.FixedCellObject == null) continue;
            c.FixedCellObject.Active = true;
            if (c.CellObject != null) c.FixedCellObject.LocalScale = c.CellObject.LocalScale;
        }
    }

    public override void Update(MatchBoard board, float dt)
    {
        foreach (var vein in Veins)
        {
            if (vein.ShakeTime <= 0f) continue;
            var rx = Random.Range(-vein.ShakeStrength, vein.ShakeStrength);
            var ry = Random.Range(-vein.ShakeStrength, vein.ShakeStrength);
            vein.ShakeTime -= dt;
            var offset = new Vector3(rx / 100f, ry / 100f, 0f);
            // Once the time drops below zero the offset is set to zero, so the rock does not stay
            // where the last random step put it.
            if (vein.ShakeTime < 0f)
            {
                vein.ShakeTime = vein.ShakeStrength = 0f;
                offset = Vector3.zero;
            }
            foreach (var c in vein.Cells)
                if (c.CellObject != null) c.CellObject.LocalPosition = offset;
        }
        // Runs after the shake loop, so a shake that ShowPopup starts here is first drawn on the
        // next update.
        _actionWorker.UpdateActions(dt);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type == BoardValueType.BVT_RestoreLevel) Restore(board);
        if (type != BoardValueType.BVT_DepleteVeinByCheat) return;
        var vein = GetResourceVeinByCell(board.GetCell(pos));
        if (vein == null || vein.Capacity < 1) return;
        // The remaining gold is dropped and not paid out: no popup follows, and the depletion
        // plays without the 1 s wait.
        vein.Capacity = 0;
        PlayDestroyParticle(board, vein);
        DestroyVein(board, vein);
    }
}

/// <summary>Moves a board picture in a straight line, then lets it go.</summary>
public sealed class MoveVisualAction : QAction
{
    private readonly BoardVisual _v;
    private readonly Vector3 _from, _to;
    private readonly float _time;
    private float _t;

    public MoveVisualAction(BoardVisual v, Vector3 from, Vector3 to, float time) { _v = v; _from = from; _to = to; _time = MathF.Max(0.0001f, time); }

    public override void Update(float dt)
    {
        _t = MathF.Min(1f, _t + dt / _time);
        _v.LocalPosition = _from + (_to - _from) * _t;
        if (_t < 1f) return;
        // The action ends the picture's life on arrival, so a caller must not use the picture
        // after handing it over.
        _v.Destroy();
        SetComplete();
    }
}
