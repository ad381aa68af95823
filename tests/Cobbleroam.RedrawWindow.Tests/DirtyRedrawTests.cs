using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Xunit.Abstractions;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Redrawing only what changed must give the window the same pixels as redrawing whole. Every frame of scripted
/// sequences on the real level scene and castle screen is drawn the normal way, read from the window, drawn again whole and plainly
/// over it (every clear and blend, no shortcut under an opaque backdrop), read again and compared; the next frame
/// then starts from the whole picture, so a difference shows at the frame that caused it.
/// </summary>
[Collection("window")]
public sealed class DirtyRedrawTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private RaylibGraphicsDevice Device => (RaylibGraphicsDevice)Window.Device;

    private sealed class Tally
    {
        public int frames, inPart, whole, differing, unread, overKept, wholeOverKept, effect, effectOverKept, effectCompared, effectInPart, hidden;
        public string first = "";
        public readonly Dictionary<string, int> reasons = new();
    }

    /// <summary>
    /// Level 3's minimap holds the live picture of the board, which a camera draws into its own texture while the
    /// board changes: those frames stay drawn in part, and the screen's pixels are those of a whole redraw, also
    /// under a screen wave that starts with each move (as a blast's does), whose frames draw the picture's texture
    /// before the screen's areas.
    /// </summary>
    [WindowFact]
    public void The_live_minimap_picture_drawn_into_its_texture_keeps_frames_in_part_and_shows_the_same_pixels_as_a_whole_redraw()
    {
        var mm = GameInWindow.EnterLevel(Window, 3);
        var board = mm.GetBoard()!;
        // The whole screen is compared: level 3's board is zoomed, and edges of its cells fall on pixel centres.
        var tally = new Tally();
        var pictureCamera = GameObject.FindWithTag(Level.Minimap.SuperMap.CameraTag)!.GetComponent<Cobbleroam.Engine.Rendering.Camera>()!;
        var drawnInPart = 0;
        var pictureUnderWave = 0;
        Action<Cobbleroam.Engine.Rendering.Camera> drawn = c => { if (c == pictureCamera) drawnInPart++; };
        Cobbleroam.Engine.Rendering.Camera.onPostRender += drawn;
        try
        {
            Frames(tally, "rest", 20);
            var player = new AutoPlayer(7);
            var moves = 0;
            for (var i = 0; i < 600 && moves < 3; i++)
            {
                if (board.IsCalm && player.TryMove(board))
                {
                    moves++;
                    Board.View.WaveExploPostProcessing.Get(Cobbleroam.Engine.Rendering.Camera.main!).StartIt(0f, 0f, 0.04f);
                }
                var before = drawnInPart;
                Frames(tally, "play", 1);
                if (Device.LastFrameThroughEffect && !Device.LastFrameWhole && drawnInPart > before) pictureUnderWave++;
            }
            Frames(tally, "settling", 90);
        }
        finally { Cobbleroam.Engine.Rendering.Camera.onPostRender -= drawn; }
        var line = $"live minimap picture: {tally.frames} frames, {tally.inPart} drawn in part, the picture drawn {drawnInPart} times "
                   + $"({pictureUnderWave} in wave frames drawn in part), {tally.differing} differing";
        Output.WriteLine(line);
        Console.WriteLine(line);
        Assert.True(drawnInPart > 2, line);
        Assert.True(pictureUnderWave > 2, line);
        Assert.True(tally.differing == 0, tally.differing + " frames differ; first: " + tally.first);
        Assert.True(tally.inPart > tally.frames * 3 / 4, line);
    }

    /// <summary>
    /// A level's start glides the camera in while a copy of the backdrop hides the board for a second: those frames
    /// leave out all under that opaque cover and still show the pixels of a whole, plain redraw, as do the frames
    /// of its fading out and the board's first moments after.
    /// </summary>
    [WindowFact]
    public void A_level_start_under_its_backdrop_copy_draws_only_what_shows_and_the_same_pixels_as_redrawn_whole()
    {
        GameInWindow.BootStart();
        GameManager.Player!.CurrentLevelNumber = 10;
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (var i = 0; i < 10; i++) Window.Step();
        flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        Assert.Equal("GameBoardScene", World.ActiveScene.name);
        var tally = new Tally();
        Frames(tally, "level start", 150);
        var line = $"level 10's start: {tally.frames} frames, {tally.hidden} leaving out what lay under an opaque cover, {tally.whole} whole ("
                   + string.Join(", ", tally.reasons.Select(kv => kv.Key + " " + kv.Value)) + $"), {tally.differing} differing";
        Output.WriteLine(line);
        Console.WriteLine(line);
        Assert.True(tally.differing == 0, tally.differing + " frames differ; first: " + tally.first);
        // The cover holds for a second of the glide; once it fades, everything is drawn again.
        Assert.True(tally.hidden > 30 && tally.hidden < tally.frames - 30, line);
        Assert.True(tally.reasons.GetValueOrDefault("camera or clear changed") > 30, line);
    }

    [WindowFact]
    public void Level_scene_sequences_give_the_same_pixels_redrawn_in_part_as_redrawn_whole() =>
        LevelSceneSequences(GameInWindow.EnterLevelTwo(Window), "level 2");

    [WindowFact]
    public void Level_three_sequences_give_the_same_pixels_redrawn_in_part_as_redrawn_whole() =>
        LevelSceneSequences(GameInWindow.EnterLevel(Window, 3), "level 3");

    private void LevelSceneSequences(MatchManager mm, string level)
    {
        Assert.True(Device.BackBufferKept, "this platform's back buffer does not keep its pixels, so every frame is drawn whole");
        var board = mm.GetBoard()!;
        var cam = Cobbleroam.Engine.Rendering.Camera.main!;
        var tally = new Tally();
        try
        {
            Frames(tally, "rest", 20);
            AMoveCascades(board, tally);
            AParticleBurstOverTheBoard(mm, board, tally);
            AScreenWaveRuns(cam, tally);
            CutShortScreenWavesOffTheMiddle(cam, tally);
            TheCameraMovesThenRests(cam, tally);
            TheCameraGlidesByWholePixels(cam, tally);
            TheBoardShakes(board, tally);
            // A text changes on its own.
            var text = EngineObject.FindObjectsOfType<Text>().First(t => t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text));
            text.text += "7";
            Frames(tally, "text change", 5);
            AWindowSlidesInAndOut(tally);
            // The window changes size and back.
            Raylib_cs.Raylib.SetWindowSize(1600, 900);
            Frames(tally, "smaller window", 10);
            Raylib_cs.Raylib.SetWindowSize(1920, 1080);
            Frames(tally, "window size back", 10);
            // Drawn whole every frame, as where the back buffer keeps nothing: the kept picture still serves.
            Device.DirtyRedraw = false;
            Frames(tally, "whole frames", 20);
        }
        finally
        {
            Device.DirtyRedraw = true;
            Raylib_cs.Raylib.SetWindowSize(1920, 1080);
            Window.Step();
        }
        EveryFrameMatchedAndEachKindOfRedrawWasSeen(tally, level);
    }

    /// <summary>A move: chips swap, match, fall and refill; the score text changes and sparkles burst.</summary>
    private void AMoveCascades(MatchBoard board, Tally tally)
    {
        var player = new AutoPlayer(7);
        var moved = false;
        for (var i = 0; i < 120 && !moved; i++)
        {
            moved = board.IsCalm && player.TryMove(board);
            Frames(tally, "waiting for a move", 1);
        }
        Assert.True(moved, "no move was accepted");
        Frames(tally, "cascade", 150);
    }

    /// <summary>A burst of the board's own particles over the middle of the board.</summary>
    private void AParticleBurstOverTheBoard(MatchManager mm, MatchBoard board, Tally tally)
    {
        var burstTemplate = Cobbleroam.Engine.Content.Resources.Load<GameObject>("Prefabs/Board/tile3_destroy_anim");
        Assert.NotNull(burstTemplate);
        var burst = EngineObject.Instantiate(burstTemplate!);
        burst.transform.position = mm.Presenter!.CellCentre(new Board.BoardPos(board.MapData!.Width / 2, board.MapData.Height / 2));
        foreach (var ps in burst.GetComponentsInChildren<Cobbleroam.Engine.Particles.ParticleSystem>()) ps.Play();
        Frames(tally, "particle burst", 60);
        EngineObject.Destroy(burst);
        Frames(tally, "after the particle burst", 5);
    }

    /// <summary>A screen wave over the board to its end, and the frames after it.</summary>
    private void AScreenWaveRuns(Cobbleroam.Engine.Rendering.Camera cam, Tally tally)
    {
        Board.View.WaveExploPostProcessing.Get(cam).StartIt(0f, 0f, 0.04f);
        Frames(tally, "screen wave", 80);
    }

    /// <summary>
    /// A strong wave off the middle, whose ring leaves the screen on one side first, with a weaker one through it;
    /// the strong one goes while the other runs, then the other, both still bending the board.
    /// </summary>
    private void CutShortScreenWavesOffTheMiddle(Cobbleroam.Engine.Rendering.Camera cam, Tally tally)
    {
        var strong = Board.View.WaveExploPostProcessing.Get(cam);
        strong.StartIt(-500f, 260f, 0.08f);
        Frames(tally, "screen wave off the middle", 25);
        var weak = Board.View.WaveExploPostProcessing.Get(cam);
        weak.StartIt(300f, -200f, 0.02f);
        Frames(tally, "two screen waves", 10);
        EngineObject.Destroy(strong);
        Frames(tally, "a wave cut short under another", 15);
        EngineObject.Destroy(weak);
        Frames(tally, "after the last wave cut short", 10);
    }

    /// <summary>The camera moves a little each frame, then rests.</summary>
    private void TheCameraMovesThenRests(Cobbleroam.Engine.Rendering.Camera cam, Tally tally)
    {
        var start = cam.transform.position;
        for (var i = 0; i < 10; i++)
        {
            cam.transform.position = start + new Vector3(0.02f * i, 0.01f * i, 0f);
            Frames(tally, "camera move", 1);
        }
        cam.transform.position = start;
        Frames(tally, "after the camera move", 10);
    }

    /// <summary>The camera glides by whole pixels, speeding up and slowing down, one way and back, then rests.</summary>
    private void TheCameraGlidesByWholePixels(Cobbleroam.Engine.Rendering.Camera cam, Tally tally)
    {
        var start = cam.transform.position;
        var from = cam.worldToPixels;
        int[] steps = [1, 3, 7, 12, 7, 3, 1, -2, -9, -2];
        int x = 0, y = 0;
        foreach (var step in steps)
        {
            x += step;
            y -= step / 2;
            PlaceAtOffset(cam, from.tx + x, from.ty + y);
            Frames(tally, "camera glide by whole pixels", 1);
        }
        cam.transform.position = start;
        Frames(tally, "after the camera glide", 10);
    }

    /// <summary>Puts the camera where its offset in pixels is exactly the one given (the nearest position that gives it).</summary>
    private static void PlaceAtOffset(Cobbleroam.Engine.Rendering.Camera cam, float tx, float ty)
    {
        var s = cam.pixelsPerUnit;
        var r = cam.pixelRect;
        float px = (r.x + r.width / 2f - tx) / s, py = (r.y + r.height / 2f - ty) / s;
        var z = cam.transform.position.z;
        for (var i = 0; i < 32; i++)
        {
            cam.transform.position = new Vector3(px, py, z);
            var m = cam.worldToPixels;
            if (m.tx == tx && m.ty == ty) return;
            // The offset falls as the position grows.
            if (m.tx != tx) px = m.tx > tx ? MathF.BitIncrement(px) : MathF.BitDecrement(px);
            if (m.ty != ty) py = m.ty > ty ? MathF.BitIncrement(py) : MathF.BitDecrement(py);
        }
    }

    /// <summary>The board shakes as a bomb's blast shakes it, then settles.</summary>
    private void TheBoardShakes(MatchBoard board, Tally tally)
    {
        Assert.NotNull(board.BoardShaker);
        board.BoardShaker!.ShakeBoard(0.03f, 0.2f);
        Frames(tally, "board shake", 20);
        Assert.False(board.BoardShaker.IsShaking);
        Frames(tally, "after the board shake", 5);
    }

    /// <summary>A window slides in over the board and out again.</summary>
    private void AWindowSlidesInAndOut(Tally tally)
    {
        GameInWindow.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "match3"));
        Frames(tally, "window opening", 60);
        var form = GameManager.Instance!.GameFlow!.GetUICreator()!.GetFormByID(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Assert.NotNull(form);
        form!.GetComponent<Cobbleroam.Profile.Windows.OptionsWindowUIController>()!.ButtonCloseOnClick();
        Frames(tally, "window closing", 60);
    }

    private void EveryFrameMatchedAndEachKindOfRedrawWasSeen(Tally tally, string level)
    {
        var line = $"{level}, whole versus in part: {tally.frames} frames, {tally.inPart} drawn in part, {tally.whole} whole ("
                   + string.Join(", ", tally.reasons.Select(kv => kv.Key + " " + kv.Value)) + "), " + tally.overKept + " over the kept picture of the unchanging layers (" + tally.wholeOverKept + " of them whole), " + tally.differing + " differing, " + tally.unread + " compared as drawn only (resized window), " + tally.effect + " through the screen wave (" + tally.effectInPart + " in part, " + tally.effectOverKept + " over its kept picture, " + tally.effectCompared + " compared)";
        Output.WriteLine(line);
        Console.WriteLine(line);
        Assert.True(tally.differing == 0, tally.differing + " frames differ; first: " + tally.first);
        // Without frames drawn in part the comparison shows nothing.
        Assert.True(tally.inPart > 100, line);
        Assert.True(tally.whole > 10, line);
        Assert.True(tally.overKept > 100 && tally.wholeOverKept > 10, line);
        // The wave's frames go through the screen target, starting from the kept picture of the board's unchanging
        // first layers once it stands, and are compared with a plain redraw through the same wave.
        Assert.True(tally.effect > 20 && tally.effectCompared == tally.effect, line);
        Assert.True(tally.effectOverKept >= tally.effect - 5, line);
        // A wave bends only its ring: most of its frames, and the frames after it, are drawn there and where it changed.
        Assert.True(tally.effectInPart > tally.effect * 3 / 4, line);
        Assert.False(tally.reasons.ContainsKey("after a screen effect"), line);
    }

    [WindowFact]
    public void Castle_screen_sequences_give_the_same_pixels_over_the_kept_picture_as_redrawn_whole()
    {
        GameInWindow.CastleScreen(Window, 12, 4000, _ => { });
        Assert.Equal("MainMenu", World.ActiveScene.name);
        var tally = new Tally();
        Frames(tally, "castle at rest", 30);
        // The options window through the castle screen's own button, then closed with its own.
        EngineObject.FindObjectOfType<Castle.MainMenuUIController>()!.ButtonOptionsOnClick();
        Frames(tally, "options opening", 60);
        var form = GameManager.Instance!.GameFlow!.GetUICreator()!.GetFormByID(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Assert.NotNull(form);
        form!.GetComponent<Cobbleroam.Profile.Windows.OptionsWindowUIController>()!.ButtonCloseOnClick();
        Frames(tally, "options closing", 60);
        // The daily gift window over the castle, its glows turning over the castle's twinkles: the kept picture
        // holds all under the first glow, and stays kept around the twinkles that change under the window.
        var now = new DateTime(2026, 3, 14, 9, 30, 0);
        var clockBefore = Cobbleroam.Rewards.RewardClock.Now;
        var gift = new Tally();
        try
        {
            Cobbleroam.Rewards.RewardClock.Now = () => now;
            GameManager.Player!.IsAllowedGiftOpening = true;
            GameManager.Player.lastLoginDateTicks = (now - TimeSpan.FromHours(30)).Ticks;
            GameManager.Instance.GameFlow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            Frames(tally, "daily gift window opening", 200);
            Assert.True(EngineObject.FindObjectsOfType<Cobbleroam.Rewards.DailyReward7WindowUIController>().Single().IsOpen);
            Frames(gift, "daily gift window at rest", 120);
        }
        finally { Cobbleroam.Rewards.RewardClock.Now = clockBefore; }
        var line = $"castle screen, whole versus in part: {tally.frames} frames, {tally.inPart} drawn in part, {tally.overKept} over the kept picture, {tally.differing} differing; "
                   + $"the daily gift window at rest: {gift.frames} frames, {gift.inPart} drawn in part, {gift.overKept} over the kept picture, {gift.differing} differing";
        Output.WriteLine(line);
        Console.WriteLine(line);
        Assert.True(tally.differing == 0, tally.differing + " frames differ; first: " + tally.first);
        Assert.True(gift.differing == 0, gift.differing + " frames differ; first: " + gift.first);
        Assert.True(tally.inPart > 20 && tally.overKept > 100, line);
        Assert.True(gift.inPart > gift.frames / 2 && gift.overKept > gift.frames / 2, line);
    }

    private void Frames(Tally tally, string what, int count)
    {
        for (var n = 0; n < count; n++)
        {
            Window.Step();
            tally.frames++;
            var inPart = !Device.LastFrameWhole;
            if (Device.LastKeptCommands > 0) tally.overKept++;
            if (Device.LastKeptCommands > 0 && !inPart) tally.wholeOverKept++;
            var effect = Device.LastFrameThroughEffect;
            if (effect) tally.effect++;
            if (Device.LastHiddenCommands > 0) tally.hidden++;
            if (effect && Device.LastKeptCommands > 0) tally.effectOverKept++;
            if (effect && inPart) tally.effectInPart++;
            if (inPart) tally.inPart++;
            else
            {
                tally.whole++;
                tally.reasons[Device.LastWholeReason] = tally.reasons.GetValueOrDefault(Device.LastWholeReason) + 1;
            }
            var drawn = WindowHarness.ReadBackBuffer(out var w, out var h);
            if (!Device.RedrawWhole(plain: true)) continue;
            if (effect) tally.effectCompared++;
            var whole = WindowHarness.ReadBackBuffer(out _, out _);
            var diff = Differing(drawn, whole, out var where, w);
            // What the player sees once the frame is shown, whether swapped whole or sent in parts.
            Device.ShowPresentedFrame();
            // Right after a resize the software renderer shows frames shifted whichever way they were drawn (the
            // X window and the GL buffer disagree about the size for a while), so those are compared as drawn only.
            var settled = w == 1920 && h == 1080 && Device.LastWholeReason is not ("resize" or "scaled window");
            var shown = settled ? WindowHarness.ReadShownWindow(out _, out _) : null;
            if (shown == null) tally.unread++;
            var shownWhere = -1;
            var shownDiff = shown == null ? 0 : Differing(shown, whole, out shownWhere, w);
            var inWindow = diff == 0 && shownDiff != 0;
            if (inWindow) { diff = shownDiff; where = shownWhere; drawn = shown!; }
            if (diff == 0) continue;
            if (tally.differing++ == 0)
            {
                tally.first = $"{what}, frame {n} ({(inPart ? "in part" : "whole")}{(inWindow ? ", as shown" : "")}): {diff} pixels, first at {where % w},{where / w} of {w}x{h}";
                Output.WriteLine("picture: " + WindowHarness.SavePicture(drawn, w, h, "redraw_in_part_differs"));
                Output.WriteLine("picture: " + WindowHarness.SavePicture(whole, w, h, "redraw_whole_reference"));
            }
        }
    }

    internal static int Differing(byte[] a, byte[] b, out int first, int width = 0, (int x0, int y0, int x1, int y1)? region = null)
    {
        first = -1;
        if (a.Length != b.Length) { first = 0; return Math.Max(a.Length, b.Length) / 4; }
        var count = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (region is { } r && width > 0)
            {
                var (x, y) = (i / 4 % width, i / 4 / width);
                if (x < r.x0 || x >= r.x1 || y < r.y0 || y >= r.y1) continue;
            }
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2])
            {
                if (count++ == 0) first = i / 4;
            }
        }
        return count;
    }
}
