/*
 * Presses Escape through the fake key source and checks that it acts on what is open and does not
 * bring up the exit question. Each test first shapes the player's profile so that the popup or
 * dialogue can appear, waits until it is up, and only then lets the window feed input to the game.
 * Input feeding is switched off again in a finally block, because the harness outlives a single
 * test.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Profile;
using Xunit.Abstractions;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The real Escape key on the castle screen over what is no framework window: a zone's repair popup, a giver's dialogue.</summary>
[Collection("window")]
public sealed class CastleBackKeyWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Escape_closes_a_zone_s_repair_popup_and_the_castle_stands_without_a_question()
    {
        GameInWindow.CastleScreen(Window, 12, 4000, player =>
        {
            // Every upgrade is finished and only the towers' health is lowered, to 40, which
            // leaves that zone something to repair.
            var record = player.CastlesData[0];
            foreach (var st in record.upgradesStates) st.elementState = ElementState.finished;
            record.castleState = CastleData.CastleUpgradeState.finished;
            record._zonesState[ZoneTypes.Towers] = 40;
        });
        var view = GameManager.Instance!.castlesUpgradesController!.currentCastle!;
        Window.FeedsGameInput = true;
        try
        {
            GameInWindow.PointerClick(Window, GameObject.Find("TowersZoneButton")!);
            GameInWindow.Run(Window, 40);
            // Proves the click opened the zone; without it the None check after Escape could pass
            // with nothing ever selected.
            Assert.Equal(ZoneTypes.Towers, view.selectedZoneType);
            using (GameInWindow.Shot(Window, Output, "castle_repair_popup_before_escape")) { }
            FakeX.Tap(FakeX.Escape);
            GameInWindow.Run(Window, 60);
            using (GameInWindow.Shot(Window, Output, "castle_repair_popup_after_escape")) { }
            Assert.Equal(ZoneTypes.None, view.selectedZoneType);
            Assert.False(view.testMeter!.gameObject.activeInHierarchy, "Escape left the repair popup up");
            Assert.False(GameManager.Instance.GameFlow!.IsExitWindow, "Escape over the repair popup asked to leave the game");
        }
        finally { Window.FeedsGameInput = false; }
    }

    [WindowFact]
    public void Escape_in_a_giver_s_dialogue_shows_the_next_line_whole()
    {
        GameInWindow.BootStart();
        // A fixed time makes whatever reads this clock behave the same on every run.
        Rewards.RewardClock.Now = () => new DateTime(2026, 6, 1, 12, 0, 0);
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 6;
        player.Name = "Mira";
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        // The dialogue's saved record and its quest, current or completed, are removed after the
        // settled profile is applied, so nothing that step writes for them can remain.
        player.dialoguesSavingData.RemoveAll(d => d.dialogueName == DN.QuestDialogue_1);
        player.CurrentQuests.RemoveAll(q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_1);
        player.CompletedQuests.Remove(QuestsSO.QuestName.QuestTitle_1);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        SimpleDialogueWindow? dialogue = null;
        // Searches active windows after each step, up to 900, and stops at the first one showing
        // this dialogue.
        for (var f = 0; f < 900 && dialogue == null; f++)
        {
            Window.Step();
            dialogue = EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog && w.DialogueName == DN.QuestDialogue_1);
        }
        Assert.NotNull(dialogue);
        // The key must wait until the dialogue accepts clicks, so up to 300 more steps are allowed
        // for that.
        for (var f = 0; f < 300 && !dialogue!.CanClick; f++) Window.Step();
        Assert.True(dialogue!.CanClick);
        Window.FeedsGameInput = true;
        try
        {
            FakeX.Tap(FakeX.Escape);
            GameInWindow.Run(Window, 90);
        }
        finally { Window.FeedsGameInput = false; }
        // One press moves on exactly one line: the dialogue stays open at speech 1 with its bubble
        // showing.
        Assert.Equal(1, dialogue.CurrentSpeech);
        Assert.True(dialogue.IsBubbleShowing(), "the next line's bubble is not up");
        Assert.False(GameManager.Instance!.GameFlow!.IsExitWindow);
        using (GameInWindow.Shot(Window, Output, "dialogue_second_line_after_escape")) { }
    }
}
