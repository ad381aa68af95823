/*
 * Runs the scripted steps of a tutorial. StartCustomAction picks a starter by the step's kind and
 * passes it the StepArm, through which the step is later completed or torn down. Several starters
 * only prepare the scene and then call InitUIActionByCustomTutorialData, which turns the custom
 * data into an ordinary UI step. What a starter must undo when its step is dropped goes into
 * arm.Teardown, while a shop slot changed for a lesson is kept in _dressedSlot until
 * FinishShopDressing restores it.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Shop;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using Kind = Cobbleroam.Guidance.Tutorials.TutorialNodeData.CustomActionType;
using UIType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialUIData.TutorialUIType;
using CB = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.CallBackType;

namespace Cobbleroam.Guidance.Tutorials;

// The scripted steps: a power-up demonstration, a castle upgrade, a dressed shop offer, a dialogue, the slot machine.
public partial class MainTutorialsManager
{
    public const string PowerUpDemoTemplate = "PowerUpTutorialPrefab";
    /// <summary>
    /// The slot a lesson is holding, or null; _dressing has a meaning only while this is set.
    /// </summary>
    private ItemSlotUIController? _dressedSlot;
    private ItemSlotUIController.SlotSaleType _dressing;

    private void StartCustomAction(StepArm arm, Node.CustomTutorialData data)
    {
        switch (data.customActionType)
        {
            case Kind.BombTutorial:
            case Kind.LightingTutorial:
                InitPowerUpsTutorials(arm, data.customActionType);
                break;
            case Kind.UpgradePurchasing: InitCastleUpgradesActions(arm, data); break;
            case Kind.ShopItemPurchasing: InitShopPurchasingActions(arm, data); break;
            case Kind.ShowDialogue: InitDialoguesStartByTutorial(arm, data); break;
            case Kind.IntroduceSlotMachine: ShowSlotMachineByTutorial(arm, data); break;
            default:
                // Battle and gem steps start nothing and nothing would end them: they end at once.
                Debug.Log("Custom tutorial step " + data.customActionType + " has nothing to run; it ends");
                CompleteFrom(arm);
                break;
        }
    }

    private void InitPowerUpsTutorials(StepArm arm, Kind kind)
    {
        var canvas = Flow?.GetUICanvas();
        // Prefers the match menu, then the canvas itself. Without a canvas the demonstration is
        // created with no parent.
        var parent = canvas != null ? canvas.transform.Find("match_3_main_menu") ?? canvas.transform : null;
        var demo = Spawn(PowerUpDemoTemplate, parent);
        if (demo == null)
        {
            // With no demonstration to report back, nothing else would complete the step, so it is
            // completed here.
            CompleteFrom(arm);
            return;
        }
        var finish = Once(arm, () =>
        {
            if (demo != null) Destroy(demo);
            CompleteAction();
        });
        // Covers a step dropped midway. Once the arm has fired, the demonstration is removed by
        // finish, so this leaves it alone.
        arm.Teardown.Add(() => { if (!arm.Fired && demo != null) Destroy(demo); });
        var script = demo.GetComponent<BasePowerUpsTutorial>();
        if (script == null)
        {
            Debug.LogError("Tutorials: PowerUpTutorialPrefab carries no BasePowerUpsTutorial");
            Destroy(demo);
            CompleteFrom(arm);
            return;
        }
        // The callback is set before the start, so a demonstration that ends during InitTutorial
        // can already report it.
        script.SetCallbackAction(finish);
        script.InitTutorial(kind);
    }

    /// <summary>
    /// Runs the purchase step only if the upgrade is still unfinished; otherwise it ends the whole
    /// lesson, not just this step.
    /// </summary>
    private void InitCastleUpgradesActions(StepArm arm, Node.CustomTutorialData data)
    {
        // The first castle that has the upgrade decides. A castle without it is skipped; if the
        // next one holds it in two states, finished and unfinished, the step runs.
        foreach (var castle in Profile?.CastlesData ?? new List<CastleData>())
        {
            var matching = castle.upgradesStates?.Where(u => u.upgradeName == data.upgradeName).ToList();
            if (matching == null || matching.Count == 0) continue;
            if (matching.Any(u => u.elementState != CastleData.UpgradeState.ElementState.finished))
            {
                InitUIActionByCustomTutorialData(arm, data);
                return;
            }
            break;
        }
        // Bought already, or no castle has it: the lesson has nothing to teach.
        arm.Fired = true;
        // The queue is emptied before CompleteTutorial, so the lesson's remaining steps are not
        // run.
        _arm?.Disarm();
        _arm = null;
        _currentActionsQueue.Clear();
        CompleteTutorial();
    }

    private ShopUIController? Shop => GameManager.InstanceIfExists?.projectHelper?.shopUIController as ShopUIController;

    /// <summary>
    /// Compares the enum names as text, so the two types have to match by name and not by number.
    /// </summary>
    private ItemSlotUIController? SlotFor(GameData.ShopItemType type) =>
        Shop?.Slots.FirstOrDefault(s => s != null && s.GetItemType().ToString() == type.ToString());

    private void InitShopPurchasingActions(StepArm arm, Node.CustomTutorialData data)
    {
        var slot = SlotFor(data.shopItemName);
        if (slot == null)
        {
            Debug.Log("Shop tutorial: no slot for " + data.shopItemName + "; the step ends");
            CompleteFrom(arm);
            return;
        }
        // The slot is marked and remembered before its look changes, so FinishShopDressing knows
        // what to restore.
        slot.usingByTutorial = true;
        _dressedSlot = slot;
        _dressing = data.slotSaleType;
        switch (data.slotSaleType)
        {
            case ItemSlotUIController.SlotSaleType.free:
                slot.SetStateOfBestDealImitation(ItemSlotUIController.SlotSaleType.free, true);
                break;
            case ItemSlotUIController.SlotSaleType.bestDeal:
                var sale = GameManager.InstanceIfExists?.GameData?.FlashSaleData;
                // With no flash sale offer the slot keeps its own price and the step still runs.
                if (sale != null && sale.TryGetValue(GameData.ShopItemType.flash_sale, out var offer))
                {
                    slot.SetRedusedPrice(offer.Cost, offer.Id.ToString());
                    // The end is stored as UTC ticks one hour ahead: at 10:00 UTC it is set to
                    // 11:00 UTC.
                    if (Profile != null) Profile.FlashSaleEndTime = DateTime.Now.AddHours(1).ToUniversalTime().Ticks;
                }
                break;
        }
        InitUIActionByCustomTutorialData(arm, data);
    }

    /// <summary>The shop slot of the running step, as a path below the UI canvas; empty when there is none.</summary>
    public string GetActualStoreItemPath(bool scrollToSlot)
    {
        var data = _currentAction?.customTutorialData;
        if (data == null || Shop == null) return "";
        var slot = SlotFor(data.shopItemName);
        if (slot == null) return "";
        // The arrow's target wins when both flags are set. For example, "Panel/List" and a slot
        // object named "Slot2" give "Panel/List/Slot2"; with neither flag the result is empty.
        var basePath = data.arrow ? data.arrowData.linkedObjectName : data.popUp ? data.tutorialPopUp.targetName : null;
        if (basePath == null) return "";
        return basePath + "/" + slot.gameObject.name;
    }

    /// <summary>
    /// Does nothing when no slot is held, and clears the field at the end, so a repeated call is
    /// harmless.
    /// </summary>
    private void FinishShopDressing()
    {
        if (_dressedSlot == null) return;
        _dressedSlot.usingByTutorial = false;
        // Only the free look is switched off again; a price set for a best deal is not touched
        // here.
        if (_dressing == ItemSlotUIController.SlotSaleType.free)
            _dressedSlot.SetStateOfBestDealImitation(ItemSlotUIController.SlotSaleType.none, false);
        _dressedSlot = null;
    }

    private void InitDialoguesStartByTutorial(StepArm arm, Node.CustomTutorialData data)
    {
        var name = data.dialogueName;
        _awaitedDialogue = name;
        // For Finlea_4 the donkey's items are asked for before the action completes, so the call
        // comes ahead of whatever step follows.
        _dialogueFinish = Once(arm, () =>
        {
            if (name == Consts.DialoguesNames.Finlea_4) EventManager.CallOnAddDonkeyItemsAfterDialogueNeeded();
            CompleteAction();
        });
        EventManager.OnDialogueFinished += OnTutorialDialogueFinished;
        // Runs even after the handler has detached itself; removing a handler that is no longer
        // there has no effect.
        arm.Teardown.Add(() => EventManager.OnDialogueFinished -= OnTutorialDialogueFinished);
        Invoke(nameof(StartFinleaWithDonkeyDialogWithDelay), 1f);
        // Invoke cannot pass an argument, so the name travels in this field. Setting it after
        // Invoke is enough, as the call comes a second later.
        _pendingDialogue = name;
        // A step dropped within that second must not open its dialogue afterwards.
        arm.Teardown.Add(() => CancelInvoke(nameof(StartFinleaWithDonkeyDialogWithDelay)));
    }

    /// <summary>
    /// Both hold the step's dialogue: the first is read when it is started, the second when a
    /// finished dialogue is compared with it.
    /// </summary>
    private Consts.DialoguesNames _pendingDialogue, _awaitedDialogue;
    private Action? _dialogueFinish;

    private void OnTutorialDialogueFinished(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("name", out var n) || n?.ToString() != _awaitedDialogue.ToString()) return;
        // Detaches before finishing, because finishing may start another dialogue step that
        // attaches this same method; detaching afterwards would remove the new subscription.
        EventManager.OnDialogueFinished -= OnTutorialDialogueFinished;
        _dialogueFinish?.Invoke();
    }

    public void StartFinleaWithDonkeyDialogWithDelay()
    {
        var director = GameManager.InstanceIfExists?.dialoguesController;
        if (director == null)
        {
            Debug.LogError("Tutorials: no dialogue director in this scene for " + _pendingDialogue);
            // No dialogue will run and so none will finish, which means the step has to be
            // completed here.
            if (_arm != null) CompleteFrom(_arm);
            return;
        }
        director.StartDialogue(_pendingDialogue);
    }

    private void ShowSlotMachineByTutorial(StepArm arm, Node.CustomTutorialData data)
    {
        // The button is shown before the guidance, which may point at it.
        FindObjectOfType<ShopHud>(true)?.ShowSlotMachineButton();
        InitUIActionByCustomTutorialData(arm, data);
        // Recorded and saved as the step starts, so a player who leaves midway still counts as
        // introduced.
        if (Profile != null) Profile.slotMachineIntroduced = true;
        SaveProfile();
    }

    /// <summary>The guidance a custom step shows once its script is done, run as a UI step.</summary>
    private void InitUIActionByCustomTutorialData(StepArm arm, Node.CustomTutorialData data)
    {
        var ui = new Node.TutorialUIData();
        // The first flag set wins, in the order form, arrow, popup. A form ends when its window
        // closes; an arrow or a popup ends with a button click.
        if (data.form)
        {
            ui.uiType = UIType.form;
            ui.formData = data.formData;
            ui.callBack = CB.TutorialWindowClosed;
        }
        else if (data.arrow)
        {
            ui.uiType = UIType.arrow;
            ui.arrowData = data.arrowData;
            // The arrow points at the popup's target, replacing any name its own data held;
            // GetActualStoreItemPath reads this same field.
            ui.arrowData.linkedObjectName = data.tutorialPopUp.targetName;
            ui.callBack = CB.ClickBtnCallback;
        }
        else if (data.popUp)
        {
            ui.uiType = UIType.popUp;
            ui.popUpData = data.tutorialPopUp;
            ui.callBack = CB.ClickBtnCallback;
        }
        else ui.uiType = UIType.another;
        InitUIAction(arm, ui);
    }
}
