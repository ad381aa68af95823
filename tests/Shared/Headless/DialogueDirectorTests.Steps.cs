using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Engine.Content;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The dialogue steps the story tests of every game test project share.</summary>
public partial class DialogueDirectorTests
{
    internal static SimpleDialogueWindow? Window() =>
        EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    private static DialoguesController Director(GameRun run) => run.Gm.dialoguesController!;

    /// <summary>Plays the dialogue on screen to its end with taps a player would make.</summary>
    internal static void PlayThrough(GameRun run, DN expected)
    {
        Assert.True(run.Until(() => Window() != null, 5f), "no dialogue window opened for " + expected);
        var window = Window()!;
        Assert.Equal(expected, window.DialogueName);
        for (var guard = 0; guard < 20 && window != null && window.IsDialog; guard++)
        {
            Assert.True(run.Until(() => window.CanClick || !window.IsDialog, 3f));
            if (!window.IsDialog) break;
            run.Backend.ClickAt(new Vector2(960, 540));
            run.Frames(2);
        }
        Assert.True(run.Until(() => Director(run).Playing != expected, 3f), "the dialogue did not report its end");
    }

    /// <summary>A player who has not heard the story yet (a returning player of the tests has).</summary>
    internal static void NewStory(UserData p)
    {
        // A quest the profile holds was offered after its giver's own dialogue: that one stays heard.
        var held = p.CurrentQuests?.Select(q => q.QuestData.dialogue).Where(d => d != DN.none).ToHashSet() ?? new HashSet<DN>();
        p.dialoguesSavingData.RemoveAll(d => !held.Contains(d.dialogueName));
        p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2);
        p.ShowDonkeyPanel = false;
    }

    internal static bool Shown(UserData p, DN name) => p.dialoguesSavingData.Any(e => e.dialogueName == name && e.shown);

    private static void Castles(UserData p, params CastleData.CastleUpgradeState[] states)
    {
        p.CastlesData = states.Select((s, i) => new CastleData { Id = i, castleState = s }).ToList();
    }

    // The finished castles' closing dialogues were heard when they were finished.
    private static void Castles(UserData p, bool closingsHeard, params CastleData.CastleUpgradeState[] states)
    {
        Castles(p, states);
        if (!closingsHeard) return;
        foreach (var name in new[] { DN.QuestDialogue_44, DN.QuestDialogue_46, DN.QuestDialogue_48 }.Take(states.Count(s => s == CastleData.CastleUpgradeState.finished)))
            p.dialoguesSavingData.Add(new DialoguesSavingData { dialogueName = name, shown = true });
    }

    /// <summary>A new story's player past the donkey, the first castle finished and the second open.</summary>
    internal static GameRun SecondCastleOpen(int level, bool closingHeard, Action<UserData> shape) =>
        CastleRun.Boot(level, settled: true, afterSettling: p =>
        {
            NewStory(p);
            p.ShowDonkeyPanel = true;
            shape(p);
            Castles(p, closingHeard, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.available, CastleData.CastleUpgradeState.locked);
        });
}
