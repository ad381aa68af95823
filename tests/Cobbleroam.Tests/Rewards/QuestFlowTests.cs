using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Rewards;

/// <summary>Story quests on the real castle screen: offered at their level, accepted by the player, paid after play.</summary>
public sealed class QuestFlowTests
{
    private static GameRun Boot(int level, Action<UserData>? profile = null)
    {
        var run = GameRun.ReturningPlayer(level);
        var player = run.Gm.Settings!.User;
        // Today's gift is taken: the start chain goes straight on to the quests.
        player.IsAllowedGiftOpening = false;
        profile?.Invoke(player);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        return run;
    }

    private static QuestController Panel(GameRun run)
    {
        QuestController? panel = null;
        Assert.True(run.Until(() => (panel = EngineObject.FindObjectsOfType<QuestController>().FirstOrDefault()) != null, 3f), "the castle screen made no quest panel");
        return panel!;
    }

    private static bool ChainEnded(GameRun run) => run.Gm.ChainController is { isWorking: false } && run.Log.Contains("queue has ended");

    private static string WindowText(GameRun run, string child) =>
        run.Find("QuestWindow").transform.Find(child)!.GetComponent<Text>()!.text;

    [Fact]
    public void Level_6_offers_two_story_quests_whose_windows_hold_the_chain_until_each_is_accepted()
    {
        using var run = Boot(6);
        var panel = Panel(run);
        Assert.True(run.Until(() => panel.Window is { } w && w.IsShowing(), 6f), "no quest window came");
        var player = GameManager.Player!;
        Assert.Equal(new[] { QuestsSO.QuestName.QuestTitle_1, QuestsSO.QuestName.QuestTitle_2 }, player.CurrentQuests.Select(q => q.QuestData.Name));
        Assert.Equal(2, panel.questPanelTabs.Count);
        Assert.Equal("Glitter in the Rubble", WindowText(run, "Title"));
        Assert.Equal("From Roslyn", WindowText(run, "GiverName"));
        // A collect quest shows its item as an icon row, the reward doubled.
        Assert.Equal("0/2", run.Find("ItemRow0").GetComponent<QuestRequiredItem>()!.CountText);
        Assert.Equal("1000", WindowText(run, "RewardValue"));
        Assert.False(ChainEnded(run));
        // The play button under the window is switched off and greyed, but solid: the trees behind it do not show
        // through its face.
        run.Seconds(0.5f);
        var play = run.Find("ButtonPlayNext").GetComponentsInChildren<Cobbleroam.Engine.UI.Button>(true).First(b => b.gameObject.name == "ButtonPlayNext");
        Assert.False(play.interactable);
        Assert.Equal(1f, play.GetComponent<Image>()!.canvasRendererColor.a, 3);

        // A tap beside an unaccepted quest leaves it open; the chain waits.
        run.Click(run.Find("QuestClickCatcher"));
        run.Seconds(1f);
        Assert.True(panel.Window!.IsShowing());
        Assert.False(ChainEnded(run));

        run.Click(run.Find("ButtonAccept"));
        Assert.True(run.Until(() => panel.Window.IsShowing() && panel.Window.CurrentQuest?.QuestData.Name == QuestsSO.QuestName.QuestTitle_2, 3f));
        Assert.Equal("First Steps", WindowText(run, "Title"));
        Assert.Equal("Finish 2 levels (0/2)", run.Find("QuestRequirementRow(Clone)").GetComponent<TributeRequiredItemUIController>()!.Label);
        Assert.False(ChainEnded(run));
        run.Click(run.Find("ButtonAccept"));
        Assert.True(run.Until(() => ChainEnded(run), 4f), "the chain did not go on after both quests were accepted");
        Assert.All(player.CurrentQuests, q => Assert.True(q.Accepted && q.isAlreadyShown));
        Assert.All(SavedProfile().CurrentQuests, q => Assert.True(q.Accepted));
        Assert.False(run.Find("QuestsPanel").transform.Find("QuestTab_QuestTitle_1/Alert")!.gameObject.activeSelf);

        // A tab opens its quest again, and a tap beside an accepted quest closes it.
        run.Click(run.Find("QuestTab_QuestTitle_1"));
        Assert.True(run.Until(() => panel.Window.IsShowing(), 2f));
        Assert.False(run.Find("QuestWindow").transform.Find("ButtonAccept")!.gameObject.activeSelf);
        run.Click(run.Find("QuestClickCatcher"));
        Assert.True(run.Until(() => !panel.Window.gameObject.activeSelf, 2f));
        AssertNothingMissing(run);
    }

