using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Tests.Frame.Windows;
using TN = Cobbleroam.Frame.Consts.TutorialNames;

namespace Cobbleroam.Tests.Guidance;

/// <summary>A board lesson's words on the real level screen stand clear of the cells they are about.</summary>
public sealed class LessonTextPlacementTests
{
    public static TheoryData<int, TN, string, string> Lessons => new()
    {
        // level, lesson, its text, what the text is about
        { 1, TN.TUTORIAL_1_2, "Tutor_Board_GoldTiles", "golden tiles" },
        { 5, TN.TUTORIAL_5, "Tutor_Board_Chains", "chains" },
        { 6, TN.TUTORIAL_8, "Tutor_Board_Rocks", "rocks" },
    };

    private static bool About(string what, Cell c) => what switch
    {
        "golden tiles" => c.TileType == TileType.TT_LevelTile,
        "chains" => c.IsChain(),
        "rocks" => c.TileType == TileType.TT_ItemRock || c.ItemInRockObject != null,
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Lessons))]
    public void A_lesson_s_text_covers_none_of_the_cells_it_explains(int level, TN lesson, string textId, string what)
    {
        using var run = GameRun.ReturningPlayer(level);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User, lesson);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        TutorialWindowController? tip = null;
        Assert.True(run.Until(() => (tip = EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData?.textID == textId &&
            MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f)) != null, 12f), "no tip " + textId + " on level " + level);
        run.Frames(5);
        var board = mm.GetBoard()!;
        var cells = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c) && About(what, c)).ToList();
        Assert.NotEmpty(cells);
        var text = ScreenRect(tip!.form!);
        Assert.True(text.yMin >= 0f && text.yMax <= Screen.height, "the text leaves the screen: " + text);
        foreach (var c in cells)
        {
            var centre = board.CellToScreen(c.BoardPos);
            Assert.False(text.Contains(centre), "the text " + text + " lies over the " + what + " at " + c.BoardPos + " " + centre);
        }
    }

    /// <summary>Every lesson of the shipped set that shows words on the board.</summary>
    public static TheoryData<TN> WordedLessons()
    {
        var cases = new TheoryData<TN>();
        foreach (var n in Cobbleroam.TestSupport.BoardLessons.All())
            if (n.tutorialsActions.Any(a => WordsOf(a) != null)) cases.Add(n.tutorialName);
        return cases;
    }

    private static string? WordsOf(TutorialNodeData.TutorialNodeSequenceData a) => a.tutorialActionType switch
    {
        TutorialNodeData.TutorialActionType.ui when a.uiData.formData.textID.Length > 0 => a.uiData.formData.textID,
        TutorialNodeData.TutorialActionType.gameBoard when a.gameBoardData.uiForm.textID.Length > 0 => a.gameBoardData.uiForm.textID,
        _ => null,
    };

    private static TutorialWindowController? ShownTip() => EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
        w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null &&
        MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);

    /// <summary>The lesson's start as play raises it; for a start the level cannot act out headless, the manager's own request.</summary>
    private static void Raise(GameRun run, MatchBoard board, MainTutorialsManager manager, TutorialNodeData lesson)
    {
        switch (lesson.tutorialStartCondition)
        {
            case BaseTutorialNodeSO.TutorialStartCondition.AtStart: return;
            case BaseTutorialNodeSO.TutorialStartCondition.GoldTilesCleared:
                Cobbleroam.DevTools.MatchCheats.ClearGoldTiles(board);
                return;
            case BaseTutorialNodeSO.TutorialStartCondition.PortalUnlocked:
                var gem = board.MapData!.AllCells().Single(c => c.ChipType == ChipType.PortalGem);
                board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, gem.BoardPos);
                return;
            case BaseTutorialNodeSO.TutorialStartCondition.MinigameOpened:
                var gate = board.GetStrategy<Cobbleroam.Mechanics.Obstacles.ObstaclesStrategy>()!.Records.First(r => r.Type == "pulldowngate");
                Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.OpenByObstacle(run, gate);
                return;
            default:
                manager.ShowTutorial(lesson.tutorialName);
                return;
        }
    }

    /// <summary>
    /// Each text a lesson shows, on its level's real screen, covers neither the cells nor the arrow of the step it
    /// stands over, nor those of the board step its click leads to.
    /// </summary>
    [Theory]
    [MemberData(nameof(WordedLessons))]
    public void Every_lesson_s_words_cover_none_of_what_its_steps_lift_or_point_at(TN name)
    {
        var lesson = Cobbleroam.TestSupport.BoardLessons.All().Single(n => n.tutorialName == name);
        using var run = GameRun.ReturningPlayer(lesson.levelNumbers[0]);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User, name);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f));
        var board = mm.GetBoard()!;
        var manager = EngineObject.FindObjectOfType<MainTutorialsManager>()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 5f));
        Raise(run, board, manager, lesson);

        var cam = Camera.main!;
        var read = new List<string>();
        var before = new List<(string id, Rect at, Vector3 camAt, float camSize)>();
        for (var i = 0; i < lesson.tutorialsActions.Count; i++)
        {
            TutorialWindowController? tip = null;
            if (!run.Until(() => (tip = ShownTip()) != null, 10f)) break;
            run.Frames(5);
            var id = tip!.formData!.textID;
            var at = ScreenRect(tip.form!);
            Assert.True(at.yMin >= 0f && at.yMax <= Screen.height, id + " leaves the screen: " + at);
            Clear(id, at, Subject(board, manager.GBTutorialController));
            read.Add(id);
            before.Add((id, at, cam.transform.position, cam.orthographicSize));
            run.Click(tip.form!.gameObject);
            if (!run.Until(() => ShownTip() == null, 3f)) break;
            run.Seconds(1f);
            // The board step the words led to: what it lifts and points at, where it was while the words stood there
            // (the step may move the camera to it).
            if (manager.GBTutorialController is not { } step) continue;
            var (camNow, sizeNow) = (cam.transform.position, cam.orthographicSize);
            foreach (var (was, rect, camAt, camSize) in before)
            {
                (cam.transform.position, cam.orthographicSize) = (camAt, camSize);
                var then = Subject(board, step);
                (cam.transform.position, cam.orthographicSize) = (camNow, sizeNow);
                Clear(was, rect, then);
            }
            before.Clear();
        }
        var first = lesson.tutorialsActions.Select(WordsOf).First(w => w != null)!;
        Assert.True(read.Contains(first), first + " never showed; the run's last lines:\n" + string.Join("\n", run.Log.TakeLast(20)));
    }

    private static List<Rect> Subject(MatchBoard board, GameBoardTutorialActionsController? step)
    {
        var rects = new List<Rect>();
        if (step == null) return rects;
        var lifted = new HashSet<Cell>(step.FrameCells);
        rects.AddRange(LessonSubject.ScreenRects(board, lifted.Contains));
        foreach (var arrow in EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.SimpleArrow>())
            if (!arrow.IsUI) rects.AddRange(LessonSubject.ArrowRects(arrow.gameObject));
        return rects;
    }

    private static void Clear(string id, Rect text, List<Rect> subject)
    {
        foreach (var r in subject)
        {
            // A sliver at the edge is not covering: the middle of the cell or arrow must be clear.
            var core = new Rect(r.x + r.width / 4f, r.y + r.height / 4f, r.width / 2f, r.height / 2f);
            Assert.False(text.Overlaps(core), id + " at " + text + " lies over what it is about at " + r);
        }
    }

    [Theory]
    [InlineData(TN.TUTORIAL_3)] // the bomb's note
    [InlineData(TN.TUTORIAL_2)] // the amphora's note
    public void A_special_piece_s_note_on_level_3_keeps_off_the_level_screen_s_buttons(TN lesson)
    {
        using var player = NewPlayer.Fresh(p =>
        {
            p.CurrentLevelNumber = 3;
            Cobbleroam.TestSupport.SettledProfile.Apply(p);
            p.IntroOutroState = Cobbleroam.Profile.EIntroOutroState.IntroShowed;
            p.PlayModeWindowIsShowed = true;
            Cobbleroam.TestSupport.BoardLessons.Seen(p, lesson);
        });
        SimpleInfoPopUp? note = null;
        bool Shown() => (note = EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(n =>
            !n.startedHiding && n.popUpImg != null && n.popUpImg.gameObject.activeInHierarchy && n.canvasGroup is { alpha: > 0.99f })) != null;
        player.Until(Shown, 90f, "no note came with the special piece of " + lesson + " on level 3");
        var at = ScreenRect((RectTransform)note!.popUpImg!.transform);
        Assert.True(at.xMin >= 0f && at.xMax <= Screen.width && at.yMin >= 0f && at.yMax <= Screen.height, "the note leaves the screen: " + at);
        static bool OnLevelScreen(Transform t)
        {
            for (var p = t; p != null; p = p.parent) if (p.name == SimpleInfoPopUp.LevelScreenWindow) return true;
            return false;
        }
        var buttons = EngineObject.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy && OnLevelScreen(b.transform)).ToList();
        Assert.Contains(buttons, b => b.gameObject.name == "ButtonInventory");
        foreach (var b in buttons)
            Assert.False(at.Overlaps(ScreenRect((RectTransform)b.transform)), "the note " + at + " lies over the " + b.gameObject.name + " " + ScreenRect((RectTransform)b.transform));
    }

    private static Rect ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var canvas = rt.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var a = RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}
