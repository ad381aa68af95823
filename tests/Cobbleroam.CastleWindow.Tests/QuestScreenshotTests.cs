/*
 * Puts prepared profiles on the castle screen and checks the quest, reward, daily gift and
 * medallion windows by their live objects, by pixels and by saved pictures. Castle boots the game
 * and returns the player, the test then adjusts quests or clock, and only after that is the main
 * menu scene requested and run for some hundred frames until the windows have come up.
 * FirstStepsDone packs that whole path for a finished quest. Since Castle boots again on every
 * call, one test can show several unrelated screens in a row.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The quest window and the quest payout drawn on the castle screen in a real window.</summary>
[Collection("window")]
public sealed class QuestScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    // Nicholai's "First Steps" done on the level 8 castle, its window up with the reward to collect.
    private static void FirstStepsDone()
    {
        var player = Castle(8);
        var quest = Quest.GetQuest(QuestsSO.QuestName.QuestTitle_2);
        quest.Accepted = quest.isAlreadyShown = true;
        // The amount and the completed flag are separate fields, so both are set for the task to
        // count as done.
        foreach (var t in quest.QuestData.Requirements) { t.CurrentAmount = t.Amount; t.Completed = true; }
        player.CurrentQuests.Add(quest);
        player.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_1);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
    }

    /// <summary>
    /// Boots and returns the player without entering a scene, so that callers can still change the
    /// profile before they ask for the transition. The language preference is written before
    /// Localer.Init, which would otherwise start without it.
    /// </summary>
    private static UserData Castle(int level, string language = "English")
    {
        GameInWindow.BootStart();
        PlayerPrefs.SetString("SystemLanguage", language);
        Localer.Init();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = level;
        player.PlayModeWindowIsShowed = true;
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        player.IsAllowedGiftOpening = false;
        return player;
    }

    [WindowFact]
    public void A_chip_quest_s_window_names_the_chip_the_board_draws()
    {
        // Each language gets its own boot, and the word must appear in the task row with exact
        // case, as the comparison is ordinal.
        foreach (var (language, chip) in new[] { ("English", "apples"), ("German", "Äpfel") })
        {
            var player = Castle(15, language);
            Cobbleroam.TestSupport.SettledProfile.StoryHeard(player);
            GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            var times = GameInWindow.Run(Window, 240);
            var window = EngineObject.FindObjectsOfType<QuestWindowUIController>().Single();
            Assert.True(window.IsShowing());
            // No quest is handed to the player here: the game itself has to offer this one at
            // level 15 once the story is heard.
            Assert.Equal(QuestsSO.QuestName.QuestTitle_6, window.CurrentQuest!.QuestData.Name);
            var rows = window.GetComponentsInChildren<TributeRequiredItemUIController>().Select(r => r.Label).ToList();
            Assert.Contains(rows, r => r.Contains(chip, StringComparison.Ordinal));
            using (GameInWindow.Shot(Window, Output, "quest_window_chip_" + language, times)) { }
        }
    }

    [WindowFact]
    public void Quest_window_and_reward_popup()
    {
        // Four screens follow, each from its own boot: the offered quest in English, the same in
        // German, a hand-built errand and the payout popup. Only the first is probed by pixel; the
        // German and errand pictures are there to be looked at.
        Castle(6);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        var times = GameInWindow.Run(Window, 200);
        var window = EngineObject.FindObjectsOfType<QuestWindowUIController>().Single();
        Assert.True(window.IsShowing());
        using (var png = GameInWindow.Shot(Window, Output, "quest_window", times))
        {
            // The parchment of the window left of centre, the green Accept button under it.
            var paper = png.GetPixel(500, 560);
            Assert.True(paper.Red > 200 && paper.Green > 170, "parchment " + paper);
        }

        // The longest language: the texts fit their boxes.
        Castle(6, "German");
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        times = GameInWindow.Run(Window, 200);
        using (GameInWindow.Shot(Window, Output, "quest_window_German", times)) { }

        // A random errand with four kinds to collect: four icon rows, centred, one of them done.
        var errand = Castle(70);
        errand.AllRegularQuestsUsed = true;
        // The index i shapes the four tasks: the amounts asked are 2, 3, 4 and 5, the amounts held
        // 1, 3, 1 and 1, so only the second, Quest_Horn with 3 of 3, is completed.
        var held = new Quest(new QuestsSO.Quest
        {
            Name = QuestsSO.QuestName.QuestTitle_43, Giver = QuestsSO.QuestGiver.Nicholai, Level = 70, QuestType = QuestsSO.QuestType.Random,
            Description = "QuestDescription_43", RewardItem = QuestsSO.QuestReward.Apples, RewardAmount = 3, RewardSpriteID = "apple",
            Requirements = new[] { GameData.ItemType.RuneOfKobol, GameData.ItemType.Quest_Horn, GameData.ItemType.diamond, GameData.ItemType.Quest_Scroll }
                .Select((k, i) => new QuestsSO.QuestRequiredTask { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = k, Amount = 2 + i, CurrentAmount = i == 1 ? 3 : 1, Completed = i == 1 }).ToList(),
        }) { isAlreadyShown = true };
        // The errand goes into both lists, the general one and the one for random quests.
        errand.CurrentQuests.Add(held);
        errand.CurrentRandomQuests.Add(held);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        times = GameInWindow.Run(Window, 200);
        using (GameInWindow.Shot(Window, Output, "quest_window_collect", times)) { }

        FirstStepsDone();
        times = GameInWindow.Run(Window, 260);
        Assert.Single(EngineObject.FindObjectsOfType<RewardWithCallback>());
        using var shot = GameInWindow.Shot(Window, Output, "quest_reward_popup", times);
    }

    [WindowFact]
    public void Daily_gift_window_and_reward_claim_window()
    {
        // A fixed moment keeps the gift window the same whatever day the test runs on.
        var now = new DateTime(2026, 3, 14, 9, 30, 0);
        var player = Castle(12);
        RewardClock.Now = () => now;
        // Thirty hours back from 09:30 is 03:30 the day before: more than a full day has passed
        // and the calendar day has changed, but less than two days have gone by.
        player.lastLoginDateTicks = (now - TimeSpan.FromHours(30)).Ticks;
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        var times = GameInWindow.Run(Window, 200);
        var gift = EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().Single();
        Assert.True(gift.IsOpen);
        using (GameInWindow.Shot(Window, Output, "daily_gift_window", times)) { }
        gift._slots[4].ButtonSlotOnClick();
        // Sixty frames catch the gift while it is opening; the 200 after them let the claim window
        // come up, which is then asserted.
        times = GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "daily_gift_opening", times)) { }
        times = GameInWindow.Run(Window, 200);
        Assert.True(gift.RewardWindowUIController!.IsShowing);
        using (GameInWindow.Shot(Window, Output, "reward_claim_window", times)) { }
    }

    [WindowFact]
    public void Medallion_window_during_the_set_reward()
    {
        Castle(12);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        var times = GameInWindow.Run(Window, 150);
        var template = ProjectCoreHelper.prefabCacheLoader!.Load<GameObject>("MedallionsRewardsWindow")!;
        // Passing false keeps the template's own local placement under the canvas instead of
        // preserving its world position.
        var go = EngineObject.Instantiate(template, GameManager.Instance.GameFlow.GetUICanvasObject()!.transform, false);
        times.AddRange(GameInWindow.Run(Window, 2));
        var sets = go.GetComponent<MedallionsRewards>()!;
        sets.Initialization();
        EventManager.CallOnManageMedallions(new EventData("OnManageMedallions") { Data = { ["action"] = "unlock" } });
        sets.GiveMedallionsReward();
        // The frame times of all three runs are gathered in one list, so the picture is reported
        // with the whole sequence.
        times.AddRange(GameInWindow.Run(Window, 420));
        // The six flying items must still be present after this run, so the picture shows the
        // reward under way.
        Assert.Equal(6, EngineObject.FindObjectsOfType<FlyingRewardItem>().Length);
        using (GameInWindow.Shot(Window, Output, "medallion_window", times)) { }
    }
    [WindowFact]
    public void The_quest_window_shows_the_face_its_giver_has_in_the_dialogues()
    {
        // quest, giver, a colour of that giver's dialogue clothes seen low in the round portrait
        foreach (var (name, giver, clothes) in new[]
                 {
                     (QuestsSO.QuestName.QuestTitle_1, "roslyn", (Func<SKColor, bool>)(c => c.Blue > c.Red + 40)),
                     (QuestsSO.QuestName.QuestTitle_2, "nicholai", c => c.Red > c.Blue + 40 && c.Green > c.Blue),
                     (QuestsSO.QuestName.QuestTitle_3, "harlan", c => c.Red > c.Blue + 60),
                 })
        {
            var player = Castle(6);
            var quest = Quest.GetQuest(name);
            player.CurrentQuests.Add(quest);
            GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            var times = GameInWindow.Run(Window, 200);
            // Single also fails if a quest window from the round before outlived the new boot.
            var window = EngineObject.FindObjectsOfType<QuestWindowUIController>().Single();
            Assert.True(window.IsShowing());
            // The sprite's name proves which portrait was assigned; the pixel below proves that it
            // is really drawn.
            Assert.Equal(giver + "_mini", window._giverImage!.sprite!.name);
            var ring = GameInWindow.ScreenRect(window._giverImage.transform);
            using var png = GameInWindow.Shot(Window, Output, "quest_giver_" + giver, times);
            // Screen y grows upwards; the clothes sit in the lowest sixth of the ring.
            var x = (int)ring.center.x;
            // Flips the upward screen y into the picture's downward y: in a picture 1080 high, a
            // ring from 500 with height 200 gives 1080 - 532 = 548.
            var y = png.Height - (int)(ring.yMin + ring.height * 0.16f);
            var seen = png.GetPixel(x, y);
            Assert.True(clothes(seen), giver + "'s clothes are " + seen + " at " + x + "," + y);
        }
    }

    [WindowFact]
    public void The_quest_reward_popup_stands_beside_the_quest_it_pays_not_over_its_text_and_stamp()
    {
        FirstStepsDone();
        RewardWithCallback? popup = null;
        // Steps one frame at a time and stops at the first that has a popup, for at most 600
        // frames; two popups at once would throw.
        for (var i = 0; i < 600 && (popup = EngineObject.FindObjectsOfType<RewardWithCallback>().SingleOrDefault()) == null; i++) Window.Step();
        Assert.NotNull(popup);
        // Slid in and settled.
        GameInWindow.Run(Window, 60);
        var window = EngineObject.FindObjectsOfType<QuestWindowUIController>().Single();
        // The stamp must be showing first, or the overlap check on it below would prove nothing.
        Assert.True(window._checkMark!.activeInHierarchy, "no stamp on the paid quest");
        // Measures the child named Window, the visible box, rather than the popup's root.
        var box = GameInWindow.ScreenRect(popup!.transform.Find("Window")!);
        var covered = new (string, Transform)[]
        {
            ("title", window._questName!.transform), ("description", window._questDescription!.transform),
            ("tasks", window._requirementDescriptionsContainer!), ("reward", window._rewardValue!.transform),
            ("stamp", window._checkMark.transform),
        };
        foreach (var (what, t) in covered)
            Assert.False(box.Overlaps(GameInWindow.ScreenRect(t)), "the reward popup " + box + " lies over the quest's " + what + " " + GameInWindow.ScreenRect(t));
        // Edges may touch the screen's border; only reaching past it fails.
        Assert.True(box.xMin >= 0 && box.xMax <= Screen.width && box.yMin >= 0 && box.yMax <= Screen.height, "the popup reaches off the screen: " + box);
        using var shot = GameInWindow.Shot(Window, Output, "quest_reward_beside_quest");
    }
}
