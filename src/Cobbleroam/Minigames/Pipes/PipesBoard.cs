using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Minigames.Pipes;

/// <summary>
/// The pipes board: draws the model's grid, turns a piece on a click, lets loose pieces be dragged between the pool
/// slots and the holes, and lets the water run once every open end meets another.
/// </summary>
public class PipesBoard : MinigameBase
{
    public const float SlotDraggableOpacity = 0.3f;
    public const float PipeItemSize = 76f;
    public const float TurnTime = 0.2f;
    public const float WinDelay = 2f;
    public const string ArtFolder = "art/minigames/";

    public RectTransform? SlotsContainer;
    public RectTransform? SlotsBackContainer;
    public RectTransform? Back;
    public PipesLevelData? LevelData;
    private PipesModel? _model;
    private readonly List<PipeSlot> _slots = new();
    private int _level;

    public PipesModel? Model => _model;
    public IReadOnlyList<PipeSlot> Slots => _slots;
    public int LevelIndex => _level;

    public static IReadOnlyList<PipesLevelData> PipesLevels => MinigameBoards.Levels<PipesLevelData>(EMinigameType.Pipes);

    public override int LevelsCount => PipesLevels.Count;

    public override void ReloadFromData(int level)
    {
        StopAllCoroutines();
        CancelInvoke();
        var levels = PipesLevels;
        _level = level >= 0 && level < levels.Count ? level : 0;
        LevelData = levels.Count > 0 ? levels[_level] : null;
        _skipped = false;
        Build(PipesModel.Load(LevelData, n => Engine.Random.Range(0, n)));
        _completed = false;
        CheckWinCondition();
    }

    public override void RestartMinigame() => ReloadFromData(_level);

    public override void SkipMinigame()
    {
        _skipped = true;
        _completed = true;
        OnWinMinigame();
    }

    public override void OnClose() => MusicManager.StopAllSounds();

    public PipeSlot? SlotAt(int x, int y) => _slots.FirstOrDefault(s => s.Cell.X == x && s.Cell.Y == y);

    /// <summary>The centre of a cell in the slots container's units: columns to the right, rows downwards.</summary>
    public Vector2 CellPosition(int x, int y)
    {
        var w = _model?.Width ?? 0;
        var h = _model?.Height ?? 0;
        return new Vector2(PipeItemSize * (x - (w - 1) * 0.5f), -PipeItemSize * (y - (h - 1) * 0.5f));
    }

    private void Build(PipesModel model)
    {
        _model = model;
        foreach (var s in _slots) if (s != null) Destroy(s.gameObject);
        _slots.Clear();
        if (SlotsBackContainer != null)
            for (var i = SlotsBackContainer.childCount - 1; i >= 0; i--) Destroy(SlotsBackContainer.GetChild(i).gameObject);
        if (Back != null) Back.sizeDelta = new Vector2(model.Width * PipeItemSize + 44f, model.Height * PipeItemSize + 44f);
        foreach (var c in model.Cells)
        {
            var go = new GameObject("Slot [" + c.X + "," + c.Y + "]", rect: true) { layer = gameObject.layer };
            go.transform.SetParent(SlotsContainer, false);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(PipeItemSize, PipeItemSize);
            rt.anchoredPosition = CellPosition(c.X, c.Y);
            var slot = go.AddComponent<PipeSlot>();
            slot.Init(this, c);
            _slots.Add(slot);
        }
    }

