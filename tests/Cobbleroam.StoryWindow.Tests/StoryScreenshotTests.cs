/*
 * Drives story scenes in a real window and checks and photographs each at a chosen moment. Most
 * tests follow one path: ToCastle boots the game, shapes the profile and requests the castle
 * scene, Until steps frames until the wanted object is there, and a shot is taken before the world
 * is reset. The intro is costly to play, so its two tests share one recorded playthrough, kept in
 * a static field as plain values that outlive the scene. The tables of times and captions drive
 * both that recording and the checks on it, with the shot names as keys.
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
    /// Makes the story unheard again: with no saved dialogues left, the castle has them to play. It
    /// is meant to be called from the shape step of ToCastle, after the settled profile is applied.
    /// </summary>
    private static void NewStory(Profile.UserData p)
    {
        p.dialoguesSavingData.Clear();
        p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2);
        p.ShowDonkeyPanel = false;
    }

    /// <summary>
    /// Only requests the castle scene; the caller must step frames, usually through Until, before
    /// anything is there to look at.
    /// </summary>
    private void ToCastle(int level, Action<Profile.UserData> shape)
    {
        GameInWindow.BootStart();
        // Holds the reward time at one fixed moment, so that what the castle shows does not depend
        // on the day of the run.
        Rewards.RewardClock.Now = () => new DateTime(2026, 6, 1, 12, 0, 0);
        var player = GameManager.Player!;
        player.CurrentLevelNumber = level;
        player.Name = "Mira";
        player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
        player.MainMenuPoleOpened = false;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        // Runs after the defaults and the settled profile so that a test's own changes win, and
        // before the transition so that the castle opens with them.
        shape(player);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
    }

    /// <summary>
    /// Tests the condition before each step and once more at the end, so a condition that already
    /// holds costs no frames and one met on the last step still counts. It is evaluated again after
    /// success, so it should have no side effects.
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
        Assert.True(Until(() => window.CanClick, 200));
        // Moves on from the first speech to the second speaker's, whose bubble must be mirrored.
        window.ShowNextSpeech();
        var times = GameInWindow.Run(Window, 80);
        Assert.True(window.BubbleMirrored);
        using var png = GameInWindow.Shot(Window, Output, "dialogue_two_speakers", times);
        World.Reset();
    }

    [WindowFact]
    public void The_donkey_s_panel_leaves_with_the_HUD_while_a_castle_dialogue_plays_and_comes_back_after_it()
    {
        // Level 6: Roslyn's first words play on the castle, with the donkey's panel unlocked.
        ToCastle(6, p => p.dialoguesSavingData.RemoveAll(d => d.dialogueName == DN.QuestDialogue_1));
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        Assert.True(Until(() => Dialogue() != null, 600));
        // Inactive objects are included because the panel may be switched off while the dialogue
        // plays; Single throws unless exactly one exists.
        var panel = EngineObject.FindObjectsOfType<Cobbleroam.Shop.Donkey.DonkeyPanelScript>(true).Single();
        var window = Dialogue()!;
        Assert.Equal(DN.QuestDialogue_1, window.DialogueName);
        Assert.True(Until(() => window.CanClick, 200));
        GameInWindow.Run(Window, 40);
        // Either way of being away will do: the panel may be inactive, or active with its
        // rectangle wholly outside the screen.
        Assert.False(panel.gameObject.activeInHierarchy && GameInWindow.ScreenRect(panel.transform).Overlaps(screen),
            "the donkey's panel stands over the dialogue at " + GameInWindow.ScreenRect(panel.transform));
        using (GameInWindow.Shot(Window, Output, "dialogue_castle_hud_away")) { }
        // Tapped through with the pointer, as a player does.
        var win = Window.Backend.WindowRect;
        Window.FeedsGameInput = true;
        try
        {
            for (var i = 0; i < 20 && window.IsDialog; i++)
            {
                // Waits for the end as well as for CanClick, since the last tap may close the
                // dialogue; the line after it checks again so that no click goes to the castle
                // behind.
                Until(() => window.CanClick || !window.IsDialog, 200);
                if (window.IsDialog) FakeX.QuickClick(win.X + Screen.width / 2, win.Y + Screen.height / 2);
                GameInWindow.Run(Window, 3);
            }
        }
        finally { Window.FeedsGameInput = false; }
        Assert.False(window.IsDialog, "the taps did not end the dialogue");
        Assert.True(Until(() => Dialogue() == null && panel.gameObject.activeInHierarchy, 300), "the donkey's panel did not come back");
        GameInWindow.Run(Window, 60);
        var hud = panel.GetComponent<Cobbleroam.Frame.Windows.UISetsChanger>()!;
        // The 60 frames before this leave time for the panel to slide in, so its position must now
        // equal the visible one exactly.
        Assert.Equal((Vector2)hud.VisiblePosition, ((RectTransform)panel.transform).anchoredPosition);
        var back = GameInWindow.ScreenRect(panel.transform);
        Assert.True(back.xMin >= 0 && back.xMax <= Screen.width, "the panel came back off the screen at " + back);
        using (GameInWindow.Shot(Window, Output, "castle_after_dialogue_hud_back")) { }
    }

    [WindowFact]
    public void The_donkey_s_introduction()
    {
        ToCastle(4, p =>
        {
            // NewStory clears the saved dialogues, so it has to come before the entry added next,
            // which would otherwise be lost.
            NewStory(p);
            p.dialoguesSavingData.Add(new Profile.DialoguesSavingData { dialogueName = DN.Finlea_3, shown = true });
        });
        // Finding the window is not enough: its form must also have come down to an anchored y
        // below 1, so that the shot does not catch it on the way in.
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
        // ToCastle has already set IntroShowed; this runs later and replaces it, so that the intro
        // is still owed when the dialogue ends.
        ToCastle(3, p => { NewStory(p); p.IntroOutroState = Profile.EIntroOutroState.IntroNeeded; });
        Assert.True(Until(() => Dialogue() != null, 600));
        var window = Dialogue()!;
        // Advances by calling ShowNextSpeech, without the pointer, and is bounded to ten speeches;
        // if the dialogue is still open after that, the wait for the keeper fails with its own
        // message.
        for (var i = 0; i < 10 && window != null && window.IsDialog; i++)
        {
            Until(() => window.CanClick || !window.IsDialog, 200);
            if (window.IsDialog) window.ShowNextSpeech();
        }
        Assert.True(Until(() => EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 600), "no intro");
        return EngineObject.FindObjectOfType<IntroOutroKeeper>()!;
    }

    /// <summary>What the intro showed at one moment a test looks at: the shot's width and the keeper's picture then.</summary>
    private sealed record IntroMoment(int Width, bool FinalCastle, bool TopCastle, bool Storm, List<(int X, int Y, SKColor Colour)> FarTowers);

    /// <summary>
    /// The intro played once for both intro tests (each moment a test looks at comes once in it, and playing it takes
    /// a minute of frames): the shots at three times and at four captions, each with what the keeper showed then.
    /// </summary>
    private static Lazy<Dictionary<string, IntroMoment>>? s_intro;

    /// <summary>
    /// The field is static because xUnit builds a new instance of the class for each test.
    /// Whichever test comes first plays the intro and the other reads the same result. The Lazy
    /// also keeps an exception thrown by PlayIntro, so a failed playthrough fails both tests
    /// without being played again.
    /// </summary>
    private Dictionary<string, IntroMoment> Intro()
    {
        lock (typeof(StoryScreenshotTests))
            s_intro ??= new Lazy<Dictionary<string, IntroMoment>>(PlayIntro);
        return s_intro.Value;
    }

    /// <summary>
    /// Plays from the castle to the last wanted moment and returns what was caught, keyed by shot
    /// name. A moment that did not come within the frame limit is simply absent, which the tests
    /// detect with TryGetValue.
    /// </summary>
    private Dictionary<string, IntroMoment> PlayIntro()
    {
        var keeper = ToIntro();
        var taken = new Dictionary<string, IntroMoment>();
        IntroMoment Take(string name)
        {
            // The bitmap is disposed when Take returns, so the width and the tower colours are
            // read out of it here.
            using var png = GameInWindow.Shot(Window, Output, name);
            // The tall tower of each far castle, in the picture's own 1920 x 1080 units.
            var picture = GameInWindow.ScreenRect(keeper.CastleImage!.transform);
            var towers = new List<(int, int, SKColor)>();
            foreach (var (u, v) in new[] { (318f, 630f), (1598f, 630f) })
            {
                // Scales the picture's units to its rectangle on screen. With the picture filling
                // a 1920 x 1080 shot, the tower at 318, 630 gives x 318 and y 1080 - (1080 - 630)
                // = 630; the subtraction from png.Height turns the upward screen y into the
                // bitmap's downward one.
                var x = (int)(picture.xMin + picture.width * u / 1920f);
                var y = png.Height - (int)(picture.yMax - picture.height * v / 1080f);
                // The bounds are tested first so that GetPixel is not asked for a point outside
                // the bitmap.
                towers.Add((x, y, x >= 0 && x < png.Width && y >= 0 && y < png.Height ? png.GetPixel(x, y) : SKColors.Transparent));
            }
            return new IntroMoment(png.Width, keeper.CastleImage.sprite == keeper.RestoreFinalCastleSprite,
                keeper.CastleImage.sprite == keeper.CastleTopSprite, keeper.WeatherObject!.activeInHierarchy, towers);
        }
        // A time is shot on the frame it is reached; a caption one frame after it stands fully shown.
        var pending = new List<(string Name, Func<bool> Ready, bool OneMoreFrame)>();
        foreach (var (at, name) in IntroTimes) pending.Add((name, () => keeper.Elapsed >= at, false));
        foreach (var (line, name, _, _) in IntroCaptions)
        {
            var text = Localer.GetText("KRIntro_" + line);
            // The text alone would match while the caption is still fading in, so full alpha is
            // required too.
            pending.Add((name, () => keeper.AText!.text == text && keeper.ATextGroup!.alpha >= 1f, true));
        }
        var armed = new List<string>();
        try
        {
            // Bounded to 7200 frames. Each pass shoots what the previous pass armed, then tests
            // what is pending, then steps. A caption ready on pass 100 is therefore armed there
            // and shot on pass 101, one step later, while a time reached on pass 100 is shot at
            // once.
            for (var frame = 0; frame < 60 * 60 * 2 && (pending.Count > 0 || armed.Count > 0); frame++)
            {
                foreach (var name in armed) taken[name] = Take(name);
                armed.Clear();
                // ToList copies the matches, because the body removes entries from the list being
                // searched.
                foreach (var m in pending.Where(m => m.Ready()).ToList())
                {
                    pending.Remove(m);
                    if (m.OneMoreFrame) armed.Add(m.Name);
                    else taken[m.Name] = Take(m.Name);
                }
                // Armed captions still need one more step after the pending list has emptied, so
                // both lists are tested.
                if (pending.Count > 0 || armed.Count > 0) Window.Step();
            }
        }
        finally { World.Reset(); }
        return taken;
    }

    /// <summary>
    /// Compared with the keeper's Elapsed. The names are keys in the same dictionary as the caption
    /// names, so they must differ from those.
    /// </summary>
    private static readonly (float At, string Name)[] IntroTimes = [(9f, "intro_night"), (36f, "intro_day"), (50f, "intro_logo")];

    // line, shot, whether the two far castles of the valley must be in sight, and whether the storm rages
    private static readonly (int Line, string Name, bool FarCastles, bool Storm)[] IntroCaptions =
    [
        (0, "intro_three_castles", true, true), (3, "intro_storm_raging", false, true),
        (4, "intro_only_ruins", false, false), (6, "intro_restored", false, false),
    ];

    [WindowFact]
    public void The_intro_at_three_moments()
    {
        var intro = Intro();
        foreach (var (at, name) in IntroTimes)
        {
            // A missing key means the playthrough ended before this time was reached.
            Assert.True(intro.TryGetValue(name, out var shown), "the intro stopped before " + at + " s");
            Assert.Equal(1920, shown.Width);
        }
    }

    [WindowFact]
    public void The_intro_s_captions_stand_over_the_valley_they_tell_of()
    {
        var intro = Intro();
        foreach (var (line, name, farCastles, storm) in IntroCaptions)
        {
            Assert.True(intro.TryGetValue(name, out var shown), "line " + line + " never showed");
            Assert.True(line == 6 ? shown.FinalCastle : shown.TopCastle, "line " + line + " shows the wrong castle");
            // "When the sky cleared" comes over a still night: the rain and the lightning have gone with their line.
            Assert.True(shown.Storm == storm, "line " + line + (storm ? " shows no storm" : " shows the storm"));
            if (!farCastles) continue;
            // The tall tower of each far castle shows its stone.
            foreach (var (x, y, c) in shown.FarTowers)
            {
                Assert.InRange(x, 0, shown.Width - 1);
                // Stone is taken as fairly bright and near grey: red 120 with blue 100 passes,
                // while red 30 with blue 90 fails on both counts.
                Assert.True(c.Red > 60 && Math.Abs(c.Red - c.Blue) < 40, "no castle at " + x + "," + y + ": " + c);
            }
        }
    }

    [WindowFact]
    public void The_credits()
    {
        ToCastle(7, _ => { });
        // The castle must have finished its own chain and have its controller before the next
        // transition is asked for, so that the two do not run into each other.
        Assert.True(Until(() => GameManager.Instance!.ChainController is { isWorking: false } && GameManager.Instance.mainMenuUIController != null, 900));
        GameManager.Instance!.GameFlow!.TransitToScene(UIConsts.SCENE_ID.CREDITS_SCENE);
        // A positive ScrollTime shows that the credits have begun to move; the 540 frames after it
        // bring the text well into view for the shot.
        Assert.True(Until(() => EngineObject.FindObjectOfType<CreditsScript>() is { ScrollTime: > 0f }, 600));
        var times = GameInWindow.Run(Window, 60 * 9);
        using var png = GameInWindow.Shot(Window, Output, "credits", times);
        World.Reset();
    }
}
