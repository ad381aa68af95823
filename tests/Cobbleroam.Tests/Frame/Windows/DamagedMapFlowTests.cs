using System.Text.RegularExpressions;
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.TestSupport;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// A level map damaged in the ways a broken install or a bad edit damages one, played from the castle's Play button
/// on a copy of the content: the player reads why in their language and is back on the castle screen.
/// </summary>
public sealed class DamagedMapFlowTests
{
    private const int Level = 12;

    public static TheoryData<string> Damages => new() { "truncated", "empty", "junk", "deleted", "layers removed", "bad cell values", "two rows missing" };

    private static void Damage(string file, string how)
    {
        var text = File.ReadAllText(file);
        switch (how)
        {
            case "truncated": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            case "empty": File.WriteAllText(file, ""); break;
            case "junk":
                var junk = new byte[4096];
                new System.Random(5).NextBytes(junk);
                File.WriteAllBytes(file, junk);
                break;
            case "deleted": File.Delete(file); break;
            case "layers removed": File.WriteAllText(file, Regex.Replace(text, "<layer[^>]*>.*?</layer>", "", RegexOptions.Singleline)); break;
            case "bad cell values": File.WriteAllText(file, Regex.Replace(text, "(<data encoding=\"csv\">\\s*)\\d+", "$1x7")); break;
            // The first layer's last two rows are cut, as a bad merge leaves them.
            case "two rows missing":
                var data = new Regex("(<data encoding=\"csv\">)(.*?)(</data>)", RegexOptions.Singleline);
                File.WriteAllText(file, data.Replace(text, m =>
                {
                    var rows = m.Groups[2].Value.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToList();
                    Assert.True(rows.Count > 2);
                    return m.Groups[1].Value + "\n" + string.Join("\n", rows.Take(rows.Count - 2)).TrimEnd(',') + "\n" + m.Groups[3].Value;
                }, 1));
                break;
            default: throw new ArgumentException(how);
        }
    }

    // The repository's content, copied: only the copy's map is damaged.
    private static string ContentCopy(string how, out string mapName)
    {
        var from = Profile.ProfileTestWorld.RepoContentFolder();
        var to = Path.Combine(Path.GetTempPath(), "cobbleroam-damaged-map-" + Environment.ProcessId + "-" + how.Replace(' ', '-'));
        if (Directory.Exists(to)) Directory.Delete(to, true);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        Resources.RootFolder = from;
        var choice = LevelLookup.GetNextLevelToPlay(Match3Balance.Load()!, Level)!.Value;
        mapName = choice.FileName;
        Damage(Path.Combine(to, "Levels", mapName + ".tmx"), how);
        return to;
    }

    private static Text? Caption() =>
        EngineObject.FindObjectsOfType<Text>().FirstOrDefault(t => t.gameObject.name == "CaptionText" && t.gameObject.activeInHierarchy);

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_level_whose_map_cannot_be_read_says_so_in_the_player_s_language_and_goes_back_to_the_castle(string how)
    {
        var content = ContentCopy(how, out var mapName);
        try
        {
            using var run = new GameRun(() =>
            {
                Resources.RootFolder = content;
                PlayerPrefs.SetInt("IntroLanguageSelected", 1);
            });
            var player = run.Gm.Settings!.User;
            player.CurrentLevelNumber = Level;
            player.IntroOutroState = Cobbleroam.Profile.EIntroOutroState.IntroShowed;
            player.PlayModeWindowIsShowed = true;
            Cobbleroam.TestSupport.SettledProfile.Apply(player);
            Localer.Reload("German", false);
            var gold = player.Gold;
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
            for (var attempt = 0; attempt < 2; attempt++)
            {
                Assert.True(run.Until(() =>
                {
                    if (run.Scene != "MainMenu") return true;
                    var button = ButtonByLabel(Localer.GetText("PlayModeNormal")) ?? ButtonByLabel(Localer.GetText("PlayLevel"));
                    if (button == null) return false;
                    run.Click(button);
                    run.Until(() => run.Scene != "MainMenu" || ButtonByLabel(Localer.GetText("PlayModeNormal")) != null, 3f);
                    return run.Scene != "MainMenu";
                }, 20f), "the castle screen never started the level");
                Assert.True(run.Until(() => run.Scene == "GameBoardScene", 5f));
                Assert.True(run.Until(() => run.Flow.IsConfirmWindow && Caption() != null, 5f),
                    "no message: the level screen stays loading (" + how + ")\n" + string.Join("\n", run.Log.TakeLast(8))
                    + "\nconfirm " + run.Flow.IsConfirmWindow + " " + string.Join(",", EngineObject.FindObjectsOfType<Transform>(true).Where(t => t.gameObject.name.Contains("onfirm")).Select(t => t.gameObject.name + ":" + t.gameObject.activeInHierarchy + ":" + t.gameObject.activeSelf)));
                var caption = Caption()!.text;
                Assert.Equal(Localer.GetText("LevelMapUnreadable"), caption);
                Assert.StartsWith("Dieses Level konnte nicht geladen werden", caption);
                Assert.Contains(run.Log, l => l.Contains(mapName, StringComparison.Ordinal));
                run.Click(run.Find("ButtonYes"));
                Assert.True(run.Until(() => run.Scene == "MainMenu", 5f), "the message did not lead back to the castle");
                // The castle plays on: its screen is up, nothing was lost, and Play can be pressed again.
                run.Seconds(1.5f);
                Assert.Equal(Level, GameManager.Player!.CurrentLevelNumber);
                Assert.Equal(gold, GameManager.Player.Gold);
                Assert.False(GameManager.Player.IsCurrentLevelSaved());
            }
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// The developer launch of a level with autoplay, as `--level N --autoplay` starts it: a map that cannot be read
    /// ends the run with an "unreadable" result instead of leaving it waiting at the message.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("two rows missing")]
    public void An_autoplayed_launch_of_a_level_whose_map_cannot_be_read_reports_it_unreadable(string how)
    {
        Resources.RootFolder = Profile.ProfileTestWorld.RepoContentFolder();
        var mapName = LevelLookup.GetNextLevelToPlay(Match3Balance.Load()!, Level)!.Value.FileName;
        using var content = ContentOverlay.Damaged(Profile.ProfileTestWorld.RepoContentFolder(), "Levels/" + mapName + ".tmx", f => Damage(f, how));
        var results = new List<Cobbleroam.Board.Control.AutoPlayer.Result>();
        using var run = new GameRun(() =>
        {
            Resources.RootFolder = content.Root;
            StartGamePoint.LaunchLevel = Level;
            Cobbleroam.Level.Screen.LevelSceneSetup.AutoplayRequested = results.Add;
        });
        Assert.True(run.Until(() => results.Count > 0, 15f), "the autoplayed launch never ended\n" + string.Join("\n", run.Log.TakeLast(8)));
        var result = Assert.Single(results);
        Assert.Equal((Level, "unreadable", 0), (result.Level, result.Outcome, result.Moves));
        Assert.Matches(@"^level 12 result unreadable moves 0 score 0 frames \d+ median [\d.]+ ms p99 [\d.]+ ms$", result.ToString());
    }
}
