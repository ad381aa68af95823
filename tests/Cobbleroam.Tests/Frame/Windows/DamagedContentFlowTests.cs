using System.Text.RegularExpressions;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.TestSupport;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Tests.Minigames;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The game started on the repository's content with one data file damaged as a broken install or a bad edit
/// damages it: the player is told which file once, in their language, and the game plays on without it.
/// </summary>
public sealed class DamagedContentFlowTests
{
    private static void Damage(string file, string how)
    {
        var text = File.ReadAllText(file);
        switch (how)
        {
            case "truncated": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            case "empty": File.WriteAllText(file, ""); break;
            case "junk":
                var junk = new byte[2048];
                new System.Random(3).NextBytes(junk);
                File.WriteAllBytes(file, junk);
                break;
            case "deleted": File.Delete(file); break;
            // A designer's typo in a member name.
            case "unknown member": File.WriteAllText(file, ReplaceFirst(text, "\"tutorialName\"", "\"tutorialNmae\"")); break;
            case "unknown enum value": File.WriteAllText(file, ReplaceFirst(text, "\"AtStart\"", "\"AtStrat\"")); break;
            // The first dialogue listed a second time.
            case "a dialogue twice":
                var first = Regex.Match(text, "\"name\": \"Finlea_1\"");
                Assert.True(first.Success);
                File.WriteAllText(file, ReplaceFirst(text, "\"name\": \"Finlea_2\"", "\"name\": \"Finlea_1\""));
                break;
            case "a line without a speaker": File.WriteAllText(file, ReplaceFirst(text, "\"speaker\": \"Finlea\"", "\"speaker\": \"none\"")); break;
            // The first level's first loose gear gets a type no picture has.
            case "unknown gear type": File.WriteAllText(file, ReplaceFirst(text, "\"GearType\": 2", "\"GearType\": 7")); break;
            default: throw new ArgumentException(how);
        }
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        var at = text.IndexOf(what, StringComparison.Ordinal);
        Assert.True(at >= 0, "the fixture lost " + what);
        return text[..at] + with + text[(at + what.Length)..];
    }

    private static ConfirmWindowUIController? Notice() =>
        EngineObject.FindObjectsOfType<ConfirmWindowUIController>().FirstOrDefault(c =>
            c.isActiveAndEnabled && !c.IsHiding && c.DialogType == DamagedContentNotice.DialogType);