    /// <summary>A cell's background, under every piece.</summary>
    internal Image AddBackground(PipeCell c)
    {
        var go = new GameObject("SlotBack [" + c.X + "," + c.Y + "]", rect: true) { layer = gameObject.layer };
        go.transform.SetParent(SlotsBackContainer, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(PipeItemSize, PipeItemSize);
        rt.anchoredPosition = CellPosition(c.X, c.Y);
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        return image;
    }

    internal static Sprite? Art(string name) => Resources.Load<Sprite>(ArtFolder + name);

    public void CheckWinCondition()
    {
        if (_model == null || _completed || !_model.IsSolved()) return;
        MusicManager.playSound("pipes_water");
        foreach (var s in _slots) s.PlayFinalAnimation();
        _completed = true;
        transform.parent?.gameObject.SendMessage("DisableUI", SendMessageOptions.DontRequireReceiver);
        Invoke(nameof(OnWinMinigame), WinDelay);
    }

    /// <summary>A dragged piece let go: it lands in the nearest accepting cell that is free, or glides home.</summary>
    public void OnSlotEndDrag(PipeSlot dragSlot)
    {
        if (_model == null) return;
        var at = dragSlot.PiecePosition();
        var best = dragSlot;
        var bestDistance = float.MaxValue;
        foreach (var s in _slots)
        {
            if (!s.Cell.Draggable || (s.Cell.HasPiece && s != dragSlot)) continue;
            var d = Vector2.Distance(at, CellPosition(s.Cell.X, s.Cell.Y));
            if (d < bestDistance)
            {
                best = s;
                bestDistance = d;
            }
        }
        Drop(dragSlot, best);
    }

    internal void Drop(PipeSlot from, PipeSlot to)
    {
        if (_model == null || !_model.Move(from.Cell, to.Cell)) return;
        if (to != from) to.TakePiece(from);
        else from.GlideHome();
        CheckWinCondition();
    }

    // ------------------------------------------------------------------ the bot

    public override bool PlaySolution()
    {
        if (_model == null || _completed) return false;
        var moves = PipesSolver.Moves(LevelData, _model);
        if (moves == null) return false;
        StartCoroutine(Play(moves.Value.drags, moves.Value.clicks));
        return true;
    }

    private IEnumerator Play(List<((int x, int y) from, (int x, int y) to)> drags, List<(int x, int y)> clicks)
    {
        foreach (var (from, to) in drags)
        {
            yield return new WaitForSeconds(0.3f);
            if (SlotAt(from.x, from.y) is { } a && SlotAt(to.x, to.y) is { } b) Drop(a, b);
        }
        foreach (var (x, y) in clicks)
        {
            yield return new WaitForSeconds(TurnTime + 0.05f);
            SlotAt(x, y)?.Click();
        }
    }
}

/// <summary>One cell of the pipes board: its background, its piece and the pointer on it.</summary>
public class PipeSlot : Behaviour, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private PipesBoard? _board;
    public PipeCell Cell { get; private set; } = new();

    /// <summary>The cell's background, behind every piece.</summary>
    public Image? Background => _back;
    private Image? _back;
    private RectTransform? _piece;
    private Image? _water;
    private bool _isRotating;
    private bool _dragging;
    private float _turnFrom, _turnTo, _turnTime;
    private Vector2 _glideFrom;
    private float _glideTime, _glideLength;

    public bool IsRotating => _isRotating;

    internal void Init(PipesBoard board, PipeCell cell)
    {
        _board = board;
        Cell = cell;
        // The cell catches the pointer across its whole square, piece or not.
        var hit = gameObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        _back = board.AddBackground(cell);
        UpdateBackground();
        if (cell.HasPiece) MakePiece();
    }

    private void UpdateBackground()
    {
        if (_back == null) return;
        var slotArt = Cell.Type != PipeSlotType.Locked && Cell.Type is not (PipeSlotType.Start or PipeSlotType.End);
        _back.enabled = Cell.Draggable || slotArt;
        _back.sprite = PipesBoard.Art(Cell.Draggable ? "Pipe_Pool" : "Pipe_Slot");
        // Where pieces may be dropped the slot shows faintly; under a fixed piece it does not show at all.
        _back.color = new Color(1f, 1f, 1f, Cell.Draggable ? PipesBoard.SlotDraggableOpacity : Cell.HasPiece ? 0f : 1f);
    }

