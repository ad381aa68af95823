using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Guidance;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The castle-switch lesson, a chain of three dialogues between two taps: its first dialogue, the switch it points
/// at, the towers and the closing word. The steps: its first dialogue up, that dialogue ended with the lesson's
/// arrow waiting, the second dialogue up, the lesson done.
/// </summary>
internal sealed class SwitchLessonFlow : PayingFlow
{
    public override string Name => "castle-switch lesson";

    private static readonly DN[] Chain = { DN.QuestDialogue_40, DN.QuestDialogue_41, DN.QuestDialogue_42 };

    public override GameRun Boot()
    {
        var run = DialogueDirectorTests.SecondCastleOpen(22, closingHeard: true, p =>
        {
            p.CurrentCastle = 1;
            p.WithoutBuiltUpgradesCounter = 5;
        });
        SavedAsLeft(run);
        return run;
    }

    private static void TapTheSwitch(GameRun run)
    {
        var toggle = EngineObject.FindObjectOfType<CastlesToggle>()!;
        run.Click(toggle.Buttons[0]!.gameObject);
        Assert.True(run.Until(() => DialogueDirectorTests.Window() != null, 3f), "the switch did not lead on to the towers");
    }

    private static void TapTheTowers(GameRun run)
    {
        var zones = EngineObject.FindObjectOfType<ZonesPanelScript>()!;
        Assert.True(run.Until(() => zones.TowersZoneButton!.gameObject.activeInHierarchy, 5f));
        run.Click(zones.TowersZoneButton!.gameObject);
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => DialogueDirectorTests.Window() != null, 5f), "the lesson did not begin");
        if (step == FlowStep.Before) return;
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_40);
        if (step == FlowStep.Animating) { run.Seconds(1f); return; }
        TapTheSwitch(run);
        if (step == FlowStep.WindowOpen) return;
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_41);
        TapTheTowers(run);
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_42);
        Assert.True(run.Until(() => run.Gm.dialoguesController!.StepDone, 2f));
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        CastleRun.ToCastle(run);
        if (step != FlowStep.AfterClaim)
        {
            // The lesson cut off comes back from its start and is played through.
            DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_40);
            TapTheSwitch(run);
            DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_41);
            TapTheTowers(run);
            DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_42);
        }
        Assert.True(CastleRun.UntilChainEnds(run, 1, 12f), "the chain did not go on after the lesson:\n" + string.Join("\n", run.Log.TakeLast(15)));
        Assert.Null(DialogueDirectorTests.Window());
        var p = GameManager.Player!;
        Assert.All(Chain, n => Assert.True(DialogueDirectorTests.Shown(p, n), n + " not seen"));
        Assert.All(Chain, n => Assert.True(DialogueDirectorTests.Shown(SavedProfile(), n), n + " not saved seen"));
    }
}
