/*
 * Runs the tutorial manager inside a booted game on the castle screen, with a small hand-made
 * tutorial set in place of the shipped one. Tests ask for tutorials by name or raise events on the
 * bus, and a waiting step ends when its event arrives. Results are read from three places: the
 * manager's current tutorial and queue, the player's saved records, and the static TutorialGate.
 * The restart tests copy the saved string out of PlayerPrefs, dispose the first run and feed the
 * string to a second one. Player, event bus and prefs are reached through statics, so a run has to
 * be disposed before the next begins.
 */
using Cobbleroam.Board.Rules;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using TN = Cobbleroam.Frame.Consts.TutorialNames;
using F = Cobbleroam.Frame.Windows.UIConsts.FORM_ID;
using State = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// The tutorial engine's rules on the real castle screen: a small set handed to the scene's manager, requests made
/// by name, and each step ended the way a waiting step ends (the window it waits for closes).
/// </summary>
public sealed class TutorialManagerTests
{
    // Each step waits for one window to close; its letter names the window.
    private static readonly Dictionary<char, F> Windows = new() { ['i'] = F.INVENTORY, ['o'] = F.OPTIONS_WINDOW, ['s'] = F.SHOP, ['q'] = F.CREDITS };

    /// <summary>
    /// Builds a node with one UI step per character of steps: "io" waits first for INVENTORY to
    /// close, then for OPTIONS_WINDOW. An empty string gives a node without steps, and a letter
    /// missing from Windows throws. Defaults are priority 1, no dependencies and a start condition
    /// of AtStart.
    /// </summary>
    private static Node N(TN name, string steps, int priority = 1, TN[]? deps = null,
        BaseTutorialNodeSO.TutorialStartCondition start = BaseTutorialNodeSO.TutorialStartCondition.AtStart)
    {
        var n = new Node { tutorialName = name, priority = priority, tutorialStartCondition = start };
        if (deps != null) n.dependsOnTutorials.AddRange(deps);
        foreach (var c in steps)
        {
            var s = new Node.TutorialNodeSequenceData { tutorialActionType = Node.TutorialActionType.ui };
            s.uiData.uiType = Node.TutorialUIData.TutorialUIType.another;
            if (c == '!') s.uiData.callBack = BaseTutorialNodeSO.CallBackType.ClickBtnCallback; // waits for what nothing sends
            else { s.uiData.callBack = BaseTutorialNodeSO.CallBackType.ClosedWindow; s.uiData.formID = Windows[c]; }
            n.tutorialsActions.Add(s);
        }
        return n;
    }

    /// <summary>
    /// Priorities are 1 except for TUTORIAL_3 (2) and TUTORIAL_43 (3), which gives the interrupt
    /// cases three levels. TUTORIAL_48 is named as a dependency but has no node here, so it can
    /// never be shown by this set.
    /// </summary>
    private static readonly Node[] Set =
    {
        N(TN.TUTORIAL_1, "io"),
        N(TN.TUTORIAL_2, "s"),
        N(TN.TUTORIAL_3, "s", priority: 2),
        N(TN.TUTORIAL_4, "q", deps: new[] { TN.TUTORIAL_1 }),
        N(TN.TUTORIAL_5, "q", deps: new[] { TN.TUTORIAL_48, TN.TUTORIAL_1 }),
        N(TN.TUTORIAL_6, "!s"),
        N(TN.TUTORIAL_8, ""),
        N(TN.TUTORIAL_42, "q", start: BaseTutorialNodeSO.TutorialStartCondition.LevelCompletionBarIsShown),
        N(TN.TUTORIAL_43, "q", priority: 3),
    };

