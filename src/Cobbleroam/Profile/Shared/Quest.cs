using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

/// <summary>A quest the player holds, with its own copy of the definition and its own task objects.</summary>
[Serializable]
public class Quest
{
    public QuestsSO.Quest QuestData;
    public bool RewardAchieved;
    public bool Accepted;
    public bool isAlreadyShown;
    public bool AfterQuestDialogueShowing;

    public Quest()
    {
        QuestData.Requirements = new List<QuestsSO.QuestRequiredTask>();
        QuestData.RewardSpriteID = "";
        QuestData.Description = "";
    }

    public Quest(QuestsSO.Quest data)
    {
        QuestData = data;
        QuestData.Requirements ??= new List<QuestsSO.QuestRequiredTask>();
        QuestData.RewardSpriteID ??= "";
        QuestData.Description ??= "";
    }

    /// <summary>The held quest of that name (random ones first, handed out unaccepted), else a new one from the asset.</summary>
    public static Quest GetQuest(QuestsSO.QuestName name)
    {
        var player = GameManager.Player;
        if (player == null || player.CurrentQuests == null)
        {
            Debug.LogWarning("QuestData " + name + " not found");
            return new Quest();
        }
        if (player.CurrentRandomQuests != null)
            foreach (var q in player.CurrentRandomQuests)
                if (q.QuestData.Name == name) { q.Accepted = false; return q; }
        foreach (var q in player.CurrentQuests)
            if (q.QuestData.Name == name) return q;
        var data = ProfileServices.QuestsData;
        if (data == null)
        {
            Debug.LogWarning("QuestData " + name + " not found");
            return new Quest();
        }
        return new Quest(data.GetQuest(name));
    }

    /// <summary>The progress hook of the whole game.</summary>
    public static void OnQuestUpdateEvent(QuestsSO.QuestRequirement type, int amount) => IncreaseCurrentAmount(type, amount);

    public static void IncreaseCurrentAmount(QuestsSO.QuestRequirement type, int amount) =>
        IncreaseCurrentAmount(GameManager.Player, type, amount);

    /// <summary>Accepted quests count; a count of 0 still completes a task already at its target.</summary>
    public static void IncreaseCurrentAmount(UserData? player, QuestsSO.QuestRequirement type, int amount)
    {
        if (player?.CurrentQuests == null || player.CurrentQuests.Count == 0) return;
        foreach (var quest in player.CurrentQuests)
        {
            if (!quest.Accepted || quest.QuestData.Requirements == null) continue;
            foreach (var task in quest.QuestData.Requirements)
            {
                if (task.RequirementType != type || task.Completed) continue;
                task.CurrentAmount += amount;
                if (task.CurrentAmount >= task.Amount)
                {
                    task.CurrentAmount = task.Amount;
                    task.Completed = true;
                }
            }
        }
    }

    /// <summary>
    /// The quest side of selling a level's collected items: accepted quests take what they still need of the
    /// kind, first quest first, and the rest is returned for sale. Each quest takes only its own need, so two
    /// quests needing one kind never both take the whole count.
    /// </summary>
    public static int TakeItemsForQuests(UserData? player, GameData.ItemType item, int count)
    {
        if (player?.CurrentQuests == null || count <= 0) return Math.Max(0, count);
        int left = count;
        foreach (var quest in player.CurrentQuests)
        {
            if (!quest.Accepted || quest.QuestData.Requirements == null) continue;
            foreach (var task in quest.QuestData.Requirements)
            {
                if (task.Completed || task.RequirementType != QuestsSO.QuestRequirement.CollectItems || task.ItemType != item) continue;
                int take = Math.Min(left, Math.Max(0, task.Amount - task.CurrentAmount));
                task.CurrentAmount += take;
                left -= take;
                if (task.CurrentAmount >= task.Amount) task.Completed = true;
            }
        }
        return left;
    }

