/*
 * Plays real levels through GameRun and checks when the minimap's camera renders and which of two
 * textures is on show. EnterLevel brings a run to a board that waits for a move, with the opening
 * draw already behind it. Three tests then hook the static Camera.onPostRender event, act on the
 * board and count or time the draws that follow. They unhook it in a finally block, since a static
 * handler would otherwise carry over into the next test. The last test reads the controller's own
 * Draws counter instead.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Minimap;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The minimap's live picture of the area in view: drawn when the board changed, at most every half second.</summary>
public sealed class SuperMapPictureTests
{
    /// <summary>
    /// Takes the run from the castle to a board ready for play and at rest. Each wait depends on
    /// the one before: the scene must be up before its MatchManager can be found, and the board is
    /// fetched only once the map is initialised and the intro is over.
    /// </summary>
    private static MatchBoard EnterLevel(GameRun run, int level)
    {
        // Set before the transition, so that the match scene starts with this level.
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        // The start placed the view without a glide; the picture takes its at-rest look 5 s later.
        run.Seconds(5.5f);
        return board;
    }

    [Fact]
    public void From_level_three_the_picture_is_drawn_when_the_board_changed_and_never_twice_in_half_a_second()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var board = EnterLevel(run, 3);
        var map = EngineObject.FindObjectsOfType<SuperMap>(true).Single();
        Assert.True(map.gameObject.activeInHierarchy);
        var camera = GameObject.FindWithTag(SuperMap.CameraTag)!.GetComponent<Camera>()!;
        Assert.Same(camera, map.Camera);
        Assert.Equal(board.MatchBoardData.ActiveArea, map.Area);
        // The camera draws into the texture not on show; the picture turns to it a little later.
        Assert.Same(map.Drawing, camera.targetTexture);
        Assert.Same(map.Picture, map.AImage!.sprite!.texture);
        Assert.NotSame(map.Picture, map.Drawing);
        // The first draw happened inside EnterLevel, before any handler was hooked, so only the
        // controller's own counter can show it.
        Assert.True(map.Controller!.Draws > 0, "the area in view was never drawn");

        var draws = new List<float>();
        RenderTexture? drawnInto = null;
        var shownWhileDrawn = 0;
        Action<Camera> seen = c =>
        {
            // The event is raised for every camera that renders, the board's included.
            if (c != camera) return;
            draws.Add(Time.time);
            drawnInto = c.targetTexture;
            // Counts draws into the texture the player is looking at. The two textures exist to
            // prevent this, so the count must stay 0.
            if (map.AImage.sprite!.texture == c.targetTexture) shownWhileDrawn++;
        };
        Camera.onPostRender += seen;
        try
        {
            // A calm board costs nothing: the camera stays off.
            run.Seconds(3f);
            Assert.Empty(draws);
            Assert.False(camera.enabled);
            // Moves change the board: the picture follows, at most once every half second, and once more after the
            // board settles so the last look is kept.
            var bot = new AutoPlayer(5);
            var moves = 0;
            var turned = 0;
            // Up to 720 passes of at least one frame each, ending early after four moves. A pass
            // that sees a draw runs TurnFrames more frames, to follow the swap to its end.
            for (var i = 0; i < 60 * 12 && moves < 4; i++)
            {
                if (LevelFlowTests.Waiting(board) && bot.TryMove(board)) moves++;
                var before = draws.Count;
                run.Frames(1);
                if (draws.Count == before) continue;
                // Drawn this frame: on show from the next one, while the camera takes the other texture.
                run.Frames(SuperMap.TurnFrames - 1);
                // One frame before the turn the old picture must still be on show; the next frame
                // must bring the new one and hand the camera the other texture.
                Assert.NotSame(drawnInto, map.AImage.sprite!.texture);
                run.Frames(1);
                Assert.Same(drawnInto, map.AImage.sprite!.texture);
                Assert.Same(map.Drawing, camera.targetTexture);
                Assert.NotSame(drawnInto, camera.targetTexture);
                turned++;
            }
            Assert.True(turned >= 2, "the picture turned to a new drawing " + turned + " times");
            Assert.Equal(0, shownWhileDrawn);
            Assert.True(moves >= 2, "the bot made only " + moves + " moves");
            Assert.True(run.Until(() => board.IsCalm, 10f));
            // More than two half-second intervals, so a last draw held back by the rate limit
            // falls inside this wait.
            run.Seconds(1.2f);
            Assert.True(draws.Count >= 2, "the picture was drawn " + draws.Count + " times over " + moves + " moves");
            // Checks each neighbouring pair. The 1e-3 absorbs float rounding: a gap of 0.4995 s
            // passes, one of 0.49 s fails.
            for (var i = 1; i < draws.Count; i++)
                Assert.True(draws[i] - draws[i - 1] >= SuperMapCameraController.SUPERMAP_UPDATE_RATE - 1e-3f,
                    "drawn at " + draws[i - 1] + " s and again at " + draws[i] + " s");
            // The count is taken after the closing draw and must not grow over four further
            // intervals.
            var settled = draws.Count;
            run.Seconds(2f);
            Assert.Equal(settled, draws.Count);
        }
        finally { Camera.onPostRender -= seen; }
    }

    [Fact]
    public void A_board_camera_move_redraws_the_picture_while_it_lasts_at_most_every_half_second_and_once_at_its_end()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var board = EnterLevel(run, 3);
        var camera = GameObject.FindWithTag(SuperMap.CameraTag)!.GetComponent<Camera>()!;
        // Keeps each draw request in order. The glide must raise two: one at its start with
        // cameraMoves set, one at its end with dirty set and no cameraMoves key.
        var raised = new List<EventData?>();
        EventController.MethodContainer hear = raised.Add;
        var draws = new List<float>();
        Action<Camera> seen = c => { if (c == camera) draws.Add(Time.time); };
        EventManager.OnNeedCameraDraw += hear;
        Camera.onPostRender += seen;
        try
        {
            // A quiet stretch first, so that draws[0] surely belongs to the glide.
            run.Seconds(1.5f);
            Assert.Empty(draws);
            // The view glides to a cell two columns over and back over two seconds, as an obstacle's reveal does.
            var area = board.MatchBoardData.ActiveAreaData!;
            var start = Time.time;
            board.MoveCameraToPos(new BoardPos(area.Center.x + 2, area.Center.y), true, 0f, 0f, 0f, 2f);
            Assert.True(board.IsCameraMoving);
            // No frame has run since the call, so the request is raised by MoveCameraToPos itself;
            // Single also rules out a second one.
            Assert.Equal(true, raised.Single()!.Data["cameraMoves"]);
            Assert.True(run.Until(() => !board.IsCameraMoving, 4f));
            Assert.Equal(2, raised.Count);
            Assert.False(raised[1]!.Data.ContainsKey("cameraMoves"));
            Assert.Equal(true, raised[1]!.Data["dirty"]);
            var during = draws.Count;
            // Two seconds hold about four half-second intervals; asking for three leaves room for
            // where the first and last draws fall.
            Assert.True(during >= 3, "the picture was drawn " + during + " times during a 2 s camera move");
            run.Seconds(1.2f);
            Assert.Equal(during + 1, draws.Count);
            for (var i = 1; i < draws.Count; i++)
                Assert.True(draws[i] - draws[i - 1] >= SuperMapCameraController.SUPERMAP_UPDATE_RATE - 1e-3f,
                    "drawn at " + draws[i - 1] + " s and again at " + draws[i] + " s");
            // The first draw must come within about 0.55 s of the start, not only near the end of
            // the glide.
            Assert.True(draws[0] - start < SuperMapCameraController.SUPERMAP_UPDATE_RATE + 0.05f);
            run.Seconds(2f);
            Assert.Equal(during + 1, draws.Count);
            Assert.False(camera.enabled);
        }
        finally
        {
            Camera.onPostRender -= seen;
            EventManager.OnNeedCameraDraw -= hear;
        }
    }

    [Fact]
    public void In_a_cave_the_picture_is_hidden_and_the_camera_glides_there_draw_nothing()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var board = EnterLevel(run, 100);
        var map = EngineObject.FindObjectsOfType<SuperMap>(true).Single();
        var camera = GameObject.FindWithTag(SuperMap.CameraTag)!.GetComponent<Camera>()!;
        var level = board.MatchBoardData;
        var cave = level.AreaData.Values.Single(a => a.BoardType == Cobbleroam.Board.BoardType.Cave);
        Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, cave.Index);
        board.MoveCameraToArea(cave.Index, true, 1f);
        // Covers the one-second glide and the five seconds until the at-rest look.
        run.Seconds(6f);
        Assert.Equal(cave.Index, level.ActiveArea);
        Assert.False(map.AImage!.enabled);
        // Counting starts only here, so draws made on the way into the cave do not matter.
        var draws = 0;
        Action<Camera> seen = c => { if (c == camera) draws++; };
        Camera.onPostRender += seen;
        try
        {
            board.MoveCameraToPos(new BoardPos(cave.Center.x, cave.Center.y + 1), true, 0f, 0f, 0f, 2f);
            Assert.True(run.Until(() => !board.IsCameraMoving, 4f));
            run.Seconds(1f);
            Assert.Equal(0, draws);
        }
        finally { Camera.onPostRender -= seen; }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Before_level_three_there_is_no_picture_and_the_camera_never_draws(int level)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        EnterLevel(run, level);
        var camera = GameObject.FindWithTag(SuperMap.CameraTag)!.GetComponent<Camera>()!;
        // The true argument includes inactive objects; without it the hidden map would not be
        // found and Single would throw.
        var map = EngineObject.FindObjectsOfType<SuperMap>(true).Single();
        Assert.False(map.gameObject.activeInHierarchy);
        Assert.False(camera.enabled);
        // This counter also covers draws made during the level start, which a handler hooked at
        // this point would have missed.
        Assert.Equal(0, camera.GetComponent<SuperMapCameraController>()!.Draws);
    }
}
