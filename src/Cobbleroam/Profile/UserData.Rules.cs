using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

public partial class UserData
{
    private static readonly (int threshold, GameData.DonkeyStates mood)[] DonkeyMoods =
    {
        (100, GameData.DonkeyStates.Happy), (60, GameData.DonkeyStates.Neutral), (25, GameData.DonkeyStates.Sad),
    };

    private static readonly int[] DonkeyWarningThresholds = { 60, 25, 0 };

    /// <summary>What a won level changes on the profile.</summary>
    public void OnWinLevel()
    {
        CurrentLevelNumber = Counted(CurrentLevelNumber, 1);
        if (CastlesData != null && CastlesData.Count > 1 && CastlesData[1].castleState == CastleData.CastleUpgradeState.available)
            WithoutBuiltUpgradesCounter += 1;

        ProfileServices.SimpleProgression("level_completed", true);
        var level = Current.MatchBoardData;
        bool resurrected = level != null && (level.ResurrectionsWithAds > 0 || level.ResurrectionsWithGems > 0);
        ProfileServices.SimpleProgression(resurrected ? "level_completed_out_of_moves_limit" : "level_completed_in_moves_limit", true);

        RanadomValuesCostRepair();
        ChangeDerelict(true);

        SavedLevel = -1;
        SavedLevelData = null;
        FlippedLevel = false;
    }

    /// <summary>Draws the castle repair price factor; the highest finished castle decides.</summary>
    public void RanadomValuesCostRepair()
    {
        var castles = Current.CastlesData;
        if (castles == null || castles.Count == 0) return;
        (float lo, float hi)[] ranges = { (0.4f, 0.5f), (0.25f, 0.35f), (0.2f, 0.3f) };
        for (int i = 0; i < ranges.Length && i < castles.Count; i++)
        {
            if (castles[i].castleState != CastleData.CastleUpgradeState.finished) continue;
            double draw = Random.Range(ranges[i].lo, ranges[i].hi);
            REPAIR_COST_FACTOR_CASTLE = (float)Math.Round(draw, 2, MidpointRounding.ToEven);
        }
    }

    /// <summary>Finished castles decay after their grace levels: by their step on a win, by 1 otherwise.</summary>
    public void ChangeDerelict(bool winLevel)
    {
        if (CastlesData == null) return;
        foreach (var castle in CastlesData)
        {
            if (castle.castleState != CastleData.CastleUpgradeState.finished) continue;
            if (castle._zonesState.Count < 1 || castle._zonesDerelict.Count < 1 || castle._notDerelictCounter.Count < 1) continue;
            foreach (var zone in castle._zonesState.Keys.ToArray())
            {
                if (castle._notDerelictCounter[zone] >= 1)
                    castle._notDerelictCounter[zone] -= 1;
                else
                    castle._zonesState[zone] -= winLevel ? castle._zonesDerelict[zone] : 1;
            }
        }
        CheckProcent();
    }

    public void CheckProcent()
    {
        if (CastlesData == null) return;
        foreach (var castle in CastlesData)
            for (int i = 0; i < castle._zonesState.Count; i++)
                if (castle._zonesState.GetValueAt(i) < 0) castle._zonesState.SetValueAt(i, 0);
    }

    public bool IsCastleUpgraded(int id)
    {
        var castles = Current.CastlesData;
        if (castles == null) return false;
        return id >= 0 && id < castles.Count && castles[id].castleState == CastleData.CastleUpgradeState.finished;
    }

    /// <summary>Turns the condition of finished castles into extra (or fewer) moves per level.</summary>
    public void ChangeMovesByDerelict()
    {
        var p = Current;
        p.CastleMoves ??= new DictChipUpgrades();
        p.CastleMoves.Clear();
        for (int i = 0; i < Consts.CASTLES_AMOUNT; i++) p.CastleMoves.Add(i, StartMoves);
        if (p.CastlesData == null) return;
        foreach (var castle in p.CastlesData)
        {
            if (!IsCastleUpgraded(castle.Id)) continue;
            p.CastleMoves[castle.Id] = 0;
            foreach (var condition in castle._zonesState.Values)
            {
                if (condition <= MinusPercent) p.CastleMoves[castle.Id] += MinusMoves;
                else if (condition >= PlusPercent) p.CastleMoves[castle.Id] += PlusMoves;
            }
        }
    }

