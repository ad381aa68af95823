/*
 * Checks the outline manager in two settings. The first test plays the whole game up to the castle
 * panel, clicks an upgrade and reads the colour back from the recorded draw commands, which covers
 * the path from click to screen. The second builds a bare world with one piece, calls the manager
 * directly and samples its colour at fixed time steps to measure the pulse. Both also end the
 * outline, since that must undo what starting it did to pieces, embers and icon.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Castle.CastleRun;

namespace Cobbleroam.Tests.Castle;

/// <summary>The pulsing outline of a previewed upgrade, booted from the real start scene and clicked in the real panel.</summary>
public sealed class SpriteOutlineTests
{
    private static GameRun Boot() => CastleRun.Boot(12, null, settled: true);

    /// <summary>
    /// Finds the command drawn for this renderer in the last recorded frame. Single fails if the
    /// piece is drawn twice or not at all, and shader and size are checked on each call, so a
    /// colour comes back only from a piece that is really outlined.
    /// </summary>
    private static Color OutlineColourOnScreen(GameRun run, SpriteRenderer r)
    {
        var manager = run.Gm.castlesUpgradesController!.GetComponent<SpriteOutlineManager>()!;
        var frame = ((RecordingGraphicsDevice)run.Backend.Graphics!).LastFrame!;
        var c = frame.ScreenCommands().Single(c => ReferenceEquals(c.source, r));
        Assert.Equal(Shader.Outline, c.material!.shaderName);
        Assert.Equal(manager._outlineSize, c.properties!.GetFloat(SpriteOutlineManager.OUTLINE_SIZE));
        return c.properties.GetColor(SpriteOutlineManager.OUTLINE_COLOR);
    }

    private static void Near(Color a, Color b, float d = 0.02f)
    {
        Assert.True(MathF.Abs(a.r - b.r) < d && MathF.Abs(a.g - b.g) < d && MathF.Abs(a.b - b.b) < d && MathF.Abs(a.a - b.a) < d,
            $"{a} is not {b}");
    }

    [Fact]
    public void A_previewed_upgrade_pulses_its_outline_and_icon_between_two_colours_with_embers_on_its_pieces()
    {
        using var run = Boot();
        ToCastleAndChainEnd(run);
        var view = run.Gm.castlesUpgradesController!.currentCastle!;
        var outline = run.Gm.castlesUpgradesController.GetComponent<SpriteOutlineManager>()!;
        var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
        var item = panel.VisibleItems[1]!;
        run.Click(item.gameObject);
        var pieces = view.upgradeElements[item.UpgradeName].FinishRenderers();
        Assert.NotEmpty(pieces);
        Assert.Equal(pieces, outline.Outlined);
        Assert.True(outline.animate);

        // Embers rise off each piece's own shape, one order above it.
        var embers = pieces.Count > 1 ? outline.particleSystems.ToList() : new List<ParticleSystem> { outline.embers! };
        // Several pieces have a system each in particleSystems; a lone piece uses the embers
        // object instead. The counts must agree before the loop reads both lists by one index.
        Assert.True(pieces.Count == embers.Count, $"{pieces.Count} pieces, {embers.Count} embers: " + string.Join(",", pieces.Select(p => p.name + ":" + p.sprite?.name)));
        for (var i = 0; i < pieces.Count; i++)
        {
            Assert.Same(pieces[i].sprite, embers[i].shape.sprite);
            Assert.Equal(pieces[i].sortingOrder + 1, embers[i].particleRenderer.sortingOrder);
            Assert.True(embers[i].isPlaying);
        }

        // The colour eases to the first colour, holds, eases to the second and back; the icon wears it too.
        var seen = new List<Color>();
        // At 60 frames a second 150 frames are 2.5 s, longer than the 2.1 s (0.9 + 0.3 + 0.9)
        // which the second test measures up to the second colour.
        for (var f = 0; f < 150; f++)
        {
            run.Frames(1);
            seen.Add(OutlineColourOnScreen(run, pieces[0]));
            Assert.Equal(seen[^1], item.Icon!.color);
        }
        Assert.True(seen.Distinct().Count() > 20, "the colour does not move");
        Assert.Contains(outline.color1, seen);
        Assert.Contains(outline.color2, seen);

        // The same upgrade again makes no second set of embers and keeps the pulse running.
        var systems = outline.GetComponentsInChildren<ParticleSystem>(true).Length;
        var routine = outline.mainActionsCoroutine;
        outline.EnableOutline(pieces);
        // Passing true counts inactive children as well, so an extra set made and left switched
        // off would show.
        Assert.Equal(systems, outline.GetComponentsInChildren<ParticleSystem>(true).Length);
        Assert.Same(routine, outline.mainActionsCoroutine);

        // Only a "disable" restoration action ends it: the pieces draw plainly again, the icon is white.
        var other = new EventData("OnRestoreCastlesAction");
        other.Data["action"] = "enable";
        EventManager.CallOnRestoreCastlesAction(other);
        EventManager.CallOnRestoreCastlesAction(new EventData("OnRestoreCastlesAction"));
        Assert.Equal(pieces, outline.Outlined);
        var off = new EventData("OnRestoreCastlesAction");
        off.Data["action"] = "disable";
        EventManager.CallOnRestoreCastlesAction(off);
        Assert.Empty(outline.Outlined);
        Assert.False(outline.animate);
        Assert.Equal(Color.white, item.Icon!.color);
        Assert.Empty(outline.particleSystems);
        Assert.False(outline.embers!.gameObject.activeSelf);
        // The last frame on record was drawn before the event, so another must run before its
        // commands are read.
        run.Frames(1);
        var frame = ((RecordingGraphicsDevice)run.Backend.Graphics!).LastFrame!;
        foreach (var p in pieces)
            foreach (var c in frame.ScreenCommands().Where(c => ReferenceEquals(c.source, p)))
            {
                Assert.True(c.material == null || c.material.shaderName != Shader.Outline);
                Assert.Null(c.properties);
            }
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void One_piece_uses_the_embers_themselves_and_ending_with_nothing_outlined_still_hides_them()
    {
        var world = new Cobbleroam.Tests.Board.WorldScope();
        try
        {
            var go = new GameObject("Castles");
            var emberObject = new GameObject("OutlineEmbers");
            emberObject.transform.SetParent(go.transform, false);
            var embers = emberObject.AddComponent<ParticleSystem>();
            emberObject.SetActive(false);
            var manager = go.AddComponent<SpriteOutlineManager>();
            manager.embers = embers;
            var piece = new GameObject("Piece").AddComponent<SpriteRenderer>();
            piece.sprite = Sprite.Create(new Texture2D(8, 8), 100f, "piece");
            piece.sortingOrder = 7;
            piece.transform.position = new Vector3(1.5f, -2f, 0f);

            manager.EnableOutline(new[] { piece });
            Assert.Empty(manager.particleSystems);
            Assert.True(emberObject.activeSelf);
            Assert.Same(piece.sprite, embers.shape.sprite);
            Assert.Equal(8, embers.particleRenderer.sortingOrder);
            // The embers hang under the manager's object, which is not moved here, so 1.5 can only
            // come from the piece.
            Assert.Equal(1.5f, embers.transform.position.x, 4);
            Assert.Same(manager.outlineMaterial, piece.sharedMaterial);

            manager.DisableOutline();
            Assert.Null(piece.sharedMaterial);
            Assert.False(emberObject.activeSelf);

            // Nothing outlined: the embers are hidden and the icon whitened all the same.
            var icon = new GameObject("Icon").AddComponent<Cobbleroam.Engine.UI.Image>();
            manager.EnableUIOutline(icon);
            // Red is set after the icon is handed over, and the embers are switched on by hand, so
            // white and hidden can only be the work of the DisableOutline call below.
            icon.color = Color.red;
            emberObject.SetActive(true);
            manager.DisableOutline();
            Assert.False(emberObject.activeSelf);
            Assert.Equal(Color.white, icon.color);
            Assert.Same(icon, manager.uiImage);

            // A full pulse: to the first colour (0.9 s), the pause (0.3 s), to the second (0.9 s), then back.
            manager.EnableOutline(new[] { piece });
            var colours = new List<Color>();
            for (var t = 1; t <= 180; t++) { World.Step(1f / 60f); colours.Add(manager.mainColor); }
            // Finds the first sample, from the given time on, where the colour stops being c, and
            // returns its time. Sample i is taken after i + 1 steps, so leaving at i = 71 gives 72
            // / 60 = 1.2 s. First throws if the colour is never left.
            float Leaves(Color c, float after) =>
                (Enumerable.Range((int)(after * 60f), colours.Count - (int)(after * 60f)).First(i => colours[i - 1] == c && colours[i] != c) + 1) / 60f;
            // Reached at 0.9 s and held for 0.3 s, the first colour is left at about 1.2 s; the
            // range allows three frames either way.
            Assert.InRange(Leaves(manager.color1, 0.5f), 1.15f, 1.25f);
            // 1.2 + 0.9 = 2.1 s, so the second colour has no pause: one of 0.3 s would give 2.4
            // and fail.
            Assert.InRange(Leaves(manager.color2, 1.5f), 2.05f, 2.15f);
        }
        finally { world.Dispose(); }
    }
}
