/*
 * Plays three full-screen or glowing effects in a real window and checks them by state, by pixels
 * and by saved pictures. The castle test clicks an affordable upgrade and watches the outline's
 * colour change; the level test sets off a bomb wave, then clears fog from one cell, following
 * each effect from its start to its removal. The last test replaces the game with a still pattern
 * of tiles and compares back buffers before, during and after a wave. The frame counts between
 * steps matter, as the wave and the fog remove themselves when they end.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.View;
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Effects;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using SkiaSharp;
using Xunit.Abstractions;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The effects in a real window: the outline of an affordable upgrade, a bomb's shock wave and fog lifting on level 12.</summary>
[Collection("window")]
public sealed class EffectsScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void An_affordable_upgrade_pulses_its_outline_and_icon()
    {
        var times = GameInWindow.CastleScreen(Window, 12, 4000, player =>
        {
            var record = player.CastlesData[0];
            record.castleState = CastleData.CastleUpgradeState.available;
            // Gives the panel a mix of states: elements 0 to 3 are finished, 4 to 7 available and
            // the rest locked, so that there is something to buy among items that must not be
            // picked.
            for (int i = 0; i < record.upgradesStates.Count; i++)
                record.upgradesStates[i].elementState = i < 4 ? ElementState.finished : i < 8 ? ElementState.available : ElementState.locked;
            player.CurrentCastle = 0;
        });
        var controller = GameManager.Instance!.castlesUpgradesController!;
        var panel = (RestorePanel)controller.RestorePanel!;
        var outline = controller.GetComponent<SpriteOutlineManager>()!;
        // Slots may be empty, and finished or chained items cannot be bought, so the first one
        // left is an upgrade that a click can select.
        var item = panel.VisibleItems.First(i => i != null && !i.Upgraded && !i._chained)!;
        Assert.True(GameManager.Player!.Gold >= 4000);
        panel.OnNormalItemClicked(item);
        times.AddRange(GameInWindow.Run(Window, 50));
        Assert.NotEmpty(outline.Outlined);
        var first = outline.mainColor;
        using (GameInWindow.Shot(Window, Output, "outline_pulse_gold", times)) { }
        times.AddRange(GameInWindow.Run(Window, 75));
        // The two samples are 75 frames apart. If the pulse's length is changed so that 75 frames
        // make a whole cycle, both colours would match and this would fail.
        Assert.NotEqual(first, outline.mainColor);
        using (GameInWindow.Shot(Window, Output, "outline_pulse_amber", times)) { }
    }

    [WindowFact]
    public void A_bomb_s_wave_ripples_over_level_12_and_cleared_fog_lifts()
    {
        var mm = GameInWindow.EnterLevel(Window, 12);
        var board = mm.GetBoard()!;
        var cam = Camera.main!;
        var inView = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c)).ToList();
        // The average may fall between cells or on a hole, so it serves as a target and the
        // nearest existing cell is used: columns 0 to 7 average 3.5, which is no column.
        var middle = new Vector2((float)inView.Average(c => c.BoardPos.x), (float)inView.Average(c => c.BoardPos.y));

        // The shock wave of a bomb going off in the middle of the board.
        var centre = inView.OrderBy(c => (new Vector2(c.BoardPos.x, c.BoardPos.y) - middle).sqrMagnitude).First();
        board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, 4, 0f, centre.BoardPos);
        var times = GameInWindow.Run(Window, 18);
        Assert.NotNull(cam.GetComponent<WaveExploPostProcessing>());
        using (GameInWindow.Shot(Window, Output, "bomb_wave", times)) { }
        times = GameInWindow.Run(Window, 60 * 2);
        // The wave takes its component off the camera when it ends, so its absence shows that no
        // pass is left running.
        Assert.Null(cam.GetComponent<WaveExploPostProcessing>());

        // Fog over a cell in view, cleared by the board: it rises, thins out and is gone after a second.
        var fogged = inView.Where(FogStrategy.IsFogged).ToList();
        Assert.NotEmpty(fogged);
        var cell = fogged.OrderBy(c => (new Vector2(c.BoardPos.x, c.BoardPos.y) - middle).sqrMagnitude).First();
        // The fog object is found by position: the one nearest to the cell's place in the world is
        // taken as that cell's fog.
        var fog = EngineObject.FindObjectsOfType<ParticleFogController>()
            .OrderBy(f => (f.transform.position - Board.Control.MatchBoard.CellWorldPosition(cell.BoardPos)).sqrMagnitude).First();
        using (GameInWindow.Shot(Window, Output, "fog_before", times)) { }
        board.SetBoardValue(BoardValueType.BVT_ClearFogOnCell, 0, 0f, cell.BoardPos);
        times = GameInWindow.Run(Window, 30);
        Assert.True(fog != null && fog.TurningOff);
        using (GameInWindow.Shot(Window, Output, "fog_fading", times)) { }
        times = GameInWindow.Run(Window, 45);
        // The variable still holds its reference, so this relies on the engine's equality counting
        // a destroyed object as null. Assert.Null would look at the bare reference and fail.
        Assert.True(fog == null, "the fog is still there");
        using (GameInWindow.Shot(Window, Output, "fog_gone", times)) { }
    }

    [WindowFact]
    public void The_wave_pass_leaves_the_frame_as_it_was_once_the_wave_has_gone()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        SortingLayer.Configure(new[] { "Background", "Default" });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Half the view's height in units: 10.8 units in all, or 1080 pixels at the sprites' 100
        // pixels per unit.
        cam.orthographicSize = 5.4f;
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.3f);
        // A still picture with sharp edges everywhere, which a displacement could not leave alone.
        var colours = new[] { Color.red, Color.yellow, Color.green, Color.cyan, Color.magenta, Color.white };
        for (var y = -4; y <= 4; y++)
            for (var x = -9; x <= 9; x++)
            {
                // Adding 20 keeps the index from going negative, as C#'s remainder takes the sign
                // of its left side. At x -9 and y -4 the sum is 7, giving colour 1; without it,
                // -13 % 6 would be -1.
                var c = colours[(x + y + 20) % colours.Length];
                var sprite = Sprite.Create(TestArt.Solid(60, 60, c, "Tile" + x + "_" + y), 100f);
                TestArt.SpriteObject("Tile", sprite, new Vector3(x, y, 0f), "Default", 0);
            }
        for (var i = 0; i < 6; i++) Window.Step();
        var before = WindowHarness.ReadBackBuffer(out var w, out var h);

        var wave = WaveExploPostProcessing.Get(cam);
        wave.StartIt(0f, 0f, 0.03f);
        for (var i = 0; i < 30; i++) Window.Step();
        var during = WindowHarness.ReadBackBuffer(out _, out _);
        var moved = Differing(before, during);
        Output.WriteLine("pixels moved mid-wave: " + moved);
        Assert.True(moved > 5000, "the wave moved only " + moved + " pixels");
        WindowHarness.SavePicture(during, w, h, "wave_pass_mid");

        for (var i = 0; i < 40 && cam.GetComponent<WaveExploPostProcessing>() != null; i++) Window.Step();
        Assert.Null(cam.GetComponent<WaveExploPostProcessing>());
        Assert.Empty(cam.postEffects);
        Assert.Empty(cam.worldPostEffects);
        // Two more frames are drawn without the effect, so that the buffer read next holds nothing
        // of the wave's last frame.
        for (var i = 0; i < 2; i++) Window.Step();
        var after = WindowHarness.ReadBackBuffer(out _, out _);
        Assert.Equal(0, Differing(before, after));
        var shown = WindowHarness.ReadShownWindow(out var sw, out var sh);
        Assert.NotNull(shown);
        // The sizes must agree before the pixels are compared, since the comparison walks both
        // arrays by the length of the first.
        Assert.Equal((w, h), (sw, sh));
        Assert.Equal(0, Differing(before, shown!));
    }

    /// <summary>
    /// Counts the pixels whose colour differs, taking four bytes for each and ignoring the fourth.
    /// A pixel counts once however many of its channels changed, and the second array must be at
    /// least as long as the first.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }
}
