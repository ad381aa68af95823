/*
 * Times how pieces disappear from a running level, by counting frames of 1/60 s until the piece's
 * GameObject is destroyed. Level starts a run and returns it only once the board waits for input
 * with the camera still, so the intro does not mix into the timings. A test then looks up the
 * drawn object through the presenter, triggers the removal by an action or by clicks, and passes
 * the object to Going. The caller owns the returned run and disposes of it.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Board;

/// <summary>How pieces leave the board on the real level screen: cleared tiles, broken blockers, opened gates, key hints.</summary>
public sealed class BoardPiecesLeavingFlowTests
{
    public static TheoryData<int, CellType, TileType, float, string?> Cases() => new()
    {
        // level, cell kind, tile kind, seconds the blocker fades over, the sound its going plays
        { 6, CellType.CT_Crate, TileType.TT_Crate, 0.5f, "crate_destroy" },
        { 12, CellType.CT_GemBlocker, TileType.TT_GemBlocker, 0.1f, "dirt_blocker_cleared" },
    };

    private static (GameRun run, MatchManager mm, MatchBoard board) Level(int level)
    {
        var run = GameRun.ReturningPlayer(level);
        // The lessons are marked as seen before the level scene is entered, so they are settled by
        // the time the board starts.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), "the start never ended");
        var board = mm.GetBoard()!;
        // LevelIntroIsDone alone is not enough: the board may still be busy or the camera moving,
        // and a removal started then would be timed together with that.
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !board.IsCameraMoving, 10f));
        return (run, mm, board);
    }

    // Seconds from now until the object is gone, and whether it grew fainter on the way.
    private static (float seconds, bool faded) Going(GameRun run, GameObject go)
    {
        var renderer = go.GetComponent<SpriteRenderer>()!;
        var start = renderer.color.a;
        var faded = false;
        // Gives up after 120 frames, two seconds, and returns infinity, which fails the range
        // checks of the callers.
        for (var frame = 1; frame <= 120; frame++)
        {
            run.Frames(1);
            // The variable is never reassigned; the engine's own comparison makes a destroyed
            // object equal to null. It has to come before the colour is read from the renderer.
            if (go == null) return (frame / 60f, faded);
            // A drop of more than 0.05 in alpha counts as fading, so an object that vanishes at
            // full strength is told apart.
            faded |= renderer.color.a < start - 0.05f;
        }
        return (float.PositiveInfinity, faded);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_blocker_fades_over_its_time_with_its_sound(int level, CellType cellType, TileType tile, float seconds, string? sound)
    {
        var (run, mm, board) = Level(level);
        using var _ = run;
        // Cells with ice or chains are left out, so the blocker is what the action removes.
        // FirstOrDefault lets the next check name the level and tile when none is found.
        var cell = board.MapData!.AllCells().FirstOrDefault(c => c.TileType == tile && c.CellType == cellType
                                                              && c.BlockerObject != null && !c.IsIce() && !c.IsChain());
        Assert.True(cell != null, $"level {level} has no {tile} to break");
        // Looked up before the action runs, while the presenter still has an object for this
        // visual.
        var go = mm.Presenter!.GetObject(cell!.BlockerObject!)!;
        Assert.NotNull(go);
        var heard = new List<string>();
        // The event is static, so the handler is removed in the finally block even when a check
        // fails, and does not reach later tests.
        BoardSounds.SoundRequested += heard.Add;
        try
        {
            board.AddParalelAction(new GetTileAction(board, cell));
            var (gone, faded) = Going(run, go);
            Assert.True(faded, "the blocker went without fading");
            // For the crate's 0.5 s this accepts 0.45 to 0.6 s, frames 27 to 36.
            Assert.InRange(gone, seconds - 0.05f, seconds + 0.1f);
        }
        finally { BoardSounds.SoundRequested -= heard.Add; }
        if (sound != null) Assert.Contains(sound, heard);
    }

    [Fact]
    public void A_cleared_level_tile_fades_in_a_fifth_of_a_second()
    {
        var (run, mm, board) = Level(2);
        using var _ = run;
        // A tile with no blocker on it, so that the tile's own fade is timed.
        var cell = board.MapData!.AllCells().First(c => c.TileType == TileType.TT_LevelTile && c.TileObject != null && c.BlockerObject == null);
        var go = mm.Presenter!.GetObject(cell.TileObject!)!;
        Assert.NotNull(go);
        board.AddParalelAction(new GetTileAction(board, cell));
        var (gone, faded) = Going(run, go);
        Assert.True(faded, "the tile went without fading");
        // The expected 0.2 s is frame 12; frames 9 to 18 pass.
        Assert.InRange(gone, 0.15f, 0.3f);
    }

    [Fact]
    public void An_opened_gate_s_old_pictures_fade_over_a_third_of_a_second_and_more()
    {
        var (run, mm, board) = Level(13);
        using var _ = run;
        var gate = board.GetStrategy<Cobbleroam.Mechanics.Obstacles.ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
        // Takes the first piece of the gate that is actually drawn. The reference is held from
        // before the opening, so the old object can be followed after its replacement appears.
        var old = gate.Cells.Select(Cobbleroam.Mechanics.Obstacles.ObstacleTable.ArtOf).Where(v => v?.SpriteName != null)
            .Select(v => mm.Presenter!.GetObject(v)).First(o => o != null)!;
        Cobbleroam.TestSupport.ObstacleTools.Found(gate.Item!);
        run.Seconds(1.5f);
        var at = Cobbleroam.TestSupport.ObstacleTools.LockOnScreen(mm, gate).center;
        run.Backend.ClickAt(at);
        run.Frames(3);
        // The popup may still be inactive when it is found, so the test waits for activeSelf
        // before it clicks the button.
        var popup = EngineObject.FindObjectOfType<Cobbleroam.Mechanics.Obstacles.ObstaclePopUpUIController>(true)!;
        Assert.True(run.Until(() => popup.gameObject.activeSelf, 1f), "tapping the lock shows no popup");
        run.Click(popup.transform.Find("ButtonOk")!.gameObject);
        Assert.True(run.Until(() => gate.Unlocked, 3f), "the gate never opened");
        // The swap happens as the gate opens; from there the old piece fades and goes.
        Assert.True(run.Until(() => old == null || old.GetComponent<SpriteRenderer>()!.color.a < 0.97f, 3f));
        // Counting starts when the fade has already begun (alpha below 0.97), so this is the
        // remaining time: 19 to 24 frames pass.
        var (gone, _) = Going(run, old);
        Assert.InRange(gone, 0.31f, 0.4f);
    }

    [Fact]
    public void A_key_s_falling_arrows_hurry_on_when_their_time_is_up_and_go_two_seconds_later()
    {
        var (run, _, board) = Level(12);
        using var _ = run;
        Assert.Contains(board.MapData!.AllCells(), c => c.IsGemBlockerKey());
        // Searches again on each call, so it can be used to wait for an arrow that does not exist
        // yet.
        Cobbleroam.Engine.Particles.ParticleSystem? Arrow() => EngineObject.FindObjectsOfType<Cobbleroam.Engine.Particles.ParticleSystem>()
            .FirstOrDefault(p => p.gameObject.name == "Arrow_fall");
        Assert.True(run.Until(() => Arrow() != null, 5f), "no arrow falls under the key");
        var arrow = Arrow()!;
        Assert.Equal(1f, arrow.main.simulationSpeed);
        // Its time on the board is five seconds; then it speeds up and still shows.
        Assert.True(run.Until(() => arrow == null || arrow.main.simulationSpeed > 1f, 6f), "the arrow never hurried");
        // The wait above also ends when the arrow is destroyed, so this check tells hurrying from
        // vanishing.
        Assert.True(arrow != null, "the arrow vanished at once");
        Assert.Equal(5f, arrow!.main.simulationSpeed);
        // 1.8 s and then 0.4 s more put one check on either side of the two-second mark.
        run.Seconds(1.8f);
        Assert.True(arrow != null, "the arrow went before its two seconds");
        run.Seconds(0.4f);
        Assert.True(arrow == null, "the arrow stayed");
    }
}
