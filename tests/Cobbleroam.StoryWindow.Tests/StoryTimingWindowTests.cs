using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Guidance.Story;
using Xunit.Abstractions;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The first screens of a new player on their own clock, at a smooth and at a slow frame rate: the splash pictures
/// before level 1 and the story sequence after level 3's dialogue take the same seconds at either, so a slow machine
/// shows them for as long as a fast one (more frames at 60 a second, fewer at 15).
/// </summary>
[Collection("window")]
public sealed class StoryTimingWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    [WindowTheory]
    [InlineData(60)]
    [InlineData(15)]
    public void The_splash_shows_each_picture_its_listed_time_before_level_1_whatever_the_frame_rate(int fps)
    {
        // A first start: the language is chosen, the profile is new (level 1).
        GameInWindow.FreshGame();
        Assert.True(Cobbleroam.Engine.Scenes.SceneManager.LoadScene("StartGameScene"));
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        Assert.Equal(1, GameManager.Player!.CurrentLevelNumber);
        var dt = 1f / fps;
        double t = 0;
        var frames = 0;
        var shownAt = new List<(int Picture, double At, int Frame)>();
        SplashWindowUIController? splash = null;
        double? leftAt = null;
        for (; frames < fps * 30 && leftAt == null; frames++)
        {
            Window.Step(dt);
            t += dt;
            splash ??= EngineObject.FindObjectOfType<SplashWindowUIController>();
            if (splash != null && splash.Current >= 0 && (shownAt.Count == 0 || shownAt[^1].Picture != splash.Current))
                shownAt.Add((splash.Current, t, frames));
            if (shownAt.Count > 0 && GameManager.Instance!.GameFlow!.CurrentScene == UIConsts.SCENE_ID.MATCH3) leftAt = t;
        }
        Assert.NotNull(splash);
        Assert.NotNull(leftAt);
        var list = splash!.Splashes;
        Output.WriteLine($"{fps} fps: " + string.Join(", ", shownAt.Select(s => $"picture {s.Picture} at {F(s.At)} s (frame {s.Frame})"))
                         + $"; level 1 asked for at {F(leftAt!.Value)} s (frame {frames}), load {Figures.Load()}");
        // Each picture: its listed time and the half-second cross-fade; after the last, the half-second cover.
        // (the index past the last picture is the closing cover)
        Assert.Equal(Enumerable.Range(0, list.Count + 1), shownAt.Select(s => s.Picture));
        for (var i = 1; i < list.Count; i++)
            Assert.InRange(shownAt[i].At - shownAt[i - 1].At, list[i - 1].ShowTime + 0.5 - 2 * dt, list[i - 1].ShowTime + 0.5 + 2 * dt);
        var last = leftAt.Value - shownAt[list.Count - 1].At;
        Assert.InRange(last, list[^1].ShowTime + 1.0 - 2 * dt, list[^1].ShowTime + 1.0 + 3 * dt);
        World.Reset();
    }

    private static SimpleDialogueWindow? Dialogue() => EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    [WindowTheory]
    [InlineData(60)]
    [InlineData(15)]
    public void The_story_sequence_keeps_its_seconds_at_any_frame_rate(int fps)
    {
        // Level 3's dialogue, tapped through, leads to the story sequence.
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 3;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        player.dialoguesSavingData.Clear();
        player.IntroOutroState = Profile.EIntroOutroState.IntroNeeded;
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        var dt = 1f / fps;
        for (var i = 0; i < fps * 10 && Dialogue() is not { DialogueName: DN.Finlea_2 }; i++) Window.Step(dt);
        var dialogue = Dialogue();
        Assert.Equal(DN.Finlea_2, dialogue?.DialogueName);
        for (var i = 0; i < 10 && dialogue!.IsDialog; i++)
        {
            for (var f = 0; f < fps * 3 && !dialogue.CanClick && dialogue.IsDialog; f++) Window.Step(dt);
            if (dialogue.IsDialog) dialogue.ShowNextSpeech();
            Window.Step(dt);
        }
        IntroOutroKeeper? keeper = null;
        for (var i = 0; i < fps * 10 && (keeper = EngineObject.FindObjectOfType<IntroOutroKeeper>()) == null; i++) Window.Step(dt);
        Assert.NotNull(keeper);
        var frames = 0;
        for (; frames < fps * 70 && keeper!.SwitchedAt == null; frames++) Window.Step(dt);
        var switched = keeper!.SwitchedAt;
        Assert.NotNull(switched);
        var delays = GameManager.Instance.GameData!.XMLIntroOutroData!["KRIntro"];
        Output.WriteLine($"{fps} fps: the castle screen asked for at {F(switched!.Value)} s of the sequence, frame {frames}; lines at "
                         + string.Join(", ", keeper.Shown.Select(s => s.Id + " " + F(s.At))) + $"; load {Figures.Load()}");
        // The art's own end, 53.55 s from its start, within a frame.
        Assert.InRange(switched.Value, IntroOutroKeeper.SEQUENCE_LENGTH - 1e-3, IntroOutroKeeper.SEQUENCE_LENGTH + dt + 1e-3);
        Assert.InRange(frames, (int)(IntroOutroKeeper.SEQUENCE_LENGTH * fps) - 2, (int)(IntroOutroKeeper.SEQUENCE_LENGTH * fps) + 2);
        // Without voices every line waits its delay, the one before it having faded in (0.5 s) and out (0.25 s).
        Assert.Equal(delays.Count, keeper.Shown.Count);
        var expected = 0.0;
        for (var i = 0; i < delays.Count; i++)
        {
            expected += delays[i] + (i > 0 ? IntroOutroKeeper.SHOW_SUBTITLE_TIME + IntroOutroKeeper.HIDE_SUBTITLE_TIME : 0);
            Assert.InRange(keeper.Shown[i].At, expected - 1e-3, expected + dt + 1e-3);
        }
        World.Reset();
    }
}
