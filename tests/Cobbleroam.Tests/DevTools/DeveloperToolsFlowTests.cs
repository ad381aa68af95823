/*
 * Drives the developer tools through the real screens: the castle's test buttons, the level's
 * cheat panel and log viewer, the level list and the chip set viewer. Each test boots a game,
 * turns cheat mode on by typing the code or by setting the flag, goes to the screen and clicks
 * objects found by name. Time moves only when the test runs frames or seconds, so effects that
 * take time are waited for with Until or Seconds. Cheat mode and the loopback permission are
 * static and are cleared after each test.
 */
using System.Net;
using System.Text;
using Cobbleroam.DevTools;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Stats;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.DevTools;

/// <summary>Every developer tool reached from its opener in a developer build, through the real screens.</summary>
public sealed class DeveloperToolsFlowTests : IDisposable
{
    public void Dispose()
    {
        MatchCheats.IsCheatEnabled = false;
        QStat.AllowLoopbackHttpForTests = false;
    }

    /// <summary>
    /// Passing true asks for inactive objects as well, so a null result means the object was not
    /// made, and not merely that it is hidden. Null also comes back when no name matches.
    /// </summary>
    private static GameObject? Named(string name) =>
        EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.gameObject).FirstOrDefault(g => g.name == name);

    /// <summary>
    /// Sends one letter per frame, because letters that arrive together in one frame don't match
    /// the code. The last frame gives the screen time to react to the full code.
    /// </summary>
    private static void TypeCode(GameRun run)
    {
        foreach (var c in BuildSettings.CheatCode)
        {
            run.Backend.TypeText(c.ToString());
            run.Frames(1);
        }
        run.Frames(1);
    }

    [Fact]
    public void Typing_the_code_on_the_castle_screen_adds_the_test_buttons_which_open_the_minigame_menu_and_the_statistics_form()
    {
        using var server = new LocalStatisticsServer();
        using var run = CastleRun.Boot(4);
        // The test server answers on this machine over plain HTTP, which the sender accepts only
        // with this flag. Dispose takes it away again.
        QStat.AllowLoopbackHttpForTests = true;
        run.Gm.ServerStatistic!.ServerAddress = server.Address;
        CastleRun.ToCastleAndChainEnd(run);
        // Checked before typing, so that the buttons found later are known to come from the code.
        Assert.Null(Named("ButtonMinigames"));
        TypeCode(run);
        Assert.True(MatchCheats.IsCheatEnabled);
        Assert.Contains(run.Log, l => l == "Cheat Enabled: True");

        // The statistics form: an empty field blocks the send.
        run.Click(run.Find("ButtonTestStatistic"));
        var form = EngineObject.FindObjectOfType<TestStatisticWindowUI>()!;
        Assert.True(form.window!.activeInHierarchy);
        run.Click(run.Find("ButtonSend"));
        Assert.Equal("Result: Error. Not filled field", form.logText!.text);
        Assert.Equal(0, server.Count);

        // The user name gets an accented letter, a space and an ampersand to put the form encoding
        // to work. The other fields get their index, which is enough to count as filled.
        for (var i = 0; i < form.inputFields.Count; i++)
            form.inputFields[i].text = TestStatisticWindowUI.Fields[i].Field == "userName" ? "Zoë & co" : i.ToString();
        // Without a server nothing goes out, and the form says so.
        run.Gm.ServerStatistic!.ServerAddress = "";
        run.Click(run.Find("ButtonSend"));
        Assert.Equal("Result: Not sent, no statistics server is set", form.logText.text);
        // A few frames pass so that a delayed send, or a reply overwriting the message, would show
        // up.
        run.Frames(3);
        Assert.Equal(0, server.Count);
        Assert.Equal("Result: Not sent, no statistics server is set", form.logText.text);

        run.Gm.ServerStatistic!.ServerAddress = server.Address;
        run.Click(run.Find("ButtonSend"));
        // The click returns while the post is still under way, so the form shows the waiting text
        // first.
        Assert.Equal("Result: Sending...", form.logText.text);
        // The post and its reply are waited for as tasks, not in frames: the reply comes on another thread.
        Assert.True(server.WaitAnswered(), "the local server never answered");
        StatisticsUploadTests.ReplyInMemory(run.Gm.ServerStatistic!.LastPost!);
        // Once the reply is in, the form has to show it within 2/60 of a second, that is two
        // frames at 60 a second.
        Assert.True(run.Until(() => form.logText.text == "Result: Sent! OK!", 2f / 60f), form.logText.text);
        Assert.Equal(1, server.Count);
        var body = Encoding.ASCII.GetString(server.Requests[0].Body);
        // Splitting on the ampersand is sound because one inside a value is escaped as %26. The
        // text before each equals sign is the key, kept in the order it was sent.
        var keys = body.Split('&').Select(p => p.Split('=')[0]).ToList();
        // The order counts as well as the names: three general keys come first, then the form's
        // own in SendOrder.
        Assert.Equal(new[] { "platform", "app", "appVersion" }.Concat(TestStatisticWindowUI.SendOrder), keys);
        Assert.Contains("usedPowerup", keys);
        Assert.DoesNotContain("usedPowerups", keys);
        // The accented letter becomes its two UTF-8 bytes C3 AB, the space a plus and the
        // ampersand %26. The form's userName field travels under the key user.
        Assert.Contains("&user=Zo%C3%AB+%26+co&", body);
        // The values belong in the body, so the address must carry no query.
        Assert.True(server.Requests[0].Query is "" or "?", server.Requests[0].Query);
        run.Click(run.Find("ButtonClose"));
        Assert.False(form.window.activeSelf);

        // The minigame test button asks for the test menu's scene.
        run.Click(run.Find("ButtonMinigames"));
        Assert.True(run.Until(() => run.Scene == UIConsts.SCENE_NAMES[(int)UIConsts.SCENE_ID.TEST_MINIGAMES_SCENE], 5f));
    }

    [Fact]
    public void The_build_all_test_button_builds_the_castle_on_screen_one_upgrade_every_four_seconds_and_finishes_it()
    {
        using var run = CastleRun.Boot(4);
        CastleRun.ToCastleAndChainEnd(run);
        TypeCode(run);
        var player = Cobbleroam.Frame.GameManager.Player!;
        var states = player.CastlesData[0].upgradesStates;
        var view = run.Gm.castlesUpgradesController!.currentCastle!;
        // Kept as the base for the counter, which must rise by one for the first upgrade and by
        // the number of states for the whole castle.
        var bought = player.BoughtUpgradesCounter;
        Assert.DoesNotContain(states, s => s.elementState == Cobbleroam.Profile.CastleData.UpgradeState.ElementState.finished);
        run.Click(run.Find("ButtonBuildUpgrades"));
        // The first upgrade is due at 4 seconds: nothing is finished at 3.9, and at 4.1 the first
        // is finished and the second is not.
        run.Seconds(3.9f);
        Assert.DoesNotContain(states, s => s.elementState == Cobbleroam.Profile.CastleData.UpgradeState.ElementState.finished);
        run.Seconds(0.2f);
        Assert.Equal(Cobbleroam.Profile.CastleData.UpgradeState.ElementState.finished, states[0].elementState);
        Assert.NotEqual(Cobbleroam.Profile.CastleData.UpgradeState.ElementState.finished, states[1].elementState);
        Assert.Equal(bought + 1, player.BoughtUpgradesCounter);
        // Already 4.1 seconds in, the run goes on for 4 seconds for each remaining upgrade plus
        // half a second. With 8 upgrades that ends at 32.6 seconds, just after the last one is due
        // at 32.
        run.Seconds(4f * (states.Count - 1) + 0.5f);
        Assert.All(states, s => Assert.Equal(Cobbleroam.Profile.CastleData.UpgradeState.ElementState.finished, s.elementState));
        Assert.Contains(run.Log, l => l == "New Castle Unlocked");
        // Finishing the last upgrade finishes the castle and makes the next one available.
        Assert.Equal(Cobbleroam.Profile.CastleData.CastleUpgradeState.finished, player.CastlesData[0].castleState);
        Assert.Equal(Cobbleroam.Profile.CastleData.CastleUpgradeState.available, player.CastlesData[1].castleState);
        // The view built each one: the castle on screen is restored and its zones take clicks.
        Assert.Equal(bought + states.Count, player.BoughtUpgradesCounter);
        Assert.True(view.IsAllUpgraded());
        Assert.True(view.TowersZone!.activeSelf);
    }

    [Fact]
    public void A_numbered_preview_toggle_shows_its_upgrade_s_built_look_on_the_castle_until_it_is_switched_off()
    {
        using var run = CastleRun.Boot(4);
        CastleRun.ToCastleAndChainEnd(run);
        Assert.Null(Named("PreviewToggles"));
        TypeCode(run);
        var player = Cobbleroam.Frame.GameManager.Player!;
        var view = run.Gm.castlesUpgradesController!.currentCastle!;
        // The toggle's number in its object name counts from 0 and its label from 1, so index 5
        // goes with PreviewToggle_5 and the label 6.
        var name = player.CastlesData[0].upgradesStates[5].upgradeName;
        var element = view.upgradeElements[name];
        var toggle = run.Find("PreviewToggle_5").GetComponent<Cobbleroam.Castle.TempUpgradesViewButton>()!;
        Assert.Equal("6", toggle.AText!.text);
        Assert.All(element.finishUpgradeSprites, p => Assert.False(p.activeSelf));

        // Switching on swaps the sprites: the finished look is shown and the starting look hidden,
        // with the element selected in the view. The second click must undo all of it, or the
        // preview would stay on a castle that hasn't earned it.
        run.Click(toggle.gameObject);
        Assert.True(toggle.On);
        Assert.Equal(Color.red, toggle.AText.color);
        Assert.Same(element, view.selectedUpgradeElement);
        Assert.All(element.finishUpgradeSprites, p => Assert.True(p.activeSelf));
        Assert.All(element.startUpgradeSprites, p => Assert.False(p.activeSelf));

        run.Click(toggle.gameObject);
        Assert.False(toggle.On);
        Assert.Equal(Color.black, toggle.AText.color);
        Assert.Null(view.selectedUpgradeElement);
        Assert.All(element.finishUpgradeSprites, p => Assert.False(p.activeSelf));
        Assert.All(element.startUpgradeSprites, p => Assert.True(p.activeSelf));
    }

    [Fact]
    public void The_level_screen_shows_the_cheat_panel_only_in_cheat_mode_and_its_buttons_act_on_the_level()
    {
        // The first run is disposed before the second begins, so a panel found later can't be left
        // over from it.
        using (var run = GameRun.ReturningPlayer(3))
        {
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
            var mm = EnterLevel(run);
            Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
            Assert.Null(Named("CheatPanel"));
        }

        using var again = GameRun.ReturningPlayer(3);
        // Set before the level is entered, because the panel is made with the level screen.
        MatchCheats.IsCheatEnabled = true;
        again.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var manager = EnterLevel(again);
        Assert.True(again.Until(() => manager.LevelIntroIsDone, 6f));
        var panel = Named("CheatPanel")!.GetComponent<CheatPanel>()!;
        Assert.False(panel.isOpened);
        again.Click(again.Find("ButtonSlide"));
        // The panel slides open over time, and its buttons are clicked only once it is open.
        Assert.True(again.Until(() => panel.isOpened, 2f));
        var level = GameManager.Player!.MatchBoardData!;
        var moves = level.MoveCount;
        again.Click(again.Find("ButtonAddMoves"));
        // Adding is relative to the current count, while leaving one move sets the count to 1
        // whatever it was.
        Assert.Equal(moves + 10, level.MoveCount);
        again.Click(again.Find("ButtonLeaveMove"));
        Assert.Equal(1, level.MoveCount);

        // The log viewer opens from the panel and shows what is logged, as plain text.
        again.Click(again.Find("ButtonLog"));
        var viewer = EngineObject.FindObjectOfType<UIDebugText>()!;
        // A line with markup shows whether the viewer prints the tags as they are or lets them
        // colour the text.
        Debug.Log("<color=red>marked</color> line");
        Assert.Contains("<color=red>marked</color> line ### ", viewer.Shown);
        Assert.False(viewer.DebugText!.richText);
        // Its show/hide switch takes the lines off screen and brings them back; capture goes on meanwhile.
        again.Click(again.Find("ButtonShowHide"));
        Assert.False(viewer.DebugText.gameObject.activeInHierarchy);
        // Logged while the text is off screen, to show that hiding it doesn't stop the capture.
        Debug.Log("while hidden");
        again.Click(again.Find("ButtonShowHide"));
        Assert.True(viewer.DebugText.gameObject.activeInHierarchy);
        Assert.Contains("while hidden ### ", viewer.Shown);
        // The pin switch says which way it stands.
        var pin = again.Find("ButtonPin").GetComponentInChildren<Text>()!;
        Assert.Equal("Pinned: on", pin.text);
        again.Click(again.Find("ButtonPin"));
        Assert.False(viewer.PinnedToLast);
        Assert.Equal("Pinned: off", pin.text);
        again.Click(again.Find("ButtonPin"));
        Assert.True(viewer.PinnedToLast);
        Assert.Equal("Pinned: on", pin.text);
        // The same button closes the viewer. A frame runs before the search so that the removal
        // can take effect.
        again.Click(again.Find("ButtonLog"));
        again.Frames(1);
        Assert.Null(EngineObject.FindObjectOfType<UIDebugText>());

        // The win button ends the level through the level flow, which opens the end window.
        again.Click(again.Find("ButtonWinLevel"));
        var window = StatisticWindowUIController.Find()!;
        // The end window opens after the level has played out its ending, hence the long limit.
        Assert.True(again.Until(() => window.Opened, 20f));
        Assert.True(GameManager.Player.IsLevelWin);
        Assert.Equal("1", again.Gm.ServerStatistic!.Get("iswin"));
    }

    [Fact]
    public void The_log_viewers_buttons_ask_the_next_board_frame_for_a_win_and_the_level_list()
    {
        using var run = GameRun.ReturningPlayer(3);
        MatchCheats.IsCheatEnabled = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        run.Click(run.Find("ButtonSlide"));
        run.Seconds(0.5f);
        run.Click(run.Find("ButtonLog"));
        var gold = GameManager.Player!.Gold;
        run.Click(run.Find("ButtonCheat2"));
        // The gold is credited by the time the click returns, so no wait is needed.
        Assert.Equal(gold + MatchCheats.CtrlGGold, GameManager.Player.Gold);
        run.Click(run.Find("ButtonCheat1"));
        Assert.False(MatchCheats.ExecuteWIN, "the win waits for no later level: the running board takes it");
        var stat = mm.GetBoard()!.GetStrategy<StatisticStrategy>()!;
        // The running board has to end the level itself, and the win comes with three stars.
        Assert.True(run.Until(() => stat.Won != null, 10f));
        Assert.Equal(3, mm.GetBoard()!.MatchBoardData.Scores.Stars);
    }

    [Fact]
    public void The_level_list_numbers_every_shipped_level_and_starts_the_one_clicked()
    {
        using var run = GameRun.ReturningPlayer(5);
        MatchCheats.IsCheatEnabled = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        run.Click(run.Find("ButtonSlide"));
        run.Seconds(0.5f);
        run.Click(run.Find("ButtonSelectlevel"));
        Assert.True(run.Until(() => run.Scene == "LevelsListScene", 5f));
        // The loading overlay fades out before the buttons take clicks.
        run.Seconds(2f);
        // The level number is 2 before the click, so the 7 at the end can come only from the
        // clicked button.
        Assert.Equal(2, GameManager.Player!.CurrentLevelNumber);
        var list = EngineObject.FindObjectOfType<LevelsListGUI>()!;
        Assert.True(run.Until(() => list.Buttons.Count > 0, 2f));
        // Tutorial levels are counted apart from regular ones, and the flipped repeats are left
        // out of both counts. The two numbers follow the shipped maps, so adding or removing a
        // level file changes them.
        var tutorials = list.Buttons.Count(b => b.Tutorial);
        var regular = list.Buttons.Count(b => !b.Tutorial && !b.Flipped);
        Assert.Equal(15, tutorials);
        Assert.Equal(270, regular);
        // Numbers run on from 1 across the lists without a gap, so LevelBtn_7 lies among the 15
        // tutorials.
        Assert.Equal(Enumerable.Range(1, list.Buttons.Count), list.Buttons.Select(b => b.Level));
        Assert.All(list.Buttons, b => Assert.True(LevelsListGUI.LevelHasMap(b.Level), "level " + b.Level + " has no map"));

        run.Click(run.Find("LevelBtn_7"));
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 8f), string.Join("\n", run.Log.TakeLast(6)));
        Assert.Equal(7, GameManager.Player.CurrentLevelNumber);
    }

    [Fact]
    public void The_chip_set_viewer_opens_from_the_level_list_and_writes_its_screenshots_under_the_users_data_folder()
    {
        using var run = GameRun.ReturningPlayer(5);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
        Assert.True(run.Until(() => run.Scene == "LevelsListScene", 5f));
        // The loading overlay has to fade here too before a click gets through.
        run.Seconds(2f);
        run.Click(run.Find("ButtonChipSets"));
        var viewer = EngineObject.FindObjectOfType<ChipsSetsViewer>()!;
        run.Frames(2);
        // Seven rows of 13 cells, each with a floor sprite, while only 8 chips show in the first
        // row.
        Assert.Equal(7, viewer._cells.Count);
        Assert.All(viewer._cells, row => Assert.Equal(13, row.Count));
        Assert.All(viewer._cells.SelectMany(r => r), c => Assert.NotNull(c.Floor.sprite));
        Assert.Equal(8, viewer._cells[0].Count(c => c.Chip.gameObject.activeSelf));
        run.Click(run.Find("ButtonNextSet"));
        Assert.Equal(1, viewer.Selected);

        // The set number doesn't matter here, as only the folder is compared.
        var path = ChipsSetsViewer.ScreenshotPath(3);
        Assert.True(Path.IsPathRooted(path));
        Assert.Equal(Path.Combine(Application.persistentDataPath, "ChipsSets"), Path.GetDirectoryName(path));
        run.Click(run.Find("ButtonSave"));
        // The save button is hidden while the viewer walks through the sets, and its return marks
        // the end of the run.
        Assert.False(viewer.ButtonSave!.activeSelf);
        // Allows one second per set and half a second to spare, after which the last set,
        // SetsCount - 1, is the selected one.
        run.Seconds(ChipsSetsViewer.SetsCount + 0.5f);
        Assert.True(viewer.ButtonSave.activeSelf);
        Assert.Equal(ChipsSetsViewer.SetsCount - 1, viewer.Selected);
        // A relative path would have put the pictures in the working directory, so no such folder
        // may appear there.
        Assert.False(Directory.Exists(Path.Combine(Directory.GetCurrentDirectory(), "ChipsSets")));
    }
}
