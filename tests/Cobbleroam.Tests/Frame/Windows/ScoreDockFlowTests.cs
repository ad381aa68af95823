/*
 * Runs the level scene in a simulated game and checks how the score dock answers earned points.
 * EnterLevel brings a run to the state where the board waits for a move and returns the board with
 * its dock. AddPoints then raises the scoring event directly, so exact amounts can be tested; one
 * test makes a real move instead. Results are read from scene objects once enough simulated time
 * has passed for the animation concerned.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The level screen's score dock in play: the fill's edge, the star's light, the sparks and the cave text.</summary>
public sealed class ScoreDockFlowTests
{
    /// <summary>
    /// Waits in three stages, for the scene, for the map with its intro, and for a board ready for
    /// input, since the match manager can only be looked up once its scene is current. The before
    /// callback runs after the level number is set but ahead of the transition, so what it writes
    /// is in place when the scene loads. The dock search includes inactive objects, because a cave
    /// entry leaves the dock switched off.
    /// </summary>
    private static (MatchBoard board, ScoreDock dock) EnterLevel(GameRun run, int level, Action? before = null)
    {
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        before?.Invoke();
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        return (board, EngineObject.FindObjectsOfType<ScoreDock>(true).Single());
    }

    private static void AddPoints(int points, int x = 0, int y = 0)
    {
        var e = new EventData("OnAddScorePoints");
        e.Data["points"] = points;
        e.Data["x"] = x;
        e.Data["y"] = y;
        EventManager.CallOnAddScorePoints(e);
    }

    [Fact]
    public void The_fill_edge_rides_each_star_until_it_is_full_then_the_star_lights_with_its_burst()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, dock) = EnterLevel(run, 3);
        var need = board.MatchBoardData.Scores.StarPointsNeeded;
        Assert.All(dock.Lines, l => Assert.False(l!.activeSelf));
        // Part of the first star: its edge stands where the fill ends.
        AddPoints(need[0] / 4);
        run.Seconds(MaxCount);
        // The expected fill uses the same integer quarter that was added, so rounding cannot make
        // the two differ: a need of 1001 gives 250 in both places. The edge must then stand at
        // that fraction of the star's line width, so a width of 80 and a fill of 0.25 would put it
        // at 20.
        var p = ScoreDock.StarFill(need, 0, need[0] / 4);
        var line = dock.Lines[0]!;
        Assert.True(line.activeInHierarchy);
        Assert.Equal(dock.LinesStarsWidths[0] * p, line.transform.localPosition.x, 2);
        Assert.False(dock.Lines[1]!.activeSelf);
        // The first star full: no edge, its glow lit and the burst under it, for a few seconds only.
        AddPoints(need[0]);
        run.Seconds(MaxCount);
        Assert.True(dock.StarsObtained[0]);
        Assert.False(line.activeSelf);
        var glow = dock.Glows[0]!;
        Assert.True(glow.activeSelf);
        // The lookup goes by the prefab's own name, so the spawned burst has to keep that name and
        // sit directly under the glow.
        var burst = glow.transform.Find(dock.EffectPrefab!.name);
        Assert.NotNull(burst);
        Assert.True(burst!.localScale.x >= 1.5f, "the burst is not half as large again: " + burst.localScale);
        run.Seconds(ScoreDock.EffectLife);
        Assert.Null(glow.transform.Find(dock.EffectPrefab.name));
        // The second star's edge now rides.
        Assert.True(dock.Lines[1]!.activeSelf || ScoreDock.StarFill(need, 1, board.MatchBoardData.Scores.StarPoints) is 0f or 1f);
        LevelFlowTests.AssertNothingMissing(run);
    }

    /// <summary>
    /// Longest time the dock's count may take plus a margin of 0.2, so the fill has settled before
    /// it is read.
    /// </summary>
    private const float MaxCount = ScoreDock.MaxTime + 0.2f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Points_earned_send_a_spark_into_the_dock_unless_animations_are_off(bool animations)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, dock) = EnterLevel(run, 3);
        // Set once the level is running and before the points are raised, so the setting is read
        // for this award.
        GameManager.Player!.ShowAnimations = animations;
        var trailName = Engine.Content.Resources.Load<GameObject>(ScoreDock.TrailTemplate)!.name;
        AddPoints(30, -400, 100);
        run.Frames(1);
        var spark = dock.transform.Find(trailName);
        // The search also returns inactive objects, hence the filter on activeInHierarchy. The
        // popup has to appear in both cases; only its particle child follows the setting.
        var popup = EngineObject.FindObjectsOfType<Transform>(true).First(t => t.name.StartsWith("AddScorePointsAnim", StringComparison.Ordinal) && t.gameObject.activeInHierarchy);
        Assert.Equal(animations, popup.Find("Particle System")!.gameObject.activeSelf);
        if (!animations)
        {
            Assert.Null(spark);
            return;
        }
        Assert.NotNull(spark);
        var start = spark!.localPosition;
        Assert.True(start.magnitude > 100f, "the spark started in the dock: " + start);
        run.Seconds(ScoreDock.TrailTime + 0.3f);
        // Positions are local to the dock, so the distance to it is the vector's length: a spark
        // starting 400 away must end within 20.
        Assert.True(spark.localPosition.magnitude < start.magnitude * 0.05f, "the spark never reached the dock: " + spark.localPosition);
        run.Seconds(ScoreDock.TrailLife);
        Assert.Null(dock.transform.Find(trailName));
    }

    [Fact]
    public void The_points_of_a_move_rise_from_the_board_where_they_were_earned()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, _) = EnterLevel(run, 3);
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        var cam = Engine.Rendering.Camera.main!;
        var a = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(new BoardPos(0, 0)));
        var b = cam.WorldToScreenPoint(mm.Presenter.CellCentre(new BoardPos(board.MapData!.Width - 1, board.MapData.Height - 1)));
        // Centres of the two opposite corner cells span the board on screen. Min and max are taken
        // per axis because either corner may have the larger coordinate, and 60 is added on each
        // side since cell centres lie inside the board's edge.
        var bounds = Rect.MinMaxRect(MathF.Min(a.x, b.x) - 60f, MathF.Min(a.y, b.y) - 60f, MathF.Max(a.x, b.x) + 60f, MathF.Max(a.y, b.y) + 60f);
        Assert.True(new AutoPlayer(6).TryMove(board));
        GameObject? popup = null;
        // The condition stores what it finds in popup, so the object that ended the wait is the
        // one measured next.
        Assert.True(run.Until(() => (popup = EngineObject.FindObjectsOfType<Transform>().FirstOrDefault(t => t.name.StartsWith("AddScorePointsAnim", StringComparison.Ordinal))?.gameObject) != null, 5f), "no points rose");
        var at = GameRun.ScreenPoint(popup!);
        Assert.True(bounds.Contains(at), "the points rose at " + at + ", off the board " + bounds);
    }

    /// <summary>
    /// Nothing records the per-level facts, so a level with a cave keeps its score dock in the cave as out of it; an
    /// entry of the cave kind (an older save's) turns the dock into the cave text for the whole level.
    /// </summary>
    [Fact]
    public void A_level_with_a_cave_keeps_its_score_dock_and_only_a_cave_entry_of_the_level_facts_shows_the_cave_text()
    {
        // The block disposes this run before the second one starts.
        using (var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1)))
        {
            var (board, dock) = EnterLevel(run, 100);
            Assert.Empty(run.Gm.Settings!.LevelsInfo);
            var level = board.MatchBoardData;
            var cave = level.AreaData.Values.Single(a => a.BoardType == BoardType.Cave).Index;
            Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, cave);
            board.MoveCameraToArea(cave, true, 1f);
            run.Seconds(3f);
            Assert.Equal(cave, level.ActiveArea);
            Assert.True(dock.gameObject.activeInHierarchy, "the score dock left in the cave");
            Assert.Null(dock.CaveText);
            Assert.Empty(run.Gm.Settings.LevelsInfo);
        }
        using (var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1)))
        {
            // The entry is keyed by the level number being entered, 3, and has to exist before the
            // scene loads.
            var (board, dock) = EnterLevel(run, 3, () => run.Gm.Settings!.LevelsInfo[3] = new MatchLevelInfo { LevelType = BoardType.Cave });
            Assert.False(dock.gameObject.activeSelf);
            var text = dock.CaveText;
            Assert.NotNull(text);
            Assert.True(text!.activeInHierarchy);
            // The text hangs beside the dock under the same parent, not inside it, so switching
            // the dock off does not hide it.
            Assert.Same(dock.transform.parent, text.transform.parent);
            Assert.Equal("Cave level", text.GetComponentInChildren<Text>()!.text);
            var before = board.MatchBoardData.Scores.StarPoints;
            AddPoints(50);
            Assert.Equal(before, dock.ShownPoints);
            LevelFlowTests.AssertNothingMissing(run);
        }
    }
}
