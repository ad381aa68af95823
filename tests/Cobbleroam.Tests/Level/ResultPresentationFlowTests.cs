using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>
/// The results of a won level 12, three stars and the donkey's bonus, watched frame by frame as a player sees them:
/// the stars from the opening, the praise fading in and, tapped, out, the stamps' figures, the donkey after the gold.
/// </summary>
public sealed class ResultPresentationFlowTests
{
    [Fact]
    public void The_results_play_their_stars_praise_stamps_and_donkey_bonus_at_their_moments()
    {
        using var run = GameRun.ReturningPlayer(12);
        var player = run.Gm.Settings!.User;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        player.ShowDonkeyPanel = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        var level = mm.GetBoard()!.MatchBoardData;
        level.Match3Gold = 120;
        level.Scores.StarPoints = level.Scores.StarPointsNeeded[2] + 10;
        mm.GetBoard()!.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        StatisticWindowUIController? window = null;
        Assert.True(run.Until(() => (window = StatisticWindowUIController.Find()) is { Opened: true }, 10f), "no results");
        var stars = window!.GetComponent<StarsController>()!;
        var bubble = window.transform.Find("Panel/Bubble")!.GetComponent<Cobbleroam.Guidance.Dialogues.DialogBubble>()!;
        var group = bubble.m_canvasGroup!;
        var donkey = window.GetComponentInChildren<Cobbleroam.Shop.Donkey.DonkeyRewardScript>()!;
        var gold = window.transform.Find("Panel/LevelGold/Count")!.GetComponent<Text>()!;
        float t = 0f, firstStar = -1f, fadeStart = -1f, fadeEnd = -1f, goldAt = -1f, donkeyAt = -1f;
        var stamps = new HashSet<string>();
        while (t < 12f && !window.CanClose)
        {
            run.Frames(1);
            t += 1f / 60f;
            if (firstStar < 0 && stars.Stars[0]!.activeSelf) firstStar = t;
            if (fadeStart < 0 && bubble.gameObject.activeInHierarchy && group.alpha > 0.01f) fadeStart = t;
            if (fadeEnd < 0 && group.alpha >= 0.99f) fadeEnd = t;
            if (goldAt < 0 && gold.text != "0") goldAt = t;
            if (donkeyAt < 0 && donkey._foodRewardCount!.text != "0") donkeyAt = t;
            foreach (var s in EngineObject.FindObjectsOfType<BadgeCompleteAnimation>()) stamps.Add(s.AText!.text);
        }
        // The first star lands half a second after the opening, not after the opening's pause.
        Assert.InRange(firstStar, 0.45f, 0.6f);
        Assert.InRange(fadeEnd - fadeStart, 0.4f, 0.6f);
        Assert.Equal(new[] { "100", "150", "50" }, stamps.OrderBy(s => s, StringComparer.Ordinal));
        Assert.True(goldAt > 0 && donkeyAt > 0, $"gold counted at {goldAt}, the donkey at {donkeyAt}");
        Assert.InRange(donkeyAt - goldAt, 0.9f, 1.2f);

        // A tap on the bubble fades it out.
        run.Click(bubble.gameObject);
        run.Seconds(0.25f);
        Assert.InRange(group.alpha, 0.2f, 0.8f);
        run.Seconds(0.4f);
        Assert.Equal(0f, group.alpha, 2);
    }
}
