/*
 * Drives the real game window to its story scenes, waits for each to reach a known state and takes
 * a screenshot of it. Every test starts through ToCastle, which boots the game, shapes the
 * player's profile and asks for the main menu; ToIntro goes on from there by tapping through a
 * dialogue. Until then steps frames up to a limit, so a test goes on as soon as the scene is
 * ready. The player, the scene flow and the reward clock are reached through static members, and
 * each test ends with World.Reset().
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Guidance.Story;
using SkiaSharp;
using Xunit.Abstractions;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The story in a real window: a dialogue, the donkey's introduction, a hint arrow, the intro and the credits.</summary>
[Collection("window")]
public sealed class StoryScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Drops the profile's dialogue records so that the castle treats its dialogues as not yet
    /// shown. Call it before adding a record of your own, because Clear would remove that too.
    /// </summary>
    private static void NewStory(Profile.UserData p)
    {
        p.dialoguesSavingData.Clear();
        p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2);
        p.ShowDonkeyPanel = false;
    }

    private void ToCastle(int level, Action<Profile.UserData> shape)
    {
        // The boot comes first because the player is read from GameManager right after it.
        GameInWindow.BootStart();
        // A fixed noon keeps whatever reads this clock the same from run to run.
        Rewards.RewardClock.Now = () => new DateTime(2026, 6, 1, 12, 0, 0);
        var player = GameManager.Player!;
        player.CurrentLevelNumber = level;
        player.Name = "Mira";
        player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
        player.MainMenuPoleOpened = false;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        // The caller's changes come after the defaults, so they win: ToIntro turns IntroShowed
        // back into IntroNeeded here. They come before the transition, so the castle opens on the
        // finished profile.
        shape(player);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
    }

    /// <summary>
    /// Tests the condition before each step and once more at the end, so the state after the last
    /// frame still counts. A condition that holds is evaluated twice and must have no side effects.
    /// Running out of frames returns false and leaves the verdict to the caller.
    /// </summary>
    private bool Until(Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++) Window.Step();
        return condition();
    }

    private static SimpleDialogueWindow? Dialogue() => EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    [WindowFact]
    public void A_dialogue_with_two_speakers()
    {
        ToCastle(3, NewStory);
        Assert.True(Until(() => Dialogue() != null, 600));
        var window = Dialogue()!;
        // The speech is advanced only once the window accepts a click.
        Assert.True(Until(() => window.CanClick, 200));
        window.ShowNextSpeech();
        var times = GameInWindow.Run(Window, 80);
        // The second speech comes from the other speaker, which shows in the mirrored bubble.
        Assert.True(window.BubbleMirrored);
        using var png = GameInWindow.Shot(Window, Output, "dialogue_two_speakers", times);
        World.Reset();
    }

    [WindowFact]
    public void The_donkey_s_introduction()
    {
        ToCastle(4, p =>
        {
            NewStory(p);
            // Added after NewStory has cleared the list: with this dialogue marked as shown, the
            // helper window is what comes up.
            p.dialoguesSavingData.Add(new Profile.DialoguesSavingData { dialogueName = DN.Finlea_3, shown = true });
        });
        Assert.True(Until(() => EngineObject.FindObjectOfType<HelperWindowUIController>() is { } h && h.form!.anchoredPosition3D.y < 1f, 600));
        var times = GameInWindow.Run(Window, 20);
        using var png = GameInWindow.Shot(Window, Output, "helper_window", times);
        World.Reset();
    }

    [WindowFact]
    public void The_play_next_hint_arrow_and_bubble()
    {
        ToCastle(6, p => { p.DonkeyPopupShowed = true; p.Gold = 0; });
        Assert.True(Until(() => EngineObject.FindObjectOfType<ButtonPlayNextArrowScript>() is { BubbleShowing: true }, 900));
        var times = GameInWindow.Run(Window, 90);
        using var png = GameInWindow.Shot(Window, Output, "castle_hint_arrow", times);
        World.Reset();
    }

    // Level 3's dialogue, tapped through, leads to the intro.
    private IntroOutroKeeper ToIntro()
    {
        ToCastle(3, p => { NewStory(p); p.IntroOutroState = Profile.EIntroOutroState.IntroNeeded; });
        Assert.True(Until(() => Dialogue() != null, 600));
        var window = Dialogue()!;
        for (var i = 0; i < 10 && window != null && window.IsDialog; i++)
        {
            // Also stops waiting when the dialogue closes, since CanClick may then never come; the
            // next line checks which of the two happened.
            Until(() => window.CanClick || !window.IsDialog, 200);
            if (window.IsDialog) window.ShowNextSpeech();
        }
        Assert.True(Until(() => EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 600), "no intro");
        return EngineObject.FindObjectOfType<IntroOutroKeeper>()!;
    }

    [WindowFact]
    public void The_intro_at_three_moments()
    {
        var keeper = ToIntro();
        // The moments must stay in rising order, because the wait only runs forward: with 36
        // before 9, the second shot would be taken at once, past 36 seconds.
        foreach (var (at, name) in new[] { (9f, "intro_night"), (36f, "intro_day"), (50f, "intro_logo") })
        {
            Assert.True(Until(() => keeper.Elapsed >= at, 60 * 60), "the intro stopped before " + at + " s");
            using var png = GameInWindow.Shot(Window, Output, name);
        }
        World.Reset();
    }

    [WindowFact]
    public void The_intro_s_captions_stand_over_the_valley_they_tell_of()
    {
        var keeper = ToIntro();
        // line, shot, whether the two far castles of the valley must be in sight, and whether the storm rages
        foreach (var (line, name, farCastles, storm) in new[]
                 {
                     (0, "intro_three_castles", true, true), (3, "intro_storm_raging", false, true),
                     (4, "intro_only_ruins", false, false), (6, "intro_restored", false, false),
                 })
        {
            var text = Localer.GetText("KRIntro_" + line);
            // Matching text alone is not enough, as the caption fades in; full alpha makes it
            // readable in the shot. The lines are listed in playing order for the same
            // forward-only wait.
            Assert.True(Until(() => keeper.AText!.text == text && keeper.ATextGroup!.alpha >= 1f, 60 * 60), "line " + line + " never showed");
            Window.Step();
            using var png = GameInWindow.Shot(Window, Output, name);
            Assert.Equal(line == 6 ? keeper.RestoreFinalCastleSprite : keeper.CastleTopSprite, keeper.CastleImage!.sprite);
            // "When the sky cleared" comes over a still night: the rain and the lightning have gone with their line.
            Assert.True(keeper.WeatherObject!.activeInHierarchy == storm, "line " + line + (storm ? " shows no storm" : " shows the storm"));
            if (!farCastles) continue;
            // The tall tower of each far castle, in the picture's own 1920 x 1080 units, shows its stone.
            var picture = GameInWindow.ScreenRect(keeper.CastleImage.transform);
            foreach (var (u, v) in new[] { (318f, 630f), (1598f, 630f) })
            {
                // The picture's v counts down from its top, the screen's y counts up and the
                // bitmap's rows count down. For a picture filling a 1920 x 1080 window, (318, 630)
                // gives screen height 450 and so row 630.
                var x = (int)(picture.xMin + picture.width * u / 1920f);
                var y = png.Height - (int)(picture.yMax - picture.height * v / 1080f);
                Assert.InRange(x, 0, png.Width - 1);
                var c = png.GetPixel(x, y);
                // Stone is fairly bright and close to grey: red 90 with blue 120 passes, red 50 is
                // too dark, and red 90 with blue 140 is too blue.
                Assert.True(c.Red > 60 && Math.Abs(c.Red - c.Blue) < 40, "no castle at " + x + "," + y + ": " + c);
            }
        }
        World.Reset();
    }

    [WindowFact]
    public void The_credits()
    {
        ToCastle(7, _ => { });
        // The castle must have finished its opening chain before the scene changes again.
        Assert.True(Until(() => GameManager.Instance!.ChainController is { isWorking: false } && GameManager.Instance.mainMenuUIController != null, 900));
        GameManager.Instance!.GameFlow!.TransitToScene(UIConsts.SCENE_ID.CREDITS_SCENE);
        // A scroll time above zero means the credits are already moving, so the nine seconds of
        // frames below are all scrolling.
        Assert.True(Until(() => EngineObject.FindObjectOfType<CreditsScript>() is { ScrollTime: > 0f }, 600));
        var times = GameInWindow.Run(Window, 60 * 9);
        using var png = GameInWindow.Shot(Window, Output, "credits", times);
        World.Reset();
    }
}
