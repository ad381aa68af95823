using Cobbleroam.Castle;
using Cobbleroam.Frame;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Tests.Stats;

// The castle screen's moments: upgrades bought by the player on the real strip, the first castle restored.
public sealed partial class AnalyticsMarksFlowTests
{
    /// <summary>A castle visit whose first castle has <paramref name="built"/> upgrades; the player buys the next one.</summary>
    private static GameRun BuyNextUpgrade(int built, int boughtBefore, float after)
    {
        var run = CastleRun.Boot(12, p => p.Gold = 5000, settled: true,
            afterSettling: p => p.dialoguesSavingData.RemoveAll(d => d.dialogueName == Consts.DialoguesNames.QuestDialogue_44));
        CastleRun.ToCastleAndChainEnd(run);
        CastleRun.Revisit(run, p =>
        {
            p.BoughtUpgradesCounter = boughtBefore;
            var states = p.CastlesData[0].upgradesStates;
            for (var i = 0; i < states.Count; i++)
                states[i].elementState = i < built ? ElementState.finished : i < built + 3 ? ElementState.waitingForQueue : ElementState.available;
        });
        var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
        run.Click(panel.VisibleItems.First(i => i is { Upgraded: false })!.gameObject);
        run.Click(run.Find("ButtonBuy"));
        run.Seconds(after);
        return run;
    }

    private static IEnumerable<MarkRow> CastleRows()
    {
        yield return new MarkRow("the eighth upgrade bought", () => BuyNextUpgrade(4, 7, 1f), "castle_upgrade_08");
        yield return new MarkRow("the sixteenth upgrade bought", () => BuyNextUpgrade(4, 15, 1f), "castle_upgrade_16");
        yield return new MarkRow("the twenty-fourth upgrade bought", () => BuyNextUpgrade(4, 23, 1f), "castle_upgrade_24");
        // The first castle's last upgrade: its completion, four seconds on, marks the castle restored.
        yield return new MarkRow("the first castle restored", () => BuyNextUpgrade(8, 11, 4.5f), "castle01_complete");
    }
}
