/*
 * Wins a level through the WonLevel helper, then drives the real statistic window with simulated
 * pointer moves and clicks. One test follows the results in the order they play, so each wait must
 * succeed before the next look, and only tries the tooltips once CanClose is true. The other swaps
 * the static audio device for a counting one and measures a single press of Restart. Each test
 * owns the run it gets back and disposes it at the end.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Level;
using Cobbleroam.Mechanics.PowerUps;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The end-of-level window's stars and badge: their tooltips and the lights that mark them.</summary>
public sealed partial class StatisticChestsFlowTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void The_stars_burst_as_they_land_tell_their_points_once_all_three_are_won_and_a_tap_on_the_badge_tells_its_gold(int stars)
    {
        // Only the three-star case also clears the level for the badge. With two stars no badge is
        // earned, yet the tap on the badge further down must still bring up its tooltip.
        var (run, board) = WonLevel(goldChest: 0, silverChest: 0, badge: stars == 3, starsFor: stars);
        using var _ = run;
        var window = StatisticWindowUIController.Find()!;
        Assert.Equal(stars, window.Booking!.Stars);
        var starsShown = window.GetComponent<StarsController>()!;
        // A star that has landed carries its burst of light.
        Assert.True(run.Until(() => starsShown.Played >= 1, 5f), "no star landed");
        Assert.NotNull(starsShown.Stars[0]!.GetComponentInChildren<UiPulse>());
        // The total gold's frame lights up as its count starts.
        var total = window.transform.Find("Panel/TotalGold")!.gameObject;
        Assert.True(run.Until(() => total.activeSelf, 30f), "the total gold never showed");
        Assert.NotNull(total.GetComponentInChildren<UiPulse>());
        Assert.True(run.Until(() => window.CanClose, 30f));

        // Resting the pointer on the middle star's place: its points, only when all three stars are won.
        var need = board.MatchBoardData.Scores.StarPointsNeeded;
        // Popup indexes count from zero, so 1 is the middle star and pairs with need[1], the
        // points for two stars. With two stars won the trigger is disabled and hovering shows
        // nothing, but the popup's text is filled in either way, so it is checked in both cases.
        var trigger = starsShown.StarPopup(1)!;
        Assert.Equal(stars >= 3, trigger.enabled);
        run.Backend.MovePointer(GameRun.ScreenPoint(starsShown.StarsPopups[1]!));
        run.Seconds(0.5f);
        var popup = trigger.Popup!;
        Assert.Equal(stars >= 3, popup.activeInHierarchy);
        Assert.Equal(need[1].ToString(CultureInfo.InvariantCulture) + " " + Localer.GetText("pts"), popup.transform.Find("Text")!.GetComponent<Text>()!.text);
        run.Backend.MovePointer(Vector2.zero);
        run.Seconds(0.5f);
        Assert.False(popup.activeInHierarchy);

        // A tap on the badge tells its rules and gold; the next press anywhere takes the tooltip away.
        var badge = window.BadgePopup!;
        Assert.False(badge.gameObject.activeSelf);
        run.Click(window.transform.Find("Panel/Badge/BadgeClicksCatcher")!.gameObject);
        run.Seconds(0.5f);
        Assert.True(badge.gameObject.activeSelf, "a tap on the badge showed no tooltip");
        Assert.Equal(Consts.REWARD_FOR_BADGE.ToString(CultureInfo.InvariantCulture), badge.transform.Find("RewardAmount")!.GetComponent<Text>()!.text);
        Assert.Equal(Localer.GetText("badge_rules"), badge.transform.Find("Text")!.GetComponent<Text>()!.text);
        // The level name stands for any place outside the tooltip. This press must take away the
        // tooltip alone: the catcher stays ready for another tap and the window stays open.
        run.Click(window.transform.Find("Panel/LevelName")!.gameObject);
        run.Seconds(0.5f);
        Assert.False(badge.gameObject.activeSelf, "the badge's tooltip stayed after a press elsewhere");
        Assert.True(window.transform.Find("Panel/Badge/BadgeClicksCatcher")!.gameObject.activeSelf);
        Assert.True(window.Opened);
        AssertNothingMissing(run);
    }

    [Fact]
    public void Restart_clicks_once_per_press()
    {
        var (run, _) = WonLevel(goldChest: 0, silverChest: 0, badge: false);
        using var _ = run;
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.CanClose, 30f));
        var audio = new Cobbleroam.Tests.Board.View.BoardPresenterTests.CountingAudio();
        var device = AudioSystem.Device;
        var sounds = MusicManager.Sounds;
        AudioSystem.Device = audio;
        // The sound table may be null here, so one is made, and the clip is added only if the name
        // is absent. The finally block puts back the earlier device and table reference even when
        // an assertion fails, as both are static and outlive this test.
        MusicManager.Sounds ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        MusicManager.Sounds.TryAdd("button_click", AudioClip.FromSamples("button_click", new short[50], 100));
        try
        {
            run.Click(run.Find("RestartLevelButton"));
            Assert.True(run.Until(() => run.Flow.IsConfirmWindow, 2f), "Restart asked nothing");
            // Counted once the confirm window is up, so the press has been handled by then. A
            // button that played its click from two handlers would give 2.
            Assert.Equal(1, audio.Played.Count(n => n == "button_click"));
        }
        finally
        {
            AudioSystem.Device = device;
            MusicManager.Sounds = sounds;
        }
    }
}
