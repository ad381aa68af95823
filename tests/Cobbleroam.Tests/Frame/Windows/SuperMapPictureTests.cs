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
    private static MatchBoard EnterLevel(GameRun run, int level)
    {
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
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
        Assert.Same(map.Picture, camera.targetTexture);
        Assert.Same(map.Picture, map.AImage!.sprite!.texture);
        Assert.True(map.Controller!.Draws > 0, "the area in view was never drawn");

        var draws = new List<float>();
        Action<Camera> seen = c => { if (c == camera) draws.Add(Time.time); };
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
            for (var i = 0; i < 60 * 12 && moves < 4; i++)
            {
                if (LevelFlowTests.Waiting(board) && bot.TryMove(board)) moves++;
                run.Frames(1);
            }
            Assert.True(moves >= 2, "the bot made only " + moves + " moves");
            Assert.True(run.Until(() => board.IsCalm, 10f));
            run.Seconds(1.2f);
            Assert.True(draws.Count >= 2, "the picture was drawn " + draws.Count + " times over " + moves + " moves");
            for (var i = 1; i < draws.Count; i++)
                Assert.True(draws[i] - draws[i - 1] >= SuperMapCameraController.SUPERMAP_UPDATE_RATE - 1e-3f,
                    "drawn at " + draws[i - 1] + " s and again at " + draws[i] + " s");
            var settled = draws.Count;
            run.Seconds(2f);
            Assert.Equal(settled, draws.Count);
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
        var map = EngineObject.FindObjectsOfType<SuperMap>(true).Single();
        Assert.False(map.gameObject.activeInHierarchy);
        Assert.False(camera.enabled);
        Assert.Equal(0, camera.GetComponent<SuperMapCameraController>()!.Draws);
    }
}
