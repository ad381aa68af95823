/*
 * Triggers the board's particle effects through real cells and watches the particle systems they
 * create until they are spent. The levels use the shared art and installed prefabs,
 * BoardView.Present turns the map's records into engine objects, and World.Step moves the
 * particles and draws into the recording device. Some tests step only the world, others also
 * update the board so that its rules set off the effects. Lifetimes are counted in frames of a
 * sixtieth of a second, and the world's log is checked for errors.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Board.View;

namespace Cobbleroam.Tests.Board.View;

/// <summary>The board's particle effects: found by the names the cells ask for, bursting, and gone when spent.</summary>
public sealed class BoardEffectsTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly Lazy<BoardArt> SharedArt = new(() => BoardArt.Load(Content));

    private readonly WorldScope _world = new(91);
    private readonly RecordingGraphicsDevice _device = new(1920, 1080);
    private readonly MatchPrefabsCache _prefabs;

    public BoardEffectsTests()
    {
        Resources.RootFolder = Content;
        _prefabs = BoardView.Install(SharedArt.Value);
        RenderSystem.Install(_device);
        // The tag is what lets Camera.main find this camera when a test fits the view.
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        RenderSystem.Install(null);
        _world.Dispose();
    }

    private (Map map, BoardPresenter view) Level1()
    {
        var loader = new MapLoader { Prefabs = _prefabs };
        Map? map = null;
        // The loader hands over the map through the callback, which must have run by the time
        // LoadMap returns, as the map is used straight away. On failure LastError becomes the
        // assertion's message.
        Assert.True(loader.LoadMap("BQ_T01", m => map = m, 1, false), loader.LastError);
        var view = BoardView.Present(SharedArt.Value, map!);
        view.FitCamera(Camera.main!);
        return (map!, view);
    }

    /// <summary>
    /// The action selects a branch of the switch in the test, while the name must match the created
    /// object exactly, path included.
    /// </summary>
    public static TheoryData<string, string, float> Effects() => new()
    {
        // what the cell does, the effect object's name, the longest it may live (the cell's own timer)
        { "explode", "ChipExplosion_3", 0.6f },
        { "ice", "ice_destroy_anim", 5f },
        { "chain1", "Prefabs/Match3/Board/Effects/Unlock_1_particle", 5f },
        { "chain2", "Prefabs/Match3/Board/Effects/Unlock_2_particle", 5f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_cell_effect_bursts_on_screen_and_removes_itself_within_its_time(string action, string name, float longest)
    {
        var (map, _) = Level1();
        World.Step(1f / 60f);
        var cell = map.AllCells().First(c => c.Enabled);
        switch (action)
        {
            case "explode": cell.PlayExplodeEffect(); break;
            // The count is set before the update because the update works from the cell's current
            // state. For chains it also selects the effect: 1 gives Unlock_1_particle and 2 gives
            // Unlock_2_particle.
            case "ice": cell.Ice = 0; cell.UpdateIceObject(true); break;
            case "chain1": cell.Chain = 1; cell.UpdateChainObject(null, true); break;
            default: cell.Chain = 2; cell.UpdateChainObject(null, true); break;
        }
        // A tenth of a second gives the burst time to emit before its particles are counted.
        for (var i = 0; i < 6; i++) World.Step(1f / 60f);
        Assert.DoesNotContain(_world.Log, l => l.level == LogLevel.Error);

        // Names with a path are not object paths: look the object up by its own name.
        var fx = EngineObject.FindObjectsOfType<ParticleSystem>().Select(p => p.gameObject).FirstOrDefault(g => g.name == name && g.transform.parent?.GetComponent<ParticleSystem>() == null);
        Assert.NotNull(fx);
        // An effect can be built from nested systems. The search above skips those whose parent is
        // a system too, so fx is the outermost one.
        var systems = fx!.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        Assert.True(systems[0].particleCount >= 6, name + " emitted " + systems[0].particleCount);
        // The particles of one system reach the screen as one batch.
        var drawn = Assert.Single(_device.LastFrame!.ScreenCommands(), c => c.source is ParticleSystemRenderer r && r.gameObject == fx);
        Assert.True(drawn.bounds.width > 0f && drawn.bounds.height > 0f);
        var spark = systems[0].GetComponent<ParticleSystemRenderer>()!.sprite;
        Assert.NotNull(spark);
        // A missing picture would show up as the placeholder sprite, which still draws and so
        // would pass the size check.
        Assert.NotEqual(MatchPrefabsCache.PlaceholderSprite, spark!.name);

        // Its own stop action removes it well before the cell's timer would.
        var frames = 0;
        // The loop ends when the object is gone or the time is up: 0.6 s allows 36 frames. The six
        // frames stepped earlier are not counted.
        while (fx != null && frames < longest * 60f) { World.Step(1f / 60f); frames++; }
        Assert.True(fx == null, name + " still there after " + longest + " s");
        Assert.True(frames / 60f < longest, name + " lived " + frames / 60f + " s");
    }

    [Fact]
    public void Two_bombs_swapped_on_a_small_board_pop_with_chip_explosions_that_clear_themselves()
    {
        const string picture = """
            #_ #_ #_ #_ #_
            .a .b .c .d .a
            .c .d .a .b .c
            .a .b .c .d .a
            """;
        var profile = Rules.Harness.Profile(20);
        var map = Map.Load("fx_map", BoardPicture.ToTmx(picture, 0), new MapBuildSettings { LevelNumber = 20, Prefabs = _prefabs });
        var board = new MatchBoard(profile) { MovesOverride = 20, ScoreOverride = 1000 };
        Assert.True(board.Init(map, null));
        board.MatchCore.SetCheckNoMoreMove(true);
        // Columns and rows count from 0 and the # line is row 0, so these two cells are the
        // neighbouring d and a in the third line of the picture.
        board.GetCell(1, 2)!.ChipType = ChipType.Bomb;
        board.GetCell(2, 2)!.ChipType = ChipType.Bomb;
        // Setting ChipType changes only the cell's data; the chip's record is rebuilt here, before
        // the view is presented.
        board.GetCell(1, 2)!.UpdateChipObject();
        board.GetCell(2, 2)!.UpdateChipObject();
        var view = BoardView.Present(SharedArt.Value, map);
        view.FitCamera(Camera.main!);
        World.Step(1f / 60f);

        // The swap only has to be accepted here; the explosions follow during the updates in the
        // loop.
        Assert.True(board.SwapCell(board.GetCell(1, 2), board.GetCell(2, 2)));
        var most = 0;
        var firstSeen = new Dictionary<ParticleSystem, int>();
        var oldest = 0;
        for (var i = 0; i < 60 * 3; i++)
        {
            board.Update(1f / 60f);
            World.Step(1f / 60f);
            var pops = EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => p.gameObject.name == "ChipExplosion_3").ToList();
            foreach (var p in pops)
            {
                // TryAdd keeps the first frame in which a system was seen, so its age is the
                // difference: first seen at frame 40 and still there at 60 gives 20.
                firstSeen.TryAdd(p, i);
                oldest = Math.Max(oldest, i - firstSeen[p]);
            }
            // Particles are summed over all pops alive in this frame and the highest sum is kept,
            // since the pops need not peak together.
            most = Math.Max(most, pops.Sum(p => p.particleCount));
        }
        Assert.DoesNotContain(_world.Log, l => l.level == LogLevel.Error);
        Assert.NotEmpty(firstSeen);
        Assert.True(most >= 14, "the pops emitted at most " + most + " particles at once");
        // Each pop removes itself before the cell's 0.6 s timer.
        Assert.InRange(oldest, 1, 35);
    }

    [Fact]
    public void The_fog_effect_keeps_drifting_over_its_tile()
    {
        var (map, view) = Level1();
        var cell = map.AllCells().First(c => c.Enabled);
        var fog = _prefabs.InstantiateBoardEffect(MatchConsts.CellFogTileEffect, cell.Root);
        // Four seconds is long enough to tell an effect that goes on emitting from a single burst.
        for (var i = 0; i < 60 * 4; i++) World.Step(1f / 60f);
        Assert.DoesNotContain(_world.Log, l => l.level == LogLevel.Error);
        // The prefab cache returns a record; the view gives the engine object that was made for
        // it.
        var go = view.GetObject(fog);
        Assert.NotNull(go);
        var ps = go!.GetComponent<Cobbleroam.Effects.ParticleFogController>()!.FogParticle!;
        Assert.True(ps.main.loop);
        // Particles must still be there after the wait, without going over the system's own limit.
        Assert.InRange(ps.particleCount, 2, ps.main.maxParticles);
    }
    [Fact]
    public void Cleared_fog_rises_and_thins_out_over_a_second_and_each_cell_drifts_on_its_own()
    {
        const string picture = """
            #_ #_ #_ #_ #_ #_ #_
            .  .  .  .  .  .  .
            .  .  F  .  F  .  .
            .  .  .  .  .  .  .
            """;
        var profile = Rules.Harness.Profile(20);
        var map = Map.Load("fog_map", Cobbleroam.Tests.Mechanics.TreasureBoard.Tmx(picture, ""), new MapBuildSettings { LevelNumber = 20, Prefabs = _prefabs });
        var board = new MatchBoard(profile) { MovesOverride = 20, ScoreOverride = 1000 };
        // The rule that handles fog joins the board before Init, while strategies can still take
        // part in the level's set-up.
        board.AddBoardStrategy(new Cobbleroam.Mechanics.Treasures.FogStrategy());
        Assert.True(board.Init(map, null));
        var view = BoardView.Present(SharedArt.Value, map);
        view.FitCamera(Camera.main!);
        // A second and a half for the fogs to choose their look and build up particles.
        for (var i = 0; i < 90; i++) World.Step(1f / 60f);

        var fogs = EngineObject.FindObjectsOfType<Cobbleroam.Effects.ParticleFogController>();
        Assert.Equal(2, fogs.Length);
        // One look each, with its own seed, chosen on the first frame.
        foreach (var f in fogs)
        {
            Assert.NotNull(f.FogParticle);
            Assert.Single(f.FogParticles, p => p.gameObject.activeSelf);
            Assert.True(f.FogParticle!.particleCount > 0);
            Assert.False(f.FogParticle.useAutoRandomSeed);
        }
        Assert.NotEqual(fogs[0].FogParticle!.randomSeed, fogs[1].FogParticle!.randomSeed);

        // A chip beside the left fog goes: that fog rises and fades, the other drifts on.
        var left = fogs.OrderBy(f => f.transform.position.x).First();
        var right = fogs.OrderBy(f => f.transform.position.x).Last();
        var fog = left.FogParticle!;
        // Kept apart from the controller so that the loop can notice when the whole fog object has
        // been destroyed.
        var root = left.gameObject;
        // Read before the fog is cleared, as the measure for the final alpha.
        var startAlpha = fog.main.startColor.color.a;
        // The match is reported directly, with no swap. Cell (1, 2) touches the fog at (2, 2) but
        // is three columns away from the one at (4, 2), so only the left one may react.
        board.OnMatch(RefreshType.RT_Normal, BoardPos.Zero, new List<Cell> { board.GetCell(1, 2)! });
        World.Step(1f / 60f);
        Assert.True(left.TurningOff);
        Assert.False(right.TurningOff);
        // Negative gravity makes the particles rise, and with looping off the system does not
        // start another round.
        Assert.Equal(-0.1f, fog.main.gravityModifier.constant);
        Assert.False(fog.main.loop);
        // With the loop off, this count is the upper limit for how many particles one step may
        // fade.
        var alive = fog.particleCount;
        var buffer = new Particle[64];
        var alphas = new List<float>();
        for (var i = 0; i < 55 && root != null; i++)
        {
            World.Step(1f / 60f);
            if (root == null) break;
            Assert.True(left.LastFaded <= alive);
            var n = fog.GetParticles(buffer);
            // The faintest living particle stands for the frame; only the n entries just filled in
            // the buffer are valid.
            if (n > 0) alphas.Add(buffer.Take(n).Min(p => p.startColor.a));
        }
        // Guards the checks below: with few samples the steady fade would be proved by almost
        // nothing.
        Assert.True(alphas.Count > 40);
        // Alpha may stay level or fall from frame to frame; the tiny allowance covers float
        // rounding.
        for (var i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1] + 1e-5f);
        Assert.True(alphas[^1] < startAlpha * 0.15f, "still at " + alphas[^1]);
        // Together with the 1 + 55 frames before, this makes 66 frames, or 1.1 s, just past the
        // one-second fade.
        for (var i = 0; i < 10; i++) World.Step(1f / 60f);
        Assert.True(root == null, "the fog is still there after its fade");
        Assert.True(right != null && right.FogParticle!.particleCount > 0);
        Assert.DoesNotContain(_world.Log, l => l.level == LogLevel.Error);
    }
}
