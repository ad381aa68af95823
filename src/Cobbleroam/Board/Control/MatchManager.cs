using Cobbleroam.Board.Strategies;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Board.View;

namespace Cobbleroam.Board.Control;

/// <summary>
/// The level scene's controller: builds the board from the profile's next level map with the twenty strategies,
/// routes the pointer to the board's input state (presses, drags, releases, double taps) and steps the board once a
/// frame.
/// </summary>
public sealed class MatchManager : Behaviour
{
    public const float DoubleTapTime = 1.5f;
    public const float DoubleTapDistance = 30f;

    public MapLoader? Map = new();
    public GameObject? BoardObject;
    public GameObject? BoardBackgroundObject;
    public Camera? Camera;

    private MatchBoard? _gameBoard;
    private float _lastMouseUpEventTimer = -1f;
    private Vector2 _lastMouseUpPosition;
    private bool _mapInitialized;
    private bool _reloaded;
    private bool _isTouch, _wasTouch;
    private Vector2 _touchPos;
    private bool _isLoading = true;
    private bool _clearedDependencies;

    private UserData? _profile;

    /// <summary>The profile the level is played for (the current player when not set). Set before the level loads.</summary>
    public UserData? Profile
    {
        get => _profile;
        set
        {
            _profile = value;
            // The board belongs to the profile whose level record it fills: a board not built yet follows the profile.
            if (_gameBoard is { IsInitialized: false } && value != null && !ReferenceEquals(_gameBoard.Profile, value))
                _gameBoard = new MatchBoard(value);
        }
    }
    /// <summary>Replaces the level table's moves (tests and tools).</summary>
    public int? MovesOverride;
    /// <summary>The board art the presenter draws with (placeholders when none).</summary>
    public BoardArt? Art;

    public bool LevelIntroIsDone { get; private set; }
    public bool MapInitialized => _mapInitialized;

    public MatchBoard? GetBoard() => _gameBoard;

    /// <summary>Draws the board (added on the scene object when none is there).</summary>
    public BoardPresenter? Presenter { get; private set; }

    protected override void Awake()
    {
        _isLoading = true;
        _mapInitialized = false;
        _reloaded = false;
        _isTouch = _wasTouch = false;
        _gameBoard ??= new MatchBoard(Profile);
        EventManager.OnFinishLevelButtonPressed += OnFinishLevelButtonPressed;
        EventManager.OnNeedSaveLevelEvent += OnNeedSaveLevelEvent;
        EventManager.OnStartLevelAnimationFinishedEvent += OnStartLevelAnimationFinishedEvent;
        EventManager.OnQuickRestartLevelPressed += OnQuickRestartLevelPressed;
        EventManager.OnEventFromResurrectWindowEvent += OnEventFromResurrectWindowEvent;
    }

    // A board already built on a map handed over directly (tools, tests) is not loaded again.
    protected override void Start()
    {
        if (_gameBoard is { IsInitialized: false }) LoadLevel();
    }

    private void LoadLevel()
    {
        var board = _gameBoard!;
        board.Profile.LastLevelWinTrigger = false;
        if (Map == null)
        {
            Debug.LogError("Map is not set to MatchManager component!");
            return;
        }
        var table = Match3Balance.Load();
        var choice = table == null ? null : LevelLookup.GetNextLevelToPlay(table, board.Profile.CurrentLevelNumber);
        if (choice == null)
        {
            LevelCannotBePlayed("no level map for level " + board.Profile.CurrentLevelNumber);
            return;
        }
        board.Profile.FlippedLevel = choice.Value.Flipped;
        bool loaded;
        try
        {
            loaded = Map.LoadMap(choice.Value.FileName, OnMapLoaded, board.Profile.CurrentLevelNumber, choice.Value.Flipped);
        }
        catch (Exception e)
        {
            // A map that reads but cannot be built (values no cell knows) fails here, inside the board's set-up.
            LevelCannotBePlayed("the map \"" + choice.Value.FileName + "\" could not be built: " + e);
            return;
        }
        if (!loaded) LevelCannotBePlayed(Map.LastError ?? "the map \"" + choice.Value.FileName + "\" did not load");
        else if (!board.IsInitialized) LevelCannotBePlayed("the board could not be set up on \"" + choice.Value.FileName + "\"");
    }

    /// <summary>The level could not be set up from its map; the player was told and goes back to the castle.</summary>
    public bool LoadFailed { get; private set; }

