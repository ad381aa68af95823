using System.Reflection;
using Cobbleroam.Engine;

namespace Cobbleroam.Profile.Windows;

/// <summary>A cloud copy of the current profile without its level in progress and without the parts that travel
/// in the second half.</summary>
[Serializable]
public class PlayfabData
{
    public string? UserName;
    public UserData? UserDataNoLevel;
    public long SaveTimeStamp;
    public string? DevideID;
    public int ApplicationVersion;
    public int StructureVersion;

    // The profile fields that stay out of the first half: the level in progress, device-local settings and
    // everything the second half carries.
    [KeptOverWorldReset("a fixed table")]
    private static readonly HashSet<string> LeftOut = new(StringComparer.Ordinal)
    {
        nameof(UserData.SavedLevel), nameof(UserData.SavedLevelData), nameof(UserData.FlippedLevel), "_matchBoardData",
        nameof(UserData.MapLastPosX), nameof(UserData.MapLastPosY), nameof(UserData.ObstacleItems), nameof(UserData.Tutorials),
        nameof(UserData.openedRewardIDs), nameof(UserData.IsAllowedGiftOpening), nameof(UserData.DailyQuestsQueue),
        nameof(UserData.CastlesData), nameof(UserData.CastleMoves), nameof(UserData.medallionSavingData),
        nameof(UserData.tutorialsSavingData), nameof(UserData.QuestsQueue), nameof(UserData.CurrentQuests),
        nameof(UserData.CompletedQuests), nameof(UserData.CurrentRandomQuests), nameof(UserData.CompletedRandomQuests),
        nameof(UserData.dialoguesSavingData), nameof(UserData.bubbleMessagesShow), nameof(UserData.TimeStop),
        nameof(UserData.ReviewRequestShowed), nameof(UserData.FinleaDialogLevelNumber), nameof(UserData.Fullscreen),
        nameof(UserData.CustomCursor), nameof(UserData.CustomCursorName),
    };

    public PlayfabData() { }

    public PlayfabData(StandaloneSavedData? local)
    {
        UserDataNoLevel = new UserData();
        if (local?.User != null)
            foreach (var f in typeof(UserData).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!LeftOut.Contains(f.Name) && !f.IsInitOnly) f.SetValue(UserDataNoLevel, f.GetValue(local.User));
        SaveTimeStamp = local?.SaveTimeStamp ?? 0;
        ApplicationVersion = local?.ApplicationVersion ?? 0;
        StructureVersion = local?.StructureVersion ?? 0;
    }

    /// <summary>Puts the second half back; a level in progress of the current profile on the same level comes too.</summary>
    public void MakeDataHolistic(PlayfabDataSecondHalf? half, UserData? current)
    {
        if (UserDataNoLevel == null || half == null) return;
        var u = UserDataNoLevel;
        // The half holds its profile's lists as they were (a half made without a profile holds none).
        u.DailyQuestsQueue = half.dailyQuestsQueue;
        u.CurrentQuests = half.currQuests!;
        u.CurrentRandomQuests = half.randomQuests!;
        u.dialoguesSavingData = half.dialoguesData!;
        u.medallionSavingData = half.medallionsData;
        u.CastlesData = half.CastlesData!;
        u.CurrentCastle = half.CurrentCastle;
        u.WithoutBuiltUpgradesCounter = half.WithoutBuiltUpgradesCounter;
        u.CastleMoves = half.CastleMoves!;
        u.tutorialsSavingData = half.tutorialsSavingData!;
        if (current != null && current.CurrentLevelNumber == u.CurrentLevelNumber && current.SavedLevel >= 0)
        {
            u.SavedLevel = current.SavedLevel;
            u.SavedLevelData = current.SavedLevelData;
            u.MatchBoardData = current.MatchBoardData;
        }
    }

    public void ClearSecondaryData() { }
}

/// <summary>The parts of a profile that a cloud save carries apart from the first half.</summary>
[Serializable]
public class PlayfabDataSecondHalf
{
    public string? userName;
    public List<DailyQuest>? dailyQuestsQueue;
    public List<Quest>? currQuests;
    public List<Quest>? randomQuests;
    public List<DialoguesSavingData>? dialoguesData;
    public int bubbleMessagesShow;
    public MedallionSavingData? medallionsData;
    public List<string>? AnalyticEvents;
    public List<CastleData>? CastlesData;
    public int CurrentCastle;
    public int WithoutBuiltUpgradesCounter;
    public UserData.DictChipUpgrades? CastleMoves;
    public List<UserTutorialsSavingData>? tutorialsSavingData;

    public PlayfabDataSecondHalf() { }

    public PlayfabDataSecondHalf(StandaloneSavedData? local)
    {
        userName = local?.CurrentUserName;
        var u = local?.User;
        if (u == null) return;
        dailyQuestsQueue = u.DailyQuestsQueue;
        currQuests = u.CurrentQuests;
        randomQuests = u.CurrentRandomQuests;
        dialoguesData = u.dialoguesSavingData;
        medallionsData = u.medallionSavingData;
        CastlesData = u.CastlesData;
        CurrentCastle = u.CurrentCastle;
        WithoutBuiltUpgradesCounter = u.WithoutBuiltUpgradesCounter;
        CastleMoves = u.CastleMoves;
        tutorialsSavingData = u.tutorialsSavingData;
    }
}
