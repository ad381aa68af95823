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

    /// <summary>
    /// The steps of one of the level screen's lessons as the shipped set writes them, so a test that walks a lesson
    /// follows an edit of it.
    /// </summary>
    public static List<Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialNodeSequenceData> Steps(Cobbleroam.Frame.Consts.TutorialNames lesson) =>
        All().Single(n => n.tutorialName == lesson).tutorialsActions;

    /// <summary>The level screen's lessons as the shipped set writes them.</summary>
    public static List<Cobbleroam.Guidance.Tutorials.TutorialNodeData> All()
    {
        // The repository's content, which the headless runs play.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Cobbleroam.sln"))) repo = repo.Parent ?? throw new InvalidOperationException("no Cobbleroam.sln above " + AppContext.BaseDirectory);
        var file = Path.Combine(repo.FullName, "content", Cobbleroam.Guidance.Tutorials.TutorialSets.GameBoardSet + ".json");
        var problems = new List<string>();
        var set = Cobbleroam.Guidance.Tutorials.TutorialSets.Read(File.ReadAllText(file), problems);
        Assert.True(set != null && problems.Count == 0, string.Join("\n", problems));
        return set!.tutorials;
    }
}
