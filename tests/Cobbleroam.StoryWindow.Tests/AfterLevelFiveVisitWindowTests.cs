/*
 * Plays the castle visit that follows level 5 with pointer clicks and checks that it ends with the
 * offered quests accepted and the play-mode choice made. The story quests are read from the game
 * data first, then the profile is stripped of their traces and of the dialogues due, so that the
 * castle has to bring them up itself. A polling loop steps frames and answers what stands on
 * screen, dialogue before quest before play mode, while it records the dialogues heard and the
 * quest windows seen over one. Those records are judged after the loop, and the world is reset
 * last.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Xunit.Abstractions;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;
using StartType = Cobbleroam.Guidance.Dialogues.DialoguesData.DialoguesPlayingStartType;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The castle visit after level 5 as a new player meets it: the dialogues due, both givers' first quests and the
/// play-mode choice, answered by the real pointer; no quest window stands over lines still running.
/// </summary>
[Collection("window")]
public sealed class AfterLevelFiveVisitWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static SimpleDialogueWindow? Dialogue() =>
        EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    /// <summary>
    /// Takes y counted from the bottom and turns it over, because the pointer's y is counted from
    /// the top: with a window at 0,0 and a ScreenHeight of 1080, y 200 goes to 880. The five frames
    /// afterwards let the game react to the click.
    /// </summary>
    private void ClickAt(int x, int y)
    {
        var win = Window.Backend.WindowRect;
        FakeX.QuickClick(win.X + x, win.Y + (Window.Backend.ScreenHeight - y));
        GameInWindow.Run(Window, 5);
    }

    [WindowFact]
    public void After_level_5_each_dialogue_plays_with_no_quest_window_over_it_and_both_quests_and_the_play_mode_choice_follow()
    {
        var table = DialoguesSOData.Load()!;
        var quests = GameManagerQuests();
        GameInWindow.CastleScreen(Window, 6, 0, p =>
        {
            // Just back from level 5: what that level's end starts is not heard yet, nor the quests it offers.
            var due = table.dialogues.Where(d => d.startType == StartType.AfterLevel && d.levelNumber == 5).Select(d => d.name)
                .Concat(quests.Select(q => q.dialogue)).ToHashSet();
            // A dialogue's saved entry is what marks it as heard, so dropping the entries by name
            // makes these dialogues due again.
            p.dialoguesSavingData.RemoveAll(d => due.Contains(d.dialogueName));
            foreach (var q in quests)
            {
                // Removed from the current quests and from the queue, so that an accepted entry
                // found at the end was made during this visit.
                p.CurrentQuests.RemoveAll(c => c.QuestData.Name == q.Name);
                p.QuestsQueue?.Remove(q.Name);
            }
            p.PlayModeWindowIsShowed = false;
        });

        var overlaps = new List<string>();
        var shot = new HashSet<string>();
        var heard = new List<DN>();
        SimpleDialogueWindow? last = null;
        void Take(string name)
        {
            // Add returns false for a name already shot, so a state that lasts many passes leaves
            // one picture.
            if (!shot.Add(name)) return;
            using (GameInWindow.Shot(Window, Output, name)) { }
        }

        Window.FeedsGameInput = true;
        try
        {
            var done = false;
            // At most 5400 passes; a pass that clicks steps further frames through Run, so the
            // limit counts passes, not frames.
            for (var f = 0; f < 60 * 90 && !done; f++)
            {
                Window.Step();
                var dialogue = Dialogue();
                var panel = EngineObject.FindObjectOfType<QuestController>();
                var quest = panel?.Window;
                // Looked at before the CanClick test below, so passes in which a line is still
                // running count too.
                if (dialogue != null && quest != null && quest.gameObject.activeInHierarchy)
                {
                    overlaps.Add(quest.CurrentQuest?.QuestData.Name + " over " + dialogue.DialogueName);
                    Take("after5_quest_over_dialogue");
                }
                if (dialogue != null)
                {
                    // The same dialogue stands for many passes; comparing it with the last window
                    // seen enters it in the list once.
                    if (dialogue != last) { last = dialogue; heard.Add(dialogue.DialogueName); }
                    if (!dialogue.CanClick) continue;
                    GameInWindow.Run(Window, 20);
                    Take("after5_dialogue_" + dialogue.DialogueName);
                    ClickAt(960, 540);
                    GameInWindow.Run(Window, 10);
                    continue;
                }
                var accept = EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name == "ButtonAccept" && g.activeInHierarchy);
                // While the window is still animating or the button is inactive, the pass falls
                // through and a later one looks again.
                if (quest is { } qw && qw.IsShowing() && !qw.IsAnimating && accept != null)
                {
                    GameInWindow.Run(Window, 20);
                    Take("after5_quest_" + qw.CurrentQuest?.QuestData.Name);
                    GameInWindow.PointerClick(Window, accept);
                    GameInWindow.Run(Window, 10);
                    continue;
                }
                var normal = EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name == "RelaxedButtonNo" && g.activeInHierarchy);
                if (normal != null && EngineObject.FindObjectOfType<PlayModeUIController>() is { IsHiding: false })
                {
                    GameInWindow.Run(Window, 40);
                    Take("after5_play_mode");
                    GameInWindow.PointerClick(Window, normal);
                    GameInWindow.Run(Window, 10);
                    continue;
                }
                var player = GameManager.Player!;
                // The quests and the flag alone are not enough: the chain must also be idle and
                // the main menu active, or the loop could stop in the middle of a transition.
                done = player.PlayModeWindowIsShowed && quests.All(q => player.CurrentQuests.Any(c => c.QuestData.Name == q.Name && c.Accepted))
                       && GameManager.Instance!.ChainController is { isWorking: false } && World.ActiveScene.name == "MainMenu";
            }
            if (!done) Take("after5_stuck");
            Assert.True(done, "the visit did not end with both quests taken and the play mode chosen; heard " + string.Join(", ", heard)
                              + "; window " + GameFlow.CurrentActiveWindowId + "; quests " + string.Join(",", GameManager.Player!.CurrentQuests.Select(q => q.QuestData.Name + ":" + q.Accepted))
                              + "; mode shown " + GameManager.Player.PlayModeWindowIsShowed + "; chain " + GameManager.Instance!.ChainController?.isWorking);
        }
        finally { Window.FeedsGameInput = false; }
        GameInWindow.Run(Window, 60);
        Take("after5_visit_settled");
        Output.WriteLine("heard: " + string.Join(", ", heard));
        // Judged after the whole visit so that one failure lists the overlaps together; Distinct
        // folds a pair seen on many passes into one line.
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps.Distinct()));
        foreach (var q in quests.Where(q => q.dialogue != DN.none)) Assert.Contains(q.dialogue, heard);
        World.Reset();
    }

    /// <summary>The story quests the end of level 5 offers, with their givers' own dialogues.</summary>
    private static List<Cobbleroam.Profile.QuestsSO.Quest> GameManagerQuests()
    {
        // The quest list hangs on GameManager.Instance, so the game is booted before it is read.
        GameInWindow.BootStart();
        var list = GameManager.Instance!.GameData!.QuestsData.Quests
            .Where(q => q.QuestType == QuestsSO.QuestType.Regular && q.Level == 5).ToList();
        // With an empty list the All test in the loop would hold at once and the final checks
        // would have nothing to check.
        Assert.NotEmpty(list);
        return list;
    }
}
