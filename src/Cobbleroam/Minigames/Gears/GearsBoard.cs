/*
 * Runs the gear puzzle by keeping the rules in a GearsModel and the pictures in Gear objects, one
 * for each gear state of the model. ReloadFromData picks the level and Rebuild creates the model,
 * pins and gears anew. A Gear turns pointer presses into PickUp and PutDown; putting down asks the
 * model where the gear lands, and the board slides it there. After a snap or a skip a delayed
 * CheckWinCondition tests the model, and a solved board blocks input, plays its final sound and
 * then reports the win.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Minigames.Gears;

/// <summary>
/// The gears board: the fixed start and goal gears, the pins and the loose gears, picked up and put down with the
/// pointer; a gear put on a free pin snaps there and the board tests whether every goal gear now turns.
/// </summary>
public class GearsBoard : MinigameBase
{
    public const string ArtFolder = "art/minigames/";
    public const float SkipMoveTime = 0.4f;
    /// <summary>
    /// Kept longer than SkipMoveTime, so the gears have finished sliding before the solved board is
    /// tested and the final sound starts.
    /// </summary>
    public const float SkipTestDelay = 0.5f;
    public const float ClampMoveTime = 0.15f;
    public static readonly string[] MovableSprites = { "Gear_Loose_0", "Gear_Loose_1", "Gear_Loose_2" };
    public static readonly string[] ImmovableSprites = { "Gear_Start", "Gear_Goal" };

    public RectTransform? GearsContainer;
    /// <summary>Lets the pointer reach the gears, or not once the puzzle is solved or being skipped.</summary>
    public CanvasGroup? Group;
    public GearsLevelData? LevelData;
    private GearsModel? _model;
    /// <summary>
    /// Filled in the order of the model's gears. Play matches plan entries to gears by this index,
    /// so the drawing order is changed through siblings and not by sorting the list.
    /// </summary>
    private readonly List<Gear> _gears = new();
    private readonly List<GameObject> _pins = new();
    private int _level;
    private bool _inputBlocked;
    private bool _backStarted;

    public GearsModel? Model => _model;
    public IReadOnlyList<Gear> Gears => _gears;
    public IReadOnlyList<GameObject> Pins => _pins;
    public bool InputBlocked => _inputBlocked;

    public static IReadOnlyList<GearsLevelData> GearsLevels => MinigameBoards.Levels<GearsLevelData>(EMinigameType.Gears);

    public override int LevelsCount => GearsLevels.Count;

    protected override void Start()
    {
        if (_backStarted) return;
        _backStarted = true;
        StartCoroutine(BackgroundLoop());
    }

    private IEnumerator BackgroundLoop()
    {
        while (true)
        {
            MusicManager.playSound("gears_back");
            // The floor of one second keeps a sound of length zero from being restarted on every
            // frame.
            yield return new WaitForSeconds(Math.Max(1f, MusicManager.GetSoundLength("gears_back")));
        }
    }

    /// <summary>
    /// A level out of range falls back to the first one. With no levels at all LevelData becomes
    /// null, an error is logged and the board is still rebuilt.
    /// </summary>
    public override void ReloadFromData(int level)
    {
        var levels = GearsLevels;
        _level = level >= 0 && level < levels.Count ? level : 0;
        LevelData = levels.Count > 0 ? levels[_level] : null;
        if (LevelData == null) Debug.LogError("SELECT LEVEL!");
        Rebuild();
    }

    public override void RestartMinigame() => Rebuild();

    private void Rebuild()
    {
        // Drops a win test or win report still pending from the previous run, which would
        // otherwise fire on the new board.
        CancelInvoke();
        _skipped = false;
        _finalPlayed = false;
        _model = GearsModel.Load(LevelData);
        foreach (var g in _gears) if (g != null) Destroy(g.gameObject);
        foreach (var p in _pins) if (p != null) Destroy(p);
        _gears.Clear();
        _pins.Clear();
        foreach (var p in _model.Pins) _pins.Add(MakePin(p, "extra"));
        foreach (var s in _model.Gears)
        {
            if (s.IsFixed) MakePin(s.Pos, "pin");
            var go = new GameObject("gear", rect: true) { layer = gameObject.layer };
            go.transform.SetParent(GearsContainer, false);
            var rt = (RectTransform)go.transform;
            // The rect is the same for every gear, a square of twice the base radius; the local
            // scale set next gives each its own size.
            rt.sizeDelta = new Vector2(2f * GearState.BaseRadius, 2f * GearState.BaseRadius);
            rt.localScale = new Vector3(s.Scale, s.Scale, 1f);
            var image = go.AddComponent<Image>();
            var names = s.IsFixed ? ImmovableSprites : MovableSprites;
            // Fixed gears use 0 for the start and 1 for the goal. A loose gear's type is clamped
            // to the sprite list, so with three sprites a type of 5 takes index 2.
            var type = s.IsFixed ? (s.IsStart ? 0 : 1) : Math.Clamp(s.GearType, 0, names.Length - 1);
            image.sprite = Resources.Load<Sprite>(ArtFolder + names[type]);
            image.raycastTarget = !s.IsFixed;
            var gear = go.AddComponent<Gear>();
            gear.Init(this, s);
            _gears.Add(gear);
        }
        // Loose gears over fixed ones, pins under all.
        foreach (var g in _gears.Where(g => !g.State.IsFixed)) g.transform.SetAsLastSibling();
        // These resets come before the test, because a level whose goals already turn is won right
        // here, and that win sets the completed flag and blocks input again.
        _completed = false;
        SetInput(true);
        CheckWinCondition();
    }

    private GameObject MakePin(LevelPoint at, string name)
    {
        var go = new GameObject(name, rect: true) { layer = gameObject.layer };
        go.transform.SetParent(GearsContainer, false);
        go.transform.SetAsFirstSibling();
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(40f, 40f);
        rt.anchoredPosition = new Vector2(at.x, at.y);
        var image = go.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(ArtFolder + "Gear_Pin");
        image.raycastTarget = false;
        return go;
    }

    /// <summary>
    /// Sets the flag that the gears' own handlers and the bot check as well as the canvas group, so
    /// the block holds even when no Group is assigned.
    /// </summary>
    private void SetInput(bool on)
    {
        _inputBlocked = !on;
        if (Group != null)
        {
            Group.blocksRaycasts = on;
            Group.interactable = on;
        }
    }

    /// <summary>A released gear: on the first pin within reach, or kept inside the board.</summary>
    public void TrySetToPin(Gear gear)
    {
        if (_model == null) return;
        var (kind, _, distance, pos) = _model.Drop(gear.State, gear.LocalPosition);
        switch (kind)
        {
            case GearsModel.DropKind.Snapped:
                MusicManager.playSound("gears_pin");
                // Time is distance over speed, so near and far snaps move equally fast. The test
                // follows 0.05 s after arrival: a slide of 0.2 s is tested at 0.25 s.
                gear.MoveTo(pos, distance / GearsModel.SpeedToPin);
                Invoke(nameof(CheckWinCondition), distance / GearsModel.SpeedToPin + 0.05f);
                break;
            // The pin is taken, so the gear stays where it was let go and no win test is needed.
            case GearsModel.DropKind.Occupied:
                MusicManager.playSound("gears_grab");
                break;
            default:
                // Slides only when the model's position differs from the release point, that is,
                // when the gear had to be brought back inside.
                if (pos.x != gear.LocalPosition.x || pos.y != gear.LocalPosition.y) gear.MoveTo(pos, ClampMoveTime);
                MusicManager.playSound("gears_grab");
                break;
        }
    }

    /// <summary>
    /// Several quick snaps can queue several tests; _finalPlayed lets only the first successful one
    /// start the ending. It does not look at _completed, which a skip has already set by the time
    /// its test runs.
    /// </summary>
    public void CheckWinCondition()
    {
        if (_model == null || _finalPlayed || !_model.TestLevel()) return;
        PlayFinalAnimation();
    }

    private bool _finalPlayed;

    public void PlayFinalAnimation()
    {
        _finalPlayed = true;
        _completed = true;
        transform.parent?.gameObject.SendMessage("DisableUI", SendMessageOptions.DontRequireReceiver);
        SetInput(false);
        foreach (var g in _gears) g.Release();
        MusicManager.playSound("gears_final");
        // The win is reported only once the final sound has run its length, while _completed is
        // already true.
        Invoke(nameof(OnWinMinigame), MusicManager.GetSoundLength("gears_final"));
    }

    public override void SkipMinigame()
    {
        if (_model == null) return;
        _skipped = true;
        _completed = true;
        // No gear may be taken while the skip puts them in place: one in hand would keep it from completing.
        SetInput(false);
        foreach (var g in _gears) g.Release();
        _model.MoveToFinalPos();
        foreach (var g in _gears)
            if (g.State.PinId == 0) g.MoveTo(g.State.GoalPos, SkipMoveTime);
        Invoke(nameof(CheckWinCondition), SkipTestDelay);
    }

    public override void OnClose()
    {
        // Ends the endless background loop and a solution still being played.
        StopAllCoroutines();
        MusicManager.StopAllSounds();
    }

    // ------------------------------------------------------------------ the bot

    public override bool PlaySolution()
    {
        // True means that playback has started, not that the puzzle is solved; the placing goes on
        // in a coroutine. The plan is worked out from LevelData, not from where the gears lie now.
        if (_model == null || _completed || _inputBlocked) return false;
        var plan = GearsSolver.Solve(LevelData);
        if (plan == null) return false;
        StartCoroutine(Play(plan));
        return true;
    }

    /// <summary>
    /// Entry i of the plan is the index of the pin for gear i, and a negative entry leaves that
    /// gear alone. Each placement takes the same pick up and put down path as the pointer.
    /// </summary>
    private IEnumerator Play(int[] plan)
    {
        for (var i = 0; i < plan.Length && i < _gears.Count; i++)
        {
            if (plan[i] < 0 || _model == null) continue;
            yield return new WaitForSeconds(0.4f);
            // Input may have been blocked during the wait by a win or a skip, and then no more
            // gears may be moved.
            if (_inputBlocked) yield break;
            var gear = _gears[i];
            // The zero screen point does no harm: the gear is placed and put down before its next
            // Update, so the pointer offset is never used.
            gear.PickUp(Vector2.zero);
            gear.LocalPosition = _model.Pins[plan[i]];
            gear.PutDown();
        }
    }
}

/// <summary>One gear of the board: it turns as its state says and, when loose, follows the pointer while held.</summary>
public class Gear : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    public const float CLICK_CLICK_DISTANCE = 10f;
    /// <summary>
    /// Degrees per second at a Rotation of 1, a full turn in two seconds; a negative Rotation turns
    /// the other way.
    /// </summary>
    public const float ROTATION_SPEED = 180f;

    private GearsBoard? _board;
    public GearState State { get; private set; } = new();
    private bool _dragging;
    private Vector2 _downPos;
    private Vector2 _dXdy;
    private LevelPoint _moveFrom, _moveTo;
    /// <summary>
    /// A _moveLength above zero marks a slide in progress; zero means the gear rests or is held.
    /// </summary>
    private float _moveTime, _moveLength;

    public bool Dragging => _dragging;

    internal void Init(GearsBoard board, GearState state)
    {
        _board = board;
        State = state;
        LocalPosition = state.Pos;
    }

    public LevelPoint LocalPosition
    {
        get
        {
            var p = ((RectTransform)transform).anchoredPosition;
            return new LevelPoint(p.x, p.y);
        }
        set => ((RectTransform)transform).anchoredPosition = new Vector2(value.x, value.y);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (State.IsFixed || _board == null || _board.InputBlocked) return;
        if (_dragging)
        {
            // Taken by a tap: this press puts it down.
            PutDown();
            return;
        }
        PickUp(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_dragging || _board == null || _board.InputBlocked) return;
        // Tells a drag from a tap. Released 25 away from the press, the gear is put down; released
        // 4 away, it stays in hand and follows the pointer until the next press.
        if (Vector2.Distance(eventData.position, _downPos) > CLICK_CLICK_DISTANCE) PutDown();
    }

    // The gear is the drag's own target, so no holder above it takes the drag and ends the press early; it
    // follows the pointer in its update.
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) { }

    internal void PickUp(Vector2 screen)
    {
        if (_board?.GearsContainer == null || _board.Model == null) return;
        _dragging = true;
        // Cancels a running slide, which would otherwise resume from its old path once the gear is
        // let go.
        _moveLength = 0f;
        MusicManager.playSound("gears_grab");
        transform.SetAsLastSibling();
        _board.Model.PickUp(State);
        _downPos = screen;
        var p = LocalPosition;
        // Keeps the grabbed spot under the pointer. With the gear at (100, 40) and the pointer at
        // (90, 35) the offset is (10, 5), so a pointer at (120, 60) puts the gear at (130, 65).
        _dXdy = new Vector2(p.x, p.y) - _board.ScreenToLocal(_board.GearsContainer, screen);
    }

    internal void PutDown()
    {
        if (!_dragging) return;
        // Cleared before the drop, since Update runs a slide only for a gear that is not held.
        _dragging = false;
        _board?.TrySetToPin(this);
    }

    /// <summary>Drops the gear from the hand without putting it on a pin.</summary>
    internal void Release() => _dragging = false;

    /// <summary>
    /// Starts from the current place and replaces any slide under way. A time of zero or less
    /// places the gear at once, because Update skips such slides and so never divides by zero.
    /// </summary>
    public void MoveTo(LevelPoint to, float time)
    {
        _moveFrom = LocalPosition;
        _moveTo = to;
        _moveTime = 0f;
        _moveLength = time;
        if (time <= 0f) LocalPosition = to;
    }

    protected override void Update()
    {
        if (_dragging && _board?.GearsContainer != null)
        {
            // Read each frame instead of from drag events, so a gear taken by a tap also follows
            // with no button pressed.
            var screen = Engine.Input.Input.mousePosition;
            var local = _board.ScreenToLocal(_board.GearsContainer, new Vector2(screen.x, screen.y)) + _dXdy;
            LocalPosition = new LevelPoint(local.x, local.y);
        }
        else if (_moveLength > 0f)
        {
            // Capped at the full length so that t ends at exactly 1 and the gear lands on its
            // target; 0.1 s into a 0.4 s slide t is 0.25.
            _moveTime = Math.Min(_moveTime + Time.deltaTime, _moveLength);
            var t = _moveTime / _moveLength;
            LocalPosition = new LevelPoint(_moveFrom.x + (_moveTo.x - _moveFrom.x) * t, _moveFrom.y + (_moveTo.y - _moveFrom.y) * t);
            if (_moveTime >= _moveLength) _moveLength = 0f;
        }
        if (State.Rotation != 0f)
        {
            var z = transform.localEulerAngles.z + State.Rotation * ROTATION_SPEED * Time.deltaTime;
            transform.localEulerAngles = new Vector3(0f, 0f, z);
        }
    }
}
