/*
 * Opens the intro as a window from the developer level list and lets it run to its end without
 * skipping. The window, its keeper and the art are checked first, then the first subtitle, and
 * finally the full list of subtitles once the castle screen has loaded. The profile's story state
 * is read before the window opens and compared at the end.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The story sequence in its window form, opened from the developer level list.</summary>
public sealed class IntroOutroWindowTests
{
    [Fact]
    public void The_level_lists_intro_window_plays_every_subtitle_over_its_own_art_and_ends_on_the_castle_screen()
    {
        using var run = GameRun.ReturningPlayer(5);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
        Assert.True(run.Until(() => run.Scene == "LevelsListScene", 5f));
        run.Seconds(1f);
        var state = GameManager.Player!.IntroOutroState;

        run.Click(run.Find("ButtonIntroOutroWindow"));
        // SingleOrDefault gives null when no window is active and throws when there are two, so a
        // window opened twice fails as well.
        var window = EngineObject.FindObjectsOfType<IntroOutroUIController>().SingleOrDefault(w => w.gameObject.activeInHierarchy);
        Assert.NotNull(window);
        Assert.Equal(UIConsts.FORM_ID.INTRO_OUTRO_WINDOW, Cobbleroam.Frame.GameFlow.CurrentActiveWindowId);
        Assert.Equal(IntroController.IntroSequence, window!._parameter);
        var keeper = window._keeper;
        Assert.NotNull(keeper);
        Assert.True(keeper!.transform.IsChildOf(window.transform), "the window plays a keeper that is not its own");
        Assert.True(IntroController.ArtRoot(window.introAnimKeeper)!.activeInHierarchy);

        // The first line comes on the table's delay with its text, faded in.
        var delays = run.Gm.GameData!.XMLIntroOutroData[IntroController.IntroSequence];
        // The table's first delay sets the wait, with one second to spare. The text is read only
        // after the fade time, when its alpha should be close to 1.
        Assert.True(run.Until(() => keeper.Shown.Count == 1, delays[0] + 1f));
        run.Seconds(IntroOutroKeeper.SHOW_SUBTITLE_TIME + 0.1f);
        Assert.Equal(Localer.GetText("KRIntro_0"), keeper.AText!.text);
        Assert.True(keeper.ATextGroup!.alpha > 0.95f);
        Assert.True(run.Until(() => keeper.SkipButton!.gameObject.activeInHierarchy, 2f));

        Assert.True(run.Until(() => run.Scene == "MainMenu", IntroOutroKeeper.SEQUENCE_LENGTH + 5f), "the window's sequence never ended");
        // Each delay in the table stands for one subtitle, numbered from 0: three delays would
        // require KRIntro_0, KRIntro_1 and KRIntro_2. Comparing whole sequences catches a line
        // that is missing, repeated or out of order.
        Assert.Equal(delays.Select((_, i) => "KRIntro_" + i), keeper.Shown.Select(s => s.Id));
        // Opened by hand, it leaves the profile's story state alone.
        Assert.Equal(state, GameManager.Player!.IntroOutroState);
        AssertNothingMissing(run);
    }
}
