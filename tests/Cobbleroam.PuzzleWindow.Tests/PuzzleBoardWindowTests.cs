/*
 * Each test enters a level, opens the minigame that one of its obstacles leads to, and plays it by
 * moving and pressing a simulated X pointer instead of calling the board's methods. Open brings
 * the board up. Centre and Screen turn cells and rune points into game screen positions, which
 * OnScreen turns into desktop positions for FakeX. Pointer input reaches the game only while
 * FeedsGameInput is set, so each test sets it after its first picture and clears it in a finally
 * block.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Difference;
using Cobbleroam.Minigames.Painting;
using Cobbleroam.Minigames.Spellcasting;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The painting, spellcasting and difference boards in a real window over their shipped levels, solved with the
/// window's own pointer (clicks, a held drag along the rune), with a picture at the start and when solved.
/// </summary>
[Collection("window")]
public sealed class PuzzleBoardWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// The level must hold exactly one obstacle of the given type, since Single throws on none or
    /// several. The window gets up to 120 frames to show an active board, then 60 more before the
    /// caller touches it.
    /// </summary>
    private T Open<T>(int level, string obstacleType, EMinigameType type, int puzzleLevel) where T : MinigameBase
    {
        var mm = GameInWindow.EnterLevel(Window, level);
        var board = mm.GetBoard()!;
        var id = board.MatchBoardData.ObstaclesData.Values.OfType<ObstacleUnlockingData>().Single(o => o.Type == obstacleType).Id;
        GameInWindow.Open(UIConsts.FORM_ID.MINIGAME_WINDOW, ("type", (object)(int)type), ("obstacleId", (object)id), ("level", (object)puzzleLevel));
        T? found = null;
        for (var i = 0; i < 120 && (found = EngineObject.FindObjectOfType<T>()) is not { isActiveAndEnabled: true }; i++) Window.Step();
        Assert.NotNull(found);
        GameInWindow.Run(Window, 60);
        return found!;
    }

    /// <summary>
    /// Game positions count y up from the bottom, desktop ones down from the top, so y is
    /// subtracted from the screen height before the window's own corner is added.
    /// </summary>
    private (int, int) OnScreen(Vector2 p)
    {
        var win = Window.Backend.WindowRect;
        return (win.X + (int)p.x, win.Y + (Window.Backend.ScreenHeight - (int)p.y));
    }

    /// <summary>
    /// An overlay canvas is laid out in screen pixels already and needs no camera; in the other
    /// modes the point must go through the canvas's own.
    /// </summary>
    private static Vector2 Screen(RectTransform within, Vector2 local)
    {
        var canvas = within.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        return RectTransformUtility.WorldToScreenPoint(cam, within.TransformPoint(new Vector3(local.x, local.y, 0f)));
    }

    private static Vector2 Centre(GameObject go)
    {
        var (x, y) = GameInWindow.ScreenCentre(go);
        return new Vector2(x, y);
    }

    /// <summary>
    /// The three frames after the click let the game take it in before the next one comes.
    /// </summary>
    private void Click(Vector2 screen)
    {
        var (x, y) = OnScreen(screen);
        FakeX.QuickClick(x, y);
        GameInWindow.Run(Window, 3);
    }

    [WindowFact]
    public void The_painting_is_painted_with_the_pointer()
    {
        var board = Open<InvisiblePaintingBoard>(236, "painbrush", EMinigameType.InvisiblePainting, 9);
        using (GameInWindow.Shot(Window, Output, "puzzle_painting_start")) { }
        var grid = board.Grid!;
        Window.FeedsGameInput = true;
        try
        {
            // Cells outside the picture are left alone, and the mark is read again just before
            // each click, so a cell that is already marked is not clicked a second time.
            for (var y = 0; y < grid.Size; y++)
                for (var x = 0; x < grid.Size; x++)
                    if (grid.Picture(x, y) && !grid.Marked(x, y)) Click(Centre(board.Cell(x, y).gameObject));
            GameInWindow.Run(Window, 40);
        }
        finally { Window.FeedsGameInput = false; }
        // Skipped is ruled out as well, so that only a board finished by the clicks passes.
        Assert.True(grid.Completed && !board.Skipped);
        using (GameInWindow.Shot(Window, Output, "puzzle_painting_solved")) { }
        AssertBannerAbovePicture(board);
    }

    /// <summary>The completion banner, fully in, stands over the faded clue rows, above every cell of the revealed picture.</summary>
    internal static void AssertBannerAbovePicture(InvisiblePaintingBoard board)
    {
        var banner = GameObject.Find("MinigamesCompleteAnimation")?.transform.Find("Banner");
        Assert.NotNull(banner);
        var rect = GameInWindow.ScreenRect(banner!);
        // Row 0 is the picture's top row, so a banner clear of it is clear of the rows below too.
        // Here y grows upwards: the banner's lower edge is held against the cells' upper edge.
        for (var x = 0; x < board.FIELD_SIZE; x++)
        {
            var cell = GameInWindow.ScreenRect(board.Cell(x, 0).transform);
            Assert.True(rect.yMin >= cell.yMax, "the banner " + rect + " covers the picture's top row at " + cell);
        }
        var frame = GameInWindow.ScreenRect(board.transform);
        Assert.True(rect.yMax <= frame.yMax, "the banner " + rect + " leaves the board " + frame);
    }

    [WindowFact]
    public void The_rune_is_traced_with_one_held_drag()
    {
        var board = Open<SpellcastingBoard>(246, "enchantedexit", EMinigameType.Spellcasting, 12);
        // The rune's flash comes half a second after the load and lasts a second: catch it lit.
        using (GameInWindow.Shot(Window, Output, "puzzle_spell_start")) { }
        var trace = SpellRune.Trace(board.LevelData!, 10f);
        Window.FeedsGameInput = true;
        try
        {
            // The pointer rests on the first point before the button goes down, so the press lands
            // on the rune's start and not wherever the pointer was last.
            var (sx, sy) = OnScreen(Screen(board.MaskRect!, trace[0]));
            FakeX.MoveTo(sx, sy);
            GameInWindow.Run(Window, 2);
            FakeX.Button(true);
            GameInWindow.Run(Window, 2);
            // The first point is already pressed, so the drag goes on from the second. Each point
            // gets a frame of its own; without it the game could miss points between two frames.
            foreach (var p in trace.Skip(1))
            {
                var (x, y) = OnScreen(Screen(board.MaskRect!, p));
                FakeX.MoveTo(x, y);
                GameInWindow.Run(Window, 1);
            }
            FakeX.Button(false);
            GameInWindow.Run(Window, 12);
        }
        finally { Window.FeedsGameInput = false; }
        Assert.True(MinigameBase.Completed && !board.Skipped, "the traced rune did not win");
        using (GameInWindow.Shot(Window, Output, "puzzle_spell_solved")) { }
    }

    [WindowFact]
    public void The_differences_are_found_with_clicks()
    {
        var board = Open<DifferenceBoard>(226, "magicmirror", EMinigameType.Difference, 9);
        using (GameInWindow.Shot(Window, Output, "puzzle_difference_start")) { }
        var round = board.Round!;
        Window.FeedsGameInput = true;
        try
        {
            // Each difference is clicked once, on alternating sides: number 0 among Items(0),
            // number 1 among Items(1), number 2 among Items(0) again. Both sides are thus shown to
            // take clicks.
            for (var j = 0; j < round.Count; j++) Click(Centre(board.Items(j % 2)[j].gameObject));
            GameInWindow.Run(Window, 30);
        }
        finally { Window.FeedsGameInput = false; }
        Assert.True(round.Completed && !board.Skipped);
        Assert.Equal(round.Count + " / " + round.Count, board.Counter);
        using (GameInWindow.Shot(Window, Output, "puzzle_difference_solved")) { }
    }
}
