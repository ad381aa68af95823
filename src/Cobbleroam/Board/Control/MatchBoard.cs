using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.InputStates;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Control;

/// <summary>
/// The controller of the board being played: its own action list is the main board queue; it builds cells and areas
/// from the map, runs the refreshes that drive every cascade, checks the goals when a cascade settles and broadcasts
/// matches and signals to the registered strategies.
/// </summary>
public sealed partial class MatchBoard : QActionWorker
{
    public const float BoardMoveTime = 1.0f;
    public const float LevelMovesLimitNormalMode = 1.5f;
    public const float LevelMovesLimitRelaxedMode = 3.0f;

    // ---- the board's own bookkeeping: nothing outside this class touches it ----
    private Camera? _camera;
    private Cell? _selCell;
    private BoardPos _lastSelCel;
    private QAction? _selectAction;
    private int _cascadeCounter;
    // Areas in the order they were first scheduled since the last step.
    private readonly List<int> _refreshBoardSchedule = new();
    private readonly List<IBoardStrategy> _strategiesList = new();
    private BoardValueType _finishBoardCommand = BoardValueType.BVT_AllLevelStuffCleared;
    private object? _canvas;
    private int _prevFallCount;
    private bool _changePlayerTriggered;
    private bool _playerMadeMoveInBattle;

    // ---- the state of the level being played ----
    // The level flow, the mechanics and the windows read these and set them at the moments the game's rules name
    // (a win, a pause while the camera travels, a resurrection). Counters and goals live in the level record,
    // MatchBoardData.

    /// <summary>Where the level stands: play, tiles cleared, failed, won, blowing the last specials, unloading.</summary>
    public GameBoardState BoardState = GameBoardState.GBS_Normal;
    /// <summary>What is paused: input, the strategies' step, or the actions' step.</summary>
    public BoardPauseType PauseType = BoardPauseType.BPT_None;
    /// <summary>The scene stops stepping the board (the end-of-level window is open).</summary>
    public bool DoNotUpdate;
    /// <summary>Hints may be shown.</summary>
    public bool hintNeeded;
    /// <summary>While false, moving the camera to an area does nothing (the board tutorial holds it).</summary>
    public bool activeMovingThroughAreas = true;
    public bool movesCounterDisabled;
    /// <summary>The power-up being placed and whether it is being dragged.</summary>
    public GameData.PowerUpType ActivePowerUp = GameData.PowerUpType.None;
    public bool IsPowerupDragging;
    /// <summary>A power-up is being aimed, carried or picked by a tap: hover offers of the board stay quiet.</summary>
    public bool IsPlacingPowerUp => IsPowerupDragging || ActivePowerUp != GameData.PowerUpType.None;

    // ---- the map, the rules engine and the workers ----
    public MatchStrategy MatchCore { get; private set; }
    public Map? MapData { get; private set; }
    /// <summary>Map size in cells.</summary>
    public Vector2 BoardSize { get; private set; }
    /// <summary>Actions of the running power-ups, stepped after the main list.</summary>
    public QActionWorker PowerUpWorker { get; }
    public MatchBoardShaker? BoardShaker;
    /// <summary>Rectangle of the active area in cells, recomputed with the active area.</summary>
    public BoardRect ActiveRect { get; internal set; }
    /// <summary>Multiplier of the active rectangle's half size; 1 in every use.</summary>
    public int ActiveRectExtender = 1;

    // ---- input ----
    public BoardMouseStateBase? MouseState;
    public bool MousePressed;
    /// <summary>Last pointer position in screen pixels.</summary>
    public Vector3 MousePos = new(-6666f, -6666f, 0f);
    /// <summary>Set by the level's pointer routing, for its own step, while the pointer is over a screen button or a window.</summary>
    public bool PointerOverInterface;
    private bool _hoverLiftDropped;
    public Cell? CellOnMouse { get; private set; }

    // ---- cascade bookkeeping: written by the board, its actions and its rules, read by the strategies ----
    public int RemovedChipsCount { get; internal set; }
    public RefreshType RefreshType { get; internal set; } = RefreshType.RT_None;
    /// <summary>A refresh caused by a player's swap removed cells; cleared by each accepted swap.</summary>
    public bool MatchHandled { get; internal set; }
    /// <summary>Cells whose special chips are to go off: swapped specials and specials blown by hand.</summary>
    public readonly List<Cell> JustSwapedCells = new();
    public bool ClearSwappedCells { get; internal set; }

