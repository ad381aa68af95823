using Cobbleroam.Board.Rules;
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using Step = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialNodeSequenceData;
using SC = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.TutorialStartCondition;
using Cond = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>
/// The tutorial engine of one scene (the castle screen and the level): it arms the tutorials of the current level,
/// decides which one runs, queues the others by request and priority, lets a more important one interrupt and the
/// interrupted one resume, runs the running tutorial's steps and keeps each tutorial's progress in the profile,
/// saving it with each step. It answers the board's, the hints' and the window flow's questions through
/// <see cref="TutorialGate"/>. On the castle screen it is a step of the start chain, which moves on once no
/// tutorial runs.
/// </summary>
public partial class MainTutorialsManager : ChainStep, IBoardTutorialHost
{
    public MainTutorialsDataSO? mainTutorialsDataSO;
    private Queue<Node> tutorialsQueueList = new();
    private readonly List<Node> tutorialsByEventQueueList = new();
    private Node? currentTutorial;
    private Queue<Step> currentActionsQueue = new();
    private Step? currentAction;
    private Queue<Step> prevActionsQueue = new();
    private Step? prevAction;
    private int currentActionID;
    private Consts.TutorialNames prevTutorialName = Consts.TutorialNames.none;
    public GameObject? tutorialWindow;
    public GameBoardTutorialActionsController? GBTutorialController;
    private bool allowShowingWindowByTutorials;
    private bool inited;
    private readonly List<GameObject> hintEffects = new();
    private readonly List<SC> currentStartConditions = new();
    private readonly List<Cond> liniarGameBoardTutorials = new() { Cond.Match3, Cond.Match4, Cond.Match5 };
    private readonly List<string> handlersToUnsubscribe = new();

    /// <summary>Requested tutorials whose dependencies are not met yet: they wait here, out of the queue, until one of them is recorded shown.</summary>
    private readonly List<Node> waitingAside = new();

    private UIConsts.SCENE_ID _scene = UIConsts.SCENE_ID.NONE;

    public bool FaderIsActivated
    {
        get => TutorialGate.FaderIsActivated;
        set => TutorialGate.FaderIsActivated = value;
    }

    public bool GameplayIsBlocked
    {
        get => TutorialGate.GameplayIsBlocked;
        private set => TutorialGate.GameplayIsBlocked = value;
    }

    public bool TutorialsActivated
    {
        get => TutorialGate.TutorialsActivated;
        private set => TutorialGate.TutorialsActivated = value;
    }

    /// <summary>The tutorial that runs, or null.</summary>
    public Node? CurrentTutorial => currentTutorial;
    public Step? CurrentAction => currentAction;
    public int CurrentActionID => currentActionID;
    public IReadOnlyCollection<Node> Queue => tutorialsQueueList;
    public IReadOnlyList<Node> WaitingForEvents => tutorialsByEventQueueList;
    public IReadOnlyList<Node> WaitingAside => waitingAside;
    public IReadOnlyList<SC> ArmedConditions => currentStartConditions;
    public Consts.TutorialNames SetAsideTutorial => prevTutorialName;

    private static UserData? Profile => GameManager.Player;
    private static int Level => Profile?.CurrentLevelNumber ?? 0;

    // ---------------------------------------------------------------- creation and destruction

    protected override void Awake()
    {
        var helper = GameManager.InstanceIfExists?.projectHelper;
        if (helper != null) helper.tutorialsManager = this;
        TutorialGate.HintsGate = GetAllowToShowHints;
        GameFlow.TutorialAllowsWindows = GetAllowToOpenWindow;
        _onBattleIntroClosed = OnBattleIntroClosedEvent;
        _onPopUpAction = HandlePopUpAction;
        EventManager.OnBattleIntroClosedEvent += _onBattleIntroClosed;
        EventManager.OnPopUpAction += _onPopUpAction;
        _scene = SceneOf();
        LoadSet();
        if (_scene == UIConsts.SCENE_ID.MATCH3)
        {
            Subscribe("StartLevelCatcher");
        }
    }

    private static UIConsts.SCENE_ID SceneOf()
    {
        var byName = GameFlow.convertSceneNameToID(SceneManager.GetActiveScene().name ?? "");
        if (byName is UIConsts.SCENE_ID.MAINMENU or UIConsts.SCENE_ID.MATCH3) return byName;
        return GameManager.InstanceIfExists?.GameFlow?.GetCurrentScene() ?? UIConsts.SCENE_ID.NONE;
    }