    private void MakePiece()
    {
        var go = new GameObject("Pipe", rect: true) { layer = gameObject.layer };
        go.transform.SetParent(transform, false);
        _piece = (RectTransform)go.transform;
        _piece.sizeDelta = new Vector2(PipesBoard.PipeItemSize, PipesBoard.PipeItemSize);
        var image = go.AddComponent<Image>();
        image.sprite = PipesBoard.Art("Pipe_" + Cell.Type);
        image.raycastTarget = false;
        var w = new GameObject("Water", rect: true) { layer = gameObject.layer };
        w.transform.SetParent(go.transform, false);
        ((RectTransform)w.transform).sizeDelta = _piece.sizeDelta;
        _water = w.AddComponent<Image>();
        _water.sprite = PipesBoard.Art("Pipe_" + Cell.Type + "_Water");
        _water.raycastTarget = false;
        _water.color = new Color(1f, 1f, 1f, 0f);
        SetAngle(PipePattern.AngleFromTurns(Cell.Turns));
    }

    private void SetAngle(float z)
    {
        if (_piece != null) _piece.localEulerAngles = new Vector3(0f, 0f, z);
    }

    /// <summary>The piece's centre in the slots container's units.</summary>
    public Vector2 PiecePosition()
    {
        var rt = (RectTransform)transform;
        return rt.anchoredPosition + (_piece != null ? _piece.anchoredPosition : Vector2.zero);
    }

    // The cell takes the press itself, so a holder above it with a press handler cannot take the click away.
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_dragging) return;
        Click();
    }

    /// <summary>A click turn: a quarter clockwise in 0.2 s; the pattern turns with it at the end.</summary>
    public void Click()
    {
        if (MinigameBase.Completed || !Cell.Movable || _isRotating || _dragging || _piece == null) return;
        MusicManager.playSound("pipes_rotate");
        _isRotating = true;
        _turnFrom = PipePattern.AngleFromTurns(Cell.Turns);
        _turnTo = _turnFrom - 90f;
        _turnTime = 0f;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (MinigameBase.Completed || _isRotating || _dragging || _board?.Model == null || !_board.Model.CanDrag(Cell)) return;
        _dragging = true;
        transform.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || MinigameBase.Completed || _piece == null || _board?.SlotsContainer == null) return;
        var local = _board.ScreenToLocal(_board.SlotsContainer, eventData.position);
        _piece.anchoredPosition = local - ((RectTransform)transform).anchoredPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        if (!MinigameBase.Completed) _board?.OnSlotEndDrag(this);
    }

    /// <summary>This cell receives the piece of <paramref name="from"/>, which glides in from where it was let go.</summary>
    internal void TakePiece(PipeSlot from)
    {
        var piece = from._piece;
        if (piece == null) return;
        var at = from.PiecePosition() - ((RectTransform)transform).anchoredPosition;
        piece.SetParent(transform, false);
        piece.anchoredPosition = at;
        _piece = piece;
        _water = from._water;
        from._piece = null;
        from._water = null;
        from.UpdateBackground();
        UpdateBackground();
        GlideHome();
    }

    internal void GlideHome()
    {
        if (_piece == null) return;
        _glideFrom = _piece.anchoredPosition;
        _glideLength = _glideFrom.magnitude / 1000f;
        _glideTime = 0f;
        if (_glideLength <= 0f) _piece.anchoredPosition = Vector2.zero;
    }

    public void PlayFinalAnimation()
    {
        if (_water == null) return;
        var water = _water;
        Tweens.Value(water, water.color.a, 1f, 0.5f, a => water.color = new Color(1f, 1f, 1f, a));
    }

    protected override void Update()
    {
        if (_isRotating)
        {
            _turnTime += Time.deltaTime;
            if (_turnTime >= PipesBoard.TurnTime)
            {
                _isRotating = false;
                _board?.Model?.Turn(Cell);
                SetAngle(PipePattern.AngleFromTurns(Cell.Turns));
                _board?.CheckWinCondition();
            }
            else SetAngle(Mathf.Lerp(_turnFrom, _turnTo, _turnTime / PipesBoard.TurnTime));
        }
        if (_piece != null && _glideLength > 0f && !_dragging)
        {
            _glideTime = Math.Min(_glideTime + Time.deltaTime, _glideLength);
            var t = Mathf.Clamp01(_glideTime / _glideLength);
            _piece.anchoredPosition = _glideFrom * (1f - t);
            if (_glideTime >= _glideLength) _glideLength = 0f;
        }
    }
}
