using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Minigames.Difference;

/// <summary>
/// Find the difference: one drawn scene twice side by side, each item missing from one copy. A tap on an item or
/// on the empty place where it is missing, in either copy, finds it: it fades, a ring flashes, the counter moves;
/// every item found wins. Taps elsewhere do nothing.
/// </summary>
public class DifferenceBoard : MinigameBase
{
    public const float MinigamesScale = 1.22f;
    public const int PictureWidth = DifferenceLevelData.PICTURE_WIDTH;
    public const int PictureHeight = DifferenceLevelData.PICTURE_HEIGHT;
    /// <summary>The two copies are drawn at this size so both fit the window under its title.</summary>
    public const float PictureScale = 0.83f;

    public List<Vector3> PicturesPoses = new() { new Vector3(-214f, -12f, 0f), new Vector3(214f, -12f, 0f) };
    public DifferenceLevelData? LevelData;
    /// <summary>The board's random for the hiding draw; the window tests seed it.</summary>
    public static System.Random Draw = new(2024);

    private readonly List<DifferenceUIButton>[] _items = { new(), new() };
    private readonly RectTransform?[] _levelObjs = new RectTransform?[2];
    private DifferenceRound? _round;
    private Text? _itemsFound;
    private RectTransform? _numbersPlate, _divider;
    private bool _levelLoaded;

    public IReadOnlyList<DifferenceLevelData> DifferenceLevels => MinigameBoards.Levels<DifferenceLevelData>(EMinigameType.Difference);
    public override int LevelsCount => DifferenceLevels.Count;
    public DifferenceRound? Round => _round;
    public IReadOnlyList<DifferenceUIButton> Items(int copy) => _items[copy];
    public string Counter => _itemsFound?.text ?? "";

    [WorldReset]
    private static void ResetDraw() => Draw = new System.Random(2024);

    public override void ReloadFromData(int level)
    {
        var levels = DifferenceLevels;
        if (level < 0 || level >= levels.Count) return;
        LevelData = levels[level];
        _skipped = false;
        for (var i = 0; i < 2; i++)
        {
            _items[i].Clear();
            if (_levelObjs[i] != null) Destroy(_levelObjs[i]!.gameObject);
        }
        for (var i = 0; i < 2; i++) _levelObjs[i] = MakePicture(i);
        _round = new DifferenceRound(LevelData.Items.Select(t => t.Name).ToList(), () => Draw.Next(2));
        for (var j = 0; j < _round.Count; j++) _items[_round.HiddenIn(j)][j].SetInvisible();
        MakeDecorations();
        Redraw();
        _levelLoaded = true;
        _completed = false;
    }

    private RectTransform MakePicture(int copy)
    {
        var data = LevelData!;
        var pos = PicturesPoses[copy];
        var picture = BoardPieces.Node(transform, "Picture_" + copy, new Vector2(pos.x, pos.y), new Vector2(PictureWidth, PictureHeight));
        picture.localScale = new Vector3(PictureScale, PictureScale, 1f);
        BoardPieces.Picture(picture, "Background", "art/minigames/" + data.Backdrop, Vector2.zero, new Vector2(PictureWidth, PictureHeight));
        foreach (var piece in data.Items)
        {
            var image = BoardPieces.Picture(picture, piece.Name, piece.Art, new Vector2(piece.Pos.x, piece.Pos.y), new Vector2(piece.Size.x, piece.Size.y), hit: true);
            var item = image.gameObject.AddComponent<DifferenceUIButton>();
            item.Init(this, image);
            _items[copy].Add(item);
        }
        return picture;
    }

    private void MakeDecorations()
    {
        if (_divider != null) { _divider.SetAsLastSibling(); _numbersPlate!.SetAsLastSibling(); return; }
        var divider = BoardPieces.Picture(transform, "Divider", "art/minigames/Diff_Divider", new Vector2(0, -12), new Vector2(20, PictureHeight * PictureScale + 6));
        divider.type = Image.Type.Sliced;
        _divider = divider.rectTransform;
        var plate = BoardPieces.Picture(transform, "NumbersPlate", "art/ui/Panel_Header", new Vector2(0, -322), new Vector2(180, 52));
        _numbersPlate = plate.rectTransform;
        _itemsFound = BoardPieces.Label(plate.transform, "ItemsFounded", new Vector2(0, 2), new Vector2(160, 44), 30f, new Color(1f, 0.957f, 0.839f, 1f), "Fonts/Title");
    }

