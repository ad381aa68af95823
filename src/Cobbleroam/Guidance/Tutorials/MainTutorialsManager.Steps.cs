using System.Globalization;
using Cobbleroam.Board.Control;
using Cobbleroam.Castle;
using Cobbleroam.Profile;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using Step = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialNodeSequenceData;
using Req = Cobbleroam.Guidance.Tutorials.TutorialNodeData.MainTutorialDataContainer.ActionRequirement;
using CB = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.CallBackType;
using WinMode = Cobbleroam.Guidance.Tutorials.TutorialNodeData.MainTutorialDataContainer.CallbackWindowType;
using UIType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialUIData.TutorialUIType;

namespace Cobbleroam.Guidance.Tutorials;

// The steps: the requirement a step arranges first, then its guidance and the one completion path it waits on.
public partial class MainTutorialsManager
{
    public const int BLOCKER_ORDER = 8;
    public const int RAISED_ORDER = 10;
    public const string TUTORIAL_LAYER = "UITutorials";
    public const string UI_LAYER = "UI";

    /// <summary>What one step has set up: its teardown, and whether its completion already ran.</summary>
    private sealed class StepArm
    {
        public readonly Step Step;
        public readonly List<Action> Teardown = new();
        public bool Fired;
        public StepArm(Step step) => Step = step;

        public void Disarm()
        {
            for (var i = Teardown.Count - 1; i >= 0; i--)
            {
                try { Teardown[i](); }
                catch (Exception e) { Debug.LogException(e); }
            }
            Teardown.Clear();
        }
    }

    private StepArm? _arm, _setAsideArm;

    private void DisarmStep()
    {
        _arm?.Disarm();
        _arm = null;
        _setAsideArm?.Disarm();
        _setAsideArm = null;
    }

    /// <summary>A finish that runs once, and only while its step is still the running one.</summary>
    private Action Once(StepArm arm, Action finish) => () =>
    {
        if (arm.Fired || arm != _arm) return;
        arm.Fired = true;
        finish();
    };

    /// <summary>Waits on a bus event once; the wait goes with the step.</summary>
    private void WaitOnBus(StepArm arm, Action<EventController.MethodContainer> add, Action<EventController.MethodContainer> remove,
        Func<EventData?, bool> accept, Action then)
    {
        EventController.MethodContainer? h = null;
        var removed = false;
        void Remove() { if (removed) return; removed = true; remove(h!); }
        h = e =>
        {
            if (!accept(e)) return;
            Remove();
            then();
        };
        add(h);
        arm.Teardown.Add(Remove);
    }