    private void LoadSet()
    {
        var path = TutorialSets.PathFor(_scene);
        if (path == null) return;
        mainTutorialsDataSO = TutorialSets.Load(path);
        inited = mainTutorialsDataSO != null;
    }

    protected override void OnDestroy()
    {
        var helper = GameManager.InstanceIfExists?.projectHelper;
        if (helper != null && helper.tutorialsManager == this) helper.tutorialsManager = null;
        if (TutorialGate.HintsGate == GetAllowToShowHints) TutorialGate.HintsGate = null;
        if (GameFlow.TutorialAllowsWindows == GetAllowToOpenWindow) GameFlow.TutorialAllowsWindows = null;
        EventManager.OnBattleIntroClosedEvent -= _onBattleIntroClosed;
        EventManager.OnPopUpAction -= _onPopUpAction;
        foreach (var name in handlersToUnsubscribe.ToList()) Unsubscribe(name);
        handlersToUnsubscribe.Clear();
        DisarmStep();
        RemoveOneShots();
        foreach (var fx in hintEffects) if (fx != null) Destroy(fx);
        hintEffects.Clear();
        // What the gates say belongs to this scene's tutorials only.
        TutorialsActivated = false;
        GameplayIsBlocked = false;
        FaderIsActivated = false;
    }

    // ---------------------------------------------------------------- the start chain

    public override void Handle()
    {
        CheckStartTutorials();
        Debug.Log("MainTutorialsManager is handling");
        if (currentTutorial == null) runNextChain = true;
        HandOverWhenDone();
    }

    // ---------------------------------------------------------------- questions others ask

    public bool IsTutorialShown(Consts.TutorialNames name) =>
        Profile?.tutorialsSavingData?.Any(t => t.tutorialName == name && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown) ?? false;

    /// <summary>True when the tutorial is recorded shown; otherwise loads its saved step (making its record when it has none).</summary>
    public bool CheckToShownTutorial(Consts.TutorialNames name)
    {
        var record = Record(name, create: true);
        if (record == null) return false;
        if (record.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown) return true;
        // The running tutorial's step number is its own: a request for another one must not overwrite it.
        if (currentTutorial == null) currentActionID = record.nextActionID;
        return false;
    }

    private static UserTutorialsSavingData? Record(Consts.TutorialNames name, bool create)
    {
        var p = Profile;
        if (p == null) return null;
        p.tutorialsSavingData ??= new List<UserTutorialsSavingData>();
        var record = p.tutorialsSavingData.FirstOrDefault(t => t.tutorialName == name);
        if (record == null && create)
        {
            record = new UserTutorialsSavingData { tutorialName = name, tutorialState = UserTutorialsSavingData.TutorialShowingState.NotShown, nextActionID = 0 };
            p.tutorialsSavingData.Add(record);
        }
        return record;
    }

    public Consts.TutorialNames GetCurrentTutorialName() => currentTutorial?.tutorialName ?? Consts.TutorialNames.none;

    public bool CheckUpgradePurchasingNeededByAction() =>
        currentAction != null && currentAction.tutorialActionType == Node.TutorialActionType.custom
        && currentAction.customTutorialData.customActionType == Node.CustomActionType.UpgradePurchasing;

    /// <summary>The hint gate: no hints beside the bomb-and-amphora markers, during a UI step, or during a board step that does not want them.</summary>
    public bool GetAllowToShowHints()
    {
        if (hintEffects.Count > 0 || hintEffectsCount > 0) return false;
        if (!TutorialsActivated) return true;
        if (currentAction == null) return true;
        if (currentAction.tutorialActionType != Node.TutorialActionType.gameBoard) return false;
        return currentAction.gameBoardData.condition is Cond.WithoutMatchedTiles or Cond.Match3 or Cond.Match4 or Cond.Match5
            or Cond.MatchChains or Cond.MatchRocks or Cond.MatchBomb or Cond.MatchAmphora or Cond.MatchGoldTiles
            or Cond.NotClearedGoldTilesOnSpecificArea;
    }

    /// <summary>The window gate: while a linear board tutorial runs, only the window a step opens for itself.</summary>
    public bool GetAllowToOpenWindow() => IsLinearTutorial() ? allowShowingWindowByTutorials : true;

    private bool IsLinearTutorial() =>
        currentTutorial != null && currentTutorial.tutorialStartCondition == SC.AtStart && currentAction != null
        && currentAction.tutorialActionType == Node.TutorialActionType.gameBoard
        && liniarGameBoardTutorials.Contains(currentAction.gameBoardData.condition);

