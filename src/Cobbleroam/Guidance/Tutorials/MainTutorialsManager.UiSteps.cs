/*
 * Sets up what an interface step shows and decides which answer ends it. A set-up makes its arrow,
 * window or popup, wraps the ending in Once and then registers a wait: on the event bus, on
 * clicks, or on the callback of a window object. The finish puts away the step's guidance before
 * it calls CompleteAction, while a teardown without a finish destroys what is left. Popup steps
 * also serve the shop and upgrade lessons, which add endings of their own. A step whose window or
 * popup cannot be made ends, so it does not hold up the tutorials.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using CB = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.CallBackType;
using WinMode = Cobbleroam.Guidance.Tutorials.TutorialNodeData.MainTutorialDataContainer.CallbackWindowType;
using UIType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialUIData.TutorialUIType;

namespace Cobbleroam.Guidance.Tutorials;

// The guidance a step shows on the interface (arrow, tip window, popup) and the answer it waits for.
public partial class MainTutorialsManager
{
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
        // The one wait that needs nothing on screen: the hiding of a standard window, matched by
        // its form id.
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
        // Each thing that may be missing (path, game manager, canvas, object) gives null, and the
        // callers decide what that means for their step.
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
        // A fader implies blocking even when the step does not ask for it separately: the dark
        // sheet then takes the place of the plain raycast blocker.
        var blocking = data.blockOtherUIElements || data.fader;
        // The components put on the target to raise it. The target belongs to the interface and
        // outlives the step, so only these are removed from it afterwards.
        var added = new List<Component>();
        if (blocking)
        {
            added.AddRange(SetElementUIOrder(target, true, RaisedOrder, true));
            blocker = data.fader ? GetUIFader() : Spawn("TutorialRaycastBlocker", UiParent());
            if (blocker != null)
            {
                SetElementUIOrder(blocker, true, BlockerOrder, true);
                blocker.GetComponent<UIFader>()?.Show();
            }
            // The arrow shares the target's order, above the sheet. What this adds to it need not
            // be kept, since it goes with the arrow.
            SetElementUIOrder(arrow, true, RaisedOrder, false);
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
            // Comes last: it can set up the next step within this call, and that step may raise
            // the same target again.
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
        // Custom steps can come here too. For a shop purchase the target is looked up by
        // GetActualStoreItemPath and the popup gets half of SCROLL_TIME as its delay; others use
        // the named target and no delay.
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
        // Decides which object takes the click. An empty callback name or one equal to the
        // target's means the target itself; another name, say Panel/Buy for a target Panel, means
        // that object, or the target again when it is not found.
        var callbackTarget = data.targetCallbackName == data.targetName || (data.targetCallbackName.Length == 0 && data.targetName.Length > 0)
            ? target
            : FindOnCanvas(data.targetCallbackName) ?? target;
        var popup = CreateTutorialPopUp(target, data, data.clickable, delay);
        if (popup == null)
        {
            CompleteFrom(arm);
            return;
        }
        var added = new List<Component>();
        var (fader, blocker) = RaisePopUp(data, popup, target, callbackTarget, added);
        // The way out shared by finish and withdraw: pieces that have a hide of their own use it,
        // others are destroyed. The null checks cover pieces that are already gone.
        void TakeDown()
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
        }
        // finish and withdraw share arm.Fired, so the first to come wins: when a tap ends the
        // lesson and the shop closes afterwards, nothing is withdrawn.
        var finish = Once(arm, () =>
        {
            TakeDown();
            CompleteAction();
        });
        // The shop closed under its tip: the tip and the dressing go, the lesson stays unshown for the next opening.
        var withdraw = Once(arm, () =>
        {
            TakeDown();
            WithdrawTutorial();
        });
        arm.Teardown.Add(() =>
        {
            // After finish or withdraw, TakeDown has dealt with the pieces, and destroying them
            // here would cut their hiding short.
            if (arm.Fired) return;
            if (popup != null) Destroy(popup);
            foreach (var c in added) if (c != null) Destroy(c);
            if (fader != null) Destroy(fader);
            if (blocker != null) Destroy(blocker);
        });
        WaitForPopUpEnd(arm, ui, popup, callbackTarget, shopStep ? withdraw : null, finish);
        // The lesson's upgrade already shows its UPGRADE button: bought by that button instead of a tap on its card,
        // the lesson has been followed and its words go.
        if (arm.Step.tutorialActionType == Node.TutorialActionType.custom
            && arm.Step.customTutorialData is { customActionType: Node.CustomActionType.UpgradePurchasing, upgradeName.Length: > 0 } upgrade)
        {
            _lessonUpgrade = upgrade.upgradeName;
            _lessonUpgradeBought = finish;
            // A named handler working through two fields. The finish it calls is the guarded one,
            // so a purchase reported after the tap does nothing.
            EventManager.OnBuyUpgradeVariantEvent += OnLessonUpgradeBought;
            arm.Teardown.Add(() =>
            {
                EventManager.OnBuyUpgradeVariantEvent -= OnLessonUpgradeBought;
                _lessonUpgradeBought = null;
            });
        }
    }

    /// <summary>
    /// Set together by the upgrade lesson. The teardown clears only the callback, and the name has
    /// no effect without it.
    /// </summary>
    private string _lessonUpgrade = "";
    private Action? _lessonUpgradeBought;

    private void OnLessonUpgradeBought(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("upgrade", out var u) || u as string != _lessonUpgrade) return;
        _lessonUpgradeBought?.Invoke();
    }

    /// <summary>
    /// Lifts the popup and what it points at above a dark sheet, or above a sheet that only stops clicks; gives back
    /// the sheet it made and, in <paramref name="added"/>, what it put on the raised elements.
    /// </summary>
    private (GameObject? Fader, GameObject? Blocker) RaisePopUp(Node.TutorialPopUpData data, GameObject popup, GameObject target,
        GameObject callbackTarget, List<Component> added)
    {
        // Three outcomes: a fader raises the popup and the target; an arrow that blocks other
        // elements raises the popup and the callback target over a plain blocker; otherwise
        // nothing is raised and both results are null. The fader wins when both are asked for.
        GameObject? fader = null, blocker = null;
        if (data.fader)
        {
            fader = GetUIFader();
            if (fader != null) SetElementUIOrder(fader, true, BlockerOrder, true);
            SetElementUIOrder(popup, true, RaisedOrder, true);
            // Kept for removal, unlike what is put on the popup, which goes with the popup.
            added.AddRange(SetElementUIOrder(target, true, RaisedOrder, true));
            fader?.GetComponent<UIFader>()?.Show();
        }
        else if (data.arrow && data.tutorialArrowData.blockOtherUIElements)
        {
            blocker = Spawn("TutorialRaycastBlocker", UiParent());
            if (blocker != null) SetElementUIOrder(blocker, true, BlockerOrder, false);
            SetElementUIOrder(popup, true, RaisedOrder, true);
            added.AddRange(SetElementUIOrder(callbackTarget, true, RaisedOrder, true));
        }
        return (fader, blocker);
    }

    /// <summary>
    /// What ends a popup's step: a tap on the popup or the step's own answer; a shop's tip also goes when the shop
    /// closes under it (<paramref name="shopClosed"/>).
    /// </summary>
    private void WaitForPopUpEnd(StepArm arm, Node.TutorialUIData ui, GameObject popup, GameObject callbackTarget, Action? shopClosed, Action finish)
    {
        var data = ui.popUpData;
        var clickPopUp = popup.GetComponent<SimpleInfoPopUp>();
        // The shop's tip points into the shop: closed without the tap, the shop takes its tip along.
        if (shopClosed != null)
            WaitOnBus(arm, h => EventManager.OnHideWindowEvent += h, h => EventManager.OnHideWindowEvent -= h,
                e => FormOf(e) == UIConsts.FORM_ID.SHOP, shopClosed);
        // With this set the step's callBack is not consulted: the popup's own tap ends it.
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
        // True when no arrow target is named and the step is neither a form nor an arrow: a popup
        // step with an empty linkedObjectName that waits for OpenedWindow ends at once, while a
        // form or arrow step goes on to wait.
        var noData = ui.arrowData.linkedObjectName.Length == 0 && ui.uiType != UIType.form && ui.uiType != UIType.arrow;
        switch (callback)
        {
            case CB.ClickBtnCallback:
            {
                // A click reaches the deepest button under the pointer: the target and each button inside it listen.
                var listeners = new List<TutorialClickListener>();
                // The first click removes every listener and empties the list before finishing, so
                // the teardown that finish sets off finds nothing left to remove.
                void Clicked()
                {
                    foreach (var l in listeners) if (l != null) Destroy(l);
                    listeners.Clear();
                    finish();
                }
                // The child search includes the target when it is a button itself, so Distinct
                // keeps it from getting two listeners. Inactive buttons are included in case they
                // appear during the step.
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
                // Standard windows answer on the event bus with their form id, the others through
                // the callback on the target. There any answer counts as opened, while the closing
                // case below needs a Success status.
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
                // Stricter than ClosedWindow: the answer must also name Closed as its action, so
                // another successful answer from the same window keeps the step waiting.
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
        // A TutorialWindowController is preferred, a BaseUIController is the second choice. A
        // target with neither could never answer, so the step ends.
        var tutor = target.GetComponent<TutorialWindowController>();
        if (tutor != null)
        {
            Action<TutorialCallbackResponse<WindowCallbackData>>? answer = null;
            answer = r =>
            {
                if (!accept(r)) return;
                // Cleared before finish, which may start a step that sets its own callback on the
                // same window. A rejected answer returns above and leaves the callback in place.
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
            // The same delegate is handed back with false to take it off, which is why cb is
            // declared before the lambda that uses it.
            window.SetCallbackAction(false, cb);
            finish();
        };
        window.SetCallbackAction(true, cb);
        arm.Teardown.Add(() => window.SetCallbackAction(false, cb));
    }
}