    // From the repository's table, whatever the run's copy holds.
    private static string Text(string language, string id)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        LocaleTextTable.Parse(File.ReadAllText(Path.Combine(Profile.ProfileTestWorld.RepoContentFolder(), "Data", "Locales", language + ".xml")), table);
        return table[id];
    }

    private static string NoticeText(string language, string files) => Text(language, DamagedContentNotice.TextId).Replace("{0}", files);

    /// <summary>
    /// File under the content folder, its resource path, the damage, the player's language, the language the notice is
    /// in; the castle screen unless the file is first read on the level screen.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Damages => new()
    {
        { "Data/Tutorials/MainTutorialsData_GameBoard.json", "Data/Tutorials/MainTutorialsData_GameBoard", "junk", "German", "German" },
        { "Data/Tutorials/MainTutorialsData_GameBoard.json", "Data/Tutorials/MainTutorialsData_GameBoard", "unknown enum value", "English", "English" },
        { "Data/Tutorials/MainTutorialsData_MainMenu.json", "Data/Tutorials/MainTutorialsData_MainMenu", "truncated", "German", "German" },
        { "Data/Tutorials/MainTutorialsData_MainMenu.json", "Data/Tutorials/MainTutorialsData_MainMenu", "unknown member", "English", "English" },
        { "Data/Tutorials/MainTutorialsData_MainMenu.json", "Data/Tutorials/MainTutorialsData_MainMenu", "unknown enum value", "French", "French" },
        { "Data/Dialogs/DialoguesData.json", "Data/Dialogs/DialoguesData", "junk", "Spanish", "Spanish" },
        { "Data/Dialogs/DialoguesData.json", "Data/Dialogs/DialoguesData", "deleted", "German", "German" },
        { "Data/Dialogs/DialoguesData.json", "Data/Dialogs/DialoguesData", "a dialogue twice", "English", "English" },
        { "Data/Dialogs/DialoguesData.json", "Data/Dialogs/DialoguesData", "a line without a speaker", "Dutch", "Dutch" },
        { "Data/Dialogs/introoutrodata.xml", "Data/Dialogs/introoutrodata", "truncated", "Italian", "Italian" },
        // The player's own text table: the notice falls back to English.
        { "Data/Locales/German.xml", "Data/Locales/German", "truncated", "German", "English" },
        { "Data/Locales/Portuguese.xml", "Data/Locales/Portuguese", "empty", "Portuguese", "English" },
        { "Data/Locales/Italian.xml", "Data/Locales/Italian", "deleted", "Italian", "English" },
        { "Data/Locales/English.xml", "Data/Locales/English", "junk", "English", "English" },
        // Another language's table is not read, so it is not named.
        { "Data/Locales/Dutch.xml", "", "truncated", "German", "" },
    };

    private static GameRun Start(ContentOverlay content, string language, int level, bool deleted = false)
    {
        var run = new GameRun(() =>
        {
            Resources.RootFolder = content.Root;
            PlayerPrefs.SetInt("IntroLanguageSelected", 1);
            PlayerPrefs.SetString("SystemLanguage", language);
            Localer.DeviceLanguage = () => language;
        }, allowMissingResources: deleted);
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = level;
        player.IntroOutroState = Cobbleroam.Profile.EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = true;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        return run;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_data_file_is_named_once_on_the_first_screen_of_play_in_the_player_s_language_and_the_game_plays_on(
        string file, string named, string how, string language, string noticeLanguage)
    {
        using var content = ContentOverlay.Damaged(Profile.ProfileTestWorld.RepoContentFolder(), file, f => Damage(f, how));
        using var run = Start(content, language, 12, how == "deleted");
        var screen = file.Contains("_GameBoard", StringComparison.Ordinal) ? UIConsts.SCENE_ID.MATCH3 : UIConsts.SCENE_ID.MAINMENU;
        var scene = UIConsts.SCENE_NAMES[(int)screen];
        if (screen == UIConsts.SCENE_ID.MATCH3) Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(screen);
        Assert.True(run.Until(() => run.Scene == scene, 5f));
        if (named.Length == 0)
        {
            run.Seconds(4f);
            Assert.Null(Notice());
            Assert.Empty(DamagedContent.All);
            return;
        }
        Assert.True(run.Until(() => Notice() != null, 8f), "no notice (" + how + " " + file + ")\n" + string.Join("\n", run.Log.TakeLast(10)));
        var notice = Notice()!;
        Assert.Equal(NoticeText(noticeLanguage, named), notice.CaptionText!.text);
        Assert.Equal([named], DamagedContent.All);
        Assert.Contains(run.Log, l => l.Contains(named, StringComparison.Ordinal));
        var ok = run.Find("ButtonYes");
        var okLabel = ok.GetComponentsInChildren<Text>().First().text;
        Assert.Equal(Text(noticeLanguage, "ok"), okLabel);
        run.Click(ok);
        Assert.True(run.Until(() => Notice() == null && !run.Flow.IsConfirmWindow, 3f), "the notice did not close\n" + string.Join("\n", run.Log.TakeLast(12)));
        // Named once: neither this screen nor the next one, which reads its files again, names it anew.
        run.Seconds(2f);
        Assert.Null(Notice());
        var loads = run.Events.Count(e => e.StartsWith("OnSceneLoadedEvent", StringComparison.Ordinal));
        run.Flow.TransitToScene(screen);
        Assert.True(run.Until(() => run.Events.Count(e => e.StartsWith("OnSceneLoadedEvent", StringComparison.Ordinal)) > loads, 5f), "the screen did not load again");
        Assert.True(run.Until(() => run.Scene == scene && run.Flow.IsUICreatorReady(), 5f));
        run.Seconds(4f);
        Assert.Null(Notice());
        Assert.Equal(scene, run.Scene);
    }

    public static TheoryData<string> PuzzleDamages => new() { "unknown gear type", "truncated", "deleted" };

    /// <summary>A gears list that cannot be read: the obstacle whose puzzle it is opens without one, and the list is named.</summary>
    [Theory]
    [MemberData(nameof(PuzzleDamages))]
    public void A_puzzle_whose_level_cannot_be_read_opens_its_obstacle_without_a_puzzle(string how)
    {
        using var content = ContentOverlay.Damaged(Profile.ProfileTestWorld.RepoContentFolder(), "Data/Minigames/Gears.json", f => Damage(f, how));
        using var run = Start(content, "German", MinigameWindowFlowTests.GearsLevel, how == "deleted");
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<Cobbleroam.Board.Control.MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), "the level never started");
        run.Seconds(0.5f);
        var gate = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.Type == "pulldowngate");
        // The player brings the gate's tool to it.
        Cobbleroam.TestSupport.ObstacleTools.Found(gate.Item!);
        run.Seconds(1.5f);
        var use = new EventData("OnObstacleItemUsedEvent");
        use.Data["itemName"] = gate.Item!;
        use.Data["obstacleId"] = gate.Id;
        use.Data["handled_by_obstacle"] = true;
        EventManager.CallOnObstacleItemUsedEvent(use);
        Assert.True(run.Until(() => gate.Unlocked, 4f), "the gate did not open");
        Assert.Null(EngineObject.FindObjectsOfType<MinigameWindow>().FirstOrDefault(w => w.Active && !w.IsHiding));
        Assert.True(run.Until(() => Notice() != null, 6f), "the puzzle list was not named");
        Assert.Equal(NoticeText("German", "Data/Minigames/Gears"), Notice()!.CaptionText!.text);
        run.Click(run.Find("ButtonYes"));
        Assert.True(run.Until(() => Notice() == null && !run.Flow.IsSomeWindow(), 3f));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(mm.GetBoard()!), 6f), "the level did not come back to the player");
        Assert.True(new Cobbleroam.Board.Control.AutoPlayer(1).TryMove(mm.GetBoard()!), "no move after the gate opened");
    }
}
