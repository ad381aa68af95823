using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;
using Xunit.Abstractions;
using StartType = Cobbleroam.Guidance.Dialogues.DialoguesData.DialoguesPlayingStartType;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// The story from a fresh profile as a player meets it: the castle screen's play button, the levels played by the bot,
/// every dialogue tapped through, the intro skipped, the castle's lessons answered and the gold spent on the castle;
/// only the board's lessons count as seen, this is about the dialogues.
/// </summary>
public sealed class StoryPlaythroughTests(ITestOutputHelper output)
{
    private static NewPlayer FreshProfile() =>
        NewPlayer.Fresh(p => Cobbleroam.TestSupport.BoardLessons.Seen(p));

    private static DialoguesSOData Table => DialoguesSOData.Load()!;

    /// <summary>The dialogues the table starts after the levels up to the given one, as (name, the level the castle shows them at).</summary>
    private static List<(string, int)> AfterLevelDialogues(int lastLevel) =>
        Table.dialogues
            .Where(d => d.startType == StartType.AfterLevel && d.levelNumber >= 1 && d.levelNumber <= lastLevel)
            .Select(d => (d.name.ToString(), d.levelNumber + 1)).ToList();

    /// <summary>The quests' own dialogues, as (name, the level their quest is offered at), up to the given level.</summary>
    private static List<(string, int)> QuestOwnDialogues(int lastLevel) =>
        GameManager.Instance!.GameData!.QuestsData.Quests
            .Where(q => q.QuestType == QuestsSO.QuestType.Regular && q.Level >= 1 && q.Level <= lastLevel
                        && Table.dialogues.Any(d => d.name == q.dialogue && d.startType == StartType.PreQuestDialogue))
            .Select(q => (q.dialogue.ToString(), q.Level + 1)).ToList();

    private static string NameOf(StartType type) => Table.dialogues.Single(d => d.startType == type).name.ToString();

    private static bool IsDialogue(string what) => Enum.TryParse<DN>(what, out var n) && n != DN.none;

    [Fact]
    public void From_a_fresh_profile_the_story_plays_in_order_through_level_20_and_the_first_castle_restored_and_a_quit_in_a_dialogue_or_the_intro_loses_nothing()
    {
        const int LastLevel = 20;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0L;
        using var player = FreshProfile();

        // Quit in the middle of the level-2 dialogue: it was not seen, so it plays again from its start.
        player.Until(() => NewPlayer.Dialogue() is { DialogueName: DN.Finlea_2 } w && w.CanClick, 900f, "no level-2 dialogue");
        player.Run.Backend.ClickAt(new Vector2(960, 540));
        player.Run.Frames(2);
        frames += player.Run.Host.FramesRun;
        player.Restart();
        player.Until(() => NewPlayer.Dialogue() is { DialogueName: DN.Finlea_2 }, 10f, "the level-2 dialogue was lost by the quit", tapDialogues: false);

        // Quit in the middle of the intro: it is marked seen as it starts, so the castle screen goes on without it.
        player.Until(() => player.Run.Scene == "IntroScene" && player.Heard.Any(h => h.What == "intro"), 30f, "no intro", tapDialogues: true);
        player.Run.Seconds(5f);
        player.Run.Gm.Settings!.Save();
        frames += player.Run.Host.FramesRun;
        player.Restart();
        Assert.Equal(EIntroOutroState.IntroShowed, GameManager.Player!.IntroOutroState);

        // On to level 20 and, if the gold has not done it by then, until the first castle is restored.
        bool Done() => GameManager.Player!.CurrentLevelNumber > LastLevel && player.Restored.ContainsKey(0) && player.Run.Scene == "MainMenu" && CastleRun.ChainIdle(player.Run)
                       && NewPlayer.Dialogue() == null;
        Assert.True(player.Run.Until(() => player.Step(Done), 4000f),
            "the story did not reach level " + LastLevel + ": " + player.Where() + player.CastleWhere());
        frames += player.Run.Host.FramesRun;
        wall.Stop();

        var heard = player.Heard;
        var restoredAt = player.Restored[0];
        foreach (var level in heard.GroupBy(h => h.Level)) output.WriteLine("level " + level.Key + ": " + string.Join(", ", level.Select(h => h.What)));
        output.WriteLine("castle 1 restored at level " + restoredAt + "; upgrades bought: " + string.Join(", ", player.Bought));
        output.WriteLine("simulated " + (frames / 60f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s, wall " + wall.Elapsed.TotalSeconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s");

        // The quit dialogue was heard twice (once cut off), the intro once, at level 3 after the level-2 dialogue's end.
        Assert.Equal(2, heard.Count(h => h.What == nameof(DN.Finlea_2)));
        Assert.Equal(new[] { ("intro", 3) }, heard.Where(h => h.What == "intro").ToArray());
        Assert.True(heard.FindLastIndex(h => h.What == nameof(DN.Finlea_2)) < heard.FindIndex(h => h.What == "intro"), "the intro came before the level-2 dialogue's end");

        // Every dialogue at its trigger, in their order, once each: the levels' own, the castle's closing at its
        // restoration, the next castle's welcome at the next visit, the castle-switch lesson after five levels there.
        var dialogues = heard.Where(h => IsDialogue(h.What)).ToList();
        dialogues.RemoveAt(dialogues.FindIndex(h => h.What == nameof(DN.Finlea_2)));
        var lastLevel = GameManager.Player!.CurrentLevelNumber;
        var expected = AfterLevelDialogues(lastLevel - 1)
            // The donkey's lesson ends with her own dialogue, on the visit that introduces her.
            .Append((nameof(DN.Finlea_4), AfterLevelDialogues(lastLevel - 1).Single(d => d.Item1 == nameof(DN.Finlea_3)).Item2))
            .Append((NameOf(StartType.AfterCastle1), restoredAt))
            .Append((nameof(DN.QuestDialogue_45), restoredAt + 1))
            .Concat(new[] { StartType.After5Levels, StartType.AfterSwitchingBetweenCastle, StartType.AfterCustomActions }.Select(t => (NameOf(t), restoredAt + 5)))
            // A quest's own dialogue as its quest is offered, after that visit's level dialogue.
            .Concat(QuestOwnDialogues(lastLevel - 1))
            .Where(e => e.Item2 <= lastLevel)
            .OrderBy(e => e.Item2).ToList();
        Assert.Equal(expected, dialogues);

        // The first castle is restored, every upgrade built, and the profile keeps every dialogue heard as seen.
        var p = GameManager.Player;
        Assert.Equal(CastleData.CastleUpgradeState.finished, p.CastlesData[0].castleState);
        Assert.All(p.CastlesData[0].upgradesStates, u => Assert.Equal(CastleData.UpgradeState.ElementState.finished, u.elementState));
        var saved = LevelFlowTests.SavedProfile();
        Assert.All(dialogues, h => Assert.True(saved.dialoguesSavingData.Any(d => d.dialogueName.ToString() == h.What && d.shown), h.What + " is not kept as seen"));
    }
}
