namespace Cobbleroam.TestSupport;

/// <summary>
/// A profile whose castle visit asks nothing of the player: today's gift is taken and the story quests its level
/// offers are accepted and the donkey's first items delivered, so the start chain runs through (for tests about something else on the castle screen).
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
}
