using System.Collections;
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using StartType = Cobbleroam.Guidance.Dialogues.DialoguesData.DialoguesPlayingStartType;

namespace Cobbleroam.Guidance.Dialogues;

/// <summary>
/// The castle screen's dialogue director: its start-chain step plays the dialogue due after the last level, the
/// castle-switch lesson or the new castle's welcome, opens the donkey's introduction and sends the player to the
/// intro; other screens start dialogues by name. It keeps in the profile which dialogues were seen.
/// </summary>
public class DialoguesController : ChainStep
{
    public const string WindowTemplate = "SimpleDialogueWindow";
    public const string HelperTemplate = "HelperWindowPrefab";
    public const string BlockerTemplate = "TutorialRaycastBlocker";
    public const string ArrowTemplate = "ArrowUI";

    public SimpleDialogueWindow? simpleDialogueWindow;
    public DialoguesSOData? dialoguesSOData;
    public bool startedByLevelCondition;
    public bool donkeyDialogShown;
    public HelperWindowUIController? helperWindow;
    public readonly OrderedDictionary<string, DialoguesData> currentDialogues = new(StringComparer.Ordinal);

    public bool DialogueIsRunning { get; private set; }

    /// <summary>The dialogue being played now, none between dialogues.</summary>
    public Consts.DialoguesNames Playing { get; private set; }

    /// <summary>The step is done: the chain goes on.</summary>
    public bool StepDone => runNextChain;

    /// <summary>The castle-switch lesson waits for the player to open the towers.</summary>
    public bool WaitsForTowers => _onTowersPopup != null;

    private GameObject? _blocker;
    private ArrowScript? _arrow;
    private GameObject? _switchTarget, _switchParent;
    private EventController.MethodContainer? _onCastlesAction, _onTowersPopup;

    protected override void Awake()
    {
        var gm = GameManager.InstanceIfExists;
        if (gm != null) gm.dialoguesController = this;
        Castle.ChainController.GuidanceRevealsHud = RevealsHud;
    }

    /// <summary>
    /// On level 3 and while the intro is due the castle's HUD waits hidden for the story: this visit's dialogue
    /// brings it at its end, or the screen leaves for the intro. With neither due nothing would bring it, so the
    /// chain shows it.
    /// </summary>
    public bool RevealsHud()
    {
        var p = Player;
        if (p == null) return false;
        if (p.CurrentLevelNumber == 3 && p.IntroOutroState == EIntroOutroState.IntroNeeded && CheckDialoguesDataQuiet(p, Consts.DialoguesNames.Finlea_2))
            return true;
        var data = dialoguesSOData ?? DialoguesSOData.Load();
        return data != null && data.dialogues.Any(d => d.startType == StartType.AfterLevel && d.levelNumber + 1 == p.CurrentLevelNumber
                                                       && !CheckDialoguesDataQuiet(p, d.name));
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        var gm = GameManager.InstanceIfExists;
        if (gm != null && gm.dialoguesController == this) gm.dialoguesController = null;
        if (Castle.ChainController.GuidanceRevealsHud == RevealsHud) Castle.ChainController.GuidanceRevealsHud = null;
    }

    public override void Handle()
    {
        Debug.Log("DialoguesController is handling");
        InitDialogues();
        HandOverWhenDone();
    }

    public void InitDialogues()
    {
        if (dialoguesSOData != null) return;
        dialoguesSOData = DialoguesSOData.Load();
        if (dialoguesSOData == null)
        {
            runNextChain = true;
            return;
        }
        foreach (var d in dialoguesSOData.dialogues) currentDialogues.TryAdd(d.name.ToString(), d);
        CheckDialoguesByLevel();
    }

    private static UserData? Player => GameManager.Player;

    private static CastleData.CastleUpgradeState? CastleState(UserData p, int id) =>
        p.CastlesData != null && id < p.CastlesData.Count ? p.CastlesData[id].castleState : null;