    /// <summary>Whether some held quest has every task done (a quest without tasks is done), accepted or not.</summary>
    public static bool CheckCurrentCompletedQuests()
    {
        var player = GameManager.Player;
        if (player?.CurrentQuests == null) return false;
        foreach (var q in player.CurrentQuests)
            if (q.QuestData.Requirements == null || q.QuestData.Requirements.All(t => t.Completed)) return true;
        return false;
    }

    public static bool GiverAlreadyUsed(QuestsSO.QuestGiver giver)
    {
        var player = GameManager.Player;
        if (player?.CurrentQuests == null) return false;
        foreach (var q in player.CurrentQuests)
            if (q.QuestData.Giver == giver) return true;
        return false;
    }

    public static bool CheckAvailableGivers(List<QuestsSO.RandomizedQuest> templates)
    {
        foreach (var t in templates)
            if (!GiverAlreadyUsed(t.Giver)) return true;
        return false;
    }

    /// <summary>A new random quest drawn from the asset's templates (weighted, with a giver that is free).</summary>
    public static Quest CreateNewRandomQuest()
    {
        var player = GameManager.Player;
        var data = ProfileServices.QuestsData;
        var quest = new Quest();
        if (player == null || data == null || data.RandomizedQuests.Count == 0)
        {
            Debug.LogWarning("QuestData random templates not found");
            return quest;
        }
        var pool = RandomQuestPool(player, data);
        var chosen = DrawTemplate(quest, pool);
        int min = chosen.MinRequiredItemsCount, max = chosen.MaxRequiredItemsCount;

        quest.QuestData.Level = player.CurrentLevelNumber;
        quest.QuestData.QuestType = QuestsSO.QuestType.Random;

        int total;
        // Totals of 1 to 20 are reachable; bounds outside that, or crossed, take a plain count instead of looping.
        if (chosen.Requirements == QuestsSO.QuestRequirement.CollectItems && max >= 1 && min <= 20 && min <= max)
            total = DrawItemTasks(quest, min, max);
        else
        {
            total = Random.Range(min, max + 1);
            quest.QuestData.Requirements[0].Amount = total;
        }
        DrawReward(quest, total, min, max);
        quest.Accepted = false;
        return quest;
    }

    /// <summary>
    /// The templates not yet done in this round; the round starts again when every template is done or held, or
    /// when no template left has a free giver.
    /// </summary>
    private static List<QuestsSO.RandomizedQuest> RandomQuestPool(UserData player, QuestsSO data)
    {
        player.CompletedRandomQuests ??= new List<QuestsSO.QuestName>();
        int held = player.CurrentQuests?.Count ?? 0;
        if (player.CompletedRandomQuests.Count + held >= data.RandomizedQuests.Count)
            player.CompletedRandomQuests.Clear();
        var pool = new List<QuestsSO.RandomizedQuest>();
        foreach (var t in data.RandomizedQuests)
            if (!player.CompletedRandomQuests.Contains(t.Name)) pool.Add(t);
        if (!CheckAvailableGivers(pool))
        {
            player.CompletedRandomQuests.Clear();
            pool = new List<QuestsSO.RandomizedQuest>(data.RandomizedQuests);
        }
        return pool;
    }

