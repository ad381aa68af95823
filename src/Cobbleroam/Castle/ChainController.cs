using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>
/// Runs the castle screen's start chain: the daily gift, the due dialogue, the one-time play-mode choice, quests, a
/// starting tutorial, a due flash sale, a pending castle switch and the main menu's end step, one after another;
/// and the shorter chains after a purchase, a sale and for the play-mode choice alone.
/// </summary>
public class ChainController : Behaviour
{
    /// <summary>How long the chain waits for the HUD to report itself shown before it goes on without it.</summary>
    public const float HUD_WAIT_LIMIT = 3f;

    public bool isWorking;
    public IChainHandler? DailyRewardsWindow;
    public IChainHandler? DialoguesHandler;
    public IChainHandler? QuestsHandler;
    public IChainHandler? CastleUpgradesHandler;
    public IChainHandler? TutorialsHandler;
    public IChainHandler? RestorePanelHandler;
    public IChainHandler? MainMenuHandler;
    public IChainHandler? ChangeUserNameHandler;
    public IChainHandler? FlashSaleHandler;
    public IChainHandler? PlayModeHandler;

    /// <summary>
    /// Whether the guidance (the story's dialogue or the intro) reveals the HUD itself on level 3 and before the
    /// intro; the dialogue director answers it. Without an answer the chain shows the HUD.
    /// </summary>
    public static Func<bool>? GuidanceRevealsHud { get; set; }

    [WorldReset]
    private static void ResetStatics() => GuidanceRevealsHud = null;

    protected override void Awake()
    {
        isWorking = false;
        var gm = GameManager.InstanceIfExists;
        if (gm != null) gm.ChainController = this;
        // This screen's HUD has not shown itself yet; the flag of an earlier visit must not let the chain run ahead.
        if (gm?.GameFlow != null) gm.GameFlow.UpgradesUIShowed = false;
        gameObject.AddComponent<UISetsManager>();
        gameObject.AddComponent<PlayModeChainController>();
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.InstanceIfExists;
        if (gm != null && gm.ChainController == this) gm.ChainController = null;
    }

    public void InitStartQueue(bool skipDailyRewards)
    {
        var gm = GameManager.InstanceIfExists;
        CastleUpgradesHandler ??= gm?.castlesUpgradesController;
        TutorialsHandler ??= gm?.projectHelper?.tutorialsManager as IChainHandler;
        DialoguesHandler = gm?.dialoguesController;
        isWorking = true;
        StartCoroutine(StartHandle(skipDailyRewards));
        var player = GameManager.Player;
        var flow = gm?.GameFlow;
        var hudHidden = player != null && (player.CurrentLevelNumber == 3 || player.IntroOutroState == Profile.EIntroOutroState.IntroNeeded)
                        && GuidanceRevealsHud != null && GuidanceRevealsHud();
        if (!hudHidden) ShowUISet(true, true);
        else if (flow != null) flow.UpgradesUIShowed = true;
        EventManager.CallOnHideLoaderEvent();
    }

    public IEnumerator StartHandle(bool skipDailyRewards)
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var waited = 0f;
        while (flow != null && !flow.UpgradesUIShowed)
        {
            // A HUD element that never reports itself shown must not hold the castle screen for ever.
            if (waited >= HUD_WAIT_LIMIT)
            {
                Debug.LogWarning("ChainController: the HUD did not report itself shown within " + HUD_WAIT_LIMIT + " s; the chain goes on");
                break;
            }
            waited += Time.deltaTime;
            yield return null;
        }
        var first = skipDailyRewards
            ? Link(DialoguesHandler, QuestsHandler, TutorialsHandler, FlashSaleHandler, CastleUpgradesHandler, MainMenuHandler)
            : Link(DailyRewardsWindow, DialoguesHandler, PlayModeHandler, QuestsHandler, TutorialsHandler, FlashSaleHandler,
                CastleUpgradesHandler, MainMenuHandler);
        first?.Handle();
    }

    // A missing step is left out with a log, so the chain still reaches the menu's end step.
    private static IChainHandler? Link(params IChainHandler?[] steps)
    {
        var present = steps.Where(s => s != null).Cast<IChainHandler>().ToList();
        if (present.Count < steps.Length) Debug.LogWarning("ChainController: " + (steps.Length - present.Count) + " step(s) of the chain are missing and left out");
        for (int i = 0; i + 1 < present.Count; i++) present[i].SetNext(present[i + 1]);
        return present.Count > 0 ? present[0] : null;
    }

    public void ShowUISet(bool showElements, bool animated)
    {
        var d = new EventData("OnUISwitchNeededEvent");
        d.Data["showElements"] = showElements;
        d.Data["animated"] = animated;
        EventManager.CallOnUISwitchNeededEvent(d);
    }

    /// <summary>The chain after an upgrade was bought: the panel, the castle, the menu's end step.</summary>
    public void BuyUpgradeQueue()
    {
        RestorePanelHandler ??= GameManager.InstanceIfExists?.castlesUpgradesController?.RestorePanel;
        if (RestorePanelHandler == null)
        {
            Debug.LogWarning("ChainController: no upgrades panel; the purchase chain does not run");
            return;
        }
        var first = Link(RestorePanelHandler, CastleUpgradesHandler, MainMenuHandler);
        first?.Handle();
    }

    /// <summary>The chain after a sale item was bought: the sale step, then the menu's end step.</summary>
    public void BuySaleItemQueue()
    {
        if (FlashSaleHandler == null) return;
        if (MainMenuHandler != null) FlashSaleHandler.SetNext(MainMenuHandler);
        FlashSaleHandler.Handle();
    }

    /// <summary>The play-mode step alone; its successor is whatever the last chain linked.</summary>
    public void SelectPlayModeQueue() => PlayModeHandler?.Handle();
}
