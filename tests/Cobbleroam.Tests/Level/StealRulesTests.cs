using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Level;

public class StealRulesTests
{
    private static UserData WithQuest(int amount, int current)
    {
        var p = Harness.Profile(40);
        var q = new Quest(new QuestsSO.Quest { Requirements = new List<QuestsSO.QuestRequiredTask>
        {
            new() { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.diamond, Amount = amount, CurrentAmount = current },
        } }) { Accepted = true };
        p.CurrentQuests.Add(q);
        return p;
    }

    [Fact]
    public void Every_steal_works_until_its_tutorial_was_shown_then_about_half()
    {
        using var _ = new WorldScope(11);
        var p = Harness.Profile(40);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.True(StealRules.Succeeds(p)));
        p.tutorialsSavingData.Add(new UserTutorialsSavingData { tutorialName = Consts.TutorialNames.TUTORIAL_44, tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown });
        var wins = Enumerable.Range(0, 2000).Count(_ => StealRules.Succeeds(p));
        Assert.InRange(wins, 900, 1100);
    }

    [Fact]
    public void The_loot_is_the_quest_item_on_a_coin_while_the_quest_needs_it_else_a_drawn_item()
    {
        using var _ = new WorldScope(3);
        var level = new MatchLevelData();
        level.InitData(100);
        var p = WithQuest(5, 3);
        var loot = Enumerable.Range(0, 400).Select(_ => StealRules.Loot(p, level)).ToList();
        Assert.InRange(loot.Count(i => i == GameData.ItemType.diamond), 180, 260);
        Assert.All(loot, i => Assert.InRange((int)i, (int)GameData.ItemType.gold_nugget, (int)GameData.ItemType.RuneOfDisith));
        // Three of five collected and two already stolen in this battle: nothing more is needed.
        level.BattleStolenItems[GameData.ItemType.diamond] = 2;
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(GameData.ItemType.None, StealRules.GetRequiredItemForQuest(p, level)));
        StealRules.Keep(level, GameData.ItemType.diamond);
        Assert.Equal(3, level.BattleStolenItems[GameData.ItemType.diamond]);
    }
}
