/*
 * Runs the steps of the current tutorial one after another. StartNextAction makes a fresh StepArm
 * for the current step, has its requirement met, such as a window being opened, and then hands it
 * to the interface, board or custom set-up. Event handlers and objects a step needs are taken back
 * through the arm's teardown list. An answer from the player leads to CompleteAction, which
 * disarms the step, then starts the next one or completes the tutorial. Callbacks compare their
 * arm with _arm first, so an answer that comes after another step has taken over does nothing.
 */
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

namespace Cobbleroam.Guidance.Tutorials;

// The steps: the requirement a step arranges first, then its guidance and the one completion path it waits on.
public partial class MainTutorialsManager
{
    /// <summary>
    /// The sheet that dims or stops clicks is ordered at 8, the target and popup above it at 10.
    /// Keep this one the lower of the two.
    /// </summary>
    public const int BlockerOrder = 8;
    public const int RaisedOrder = 10;
    public const string TutorialLayer = "UITutorials";
    public const string UILayer = "UI";

    /// <summary>What one step has set up: its teardown, and whether its completion already ran.</summary>
    private sealed class StepArm
    {
        public readonly Step Step;
        public readonly List<Action> Teardown = new();
        public bool Fired;
        public StepArm(Step step) => Step = step;

        /// <summary>
        /// Undoes the set-up newest first, and logs a failing entry so that the rest still run. The
        /// list is emptied, so a second call does nothing and the arm can be filled again.
        /// </summary>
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

    /// <summary>
    /// The running step's arm, and that of a step interrupted by a more important tutorial. The
    /// set-aside one keeps its handlers, but its answers are dropped while it is not _arm;
    /// InitializeTutorial disarms it when that tutorial resumes.
    /// </summary>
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
        // Marked before finish runs, because finish disarms the step and the teardowns of the
        // interface steps read Fired to leave alone pieces that are already hiding.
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
            // Unsubscribed before going on, so an event raised by what follows is not taken twice.
            // The teardown calls Remove again later, which the flag turns into nothing.
            Remove();
            then();
        };
        add(h);
        arm.Teardown.Add(Remove);
    }

    /// <summary>
    /// Reads the window from the event's form entry, given as the enum or as something convertible
    /// to a number: the text "7" gives the form numbered 7. A missing or null entry, or text that
    /// is no number, gives NONE.
    /// </summary>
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
        if (_currentAction == null) return;
        var arm = _arm = new StepArm(_currentAction);
        // The callback runs inside this call when the requirement is already met, otherwise later
        // from an event. By then another tutorial may have taken over, hence the arm check at its
        // top.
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

    /// <summary>
    /// Expects the queue to hold only the steps after the current one; with none left the tutorial
    /// is complete. Steps that end unseen come back here through StartNextAction, so several can
    /// pass in one call until one waits.
    /// </summary>
    public void CompleteAction()
    {
        _arm?.Disarm();
        _arm = null;
        if (_currentActionsQueue.Count == 0)
        {
            CompleteTutorial();
            return;
        }
        _currentAction = _currentActionsQueue.Dequeue();
        _currentActionID++;
        // Saved before the step starts, so a game closed during it resumes there: finishing step 0
        // stores 1. Saved afterwards, the number could already belong to a later step or another
        // tutorial.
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
                // The pattern for windows: start at once if it is open, otherwise listen first and
                // only then request it, so an opening reported during the request is not missed.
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
                    // The first window to open settles it, whichever it is: the donkey items panel
                    // starts the step, another one ends it unseen.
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
                // GetAllowToOpenWindow refuses windows during a linear board step unless this is
                // set, so it goes up before the request and down once the window is reported open.
                _allowShowingWindowByTutorials = true;
                WaitOnBus(arm, h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h,
                    e => FormOf(e) == UIConsts.FORM_ID.POWERUP_BUY, () => { _allowShowingWindowByTutorials = false; start(); });
                WindowRequest.Open(UIConsts.FORM_ID.POWERUP_BUY, ("powerup", arm.Step.uiData.powerUpType));
                return;
            case Req.OpenedSlotMachineWindow:
                if (WindowOpen(UIConsts.FORM_ID.SLOT_MACHINE)) { start(); return; }
                _allowShowingWindowByTutorials = true;
                WaitOnBus(arm, h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h,
                    e => FormOf(e) == UIConsts.FORM_ID.SLOT_MACHINE, () => { _allowShowingWindowByTutorials = false; start(); });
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
        // The name comes from the whole tutorial, not from the waiting step, which may be of
        // another kind: the first upgrade purchase step with a name wins.
        var upgrade = _currentTutorial?.tutorialsActions.FirstOrDefault(s => s.tutorialActionType == Node.TutorialActionType.custom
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
        // Null means there is no profile, no castle list or no castle that knows the name; like
        // the finished and waitingForQueue states, it ends the step unseen.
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

    // ---------------------------------------------------------------- board steps

    private void InitGameBoardAction(StepArm arm)
    {
        var controller = gameObject.AddComponent<GameBoardTutorialActionsController>();
        GBTutorialController = controller;
        void Drop()
        {
            // Only its own reference is cleared: when an interrupted board step is torn down, the
            // field may already hold another step's controller.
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
}
