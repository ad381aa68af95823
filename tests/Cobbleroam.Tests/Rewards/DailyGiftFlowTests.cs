/*
 * Drives the daily gift and its claim window through a running game, by clicking objects by name
 * and then reading the player, the saved profile, the events and the log. Most tests boot to the
 * main menu with a prepared profile, where the start chain either opens the gift window or passes
 * it by, and then wait frame by frame for a state before they act. The player, the reward clock
 * and the cheat switch are static, so a test sets what it needs after its game is made and
 * disposes the game at its end.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;
using Cobbleroam.DevTools;

namespace Cobbleroam.Tests.Rewards;

/// <summary>The daily gift on the real castle screen with a pinned clock: opened by the start chain, claimed, saved.</summary>
public sealed class DailyGiftFlowTests
{
    /// <summary>
    /// Every stamp in these tests is an offset from this moment, which makes results such as a
    /// countdown of 24:00 exact whatever the machine's clock says.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0);


    /// <summary>
    /// Changes the profile once the player exists but before the main menu loads, so the start
    /// chain already meets the prepared stamps. It returns as soon as the scene is there, when the
    /// chain may still be running; callers wait for the gift window or for ChainEnded.
    /// </summary>
    private static GameRun Boot(Action<UserData> profile)
    {
        var run = GameRun.ReturningPlayer(12);
        RewardClock.Now = () => Now;
        var player = run.Gm.Settings!.User;
        profile(player);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        return run;
    }

    /// <summary>
    /// Null while no such window exists. A result does not mean that the gift is showing, because
    /// the window object also exists while closed; callers check IsOpen and IsHiding as well.
    /// </summary>
    private static DailyReward7WindowUIController? Gift() => EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault();

    /// <summary>
    /// A chain that is not working might just not have begun, so the log line is needed too as
    /// proof that it ran to its end.
    /// </summary>
    private static bool ChainEnded(GameRun run) => run.Gm.ChainController is { isWorking: false } && run.Log.Contains("queue has ended");

    [Fact]
    public void A_day_after_the_last_gift_the_chain_opens_the_gift_window_a_box_pays_its_gift_once_and_the_bubble_counts_down()
    {
        using var run = Boot(p =>
        {
            // 25 hours is one more than the gift's 24-hour period, so the gift is due although the
            // flag below says it may not be opened.
            p.lastLoginDateTicks = (Now - TimeSpan.FromHours(25)).Ticks;
            p.IsAllowedGiftOpening = false;
            p.openedRewardIDs = new List<int> { 2, 5 };
            p.Gem = 4;
            p.Gold = 100;
        });
        Assert.True(run.Until(() => Gift() is { IsOpen: true } && !Gift()!.IsHiding, 6f), "the gift window did not open");
        var gift = Gift()!;
        // A new period: the boxes of yesterday closed again and all nine glow.
        Assert.Empty(GameManager.Player!.openedRewardIDs);
        Assert.All(gift._slots, s => Assert.True(s.IsReadyToCollect && s.HasSunburst));
        // The open gift window holds the chain up; it goes on only after the window closes near
        // the end of this test.
        Assert.False(ChainEnded(run));

        var reward = gift.CurrentReward;
        // A gift fills two pairs of different reward classes and leaves the third empty, which is
        // why Paid below adds up two pairs only.
        Assert.Equal(GameData.DailyRewardType.None, reward.RewardType3);
        Assert.NotEqual(DailyRewardMechanics.GetRewardClass(reward.RewardType1), DailyRewardMechanics.GetRewardClass(reward.RewardType2));
        run.Click(run.Find("Slot_4"));
        // The other boxes stop taking taps while the box opens, and the window does not close half-way.
        Assert.All(gift._slots, s => Assert.False(s.IsReadyToCollect));
        // Both ways of closing, the Escape key and the close button, are tried while the box is
        // still opening; neither may start the window hiding.
        run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.Escape);
        run.Frames(3);
        run.Click(run.Find("ButtonClose"));
        Assert.True(gift.IsOpen && !gift.IsHiding);
        Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
        var claim = gift.RewardWindowUIController!;
        Assert.Equal(SlotsRewardWindowUIController.CreateText(reward.RewardType1, reward.Amount1),
            run.Find("RewardWindow").transform.Find("Panel/Text1")!.GetComponent<Text>()!.text);
        var player = GameManager.Player!;
        int gems = player.Gem, gold = player.Gold;
        run.Click(run.Find("ButtonClaim"));
        // Pressing again, or the window's claim asked for twice, pays nothing more.
        claim.ButtonClaimOnClick();
        Assert.True(run.Until(() => !claim.gameObject.activeSelf, 3f));
        // Sums what the gift holds of one kind. With 3 gems and 1 bomb drawn, Paid gives 3 for
        // gems and 0 for gold, so the checks below expect 3 more gems and unchanged gold. They
        // hold for whatever was drawn.
        int Paid(GameData.DailyRewardType t) => (reward.RewardType1 == t ? reward.Amount1 : 0) + (reward.RewardType2 == t ? reward.Amount2 : 0);
        Assert.Equal(gems + Paid(GameData.DailyRewardType.DRT_Gem), player.Gem);
        Assert.Equal(gold + Paid(GameData.DailyRewardType.DRT_Gold), player.Gold);
        // The claim, not the opening of the window, moves the stamp from 25 hours ago to the
        // pinned time. It also records the tapped box, 4, and locks the gift again.
        Assert.Equal(Now.Ticks, player.lastLoginDateTicks);
        Assert.Equal(new[] { 4 }, player.openedRewardIDs);
        Assert.False(player.IsAllowedGiftOpening);
        // Paid and saved at once.
        var saved = SavedProfile();
        Assert.Equal(player.Gem, saved.Gem);
        Assert.Equal(Now.Ticks, saved.lastLoginDateTicks);
        // One more gift is offered for gems; declining closes the gift window a second later.
        var offer = gift.RewardedAdUIController!;
        Assert.True(run.Until(() => offer.IsShown && !offer.IsHiding, 3f), "no another-gift offer after the first gift");
        // Escape declines the offer here; the gems stay at the sum after the first claim, so
        // declining costs nothing.
        run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.Escape);
        run.Frames(3);
        Assert.Equal(gems + Paid(GameData.DailyRewardType.DRT_Gem), player.Gem);
        // Emptied so that the single hide event expected at the end is one raised after the offer
        // was declined.
        run.Events.Clear();
        Assert.True(run.Until(() => !offer.gameObject.activeSelf, 2f));
        run.Frames(2);
        // The claim was stamped with Now and the pinned clock has not moved, so the whole period
        // is still left.
        Assert.Equal("Your next gift is ready in:\n24:00", gift.BubbleText);
        Assert.All(gift._slots, s => Assert.False(s.IsReadyToCollect));
        Assert.True(run.Until(() => ChainEnded(run), 4f), "the chain did not go on after the gift window closed");
        Assert.True(run.Until(() => !gift.IsOpen, 2f));
        Assert.Single(run.Events, e => e.StartsWith("OnHideWindowEvent form=DAILY_REWARDS", StringComparison.Ordinal));
        AssertNothingMissing(run);
    }

    [Fact]
    public void A_game_closed_while_the_gift_shows_brings_the_same_gift_back_never_a_second_draw()
    {
        // These are declared outside the first game's block because they have to outlive it: the
        // second game is started from the save text and compared with the gift and the balances.
        string atClose;
        DailyReward shown;
        int gems, gold;
        using (var run = Boot(p =>
        {
            p.lastLoginDateTicks = (Now - TimeSpan.FromHours(25)).Ticks;
            p.IsAllowedGiftOpening = false;
            p.Gem = 4;
            p.Gold = 100;
        }))
        {
            Assert.True(run.Until(() => Gift() is { IsOpen: true } && !Gift()!.IsHiding, 6f), "the gift window did not open");
            var gift = Gift()!;
            shown = gift.CurrentReward;
            run.Click(run.Find("Slot_4"));
            Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
            // The prize shows; the game is closed before Claim.
            atClose = PlayerPrefs.GetString(Consts.APP_NAME);
            (gems, gold) = (GameManager.Player!.Gem, GameManager.Player.Gold);
        }
        // Another start draws other numbers: only a saved draw can bring the same gift back.
        using var again = new GameRun(() =>
        {
            PlayerPrefs.SetInt("IntroLanguageSelected", 1);
            // Written back under the key it was read from, so the second game loads the profile as
            // it stood at the close.
            PlayerPrefs.SetString(Consts.APP_NAME, atClose);
            Cobbleroam.Engine.Random.InitState(1234);
        });
        // Only a minute passes between the two games, so the gift window opens because of the
        // unclaimed gift and not because another day went by.
        RewardClock.Now = () => Now + TimeSpan.FromMinutes(1);
        again.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(again.Until(() => again.Scene == "MainMenu", 5f));
        Assert.True(again.Until(() => Gift() is { IsOpen: true } && !Gift()!.IsHiding, 6f), "the unclaimed gift's window did not open again");
        var back = Gift()!;
        var r = back.CurrentReward;
        Assert.Equal((shown.RewardType1, shown.Amount1, shown.RewardType2, shown.Amount2), (r.RewardType1, r.Amount1, r.RewardType2, r.Amount2));
        // Another box than the first time, yet the same amounts are paid below: the tapped box
        // does not decide what the gift holds.
        again.Click(again.Find("Slot_2"));
        Assert.True(again.Until(() => back.RewardWindowUIController!.IsShowing, 5f));
        again.Click(again.Find("ButtonClaim"));
        var player = GameManager.Player!;
        // Counts the gift shown in the first game against the balances from before its close, so
        // the checks demand exactly one payment across both games.
        int Paid(GameData.DailyRewardType t) => (shown.RewardType1 == t ? shown.Amount1 : 0) + (shown.RewardType2 == t ? shown.Amount2 : 0);
        Assert.Equal(gems + Paid(GameData.DailyRewardType.DRT_Gem), player.Gem);
        Assert.Equal(gold + Paid(GameData.DailyRewardType.DRT_Gold), player.Gold);
        // Claimed: the next period draws anew.
        Assert.True(again.Until(() => !back.RewardWindowUIController!.gameObject.activeSelf, 3f));
        // Read from the saved profile and not from the player in memory, because a held gift left
        // in the save would come back at the next start.
        Assert.Null(DailyRewardMechanics.HeldGift(SavedProfile()));
    }

    [Fact]
    public void In_a_level_the_shop_makes_the_gift_window_beside_itself_once_and_it_waits_hidden()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        RewardClock.Now = () => Now;
        run.Gm.Settings!.User.CurrentLevelNumber = 7;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<Cobbleroam.Board.Control.MatchManager>()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        run.Seconds(0.5f);
        run.Click(run.Find("GemsPanelMatch3Menu").transform.Find("PlusButton")!.gameObject);
        run.Seconds(0.6f);
        var shop = (Cobbleroam.Shop.ShopUIController)run.Gm.projectHelper!.shopUIController!;
        // The gift window is looked up by its form id once the shop is open. It has to be a
        // sibling of the shop, with its content switched off until someone opens it.
        var window = run.Flow.GetUICreator()!.GetFormByID(UIConsts.FORM_ID.DAILY_REWARDS);
        Assert.NotNull(window);
        Assert.Same(shop.transform.parent, window!.transform.parent);
        var gift = window.GetComponent<DailyReward7WindowUIController>()!;
        Assert.False(gift.IsOpen);
        Assert.False(gift.Content!.activeSelf);
        // Only one, however often the shop opens.
        shop.ButtonCloseOnClick();
        run.Seconds(1f);
        run.Click(run.Find("GemsPanelMatch3Menu").transform.Find("PlusButton")!.gameObject);
        run.Seconds(0.6f);
        // The argument true includes inactive objects, so a second copy lying hidden would be
        // counted as well.
        Assert.Single(EngineObject.FindObjectsOfType<DailyReward7WindowUIController>(true));
        AssertNothingMissing(run);
    }

    [Theory]
    [InlineData(23)]
    [InlineData(-240)] // the clock was set ten days back after a claim
    public void Within_a_day_of_the_last_gift_or_with_the_clock_set_back_the_chain_passes_without_the_window(int hoursSinceClaim)
    {
        using var run = Boot(p =>
        {
            // With 23 the stamp is one hour short of the 24-hour period. With -240 the subtraction
            // turns into an addition, which puts the stamp 240 hours, or ten days, after Now.
            p.lastLoginDateTicks = (Now - TimeSpan.FromHours(hoursSinceClaim)).Ticks;
            p.IsAllowedGiftOpening = false;
        });
        Assert.True(run.Until(() => ChainEnded(run), 6f));
        Assert.False(Gift()!.IsOpen);
        Assert.False(GameManager.Player!.IsAllowedGiftOpening);
    }

    [Fact]
    public void In_cheat_mode_skip_day_opens_the_boxes_and_the_title_starts_a_daily_quest_paid_once_when_done()
    {
        using var run = Boot(p =>
        {
            // Two hours after a claim the gift is locked, so the chain passes and the boxes stay
            // closed until the skip-day button is pressed.
            p.lastLoginDateTicks = (Now - TimeSpan.FromHours(2)).Ticks;
            p.IsAllowedGiftOpening = false;
        });
        // The switch is static and would stay on for later tests, hence the finally that turns it
        // off even when an assertion fails.
        MatchCheats.IsCheatEnabled = true;
        try
        {
            Assert.True(run.Until(() => ChainEnded(run), 6f));
            // The developer's way in: the window by its id, as the shop's hidden gift button asks for it.
            run.Open(UIConsts.FORM_ID.DAILY_REWARDS);
            var gift = Gift()!;
            Assert.True(run.Until(() => gift.IsOpen && !gift.IsHiding, 3f));
            Assert.All(gift._slots, s => Assert.False(s.IsReadyToCollect));
            Assert.Equal("", gift.DailyQuestLine);

            run.Click(run.Find("CheateBtn"));
            Assert.All(gift._slots, s => Assert.True(s.IsReadyToCollect));
            // The skip works by moving the stamp back: from two hours ago to 49 hours ago, well
            // past the 24-hour period, while the clock stays where it is.
            Assert.Equal((Now - TimeSpan.FromHours(49)).Ticks, GameManager.Player!.lastLoginDateTicks);

            run.Click(run.Find("TitleImage"));
            var quest = GameManager.Player!.CurrentDailyQuest!;
            Assert.Equal(DailyQuestType.Win_X_levels, quest.QuestType);
            Assert.Equal("Win 3 levels (0/3)", gift.DailyQuestLine);

            // Five wins are reported to a quest that asks for three; the progress stops at the
            // target, so the line reads 3/3.
            DailyQuestManager.OnDailyQuestEvent(DailyQuestType.Win_X_levels, 5);
            run.Frames(2);
            Assert.Equal("Win 3 levels (3/3)", gift.DailyQuestLine);
            var player = GameManager.Player!;
            int gems = player.Gem, gold = player.Gold;
            run.Click(run.Find("ButtonClaimQuest"));
            Assert.True(quest.IsCompleted);
            Assert.True(SavedProfile().CurrentDailyQuest!.IsCompleted);
            // The quest's reward is random. If its first pair is gems or gold, one of the two
            // balances must have grown; for another kind the last part of the condition holds and
            // the balances say nothing.
            Assert.True(player.Gem > gems || player.Gold > gold || quest.Reward!.RewardType1 is not (GameData.DailyRewardType.DRT_Gem or GameData.DailyRewardType.DRT_Gold));
            Assert.Equal("Daily quest done!", gift.DailyQuestLine);
            gems = player.Gem;
            // Calls the handler directly, so a second claim is tried whatever state the button is
            // in; the completed quest must not add gems again.
            gift.ButtonClaimQuestOnClick();
            Assert.Equal(gems, player.Gem);
        }
        finally { MatchCheats.IsCheatEnabled = false; }
    }

    [Fact]
    public void A_chest_request_missing_a_key_gets_no_answer_and_a_full_one_gets_the_chest_picture()
    {
        using var run = Boot(p => p.IsAllowedGiftOpening = false);
        Assert.True(run.Until(() => ChainEnded(run), 6f));
        // A claim window that lives in its owner's template answers from its creation on; here one is made live.
        var claim = EngineObject.Instantiate(Gift()!.RewardWindowUIController!.gameObject, run.Flow.GetUICanvasObject()!.transform, false);
        claim.SetActive(true);
        run.Frames(1);
        var answers = new List<EventData?>();
        // Kept in a variable so that the finally can take the same delegate off the static event
        // again.
        EventController.MethodContainer h = e => answers.Add(e);
        EventManager.OnRewardTypeForStatisticWindowGenerated += h;
        try
        {
            var ask = new EventData("OnRewardTypeForStatisticWindowNeeded");
            // Only one of the two keys the request needs. It is refused with a log line and no
            // answer; the same object is sent again below with the second key added.
            ask.Data["needRewardType"] = true;
            EventManager.CallOnRewardTypeForStatisticWindowNeeded(ask);
            Assert.Empty(answers);
            Assert.Contains(run.Log, l => l.Contains("chest request without", StringComparison.Ordinal));
            ask.Data["starsReward"] = true;
            EventManager.CallOnRewardTypeForStatisticWindowNeeded(ask);
            var answer = Assert.Single(answers)!;
            Assert.Equal(true, answer.Data["starsReward"]);
            // The first stars chest holds gold: its picture is the gold pile.
            Assert.Equal("DR_Gold", Assert.IsType<Cobbleroam.Engine.Rendering.Sprite>(answer.Data["sprite"]).name);
        }
        finally
        {
            EventManager.OnRewardTypeForStatisticWindowGenerated -= h;
            EngineObject.Destroy(claim);
        }
    }

    [Fact]
    public void Slot_payouts_fill_the_places_from_the_back_and_a_minigame_reward_leaves_the_gift_time_alone()
    {
        using var run = Boot(p => { p.IsAllowedGiftOpening = false; p.lastLoginDateTicks = (Now - TimeSpan.FromHours(3)).Ticks; });
        Assert.True(run.Until(() => ChainEnded(run), 6f));
        // One copy of the claim window serves all three pop-ups of this test. Each has to be
        // claimed and the copy inactive again before the next one is shown.
        var go = EngineObject.Instantiate(Gift()!.RewardWindowUIController!.gameObject, run.Flow.GetUICanvasObject()!.transform, false);
        var claim = go.GetComponent<SlotsRewardWindowUIController>()!;
        var player = GameManager.Player!;
        Image Icon(int n) => n == 1 ? claim.Icon1! : n == 2 ? claim.Icon2! : claim.Icon3!;

        int called = 0;
        claim.ShowPopUp(new Dictionary<SM_RewardType, int> { [SM_RewardType.Gem] = 5 }, () => called++);
        // A single payout takes place 3 and leaves places 1 and 2 hidden, so its text is in Text3
        // as well.
        Assert.Equal((false, false, true), (Icon(1).gameObject.activeSelf, Icon(2).gameObject.activeSelf, Icon(3).gameObject.activeSelf));
        Assert.Equal("5 Gems", claim.Text3!.text);
        Assert.True(run.Until(() => claim.IsShowing, 3f));
        int gems = player.Gem;
        claim.ButtonClaimOnClick();
        Assert.Equal(gems + 5, player.Gem);
        var flight = EngineObject.FindObjectsOfType<Transform>().First(t => t.gameObject.name == "RewardFlight");
        // The flight starts at the icon of the place that was paid; it is read before another
        // frame runs, and x is compared to one decimal.
        Assert.Equal(Icon(3).transform.position.x, flight.position.x, 1);
        Assert.True(run.Until(() => called == 1 && !go.activeSelf, 3f));

        claim.ShowPopUp(new Dictionary<SM_RewardType, int> { [SM_RewardType.Gold] = 50, [SM_RewardType.Bomb] = 1, [SM_RewardType.Gem] = 5 }, null);
        // With all three places filled, place 3 sits in the middle at 0 and places 1 and 2 lie 75
        // below and above it.
        Assert.Equal(new[] { -75f, 75f, 0f }, new[] { 1, 2, 3 }.Select(n => ((RectTransform)Icon(n).transform).anchoredPosition.y));
        Assert.All(new[] { 1, 2, 3 }, n => Assert.Equal(new Vector2(64f, 64f), ((RectTransform)Icon(n).transform).sizeDelta));
        Assert.True(run.Until(() => claim.IsShowing, 3f));
        claim.ButtonClaimOnClick();
        Assert.True(run.Until(() => !go.activeSelf, 3f));

        // Read just before the last pop-up, so the comparison covers that claim alone. With
        // stampsGiftTime false it pays without touching the stamp, whereas claiming the daily gift
        // sets it to the current time.
        var stamp = player.lastLoginDateTicks;
        var reward = new DailyReward { RewardType1 = GameData.DailyRewardType.DRT_Gem, Amount1 = 2, RewardType2 = GameData.DailyRewardType.None, RewardType3 = GameData.DailyRewardType.None };
        claim.ShowPopUp(reward, null, false, stampsGiftTime: false);
        Assert.True(run.Until(() => claim.IsShowing, 3f));
        claim.ButtonClaimOnClick();
        Assert.Equal(stamp, player.lastLoginDateTicks);
        EngineObject.Destroy(go);
    }
}
