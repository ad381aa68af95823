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
using StartType = Cobbleroam.Guidance.Dialogues.DialoguesData.DialoguesPlayingStartType;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// The story from a fresh profile as a player meets it: the castle screen's play button, the levels played by the bot,
/// every dialogue tapped through, the intro skipped; the tutorials count as seen, this is about the dialogues.
/// </summary>
public sealed class StoryPlaythroughTests
{
    private static NewPlayer FreshProfile() =>
        NewPlayer.Fresh(p =>
        {
            Cobbleroam.TestSupport.BoardLessons.Seen(p);
            MenuLessonsSeen(p);
        });

    private static void MenuLessonsSeen(UserData p)
    {
        var set = Cobbleroam.Guidance.Tutorials.TutorialSets.Load(Cobbleroam.Guidance.Tutorials.TutorialSets.MainMenuSet);
        foreach (var t in set?.tutorials ?? new())
        {
            if (p.tutorialsSavingData.Exists(r => r.tutorialName == t.tutorialName)) continue;
            p.tutorialsSavingData.Add(new UserTutorialsSavingData { tutorialName = t.tutorialName, tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown });
        }
    }

    /// <summary>The dialogues the table starts after the levels up to the given one, as (name, the level the castle shows them at), in order.</summary>
    private static List<(string, int)> AfterLevelDialogues(int lastLevel) =>
        DialoguesSOData.Load()!.dialogues
            .Where(d => d.startType == StartType.AfterLevel && d.levelNumber >= 1 && d.levelNumber <= lastLevel)
            .OrderBy(d => d.levelNumber).Select(d => (d.name.ToString(), d.levelNumber + 1)).ToList();

    [Fact]
    public void From_a_fresh_profile_the_first_levels_dialogues_and_the_intro_come_in_order_and_a_quit_in_a_dialogue_or_the_intro_loses_nothing()
    {
        // Levels 1 and 2 played; level 3's end still has a window over the results' OK button that this driver does not answer.
        const int LastLevel = 2;
        using var player = FreshProfile();

        // Quit in the middle of the level-2 dialogue: it was not seen, so it plays again from its start.
        player.Until(() => NewPlayer.Dialogue() is { DialogueName: DN.Finlea_2 } w && w.CanClick, 900f, "no level-2 dialogue");
        player.Run.Backend.ClickAt(new Vector2(960, 540));
        player.Run.Frames(2);
        player.Restart();
        player.Until(() => NewPlayer.Dialogue() is { DialogueName: DN.Finlea_2 }, 10f, "the level-2 dialogue was lost by the quit", tapDialogues: false);

        // Quit in the middle of the intro: it is marked seen as it starts, so the castle screen goes on without it.
        player.Until(() => player.Run.Scene == "IntroScene" && player.Heard.Any(h => h.What == "intro"), 30f, "no intro", tapDialogues: true);
        player.Run.Seconds(5f);
        player.Run.Gm.Settings!.Save();
        player.Restart();
        Assert.Equal(EIntroOutroState.IntroShowed, GameManager.Player!.IntroOutroState);

        player.Until(() => GameManager.Player!.CurrentLevelNumber > LastLevel && player.Run.Scene == "MainMenu" && CastleRun.ChainIdle(player.Run), 3000f, "the story did not reach level " + LastLevel);

        var heard = player.Heard;
        // The quit dialogue was heard twice (once cut off), the intro once; no other dialogue came twice.
        Assert.Equal(2, heard.Count(h => h.What == nameof(DN.Finlea_2)));
        Assert.Equal(new[] { ("intro", 3) }, heard.Where(h => h.What == "intro").ToArray());
        var intro = heard.FindIndex(h => h.What == "intro");
        Assert.True(heard.FindLastIndex(h => h.What == nameof(DN.Finlea_2)) < intro, "the intro came before the level-2 dialogue's end");
        var once = heard.Where(h => h.What is not ("intro" or nameof(DN.Finlea_2))).ToList();
        Assert.Equal(once.Distinct().Count(), once.Count);
        var expected = AfterLevelDialogues(LastLevel);
        Assert.Equal(expected, heard.Where(h => expected.Any(e => e.Item1 == h.What)).Distinct().ToList());
    }
}
