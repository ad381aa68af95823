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
    /// <summary>Drives the screens as a player would and notes the dialogues and the intro as they come.</summary>
    private sealed class Player : IDisposable
    {
        public readonly List<(string What, int Level)> Heard = new();
        public GameRun Run;
        private SimpleDialogueWindow? _noted;
        private IntroOutroKeeper? _intro;
        private MatchBoard? _board;
        private LevelAutoPlay? _sides;
        private AutoPlayer? _bot;

        public Player(GameRun run) => Run = run;

        public static SimpleDialogueWindow? Dialogue() =>
            EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

        private static int Level => GameManager.Player!.CurrentLevelNumber;

        /// <summary>One look at the screen and at most one action; true once the condition holds.</summary>
        public bool Step(Func<bool> done, bool tapDialogues = true)
        {
            if (done()) return true;
            var run = Run;
            if (run.Scene != "GameBoardScene" && _board != null) { _sides?.Dispose(); _sides = null; _board = null; }
            switch (run.Scene)
            {
                case "IntroScene":
                    if (EngineObject.FindObjectOfType<IntroOutroKeeper>() is { } keeper)
                    {
                        if (keeper != _intro) { _intro = keeper; Heard.Add(("intro", Level)); }
                        if (keeper.SkipButton!.gameObject.activeInHierarchy && keeper.Elapsed > 2.5f && GameManager.Player!.IntroOutroState == EIntroOutroState.IntroShowed) keeper.ButtonSkipOnClick();
                    }
                    break;
                case "MainMenu":
                    if (Dialogue() is { } w)
                    {
                        if (w != _noted) { _noted = w; Heard.Add((w.DialogueName.ToString(), Level)); }
                        if (tapDialogues && w.CanClick) run.Backend.ClickAt(new Vector2(960, 540));
                        break;
                    }
                    if (EngineObject.FindObjectsOfType<HelperWindowUIController>(false).FirstOrDefault() is { } h
                        && h.gameObject.activeInHierarchy && !h.ButtonUsed && h.form!.anchoredPosition3D.y < 1f)
                    {
                        run.Click(h.button!);
                        break;
                    }
                    // The first visit asks for the play mode inside the start chain.
                    if (LevelFlowTests.ButtonByLabel("Normal") is { } mode) { run.Click(mode); break; }
                    if (!CastleRun.ChainIdle(run) || run.Flow.IsSomeWindow()) break;
                    if (LevelFlowTests.ButtonByLabel("Play level") is { } play) run.Click(play);
                    break;
                case "GameBoardScene":
                    if (_board == null)
                    {
                        var mm = EngineObject.FindObjectOfType<MatchManager>();
                        if (mm == null || !mm.MapInitialized || !mm.LevelIntroIsDone) break;
                        _board = mm.GetBoard()!;
                        _sides = new LevelAutoPlay(_board, inScene: true);
                        _bot = new AutoPlayer(Level);
                    }
                    if (StatisticWindowUIController.Find() is { Opened: true, CanClose: true })
                    {
                        run.Click(run.Find("OkButton"));
                        break;
                    }
                    Assert.NotEqual(GameBoardState.GBS_Failed, _board.BoardState);
                    if (LevelFlowTests.Waiting(_board) && !run.Flow.IsSomeWindow() && !_sides!.TryAct()) _bot!.TryMove(_board);
                    break;
            }
            return done();
        }

        public void Until(Func<bool> done, float seconds, string what, bool tapDialogues = true) =>
            Assert.True(Run.Until(() => Step(done, tapDialogues), seconds),
                what + ": stuck at level " + Level + " in " + Run.Scene + " window " + GameFlow.CurrentActiveWindowId + " chain " + Run.Gm.ChainController?.isWorking + " director " + Run.Gm.dialoguesController?.Playing + "/" + Run.Gm.dialoguesController?.StepDone + " log " + string.Join(" | ", Run.Log.Where(l => l.Contains("Chain") || l.Contains("handling") || l.Contains("Dialog"))) + ", heard " + string.Join(", ", Heard) + "\n" + string.Join("\n", Run.Log.TakeLast(20)));

        /// <summary>Quits the game as it stands and starts it again from what it saved.</summary>
        public void Restart()
        {
            _sides?.Dispose();
            _sides = null;
            _board = null;
            _noted = null;
            _intro = null;
            Run.Dispose();
            var store = PlayerPrefs.Store;
            Run = new GameRun(() => { PlayerPrefs.Store = store; PlayerPrefs.SetInt("IntroLanguageSelected", 1); });
            CastleRun.ToCastle(Run);
        }

        public void Dispose()
        {
            _sides?.Dispose();
            Run.Dispose();
        }
    }

    private static GameRun FreshProfile()
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var p = run.Gm.Settings!.User;
        Assert.Equal(1, p.CurrentLevelNumber);
        Assert.Equal(EIntroOutroState.IntroNeeded, p.IntroOutroState);
        // The daily gift is not part of the story.
        p.IsAllowedGiftOpening = false;
        p.lastLoginDateTicks = Cobbleroam.Rewards.RewardClock.Now().Ticks;
        Cobbleroam.TestSupport.BoardLessons.Seen(p);
        MenuLessonsSeen(p);
        run.Gm.Settings.Save();
        CastleRun.ToCastle(run);
        return run;
    }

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
        using var player = new Player(FreshProfile());

        // Quit in the middle of the level-2 dialogue: it was not seen, so it plays again from its start.
        player.Until(() => Player.Dialogue() is { DialogueName: DN.Finlea_2 } w && w.CanClick, 900f, "no level-2 dialogue");
        player.Run.Backend.ClickAt(new Vector2(960, 540));
        player.Run.Frames(2);
        player.Restart();
        player.Until(() => Player.Dialogue() is { DialogueName: DN.Finlea_2 }, 10f, "the level-2 dialogue was lost by the quit", tapDialogues: false);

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