    /// <summary>The donkey's food and health after a level, and its warning and mood.</summary>
    public void UpdateDonkeyState(int moves, int gold)
    {
        int foodBefore = DonkeyFood, healthBefore = DonkeyHealth;
        int level = Current.CurrentLevelNumber;

        if (NotDepreciateDonkeyHealth) NotDepreciateDonkeyHealth = false;
        else
        {
            int loss = level >= 10
                ? (int)(moves * 0.1 * (double)Random.Range(1.0f, 1.5f))
                : Random.Range(6, 10);
            DonkeyHealth = Math.Max(0, DonkeyHealth - loss);
        }

        if (level == 4)
        {
            DonkeyFood = 80;
            DonkeyHealth = 100;
        }

        if (NotDepreciateDonkeyFood) NotDepreciateDonkeyFood = false;
        else DonkeyFood = Math.Max(0, DonkeyFood - gold / 100);

        foreach (int t in DonkeyWarningThresholds)
            if (foodBefore > t && healthBefore > t && (DonkeyFood <= t || DonkeyHealth <= t))
                DonkeyPopupShowed = false;

        CheckDonkeyState();
    }

    public void CheckDonkeyState()
    {
        foreach (var (threshold, mood) in DonkeyMoods)
            if (DonkeyFood <= threshold || DonkeyHealth <= threshold) donkeyState = mood;
    }

    // Quests.

    public bool AddQuest(QuestsSO.QuestName id, bool fromQueue)
    {
        CurrentQuests ??= new List<Quest>();
        if (HoldsQuest(id)) return false;
        if (!fromQueue && QuestsQueue != null && QuestsQueue.Contains(id)) return false;
        CurrentQuests.Add(Quest.GetQuest(id));
        return true;
    }

    public bool AddQuestToQueue(QuestsSO.QuestName id)
    {
        QuestsQueue ??= new List<QuestsSO.QuestName>();
        if (HoldsQuest(id) || QuestsQueue.Contains(id)) return false;
        QuestsQueue.Add(id);
        return true;
    }

    private bool HoldsQuest(QuestsSO.QuestName id)
    {
        if (CurrentQuests == null) return false;
        foreach (var q in CurrentQuests)
            if (q.QuestData.Name == id) return true;
        return false;
    }

    /// <summary>Hands out story quests from the queue, or random ones once every story quest is done.</summary>
    public void CheckForNewQuests()
    {
        CurrentQuests ??= new List<Quest>();
        if (AllRegularQuestsUsed)
        {
            int n = CurrentQuests.Count;
            if (n > 2) return;
            int chance = n switch { 0 => 100, 1 => 50, _ => 20 };
            if (Random.Range(0, 101) > chance) return;
            if (CurrentLevelNumber < 66) return;
            foreach (var q in CurrentQuests)
                if (q.QuestData.Level == CurrentLevelNumber) return;
            var quest = Quest.CreateNewRandomQuest();
            CurrentRandomQuests ??= new List<Quest>();
            CurrentRandomQuests.Add(quest);
            AddQuest(quest.QuestData.Name, false);
            return;
        }

        var data = ProfileServices.QuestsData;
        if (data != null)
            foreach (var def in data.Quests)
                if (def.Level == CurrentLevelNumber - 1 && !(Current.CompletedQuests?.Contains(def.Name) ?? false))
                    AddQuestToQueue(def.Name);

        if (CurrentQuests.Count >= 3 || QuestsQueue == null || QuestsQueue.Count == 0) return;
        for (int i = 0; i < QuestsQueue.Count; i++)
        {
            var name = QuestsQueue[i];
            var giver = Quest.GetQuest(name).QuestData.Giver;
            bool busy = false;
            foreach (var q in CurrentQuests)
                if (q.QuestData.Giver == giver) { busy = true; break; }
            if (busy) continue;
            AddQuest(name, true);
            QuestsQueue.RemoveAt(i);
            return;
        }
    }

    /// <summary>
    /// Counts the level's gold and the items it found into the held quests; a few early quests complete by script.
    /// A new level starts with an empty inventory, so what it holds now is this level's finds, added to each task;
    /// quests needing one kind share them, first quest first.
    /// </summary>
    public void QuestsProgressUpdate(Cobbleroam.Board.MatchLevelData data)
    {
        if (CurrentQuests == null) return;
        var unshared = new Dictionary<GameData.ItemType, int>();
        foreach (var quest in CurrentQuests)
        {
            if (quest.QuestData.Requirements == null) continue;
            foreach (var task in quest.QuestData.Requirements)
            {
                if (task.ItemType == GameData.ItemType.Gold)
                    task.CurrentAmount += data.Match3Gold;
                else if (InventoryItems != null && InventoryItems.TryGetValue(task.ItemType, out int holding))
                {
                    // Each quest takes what it still lacks.
                    if (!unshared.TryGetValue(task.ItemType, out int left)) left = holding;
                    int share = Math.Clamp(left, 0, Math.Max(0, task.Amount - task.CurrentAmount));
                    task.CurrentAmount += share;
                    unshared[task.ItemType] = left - share;
                }
            }
        }

        if (CurrentLevelNumber > 11) return;
        QuestsSO.QuestName? scripted = CurrentLevelNumber switch
        {
            7 => QuestsSO.QuestName.QuestTitle_2,
            8 => QuestsSO.QuestName.QuestTitle_3,
            10 => QuestsSO.QuestName.QuestTitle_4,
            _ => null,
        };
        if (scripted == null) return;
        var held = Quest.GetQuest(scripted.Value);
        if (!CurrentQuests.Contains(held)) return;
        foreach (var quest in CurrentQuests)
        {
            if (quest.QuestData.Name != scripted.Value) continue;
            foreach (var task in quest.QuestData.Requirements ?? new List<QuestsSO.QuestRequiredTask>())
                task.CurrentAmount = task.Amount;
            break;
        }
    }