    /// <summary>The chain step's choice of dialogue; the first rule that holds wins.</summary>
    public void CheckDialoguesByLevel()
    {
        var p = Player;
        if (p == null) { runNextChain = true; return; }
        // A castle finished without its closing word heard (a quit, or a level begun before it came) hears it first.
        if (UnheardClosing(p) is { } closing)
        {
            startedByLevelCondition = true;
            StartDialogue(closing);
            return;
        }
        if (p.CurrentCastle == 1 && CastleState(p, 1) == CastleData.CastleUpgradeState.available
            && (p.WithoutBuiltUpgradesCounter == 5 || SwitchLessonCut()))
        {
            StartDialoguesBySpecificCondition(StartType.After5Levels);
            return;
        }
        if (p.CurrentLevelNumber == p.FinleaDialogLevelNumber)
        {
            startedByLevelCondition = true;
            // The mark goes when the welcome has ended, so a quit during it does not lose it.
            if (CastleState(p, 2) == CastleData.CastleUpgradeState.available) StartDialogue(Consts.DialoguesNames.QuestDialogue_47);
            else if (CastleState(p, 1) == CastleData.CastleUpgradeState.available) StartDialogue(Consts.DialoguesNames.QuestDialogue_45);
            else
            {
                p.FinleaDialogLevelNumber = -1;
                startedByLevelCondition = false;
                runNextChain = true;
            }
            return;
        }
        foreach (var d in currentDialogues.Values)
        {
            if (d.startType != StartType.AfterLevel || d.levelNumber + 1 != p.CurrentLevelNumber || CheckDialoguesData(d.name, true)) continue;
            startedByLevelCondition = true;
            SetBlur(true);
            StartDialogue(d.name);
            return;
        }
        // A quit during the intro (or before it began) left the story at its door: it plays now, once.
        if (p.CurrentLevelNumber == 3 && p.IntroOutroState == EIntroOutroState.IntroNeeded && TryToStartIntro()) return;
        EndStepOrHelper();
    }

    private static StartType ClosingOf(int castle) => castle switch
    {
        0 => StartType.AfterCastle1,
        1 => StartType.AfterCastle2,
        2 => StartType.AfterCastle3,
        _ => StartType.none,
    };

    private static bool IsClosing(DialoguesData? d) => d?.startType is StartType.AfterCastle1 or StartType.AfterCastle2 or StartType.AfterCastle3;

    /// <summary>The closing dialogue of the first finished castle whose closing the profile does not mark seen.</summary>
    private Consts.DialoguesNames? UnheardClosing(UserData p)
    {
        for (var id = 0; id < (p.CastlesData?.Count ?? 0); id++)
        {
            if (CastleState(p, id) != CastleData.CastleUpgradeState.finished) continue;
            var type = ClosingOf(id);
            foreach (var d in currentDialogues.Values)
                if (d.startType == type && type != StartType.none && !CheckDialoguesData(d.name, true)) return d.name;
        }
        return null;
    }

    /// <summary>The castle's completion asks for its closing dialogue; one already heard, or playing, is not started again.</summary>
    public void StartClosingDialogue(Consts.DialoguesNames name)
    {
        if (Playing == name || CheckDialoguesData(name, true)) return;
        StartDialogue(name);
    }

    private void EndStepOrHelper()
    {
        if (!TryToStartDonkeyIntroWindow()) runNextChain = true;
    }

    /// <summary>The guided castle switch: the lesson, the towers, the closing word, each waiting for the player.</summary>
    public void StartDialoguesBySpecificCondition(StartType startType)
    {
        var foundAny = false;
        foreach (var d in currentDialogues.Values)
        {
            if (d.startType != startType) continue;
            foundAny = true;
            switch (startType)
            {
                case StartType.AfterCustomActions:
                    if (CheckDialoguesData(d.name, true)) continue;
                    StartDialogue(d.name);
                    return;
                case StartType.After5Levels:
                    if (CheckDialoguesData(d.name, true) && !SwitchLessonCut())
                    {
                        EndStepOrHelper();
                        continue;
                    }
                    var toggle = FindObjectOfType<CastlesToggle>(true);
                    _switchParent = toggle != null ? toggle.gameObject : null;
                    _switchTarget = toggle != null && toggle.Buttons.Count > 0 ? toggle.Buttons[0]?.gameObject : null;
                    if (_switchTarget != null)
                    {
                        _arrow = MakeArrow(_switchTarget.transform, UIConsts.ArrowType.Up);
                        StartDialogue(d.name);
                        _blocker = MakeBlocker();
                        // The castle toggle's panel lies behind its buttons: the button sorts above the panel,
                        // both above the blocker and below the dialogue.
                        Raise(_switchTarget, 10, true);
                        if (_blocker != null) Raise(_blocker, 8, true);
                        Raise(_switchParent!, 9, true);
                        if (_arrow != null) Raise(_arrow.gameObject, 8, false);
                        if (simpleDialogueWindow != null) Raise(simpleDialogueWindow.gameObject, 11, true);
                        _onCastlesAction = OnRestoreCastlesAction;
                        EventManager.OnRestoreCastlesAction += _onCastlesAction;
                    }
                    else EndStepOrHelper();
                    return;
                case StartType.AfterSwitchingBetweenCastle:
                    if (CheckDialoguesData(d.name, true) && !SwitchLessonCut()) continue;
                    var zones = FindObjectOfType<ZonesPanelScript>(true);
                    _switchParent = zones != null ? zones.gameObject : null;
                    _switchTarget = zones != null ? zones.TowersZoneButton?.gameObject : null;
                    _blocker = MakeBlocker();
                    if (_switchTarget != null)
                    {
                        _arrow = MakeArrow(_switchTarget.transform, UIConsts.ArrowType.Down);
                        StartDialogue(d.name);
                        if (simpleDialogueWindow != null) Raise(simpleDialogueWindow.gameObject, 11, true);
                        Raise(_switchTarget, 11, true);
                        Raise(_switchParent!, 10, false);
                        _switchParent!.SetActive(true);
                        if (_blocker != null) Raise(_blocker, 8, true);
                        if (_arrow != null) Raise(_arrow.gameObject, 12, false);
                        _onTowersPopup = OnTowersRestorePopupCreated;
                        EventManager.OnTowersRestorePopupCreated += _onTowersPopup;
                    }
                    else EndStepOrHelper();
                    return;
                default:
                    return;
            }
        }
        if (!foundAny || startType == StartType.AfterCustomActions || startType == StartType.AfterSwitchingBetweenCastle) EndStepOrHelper();
    }

