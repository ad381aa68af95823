/*
 * Adds quest progress for cleared chips by mapping a chip kind to its quest requirement.
 */
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>Chip kinds that quests count when they are cleared.</summary>
public static class QuestChips
{
    public static void Count(MatchLevelData level, ChipType kind, int amount)
    {
        // Levels without this check count nothing.
        if (!level.CheckClearedChips) return;
        // Chip and requirement names often differ (Food counts for Clear_X_Candle), so follow the
        // table rather than the names. Kinds not listed give null and add no progress.
        QuestsSO.QuestRequirement? r = kind switch
        {
            ChipType.Food => QuestsSO.QuestRequirement.Clear_X_Candle,
            ChipType.Stone => QuestsSO.QuestRequirement.Clear_X_CrystalBall,
            ChipType.BluePotion => QuestsSO.QuestRequirement.Clear_X_RedPotion,
            ChipType.Shield => QuestsSO.QuestRequirement.Clear_X_BrownOwl,
            ChipType.Helmet => QuestsSO.QuestRequirement.Clear_X_GoldenHelmet,
            ChipType.Morningstar => QuestsSO.QuestRequirement.Clear_X_Morningstar,
            ChipType.WhiteOwl => QuestsSO.QuestRequirement.Clear_X_WhiteOwl,
            ChipType.GreenBottle => QuestsSO.QuestRequirement.Clear_X_GreenPotion,
            _ => null,
        };
        if (r.HasValue) level.AddQuestProgress(r.Value, amount);
    }
}
