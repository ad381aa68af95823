/*
 * Clears the active area's spider webs in three stages that overlap from cell to cell. Start
 * collects and locks the web cells and gives each a delayed action in _worker, which puts a
 * WindData into _windDatas. Update advances the trembles, turns each finished one into a Flight,
 * and moves the flights until their webs are destroyed. When Duration has passed it reports
 * completion, and End turns the remaining web cells into normal ones and announces that the
 * power-up was used.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// Blows every spider web of the active rectangle away: each web starts to tremble after a random wait, shakes
/// harder and harder, then spins off the board to the right; at the end the web cells become normal cells.
/// </summary>
public sealed class Tornado : PowerUpsBase
{
    private static readonly float BLOCKER_SHAKE_STRENGTH = 0.06f;
    private static readonly float BLOCKER_SHAKE_TIME = 1f;
    /// <summary>
    /// Leaves room for the slowest web: a wait of up to 2 s, 0.7 s of tremble and 0.7 s of flight
    /// make 3.4 s.
    /// </summary>
    public static readonly float Duration = 4f;
    /// <summary>
    /// The spin is timed over 1 s but the flight ends at 0.7 s, so a web turns through about 70% of
    /// its angle: 100 becomes 70.
    /// </summary>
    public const float TrembleTime = 0.7f, FlightTime = 0.7f, SpinTime = 1f, FlightDistance = 12f;

    public sealed class WindData
    {
        /// <summary>
        /// Time this web has trembled, counted from its own start; it sets the strength of the
        /// shaking.
        /// </summary>
        public float Timer;
        public CellTremble Tremble = new();
    }

    private sealed class Flight
    {
        public required Cell Cell;
        public required BoardVisual Web;
        public float Time;
        public float Angle;
    }

    private float _time;
    private readonly List<Cell> _cells = new();
    private readonly QActionWorker _worker = new();
    private readonly OrderedDictionary<Cell, WindData> _windDatas = new();
    private readonly List<Flight> _flights = new();

    public override bool CanRunBonus() => true;

    /// <summary>The webs this tornado is blowing away.</summary>
    public IReadOnlyList<Cell> Webs => _cells;

    public override void Start()
    {
        base.Start();
        BoardArea = _board.MatchBoardData.ActiveArea;
        foreach (var c in ActiveRectCells(_board))
            if (c.CellType == CellType.CT_SpiderWeb) _cells.Add(c);
        // The wind sweeps the whole screen: it hangs from the cell at the middle of the active area.
        var r = _board.ActiveRect;
        // The cast drops the half: bounds 0 and 9 give 4. If there is no cell there, the first web
        // stands in; with no webs either, the wind effect is left out.
        var middle = _board.GetCell((int)((r.xMin + r.xMax) / 2f), (int)((r.yMin + r.yMax) / 2f)) ?? _cells.FirstOrDefault();
        if (middle != null) Effect(middle, "WindPowerup", 5f);
        foreach (var c in _cells)
        {
            // Locked for the whole effect; End unlocks the web cells when it converts them.
            c.Locked = true;
            var cell = c;
            _worker.AddParalelAction(new ExecuteAction(() => StartTremblingAndFly(cell), Engine.Random.Range(0.2f, 2f)));
        }
        BoardSounds.Play("tornado");
    }

    public void StartTremblingAndFly(Cell cell)
    {
        var w = new WindData();
        _windDatas[cell] = w;
        w.Tremble.StartTremble(BLOCKER_SHAKE_STRENGTH, TrembleTime);
    }

    public override void Update(float dt)
    {
        _time += dt;
        if (_time > Duration)
        {
            SetComplete();
            return;
        }
        // Must run before the loop below: its actions add to _windDatas, and adding during the
        // enumeration would throw.
        _worker.UpdateActions(dt);
        foreach (var (cell, w) in _windDatas)
        {
            var web = cell.BlockerObject;
            // A finished tremble means the web has already taken off, so each web is launched
            // once.
            if (w.Tremble.IsDone() || web == null) continue;
            w.Timer += dt;
            // Strength grows with time: 0.021 after 0.35 s and about 0.042 near the end of the
            // tremble.
            w.Tremble.SetStrength(w.Timer / BLOCKER_SHAKE_TIME * BLOCKER_SHAKE_STRENGTH);
            w.Tremble.Update(dt);
            if (!w.Tremble.IsDone())
            {
                web.LocalPosition = new Vector3(w.Tremble.Offset.x, w.Tremble.Offset.y, 0f);
                continue;
            }
            TakeOff(cell, web);
        }
        // Runs backwards so that RemoveAt does not shift flights still to be visited.
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var f = _flights[i];
            f.Time += dt;
            var p = Math.Min(f.Time / FlightTime, 1f);
            // Cosine easing, slow at both ends: 0 at the start, 0.5 halfway (6 units to the right)
            // and 1 at the end (12 units).
            var eased = -(MathF.Cos(MathF.PI * p) - 1f) / 2f;
            f.Web.LocalPosition = new Vector3(FlightDistance * eased, 0f, 0f);
            f.Web.LocalRotationZ = f.Angle * Math.Min(f.Time / SpinTime, 1f);
            if (f.Time < FlightTime) continue;
            f.Web.Destroy();
            // Cleared only if the cell still holds this web, so another blocker placed there
            // meanwhile is kept.
            if (ReferenceEquals(f.Cell.BlockerObject, f.Web)) f.Cell.BlockerObject = null;
            _flights.RemoveAt(i);
        }
    }

    private void TakeOff(Cell cell, BoardVisual web)
    {
        _board.AddScorePoints(cell, MatchConsts.PointsForPowerUpPerPiece, false);
        web.SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS;
        // Drops the last tremble offset, since the flight measures its path from zero.
        web.LocalPosition = default;
        _board.BoardShaker?.ShakeBoard(0.01f, 0.1f);
        _flights.Add(new Flight { Cell = cell, Web = web, Angle = Engine.Random.Range(5f, 180f) });
        // A hidden item is collected as the web takes off, not when it has gone.
        if (cell.HiddenItem != GameData.ItemType.None)
            _board.SetBoardValue(BoardValueType.BVT_CollectItem, 0, 0f, cell.BoardPos);
    }

    public override void End()
    {
        _windDatas.Clear();
        // Webs still in the air when the effect ends are removed here.
        foreach (var f in _flights) f.Web.Destroy();
        _flights.Clear();
        foreach (var c in _cells)
        {
            // A cell that has become another type in the meantime is passed over.
            if (c.CellType != CellType.CT_SpiderWeb) continue;
            c.BlockerObject?.Destroy();
            c.BlockerObject = null;
            c.Locked = false;
            c.Enabled = true;
            c.CellType = CellType.CT_Normal;
        }
        RefreshAreaLater(0.25f);
        _board.SetBoardValue(BoardValueType.BVT_EndBonus, 3, 0f, BoardPos.Zero);
        _cells.Clear();
        var e = new EventData("OnPowerUpUsedEvent");
        e.Data["type"] = (int)GameData.PowerUpType.Tornado;
        EventManager.CallOnPowerUpUsedEvent(e);
        base.End();
        // Cleared last, after the cells are converted, the used event is raised and the base End
        // has run.
        _board.MatchBoardData.IsPowerupWorks = false;
    }
}