    /// <summary>
    /// Moves and chips in flight on this board: swaps, falls, drop-ins, removals and merges that started and have not
    /// ended. Kept per board, so a count lost on one level cannot keep the next from settling.
    /// </summary>
    public int FallCount { get; internal set; }

    /// <summary>Chips taken off the board and chips brought onto it during play (for the conservation check).</summary>
    public long ChipsTaken { get; internal set; }
    public long ChipsMade { get; internal set; }

    /// <summary>The profile whose level record this board plays.</summary>
    public UserData Profile { get; }

    /// <summary>Moves and score of the level when no level table is at hand (tests, tools).</summary>
    public int? MovesOverride;
    public int? ScoreOverride;

    /// <summary>Whether the last <see cref="Init"/> built the board.</summary>
    public bool IsInitialized { get; private set; }

    public MatchBoard(UserData? profile = null)
    {
        Profile = profile ?? GameManager.Player ?? NewDefaultProfile();
        MousePos = new Vector3(-6666f, -6666f, 0f);
        activeMovingThroughAreas = true;
        ActivePowerUp = GameData.PowerUpType.None;
        ActiveRectExtender = 1;
        var level = new MatchLevelData();
        level.InitData(0, Profile);
        Profile.MatchBoardData = level;
        MatchCore = new MatchStrategy(this);
        MouseState = new BoardMouseMatchingState(this);
        PowerUpWorker = new QActionWorker();
        _finishBoardCommand = BoardValueType.BVT_AllLevelStuffCleared;
    }

    private static UserData NewDefaultProfile()
    {
        var p = new UserData();
        p.SetDefaults();
        return p;
    }

    public MatchLevelData MatchBoardData => Profile.MatchBoardData!;

    /// <summary>Moves stop counting; switched on, the level screen's counter stops showing a count too.</summary>
    public bool MovesCounterDisabled
    {
        get => movesCounterDisabled;
        set
        {
            movesCounterDisabled = value;
            if (value) EngineObject.FindObjectOfType<Cobbleroam.Level.Screen.MovesCounter>()?.DisableCount();
        }
    }

    public IReadOnlyList<IBoardStrategy> Strategies => _strategiesList;

    public void AddBoardStrategy(IBoardStrategy strategy) => _strategiesList.Add(strategy);

    public T? GetStrategy<T>() where T : class, IBoardStrategy
    {
        foreach (var s in _strategiesList)
            if (s is T t) return t;
        return null;
    }

    private bool _subscribed;

    // Boards whose level was built and not yet unloaded: a world reset takes them and their strategies off the bus,
    // so a board left behind by one test never answers the events of the next.
    private static readonly List<MatchBoard> Listening = new();

    [WorldReset]
    private static void ForgetListening()
    {
        foreach (var board in Listening.ToArray()) board.StopListening();
        Listening.Clear();
    }

    private void StopListening()
    {
        foreach (var s in _strategiesList) s.OnUnInit();
        _strategiesList.Clear();
        Unsubscribe();
    }

    // After the battle-won message the camera goes back to the area the player came from.
    private void OnBattleWonMessageShowed(EventData? data) =>
        MoveCameraToArea(MatchBoardData.PrevArea, true, BoardMoveTime);

    // A tutorial fader says whether hints may show meanwhile.
    private void OnFaderChanged(EventData? data)
    {
        if (data != null && data.Data.TryGetValue("hint", out var hint) && hint is bool b) hintNeeded = b;
    }

    /// <summary>The player switched the animations option during the level.</summary>
    public event Action? AnimationsShowingChanged;

    private void OnUpdateAnimationsShowing(EventData? data)
    {
        UpdateAnimationsShowing();
        UpdateLastLevelTileSparkles();
        AnimationsShowingChanged?.Invoke();
    }

    private void Subscribe()
    {
        EventManager.OnBattleWonMessageShowedEvent += OnBattleWonMessageShowed;
        EventManager.OnFaderChangedEvent += OnFaderChanged;
        EventManager.OnUpdateAnimationsShowing += OnUpdateAnimationsShowing;
        _subscribed = true;
        Listening.Add(this);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        EventManager.OnBattleWonMessageShowedEvent -= OnBattleWonMessageShowed;
        EventManager.OnFaderChangedEvent -= OnFaderChanged;
        EventManager.OnUpdateAnimationsShowing -= OnUpdateAnimationsShowing;
        _subscribed = false;
        Listening.Remove(this);
    }

    // ---- stepping ----

