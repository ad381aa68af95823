using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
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
            ((RectTransform)w.form.transform).anchoredPosition.y < 1000f)) != null, 12f), "no tip " + textId + " on level " + level);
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

    [Fact]
    public void The_bomb_s_note_on_level_3_keeps_off_the_level_screen_s_buttons()
    {
        using var player = NewPlayer.Fresh(p =>
        {
            p.CurrentLevelNumber = 3;
            Cobbleroam.TestSupport.SettledProfile.Apply(p);
            p.IntroOutroState = Cobbleroam.Profile.EIntroOutroState.IntroShowed;
            p.PlayModeWindowIsShowed = true;
            Cobbleroam.TestSupport.BoardLessons.Seen(p, TN.TUTORIAL_3);
        });
        SimpleInfoPopUp? note = null;
        bool Shown() => (note = EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(n =>
            !n.startedHiding && n.popUpImg != null && n.popUpImg.gameObject.activeInHierarchy && n.canvasGroup is { alpha: > 0.99f })) != null;
        player.Until(Shown, 90f, "no note came with the bomb on level 3");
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