    /// <summary>Content that cannot be read reaches the player as a message, never as a screen loading for ever.</summary>
    private void LevelCannotBePlayed(string why)
    {
        if (LoadFailed) return;
        LoadFailed = true;
        _failureToTell = true;
        Debug.LogError("Level " + (_gameBoard?.Profile.CurrentLevelNumber ?? 0) + " cannot be played: " + why);
        // No banner will play: windows are not held back for it.
        LevelIntroIsDone = true;
        EventManager.CallOnHideLoaderEvent();
    }

    private bool _failureToTell;

    // The message waits for the scene's windows, which are built by the interface's own Start in this frame.
    private void TellFailure()
    {
        _failureToTell = false;
        Frame.Windows.WindowRequest.Open(Frame.Windows.UIConsts.FORM_ID.CONFIRM_WINDOW,
            ("type", Frame.Windows.ConfirmWindowUIController.LevelUnreadable), ("parameter", ""));
    }

    /// <summary>Builds the board on a loaded map (also for maps loaded by other means).</summary>
    public void OnMapLoaded(Map map)
    {
        var board = _gameBoard!;
        if (board.IsInitialized) return;
        var shakerHost = BoardObject ?? gameObject;
        board.BoardShaker = shakerHost.GetComponent<MatchBoardShaker>() ?? shakerHost.AddComponent<MatchBoardShaker>();
        board.MovesOverride = MovesOverride;
        BoardStrategyRegistry.RegisterAll(board, BoardObject, BoardBackgroundObject, _reloaded);
        if (!board.Init(map, Camera)) return;
        // The board's pieces are drawn by the board presenter; whoever sets up the scene may give it art first.
        Presenter = GetComponent<BoardPresenter>() ?? gameObject.AddComponent<BoardPresenter>();
        Presenter.ShowAnimations = board.Profile.ShowAnimations;
        board.AnimationsShowingChanged += () => { if (Presenter != null) Presenter.ShowAnimations = board.Profile.ShowAnimations; };
        if (Art != null) Presenter.Art = Art;
        Presenter.Show(map);
        if (board.Profile.IsCurrentLevelSaved()) board.SetBoardValue(BoardValueType.BVT_RestoreLevel);
        else board.Profile.ResetInventory();
        Invoke(nameof(SetMapInitialized), 0.1f);
        var e = new EventData("OnBoardTypeSet");
        e.Data["type"] = board.MatchBoardData.ActiveAreaData?.BoardType ?? BoardType.Normal;
        EventManager.CallOnBoardTypeSet(e);
    }

    private void SetMapInitialized()
    {
        _mapInitialized = true;
        EventManager.CallOnHideLoaderEvent();
        _isLoading = false;
    }

    public bool IsPlayerTurn()
    {
        var area = _gameBoard?.MatchBoardData?.ActiveAreaData;
        if (area == null) return true;
        return !(area.BoardType == BoardType.Battle && area.BattleData.IsBattle && !area.BattleData.Finished
                 && area.BattleData.ActiveBattlePlayer != BattlePlayer.Player);
    }

    protected override void Update()
    {
        if (_failureToTell) TellFailure();
        // The pointer: the left button stands for the first touch.
        var pressed = Input.GetMouseButton(0);
        var pos = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        Step(Time.deltaTime, pressed, pos);
    }

    /// <summary>One frame of the level: pointer routing, then the board step.</summary>
    public void Step(float dt, bool pointerDown, Vector2 pointer)
    {
        var board = _gameBoard;
        if (board == null || !_mapInitialized || board.DoNotUpdate) return;
#if COBBLEROAM_DEVELOPER
        DevTools.MatchCheats.CheckMatchCheats(board);
#endif
        _isTouch = pointerDown;
        _touchPos = pointer;
        board.PointerOverInterface = PointerOnInterface();
        if (board.MouseState != null && IsPlayerTurn())
        {
            if (board.PointerOverInterface)
            {
                // A click on a window or a level-screen button is not a touch of the board under it.
                if (_isTouch && !_wasTouch) board.SetBoardValue(BoardValueType.BVT_OnUIClicked);
            }
            else
            {
                RoutePointer(board, dt);
            }
        }
        board.Update(dt);
        SaveOnceCalm(board);
        // Only this frame's step knows where the pointer is; other callers' steps see the board alone.
        board.PointerOverInterface = false;
        _wasTouch = _isTouch;
        if (Presenter != null)
        {
            var battle = _wholeBoard ? -1 : BattleInView(board);
            if (battle != _framedBattle) { _framedBattle = battle; Presenter.OnlyCells = battle < 0 ? null : BattleFrame(board, battle); }
        }
    }

    private int _framedBattle = -1;
    private bool _wholeBoard;
    private (int, int, int, int, int, int, int)? _savedPlay;

