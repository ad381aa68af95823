/*
 * Pins how reported counters and sold items move quests towards their targets. Each test puts
 * quests into the profile through Hold, drives the static Quest methods, and reads count and
 * completed flag back from the same quest objects. The counter calls are handed no quest, so they
 * must find theirs through the profile's list.
 */
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Rewards;

/// <summary>Quest progress from a level's counters and its sold items, counted once.</summary>
public class QuestProgressTests : RewardTestWorld
{
    /// <summary>
    /// Appends to the profile's list, making it first if it is null. The order of the calls
    /// therefore is the list order, which the sold-items test needs where two quests want the same
    /// item.
    /// </summary>
    private Quest Hold(QuestsSO.QuestRequirement kind, int amount, bool accepted = true, GameData.ItemType item = GameData.ItemType.None)
    {
        var q = new Quest { Accepted = accepted };
        q.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { RequirementType = kind, ItemType = item, Amount = amount });
        User.CurrentQuests ??= new List<Quest>();
        User.CurrentQuests.Add(q);
        return q;
    }

    [Fact]
    public void Counters_complete_accepted_quests_only_and_cap_at_the_target()
    {
        var locks = Hold(QuestsSO.QuestRequirement.DestroyLocks, 5);
        var waiting = Hold(QuestsSO.QuestRequirement.DestroyLocks, 5, accepted: false);
        Assert.False(Quest.CheckCurrentCompletedQuests());

        Quest.OnQuestUpdateEvent(QuestsSO.QuestRequirement.DestroyLocks, 3);
        Quest.OnQuestUpdateEvent(QuestsSO.QuestRequirement.Destroy_X_Crates, 9);
        Assert.Equal((3, false), (locks.QuestData.Requirements[0].CurrentAmount, locks.QuestData.Requirements[0].Completed));
        // 3 + 4 would be 7, but the count stops at the target of 5.
        Quest.OnQuestUpdateEvent(QuestsSO.QuestRequirement.DestroyLocks, 4);
        Assert.Equal((5, true), (locks.QuestData.Requirements[0].CurrentAmount, locks.QuestData.Requirements[0].Completed));
        Assert.Equal(0, waiting.QuestData.Requirements[0].CurrentAmount);
        Assert.True(Quest.CheckCurrentCompletedQuests());

        // A count set to the target by a script completes on the zero report of the level end.
        var scripted = Hold(QuestsSO.QuestRequirement.ClearCaves, 2);
        scripted.QuestData.Requirements[0].CurrentAmount = 2;
        Quest.OnQuestUpdateEvent(QuestsSO.QuestRequirement.ClearCaves, 0);
        Assert.True(scripted.QuestData.Requirements[0].Completed);
    }

    [Fact]
    public void Sold_items_go_to_quests_by_need_and_the_rest_is_sold()
    {
        var a = Hold(QuestsSO.QuestRequirement.CollectItems, 3, item: GameData.ItemType.diamond);
        var b = Hold(QuestsSO.QuestRequirement.CollectItems, 4, item: GameData.ItemType.diamond);
        var other = Hold(QuestsSO.QuestRequirement.CollectItems, 4, item: GameData.ItemType.gold_nugget);

        // The result is what no quest took: of 5 diamonds 3 fill the first quest and 2 go to the
        // second, so 0 are left to sell.
        Assert.Equal(0, Quest.TakeItemsForQuests(User, GameData.ItemType.diamond, 5));
        Assert.Equal((3, true), (a.QuestData.Requirements[0].CurrentAmount, a.QuestData.Requirements[0].Completed));
        Assert.Equal((2, false), (b.QuestData.Requirements[0].CurrentAmount, b.QuestData.Requirements[0].Completed));
        // The second quest stands at 2 of 4 and takes 2 of these 6, so 4 come back; once both are
        // full, all 7 of the last call do.
        Assert.Equal(4, Quest.TakeItemsForQuests(User, GameData.ItemType.diamond, 6));
        Assert.Equal(4, b.QuestData.Requirements[0].CurrentAmount);
        Assert.Equal(0, other.QuestData.Requirements[0].CurrentAmount);
        Assert.Equal(7, Quest.TakeItemsForQuests(User, GameData.ItemType.diamond, 7));
    }
}