    public void CompleteQuest(Quest quest)
    {
        var name = quest.QuestData.Name.ToString();
        if (CurrentQuests == null || !CurrentQuests.Contains(quest))
        {
            Debug.LogWarning("Quest " + name + " not exists in CurrentQuests list");
            return;
        }
        if (!quest.RewardAchieved)
        {
            Debug.Log("Quest" + name + " reward was not achieved");
            return;
        }
        CurrentQuests.Remove(quest);
        if (quest.QuestData.QuestType == QuestsSO.QuestType.Random)
        {
            if (CurrentRandomQuests != null)
            {
                int i = CurrentRandomQuests.FindIndex(q => q.QuestData.Name == quest.QuestData.Name);
                if (i >= 0) CurrentRandomQuests.RemoveAt(i);
            }
            CompletedRandomQuests ??= new List<QuestsSO.QuestName>();
            CompletedRandomQuests.Add(quest.QuestData.Name);
        }
        else
        {
            CompletedQuests ??= new List<QuestsSO.QuestName>();
            if (CompletedQuests.Contains(quest.QuestData.Name))
                Debug.Log("Quest " + name + " already exists in CompletedQuests");
            else
                CompletedQuests.Add(quest.QuestData.Name);
        }
        if (!AllRegularQuestsUsed) AllRegularQuestsUsed = CheckQuestsCompleted(QuestsSO.QuestType.Regular);
    }

    public bool CheckQuestsCompleted(QuestsSO.QuestType type)
    {
        var data = ProfileServices.QuestsData;
        if (data == null) return true;
        foreach (var def in data.GetQuestsByType(type))
            if (CompletedQuests == null || !CompletedQuests.Contains(def.Name)) return false;
        return true;
    }

    public bool NeedCheckClearedChips()
    {
        if (CurrentQuests == null) return false;
        foreach (var q in CurrentQuests)
            foreach (var task in q.QuestData.Requirements ?? new List<QuestsSO.QuestRequiredTask>())
                if ((int)task.RequirementType >= 1 && (int)task.RequirementType <= 8) return true;
        return false;
    }

    /// <summary>How full the running level's badge is, 0..100; -1 when the level has nothing to count.</summary>
    public float GetBadgePoints()
    {
        var level = MatchBoardData;
        if (level?.BadgeStatistic == null) return -1f;
        var b = level.BadgeStatistic;
        float count = 0f, sum = 0f;
        void Category(int cleared, int total)
        {
            if (total < 1) return;
            count += 1f;
            sum += (float)cleared / total;
        }
        Category(b.ClearedCratesAndDirt, b.TotalCratesAndDirt);
        Category(b.clearedFogTiles, b.totalFogTiles);
        Category(b.GroundTilesCollected, b.GroundTilesTotal);
        Category(b.ItemsInStonesCollected, b.ItemsInStonesTotal);
        Category(b.ClearedChains, b.TotalChains);
        Category(b.CavesClered, b.CavesTotal);
        Category(b.ClearedIronBars, b.TotalIronBars);

        foreach (var area in level.AreaData?.Values ?? new List<Cobbleroam.Board.FieldAreaData>())
        {
            if (area?.BattleData == null || !area.BattleData.IsBattle) continue;
            count += 1f;
            if (area.BattleData.Finished) sum += 1f;
            break;
        }

        float basePoints, chestPoints;
        if (b.TrasureChestsTotal >= 1)
        {
            basePoints = 92f;
            chestPoints = (float)b.TrasureChestsOpened / b.TrasureChestsTotal * 8f;
        }
        else
        {
            basePoints = 100f;
            chestPoints = 0f;
        }
        float share = basePoints / count;
        if (float.IsInfinity(share)) return -1f;
        return chestPoints + share * sum;
    }
}