    /// <summary>
    /// The castle-switch lesson was begun (its first dialogue is marked seen) and its last dialogue never ended: a
    /// quit cut it, and it is played again from its start, whatever the level count has done since.
    /// </summary>
    private bool SwitchLessonCut()
    {
        bool Seen(StartType type) => currentDialogues.Values.Any(d => d.startType == type && CheckDialoguesData(d.name, false));
        return Seen(StartType.After5Levels) && currentDialogues.Values.Any(d => d.startType == StartType.AfterCustomActions)
                                            && !Seen(StartType.AfterCustomActions);
    }

    private void OnRestoreCastlesAction(EventData? e)
    {
        if (e == null || !e.Data.Values.Any(v => v as string == "switching")) return;
        Unsubscribe();
        if (_arrow != null) _arrow.Hide();
        Lower(_switchParent, false);
        Lower(_switchTarget, false);
        if (_blocker != null) Destroy(_blocker);
        _blocker = null;
        StartDialoguesBySpecificCondition(StartType.AfterSwitchingBetweenCastle);
    }

    private void OnTowersRestorePopupCreated(EventData? e)
    {
        Unsubscribe();
        if (_arrow != null) _arrow.Hide();
        Lower(_switchTarget, true);
        Lower(_switchParent, false);
        if (_blocker != null) Destroy(_blocker);
        _blocker = null;
        StartDialoguesBySpecificCondition(StartType.AfterCustomActions);
    }

    private void Unsubscribe()
    {
        if (_onCastlesAction != null) EventManager.OnRestoreCastlesAction -= _onCastlesAction;
        if (_onTowersPopup != null) EventManager.OnTowersRestorePopupCreated -= _onTowersPopup;
        _onCastlesAction = _onTowersPopup = null;
    }

    private static Transform? UICanvas => GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject()?.transform;

    private GameObject? MakeBlocker()
    {
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(BlockerTemplate);
        var canvas = UICanvas;
        if (template == null || canvas == null) return null;
        var blocker = Instantiate(template, canvas, false);
        blocker.name = BlockerTemplate;
        return blocker;
    }

    private static ArrowScript? MakeArrow(Transform target, UIConsts.ArrowType type)
    {
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(ArrowTemplate);
        var canvas = UICanvas;
        if (template == null || canvas == null) return null;
        var arrow = Instantiate(template, canvas, false).GetComponent<ArrowScript>();
        arrow?.ShowArrowAsSimple(type, target, 1f);
        return arrow;
    }

    /// <summary>Lifts an element above the blocker on a canvas of its own; clickable ones take taps there.</summary>
    public static void Raise(GameObject element, int order, bool clickable)
    {
        var canvas = element.GetComponent<Canvas>() ?? element.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = Consts.SORTING_LAYER_UI;
        canvas.sortingOrder = 100 + order;
        if (clickable && element.GetComponent<GraphicRaycaster>() == null) element.AddComponent<GraphicRaycaster>();
    }

    private static void Lower(GameObject? element, bool dropRaycaster)
    {
        if (element == null) return;
        if (dropRaycaster && element.GetComponent<GraphicRaycaster>() is { } r) Destroy(r);
        if (element.GetComponent<Canvas>() is { } c) Destroy(c);
    }

