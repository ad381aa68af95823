using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>
/// Progress of the daily quest. Stand-in until the quests are written: it only advances the profile's current
/// daily quest when its type matches, clamped to what the quest requires.
/// </summary>
public static class DailyQuestManager
{
    /// <summary>Reports progress for the current player.</summary>
    public static void OnDailyQuestEvent(DailyQuestType type, int amount) => OnDailyQuestEvent(GameManager.Player, type, amount);

    public static void OnDailyQuestEvent(UserData? profile, DailyQuestType type, int amount)
    {
        var quest = profile?.CurrentDailyQuest;
        if (quest == null || quest.QuestType != type || quest.IsCompleted) return;
        quest.CurrentAmount = Math.Clamp(quest.CurrentAmount + amount, 0, Math.Max(0, quest.RequiredAmount));
    }
}