    /// <summary>
    /// Boots at the given level and waits for the start chain to end before swapping the set in, so
    /// what runs afterwards comes from the test's own requests. The caller owns the returned run
    /// and must dispose it.
    /// </summary>
    private static (GameRun run, MainTutorialsManager m) Castle(int level = 5)
    {
        var run = CastleRun.Boot(level, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        var m = (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
        // ToList gives each run its own list, so a test may add a node without touching Set. The
        // node objects are still shared between tests and must not be altered.
        m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = Set.ToList() };
        return (run, m);
    }

    /// <summary>
    /// Raises the window-hidden event directly; no window has to be open. The single frame
    /// afterwards lets the manager act on it before the test looks.
    /// </summary>
    private static void Close(GameRun run, F form)
    {
        var e = new EventData("OnHideWindowEvent");
        e.Data["form"] = form;
        EventManager.CallOnHideWindowEvent(e);
        run.Frames(1);
    }

    /// <summary>"T1@1" for the running tutorial and its step, "-" when none runs; then the queue behind it.</summary>
    private static string Look(MainTutorialsManager m) =>
        (m.CurrentTutorial == null ? "-" : Short(m.CurrentTutorial.tutorialName) + "@" + m.CurrentActionID)
        + (m.Queue.Count(n => n != m.CurrentTutorial) > 0 ? " [" + string.Join(",", m.Queue.Where(n => n != m.CurrentTutorial).Select(n => Short(n.tutorialName))) + "]" : "");

    private static string Short(TN n) => n.ToString().Replace("TUTORIAL_", "T");

    /// <summary>
    /// Null means the player has no record for that tutorial at all, which differs from a record
    /// that says NotShown.
    /// </summary>
    private static State? Saved(TN n) => GameManager.Player!.tutorialsSavingData.FirstOrDefault(t => t.tutorialName == n)?.tutorialState;

    /// <summary>
    /// The script is a list of words, and expected holds one Look result per word, parted by bars.
    /// A word such as T1 requests that tutorial; a single letter closes the window it names. In the
    /// first row, i moves T1 to step 1, o ends T1 and lets T2 start at step 0, and s ends T2,
    /// leaving "-".
    /// </summary>
    [Theory]
    // request T1 then an equal-priority T2: T2 queues and runs once T1 has run its two steps.
    [InlineData("T1 T2 i o s", "T1@0|T1@0 [T2]|T1@1 [T2]|T2@0|-")]
    // a higher priority interrupts at once; closing the set-aside step's window does nothing; T1 resumes at its step.
    [InlineData("T1 i T3 o s o", "T1@0|T1@1|T3@0 [T1]|T3@0 [T1]|T1@1|-")]
    // a lower priority while one runs queues behind it, once however often it is asked.
    [InlineData("T3 T1 T1 s i o", "T3@0|T3@0 [T1]|T3@0 [T1]|T1@0|T1@1|-")]
    // an interrupter interrupted takes the one slot: the first interrupted starts again from its first step.
    [InlineData("T1 i T3 T43 q s i o", "T1@0|T1@1|T3@0 [T1]|T43@0 [T3,T1]|T3@0 [T1]|T1@0|T1@1|-")]
    // unmet dependencies: it waits aside and blocks nothing; once T1 is shown it comes back and runs.
    [InlineData("T4 T1 i o q", "-|T1@0|T1@1|T4@0|-")]
    // one of two dependencies shown is enough.
    [InlineData("T1 i o T5 q", "T1@0|T1@1|-|T5@0|-")]
    // a step that waits for what nothing sends ends at once; a node with no steps counts as shown.
    [InlineData("T6 s T8", "T6@1|-|-")]
    public void Requests_queue_interrupt_and_resume_by_priority_and_dependencies(string script, string expected)
    {
        var (run, m) = Castle();
        using var _ = run;
        var seen = new List<string>();
        foreach (var word in script.Split(' '))
        {
            // Length tells the two kinds of word apart, so a window letter must stay one character
            // and a request at least two.
            if (word.Length == 1) Close(run, Windows[word[0]]);
            else m.ShowTutorial(Enum.Parse<TN>(word.Replace("T", "TUTORIAL_")));
            seen.Add(Look(m));
        }
        Assert.Equal(expected, string.Join("|", seen));
        Assert.False(TutorialGate.TutorialsActivated);
        // Whatever the order of interrupts, each requested tutorial must end up recorded as shown,
        // including T6 with its unsendable step and T8 with no steps.
        foreach (var name in script.Split(' ').Where(w => w.Length > 1).Distinct())
            Assert.Equal(State.Shown, Saved(Enum.Parse<TN>(name.Replace("T", "TUTORIAL_"))));
    }

    [Fact]
    public void A_shown_tutorial_is_not_asked_again_and_an_unknown_one_only_gets_its_record()
    {
        var (run, m) = Castle();
        using var _ = run;
        m.ShowTutorial(TN.TUTORIAL_2);
        Close(run, F.SHOP);
        var events = new List<string>();
        // Watching starts after the first showing has finished, so a start event seen here could
        // only come from the second request.
        run.Watch("OnTutorialStarted", h => EventManager.OnTutorialStarted += h, h => EventManager.OnTutorialStarted -= h);
        m.ShowTutorial(TN.TUTORIAL_2);
        Assert.Equal("-", Look(m));
        Assert.DoesNotContain("OnTutorialStarted", run.Events);
        // TUTORIAL_30 has no node in the set. The request still leaves a NotShown record for it,
        // but starts nothing and leaves the gate open.
        m.ShowTutorial(TN.TUTORIAL_30);
        Assert.Equal(State.NotShown, Saved(TN.TUTORIAL_30));
        // The log entry is compared letter for letter, so rewording that message breaks this test.
        Assert.Contains("Tutorial data is not found: TUTORIAL_30or the tutorial is a current tutorial", run.Log);
        Assert.False(TutorialGate.TutorialsActivated);
    }

    /// <summary>
    /// Levels 6 and 8 lie within the range where the lesson stays unrecorded, 8 being its last
    /// level; 9 is the first level on which it is recorded as shown.
    /// </summary>
    [Theory]
    [InlineData(6, State.NotShown)]
    [InlineData(8, State.NotShown)]
    [InlineData(9, State.Shown)]
    public void The_completion_bar_lesson_is_not_recorded_on_levels_5_to_8_so_it_plays_again(int level, State after)
    {
        var (run, m) = Castle();
        using var _ = run;
        // The level is changed after the boot and before the request, so all cases share the same
        // castle start at level 5 and only the recording rule sees the difference.
        GameManager.Player!.CurrentLevelNumber = level;
        m.ShowTutorial(TN.TUTORIAL_42);
        Close(run, F.CREDITS);
        Assert.Equal("-", Look(m));
        Assert.Equal(after, Saved(TN.TUTORIAL_42));
    }

    /// <summary>
    /// Compares the gates before, during and after a tutorial. TUTORIAL_1 has two steps, so both
    /// windows must close before hints come back.
    /// </summary>
    [Fact]
    public void The_gates_follow_the_running_step()
    {
        var (run, m) = Castle();
        using var _ = run;
        Assert.True(m.GetAllowToShowHints());
        Assert.True(m.GetAllowToOpenWindow());
        m.ShowTutorial(TN.TUTORIAL_1);
        Assert.True(TutorialGate.TutorialsActivated);
        // A UI step: no hints; windows may open (it is no board lesson).
        Assert.False(TutorialGate.AllowToShowHints);
        Assert.True(m.GetAllowToOpenWindow());
        Close(run, F.INVENTORY);
        Close(run, F.OPTIONS_WINDOW);
        Assert.True(TutorialGate.AllowToShowHints);
    }

    [Fact]
    public void A_request_while_one_runs_leaves_the_running_ones_saved_step_alone()
    {
        var (run, m) = Castle();
        using var _ = run;
        // This goes into the run's own copy of the list. The four steps "iosq" wait for inventory,
        // options, shop and credits in turn.
        m.mainTutorialsDataSO!.tutorials.Add(N(TN.TUTORIAL_44, "iosq"));
        // TUTORIAL_2 gets a saved step of 0 up front, so a request that wrote its step into the
        // wrong record would show as 0 instead of 3 at the end.
        GameManager.Player!.tutorialsSavingData.Add(new UserTutorialsSavingData { tutorialName = TN.TUTORIAL_2, nextActionID = 0 });
        m.ShowTutorial(TN.TUTORIAL_44);
        Close(run, F.INVENTORY);
        Close(run, F.OPTIONS_WINDOW);
        m.ShowTutorial(TN.TUTORIAL_2);
        // Both tutorials have a step that waits for the shop, but only the running one listens:
        // TUTORIAL_44 goes from step 2 to 3 while TUTORIAL_2 stays queued.
        Close(run, F.SHOP);
        Assert.Equal("T44@3 [T2]", Look(m));
        Assert.Equal(3, GameManager.Player.tutorialsSavingData.First(t => t.tutorialName == TN.TUTORIAL_44).nextActionID);
    }

    [Fact]
    public void A_waiting_step_ends_once_however_often_its_event_comes()
    {
        var (run, m) = Castle();
        using var _ = run;
        m.ShowTutorial(TN.TUTORIAL_1);
        m.ShowTutorial(TN.TUTORIAL_2);
        var e = new EventData("OnHideWindowEvent");
        e.Data["form"] = F.INVENTORY;
        // Raised twice with no frame between, which is why Close is not used. The second event
        // must not count towards step 1, which waits for another window, nor skip ahead to
        // TUTORIAL_2.
        EventManager.CallOnHideWindowEvent(e);
        EventManager.CallOnHideWindowEvent(e);
        Assert.Equal("T1@1 [T2]", Look(m));
    }

    /// <summary>
    /// Plays one step, takes the saved string, and starts a second run from it. The first run sits
    /// in its own using block, so it is disposed before the second exists.
    /// </summary>
    [Fact]
    public void Progress_is_saved_with_each_step_and_a_restarted_game_resumes_at_that_step()
    {
        string saved;
        using (var run = CastleRun.Boot(5, settled: true))
        {
            CastleRun.ToCastleAndChainEnd(run);
            var m = (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
            m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = Set.ToList() };
            m.ShowTutorial(TN.TUTORIAL_1);
            Close(run, F.INVENTORY);
            Assert.Equal("T1@1", Look(m));
            // What the store holds now, without any later save: the game is killed here.
            saved = PlayerPrefs.GetString(Consts.APP_NAME);
        }
        // The callback fills the prefs with the saved string, so the new run loads the same player
        // instead of a fresh one.
        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); }))
        {
            // Read before the castle is reached and before any request, so the step number must
            // come from the loaded save.
            Assert.Equal(1, GameManager.Player!.tutorialsSavingData.First(t => t.tutorialName == TN.TUTORIAL_1).nextActionID);
            CastleRun.ToCastleAndChainEnd(run);
            var m = (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
            m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = Set.ToList() };
            m.ShowTutorial(TN.TUTORIAL_1);
            Assert.Equal("T1@1", Look(m));
            // Closing the options window alone finishes the tutorial, which shows that the first
            // step was not played again.
            Close(run, F.OPTIONS_WINDOW);
            Assert.Equal("-", Look(m));
            Assert.Equal(State.Shown, Saved(TN.TUTORIAL_1));
        }
    }

    /// <summary>
    /// The save is taken while TUTORIAL_3 (priority 2) runs and TUTORIAL_1 (priority 1) is set
    /// aside at step 1. After the restart both must be playable, with TUTORIAL_1 still at step 1.
    /// </summary>
    [Fact]
    public void An_interrupted_tutorial_whose_game_was_killed_resumes_both_after_the_restart()
    {
        string saved;
        using (var run = CastleRun.Boot(5, settled: true))
        {
            CastleRun.ToCastleAndChainEnd(run);
            var m = (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
            m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = Set.ToList() };
            m.ShowTutorial(TN.TUTORIAL_1);
            Close(run, F.INVENTORY);
            m.ShowTutorial(TN.TUTORIAL_3);
            Assert.Equal("T3@0 [T1]", Look(m));
            saved = PlayerPrefs.GetString(Consts.APP_NAME);
        }
        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); }))
        {
            CastleRun.ToCastleAndChainEnd(run);
            var m = (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
            m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = Set.ToList() };
            // The scan asks for both again, in set order: T1 comes back at its second step, T3 interrupts it.
            m.ShowTutorial(TN.TUTORIAL_1);
            m.ShowTutorial(TN.TUTORIAL_3);
            Assert.Equal("T3@0 [T1]", Look(m));
            // Ending the interrupter hands control back to TUTORIAL_1 at step 1, so one more
            // closed window is enough to empty the queue.
            Close(run, F.SHOP);
            Assert.Equal("T1@1", Look(m));
            Close(run, F.OPTIONS_WINDOW);
            Assert.Equal("-", Look(m));
        }
    }

    [Fact]
    public void The_start_chain_waits_for_the_tutorials_the_scan_started_and_never_for_one_whose_dependency_is_never_met()
    {
        using var run = CastleRun.Boot(5, settled: true);
        // Uses ToCastle without waiting for the chain's end, because the set has to be in place
        // before the chain's scan looks for tutorials to start.
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => run.Gm.projectHelper?.tutorialsManager is MainTutorialsManager, 3f));
        var m = (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
        // TUTORIAL_48 has no node in this set, so this dependency stays unmet for the whole test.
        // Level 5 matches the booted level, which makes the node a candidate for the scan.
        var blocked = N(TN.TUTORIAL_4, "s", deps: new[] { TN.TUTORIAL_48 });
        blocked.levelNumbers.Add(5);
        var lesson = N(TN.TUTORIAL_1, "i");
        lesson.levelNumbers.Add(5);
        // The braces add to the list the data object already holds; they do not assign a new one.
        m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = { blocked, lesson } };
        Assert.True(run.Until(() => m.CurrentTutorial != null, 10f), "the scan started nothing:\n" + string.Join("\n", run.Log.TakeLast(20)));
        // One second of play with the lesson still open must not end the chain. Only closing the
        // inventory lets it go on, and it then ends once.
        run.Seconds(1f);
        Assert.Equal(0, CastleRun.Ends(run));
        Close(run, F.INVENTORY);
        Assert.True(CastleRun.UntilChainEnds(run, 1), "the chain did not go on:\n" + string.Join("\n", run.Log.TakeLast(20)));
        // The blocked node is still waiting aside after the chain has ended, and it does not keep
        // the tutorial gate active.
        Assert.Contains(blocked, m.WaitingAside);
        Assert.False(TutorialGate.TutorialsActivated);
    }

    /// <summary>
    /// Turns a short name from the test data into one bus event with its payload. The keys and
    /// value types are part of the contract with the listener: power-up types travel as int, while
    /// the item, form and pop-up values travel as enums. An unknown name throws, so a typo in a row
    /// fails the test.
    /// </summary>
    private static void Raise(string what)
    {
        EventData E(string name, params (string k, object v)[] kv)
        {
            var e = new EventData(name);
            foreach (var (k, v) in kv) e.Data[k] = v;
            return e;
        }
        switch (what)
        {
            case "board 2": EventManager.CallOnMoveToBoardEvent(E("OnMoveToBoardEvent", ("BoardId", 2))); break;
            case "board 3": EventManager.CallOnMoveToBoardEvent(E("OnMoveToBoardEvent", ("BoardId", 3))); break;
            case "portal": EventManager.CallOnPortalUnlocked(E("OnPortalUnlocked", ("property", "portal"))); break;
            case "not a portal": EventManager.CallOnPortalUnlocked(E("OnPortalUnlocked", ("property", "gate"))); break;
            case "dialogue": EventManager.CallOnDialogueFinished(E("OnDialogueFinished", ("name", "Finlea_3"))); break;
            case "bomb used": EventManager.CallOnPowerUpUsedEvent(E("OnPowerUpUsedEvent", ("type", (int)GameData.PowerUpType.Bomb))); break;
            case "boots used": EventManager.CallOnPowerUpUsedEvent(E("OnPowerUpUsedEvent", ("type", (int)GameData.PowerUpType.Boots))); break;
            case "map found": EventManager.CallOnItemCollectedShowAnimaion(E("OnItemCollectedShowAnimaion", ("item", GameData.ItemType.treasure_map))); break;
            case "battle intro": EventManager.CallOnBattleIntroClosedEvent(E("OnBattleIntroClosedEvent")); break;
            case "shop opened": EventManager.CallOnOpenedWindowEvent(E("OnOpenedWindowEvent", ("form", F.SHOP))); break;
            case "bar shown": EventManager.CallOnPopUpAction(E("OnPopUpAction", ("actionType", UIConsts.POP_UP_ACTION_TYPE.OPENED), ("popUpID", UIConsts.POP_UP_ID.LEVEL_COMPLETION_BAR))); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Each row gives a start condition, an event that must not trigger it, the event that must,
    /// and the board and power-up to set on the node. An empty miss means that no near miss is
    /// raised; -1 and None stand where the condition has no board or power-up to match.
    /// </summary>
    [Theory]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.MovedToSpecificBoard, "board 3", "board 2", 2, GameData.PowerUpType.None)]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.PortalUnlocked, "not a portal", "portal", -1, GameData.PowerUpType.None)]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.DialogueFinished, "", "dialogue", -1, GameData.PowerUpType.None)]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.PowerUpUsed, "boots used", "bomb used", -1, GameData.PowerUpType.Bomb)]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.TreasureMapFound, "", "map found", -1, GameData.PowerUpType.None)]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.BattleClicked, "", "battle intro", -1, GameData.PowerUpType.None)]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.ShopIsOpened, "", "shop opened", -1, GameData.PowerUpType.None)]
    [InlineData(BaseTutorialNodeSO.TutorialStartCondition.LevelCompletionBarIsShown, "", "bar shown", -1, GameData.PowerUpType.None)]
    public void Each_start_event_on_the_bus_starts_its_waiting_tutorial_and_a_near_miss_does_not(
        BaseTutorialNodeSO.TutorialStartCondition condition, string miss, string hit, int board, GameData.PowerUpType powerUp)
    {
        var (run, m) = Castle();
        using var _ = run;
        var node = N(TN.TUTORIAL_20, "i", start: condition);
        // With -1 the node is armed although the game stands at level 5, so the rows need no level
        // of their own.
        node.levelNumbers.Add(-1);
        node.boardID = board;
        node.powerUpType = powerUp;
        m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = { node } };
        // The scan only arms the condition here: it appears in ArmedConditions while nothing runs
        // yet. The tutorial starts when the matching event comes.
        m.CheckStartTutorials();
        Assert.Contains(condition, m.ArmedConditions);
        Assert.Equal("-", Look(m));
        if (miss.Length > 0) Raise(miss);
        Assert.Equal("-", Look(m));
        Raise(hit);
        Assert.Equal("T20@0", Look(m));
        Close(run, F.INVENTORY);
        Assert.Equal("-", Look(m));
        // The completion bar's lesson is not recorded on level 5 (it plays again up to level 8).
        Assert.Equal(condition == BaseTutorialNodeSO.TutorialStartCondition.LevelCompletionBarIsShown ? State.NotShown : State.Shown, Saved(TN.TUTORIAL_20));
    }

    /// <summary>
    /// AfterMatch4 is a start condition that no event raises. Its node must not hold back the
    /// ordinary lesson beside it, and the log must say that it is dormant.
    /// </summary>
    [Fact]
    public void A_start_nothing_raises_arms_nothing_and_holds_nothing()
    {
        var (run, m) = Castle();
        using var _ = run;
        var dormant = N(TN.TUTORIAL_21, "i", start: BaseTutorialNodeSO.TutorialStartCondition.AfterMatch4);
        dormant.levelNumbers.Add(-1);
        var lesson = N(TN.TUTORIAL_22, "i");
        // Tied to the current level and left at the default AtStart condition, so the scan starts
        // this lesson at once.
        lesson.levelNumbers.Add(GameManager.Player!.CurrentLevelNumber);
        m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = { dormant, lesson } };
        m.CheckStartTutorials();
        Assert.Equal("T22@0", Look(m));
        Close(run, F.INVENTORY);
        Assert.Equal("-", Look(m));
        Assert.False(TutorialGate.TutorialsActivated);
        Assert.Contains(run.Log, l => l.Contains("AfterMatch4 are dormant", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dialogue_step_plays_its_dialogue_through_the_director_and_ends_when_that_one_ends()
    {
        var (run, m) = Castle();
        using var _ = run;
        // Built by hand, because N makes only UI steps and this one needs a custom step that shows
        // a dialogue.
        var node = new Node { tutorialName = TN.TUTORIAL_45 };
        var step = new Node.TutorialNodeSequenceData { tutorialActionType = Node.TutorialActionType.custom };
        step.customTutorialData.customActionType = Node.CustomActionType.ShowDialogue;
        step.customTutorialData.dialogueName = Consts.DialoguesNames.Finlea_4;
        node.tutorialsActions.Add(step);
        m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = { node } };
        // Watched before the request, so the count at the end covers the whole dialogue and proves
        // the event came exactly once.
        run.Watch("OnAddDonkeyItemsAfterDialogueNeeded", h => EventManager.OnAddDonkeyItemsAfterDialogueNeeded += h, h => EventManager.OnAddDonkeyItemsAfterDialogueNeeded -= h);
        m.ShowTutorial(TN.TUTORIAL_45);
        // Another dialogue ending does not end the step.
        var other = new EventData("OnDialogueFinished");
        // The event carries the dialogue's name as a string. Finlea_3 differs from the step's
        // Finlea_4, so the step must stay at 0.
        other.Data["name"] = nameof(Consts.DialoguesNames.Finlea_3);
        EventManager.CallOnDialogueFinished(other);
        Assert.Equal("T45@0", Look(m));
        DialogueDirectorTests.PlayThrough(run, Consts.DialoguesNames.Finlea_4);
        // Polls for up to 3 s, since the record may be written some frames after the dialogue has
        // been played through.
        Assert.True(run.Until(() => Saved(TN.TUTORIAL_45) == State.Shown, 3f));
        Assert.Single(run.Events, e => e == "OnAddDonkeyItemsAfterDialogueNeeded");
    }
}
