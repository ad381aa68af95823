#if COBBLEROAM_DEVELOPER
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.DevTools;

/// <summary>
/// Shows one chip set on a small sample board (floor and chips as the board draws them), a picker of the sets, and a
/// button that steps through every set writing one screenshot each under the user's data folder.
/// </summary>
public class ChipsSetsViewer : Behaviour
{
    public const string ScreenshotFolder = "ChipsSets";
    public RectTransform? ChipsContainer;
    public GameObject? ButtonSave;
    public GameObject? Picker;
    public Text? PickerLabel;
    public int Width = 13;
    public int Height = 7;
    /// <summary>The sample board, [row][column]: floor and chip pictures of each place.</summary>
    public readonly List<List<(Image Floor, Image Chip)>> _cells = new();
    private int _selected;
    private bool _started;

    public int Selected => _selected;
    public static int SetsCount => MatchConsts.CHIPS_SETS.GetLength(0);

    /// <summary>The files a screenshot run writes: under the user's data folder, whatever the working folder is.</summary>
    public static string ScreenshotPath(int set) =>
        Path.Combine(Application.persistentDataPath, ScreenshotFolder, "ChipsSet_" + set.ToString(CultureInfo.InvariantCulture) + ".png");

    public static ChipsSetsViewer Build(Transform screen)
    {
        var root = DevUi.Stretch("ChipsSetsViewer", screen);
        DevUi.Box(root, new Color(0.14f, 0.19f, 0.31f, 1f), true);
        var viewer = root.gameObject.AddComponent<ChipsSetsViewer>();
        viewer.ChipsContainer = DevUi.Node("ChipsContainer", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(13 * 62f, 7 * 62f));
        var picker = DevUi.Node("Picker", root, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(520f, 80f));
        viewer.Picker = picker.gameObject;
        DevUi.Button(picker, "ButtonPrevSet", "<", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(90f, 76f), () => viewer.SetDropdownIndex(viewer._selected - 1));
        DevUi.Button(picker, "ButtonNextSet", ">", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(90f, 76f), () => viewer.SetDropdownIndex(viewer._selected + 1));
        var label = DevUi.Node("SetLabel", picker, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300f, 76f));
        viewer.PickerLabel = DevUi.Label(label, "", 36);
        viewer.ButtonSave = DevUi.Button(root, "ButtonSave", "Screenshots", new Vector2(1f, 1f), new Vector2(-170f, -70f), new Vector2(300f, 80f),
            viewer.ButtonSaveScreenshotsOnClick).gameObject;
        DevUi.Button(root, "ButtonClose", "Close", new Vector2(0f, 1f), new Vector2(130f, -70f), new Vector2(220f, 80f), () => Destroy(root.gameObject));
        return viewer;
    }

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        BuildBoard();
        ApplyChipsSet();
    }

    private void BuildBoard()
    {
        var parent = ChipsContainer ?? (RectTransform)transform;
        var size = MatchConsts.CELL_SIZE;
        for (var i = 0; i < Height; i++)
        {
            var row = new List<(Image, Image)>();
            for (var j = 0; j < Width; j++)
            {
                var pos = new Vector2((j - (Width - 1) / 2f) * size.x, (i - (Height - 1) / 2f) * size.y);
                var cell = DevUi.Node("Cell [" + j + "," + i + "]", parent, new Vector2(0.5f, 0.5f), pos, size);
                var floor = DevUi.Box(DevUi.Stretch("Floor", cell), new Color(1f, 1f, 1f, 1f));
                var chip = DevUi.Box(DevUi.Node("Chip", cell, new Vector2(0.5f, 0.5f), Vector2.zero, size * 0.9f), new Color(1f, 1f, 1f, 1f));
                row.Add((floor, chip));
            }
            _cells.Add(row);
        }
    }

    public void SetDropdownIndex(int index)
    {
        var n = SetsCount;
        _selected = ((index % n) + n) % n;
        ApplyChipsSet();
    }

    public void OnDropdownValueChangedHandler(object? _) => ApplyChipsSet();

    /// <summary>The floor picture of a place in a set, as the board's floor building names it.</summary>
    public static string FloorSprite(int set, int column, int row)
    {
        var art = MatchConsts.CHIPS_SETS[set, 5].ToString(CultureInfo.InvariantCulture);
        if (MatchConsts.CHIPS_SETS[set, 7] == 1)
            return "BaseTileSeamless_" + art + "_" + (column % 4).ToString(CultureInfo.InvariantCulture) + (row % 2).ToString(CultureInfo.InvariantCulture);
        var variant = Engine.Random.Range(0, MatchConsts.CHIPS_SETS[set, 6]).ToString(CultureInfo.InvariantCulture);
        return (((column + row) & 1) == 1 ? "BaseTileDark_" : "BaseTileLight_") + art + "_" + variant;
    }

    public void ApplyChipsSet()
    {
        var s = _selected;
        if (PickerLabel != null) PickerLabel.text = "Set " + s.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < _cells.Count; i++)
            for (var j = 0; j < _cells[i].Count; j++)
            {
                var (floor, chip) = _cells[i][j];
                floor.sprite = Resources.Load<Sprite>("art/match3/board/" + FloorSprite(s, j, i));
                var kind = (ChipType)MatchConsts.CHIPS_SETS[s, Engine.Random.Range(0, MatchConsts.CHIPS_TYPES_ON_BOARD)];
                chip.sprite = Resources.Load<Sprite>("art/match3/board/" + Board.MatchPrefabsCache.ChipTemplateName(kind));
                chip.gameObject.SetActive(j < 8);
            }
    }

    /// <summary>Steps through every set, one a second, writing a screenshot of each; the controls come back after.</summary>
    public void ButtonSaveScreenshotsOnClick()
    {
        ButtonSave?.SetActive(false);
        Picker?.SetActive(false);
        Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, ScreenshotFolder));
        var n = SetsCount;
        for (var k = 0; k < n; k++)
        {
            var set = k;
            Tweens.DelayedCall(gameObject, k, () =>
            {
                SetDropdownIndex(set);
                ScreenCapture.CaptureScreenshot(ScreenshotPath(set));
            });
        }
        Tweens.DelayedCall(gameObject, n, () =>
        {
            ButtonSave?.SetActive(true);
            Picker?.SetActive(true);
        });
    }
}
#endif
