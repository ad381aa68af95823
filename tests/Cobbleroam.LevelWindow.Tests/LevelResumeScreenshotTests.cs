using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Level 130 left in its second area and taken up again after a clean quit, drawn in a real window.</summary>
[Collection("window")]
public sealed class LevelResumeScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private MatchManager Enter()
    {
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 4 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        for (var i = 0; i < 60 * 10 && !mm.LevelIntroIsDone; i++) Window.Step();
        Assert.True(mm.LevelIntroIsDone);
        return mm;
    }

    private static bool Waiting(MatchBoard b) =>
        b.IsCalm && b.PauseType == BoardPauseType.BPT_None && b.BoardState < GameBoardState.GBS_Failed
        && !b.IsCameraMoving && !(GameManager.Instance!.GameFlow!.IsSomeWindow());

    [WindowFact]
    public void Level_130_resumed_in_its_second_area_looks_as_it_did_before_the_quit()
    {
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 130;
        player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
        var mm = Enter();
        var board = mm.GetBoard()!;
        using (var sides = new LevelAutoPlay(board, inScene: true))
        {
            var bot = new AutoPlayer(1);
            for (var i = 0; i < 60 * 400 && board.MatchBoardData.ActiveArea == 0; i++)
            {
                if (Waiting(board) && !sides.TryAct()) bot.TryMove(board);
                Window.Step(0.05f);
            }
        }
        Assert.NotEqual(0, board.MatchBoardData.ActiveArea);
        for (var i = 0; i < 60 * 20 && !Waiting(board); i++) Window.Step(0.05f);
        GameInWindow.Run(Window, 60 * 3);
        var gold = board.MatchBoardData.Match3Gold;
        using var before = GameInWindow.Shot(Window, Output, "level130_second_area_before_quit");

        // A clean quit: the game loses focus, saves the level and the profile, and is closed.
        Application.SetFocus(false);
        Window.Step();
        Application.SetFocus(true);
        var saved = PlayerPrefs.GetString(Consts.APP_NAME);
        Assert.True(player.IsCurrentLevelSaved());

        GameInWindow.FreshGame();
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        PlayerPrefs.SetString(Consts.APP_NAME, saved);
        Assert.True(SceneManager.LoadScene("StartGameScene"));
        var resumed = Enter();
        Assert.True(resumed.GetBoard()!.MatchBoardData.RestoreLevelFromSavedState);
        for (var i = 0; i < 60 * 10 && !Waiting(resumed.GetBoard()!); i++) Window.Step();
        GameInWindow.Run(Window, 60 * 3);
        Assert.Equal(gold, resumed.GetBoard()!.MatchBoardData.Match3Gold);
        using var after = GameInWindow.Shot(Window, Output, "level130_second_area_after_resume");

        // The picture outside the board (docks, panels, the frame of the area) and the board's place: the same, pixel
        // for pixel where nothing moves; the chips differ only where the resumed cells are drawn afresh.
        var differing = 0;
        for (var y = 0; y < before.Height; y += 4)
            for (var x = 0; x < before.Width; x += 4)
            {
                var a = before.GetPixel(x, y);
                var b = after.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 60) differing++;
            }
        var share = differing / (double)(before.Width / 4 * (before.Height / 4));
        Output.WriteLine($"pixels differing after the resume: {share:P2}");
        Assert.True(share < 0.05, $"the resumed level looks different: {share:P2} of the picture changed");
    }
}
