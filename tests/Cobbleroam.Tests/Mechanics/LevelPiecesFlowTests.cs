/*
 * Checks visual pieces that the level scene creates for its mechanics, using a running game with a
 * returning player. Level brings the game to the point where the map is ready and the intro is
 * over, and hands back both the run and its board. Each test disposes the run and inspects the
 * live objects in between.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Mechanics;

/// <summary>Pieces the level screen makes for its mechanics, as a returning player meets them.</summary>
public sealed class LevelPiecesFlowTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it. Lessons are marked as seen and the
    /// bomb is opened before the scene loads, since the meter test expects an enabled meter with
    /// the bomb open.
    /// </summary>
    private static (GameRun run, MatchBoard board) Level(int level)
    {
        var run = GameRun.ReturningPlayer(level);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Gm.Settings.User.PowerUpsState[Cobbleroam.Profile.GameData.PowerUpType.Bomb] = 1;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), "the start never ended");
        run.Frames(2);
        return (run, mm.GetBoard()!);
    }

    [Fact]
    public void A_shut_gate_s_dust_draws_on_the_obstacles_layer_above_its_art()
    {
        var (run, board) = Level(130);
        using var _ = run;
        var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
        // A gate may list particles for other states too; the locked ones are picked by name and
        // matched to renderers in the scene.
        var names = gate.ParticlesData.Where(p => p.Locked).Select(p => p.Name).ToHashSet();
        Assert.NotEmpty(names);
        var effects = EngineObject.FindObjectsOfType<ParticleSystemRenderer>().Where(r => names.Contains(r.gameObject.name)).ToList();
        Assert.NotEmpty(effects);
        Assert.All(effects, r => Assert.Equal(ObstaclesStrategy.ParticlesLayer, r.sortingLayerName));
    }

    [Fact]
    public void The_free_power_up_meter_holds_its_arrow_hidden_beside_the_bar()
    {
        var (run, _) = Level(20);
        using var _ = run;
        var meter = EngineObject.FindObjectOfType<PowerupMetter>()!;
        Assert.True(meter.enabled, "the meter is off with the bomb open");
        var arrow = meter.Meter!.Find("arrow_tutor_B");
        Assert.NotNull(arrow);
        // The arrow is hidden twice over, inactive and with zero alpha, so activating it alone
        // would not make it visible.
        Assert.False(arrow!.gameObject.activeSelf);
        Assert.Equal(0f, arrow.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(new Vector3(0.7f, 0.7f, 1f), arrow.localScale);
        Assert.NotNull(arrow.GetComponent<Image>()!.sprite);
        LevelFlowTests.AssertNothingMissing(run);
    }
}