    /// <summary>One board step.</summary>
    public void Update(float dt)
    {
        if (MapData == null) return;
        UpdateHover();

        if (PauseType != BoardPauseType.BPT_Strategys)
        {
            var active = MatchBoardData.ActiveArea;
            if (!_refreshBoardSchedule.Contains(active) && FallCount >= 1) Refresh(active);
            // Refreshes asked for meanwhile join the list and are emptied with it.
            for (var i = 0; i < _refreshBoardSchedule.Count; i++) Refresh(_refreshBoardSchedule[i]);
            _refreshBoardSchedule.Clear();

            MatchCore?.Update(dt);
            for (var i = 0; i < _strategiesList.Count; i++) _strategiesList[i].Update(this, dt);

            var r = ActiveRect;
            for (var y = (int)r.yMin - 1; y <= r.yMax; y++)
                for (var x = (int)r.xMin; x <= r.xMax; x++)
                    GetCell(x, y)?.UpdateAnimations(dt);
            if (PauseType == BoardPauseType.BPT_Actions) return;
        }

        UpdateActions(dt);
        PowerUpWorker.UpdateActions(dt);
        UpdateCamera(dt);
    }

    private void UpdateHover()
    {
        if (PointerOverInterface)
        {
            // Over a screen button the raised chip goes back down; the cell stays the hovered one, so popups
            // the board offered for it (a chest's) stay open while the pointer is on them.
            if (!_hoverLiftDropped && CellOnMouse is { } under && CanHover(under) && !MousePressed) LowerChip(under);
            _hoverLiftDropped = true;
            return;
        }
        var cell = GetCellOnPoint(MousePos.x, MousePos.y);
        var dropped = _hoverLiftDropped;
        _hoverLiftDropped = false;
        if (cell == CellOnMouse)
        {
            if (dropped && cell != null && CanHover(cell)) RaiseChip(cell);
            return;
        }
        var prev = CellOnMouse;
        if (prev != null)
        {
            SetBoardValue(BoardValueType.BVT_OnCellMouseLeave, 0, 0f, prev.BoardPos);
            if (CanHover(prev) && !MousePressed && !dropped) LowerChip(prev);
        }
        CellOnMouse = cell;
        if (cell != null && CanHover(cell)) RaiseChip(cell);
        SetBoardValue(BoardValueType.BVT_OnCellMouseEnter, 0, 0f, cell?.BoardPos ?? new BoardPos(-1, -1));
    }

    private void RaiseChip(Cell cell)
    {
        cell.MouseOverAction?.SetComplete();
        AddParalelAction(new MouseEnterCellAction(cell));
    }

    private void LowerChip(Cell cell)
    {
        cell.MouseOverAction?.SetComplete();
        AddParalelAction(new MouseLeaveCellAction(cell));
    }

    private static bool CanHover(Cell c) => !c.Locked && c.Enabled && c.IsChip() && !c.IsIce() && !c.IsChain();

    /// <summary>Schedules a refresh of an area (-1: the active one). A player's refresh mark survives later requests.</summary>
    public void SetMustRefresh(int area, RefreshType type)
    {
        if (area == -1) area = MatchBoardData.ActiveArea;
        if (!_refreshBoardSchedule.Contains(area)) _refreshBoardSchedule.Add(area);
        if (RefreshType != RefreshType.RT_Humman) RefreshType = type;
    }

    private readonly List<Cell> _deleted = new(64);

    public void Refresh(int area)
    {
        var level = MatchBoardData;
        var saved = level.ActiveArea;
        level.ActiveArea = area;
        RecalcActiveArea();

        _deleted.Clear();
        MatchCore.CheckBoard(_deleted);
        if (_deleted.Count > 0)
        {
            // Strategies may keep the list; hand them their own copy.
            OnMatch(RefreshType, _lastSelCel, new List<Cell>(_deleted));
            if (RefreshType == RefreshType.RT_Humman) MatchHandled = true;
        }
        else if (area == saved && FallCount == 0)
        {
            CheckGoalsOnSettle();
        }

        if (area == saved)
        {
            RefreshType = RefreshType.RT_None;
            _prevFallCount = FallCount;
        }
        level.ActiveArea = saved;
        RecalcActiveArea();
    }

