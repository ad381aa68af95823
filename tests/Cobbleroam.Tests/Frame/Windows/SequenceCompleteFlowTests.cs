/*
 * Plays the level 19 chip sequence to its end and follows what the dock shows over time. One test
 * completes it by raising swap events, the other by tapping the S key, and both first wait until
 * five chips are dealt. The checks are samples at chosen moments of a running animation, so the
 * waits add up and changing one shifts those after it.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level.Battles;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The level's chip sequence played to its end in the level scene.</summary>
public sealed class SequenceCompleteFlowTests
{
    /// <summary>
    /// Raises the swap event for one chosen chip; typeB is filled with -1 cast to the enum, so the
    /// sequence advances on typeA.
    /// </summary>
    private static void Swap(ChipType a)
    {
        var e = new EventData("OnMatchSwapEvent");
        e.Data["typeA"] = a;
        e.Data["typeB"] = (ChipType)(-1);
        EventManager.CallOnMatchSwapEvent(e);
    }

    [Fact]
    public void A_completed_sequence_bursts_over_its_dock_for_a_few_seconds_and_is_dealt_again()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        BattleFlowTests.Level19(run);
        var dock = EngineObject.FindObjectsOfType<SequenceDock>(true).Single(d => d.PlayerDependency == BattlePlayer.None);
        Assert.True(run.Until(() => dock.Data is { Sequence.Count: 5 }, 5f));
        // Next is read again on each pass because it moves on as chips are activated; five
        // matching swaps finish the five-chip sequence.
        for (var i = 0; i < 5; i++) Swap(dock.Data!.Next);
        run.Frames(2);
        var burst = dock.transform.Find(SequenceDock.CompleteEffectTemplate);
        Assert.True(burst is { gameObject.activeInHierarchy: true }, "no burst over the completed sequence");
        // The caption fades in, stays, and fades out before the new deal.
        var caption = dock.SequenceCompleteText!.gameObject;
        var group = caption.GetComponent<Cobbleroam.Engine.UI.CanvasGroup>()!;
        // Sampled two frames after completion, while the fade has barely begun. Full alpha is
        // expected 0.4 seconds later, and after another 1.8 the caption must be gone.
        Assert.True(caption.activeInHierarchy && group.alpha < 0.5f, $"the caption does not fade in: {group.alpha}");
        run.Seconds(0.4f);
        Assert.Equal(1f, group.alpha, 2);
        run.Seconds(1.8f);
        Assert.False(caption.activeInHierarchy);
        run.Seconds(SequenceDock.CompleteEffectLife + 0.2f);
        Assert.Null(dock.transform.Find(SequenceDock.CompleteEffectTemplate));
        Assert.Equal(0, dock.Data!.Activated);
    }

    /// <summary>
    /// Completed by the developer's S key, five presses: the pot pops in beside the dock in a quarter second, pays its
    /// gold once it stands there, and fades out half a second before it goes.
    /// </summary>
    [Fact]
    public void The_S_key_completes_the_sequence_and_its_pot_pops_in_then_pays_and_fades()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        BattleFlowTests.Level19(run);
        var dock = EngineObject.FindObjectsOfType<SequenceDock>(true).Single(d => d.PlayerDependency == BattlePlayer.None);
        Assert.True(run.Until(() => dock.Data is { Sequence.Count: 5 }, 5f));
        var level = GameManager.Player!.MatchBoardData!;
        var gold = level.Match3Gold;
        // The first four presses are checked one by one, from 1 to 4. The fifth stands apart with
        // a single frame after it, to catch the pot while it is still small and faint.
        for (var i = 0; i < 4; i++)
        {
            run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.S);
            run.Frames(2);
            Assert.Equal(i + 1, dock.Data!.Activated);
        }
        run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.S);
        run.Frames(1);
        var pot = dock.GetComponentInChildren<SequenceRewardAnim>();
        Assert.NotNull(pot);
        var group = pot!.Group!;
        Assert.True(pot.transform.localScale.x < 0.5f && group.alpha < 0.5f, $"the pot did not pop in: scale {pot.transform.localScale.x}, alpha {group.alpha}");
        // The gold must not have changed yet, as payment waits until the pot has popped in.
        Assert.Equal(gold, level.Match3Gold);
        run.Seconds(0.3f);
        Assert.Equal(1f, pot.transform.localScale.x, 2);
        Assert.Equal(1f, group.alpha, 2);
        // The reward varies within a range, so the amount is taken from the change in gold and
        // then compared with the pot's label.
        var paid = level.Match3Gold - gold;
        Assert.InRange(paid, Cobbleroam.Frame.Consts.SEQUENCE_REWARD_MIN, Cobbleroam.Frame.Consts.SEQUENCE_REWARD_MAX);
        Assert.Equal("+" + paid, pot.Text!.text);
        run.Seconds(2.7f);
        // About 3.0 seconds after the pot appeared, inside its closing half-second fade, so alpha
        // is partway. At 3.4 seconds the pot must be gone.
        Assert.InRange(group.alpha, 0.2f, 0.8f);
        run.Seconds(0.4f);
        Assert.Null(dock.GetComponentInChildren<SequenceRewardAnim>());
        // Compared again at the end to show that the reward was paid once.
        Assert.Equal(gold + paid, level.Match3Gold);
    }
}