    private static bool BlocksBoard(Step s) =>
        s.tutorialActionType == Node.TutorialActionType.gameBoard
        && s.gameBoardData.condition is Cond.Match3 or Cond.Match4 or Cond.Match5 or Cond.MatchAmphora or Cond.MatchBomb or Cond.BattleMatch4;

    /// <summary>Blocks board input between board steps: while a later step of this or a queued tutorial will lead the player's hand.</summary>
    public void BlockGameBoardGameplayByTutorial(bool state)
    {
        if (!state) GameplayIsBlocked = false;
        else if (currentActionsQueue.Any(BlocksBoard)) GameplayIsBlocked = true;
        else GameplayIsBlocked = tutorialsQueueList.Any(n => n != currentTutorial && n.tutorialsActions.Any(BlocksBoard));
        Debug.Log("GamePLayIsBlocked: " + (GameplayIsBlocked ? "True" : "False"));
    }

    // ---------------------------------------------------------------- the level scan

    public void CheckStartTutorials()
    {
        if (!inited)
        {
            LoadSet();
            Debug.Log("Started tutorials initialization from the <CheckStartLevelTutorial()>");
            return;
        }
        foreach (var node in mainTutorialsDataSO!.tutorials)
        {
            foreach (var level in node.levelNumbers)
            {
                if (level == -1)
                {
                    if (node.tutorialStartCondition == SC.ShownDialogue) ShowTutorial(node.tutorialName);
                    else
                    {
                        tutorialsByEventQueueList.Add(node);
                        Arm(node.tutorialStartCondition);
                    }
                }
                else if (level == Level)
                {
                    Arm(node.tutorialStartCondition);
                    if (node.tutorialStartCondition == SC.AtStart) ShowTutorial(node.tutorialName);
                    else if (node.tutorialStartCondition == SC.ShopIsOpened && ShopIsOpen()) ShowTutorial(node.tutorialName);
                    else tutorialsByEventQueueList.Add(node);
                }
            }
            var p = Profile;
            // Also once the machine is introduced while its lesson is unfinished: a game closed during the lesson
            // gives it again rather than never.
            if (p != null && (p.CompletedQuests?.Contains(QuestsSO.QuestName.QuestTitle_4) ?? false)
                && (!p.slotMachineIntroduced || !IsTutorialShown(Consts.TutorialNames.UI_TUTORIAL_3)))
                ShowTutorial(Consts.TutorialNames.UI_TUTORIAL_3);
        }
        InitTutorialsStartListByEvents();
    }

    private void Arm(SC condition)
    {
        if (!currentStartConditions.Contains(condition)) currentStartConditions.Add(condition);
    }

    private static bool ShopIsOpen() =>
        GameManager.InstanceIfExists?.GameFlow?.ContainsWindowInTheOpenedList(UIConsts.FORM_ID.SHOP) ?? false;

    // ---------------------------------------------------------------- requests, queue, priority

    public void ShowTutorial(Consts.TutorialNames name)
    {
        if (CheckToShownTutorial(name)) return;
        if (mainTutorialsDataSO == null)
        {
            Debug.Log("mainTutorialsDataSO is null");
            return;
        }
        var node = mainTutorialsDataSO.tutorials.FirstOrDefault(n => n.tutorialName == name);
        if (node == null || !CheckAdditionalStartRequierements(node))
        {
            Debug.Log("Tutorial data is not found: " + name + "or the tutorial is a current tutorial");
            return;
        }
        if (currentTutorial == node) return;
        if (node.tutorialsActions.Count == 0)
        {
            // A node without steps has nothing to show: it counts as shown rather than leaving the engine on an empty step.
            Debug.LogWarning("Tutorial " + name + " has no steps; it is recorded as shown");
            MarkShown(node);
            return;
        }
        if (currentTutorial != null)
        {
            if (currentTutorial.priority < node.priority)
            {
                SetTutorialPriority(node);
                InitializeTutorial(tutorialsQueueList.Peek(), requested: true);
            }
            else if (!tutorialsQueueList.Contains(node)) tutorialsQueueList.Enqueue(node);
            return;
        }
        if (!DependenciesMet(node))
        {
            // Out of the queue: it waits aside until a tutorial it depends on is recorded shown, and blocks nothing.
            Debug.Log("Tutorial " + name + "can't be started. It depends on the other not shown tutorials");
            if (!waitingAside.Contains(node)) waitingAside.Add(node);
            return;
        }
        if (!tutorialsQueueList.Contains(node)) tutorialsQueueList.Enqueue(node);
        TutorialsActivated = true;
        EventManager.CallOnTutorialStarted();
        InitializeTutorial(tutorialsQueueList.Peek(), requested: tutorialsQueueList.Peek() == node);
    }