    private static UIConsts.FORM_ID FormOf(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("form", out var f) || f == null) return UIConsts.FORM_ID.NONE;
        if (f is UIConsts.FORM_ID id) return id;
        try { return (UIConsts.FORM_ID)Convert.ToInt32(f, CultureInfo.InvariantCulture); }
        catch (FormatException) { return UIConsts.FORM_ID.NONE; }
    }

    private static GameFlow? Flow => GameManager.InstanceIfExists?.GameFlow;

    private static bool WindowOpen(UIConsts.FORM_ID id) => Flow?.ContainsWindowInTheOpenedList(id) ?? false;

    // ---------------------------------------------------------------- starting and completing steps

    public void StartNextAction()
    {
        if (currentAction == null) return;
        var arm = _arm = new StepArm(currentAction);
        CheckActionRequirement(arm, () =>
        {
            if (arm != _arm) return;
            switch (arm.Step.tutorialActionType)
            {
                case Node.TutorialActionType.ui: InitUIAction(arm, arm.Step.uiData); break;
                case Node.TutorialActionType.gameBoard: InitGameBoardAction(arm); break;
                case Node.TutorialActionType.custom: StartCustomAction(arm, arm.Step.customTutorialData); break;
                default:
                    // A step of no kind shows nothing and would wait for ever: it ends at once.
                    Debug.Log("Tutorial step of no kind; it ends at once");
                    CompleteFrom(arm);
                    break;
            }
        });
        FindObjectOfType<MatchManager>()?.GetBoard()?.MatchCore?.TryToDisableHintsAroundCells();
    }

    /// <summary>Completes the running step on behalf of a step that has set nothing up to wait on.</summary>
    private void CompleteFrom(StepArm arm)
    {
        if (arm.Fired || arm != _arm) return;
        arm.Fired = true;
        CompleteAction();
    }

    public void CompleteAction()
    {
        _arm?.Disarm();
        _arm = null;
        if (currentActionsQueue.Count == 0)
        {
            CompleteTutorial();
            return;
        }
        currentAction = currentActionsQueue.Dequeue();
        currentActionID++;
        PreSaveTutorialsData();
        StartNextAction();
    }

    // ---------------------------------------------------------------- requirements

    private void CheckActionRequirement(StepArm arm, Action start)
    {
        switch (arm.Step.actionRequirement)
        {
            case Req.none:
                start();
                return;
            case Req.OpenedShop:
                if (WindowOpen(UIConsts.FORM_ID.SHOP)) { start(); return; }
                WaitOnBus(arm, h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h,
                    e => FormOf(e) == UIConsts.FORM_ID.SHOP, start);
                WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
                return;
            case Req.OpenedDonkeyItemsPanel:
                if (Flow?.CheckActivePopup("DonkeyItemsPanel") ?? false) { start(); return; }
                WaitOnBus(arm, h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h, _ => true, () => { });
                // The wait above is replaced by one that knows which window came.
                arm.Disarm();
                EventController.MethodContainer? d = null;
                d = e =>
                {
                    EventManager.OnOpenedWindowEvent -= d;
                    if (FormOf(e) == UIConsts.FORM_ID.DONKEY_ITEMS_PANEL) start();
                    else CompleteFrom(arm);
                };
                EventManager.OnOpenedWindowEvent += d;
                arm.Teardown.Add(() => EventManager.OnOpenedWindowEvent -= d);
                var req = new EventData("");
                req.Data["tutorial"] = "DonkeyItemsPanel";
                EventManager.CallOnExecuteScriptFunctionByEventRequest(req);
                return;
            case Req.TriggeredUpgradeUIElement:
                TriggerUpgrade(arm, start);
                return;
            case Req.OpenedPowerupBuyWindow:
                if (WindowOpen(UIConsts.FORM_ID.POWERUP_BUY)) { start(); return; }
                allowShowingWindowByTutorials = true;
                WaitOnBus(arm, h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h,
                    e => FormOf(e) == UIConsts.FORM_ID.POWERUP_BUY, () => { allowShowingWindowByTutorials = false; start(); });
                WindowRequest.Open(UIConsts.FORM_ID.POWERUP_BUY, ("powerup", arm.Step.uiData.powerUpType));
                return;
            case Req.OpenedSlotMachineWindow:
                if (WindowOpen(UIConsts.FORM_ID.SLOT_MACHINE)) { start(); return; }
                allowShowingWindowByTutorials = true;
                WaitOnBus(arm, h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h,
                    e => FormOf(e) == UIConsts.FORM_ID.SLOT_MACHINE, () => { allowShowingWindowByTutorials = false; start(); });
                WindowRequest.Open(UIConsts.FORM_ID.SLOT_MACHINE);
                return;
            case Req.ClosedStealResultPopup:
                WaitOnBus(arm, h => EventManager.OnStealResultPopupClosed += h, h => EventManager.OnStealResultPopupClosed -= h, _ => true, start);
                return;
            case Req.BattleStealButtonActive:
                // Nothing would ever start it on level 13: it starts at once there too.
                if (Level == 13) Debug.Log("Tutorial step waits for the steal button on level 13; it starts at once");
                start();
                return;
            default:
                start();
                return;
        }
    }

    private void TriggerUpgrade(StepArm arm, Action start)
    {
        var upgrade = currentTutorial?.tutorialsActions.FirstOrDefault(s => s.tutorialActionType == Node.TutorialActionType.custom
            && s.customTutorialData.customActionType == Node.CustomActionType.UpgradePurchasing
            && s.customTutorialData.upgradeName.Length > 0)?.customTutorialData.upgradeName;
        if (upgrade == null)
        {
            // No step names an upgrade: nothing could start the step, so it ends unseen.
            Debug.Log("Tutorial step needs an upgrade but none is named; it ends unseen");
            CompleteFrom(arm);
            return;
        }
        var state = UpgradeState(upgrade);
        if (state is null or CastleData.UpgradeState.ElementState.finished or CastleData.UpgradeState.ElementState.waitingForQueue)
        {
            Debug.Log("skip this tutorial no need to show it upgrade was bought");
            CompleteFrom(arm);
            return;
        }
        FindObjectOfType<RestorePanel>(true)?.TriggerUpgradePanelItemByName(upgrade);
        start();
    }

    private static CastleData.UpgradeState.ElementState? UpgradeState(string upgradeName)
    {
        var castles = Profile?.CastlesData;
        if (castles == null) return null;
        foreach (var c in castles)
        {
            var s = c.upgradesStates?.FirstOrDefault(u => u.upgradeName == upgradeName);
            if (s != null) return s.elementState;
        }
        return null;
    }

    // ---------------------------------------------------------------- UI steps

    private void InitUIAction(StepArm arm, Node.TutorialUIData ui)
    {
        switch (ui.uiType)
        {
            case UIType.form: InitFormStep(arm, ui); break;
            case UIType.arrow: InitArrowStep(arm, ui); break;
            case UIType.popUp: InitPopUpStep(arm, ui); break;
            default: InitEmptyStep(arm, ui); break;
        }
    }

    private void InitEmptyStep(StepArm arm, Node.TutorialUIData ui)
    {
        if (ui.callBack == CB.ClosedWindow && ui.callbackWindowType == WinMode.StandardGameFlowWindow)
        {
            WaitOnBus(arm, h => EventManager.OnHideWindowEvent += h, h => EventManager.OnHideWindowEvent -= h,
                e => FormOf(e) == ui.formID, Once(arm, CompleteAction));
            return;
        }
        // Nothing would ever send what it waits for: it ends rather than holding the tutorials for ever.
        Debug.Log("Empty tutorial step waits for " + ui.callBack + ", which nothing sends; it ends at once");
        CompleteFrom(arm);
    }

    /// <summary>The object at a path below the scene's UI canvas, or null.</summary>
    public static GameObject? FindOnCanvas(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var canvas = Flow?.GetUICanvas();
        if (canvas == null) return null;
        return canvas.transform.Find(path)?.gameObject;
    }

    private void InitArrowStep(StepArm arm, Node.TutorialUIData ui)
    {
        var data = ui.arrowData;
        var target = FindOnCanvas(data.linkedObjectName);
        var arrow = CreateArrow(target, data.arrowType, data.offset, true, true);
        if (arrow == null || target == null) return;
        GameObject? blocker = null;
        var blocking = data.blockOtherUIElements || data.fader;
        var added = new List<Component>();
        if (blocking)
        {
            added.AddRange(SetElementUIOrder(target, true, RAISED_ORDER, true));
            blocker = data.fader ? GetUIFader() : Spawn("TutorialRaycastBlocker", UiParent());
            if (blocker != null)
            {
                SetElementUIOrder(blocker, true, BLOCKER_ORDER, true);
                blocker.GetComponent<UIFader>()?.Show();
            }
            SetElementUIOrder(arrow, true, RAISED_ORDER, false);
        }
        var finish = Once(arm, () =>
        {
            Debug.Log("Hiding the arrow");
            arrow.GetComponent<SimpleArrow>()?.HideArrow();
            if (blocking)
            {
                foreach (var c in added) if (c != null) Destroy(c);
                if (blocker != null)
                {
                    var fader = blocker.GetComponent<UIFader>();
                    if (fader != null) fader.Hide(); else Destroy(blocker);
                }
            }
            CompleteAction();
        });
        arm.Teardown.Add(() =>
        {
            // A step torn down without its finish (the scene went, or a resume runs it again) takes its pieces with it.
            if (arm.Fired) return;
            if (arrow != null) Destroy(arrow);
            foreach (var c in added) if (c != null) Destroy(c);
            if (blocker != null) Destroy(blocker);
        });
        WaitForCallback(arm, ui, ui.callBack, target, finish);
    }

    private void InitFormStep(StepArm arm, Node.TutorialUIData ui)
    {
        var window = CreateTutorialWindow(ui);
        if (window == null)
        {
            CompleteFrom(arm);
            return;
        }
        GameObject? arrow = null;
        if (ui.formData.containsArrow)
        {
            var l = ui.formData.linkedArrow;
            arrow = CreateArrow(FindOnCanvas(l.linkedObjectName), l.arrowType, l.offset, true, false);
        }
        var finish = Once(arm, () =>
        {
            arrow?.GetComponent<SimpleArrow>()?.HideArrow();
            CompleteAction();
            Debug.Log("Custom window finished");
        });
        arm.Teardown.Add(() => { if (!arm.Fired && arrow != null) Destroy(arrow); });
        WaitForCallback(arm, ui, ui.callBack, window, finish);
    }

    private void InitPopUpStep(StepArm arm, Node.TutorialUIData ui)
    {
        var data = ui.popUpData;
        var shopStep = arm.Step.tutorialActionType == Node.TutorialActionType.custom
                       && arm.Step.customTutorialData.customActionType == Node.CustomActionType.ShopItemPurchasing;
        var path = shopStep ? GetActualStoreItemPath(false) : data.targetName;
        var delay = shopStep ? UIConsts.SCROLL_TIME / 2f : 0f;
        if (string.IsNullOrEmpty(path))
        {
            CompleteFrom(arm);
            return;
        }
        var target = FindOnCanvas(path);
        if (target == null)
        {
            // Nothing to point at: the step would wait for ever.
            Debug.Log("Tutorial popup target not found: " + path + "; the step ends");
            CompleteFrom(arm);
            return;
        }
        var callbackTarget = data.targetCallbackName == data.targetName || (data.targetCallbackName.Length == 0 && data.targetName.Length > 0)
            ? target
            : FindOnCanvas(data.targetCallbackName) ?? target;
        var popup = CreateTutorialPopUp(target, data, data.clickable, delay);
        if (popup == null)
        {
            CompleteFrom(arm);
            return;
        }
        GameObject? fader = null, blocker = null;
        var added = new List<Component>();
        if (data.fader)
        {
            fader = GetUIFader();
            if (fader != null) SetElementUIOrder(fader, true, BLOCKER_ORDER, true);
            SetElementUIOrder(popup, true, RAISED_ORDER, true);
            added.AddRange(SetElementUIOrder(target, true, RAISED_ORDER, true));
            fader?.GetComponent<UIFader>()?.Show();
        }
        else if (data.arrow && data.tutorialArrowData.blockOtherUIElements)
        {
            blocker = Spawn("TutorialRaycastBlocker", UiParent());
            if (blocker != null) SetElementUIOrder(blocker, true, BLOCKER_ORDER, false);
            SetElementUIOrder(popup, true, RAISED_ORDER, true);
            added.AddRange(SetElementUIOrder(callbackTarget, true, RAISED_ORDER, true));
        }
        var finish = Once(arm, () =>
        {
            if (popup != null) { var info = popup.GetComponent<SimpleInfoPopUp>(); if (info != null) info.HidePopUp(); else Destroy(popup); }
            foreach (var c in added) if (c != null) Destroy(c);
            if (fader != null)
            {
                var f = fader.GetComponent<UIFader>();
                if (f != null) f.Hide(); else Destroy(fader);
            }
            if (blocker != null) Destroy(blocker);
            if (shopStep) FinishShopDressing();
            CompleteAction();
        });
        arm.Teardown.Add(() =>
        {
            if (arm.Fired) return;
            if (popup != null) Destroy(popup);
            foreach (var c in added) if (c != null) Destroy(c);
            if (fader != null) Destroy(fader);
            if (blocker != null) Destroy(blocker);
        });
        var clickPopUp = popup.GetComponent<SimpleInfoPopUp>();
        // The shop's tip points into the shop: closed without the tap, the shop takes its tip and its lesson along.
        if (shopStep)
            WaitOnBus(arm, h => EventManager.OnHideWindowEvent += h, h => EventManager.OnHideWindowEvent -= h,
                e => FormOf(e) == UIConsts.FORM_ID.SHOP, finish);
        if (data.allowCompleteActionByClick) clickPopUp?.SetCallbackInstance(finish);
        else if (ui.callBack is CB.CustomAction or CB.PopUpClosed or CB.ShopItemPurchased)
        {
            // Nothing sends these: the popup's own click ends the step instead of leaving it waiting.
            clickPopUp?.SetCallbackInstance(finish);
            WaitForCallback(arm, ui, CB.ClickBtnCallback, callbackTarget, finish);
        }
        else WaitForCallback(arm, ui, ui.callBack, callbackTarget, finish);
    }

    // ---------------------------------------------------------------- waiting for the player

    private void WaitForCallback(StepArm arm, Node.TutorialUIData ui, CB callback, GameObject target, Action finish)
    {
        var form = ui.formID;
        var noData = ui.arrowData.linkedObjectName.Length == 0 && ui.uiType != UIType.form && ui.uiType != UIType.arrow;
        switch (callback)
        {
            case CB.ClickBtnCallback:
            {
                // A click reaches the deepest button under the pointer: the target and each button inside it listen.
                var listeners = new List<TutorialClickListener>();
                void Clicked()
                {
                    foreach (var l in listeners) if (l != null) Destroy(l);
                    listeners.Clear();
                    finish();
                }
                foreach (var go in new[] { target }.Concat(target.GetComponentsInChildren<Button>(true).Select(b => b.gameObject)).Distinct())
                {
                    var l = go.AddComponent<TutorialClickListener>();
                    l.Clicked = Clicked;
                    listeners.Add(l);
                }
                arm.Teardown.Add(() => { foreach (var l in listeners) if (l != null) Destroy(l); });
                return;
            }
            case CB.OpenedWindow:
                if (noData)
                {
                    Debug.Log("UI data is null. Actions are skipped.");
                    finish();
                    return;
                }
                if (ui.callbackWindowType == WinMode.StandardGameFlowWindow)
                    WaitOnBus(arm, h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h, e => FormOf(e) == form, finish);
                else WaitOnWindow(arm, target, _ => true, finish);
                return;
            case CB.ClosedWindow:
                if (noData)
                {
                    Debug.Log("Tutorial step waits for a window it names no target of; it ends at once");
                    finish();
                    return;
                }
                if (ui.callbackWindowType == WinMode.StandardGameFlowWindow)
                    WaitOnBus(arm, h => EventManager.OnHideWindowEvent += h, h => EventManager.OnHideWindowEvent -= h, e => FormOf(e) == form, finish);
                else WaitOnWindow(arm, target, r => r.Status == TutorialCallbackResponse.CallBackResult.Success, finish);
                return;
            case CB.TutorialWindowClosed:
                WaitOnWindow(arm, target, r => r.Status == TutorialCallbackResponse.CallBackResult.Success
                                               && r.Result?.windowAction == WindowCallbackData.WindowAction.Closed, finish);
                return;
            case CB.CustomWindowAction:
                finish();
                return;
            default:
                // Nothing sends these to a plain step: a click on the target ends it rather than nothing at all.
                Debug.Log("Tutorial step waits for " + callback + ", which nothing sends; a click on its target ends it");
                WaitForCallback(arm, ui, CB.ClickBtnCallback, target, finish);
                return;
        }
    }

    private static void WaitOnWindow(StepArm arm, GameObject target, Func<TutorialCallbackResponse<WindowCallbackData>, bool> accept, Action finish)
    {
        var tutor = target.GetComponent<TutorialWindowController>();
        if (tutor != null)
        {
            Action<TutorialCallbackResponse<WindowCallbackData>>? answer = null;
            answer = r =>
            {
                if (!accept(r)) return;
                tutor.ClearCallbackAction();
                finish();
            };
            tutor.SetCallbackAction(true, answer);
            arm.Teardown.Add(tutor.ClearCallbackAction);
            return;
        }
        var window = target.GetComponent<BaseUIController>();
        if (window == null)
        {
            Debug.Log("Tutorial step waits on a window its target does not carry: " + target.name + "; it ends");
            finish();
            return;
        }
        Action<TutorialCallbackResponse<WindowCallbackData>>? cb = null;
        cb = r =>
        {
            if (!accept(r)) return;
            window.SetCallbackAction(false, cb);
            finish();
        };
        window.SetCallbackAction(true, cb);
        arm.Teardown.Add(() => window.SetCallbackAction(false, cb));
    }

    // ---------------------------------------------------------------- board steps

    private void InitGameBoardAction(StepArm arm)
    {
        var controller = gameObject.AddComponent<GameBoardTutorialActionsController>();
        GBTutorialController = controller;
        void Drop()
        {
            if (GBTutorialController == controller) GBTutorialController = null;
            if (controller != null) Destroy(controller);
        }
        var finish = Once(arm, () =>
        {
            Drop();
            CompleteAction();
        });
        // Set up before the step starts: a step completed on its behalf while it prepares (its arrow found nothing)
        // takes its dimmed board with it too.
        arm.Teardown.Add(Drop);
        controller.Initialize(arm.Step.gameBoardData, this, finish);
    }

    // ---------------------------------------------------------------- helpers shared with the pieces

    private Transform? UiParent() => Flow?.GetUICanvas()?.transform;

    /// <summary>A template by name: the scene's template cache first, then the tutorials' folder.</summary>
    public static GameObject? LoadTemplate(string name)
    {
        var cached = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(name);
        if (cached != null) return cached;
        foreach (var folder in new[] { "Prefabs/UI/tutorials/", "Prefabs/UI/" })
            if (Resources.FindFile(folder + name, ".xml") != null) return Resources.Load<GameObject>(folder + name);
        Debug.LogError("Tutorials: no template " + name);
        return null;
    }

    private GameObject? Spawn(string template, Transform? parent)
    {
        var t = LoadTemplate(template);
        if (t == null) return null;
        var go = Instantiate(t, parent, false);
        go.name = template;
        go.SetActive(true);
        return go;
    }

    public GameObject? CreateArrow(GameObject? targetObject, Node.TutorialArrowData.ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial)
    {
        if (targetObject == null)
        {
            Debug.Log("Arrow actions are skipped. target object is null: ");
            if (tutorial && _arm != null) CompleteFrom(_arm);
            return null;
        }
        var arrow = Spawn(isUI ? "SimpleUIArrow" : "SimpleArrow", isUI ? UiParent() : transform);
        if (arrow == null)
        {
            if (tutorial && _arm != null) CompleteFrom(_arm);
            return null;
        }
        if (isUI)
        {
            arrow.transform.SetAsLastSibling();
            // Interface offsets are written in design pixels; the canvas may be drawn in world units.
            var scale = TutorialLayers.WorldUnitsPerDesignUnit(Flow?.GetUICanvas());
            offset = new Vector3(offset.x * scale, offset.y * scale, offset.z);
        }
        arrow.GetComponent<SimpleArrow>()?.Show(arrowType, targetObject.transform, offset);
        return arrow;
    }

    public GameObject? CreateTutorialPopUp(GameObject? target, Node.TutorialPopUpData data, bool clickable, float apearingDelay)
    {
        if (target == null) return null;
        if (data.textID is "Tutor_Shop_1" or "Tutor_FirstUpgrade_Text") apearingDelay = 0.2f;
        var popup = Spawn("InfoPopUp", UiParent());
        if (popup == null) return null;
        popup.transform.SetAsLastSibling();
        var info = popup.GetComponent<SimpleInfoPopUp>();
        if (info == null) { Debug.LogError("Tutorials: InfoPopUp carries no SimpleInfoPopUp"); Destroy(popup); return null; }
        info.ArrowMaker = PopUpArrow;
        info.InitPopUp(target.transform, data, clickable, apearingDelay);
        return popup;
    }

    private GameObject? PopUpArrow(Transform target, Node.TutorialArrowData a) => CreateArrow(target.gameObject, a.arrowType, a.offset, true, false);

    public GameObject? CreateTutorialPopUp(Vector3 position, Node.TutorialPopUpData data, bool clickable)
    {
        var popup = Spawn("InfoPopUp", UiParent());
        if (popup == null) return null;
        popup.transform.SetAsLastSibling();
        var info = popup.GetComponent<SimpleInfoPopUp>();
        if (info == null) { Debug.LogError("Tutorials: InfoPopUp carries no SimpleInfoPopUp"); Destroy(popup); return null; }
        info.ArrowMaker = PopUpArrow;
        info.InitPopUp(position.x, position.y, position.z, data, clickable);
        return popup;
    }

    private GameObject? CreateTutorialWindow(Node.TutorialUIData ui)
    {
        if (tutorialWindow == null) tutorialWindow = Spawn("TutorialWindowPrefab", UiParent());
        if (tutorialWindow == null) return null;
        tutorialWindow.SetActive(true);
        tutorialWindow.transform.SetAsLastSibling();
        var controller = tutorialWindow.GetComponent<TutorialWindowController>();
        if (controller == null) { Debug.LogError("Tutorials: TutorialWindowPrefab carries no TutorialWindowController"); return null; }
        controller.ShowWindow(ui.formData);
        return tutorialWindow;
    }

    public GameObject? GetNewTutorialWindow()
    {
        var w = Spawn("TutorialWindowPrefab", UiParent());
        w?.transform.SetAsLastSibling();
        return w;
    }

    GameObject? IBoardTutorialHost.CreateArrow(Transform? target, Node.TutorialArrowData.ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial) =>
        CreateArrow(target != null ? target.gameObject : null, arrowType, offset, isUI, tutorial);

    TutorialWindowController? IBoardTutorialHost.GetNewTutorialWindow() => GetNewTutorialWindow()?.GetComponent<TutorialWindowController>();

    TutorialWindowController? IBoardTutorialHost.SceneTutorialWindow => tutorialWindow != null ? tutorialWindow.GetComponent<TutorialWindowController>() : null;

    SimpleInfoPopUp? IBoardTutorialHost.CreateTutorialPopUp(Vector3 position, Node.TutorialPopUpData data, bool clickable) =>
        CreateTutorialPopUp(position, data, clickable)?.GetComponent<SimpleInfoPopUp>();

    public GameObject? GetUIFader() => Spawn("UIFader", UiParent());

    /// <summary>Raises an element above the dimmed screen (its own canvas on the tutorials' layer) or returns it to the UI layer; gives back what it added.</summary>
    public static List<Component> SetElementUIOrder(GameObject? element, bool high, int neededOrder, bool raycaster)
    {
        var added = new List<Component>();
        if (element == null) return added;
        var canvas = element.GetComponent<Canvas>();
        if (high)
        {
            if (canvas == null) { canvas = element.AddComponent<Canvas>(); added.Add(canvas); }
            if (raycaster && element.GetComponent<GraphicRaycaster>() == null) added.Insert(0, element.AddComponent<GraphicRaycaster>());
            canvas.overrideSorting = true;
            canvas.sortingLayerName = TUTORIAL_LAYER;
            canvas.sortingOrder = neededOrder;
            return added;
        }
        if (canvas != null) canvas.sortingLayerName = UI_LAYER;
        if (raycaster) { var r = element.GetComponent<GraphicRaycaster>(); if (r != null) Destroy(r); }
        return added;
    }
}

/// <summary>A one-shot click catcher a tutorial puts on its target.</summary>
public sealed class TutorialClickListener : Behaviour, IPointerClickHandler
{
    public Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        var c = Clicked;
        Clicked = null;
        c?.Invoke();
    }
}
