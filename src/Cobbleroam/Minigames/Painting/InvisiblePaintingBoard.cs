using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Minigames.Painting;

/// <summary>
/// The invisible painting: a square field hiding a picture, the runs of each row to its left and of each column
/// above. A press marks or clears a cell and a drag paints the same along its row and column; the clues take the
/// colour of their line's state; every cell right wins at the release, and the picture is revealed.
/// </summary>
public class InvisiblePaintingBoard : MinigameBase
{
    public const int SlotsDxDy = 60;
    /// <summary>The block of clues and cells fits this square of the window's board area.</summary>
    public const float FitSize = 600f;

    public static readonly Color CorrectColor = new(0.25f, 0.55f, 0.16f, 1f);
    public static readonly Color ToManyColor = new(0.66f, 0.15f, 0.1f, 1f);
    public static readonly Color NotEnoughColor = new(0.23f, 0.14f, 0.08f, 1f);

    public int CenterX, CenterY = -20;
    public InvisiblePaintingLevelData? LevelData;
    public int FIELD_SIZE, DIGITS_SIZE;

    private PaintingGrid? _grid;
    private RectTransform? _block;
    private InvisiblePaintingFieldSlot[,] _slots = new InvisiblePaintingFieldSlot[0, 0];
    private InvisiblePaintingDigitSlot[,] _hd_slots = new InvisiblePaintingDigitSlot[0, 0];
    private InvisiblePaintingDigitSlot[,] _vd_slots = new InvisiblePaintingDigitSlot[0, 0];

    public PaintingGrid? Grid => _grid;
    public IReadOnlyList<InvisiblePaintingLevelData> InvisiblePaintingLevels => MinigameBoards.Levels<InvisiblePaintingLevelData>(EMinigameType.InvisiblePainting);
    public override int LevelsCount => InvisiblePaintingLevels.Count;
    public InvisiblePaintingFieldSlot Cell(int x, int y) => _slots[x, y];
    public InvisiblePaintingDigitSlot RowClue(int place, int row) => _hd_slots[place, row];
    public InvisiblePaintingDigitSlot ColumnClue(int column, int place) => _vd_slots[column, place];

    /// <summary>The banner stands on the clue rows, which fade at the win, above the revealed picture.</summary>
    public override float WinBannerRise
    {
        get
        {
            if (_block == null || LevelData == null) return 0f;
            var cellsTop = (CenterY - LevelData.Dy + (FIELD_SIZE - DIGITS_SIZE) * SlotsDxDy / 2) * _block.localScale.y;
            var bannerBottom = MinigameWindow.WinAnimationY - MinigameCompleteAnimation.BannerHalfHeight;
            return Math.Max(0f, cellsTop + BannerGap - bannerBottom);
        }
    }

    /// <summary>Room left between the banner and the picture's top row.</summary>
    public const float BannerGap = 8f;

    public override void ReloadFromData(int level)
    {
        _completed = false;
        _skipped = false;
        var levels = InvisiblePaintingLevels;
        if (levels.Count == 0) { Debug.LogError("Invisible painting: no levels"); return; }
        LevelData = level >= 0 && level < levels.Count ? levels[level] : levels[0];
        Build();
        RefreshAll();
        CheckWin();
    }

    public override void RestartMinigame()
    {
        if (LevelData == null) return;
        _completed = false;
        Build();
        RefreshAll();
        CheckWin();
    }

    public override void SkipMinigame()
    {
        if (_grid == null || _completed) return;
        _skipped = true;
        _completed = true;
        _grid.Skip();
        FinalAnimation();
        OnWinMinigame();
    }

    private void Build()
    {
        var data = LevelData!;
        if (_block == null || data.FieldSize != FIELD_SIZE || data.DigitsSize != DIGITS_SIZE)
        {
            if (_block != null) Destroy(_block.gameObject);
            FIELD_SIZE = data.FieldSize;
            DIGITS_SIZE = data.DigitsSize;
            BuildGrids();
        }
        _grid = new PaintingGrid(data.Picture(), DIGITS_SIZE);
        // A board opened again after a win shows its field and clues whole: the last reveal faded them.
        for (var x = 0; x < FIELD_SIZE; x++)
            for (var y = 0; y < FIELD_SIZE; y++) _slots[x, y].InitSlot(_grid.Picture(x, y), x, y);
        for (var i = 0; i < FIELD_SIZE; i++)
        {
            var row = _grid.RowClue(i);
            var column = _grid.ColumnClue(i);
            for (var k = 0; k < DIGITS_SIZE; k++)
            {
                _hd_slots[k, i].SetNumber(row[k]);
                _vd_slots[i, k].SetNumber(column[k]);
            }
        }
    }