    private bool CheckAdditionalStartRequierements(Node node)
    {
        if (node.tutorialStartCondition != SC.ShownDialogue) return true;
        if (DialogueShown(node.dialogueName)) return true;
        Debug.Log("Can't start tutorial " + node.tutorialName + ";TutorialStartCondition.ShownDialogue.CheckDialoguesData is false.");
        return false;
    }

    private static bool DialogueShown(Consts.DialoguesNames name) =>
        Profile?.dialoguesSavingData?.Any(d => d.dialogueName == name && d.shown) ?? false;

    private bool DependenciesMet(Node node) => node.dependsOnTutorials.Count == 0 || node.dependsOnTutorials.Any(IsTutorialShown);

    /// <summary>Puts the requested tutorial first and sets the running one aside (one slot) to resume later.</summary>
    private void SetTutorialPriority(Node node)
    {
        if (currentTutorial == null) return;
        var queue = new List<Node> { node, currentTutorial };
        foreach (var n in tutorialsQueueList) if (!queue.Contains(n)) queue.Add(n);
        tutorialsQueueList = new Queue<Node>(queue);
        prevTutorialName = currentTutorial.tutorialName;
        prevAction = currentAction;
        prevActionsQueue = currentActionsQueue;
        currentActionsQueue = new Queue<Step>();
        // The interrupted step's guidance and wait stay as they are: it comes back to the same step.
        _setAsideArm = _arm;
        _arm = null;
        currentTutorial = null;
        currentAction = null;
        currentActionID = 0;
    }

    private void InitializeTutorial(Node node, bool requested = false)
    {
        currentTutorial = node;
        Analytics(node.tutorialName);
        if (prevTutorialName == node.tutorialName && prevAction != null)
        {
            currentActionsQueue = prevActionsQueue;
            currentAction = prevAction;
            currentActionID = node.tutorialsActions.IndexOf(prevAction);
            prevTutorialName = Consts.TutorialNames.none;
            prevAction = null;
            prevActionsQueue = new Queue<Step>();
            // The set-aside step's own guidance is still up: tear it down, then run the step again from its start.
            if (_setAsideArm != null) { _setAsideArm.Disarm(); _setAsideArm = null; }
        }
        else
        {
            if (prevTutorialName == node.tutorialName) prevTutorialName = Consts.TutorialNames.none;
            // A tutorial asked for by name resumes where its record says (after a restart); one that comes up from
            // the queue starts from its first step.
            var saved = requested ? Record(node.tutorialName, create: true)?.nextActionID ?? 0 : 0;
            currentActionID = saved >= 0 && saved < node.tutorialsActions.Count ? saved : 0;
            if (InstructionBefore(node, currentActionID)) currentActionID--;
            currentActionsQueue = new Queue<Step>(node.tutorialsActions.Skip(currentActionID));
            currentAction = currentActionsQueue.Dequeue();
        }
        StartNextAction();
    }

    /// <summary>
    /// A board step whose instruction is the text window just before it: brought back on its own (after a restart)
    /// the dimmed board would say nothing, so its text comes again first.
    /// </summary>
    private static bool InstructionBefore(Node node, int step) =>
        step > 0 && step < node.tutorialsActions.Count
        && node.tutorialsActions[step].tutorialActionType == Node.TutorialActionType.gameBoard
        && node.tutorialsActions[step - 1] is { tutorialActionType: Node.TutorialActionType.ui, uiData.uiType: Node.TutorialUIData.TutorialUIType.form };

    private static void Analytics(Consts.TutorialNames name)
    {
        var label = name switch
        {
            Consts.TutorialNames.TUTORIAL_1 => "yy_0001_010_1st_tutorial_how_m3",
            Consts.TutorialNames.TUTORIAL_42 => "yy_0009_030_finish_level_tutorial",
            Consts.TutorialNames.UI_TUTORIAL_1 => "yy_0001_a020_upgrade_1st_tutorial",
            Consts.TutorialNames.TUTORIAL_27 => "yy_0003_010_match4",
            Consts.TutorialNames.TUTORIAL_29 => "yy_0003_030_match5",
            _ => null,
        };
        if (label != null) Debug.Log("Analytics: " + label);
    }

