namespace Cobbleroam.TestSupport;

/// <summary>
/// A profile whose castle visit asks nothing of the player: today's gift is taken and the story quests its level
/// offers are accepted the story so far heard and the donkey's first items delivered, so the start chain runs through (for tests about something else on the castle screen).
/// Call it after the run's world reset and after pinning the day clock.
/// </summary>
internal static class SettledProfile
{
    public static void Apply(Cobbleroam.Profile.UserData p)
    {
        p.IsAllowedGiftOpening = false;
        p.lastLoginDateTicks = Cobbleroam.Rewards.RewardClock.Now().Ticks;
        // The quests are handed out one at a time.
        for (var i = 0; i < 5; i++)
        {
            var before = p.CurrentQuests?.Count ?? 0;
            p.CheckForNewQuests();
            if (p.CurrentQuests!.Count == before) break;
        }
        foreach (var q in p.CurrentQuests!) q.Accepted = q.isAlreadyShown = true;
        StoryHeard(p);
        // The donkey's first care items were handed over, and the castle screen's lessons were seen.
        p.tutorialsSavingData ??= new();
        foreach (var name in new[]
                 {
                     Cobbleroam.Frame.Consts.TutorialNames.UI_TUTORIAL_2, Cobbleroam.Frame.Consts.TutorialNames.UI_TUTORIAL_1,
                     Cobbleroam.Frame.Consts.TutorialNames.UI_TUTORIAL_3, Cobbleroam.Frame.Consts.TutorialNames.TUTORIAL_50,
                 })
            if (!p.tutorialsSavingData.Exists(t => t.tutorialName == name))
                p.tutorialsSavingData.Add(new Cobbleroam.Profile.UserTutorialsSavingData
                {
                    tutorialName = name,
                    tutorialState = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState.Shown,
                });
    }

    /// <summary>
    /// A player who has heard the story so far: every dialogue seen, and past level 4 the donkey introduced; on
    /// level 4 itself its introduction counts as done (tests of the story clear these marks).
    /// </summary>
    public static void StoryHeard(Cobbleroam.Profile.UserData p)
    {
        p.dialoguesSavingData ??= new();
        foreach (var name in Enum.GetValues<Cobbleroam.Frame.Consts.DialoguesNames>())
            // The donkey's dialogue comes after level 3; before it the donkey is not met yet.
            if (name != Cobbleroam.Frame.Consts.DialoguesNames.none && !p.dialoguesSavingData.Exists(d => d.dialogueName == name) &&
                !(name == Cobbleroam.Frame.Consts.DialoguesNames.Finlea_3 && p.CurrentLevelNumber < 4))
                p.dialoguesSavingData.Add(new Cobbleroam.Profile.DialoguesSavingData { dialogueName = name, shown = true });
        if (p.CurrentLevelNumber > 4) p.ShowDonkeyPanel = true;
        else if (p.CurrentLevelNumber == 4)
        {
            p.tutorialsSavingData ??= new();
            if (!p.tutorialsSavingData.Exists(t => t.tutorialName == Cobbleroam.Frame.Consts.TutorialNames.UI_TUTORIAL_2))
                p.tutorialsSavingData.Add(new Cobbleroam.Profile.UserTutorialsSavingData
                {
                    tutorialName = Cobbleroam.Frame.Consts.TutorialNames.UI_TUTORIAL_2,
                    tutorialState = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState.Shown,
                });
        }
    }
}