    /// <summary>Plays a dialogue at once, whatever screen asks.</summary>
    public void StartDialogue(Consts.DialoguesNames name)
    {
        var data = GetDialogueByName(name);
        if (data == null)
        {
            // A name the data lack has no lines to show: it ends as a played one would, so no waiter hangs.
            Debug.LogError("DialoguesController: no dialogue named " + name);
            StartCoroutine(EndMissing(name));
            return;
        }
        DialogueIsRunning = true;
        Playing = name;
        List<Type>? kept = data.startType switch
        {
            StartType.AfterSwitchingBetweenCastle => new List<Type> { typeof(ZonesPanelScript) },
            StartType.After5Levels => new List<Type> { typeof(CastlesToggle) },
            _ => null,
        };
        Helpers.ShowUISet(false, true, kept);
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(WindowTemplate);
        var canvas = UICanvas;
        if (template == null || canvas == null || flow == null)
        {
            Debug.LogError("DialoguesController: the dialogue window cannot be made here");
            StartCoroutine(EndMissing(name));
            return;
        }
        var go = Instantiate(template, canvas, false);
        go.name = WindowTemplate;
        simpleDialogueWindow = go.GetComponent<SimpleDialogueWindow>();
        flow.GetUICreator()?.AddFormToUIPrefabCacheList(UIConsts.FORM_ID.SIMPLE_DIALOGUES_WINDOW, go);
        simpleDialogueWindow?.Init(this, name);
        flow.OpenPrefabCacheForm(UIConsts.FORM_ID.SIMPLE_DIALOGUES_WINDOW, false);
    }

    private IEnumerator EndMissing(Consts.DialoguesNames name)
    {
        yield return null;
        HandleDialogueFinish(name.ToString());
    }

    public DialoguesData? GetDialogueByName(Consts.DialoguesNames name)
    {
        if (dialoguesSOData == null)
        {
            // Asked before the chain ran (a tutorial or the castle's closing on another path): read the table now.
            dialoguesSOData = DialoguesSOData.Load();
            if (dialoguesSOData != null) foreach (var d in dialoguesSOData.dialogues) currentDialogues.TryAdd(d.name.ToString(), d);
        }
        return currentDialogues.TryGetValue(name.ToString(), out var data) ? data : null;
    }

    /// <summary>Called by the dialogue window once it has gone.</summary>
    public void HandleDialogueFinish(string dialogueName)
    {
        DialogueIsRunning = false;
        Playing = Consts.DialoguesNames.none;
        SetStateOfDialoguesData(dialogueName);
        // The profile holds the seen mark from now on, also over a quit right after.
        Shop.Purchases.SaveNow();
        var done = new EventData("OnDialogueFinished");
        done.Data["name"] = dialogueName;
        EventManager.CallOnDialogueFinished(done);
        var p = Player;
        if (p != null && p.CurrentLevelNumber != 3 && p.IntroOutroState != EIntroOutroState.IntroNeeded)
            Helpers.ShowUISet(true, true, null);
        if (!startedByLevelCondition)
        {
            var data = currentDialogues.TryGetValue(dialogueName, out var d) ? d : null;
            if (data?.startType == StartType.AfterCustomActions)
            {
                Invoke(nameof(RunNextChainStep), UIConsts.SHOW_TWEEN_TIME + 0.1f);
                return;
            }
            CheckFireworks(dialogueName);
            return;
        }
        SetBlur(false);
        startedByLevelCondition = false;
        if (currentDialogues.TryGetValue(dialogueName, out var ended) && IsClosing(ended))
        {
            // The closing came late: what else is due now (the new castle's welcome, this level's dialogue) follows.
            CheckFireworks(dialogueName);
            CheckDialoguesByLevel();
            return;
        }
        if (p != null && dialogueName is nameof(Consts.DialoguesNames.QuestDialogue_45) or nameof(Consts.DialoguesNames.QuestDialogue_47))
            p.FinleaDialogLevelNumber = -1;
        Shop.Purchases.SaveNow();
        if (p != null && p.CurrentLevelNumber == 3 && p.IntroOutroState == EIntroOutroState.IntroNeeded && TryToStartIntro()) return;
        if (p != null && p.CurrentLevelNumber == 4 && !donkeyDialogShown)
        {
            if (!TryToStartDonkeyIntroWindow()) runNextChain = true;
            return;
        }
        runNextChain = true;
    }

    /// <summary>True when the profile marks the dialogue seen; with addNew, a first sight is recorded unseen.</summary>
    public bool CheckDialoguesData(Consts.DialoguesNames name, bool addNew) => CheckDialoguesData(Player, name, addNew);

