#if COBBLEROAM_DEVELOPER
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.DevTools;

/// <summary>
/// The developer level list ("LevelsListScene"): one button per shipped level map, numbered in play order, that
/// starts that level. A list ends at the first missing file, and no button is made for a number the game would
/// find no map for.
/// </summary>
public class LevelsListGUI : Behaviour
{
    public const int LEVELS_AMOUNT = 285;
    public const int ROW_LENGTH = 16;

    /// <summary>The three lists: path prefix (written as the level tables write it), colour, number format, flags.</summary>
    public static readonly (string Prefix, Color Colour, string Format, bool Tutorial, bool Flipped)[] Lists =
    {
        ("Levels\\BQ_T", new Color(0.45f, 0.85f, 0.45f, 1f), "D2", true, false),
        ("Levels\\BQ_R", new Color(1f, 1f, 1f, 1f), "D3", false, false),
        ("Levels\\BQ_R", new Color(1f, 0.9f, 0.35f, 1f), "D3", false, true),
    };

    public RectTransform? MyRect;
    public GameObject? ClicksCather;
    public Vector2 cursor;
    public Vector2 margin = new(2f, 2f);
    public Vector2 btnSize;
    public int lvl = 1;
    private bool _started;

    /// <summary>The buttons made, in order: (level number, tutorial, flipped).</summary>
    public readonly List<(int Level, bool Tutorial, bool Flipped)> Buttons = new();

    /// <summary>Whether the packaged resources hold a map under this resource path (backslashes or slashes).</summary>
    public static bool MapFileExists(string path) => Resources.FindFile(path, ".tmx") != null;

    /// <summary>Whether the game, asked for this level number, finds a shipped map to load.</summary>
    public static bool LevelHasMap(int level)
    {
        var table = Match3Balance.Load();
        var choice = table == null ? null : LevelLookup.GetNextLevelToPlay(table, level);
        return choice != null && MapFileExists("Levels/" + choice.Value.FileName);
    }

    /// <summary>
    /// The level numbers of the three lists from the files found: each list counts up from 1 until a file is
    /// missing; the numbers run on across the lists; a number without a map ends its list.
    /// </summary>
    public static List<(int Level, bool Tutorial, bool Flipped)> Probe(Func<string, bool> fileExists, Func<int, bool> levelHasMap)
    {
        var result = new List<(int, bool, bool)>();
        var level = 1;
        foreach (var list in Lists)
        {
            for (var i = 1; ; i++)
            {
                var path = list.Prefix + i.ToString(list.Format, CultureInfo.InvariantCulture);
                if (!fileExists(path) || !levelHasMap(level)) break;
                result.Add((level, list.Tutorial, list.Flipped));
                level++;
            }
        }
        return result;
    }

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        Layout(MapFileExists, LevelHasMap);
        DevUi.Button(transform, "ButtonChipSets", "Chip sets", new Vector2(1f, 1f), new Vector2(-130f, -38f), new Vector2(220f, 60f),
            () => ChipsSetsViewer.Build(transform));
        DevUi.Button(transform, "ButtonOldTutorial", "Old tutorial", new Vector2(0f, 1f), new Vector2(340f, -38f), new Vector2(180f, 60f),
            OldTutorialOnClick, fontSize: 22);
        DevUi.Button(transform, "ButtonDialoguesViewer", "Dialogue viewer", new Vector2(0f, 1f), new Vector2(530f, -38f), new Vector2(180f, 60f),
            () => Guidance.Legacy.DialoguesViewer.Build(transform), fontSize: 22);
        DevUi.Button(transform, "ButtonFinleyWindow", "Finley window", new Vector2(0f, 1f), new Vector2(720f, -38f), new Vector2(180f, 60f),
            () => Guidance.Legacy.FinleyWindowUIController.Build(transform), fontSize: 22);
        DevUi.Button(transform, "ButtonIntroOutroWindow", "Intro window", new Vector2(0f, 1f), new Vector2(910f, -38f), new Vector2(180f, 60f),
            IntroOutroWindowOnClick, fontSize: 22);
        EventManager.CallOnHideLoaderEvent(new EventData("OnHideLoaderEvent"));
    }

    public void Layout(Func<string, bool> fileExists, Func<int, bool> levelHasMap)
    {
        var area = MyRect ?? (RectTransform)transform;
        var rows = (LEVELS_AMOUNT + ROW_LENGTH - 1) / ROW_LENGTH;
        btnSize = new Vector2(area.rect.width / ROW_LENGTH - margin.x, area.rect.height / rows - margin.y);
        foreach (var (level, tutorial, flipped) in Probe(fileExists, levelHasMap))
        {
            var colour = Lists.First(l => l.Tutorial == tutorial && l.Flipped == flipped).Colour;
            var x = (btnSize.x + margin.x) * cursor.x + btnSize.x / 2f;
            var y = -btnSize.y / 2f - (btnSize.y + margin.y) * cursor.y;
            var number = level;
            var b = DevUi.Button(area, "LevelBtn_" + level, number.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 1f),
                new Vector2(x, y), btnSize, () => OnLevelClick(number, tutorial, flipped), new Color(1f, 1f, 1f, 1f), 20,
                "art/ui/Button_Medium_Disabled");
            b.GetComponentInChildren<Text>()!.color = new Color(0.16f, 0.12f, 0.08f, 1f);
            b.colors = b.colors with { normalColor = colour, highlightedColor = new Color(0.3f, 1f, 0.3f, 1f) };
            Buttons.Add((level, tutorial, flipped));
            lvl = level + 1;
            cursor.x++;
            if (cursor.x >= ROW_LENGTH)
            {
                cursor.x = 0;
                cursor.y++;
            }
        }
    }

    public void OnLevelClick(int level, bool tutorial, bool flipped)
    {
        if (ClicksCather != null)
        {
            ClicksCather.transform.SetAsLastSibling();
            ClicksCather.SetActive(true);
        }
        var player = GameManager.Player;
        if (player == null) return;
        player.ClearSavedLevel();
        player.CurrentLevelNumber = level;
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MATCH3);
    }

    /// <summary>The older per-level tutorial on its fixture level: its manager is made and started on that level's screen.</summary>
    public void OldTutorialOnClick()
    {
        Guidance.Legacy.TutorialManager.Instance?.ArmForNextLevel();
        OnLevelClick(Guidance.Legacy.TutorialManager.FixtureLevel, true, false);
    }

    /// <summary>The story sequence in its window form, which nothing in play opens.</summary>
    public void IntroOutroWindowOnClick() =>
        WindowRequest.Open(UIConsts.FORM_ID.INTRO_OUTRO_WINDOW, ("parameter", Guidance.Story.IntroController.IntroSequence));

    /// <summary>The developer's way back to the castle screen.</summary>
    public void ButtonBackOnClick() => GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
}
#endif
