/*
 * Checks the order in which a new quest giver appears: his dialogue first, with neither his tab
 * nor a quest window showing, and his quest only once the dialogue is over. The profile is shaped
 * so that his quest and his dialogue are both still to come, then the test waits, taps through
 * with the pointer and waits again. The waits are bounded by frame counts, so a step that does not
 * arrive ends in a failed assertion and not in a hang.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Xunit.Abstractions;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A quest giver the player has not met yet speaks on the castle screen before his first quest is offered.</summary>
[Collection("window")]
public sealed class NewGiverWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static SimpleDialogueWindow? Dialogue() =>
        EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    /// <summary>
    /// Here y runs upward from the bottom of the screen, and subtracting it from ScreenHeight gives
    /// the pointer's downward y.
    /// </summary>
    private void Click(int x, int y)
    {
        var win = Window.Backend.WindowRect;
        FakeX.QuickClick(win.X + x, win.Y + (Window.Backend.ScreenHeight - y));
        GameInWindow.Run(Window, 5);
    }

    [WindowFact]
    public void Nicholai_introduces_himself_before_his_first_quest_comes_to_the_castle()
    {
        // At level 6, Roslyn's quest already taken, Nicholai's about to be offered by a player who has not met him.
        GameInWindow.CastleScreen(Window, 6, 0, p =>
        {
            p.CurrentQuests.RemoveAll(q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_2);
            p.QuestsQueue?.Remove(QuestsSO.QuestName.QuestTitle_2);
            p.dialoguesSavingData.RemoveAll(d => d.dialogueName == DN.QuestDialogue_2);
        });
        // Gives the dialogue up to 300 frames to open and become clickable, and leaves as soon as
        // it has.
        for (var i = 0; i < 60 * 5 && !(Dialogue() is { DialogueName: DN.QuestDialogue_2, CanClick: true }); i++) Window.Step();
        var dialogue = Dialogue();
        Assert.Equal(DN.QuestDialogue_2, dialogue?.DialogueName);
        var panel = EngineObject.FindObjectOfType<QuestController>()!;
        Assert.False(panel.QuestIsShownOnPanel(QuestsSO.QuestName.QuestTitle_2), "his quest's tab came before he spoke");
        Assert.False(panel.Window is { } w0 && w0.IsShowing(), "a quest window stands over his dialogue");
        using (GameInWindow.Shot(Window, Output, "giver_nicholai_speaks")) { }

        Window.FeedsGameInput = true;
        try
        {
            // Ends when no dialogue is left or after ten taps. Each tap first waits up to 180
            // frames for CanClick, so that it lands when the line can be advanced.
            for (var i = 0; i < 10 && Dialogue() is { } d; i++)
            {
                for (var f = 0; f < 60 * 3 && Dialogue() is { CanClick: false }; f++) Window.Step();
                Click(960, 540);
                GameInWindow.Run(Window, 20);
            }
        }
        finally { Window.FeedsGameInput = false; }
        Assert.Null(Dialogue());
        // The quest window may need time to follow the dialogue, so it gets up to 240 frames to
        // show this quest by name.
        for (var i = 0; i < 60 * 4 && !(panel.Window is { } w && w.IsShowing() && w.CurrentQuest?.QuestData.Name == QuestsSO.QuestName.QuestTitle_2); i++) Window.Step();
        Assert.Equal(QuestsSO.QuestName.QuestTitle_2, panel.Window?.CurrentQuest?.QuestData.Name);
        GameInWindow.Run(Window, 40);
        Assert.True(panel.QuestIsShownOnPanel(QuestsSO.QuestName.QuestTitle_2));
        Assert.Equal("First Steps", GameObject.Find("QuestWindow")!.transform.Find("Title")!.GetComponent<Text>()!.text);
        using (GameInWindow.Shot(Window, Output, "giver_nicholai_quest")) { }
        World.Reset();
    }
}