    // What a move changes: moves, score, gold, the area in view.
    private static (int, int, int, int, int, int, int) PlayState(MatchBoard board)
    {
        var l = board.MatchBoardData;
        return (l.MoveCount, l.MovesUsed, l.MovesUsedCave, l.MovesUsedBattle, board.ScoreTotal, l.Match3Gold, l.ActiveArea);
    }

    /// <summary>
    /// The level is saved as play goes: once the board is calm after a move, the snapshot and the profile are written,
    /// so a killed game loses at most the move in progress.
    /// </summary>
    private void SaveOnceCalm(MatchBoard board)
    {
        if (_isLoading || !board.IsCalm || board.PauseType != BoardPauseType.BPT_None
            || board.BoardState is not (GameBoardState.GBS_Normal or GameBoardState.GBS_LevelTilesCleared)) return;
        var now = PlayState(board);
        if (_savedPlay == null) { _savedPlay = now; return; }
        if (_savedPlay == now) return;
        _savedPlay = now;
        var gm = GameManager.InstanceIfExists;
        if (gm?.Settings == null || !ReferenceEquals(board.Profile, GameManager.Player) || board.Profile.IsReplaying) return;
        board.SaveCurrentLevel();
        if (!gm.Settings.Save()) Debug.LogWarning("The level could not be saved after a move");
    }

    /// <summary>
    /// Set while the map of areas is open: it photographs the whole board, so no battle frame may hide the other
    /// areas, from the very frame it is set.
    /// </summary>
    public bool WholeBoard
    {
        get => _wholeBoard;
        set
        {
            _wholeBoard = value;
            _framedBattle = -2;
            if (value && Presenter != null) Presenter.OnlyCells = null;
        }
    }

    /// <summary>The battle area the view has settled on, or -1.</summary>
    public static int BattleInView(MatchBoard board)
    {
        var level = board.MatchBoardData;
        return !board.IsCameraMoving && level.ActiveAreaData?.BoardType == BoardType.Battle ? level.ActiveArea : -1;
    }