    public static TheoryData<int, QuestsSO.QuestName, Consts.DialoguesNames, string> GiversMetWithTheirQuest => new()
    {
        // the level the quest is offered at, the quest, its giver's own dialogue, the quest's title
        { 6, QuestsSO.QuestName.QuestTitle_2, Consts.DialoguesNames.QuestDialogue_2, "First Steps" },
        { 8, QuestsSO.QuestName.QuestTitle_3, Consts.DialoguesNames.QuestDialogue_3, "Stones for the Walls" },
    };

    [Theory]
    [MemberData(nameof(GiversMetWithTheirQuest))]
    public void A_giver_met_for_the_first_time_speaks_before_his_quest_is_offered(int level, QuestsSO.QuestName quest, Consts.DialoguesNames own, string title)
    {
        // A player who has heard the story so far but not yet this giver.
        using var run = Boot(level, p => p.dialoguesSavingData.RemoveAll(d => d.dialogueName == own));
        var panel = Panel(run);
        Cobbleroam.Guidance.Dialogues.SimpleDialogueWindow? Dialogue() =>
            EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Dialogues.SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);
        bool Tab() => panel.QuestIsShownOnPanel(quest);
        // Accepts the quest window showing, as a player does with the quests offered before this one.
        bool AcceptShown()
        {
            var accept = EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name == "ButtonAccept" && g.activeInHierarchy);
            if (panel.Window is { } w && w.IsShowing() && accept != null && w.CurrentQuest?.QuestData.Name != quest) { run.Click(accept); run.Frames(5); }
            return false;
        }
        // Until the giver speaks his quest is neither on the panel nor in a window.
        Assert.True(run.Until(() => Dialogue()?.DialogueName == own || Tab() || AcceptShown(), 10f), "no dialogue of " + own);
        Assert.False(Tab(), quest + " was offered before " + own);
        Assert.False(panel.Window is { } open && open.IsShowing() && open.CurrentQuest?.QuestData.Name == quest);
        Cobbleroam.Tests.Guidance.DialogueDirectorTests.PlayThrough(run, own);
        // Then his quest comes, in its window, after those offered before it.
        bool Open() => panel.Window is { } w && w.IsShowing() && w.CurrentQuest?.QuestData.Name == quest;
        Assert.True(run.Until(() => Open() || AcceptShown(), 6f), quest + " did not follow " + own);
        Assert.Equal(title, WindowText(run, "Title"));
        run.Click(run.Find("ButtonAccept"));
        Assert.True(run.Until(() => GameManager.Player!.CurrentQuests.Any(q => q.QuestData.Name == quest && q.Accepted), 3f));
        Assert.Contains(run.Gm.Settings!.User.dialoguesSavingData, d => d.dialogueName == own && d.shown);
    }

    [Fact]
    public void A_new_player_at_level_6_hears_Roslyn_then_Nicholai_once_each_accepting_the_quests_as_they_come()
    {
        // Neither has spoken yet: Roslyn's level dialogue, then Nicholai's with his quest.
        using var run = Boot(6, p => p.dialoguesSavingData.RemoveAll(d => d.dialogueName is Consts.DialoguesNames.QuestDialogue_1 or Consts.DialoguesNames.QuestDialogue_2));
        var panel = Panel(run);
        var heard = new List<Consts.DialoguesNames>();
        var overlaps = new List<string>();
        Cobbleroam.Guidance.Dialogues.SimpleDialogueWindow? last = null;
        // As a player does: tap a dialogue on screen, else accept the quest window showing.
        Assert.True(run.Until(() =>
        {
            if (Cobbleroam.Tests.Guidance.DialogueDirectorTests.Window() is { } w)
            {
                // A quest window never stands over a giver's lines still running.
                if (panel.Window is { } over && over.gameObject.activeInHierarchy)
                    overlaps.Add(over.CurrentQuest?.QuestData.Name + " over " + w.DialogueName + " accepted " + over.CurrentQuest?.Accepted + " showing " + over.IsShowing() + " anim " + over.IsAnimating);
                if (w != last) { last = w; heard.Add(w.DialogueName); }
                if (w.CanClick) { run.Backend.ClickAt(new Vector2(960, 540)); run.Frames(2); }
                return false;
            }
            var accept = EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name == "ButtonAccept" && g.activeInHierarchy);
            if (panel.Window is { } qw && qw.IsShowing() && accept != null) { run.Click(accept); run.Frames(5); }
            return GameManager.Player!.CurrentQuests.Count(q => q.Accepted) == 2 && ChainEnded(run);
        }, 20f), "the visit did not end with both quests taken: heard " + string.Join(", ", heard));
        Assert.Equal(new[] { Consts.DialoguesNames.QuestDialogue_1, Consts.DialoguesNames.QuestDialogue_2 }, heard);
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps.Distinct()));
    }

    [Fact]
    public void The_close_button_shuts_a_quest_window_offered_or_accepted_and_accepts_nothing()
    {
        using var run = Boot(6);
        var panel = Panel(run);
        Assert.True(run.Until(() => panel.Window is { } w && w.IsShowing(), 6f), "no quest window came");
        var close = run.Find("QuestWindow").transform.Find("ButtonClose")!.gameObject;
        var first = panel.Window!.CurrentQuest!;
        Assert.False(first.Accepted);
        run.Click(close);
        // The offered quest stays offered; the next new quest takes the window, as with the back key.
        Assert.True(run.Until(() => panel.Window.IsShowing() && panel.Window.CurrentQuest != first, 3f), "the close button did not close the window");
        Assert.False(first.Accepted);
        run.Click(run.Find("ButtonAccept"));
        Assert.True(run.Until(() => !panel.Window.gameObject.activeSelf, 3f));

        // An accepted quest opened from its tab closes by the button too.
        run.Click(run.Find("QuestTab_" + panel.questPanelTabs.First(t => t.Quest!.Accepted).Quest!.QuestData.Name));
        Assert.True(run.Until(() => panel.Window.IsShowing(), 2f));
        run.Click(close);
        Assert.True(run.Until(() => !panel.Window.gameObject.activeSelf, 2f), "the close button left an accepted quest open");
        AssertNothingMissing(run);
    }

    [Fact]
    public void A_tap_on_a_giver_s_portrait_opens_that_quest_and_only_that_one()
    {
        using var run = Boot(7, p =>
        {
            p.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_1);
            foreach (var name in new[] { QuestsSO.QuestName.QuestTitle_2, QuestsSO.QuestName.QuestTitle_3 })
            {
                var q = Quest.GetQuest(name);
                q.Accepted = q.isAlreadyShown = true;
                p.CurrentQuests.Add(q);
            }
        });
        var panel = Panel(run);
        Assert.True(run.Until(() => ChainEnded(run), 6f));
        Assert.Equal(2, panel.questPanelTabs.Count);
        Assert.False(panel.Window is { } shown && shown.IsShowing());
        foreach (var name in new[] { QuestsSO.QuestName.QuestTitle_3, QuestsSO.QuestName.QuestTitle_2 })
        {
            var tab = run.Find("QuestTab_" + name);
            // The portrait itself, not only the tab's edge, takes the tap.
            run.Click(tab.transform.Find("Giver")!.gameObject);
            Assert.True(run.Until(() => panel.Window is { } w && w.IsShowing(), 2f), name + ": the portrait opened nothing");
            Assert.Equal(name, panel.Window!.CurrentQuest!.QuestData.Name);
            Assert.True(tab.GetComponent<QuestPanelItemTab>()!.IsHighlighted);
            Assert.True(panel.questPanelTabs.Count(t => t.IsHighlighted) == 1);
            run.Click(run.Find("QuestClickCatcher"));
            Assert.True(run.Until(() => !panel.Window.gameObject.activeSelf, 2f));
        }
        AssertNothingMissing(run);
    }

    [Fact]
    public void A_quest_completed_on_the_board_is_paid_doubled_and_saved_at_the_castle_then_the_next_quest_is_offered()
    {
        using var run = Boot(7, p =>
        {
            var q = Quest.GetQuest(QuestsSO.QuestName.QuestTitle_2);
            q.Accepted = q.isAlreadyShown = true;
            q.QuestData.Requirements[0].CurrentAmount = 1;
            p.CurrentQuests.Add(q);
            p.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_1);
            p.Gem = 3;
        });
        var panel = Panel(run);
        Assert.True(run.Until(() => ChainEnded(run), 6f), "an accepted quest must not hold the chain");
        Assert.Single(panel.questPanelTabs);

        // Play level 7 through the real screens.
        var goldBefore = GameManager.Player!.Gold;
        run.Click(run.Gm.mainMenuUIController!.PlayNextButton!.gameObject);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        Assert.True(PlayToEnd(run, mm.GetBoard()!).Won, "level 7 was not won");
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.CanClose, 60f));
        var quest = GameManager.Player!.CurrentQuests.Single();
        Assert.True(quest.QuestData.Requirements.All(t => t.Completed), "the level did not complete the quest");
        run.Click(run.Find("OkButton"));
        Assert.True(run.Until(() => run.Scene == "MainMenu", 3f));
        // The gold the level brought back is on the castle screen's counter.
        Assert.True(GameManager.Player!.Gold > goldBefore, "the level brought no gold back");
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<Cobbleroam.Castle.GoldPanel>().FirstOrDefault()?.Shown ==
                                    GameManager.Player!.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), 6f), "the gold counter did not count up to the profile's gold");

        // Payout first: the stamp, then the reward popup; Claim pays twice the reward and saves at once.
        panel = Panel(run);
        // The back key pressed while the payout opens does not close it half-way.
        Assert.True(run.Until(() => panel.Window is { } w && w.IsShowing(), 6f));
        run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.Escape);
        run.Frames(3);
        Assert.True(panel.Window!.IsShowing() && !panel.Window.IsAnimating);
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<RewardWithCallback>().Length == 1, 6f), "no reward popup");
        Assert.True(run.Find("Stamp").activeSelf);
        var popup = EngineObject.FindObjectsOfType<RewardWithCallback>()[0];
        Assert.Equal("10", popup.AmountText);
        Assert.False(ChainEnded(run));
        run.Seconds(1f);
        var gems = GameManager.Player!.Gem;
        run.Click(run.Find("ButtonClaim"));
        // The reward's icon sets off from the middle of the screen, where the claimed reward was shown.
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<Image>().Any(i => i.gameObject.name == "QuestRewardFlight"), 2f), "no reward icon flew");
        var flight = EngineObject.FindObjectsOfType<Image>().First(i => i.gameObject.name == "QuestRewardFlight").gameObject;
        var start = GameRun.ScreenPoint(flight);
        Assert.True(Vector2.Distance(start, new Vector2(960, 540)) < 60f, "the reward icon set off from " + start);
        Assert.True(run.Until(() => GameManager.Player!.CompletedQuests.Contains(QuestsSO.QuestName.QuestTitle_2), 3f));
        var player = GameManager.Player!;
        Assert.Equal(gems + 10, player.Gem);
        Assert.Equal(gems + 10, SavedProfile().Gem);
        Assert.Contains(QuestsSO.QuestName.QuestTitle_2, SavedProfile().CompletedQuests);
        Assert.DoesNotContain(player.CurrentQuests, q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_2);
        // A second press, or the window drawn again, pays nothing more.
        popup.ClaimReward();
        panel.Window!.AchiveReward();
        run.Seconds(2f);
        Assert.Equal(gems + 10, player.Gem);
        // The tab goes; level 8 offers the next story quests, and the chain waits for their Accept.
        Assert.True(run.Until(() => panel.Window.IsShowing() && panel.Window.CurrentQuest?.QuestData.Name == QuestsSO.QuestName.QuestTitle_3, 5f));
        Assert.DoesNotContain(panel.questPanelTabs, t => t.Quest!.QuestData.Name == QuestsSO.QuestName.QuestTitle_2);
        Assert.False(ChainEnded(run));
        AssertNothingMissing(run);
    }

    [Fact]
    public void The_gem_counter_s_plus_note_after_a_quest_s_payout_goes_even_when_its_counter_was_hidden_meanwhile()
    {
        using var run = Boot(8, p =>
        {
            var q = Quest.GetQuest(QuestsSO.QuestName.QuestTitle_2);
            q.Accepted = q.isAlreadyShown = true;
            foreach (var t in q.QuestData.Requirements) { t.CurrentAmount = t.Amount; t.Completed = true; }
            p.CurrentQuests.Add(q);
            p.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_1);
        });
        var panel = Panel(run);
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<RewardWithCallback>().Length == 1, 8f), "no reward popup");
        run.Seconds(1f);
        run.Click(run.Find("ButtonClaim"));
        Assert.True(run.Until(() => GameManager.Player!.CompletedQuests.Contains(QuestsSO.QuestName.QuestTitle_2), 3f));
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<Cobbleroam.Castle.HeartDockPlusPopup>(true).Length > 0, 4f), "no note rose from the counter");
        var note = EngineObject.FindObjectsOfType<Cobbleroam.Castle.HeartDockPlusPopup>(true)[0];
        Assert.Equal("+10", note.CounterText!.text);
        // The counters hidden a moment by a screen over the castle, as the upgrades screen does, and shown again.
        run.Frames(10);
        var counter = note.transform.parent!.gameObject;
        counter.SetActive(false);
        run.Frames(2);
        counter.SetActive(true);
        run.Seconds(Cobbleroam.Castle.HeartDockPlusPopup.Lifetime + 0.5f);
        Assert.Empty(EngineObject.FindObjectsOfType<Cobbleroam.Castle.HeartDockPlusPopup>(true));
        // Untouched, a note is gone by its end too.
        var gems = GameManager.Player!.Gem;
        GameManager.Player.AddGems(5, true);
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<Cobbleroam.Castle.HeartDockPlusPopup>(true).Length > 0, 2f), "no note for gems added");
        run.Seconds(Cobbleroam.Castle.HeartDockPlusPopup.Lifetime + 0.5f);
        Assert.Empty(EngineObject.FindObjectsOfType<Cobbleroam.Castle.HeartDockPlusPopup>(true));
        Assert.Equal(gems + 5, GameManager.Player.Gem);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void After_the_story_a_random_quest_of_a_free_giver_is_offered_with_its_own_texts_and_pictures(int seed)
    {
        using var run = Boot(70, p =>
        {
            Cobbleroam.Engine.Random.InitState(seed);
            p.AllRegularQuestsUsed = true;
        });
        var panel = Panel(run);
        Assert.True(run.Until(() => panel.Window is { } w && w.IsShowing(), 6f), "no random quest was offered");
        var quest = GameManager.Player!.CurrentQuests.Single();
        Assert.Equal(QuestsSO.QuestType.Random, quest.QuestData.QuestType);
        Assert.Equal(70, quest.QuestData.Level);
        Assert.DoesNotContain("#", WindowText(run, "Title"));
        Assert.DoesNotContain("#", WindowText(run, "Description"));
        Assert.True(quest.QuestData.RewardAmount > 0 || quest.QuestData.RewardItem is QuestsSO.QuestReward.SlotMachine or QuestsSO.QuestReward.InitialUnlock);
        run.Click(run.Find("ButtonAccept"));
        Assert.True(run.Until(() => ChainEnded(run), 4f));
        AssertNothingMissing(run);
    }

    [Fact]
    public void Declining_the_double_reward_offer_shows_the_reward_popup_unchanged_and_claiming_calls_back_once()
    {
        using var run = Boot(12);
        Assert.True(run.Until(() => ChainEnded(run), 6f));
        // No screen opens the offer; it is made from the castle's template cache as a later screen would.
        var template = ProjectCoreHelper.prefabCacheLoader!.Load<GameObject>("DoubleQuestRewardOfferWindow");
        Assert.NotNull(template);
        var offer = EngineObject.Instantiate(template, run.Flow.GetUICanvasObject()!.transform, false).GetComponent<DoubleQuestRewardOfferWindow>()!;
        int called = 0;
        offer.ShowPopup(RewardArt.Find("DR_Gold"), 500, () => called++);
        run.Seconds(1f);
        // No advert service: the watch button is hidden, and a tap on it would only be counted.
        Assert.False(offer.watchAdButton!.gameObject.activeSelf);
        offer.WatchAdButtonOnClick();
        Assert.Equal(1, offer.TryIndex);
        Assert.True(offer.gameObject.activeSelf);
        run.Click(run.Find("NoThanksButton"));
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<RewardWithCallback>().Length == 1, 3f));
        Assert.Equal("500", EngineObject.FindObjectsOfType<RewardWithCallback>()[0].AmountText);
        Assert.Empty(EngineObject.FindObjectsOfType<DoubleQuestRewardOfferWindow>());
        run.Seconds(1f);
        run.Click(run.Find("ButtonClaim"));
        Assert.True(run.Until(() => called > 0, 2f));
        run.Seconds(1f);
        Assert.Equal(1, called);
        AssertNothingMissing(run);
    }
}