    /// <summary>A template by weight whose giver is free, written into the quest with its one task.</summary>
    private static QuestsSO.RandomizedQuest DrawTemplate(Quest quest, List<QuestsSO.RandomizedQuest> pool)
    {
        // Every giver may be busy even with the full list; then take the draw as it falls rather than loop forever.
        bool anyFree = CheckAvailableGivers(pool);
        int weight = 0;
        foreach (var t in pool) weight += t.RandomQuestWeight;

        QuestsSO.RandomizedQuest chosen;
        do
        {
            quest.QuestData.Requirements.Clear();
            chosen = pool[^1];
            int f = Random.Range(1, weight + 1);
            foreach (var t in pool)
            {
                f -= t.RandomQuestWeight;
                if (f <= 0) { chosen = t; break; }
            }
            quest.QuestData.Name = chosen.Name;
            quest.QuestData.Giver = chosen.Giver;
            quest.QuestData.Description = chosen.Description ?? "";
            quest.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { RequirementType = chosen.Requirements, ItemType = GameData.ItemType.None });
        } while (anyFree && GiverAlreadyUsed(chosen.Giver));
        return chosen;
    }

    /// <summary>One to four different items to collect, drawn again until their total lies within the bounds; gives the total.</summary>
    private static int DrawItemTasks(Quest quest, int min, int max)
    {
        int total;
        do
        {
            quest.QuestData.Requirements.Clear();
            total = 0;
            int kinds = Random.Range(1, 5);
            var used = new List<GameData.ItemType>();
            for (int k = 0; k < kinds; k++)
            {
                GameData.ItemType item;
                do
                {
                    int coin = Random.Range(0, 3);
                    item = coin == 0
                        ? (GameData.ItemType)Random.Range((int)GameData.ItemType.gold_nugget, (int)GameData.ItemType.RuneOfArcadia + 1)
                        : (GameData.ItemType)Random.Range((int)GameData.ItemType.Quest_Bandage, (int)GameData.ItemType.Quest_String + 1);
                } while (used.Contains(item));
                used.Add(item);
                int amount = Random.Range(1, 6);
                quest.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask
                {
                    RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = item, Amount = amount,
                });
                total += amount;
            }
        } while (total < min || total > max);
        return total;
    }

    private static void DrawReward(Quest quest, int total, int min, int max)
    {
        int c = Random.Range(1, 5);
        var reward = c switch
        {
            1 => QuestsSO.QuestReward.Gem,
            2 => QuestsSO.QuestReward.Gold,
            3 => (QuestsSO.QuestReward)Random.Range(2, 5),
            _ => (QuestsSO.QuestReward)Random.Range(8, 14),
        };
        quest.QuestData.RewardItem = reward;
        quest.QuestData.RewardAmount = GetRandomQuestRewardAmount((int)reward, total, min, max);
        quest.QuestData.RewardSpriteID = GetRewardSpriteName(reward);
    }

    public static int GetRandomQuestRewardAmount(int rewardType, int actualItemsCount, int minItemsCount, int maxItemsCount)
    {
        (int lo, int hi) = rewardType switch
        {
            0 => (2, 4),
            1 => (1000, 2000),
            2 or 3 or 4 => (1, 2),
            >= 8 and <= 13 => (2, 3),
            _ => (0, 0),
        };
        // A template with equal bounds would divide by zero; it earns the low end.
        if (maxItemsCount == minItemsCount) return lo;
        return lo + (hi - lo) * (actualItemsCount - minItemsCount) / (maxItemsCount - minItemsCount);
    }

    public static string GetRewardSpriteName(QuestsSO.QuestReward reward) => reward switch
    {
        QuestsSO.QuestReward.Gem => "icon_gem",
        QuestsSO.QuestReward.Gold => "DR_Gold",
        QuestsSO.QuestReward.Bomb => "Bomb",
        QuestsSO.QuestReward.Lightning => "PowerUpLightning_big",
        QuestsSO.QuestReward.Boots => "PowerUpBoots_big",
        QuestsSO.QuestReward.SlotMachine => "Slots_button",
        QuestsSO.QuestReward.SlotToken => "slot_token",
        QuestsSO.QuestReward.Carrots => "carrot",
        QuestsSO.QuestReward.Apples => "apple",
        QuestsSO.QuestReward.Hay => "hay",
        QuestsSO.QuestReward.Brush => "brush",
        QuestsSO.QuestReward.Horseshoe => "horseshoe",
        QuestsSO.QuestReward.BucketOfWater => "bucket",
        _ => "",
    };
}