    private void BuildGrids()
    {
        int f = FIELD_SIZE, d = DIGITS_SIZE, s = SlotsDxDy;
        _block = BoardPieces.Node(transform, "Block", Vector2.zero, Vector2.zero);
        var span = (f + d) * s;
        var fit = Math.Min(1f, FitSize / span);
        _block.localScale = new Vector3(fit, fit, 1f);
        var x0 = CenterX + LevelData!.Dx - (f - d) * s / 2 + s / 2;
        var y0 = CenterY - LevelData.Dy + (f - d) * s / 2 - s / 2;
        // The paper under the field and under the clues.
        BoardPieces.Picture(_block, "Paper", "art/minigames/Paint_Paper", new Vector2(x0 + (f - 1) * s / 2f, y0 - (f - 1) * s / 2f), new Vector2(f * s + 24, f * s + 24))
            .type = Image.Type.Sliced;
        _slots = new InvisiblePaintingFieldSlot[f, f];
        _hd_slots = new InvisiblePaintingDigitSlot[d, f];
        _vd_slots = new InvisiblePaintingDigitSlot[f, d];
        for (var i = 0; i < f; i++)
            for (var j = 0; j < f; j++)
                _slots[i, j] = InvisiblePaintingFieldSlot.Make(_block, this, new Vector2(x0 + s * i, y0 - s * j), s);
        for (var k = 0; k < d; k++)
            for (var j = 0; j < f; j++)
                _hd_slots[k, j] = InvisiblePaintingDigitSlot.Make(_block, new Vector2(x0 + s * (k - d), y0 - s * j), s, "row");
        for (var i = 0; i < f; i++)
            for (var k = 0; k < d; k++)
                _vd_slots[i, k] = InvisiblePaintingDigitSlot.Make(_block, new Vector2(x0 + s * i, y0 + s * (d - k)), s, "column");
    }

    private void RefreshAll()
    {
        for (var j = 0; j < FIELD_SIZE; j++) UpdateRow(j);
        for (var i = 0; i < FIELD_SIZE; i++) UpdateColumn(i);
    }

    private void UpdateRow(int row)
    {
        var state = _grid!.RowState(row);
        for (var k = 0; k < DIGITS_SIZE; k++) _hd_slots[k, row].UpdateNumber(state);
    }

    private void UpdateColumn(int column)
    {
        var state = _grid!.ColumnState(column);
        for (var k = 0; k < DIGITS_SIZE; k++) _vd_slots[column, k].UpdateNumber(state);
    }

    public void UpdateDigits(int column, int row)
    {
        UpdateRow(row);
        UpdateColumn(column);
    }

    public bool IsFilled(int column, int row) => _grid?.Marked(column, row) ?? false;

    internal void PressCell(InvisiblePaintingFieldSlot cell)
    {
        if (_completed || _grid == null) return;
        _grid.Press(cell.X, cell.Y);
        cell.ShowMark(_grid.Marked(cell.X, cell.Y));
        MusicManager.playSound("button_click");
        UpdateDigits(cell.X, cell.Y);
    }

    internal void EnterCell(InvisiblePaintingFieldSlot cell)
    {
        if (_completed || _grid == null || !_grid.Enter(cell.X, cell.Y)) return;
        cell.ShowMark(_grid.Marked(cell.X, cell.Y));
        UpdateDigits(cell.X, cell.Y);
    }

    public void EndDrag()
    {
        if (_completed || _grid == null) return;
        if (_grid.Release()) Win();
    }

    private void CheckWin()
    {
        if (_grid != null && _grid.CheckWin()) Win();
    }

    private void Win()
    {
        _completed = true;
        FinalAnimation();
        OnWinMinigame();
    }

    private void FinalAnimation()
    {
        foreach (var c in _hd_slots) c.Hide();
        foreach (var c in _vd_slots) c.Hide();
        foreach (var c in _slots) c.Hide();
    }

    /// <summary>The bot's way: press every cell the picture and the marks disagree on, then release.</summary>
    public override bool PlaySolution()
    {
        if (_grid == null || _completed) return false;
        for (var y = 0; y < FIELD_SIZE; y++)
            for (var x = 0; x < FIELD_SIZE; x++)
                if (_grid.Marked(x, y) != _grid.Picture(x, y)) { PressCell(_slots[x, y]); EndDrag(); }
        return _completed;
    }

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A cell of the painting: its paper, the brush mark, and the pointer's press, enter and release.</summary>
public class InvisiblePaintingFieldSlot : Behaviour, IPointerDownHandler, IPointerEnterHandler, IPointerUpHandler
{
    public const float CHECKMARK_APPEAR_TIME = 0.2f;
    public const float CHECKMARK_HIDE_TIME = 0.2f;

    public Image? Back;
    public Image? Checkmark;
    public int X, Y;
    public bool CorrectChecked;
    private InvisiblePaintingBoard? _board;

    public static InvisiblePaintingFieldSlot Make(Transform parent, InvisiblePaintingBoard board, Vector2 pos, float size)
    {
        var back = BoardPieces.Picture(parent, "slot", "art/minigames/Paint_Cell", pos, new Vector2(size, size), hit: true);
        var slot = back.gameObject.AddComponent<InvisiblePaintingFieldSlot>();
        slot.Back = back;
        slot._board = board;
        slot.Checkmark = BoardPieces.Picture(back.transform, "Checkmark", "art/minigames/Paint_Mark", Vector2.zero, new Vector2(size - 8, size - 8));
        return slot;
    }