    public static bool CheckDialoguesData(UserData? p, Consts.DialoguesNames name, bool addNew)
    {
        var list = p?.dialoguesSavingData;
        if (list == null) return false;
        var any = false;
        foreach (var entry in list)
        {
            if (entry.dialogueName != name) continue;
            any = true;
            if (!entry.shown) continue;
            Debug.Log("The dialogue with name " + name + "has already been contained into the player data");
            return true;
        }
        if (addNew && !any) list.Add(new DialoguesSavingData { dialogueName = name, shown = false });
        return false;
    }

    public void SetStateOfDialoguesData(string dialogueName)
    {
        var list = Player?.dialoguesSavingData;
        if (list == null) return;
        var entry = list.FirstOrDefault(e => e.dialogueName.ToString() == dialogueName);
        // A dialogue started by name (the castle's closing, a lesson's, a welcome) has no entry yet: it is seen all the same.
        if (entry == null && Enum.TryParse<Consts.DialoguesNames>(dialogueName, out var name) && name != Consts.DialoguesNames.none)
            list.Add(entry = new DialoguesSavingData { dialogueName = name });
        if (entry != null) entry.shown = true;
    }

    /// <summary>Starts a quest's dialogue when it is one not seen yet.</summary>
    /// <param name="start">False to only ask whether the quest's dialogue is due, starting nothing.</param>
    public bool CheckQuestsDialogue(Consts.DialoguesNames questDialogueName, bool start = true)
    {
        InitData();
        foreach (var d in currentDialogues.Values)
        {
            if (d.name != questDialogueName || d.startType != StartType.PreQuestDialogue) continue;
            // Still under way (its window closing while the panel is asked again): its end is waited for, not a second start.
            if (Playing == d.name) return true;
            if (CheckDialoguesData(d.name, true)) continue;
            if (start) StartDialogue(d.name);
            return true;
        }
        return false;
    }

    private void InitData() => GetDialogueByName(Consts.DialoguesNames.none);

    private void CheckFireworks(string dialogueName)
    {
        foreach (var d in currentDialogues.Values)
        {
            if (d.name.ToString() != dialogueName) continue;
            if (d.startType is StartType.AfterCastle1 or StartType.AfterCastle2 or StartType.AfterCastle3)
            {
                EventManager.CallOnFireworksControllerDestroyNeeded();
                return;
            }
        }
    }

    /// <summary>
    /// Whether the donkey's introduction is still to come: its dialogue seen, its tutorial not, and the panel not
    /// yet unlocked. The last guard keeps the window from coming back on every visit when the tutorial cannot be
    /// recorded as shown.
    /// </summary>
    public static bool DonkeyIntroDue(UserData p) =>
        CheckDialoguesDataQuiet(p, Consts.DialoguesNames.Finlea_3) && !p.ShowDonkeyPanel &&
        !(p.tutorialsSavingData?.Any(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2 &&
                                         t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown) ?? false);

    public static bool CheckDialoguesDataQuiet(UserData p, Consts.DialoguesNames name) =>
        p.dialoguesSavingData?.Any(e => e.dialogueName == name && e.shown) ?? false;

    public bool TryToStartDonkeyIntroWindow()
    {
        var p = Player;
        if (p == null || !DonkeyIntroDue(p)) return false;
        donkeyDialogShown = true;
        if (helperWindow == null)
        {
            var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(HelperTemplate);
            var canvas = UICanvas;
            if (template == null || canvas == null) return false;
            var go = Instantiate(template, canvas, false);
            go.name = HelperTemplate;
            helperWindow = go.GetComponent<HelperWindowUIController>();
            if (helperWindow == null) return false;
        }
        helperWindow.transform.SetAsLastSibling();
        helperWindow.ShowWindow();
        return true;
    }

    /// <summary>
    /// Blurs the scene behind the dialogue, only where the interface has a camera of its own: on a screen whose
    /// interface the main camera draws, the blur would blur the dialogue too, and the dimming alone sets it apart.
    /// </summary>
    public static void SetBlur(bool on)
    {
        var ui = GameManager.InstanceIfExists?.GameFlow?.GetUICanvas();
        if (ui != null && ui.worldCamera != null && ui.worldCamera == Camera.main) return;
        Helpers.SetBlur(on);
    }

    public bool TryToStartIntro()
    {
        var p = Player;
        if (p == null || !CheckDialoguesDataQuiet(p, Consts.DialoguesNames.Finlea_2)) return false;
        p.IntroOutroState = EIntroOutroState.IntroNeeded;
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.INTRO_SCENE);
        return true;
    }
}