    /// <summary>Drops every queued tutorial of that name (order kept); with <paramref name="makeShown"/> records it shown.</summary>
    public void RemoveTutorialFromQueue(Consts.TutorialNames name, bool makeShown)
    {
        tutorialsQueueList = new Queue<Node>(tutorialsQueueList.Where(n => n.tutorialName != name));
        if (!makeShown) return;
        var record = Record(name, create: true);
        if (record != null) record.tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown;
        SaveProfile();
    }

    // ---------------------------------------------------------------- progress and completion

    private void PreSaveTutorialsData()
    {
        if (currentTutorial == null) return;
        var record = Record(currentTutorial.tutorialName, create: false);
        if (record == null) return;
        record.nextActionID = currentActionID;
        SaveProfile();
    }

    private static void SaveProfile() => GameManager.InstanceIfExists?.Settings?.Save(null, false, false);

    private void CompleteTutorial()
    {
        currentActionID = 0;
        var done = currentTutorial;
        AddShownTutorialToUserData();
        currentAction = null;
        currentTutorial = null;
        currentActionsQueue.Clear();
        if (done != null) tutorialsQueueList = new Queue<Node>(tutorialsQueueList.Where(n => n != done));
        // A tutorial that waited for this one comes back into the queue.
        foreach (var n in waitingAside.Where(DependenciesMet).ToList())
        {
            waitingAside.Remove(n);
            if (!tutorialsQueueList.Contains(n) && !IsTutorialShown(n.tutorialName)) tutorialsQueueList.Enqueue(n);
        }
        // Heads whose dependencies are not met wait aside; the next one that can run runs.
        while (tutorialsQueueList.Count > 0 && !DependenciesMet(tutorialsQueueList.Peek()))
        {
            var head = tutorialsQueueList.Dequeue();
            Debug.Log("Tutorial " + head.tutorialName + "can't be started. It depends on the other not shown tutorials");
            if (!waitingAside.Contains(head)) waitingAside.Add(head);
        }
        if (tutorialsQueueList.Count == 0)
        {
            TutorialsActivated = false;
            Debug.Log("The all current tutorials probably are played. List is empty.");
            EventManager.CallOnTutorialsQueueIsEmpty();
            runNextChain = true;
            return;
        }
        InitializeTutorial(tutorialsQueueList.Peek());
    }

    private void AddShownTutorialToUserData()
    {
        if (currentTutorial == null)
        {
            Debug.LogError("AddShownTutorialToUserData function is failed. current tutorial is null");
            return;
        }
        // The completion bar's lesson plays again on each of levels 5 to 8.
        if (currentTutorial.tutorialStartCondition == SC.LevelCompletionBarIsShown && Level > 4 && Level <= 8)
        {
            var again = Record(currentTutorial.tutorialName, create: false);
            if (again != null) { again.nextActionID = 0; SaveProfile(); }
            return;
        }
        MarkShown(currentTutorial);
    }

    private void MarkShown(Node node)
    {
        var record = Record(node.tutorialName, create: true);
        if (record != null) record.tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown;
        SaveProfile();
        var e = new EventData("");
        e.Data["tutorial"] = node.tutorialName;
        EventManager.CallOnTutorialIsShown(e);
    }

    // ---------------------------------------------------------------- quest tutorials

    private EventController.MethodContainer? _questWait;

    /// <summary>Starts a quest's tutorial and calls back once the tutorials have run out; at once when the quest has none to show.</summary>
    public void StartTutorialByQuest(Action callback, Consts.TutorialNames name)
    {
        var node = mainTutorialsDataSO?.tutorials.FirstOrDefault(n =>
            n.tutorialStartCondition == SC.FinishedQuest && n.tutorialName == name && !CheckToShownTutorial(n.tutorialName));
        if (node == null)
        {
            Debug.Log("Failed tutorial start by quest. Tutorial not found " + name);
            callback();
            return;
        }
        EventController.MethodContainer? wait = null;
        wait = _ =>
        {
            EventManager.OnTutorialsQueueIsEmpty -= wait;
            if (_questWait == wait) _questWait = null;
            callback();
        };
        if (_questWait != null) EventManager.OnTutorialsQueueIsEmpty -= _questWait;
        _questWait = wait;
        EventManager.OnTutorialsQueueIsEmpty += wait;
        ShowTutorial(name);
        // A tutorial that could not start (it waits aside) must not hold the quest's callback.
        if (currentTutorial == null && !tutorialsQueueList.Contains(node))
        {
            EventManager.OnTutorialsQueueIsEmpty -= wait;
            _questWait = null;
            callback();
        }
    }
}
