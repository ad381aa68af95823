using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The "+N" note a castle counter raises when gems come in, after each claim a player makes there with the real
/// pointer (a quest's reward, the daily gift, the slot machine's payout): it rises and is gone within seconds.
/// </summary>
[Collection("window")]
public sealed class GainNoteWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static UserData Castle(int level)
    {
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = level;
        player.PlayModeWindowIsShowed = true;
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        player.IsAllowedGiftOpening = false;
        return player;
    }

    private static GameObject? Shown(string name) =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name == name && g.activeInHierarchy);

    private GameObject Await(string name, int frames = 60 * 10)
    {
        GameObject? found = null;
        for (var i = 0; i < frames && (found = Shown(name)) == null; i++) Window.Step();
        Assert.True(found != null, "no " + name + " came");
        GameInWindow.Run(Window, 40);
        return Shown(name)!;
    }

    // The "+N" texts on the screen: the notes themselves and any other text that reads like one.
    private static List<string> PlusTexts() =>
        EngineObject.FindObjectsOfType<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.StartsWith('+') && t.color.a > 0.05f
                && (t.GetComponentInParent<CanvasGroup>() is not { } g || g.alpha > 0.05f))
            .Select(t => t.text + " on " + t.transform.parent?.name).ToList();

    // A note stands whole on the screen, under the middle of its counter.
    private static IEnumerable<string> Misplaced(HeartDockPlusPopup note)
    {
        var box = GameInWindow.ScreenRect(note.CounterText!.transform);
        var panel = note.transform.parent!;
        if (box.xMin < 0f || box.xMax > Screen.width || box.yMin < 0f || box.yMax > Screen.height)
            yield return "the note " + note.CounterText.text + " " + box + " leaves the screen";
        // Under the counter it adds to, clear of its amount and icon.
        var counter = GameInWindow.ScreenRect(panel);
        if (!(box.center.x > counter.xMin + counter.width * 0.25f && box.center.x < counter.xMax - counter.width * 0.25f && box.center.y < counter.yMin))
            yield return "the note " + note.CounterText.text + " " + box + " is not under " + panel.name + " " + counter;
    }

    /// <summary>
    /// Claims with the pointer and sees the gem counter's note rise with what came in, then waits: six seconds on,
    /// nothing of it is left.
    /// </summary>
    private bool ClaimAndWatch(GameObject claim, string name, Func<int> gems)
    {
        var before = gems();
        GameInWindow.PointerClick(Window, claim);
        // Every note that rose, once each, with the counter it rose from and what it read.
        var notes = new Dictionary<HeartDockPlusPopup, (string Counter, string Text)>();
        var misplaced = new List<string>();
        for (var i = 0; i < 60 * 2; i++)
        {
            Window.Step();
            foreach (var note in EngineObject.FindObjectsOfType<HeartDockPlusPopup>().Where(n => n.gameObject.activeInHierarchy))
            {
                notes[note] = (note.transform.parent?.GetComponent<CurrencyPanel>()?.GetType().Name ?? "none", note.CounterText?.text ?? "");
                misplaced.AddRange(Misplaced(note));
            }
        }
        using (GameInWindow.Shot(Window, Output, "gain_note_" + name + "_rising")) { }
        var gained = gems() - before;
        GameInWindow.Run(Window, 60 * 6);
        using (GameInWindow.Shot(Window, Output, "gain_note_" + name + "_after")) { }
        Output.WriteLine(name + ": gained " + gained + " gems; notes seen rising: " + string.Join(", ", notes.Values.Select(n => n.Text + " on " + n.Counter))
                         + "; left: " + string.Join(", ", PlusTexts()));
        // The gem counter's notes together tell what came in.
        var gemNotes = notes.Values.Where(n => n.Counter == nameof(GemPanel)).Select(n => n.Text).ToList();
        Assert.True(gained <= 0 || gemNotes.Count > 0, "no note rose from the gem counter for " + gained + " gems");
        Assert.Equal(gained, gemNotes.Sum(t => int.Parse(t.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(misplaced.Count == 0, string.Join("\n", misplaced.Distinct()));
        Assert.Empty(EngineObject.FindObjectsOfType<HeartDockPlusPopup>());
        Assert.Empty(PlusTexts());
        return gained > 0;
    }

    [WindowFact]
    public void A_quest_reward_s_note_is_gone_within_seconds()
    {
        // Nicholai's "First Steps" done on the level 8 castle: its window comes with the reward to collect.
        var player = Castle(8);
        var quest = Quest.GetQuest(QuestsSO.QuestName.QuestTitle_2);
        quest.Accepted = quest.isAlreadyShown = true;
        foreach (var t in quest.QuestData.Requirements) { t.CurrentAmount = t.Amount; t.Completed = true; }
        player.CurrentQuests.Add(quest);
        player.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_1);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Window.FeedsGameInput = true;
        try
        {
            var claim = Await("ButtonClaim");
            Assert.True(ClaimAndWatch(claim, "quest", () => GameManager.Player!.Gem), "the quest paid no gems");
        }
        finally { Window.FeedsGameInput = false; }
        World.Reset();
    }

    [WindowFact]
    public void The_daily_gift_s_note_is_gone_within_seconds()
    {
        var now = new DateTime(2026, 3, 14, 9, 30, 0);
        var player = Castle(12);
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        RewardClock.Now = () => now;
        player.IsAllowedGiftOpening = true;
        player.lastLoginDateTicks = (now - TimeSpan.FromHours(30)).Ticks;
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        GameInWindow.Run(Window, 200);
        var gift = EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().Single();
        Assert.True(gift.IsOpen);
        Window.FeedsGameInput = true;
        var paid = false;
        try
        {
            // The first box the player picks, and what it pays.
            GameInWindow.PointerClick(Window, gift._slots[0].gameObject);
            for (var i = 0; i < 60 * 8 && gift.RewardWindowUIController is not { IsShowing: true }; i++) Window.Step();
            var claim = Await("ButtonClaim");
            paid = ClaimAndWatch(claim, "daily_gift", () => GameManager.Player!.Gem);
            Assert.True(paid, "the first box of the gift paid no gems");
        }
        finally { Window.FeedsGameInput = false; }
        World.Reset();
    }

    [WindowFact]
    public void The_slot_machine_s_gem_payout_note_is_gone_within_seconds()
    {
        var player = Castle(11);
        player.slotMachineIntroduced = true;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        player.SlotTokens = 30;
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        GameInWindow.Run(Window, 200);
        WindowRequest.Open(UIConsts.FORM_ID.SLOT_MACHINE);
        GameInWindow.Run(Window, 60);
        var machine = EngineObject.FindObjectsOfType<Shop.SlotMachine.SlotMachineController>(false).Single();
        Window.FeedsGameInput = true;
        try
        {
            for (var spin = 0; spin < 25; spin++)
            {
                machine.SpinKnobDown();
                for (var i = 0; i < 60 * 20 && machine.RewardWindow?.IsShowing != true; i++) Window.Step();
                var claim = Await("ButtonClaim");
                if (machine.Payout.ContainsKey(SM_RewardType.Gem))
                {
                    Assert.True(ClaimAndWatch(claim, "slot_machine", () => GameManager.Player!.Gem), "the payout paid no gems");
                    World.Reset();
                    return;
                }
                GameInWindow.PointerClick(Window, claim);
                for (var i = 0; i < 60 * 5 && machine.IsPlaying; i++) Window.Step();
                GameInWindow.Run(Window, 30);
            }
        }
        finally { Window.FeedsGameInput = false; }
        Assert.Fail("no spin paid gems");
    }
}
