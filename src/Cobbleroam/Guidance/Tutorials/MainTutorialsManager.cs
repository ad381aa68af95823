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
    private Queue<Node> _tutorialsQueueList = new();
    private readonly List<Node> _tutorialsByEventQueueList = new();
    private Node? _currentTutorial;
    private Queue<Step> _currentActionsQueue = new();
    private Step? _currentAction;
    private Queue<Step> _prevActionsQueue = new();
    private Step? _prevAction;
    private int _currentActionID;
    private Consts.TutorialNames _prevTutorialName = Consts.TutorialNames.none;
    public GameObject? tutorialWindow;
    public GameBoardTutorialActionsController? GBTutorialController;
    private bool _allowShowingWindowByTutorials;
    private bool _inited;
    private readonly List<GameObject> _hintEffects = new();
    private readonly List<SC> _currentStartConditions = new();
    private readonly List<Cond> _linearGameBoardTutorials = new() { Cond.Match3, Cond.Match4, Cond.Match5 };
    private readonly List<string> _handlersToUnsubscribe = new();

    /// <summary>Requested tutorials whose dependencies are not met yet: they wait here, out of the queue, until one of them is recorded shown.</summary>
    private readonly List<Node> _waitingAside = new();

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
    public Node? CurrentTutorial => _currentTutorial;
    public Step? CurrentAction => _currentAction;
    public int CurrentActionID => _currentActionID;
    public IReadOnlyCollection<Node> Queue => _tutorialsQueueList;
    public IReadOnlyList<Node> WaitingAside => _waitingAside;
    public IReadOnlyList<SC> ArmedConditions => _currentStartConditions;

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
        _inited = mainTutorialsDataSO != null;
    }

    protected override void OnDestroy()
    {
        var helper = GameManager.InstanceIfExists?.projectHelper;
        if (helper != null && helper.tutorialsManager == this) helper.tutorialsManager = null;
        if (TutorialGate.HintsGate == GetAllowToShowHints) TutorialGate.HintsGate = null;
        if (GameFlow.TutorialAllowsWindows == GetAllowToOpenWindow) GameFlow.TutorialAllowsWindows = null;
        EventManager.OnBattleIntroClosedEvent -= _onBattleIntroClosed;
        EventManager.OnPopUpAction -= _onPopUpAction;
        foreach (var name in _handlersToUnsubscribe.ToList()) Unsubscribe(name);
        _handlersToUnsubscribe.Clear();
        DisarmStep();
        RemoveOneShots();
        foreach (var fx in _hintEffects) if (fx != null) Destroy(fx);
        _hintEffects.Clear();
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
        if (_currentTutorial == null) runNextChain = true;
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
        if (_currentTutorial == null) _currentActionID = record.nextActionID;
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

    public Consts.TutorialNames GetCurrentTutorialName() => _currentTutorial?.tutorialName ?? Consts.TutorialNames.none;

    /// <summary>Whether the scene's tutorial engine is running the named lesson now.</summary>
    public static bool Runs(Consts.TutorialNames name) =>
        (GameManager.InstanceIfExists?.projectHelper?.tutorialsManager as MainTutorialsManager)?.GetCurrentTutorialName() == name;

    public bool CheckUpgradePurchasingNeededByAction() =>
        _currentAction != null && _currentAction.tutorialActionType == Node.TutorialActionType.custom
        && _currentAction.customTutorialData.customActionType == Node.CustomActionType.UpgradePurchasing;

    /// <summary>The hint gate: no hints beside the bomb-and-amphora markers, during a UI step, or during a board step that does not want them.</summary>
    public bool GetAllowToShowHints()
    {
        if (_hintEffects.Count > 0 || _hintEffectsCount > 0) return false;
        if (!TutorialsActivated) return true;
        if (_currentAction == null) return true;
        if (_currentAction.tutorialActionType != Node.TutorialActionType.gameBoard) return false;
        return _currentAction.gameBoardData.condition is Cond.WithoutMatchedTiles or Cond.Match3 or Cond.Match4 or Cond.Match5
            or Cond.MatchChains or Cond.MatchRocks or Cond.MatchBomb or Cond.MatchAmphora or Cond.MatchGoldTiles
            or Cond.NotClearedGoldTilesOnSpecificArea;
    }

    /// <summary>The window gate: while a linear board tutorial runs, only the window a step opens for itself.</summary>
    public bool GetAllowToOpenWindow() => IsLinearTutorial() ? _allowShowingWindowByTutorials : true;

    private bool IsLinearTutorial() =>
        _currentTutorial != null && _currentTutorial.tutorialStartCondition == SC.AtStart && _currentAction != null
        && _currentAction.tutorialActionType == Node.TutorialActionType.gameBoard
        && _linearGameBoardTutorials.Contains(_currentAction.gameBoardData.condition);

    private static bool BlocksBoard(Step s) =>
        s.tutorialActionType == Node.TutorialActionType.gameBoard
        && s.gameBoardData.condition is Cond.Match3 or Cond.Match4 or Cond.Match5 or Cond.MatchAmphora or Cond.MatchBomb or Cond.BattleMatch4;

    /// <summary>Blocks board input between board steps: while a later step of this or a queued tutorial will lead the player's hand.</summary>
    public void BlockGameBoardGameplayByTutorial(bool state)
    {
        if (!state) GameplayIsBlocked = false;
        else if (_currentActionsQueue.Any(BlocksBoard)) GameplayIsBlocked = true;
        else GameplayIsBlocked = _tutorialsQueueList.Any(n => n != _currentTutorial && n.tutorialsActions.Any(BlocksBoard));
        Debug.Log("GamePLayIsBlocked: " + (GameplayIsBlocked ? "True" : "False"));
    }

    // ---------------------------------------------------------------- the level scan

    public void CheckStartTutorials()
    {
        if (!_inited)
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
                        _tutorialsByEventQueueList.Add(node);
                        Arm(node.tutorialStartCondition);
                    }
                }
                else if (level == Level)
                {
                    Arm(node.tutorialStartCondition);
                    if (node.tutorialStartCondition == SC.AtStart) ShowTutorial(node.tutorialName);
                    else if (node.tutorialStartCondition == SC.ShopIsOpened && ShopIsOpen()) ShowTutorial(node.tutorialName);
                    else _tutorialsByEventQueueList.Add(node);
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
        if (!_currentStartConditions.Contains(condition)) _currentStartConditions.Add(condition);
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
        if (_currentTutorial == node) return;
        if (node.tutorialsActions.Count == 0)
        {
            // A node without steps has nothing to show: it counts as shown rather than leaving the engine on an empty step.
            Debug.LogWarning("Tutorial " + name + " has no steps; it is recorded as shown");
            MarkShown(node);
            return;
        }
        if (_currentTutorial != null)
        {
            if (_currentTutorial.priority < node.priority)
            {
                SetTutorialPriority(node);
                InitializeTutorial(_tutorialsQueueList.Peek(), requested: true);
            }
            else if (!_tutorialsQueueList.Contains(node)) _tutorialsQueueList.Enqueue(node);
            return;
        }
        if (!DependenciesMet(node))
        {
            // Out of the queue: it waits aside until a tutorial it depends on is recorded shown, and blocks nothing.
            Debug.Log("Tutorial " + name + "can't be started. It depends on the other not shown tutorials");
            if (!_waitingAside.Contains(node)) _waitingAside.Add(node);
            return;
        }
        if (!_tutorialsQueueList.Contains(node)) _tutorialsQueueList.Enqueue(node);
        TutorialsActivated = true;
        EventManager.CallOnTutorialStarted();
        InitializeTutorial(_tutorialsQueueList.Peek(), requested: _tutorialsQueueList.Peek() == node);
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
        if (_currentTutorial == null) return;
        var queue = new List<Node> { node, _currentTutorial };
        foreach (var n in _tutorialsQueueList) if (!queue.Contains(n)) queue.Add(n);
        _tutorialsQueueList = new Queue<Node>(queue);
        _prevTutorialName = _currentTutorial.tutorialName;
        _prevAction = _currentAction;
        _prevActionsQueue = _currentActionsQueue;
        _currentActionsQueue = new Queue<Step>();
        // The interrupted step's guidance and wait stay as they are: it comes back to the same step.
        _setAsideArm = _arm;
        _arm = null;
        _currentTutorial = null;
        _currentAction = null;
        _currentActionID = 0;
    }

    private void InitializeTutorial(Node node, bool requested = false)
    {
        _currentTutorial = node;
        Analytics(node.tutorialName);
        if (_prevTutorialName == node.tutorialName && _prevAction != null)
        {
            _currentActionsQueue = _prevActionsQueue;
            _currentAction = _prevAction;
            _currentActionID = node.tutorialsActions.IndexOf(_prevAction);
            _prevTutorialName = Consts.TutorialNames.none;
            _prevAction = null;
            _prevActionsQueue = new Queue<Step>();
            // The set-aside step's own guidance is still up: tear it down, then run the step again from its start.
            if (_setAsideArm != null) { _setAsideArm.Disarm(); _setAsideArm = null; }
        }
        else
        {
            if (_prevTutorialName == node.tutorialName) _prevTutorialName = Consts.TutorialNames.none;
            // A tutorial asked for by name resumes where its record says (after a restart); one that comes up from
            // the queue starts from its first step.
            var saved = requested ? Record(node.tutorialName, create: true)?.nextActionID ?? 0 : 0;
            _currentActionID = saved >= 0 && saved < node.tutorialsActions.Count ? saved : 0;
            if (InstructionBefore(node, _currentActionID)) _currentActionID--;
            _currentActionsQueue = new Queue<Step>(node.tutorialsActions.Skip(_currentActionID));
            _currentAction = _currentActionsQueue.Dequeue();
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
        Stats.AnalyticsEvent? mark = name switch
        {
            Consts.TutorialNames.TUTORIAL_1 => Stats.AnalyticsEvent.yy_0001_010_1st_tutorial_how_m3,
            Consts.TutorialNames.TUTORIAL_42 => Stats.AnalyticsEvent.yy_0009_030_finish_level_tutorial,
            Consts.TutorialNames.UI_TUTORIAL_1 => Stats.AnalyticsEvent.yy_0001_a020_upgrade_1st_tutorial,
            Consts.TutorialNames.TUTORIAL_27 => Stats.AnalyticsEvent.yy_0003_010_match4,
            Consts.TutorialNames.TUTORIAL_29 => Stats.AnalyticsEvent.yy_0003_030_match5,
            _ => null,
        };
        if (mark is { } m) GameManager.Player?.AddAnalyticsEvent(m, false, false);
    }

    /// <summary>Drops every queued tutorial of that name (order kept); with <paramref name="makeShown"/> records it shown.</summary>
    public void RemoveTutorialFromQueue(Consts.TutorialNames name, bool makeShown)
    {
        _tutorialsQueueList = new Queue<Node>(_tutorialsQueueList.Where(n => n.tutorialName != name));
        if (!makeShown) return;
        var record = Record(name, create: true);
        if (record != null) record.tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown;
        SaveProfile();
    }

    // ---------------------------------------------------------------- progress and completion

    private void PreSaveTutorialsData()
    {
        if (_currentTutorial == null) return;
        var record = Record(_currentTutorial.tutorialName, create: false);
        if (record == null) return;
        record.nextActionID = _currentActionID;
        SaveProfile();
    }

    private static void SaveProfile() => GameManager.InstanceIfExists?.Settings?.Save(null, false, false);

    private void CompleteTutorial()
    {
        _currentActionID = 0;
        var done = _currentTutorial;
        AddShownTutorialToUserData();
        _currentAction = null;
        _currentTutorial = null;
        _currentActionsQueue.Clear();
        if (done != null) _tutorialsQueueList = new Queue<Node>(_tutorialsQueueList.Where(n => n != done));
        RunNextInQueue();
    }

    /// <summary>
    /// Stops the running tutorial without recording it shown: its progress starts over and it comes again when its
    /// start comes again (a shop lesson at the shop's next opening).
    /// </summary>
    private void WithdrawTutorial()
    {
        var left = _currentTutorial;
        _arm?.Disarm();
        _arm = null;
        _currentActionID = 0;
        _currentAction = null;
        _currentTutorial = null;
        _currentActionsQueue.Clear();
        if (left == null) return;
        Debug.Log("Tutorial " + left.tutorialName + " is left unfinished; it comes again");
        _tutorialsQueueList = new Queue<Node>(_tutorialsQueueList.Where(n => n != left));
        var record = Record(left.tutorialName, create: false);
        if (record != null) { record.nextActionID = 0; SaveProfile(); }
        // Its catcher went with the opening that started it: the next opening asks again.
        if (left.tutorialStartCondition == SC.ShopIsOpened) ShopCatcher(left);
        RunNextInQueue();
    }

    private void RunNextInQueue()
    {
        // A tutorial that waited for this one comes back into the queue.
        foreach (var n in _waitingAside.Where(DependenciesMet).ToList())
        {
            _waitingAside.Remove(n);
            if (!_tutorialsQueueList.Contains(n) && !IsTutorialShown(n.tutorialName)) _tutorialsQueueList.Enqueue(n);
        }
        // Heads whose dependencies are not met wait aside; the next one that can run runs.
        while (_tutorialsQueueList.Count > 0 && !DependenciesMet(_tutorialsQueueList.Peek()))
        {
            var head = _tutorialsQueueList.Dequeue();
            Debug.Log("Tutorial " + head.tutorialName + "can't be started. It depends on the other not shown tutorials");
            if (!_waitingAside.Contains(head)) _waitingAside.Add(head);
        }
        if (_tutorialsQueueList.Count == 0)
        {
            TutorialsActivated = false;
            Debug.Log("The all current tutorials probably are played. List is empty.");
            EventManager.CallOnTutorialsQueueIsEmpty();
            runNextChain = true;
            return;
        }
        InitializeTutorial(_tutorialsQueueList.Peek());
    }

    private void AddShownTutorialToUserData()
    {
        if (_currentTutorial == null)
        {
            Debug.LogError("AddShownTutorialToUserData function is failed. current tutorial is null");
            return;
        }
        // The completion bar's lesson plays again on each of levels 5 to 8.
        if (_currentTutorial.tutorialStartCondition == SC.LevelCompletionBarIsShown && Level > 4 && Level <= 8)
        {
            var again = Record(_currentTutorial.tutorialName, create: false);
            if (again != null) { again.nextActionID = 0; SaveProfile(); }
            return;
        }
        MarkShown(_currentTutorial);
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
        if (_currentTutorial == null && !_tutorialsQueueList.Contains(node))
        {
            EventManager.OnTutorialsQueueIsEmpty -= wait;
            _questWait = null;
            callback();
        }
    }
}