    public void InitSlot(bool isChecked, int x, int y)
    {
        CorrectChecked = isChecked;
        X = x;
        Y = y;
        Tweens.KillTweensOf(this);
        if (Back != null) BoardPieces.SetAlpha(Back, 1f);
        if (Checkmark != null)
        {
            Checkmark.transform.localScale = Vector3.one;
            Checkmark.gameObject.SetActive(false);
        }
    }

    public void ShowMark(bool marked)
    {
        if (Checkmark == null) return;
        var t = Checkmark.transform;
        Tweens.KillTweensOf(t);
        if (marked)
        {
            t.localScale = Vector3.zero;
            Checkmark.gameObject.SetActive(true);
            Tweens.Scale(t, Vector3.one, CHECKMARK_APPEAR_TIME);
        }
        else
        {
            t.localScale = Vector3.one;
            Tweens.Scale(t, new Vector3(0f, 0f, 1f), CHECKMARK_HIDE_TIME).OnComplete(() => Checkmark.gameObject.SetActive(false));
        }
    }

    /// <summary>The reveal: a picture cell shows its mark, any other cell drops its mark and its paper fades.</summary>
    public void Hide()
    {
        if (CorrectChecked)
        {
            if (Checkmark != null && !Checkmark.gameObject.activeSelf) ShowMark(true);
            return;
        }
        if (Checkmark != null && Checkmark.gameObject.activeSelf) ShowMark(false);
        if (Back != null) Tweens.Value(this, 1f, 0f, 0.3f, a => BoardPieces.SetAlpha(Back, a));
    }

    public void OnPointerDown(PointerEventData eventData) => _board?.PressCell(this);
    public void OnPointerEnter(PointerEventData eventData) => _board?.EnterCell(this);
    public void OnPointerUp(PointerEventData eventData) => _board?.EndDrag();
}

/// <summary>A clue place: its number in the colour of its line's state, and a flash when the line is right.</summary>
public class InvisiblePaintingDigitSlot : Behaviour
{
    public const float HIGHLIGHT_SPEED = 0.2f;

    public int Number;
    public Image? Back;
    public Text? Digit;
    public Image? Highlight;

    public static InvisiblePaintingDigitSlot Make(Transform parent, Vector2 pos, float size, string kind)
    {
        var back = BoardPieces.Picture(parent, "digit", "art/minigames/Paint_Clue", pos, new Vector2(size - 4, size - 4));
        var slot = back.gameObject.AddComponent<InvisiblePaintingDigitSlot>();
        slot.Back = back;
        slot.Highlight = BoardPieces.Picture(back.transform, "Highlight", "art/minigames/Paint_Highlight", Vector2.zero, new Vector2(size, size));
        slot.Highlight.gameObject.SetActive(false);
        slot.Digit = BoardPieces.Label(back.transform, "Digit", new Vector2(0, 1), new Vector2(size - 8, size - 8), 34f, InvisiblePaintingBoard.NotEnoughColor, "Fonts/Title");
        slot.name = "digit_" + kind;
        return slot;
    }

    public void SetNumber(int number)
    {
        Number = number;
        Tweens.KillTweensOf(this);
        // An empty place keeps a faint plate, so the clue lines still read as rows and columns.
        if (Back != null) BoardPieces.SetAlpha(Back, number != 0 ? 1f : 0.35f);
        if (Digit == null) return;
        Digit.text = number > 0 ? InvisiblePaintingBoard.Number(number) : "";
        BoardPieces.SetAlpha(Digit, 1f);
        Digit.gameObject.SetActive(number != 0);
    }

    public void UpdateNumber(ClueState state)
    {
        if (Number < 1 || Digit == null) return;
        var c = state switch
        {
            ClueState.Correct => InvisiblePaintingBoard.CorrectColor,
            ClueState.TooMany => InvisiblePaintingBoard.ToManyColor,
            _ => InvisiblePaintingBoard.NotEnoughColor,
        };
        c.a = Digit.color.a;
        Digit.color = c;
        if (state != ClueState.Correct || Highlight == null) return;
        Highlight.gameObject.SetActive(true);
        Tweens.KillTweensOf(Highlight);
        BoardPieces.SetAlpha(Highlight, 0.7f);
        Tweens.Value(Highlight, 0.7f, 0f, HIGHLIGHT_SPEED, a => BoardPieces.SetAlpha(Highlight, a)).OnComplete(() => Highlight.gameObject.SetActive(false));
    }

    public void Hide()
    {
        if (Highlight != null) BoardPieces.SetAlpha(Highlight, 0f);
        if (Digit != null && Back != null)
        {
            var plate = Back.color.a;
            Tweens.Value(this, 1f, 0f, 0.3f, a => { BoardPieces.SetAlpha(Digit, a); BoardPieces.SetAlpha(Back, a * plate); });
        }
    }
}
