using Cobbleroam.Board;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Tutorials;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A bomb's shock wave under a lesson window: the board bends, the window over it stays as laid out.</summary>
[Collection("window")]
public sealed class WaveOverLessonWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{

    /// <summary>Pixels inside (or, with <paramref name="outside"/>, outside) the rectangle whose colour differs.</summary>
    private static int Differing(byte[] a, byte[] b, int width, Rect r, bool outside = false)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var p = i / 4;
            float x = p % width + 0.5f, y = p / width + 0.5f;
            if (r.Contains(new Vector2(x, y)) == outside) continue;
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        }
        return n;
    }

    [WindowFact]
    public void A_bomb_s_wave_bends_the_board_under_level_3_s_lesson_window_and_leaves_the_window_whole()
    {
        var mm = GameInWindow.EnterLevel(Window, 3, p =>
            p.tutorialsSavingData.RemoveAll(t => t.tutorialName is Consts.TutorialNames.TUTORIAL_2 or Consts.TutorialNames.TUTORIAL_3));
        var board = mm.GetBoard()!;
        var cam = Camera.main!;
        TutorialWindowController? Lesson() => EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);
        for (var i = 0; i < 60 * 5 && Lesson()?.formData?.textID != "Tutor_Board_Match4"; i++) Window.Step();
        GameInWindow.Run(Window, 70);
        var lesson = Lesson()!;
        Assert.Equal("Tutor_Board_Match4", lesson.formData!.textID);
        var outline = GameInWindow.ScreenRect(lesson.form!.transform);
        // The board shows through the frame's rounded corners: the window's own pixels lie inside its rim.
        const float rim = 16f;
        var box = new Rect(outline.x + rim, outline.y + rim, outline.width - 2 * rim, outline.height - 2 * rim);
        Output.WriteLine("lesson window at " + outline);

        // Each frame of a bomb's wave is drawn again without the wave: the two pictures differ on the bent board,
        // never inside the window. The bomb goes off on the cell farthest from the window, whose ring crosses it.
        var device = (RaylibGraphicsDevice)Window.Device;
        var boxCentre = box.center;
        var cell = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c) && c.IsChip())
            .OrderByDescending(c => (board.CellToScreen(c.BoardPos) - boxCentre).sqrMagnitude).First();
        board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, 4, 0f, cell.BoardPos);
        int worstInWindow = 0, mostOutside = 0, waveFrames = 0;
        for (var f = 0; f < 70 && cam.GetComponent<WaveExploPostProcessing>() != null; f++)
        {
            Window.Step();
            var waved = WindowHarness.ReadBackBuffer(out var w, out var h);
            var frame = RenderSystem.Frame;
            var waves = 0;
            for (var p = 0; p < frame.passCount; p++) waves += frame[p].postEffects.RemoveAll(m => m.shaderName == Shader.ScreenWave);
            // The wave's last frame has drawn none: it took itself off in its update.
            if (waves == 0) break;
            Assert.Equal(1, waves);
            Assert.True(device.RedrawWhole());
            var plain = WindowHarness.ReadBackBuffer(out _, out _);
            waveFrames++;
            worstInWindow = Math.Max(worstInWindow, Differing(waved, plain, w, box));
            var outside = Differing(waved, plain, w, box, outside: true);
            mostOutside = Math.Max(mostOutside, outside);
            if (f != 30) continue;
            WindowHarness.SavePicture(waved, w, h, "lesson_window_over_bomb_wave");
            WindowHarness.SavePicture(plain, w, h, "lesson_window_over_bomb_wave_unbent");
        }
        Output.WriteLine($"{waveFrames} frames of the wave: at most {worstInWindow} pixels bent inside the window, at most {mostOutside} outside it");
        Assert.True(waveFrames > 50, "the wave ran " + waveFrames + " frames");
        Assert.True(mostOutside > 20000, "the board did not bend: " + mostOutside + " pixels");
        Assert.Equal(0, worstInWindow);
        World.Reset();
    }
}
