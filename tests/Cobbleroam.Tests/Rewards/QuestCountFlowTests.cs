using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Rewards;

/// <summary>What a level played with a quest accepted adds to it: the chips it clears, the items it finds.</summary>
public sealed class QuestCountFlowTests
{
    // A returning player at the level, the story quests before it paid; the castle's start chain hands out what the
    // level offers, and the player holds the quest, accepted (a quest is kept until it is done, so it may come from
    // an earlier level).
    private static GameRun Boot(int level, QuestsSO.QuestName name, Action<Quest>? shape = null)
    {
        var run = CastleRun.Boot(level, p =>
        {
            foreach (var def in GameManager.Instance!.GameData!.QuestsData.Quests)
                if (def.QuestType == QuestsSO.QuestType.Regular && def.Level < level - 1 && def.Name != name) p.CompletedQuests.Add(def.Name);
        }, settled: true, afterSettling: p =>
        {
            var q = p.CurrentQuests.FirstOrDefault(q => q.QuestData.Name == name);
            if (q == null) p.CurrentQuests.Add(q = Quest.GetQuest(name));
            q.Accepted = q.isAlreadyShown = true;
            shape?.Invoke(q);
        });
        CastleRun.ToCastleAndChainEnd(run);
        return run;
    }

    // The level played from the castle's play button to its results, won; the level's record as the board left it.
    private static Cobbleroam.Board.MatchLevelData PlayWon(GameRun run)
    {
        run.Click(run.Gm.mainMenuUIController!.PlayNextButton!.gameObject);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        Assert.True(PlayToEnd(run, board).Won, "the level was not won");
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.CanClose, 60f));
        return level;
    }

    public static TheoryData<string, QuestsSO.QuestName, int> ChipQuests => new()
    {
        // The quest, a level soon after it is offered whose board shows its chip.
        { "apples", QuestsSO.QuestName.QuestTitle_6, 16 },
        { "blue potions", QuestsSO.QuestName.QuestTitle_13, 30 },
        { "shields", QuestsSO.QuestName.QuestTitle_21, 32 },
        { "golden helmets", QuestsSO.QuestName.QuestTitle_27, 39 },
    };

    [Theory]
    [MemberData(nameof(ChipQuests))]
    public void A_chip_quest_accepted_counts_the_chips_of_its_kind_cleared_in_a_level_played(string label, QuestsSO.QuestName name, int levelNumber)
    {
        using var run = Boot(levelNumber, name);
        var kind = GameManager.Player!.CurrentQuests.Single(q => q.QuestData.Name == name).QuestData.Requirements.Single().RequirementType;
        var level = PlayWon(run);
        Assert.True(level.CheckClearedChips, "the level with a chip quest running did not count cleared chips");
        var counted = level.TempQuestRequirements[kind];
        var task = GameManager.Player!.CurrentQuests.Single(q => q.QuestData.Name == name).QuestData.Requirements.Single();
        Assert.True(counted > 0, label + ": the level cleared none of the quest's chips");
        Assert.Equal(Math.Min(counted, task.Amount), task.CurrentAmount);
    }

    [Fact]
    public void A_level_without_a_chip_quest_counts_no_chips()
    {
        using var run = Boot(6, QuestsSO.QuestName.QuestTitle_2);
        var level = PlayWon(run);
        Assert.False(level.CheckClearedChips);
        Assert.All(Enumerable.Range(1, 8), k => Assert.Equal(0, level.TempQuestRequirements[(QuestsSO.QuestRequirement)k]));
    }
}
