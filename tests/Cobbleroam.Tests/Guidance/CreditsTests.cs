/*
 * Opens the credits scene, checks that its text rises while the pictures change, and checks the
 * two ways back to the castle: a tap, or the end of the scroll. ToCredits takes the player's path
 * through the options window and returns once the scroll is under way. The second test goes
 * straight to the scene instead, because it has to act while taps are still locked.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The credits, from the options' credits button and back to the castle.</summary>
public class CreditsTests
{
    private static CreditsScript ToCredits(GameRun run)
    {
        CastleRun.ToCastleAndChainEnd(run);
        run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<Transform>(false).Any(t => t.gameObject.name == "ButtonCredits" && t.gameObject.activeInHierarchy), 3f));
        run.Seconds(0.6f);
        run.Click(run.Find("ButtonCredits"));
        // A ScrollTime above zero means the length of the scroll is known, so callers can compare
        // it at once.
        Assert.True(run.Until(() => run.Scene == "CreditsScene" && EngineObject.FindObjectOfType<CreditsScript>() is { ScrollTime: > 0f }, 6f), "no credits");
        return EngineObject.FindObjectOfType<CreditsScript>()!;
    }

    [Fact]
    public void The_credits_rise_over_cross_fading_pictures_a_tap_after_half_a_second_goes_back_to_the_castle()
    {
        using var run = CastleRun.Boot(7, settled: true);
        var credits = ToCredits(run);
        Assert.Contains("Lato", credits.AText!.text);
        Assert.Contains("SIL Open Font License", credits.AText.text);
        Assert.True(credits.ScrollTime > 10f, "the credits would be over at once");
        var y0 = credits.AText.transform.localPosition.y;
        Assert.Equal(0, credits.CurrentImage);
        // After 5.5 seconds the picture index must have gone from 0 to 1, exactly one change.
        run.Seconds(5.5f);
        Assert.Equal(1, credits.CurrentImage);
        Assert.True(credits.AText.transform.localPosition.y > y0 + 200f, "the text does not rise");
        run.Backend.ClickAt(new Vector2(960, 540));
        run.Frames(3);
        Assert.True(credits.Left);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
    }

    [Fact]
    public void A_tap_in_the_first_half_second_is_ignored_and_the_end_of_the_scroll_goes_back()
    {
        using var run = CastleRun.Boot(7, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.CREDITS_SCENE);
        // ScrollTime is not awaited here: that wait could use up the half second in which the tap
        // must be ignored.
        Assert.True(run.Until(() => run.Scene == "CreditsScene" && EngineObject.FindObjectOfType<CreditsScript>() != null, 5f));
        var credits = EngineObject.FindObjectOfType<CreditsScript>()!;
        run.Frames(2);
        Assert.True(credits.Locked);
        run.Backend.ClickAt(new Vector2(960, 540));
        run.Frames(3);
        Assert.False(credits.Left);
        Assert.True(run.Until(() => credits.ScrollTime > 0f, 1f));
        // The scroll's own length serves as the time limit, with two seconds to spare, so longer
        // credits do not break the test.
        Assert.True(run.Until(() => credits.Left, credits.ScrollTime + 2f), "the end of the scroll did not go back");
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
    }
}
