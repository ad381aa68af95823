namespace Cobbleroam.TestSupport;

/// <summary>
/// A player who has been through the level screen's lessons, for tests about something else on a level that
/// teaches (the lessons dim the board and take its input). Call it after the run has booted.
/// </summary>
internal static class BoardLessons
{
    public static void Seen(Cobbleroam.Profile.UserData p, params Cobbleroam.Frame.Consts.TutorialNames[] except)
    {
        p.tutorialsSavingData ??= new();
        var set = Cobbleroam.Guidance.Tutorials.TutorialSets.Load(Cobbleroam.Guidance.Tutorials.TutorialSets.GameBoardSet);
        foreach (var t in set?.tutorials ?? new())
        {
            if (except.Contains(t.tutorialName) || p.tutorialsSavingData.Exists(r => r.tutorialName == t.tutorialName)) continue;
            p.tutorialsSavingData.Add(new Cobbleroam.Profile.UserTutorialsSavingData
            {
                tutorialName = t.tutorialName,
                tutorialState = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState.Shown,
            });
        }
    }
}