    public void OnMatch(RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        for (var i = 0; i < _strategiesList.Count; i++) _strategiesList[i].OnMatch(this, type, lastCell, deleted);
        MatchCore?.DestroyHints();
        _cascadeCounter++;
        BoardSounds.Play("match_create_" + Math.Min(_cascadeCounter, 8).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The way a strategy speaks to the board and to the other strategies: a signal (what happened or what is
    /// asked for, with an id, a value and a cell) goes to every strategy in registration order. A strategy may
    /// signal again from its handler; that signal is delivered in full before the first one goes on. Strategies
    /// change the board through its operations (SetMustRefresh, UpdateBoardStatistic, FinishLevel...) and the
    /// level state above, never through its bookkeeping.
    /// </summary>
    public void SetBoardValue(BoardValueType type) => SetBoardValue(type, 0, 0f, BoardPos.Zero);

    /// <inheritdoc cref="SetBoardValue(BoardValueType)"/>
    public void SetBoardValue(BoardValueType type, int id, float value, BoardPos pos)
    {
        for (var i = 0; i < _strategiesList.Count; i++) _strategiesList[i].OnSetValue(this, type, id, value, pos);
    }

    public void ResetCascadeCounter() => _cascadeCounter = 0;

    public void UnInit()
    {
        BoardState = GameBoardState.GBS_Unloading;
        ResetActions();
        SetBoardValue(BoardValueType.BVT_UnloadLevel);
        StopListening();
        _selectAction = null;
        _camera = null;
        _selCell = null;
        MapData = null;
        _grid = Array.Empty<Cell?>();
        _gridW = _gridH = 0;
        MouseState = null;
        JustSwapedCells.Clear();
        FallCount = 0;
    }

    // ---- queries ----

    // The map's cells row by row, for lookups in the rules' inner loops.
    private Cell?[] _grid = Array.Empty<Cell?>();
    private int _gridW, _gridH;

    public int Width => _gridW;
    public int Height => _gridH;

    public Cell? GetCell(int x, int y) => (uint)x < (uint)_gridW && (uint)y < (uint)_gridH ? _grid[y * _gridW + x] : null;
    public Cell? GetCell(BoardPos p) => GetCell(p.x, p.y);

    public int GetCellId(int x, int y)
    {
        var c = GetCell(x, y);
        return c != null && c.IsChip() ? (int)c.ChipType : -1;
    }

    public ChipType GetRandomChipForCell(Cell cell) => MatchCore.GetNextChipId(cell.BoardPos.x, cell.BoardPos.y, cell.AreaIndex);

    public void GetNearestChipsTypes(Cell cell, List<ChipType> into)
    {
        into.Clear();
        var p = cell.BoardPos;
        Add(GetCell(p.x, p.y - 1)); Add(GetCell(p.x, p.y + 1)); Add(GetCell(p.x - 1, p.y)); Add(GetCell(p.x + 1, p.y));
        void Add(Cell? c) { if (c != null) into.Add(c.ChipType); }
    }

    public bool IsCellInActiveRect(Cell cell)
    {
        var p = cell.BoardPos;
        return ActiveRect.xMin <= p.x && p.x <= ActiveRect.xMax && ActiveRect.yMin <= p.y && p.y <= ActiveRect.yMax;
    }

    public Camera? GetCamera() => _camera;
    public object? GetCanvas() => _canvas;
    public Cell? GetSelectCell() => _selCell;
    public bool IsPlayerMadeMoveInBattle() => _playerMadeMoveInBattle;
    public void SetPlayerMadeMoveInBattle(bool v) => _playerMadeMoveInBattle = v;

    /// <summary>
    /// Nothing moves, nothing is scheduled, no cell of the active rectangle is locked and no landing, blast or tile
    /// removal is still running: the cascade is over. Selection, hover and delayed notices may still run.
    /// </summary>
    public bool IsCalm
    {
        get
        {
            if (FallCount != 0 || _refreshBoardSchedule.Count != 0 || MapData == null) return false;
            foreach (var a in GetAAction())
                if (a is SqueezeChipAction or GetLineAction or GetTripleLineAction or GetTileAction or GetCellAction
                    or FlyCellToCenterAction or FallCellAction or NewCellAction or CCellSwapAction)
                    return false;
            // Cells of other areas in the rectangle stay locked while their area is closed.
            var r = ActiveRect;
            var active = MatchBoardData.ActiveArea;
            for (var y = (int)r.yMin; y <= r.yMax; y++)
                for (var x = (int)r.xMin; x <= r.xMax; x++)
                    if (GetCell(x, y) is { Locked: true } c && c.AreaIndex == active) return false;
            return true;
        }
    }
}