    private void Redraw()
    {
        if (_itemsFound != null && _round != null) _itemsFound.text = _round.Counter;
    }

    public override void RestartMinigame()
    {
        if (_round == null) return;
        _round.Restart();
        foreach (var list in _items) foreach (var item in list) item.ShowItemForce();
        Redraw();
    }

    public override void SkipMinigame()
    {
        if (_completed) return;
        _skipped = true;
        _completed = true;
        _round?.Skip();
        OnWinMinigame();
    }

    /// <summary>A tap on an item of either copy: the difference is found in both.</summary>
    public void OnClickItem(string itemName)
    {
        if (_completed || _round == null || !_levelLoaded) return;
        var k = _round.IndexOf(itemName);
        if (k < 0 || !_round.Tap(itemName)) return;
        var shownIn = _round.IsVisible(k, 0) ? 0 : 1;
        _items[0][k].OnItemClicked();
        _items[1][k].OnItemClicked();
        Redraw();
        MusicManager.playSound("difference_collect");
        var at = ((RectTransform)_items[shownIn][k].transform).anchoredPosition;
        var ring = BoardPieces.Picture(_levelObjs[shownIn]!, "FoundEffect", "art/minigames/Diff_Found", at, new Vector2(110, 110));
        ring.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
        Tweens.Scale(ring.transform, new Vector3(1.15f, 1.15f, 1f), 0.35f).SetEase(Ease.OutBack);
        Tweens.Value(ring, 1f, 0f, 0.6f, a => BoardPieces.SetAlpha(ring, a)).SetDelay(0.6f);
        Destroy(ring.gameObject, 3f);
        if (_round.Completed)
        {
            _completed = true;
            OnWinMinigame();
        }
    }

    /// <summary>The bot's way: the board taps each item that is still to find.</summary>
    public override bool PlaySolution()
    {
        if (_round == null || _completed) return false;
        for (var j = 0; j < _round.Count; j++)
            if (!_round.IsFound(j)) _items[0][j].OnClick();
        return _completed;
    }
}

/// <summary>An item of one copy: its picture and its tap.</summary>
public class DifferenceUIButton : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public string AName = "";
    private bool _active = true;
    private bool _invisible;
    private Image? _image;
    private DifferenceBoard? _board;

    public bool IsVisible() => !_invisible;
    public bool IsActive() => _active;
    public float Alpha => _image?.color.a ?? 0f;

    public void Init(DifferenceBoard board, Image image)
    {
        _board = board;
        _image = image;
        AName = gameObject.name;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick();

    // The item itself takes the press, so the window behind does not, and the release is a click on the item.
    public void OnPointerDown(PointerEventData eventData) { }

    public void OnClick()
    {
        if (MinigameBase.Completed || !_active) return;
        _active = false;
        _board?.OnClickItem(AName);
    }

    public void OnItemClicked()
    {
        _active = false;
        if (!_invisible) FadeItemTo(0f, 0.25f);
    }

    private void FadeItemTo(float alpha, float seconds)
    {
        if (_image == null) return;
        Tweens.KillTweensOf(_image);
        var img = _image;
        Tweens.Value(img, img.color.a, alpha, seconds, a => img.color = new Color(1f, 1f, 1f, a));
    }

    public void ShowItemForce()
    {
        if (_image == null) return;
        Tweens.KillTweensOf(_image);
        if (!_invisible) _image.color = Color.white;
        _active = true;
    }

    /// <summary>Missing from this copy: nothing is drawn, but the empty place still takes the tap.</summary>
    public void SetInvisible()
    {
        if (_image == null) return;
        _image.sprite = null;
        _image.color = new Color(1f, 1f, 1f, 0f);
        _invisible = true;
    }
}