    /// <summary>
    /// The cells a battle shows: its playing cells and the edge pieces one cell around them; the way in and the
    /// areas beside it stay out of the picture.
    /// </summary>
    public static BoardRect? BattleFrame(MatchBoard board, int area)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var c in board.MapData!.AllCells())
        {
            if (c.AreaIndex != area || c.TileType <= 0 || c.IsBorder() || c.ContainsObstacleArt) continue;
            x0 = Math.Min(x0, c.BoardPos.x); x1 = Math.Max(x1, c.BoardPos.x);
            y0 = Math.Min(y0, c.BoardPos.y); y1 = Math.Max(y1, c.BoardPos.y);
        }
        return x0 > x1 ? null : new BoardRect(x0, y0 - 1, x1, y1 + 1);
    }

    /// <summary>The pointer is over an interface element that takes clicks, or a window is open.</summary>
    private static bool PointerOnInterface()
    {
        if (GameManager.InstanceIfExists?.GameFlow is { } flow && (flow.IsSomeWindow() || flow.IsExitWindow)) return true;
        return EventSystem.current is { } events && events.isActiveAndEnabled && events.IsPointerOverGameObject();
    }

    private void RoutePointer(MatchBoard board, float dt)
    {
        if (_lastMouseUpEventTimer >= 0f) _lastMouseUpEventTimer += dt;
        // A pointer resting over the board still names the cell under it (chests offer themselves to it).
        if (!_isTouch && !_wasTouch) board.MousePos = new Vector3(_touchPos.x, _touchPos.y, 0f);
        if (_isTouch && _wasTouch) MouseMove(_touchPos);
        else if (_isTouch) MouseDown(_touchPos, 0);
        else if (_wasTouch) MouseUp(_touchPos, 0);
        else if (board.ActivePowerUp != GameData.PowerUpType.None) MouseMove(_touchPos);
    }

    public void MouseDown(Vector2 p, int button)
    {
        var board = _gameBoard!;
        board.MousePos = new Vector3(p.x, p.y, 0f);
        board.Update(0f);
        board.SetBoardValue(BoardValueType.BVT_OnMouseDown);
        if (board.PauseType != BoardPauseType.BPT_Input) board.MouseState?.MouseDown(p, button);
    }

    public void MouseMove(Vector2 p)
    {
        var board = _gameBoard!;
        if (board.PauseType == BoardPauseType.BPT_Input) return;
        board.MousePos = new Vector3(p.x, p.y, 0f);
        board.MouseState?.MouseMove(p);
    }

    public void MouseUp(Vector2 p, int button)
    {
        var board = _gameBoard!;
        var dx = p.x - _lastMouseUpPosition.x; var dy = p.y - _lastMouseUpPosition.y;
        if (_lastMouseUpEventTimer >= 0f && _lastMouseUpEventTimer <= DoubleTapTime && dx * dx + dy * dy <= DoubleTapDistance * DoubleTapDistance)
        {
            board.MouseState?.MouseDoubleClick(p);
            _lastMouseUpEventTimer = -1f;
        }
        else
        {
            _lastMouseUpEventTimer = 0f;
            _lastMouseUpPosition = p;
        }
        if (board.PauseType != BoardPauseType.BPT_Input) board.MouseState?.MouseUp(p, button);
    }

    private void OnFinishLevelButtonPressed(EventData? data) => _gameBoard?.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);

    private void OnNeedSaveLevelEvent(EventData? data)
    {
        if (!_isLoading) _gameBoard?.SaveCurrentLevel();
    }

    private void OnStartLevelAnimationFinishedEvent(EventData? data) => LevelIntroIsDone = true;

    private void OnQuickRestartLevelPressed(EventData? data)
    {
        _reloaded = true;
        _gameBoard?.SetBoardValue(BoardValueType.BVT_QuickReloadLevel);
        Invoke(nameof(ReloadLevelAfterAnimation), 0.3f);
    }

    private void ReloadLevelAfterAnimation()
    {
        _mapInitialized = false;
        _gameBoard?.UnInit();
        _gameBoard = new MatchBoard(Profile);
        LoadLevel();
    }

    private void OnEventFromResurrectWindowEvent(EventData? data)
    {
        var board = _gameBoard;
        if (board == null || data == null || !data.Data.TryGetValue("command", out var cmd)) return;
        switch (cmd as string)
        {
            case "resurrect":
                board.BoardState = GameBoardState.GBS_Normal;
                board.PauseType = BoardPauseType.BPT_None;
                break;
            case "exitorretry_resurrect":
                var b = board.MatchBoardData.BadgeStatistic;
                b.Badge = false;
                b.GroundTilesCollected = b.TrasureChestsOpened = b.ItemsInStonesCollected = b.ClearedCratesAndDirt = 0;
                b.TotalChains = b.ClearedChains = b.TotalIronBars = b.ClearedIronBars = 0;
                board.MatchBoardData.Scores.StarPoints = 0;
                break;
        }
    }

    public void ClearDependencies()
    {
        EventManager.OnFinishLevelButtonPressed -= OnFinishLevelButtonPressed;
        EventManager.OnNeedSaveLevelEvent -= OnNeedSaveLevelEvent;
        EventManager.OnStartLevelAnimationFinishedEvent -= OnStartLevelAnimationFinishedEvent;
        EventManager.OnQuickRestartLevelPressed -= OnQuickRestartLevelPressed;
        EventManager.OnEventFromResurrectWindowEvent -= OnEventFromResurrectWindowEvent;
        LevelIntroIsDone = false;
        _gameBoard?.UnInit();
        _gameBoard = null;
        _clearedDependencies = true;
    }

    protected override void OnDestroy()
    {
        if (!_clearedDependencies) ClearDependencies();
    }

    /// <summary>
    /// Builds a level scene's objects for a profile level: a board camera when there is none, the level controller
    /// (which loads the level's map on its first frame) and, with <paramref name="autoplay"/>, the autoplay driver.
    /// With <paramref name="contentRoot"/> the board art is loaded from it and the maps build with its templates.
    /// </summary>
    public static MatchManager CreateLevelScene(UserData profile, int level, bool autoplay = false, string? contentRoot = null,
        Action<AutoPlayer.Result>? onAutoplayResult = null)
    {
        profile.CurrentLevelNumber = level;
        var cam = Camera.main;
        if (cam == null)
        {
            var camObject = new GameObject("BoardCamera") { tag = "MainCamera" };
            cam = camObject.AddComponent<Camera>();
            camObject.transform.position = new Vector3(0f, 0f, -5f);
        }
        var go = new GameObject("GameBoardScene");
        var mm = go.AddComponent<MatchManager>();
        mm.Profile = profile;
        mm.Camera = cam;
        var scaler = go.AddComponent<BoardCameraScaler>();
        scaler.BoardCamera = cam;
        if (contentRoot != null)
        {
            var (art, prefabs) = BoardView.Prepare(contentRoot);
            mm.Art = art;
            if (mm.Map != null) mm.Map.Prefabs = prefabs;
        }
        if (autoplay)
        {
            var driver = go.AddComponent<AutoPlayDriver>();
            driver.Manager = mm;
            if (onAutoplayResult != null) driver.Finished += onAutoplayResult;
        }
        return mm;
    }
}
