using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// The castle screen and the intro as a player answers them: dialogues tapped, the donkey's window, the lessons'
/// pointed buttons, quests accepted and claimed, gold spent on the upgrades panel, then the play button.
/// </summary>
internal sealed partial class NewPlayer
{
    private SimpleDialogueWindow? _noted;
    private IntroOutroKeeper? _intro;
    private Node? _castleLesson;
    private UpgradeScrollViewItem? _chosen;
    private int _watching;

    /// <summary>The level each castle was restored at (castle id to level), as the player saw its last upgrade built.</summary>
    public readonly Dictionary<int, int> Restored = new();

    /// <summary>Upgrades bought, in order, with the level they were bought at.</summary>
    public readonly List<(string Upgrade, int Level)> Bought = new();

    public static SimpleDialogueWindow? Dialogue() =>
        EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    /// <summary>Zones repaired, in order: castle, zone, its condition before, the level it was repaired at.</summary>
    public readonly List<(int Castle, ZoneTypes Zone, int Health, int Level)> Repairs = new();

    // The castle the player left to repair another, gone back to afterwards (kept over a restart, as a player remembers it).
    private int _leftFor = -1;

    private void ForgetCastle()
    {
        _noted = null;
        _intro = null;
        _castleLesson = null;
        _chosen = null;
        _watching = 0;
    }

    /// <summary>The intro is noted and skipped once its skip button is up.</summary>
    private void IntroStep()
    {
        if (EngineObject.FindObjectOfType<IntroOutroKeeper>() is not { } keeper) return;
        if (keeper != _intro) { _intro = keeper; Note("intro"); }
        if (keeper.SkipButton!.gameObject.activeInHierarchy && keeper.Elapsed > 2.5f && GameManager.Player!.IntroOutroState == EIntroOutroState.IntroShowed) keeper.ButtonSkipOnClick();
    }

    private void CastleStep(bool tapDialogues)
    {
        var run = Run;
        NoteCastleLesson();
        if (Dialogue() is { } w)
        {
            if (w != _noted) { _noted = w; _watching = 0; Note(w.DialogueName.ToString()); }
            if (tapDialogues && w.CanClick) run.Backend.ClickAt(new Vector2(960, 540));
            return;
        }
        if (EngineObject.FindObjectsOfType<HelperWindowUIController>(false).FirstOrDefault() is { } h
            && h.gameObject.activeInHierarchy && !h.ButtonUsed && h.form!.anchoredPosition3D.y < 1f)
        {
            run.Click(h.button!);
            return;
        }
        if (LessonStep() || RewardStep() || QuestStep() || CloseStep() || ArrowStep()) return;
        // The first visit asks for the play mode inside the start chain.
        if (LevelFlowTests.ButtonByLabel("Normal") is { } mode) { run.Click(mode); return; }
        if (!CastleRun.ChainIdle(run) || run.Flow.IsSomeWindow() || run.Gm.dialoguesController is { StepDone: false }) return;
        // A castle just finished: the player watches its completion until the closing dialogue comes.
        if (_watching > 0) { _watching--; return; }
        if (RepairStep() || NextCastleStep() || (!SavingForRepair() && UpgradeStep())) return;
        if (LevelFlowTests.ButtonByLabel("Play level") is { } play) run.Click(play);
    }

    private void NoteCastleLesson()
    {
        var now = Engine?.CurrentTutorial;
        if (now != null && now != _castleLesson) Note(now.tutorialName.ToString());
        _castleLesson = now;
    }

    /// <summary>
    /// A lesson's note, once it has faded in: a note that ends on a tap is tapped, any other is answered by tapping
    /// what it points at (the first upgrade, the slot machine's button, the shop's free bag).
    /// </summary>
    private bool LessonStep()
    {
        var popup = EngineObject.FindObjectsOfType<SimpleInfoPopUp>(false).FirstOrDefault(p => p.gameObject.activeInHierarchy && !p.startedHiding);
        if (popup == null) return false;
        if (popup.canvasGroup is { alpha: < 0.99f }) return true;
        if (popup.allowCompleteActionByClick) return Tap(popup.popUpImg!.gameObject);
        var target = PointedAt();
        Assert.True(target != null, "a lesson's note points at nothing: " + Where());
        return Tap(target!);
    }

    /// <summary>What the running lesson step's note points at, as its arrow shows it.</summary>
    private static GameObject? PointedAt()
    {
        var lessons = Engine;
        var step = lessons?.CurrentAction;
        if (lessons == null || step == null) return null;
        if (step.tutorialActionType == Node.TutorialActionType.custom)
        {
            var custom = step.customTutorialData;
            if (custom.customActionType == Node.CustomActionType.ShopItemPurchasing)
                return MainTutorialsManager.FindOnCanvas(lessons.GetActualStoreItemPath(false));
            return MainTutorialsManager.FindOnCanvas(custom.tutorialPopUp.targetName);
        }
        return MainTutorialsManager.FindOnCanvas(step.uiData.popUpData.targetName);
    }

    /// <summary>A reward shown for a quest (or any claim on the castle screen) is claimed.</summary>
    private bool RewardStep()
    {
        var popup = EngineObject.FindObjectsOfType<RewardWithCallback>(false).FirstOrDefault(p => p.gameObject.activeInHierarchy);
        if (popup?._buttonClaim is not { } claim || !claim.gameObject.activeInHierarchy) return false;
        return Tap(claim.gameObject, "quest reward claimed");
    }

    /// <summary>A quest shown is accepted; an accepted one shown again waits to slide out or is closed beside it.</summary>
    private bool QuestStep()
    {
        var window = EngineObject.FindObjectsOfType<QuestWindowUIController>(false).FirstOrDefault(q => q.gameObject.activeInHierarchy);
        if (window == null) return false;
        if (!window.IsShowing()) return true;
        if (window._buttonAccept is { } accept && accept.gameObject.activeInHierarchy) return Tap(accept.gameObject, "quest accepted");
        return false;
    }

    private static RestorePanel? Panel() => EngineObject.FindObjectsOfType<RestorePanel>(false).FirstOrDefault(p => p.gameObject.activeInHierarchy);

    /// <summary>
    /// Gold is spent on the castle as soon as an upgrade of the panel's batch is affordable: the player taps the
    /// item, then its buy button. The panel shows four items; a batch item out of sight is scrolled to.
    /// </summary>
    private bool UpgradeStep()
    {
        var panel = Panel();
        var castles = Run.Gm.castlesUpgradesController;
        var p = GameManager.Player!;
        if (panel == null || castles == null || panel.Purchasing || panel.Unchaining) return false;
        if (!castles.CheckAvailableUpgrades()) { _chosen = null; return false; }
        if (_chosen != null && panel.BuyButton is { } buy && buy.activeInHierarchy)
        {
            var name = _chosen.UpgradeName;
            var castle = p.CurrentCastle;
            Run.Click(buy);
            if (_chosen.Upgraded || !panel.currentUpgradesQueue.Any(s => s.upgradeName == name && s.elementState == CastleData.UpgradeState.ElementState.available))
            {
                Bought.Add((name, Level));
                if (p.CastlesData[castle].castleState == CastleData.CastleUpgradeState.finished && Restored.TryAdd(castle, Level)) _watching = 10 * 60;
            }
            _chosen = null;
            return true;
        }
        var wanted = panel.currentUpgradesQueue
            .Where(s => s.elementState == CastleData.UpgradeState.ElementState.available && castles.GetUpgradePrice(s.upgradeName) <= p.Gold)
            .Select(s => s.upgradeName).ToList();
        var item = panel.VisibleItems.FirstOrDefault(i => i != null && i.gameObject.activeInHierarchy && !i.Upgraded && !i._chained && wanted.Contains(i.UpgradeName));
        if (item == null)
        {
            // The affordable one is beyond the four in sight.
            if (panel.ButtonRight is { } right && right.gameObject.activeInHierarchy) { Run.Click(right.gameObject); return true; }
            return false;
        }
        _chosen = item;
        Run.Click(item.gameObject);
        return true;
    }

    /// <summary>
    /// A window the player opened only because a lesson pointed at it is closed once the lesson is over: the slot
    /// machine (its lesson introduces it, a spin is not asked for) and the shop (its lesson gives the free bag).
    /// </summary>
    private bool CloseStep()
    {
        if (Engine?.CurrentTutorial != null) return false;
        if (EngineObject.FindObjectOfType<Cobbleroam.Shop.SlotMachine.SlotMachineUIController>() is { } slots && slots.gameObject.activeInHierarchy && GameFlow.CurrentActiveWindowId == UIConsts.FORM_ID.SLOT_MACHINE)
        {
            if (slots.Machine is { IsPlaying: true } || slots.transform.Find("SlotMachineWindow/ButtonClose") is not { } close) return true;
            return Tap(close.gameObject);
        }
        return false;
    }

    private GameObject? _aimed;
    private Vector2 _aim;

    /// <summary>
    /// Taps a button once it stands still, as a player waits for a window to slide in; true either way. The tap is
    /// noted in <see cref="Heard"/> when a note is given.
    /// </summary>
    private bool Tap(GameObject target, string? note = null)
    {
        var at = GameRun.ScreenPoint(target);
        var screen = Canvas.screenSize;
        var inSight = at.x >= 0 && at.y >= 0 && at.x <= screen.x && at.y <= screen.y;
        if (_aimed != target || _aim != at || !inSight)
        {
            _aimed = target;
            _aim = at;
            return true;
        }
        _aimed = null;
        Run.Click(target);
        if (note != null) Note(note);
        return true;
    }

    /// <summary>The castles as the player left them, for a failure's message.</summary>
    public string CastleWhere()
    {
        var p = GameManager.Player!;
        return "\ngold " + p.Gold + ", castle " + p.CurrentCastle + " (" + string.Join(", ", p.CastlesData?.Select(c => c.castleState + " " + c.upgradesStates.Count(u => u.elementState == CastleData.UpgradeState.ElementState.finished) + "/" + c.upgradesStates.Count) ?? Array.Empty<string>())
               + "), bought " + string.Join(", ", Bought) + ", restored " + string.Join(", ", Restored);
    }

    /// <summary>
    /// While the start chain waits on the player (the castle-switch lesson: the first castle's button, then the
    /// towers), the player taps what the lesson's arrow points at (the play-next hint may show beside it, under the lesson's blocker).
    /// </summary>
    private bool ArrowStep()
    {
        if (Run.Gm.dialoguesController is not { StepDone: false }) return false;
        var arrow = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.ArrowScript>(false)
            .FirstOrDefault(a => a.gameObject.activeInHierarchy && a.IsShowing && a.Group is { alpha: > 0.5f } && a.Target != null && a.Target.gameObject.activeInHierarchy
                                 && (a.Target.GetComponentInParent<CastlesToggle>() != null || a.Target.GetComponentInParent<ZonesPanelScript>() != null)
                                 && TopAt(a.Target.gameObject) == a.Target.gameObject);
        return arrow != null && Tap(arrow.Target!.gameObject);
    }

    /// <summary>The castle shown is restored and nothing waits for repair: the player goes on to the next castle open to restore.</summary>
    private bool NextCastleStep()
    {
        var controller = Run.Gm.castlesUpgradesController;
        var p = GameManager.Player!;
        if (controller == null || CastlesToggle.IsLocked || CastlesToggle.SwitchingCastles || _leftFor >= 0) return false;
        var castles = p.CastlesData;
        if (castles == null || p.CurrentCastle >= castles.Count || castles[p.CurrentCastle].castleState != CastleData.CastleUpgradeState.finished) return false;
        var next = castles.FindIndex(c => c.castleState == CastleData.CastleUpgradeState.available);
        if (next < 0 || controller.CastlesToggle?.Buttons is not { } buttons || next >= buttons.Count || buttons[next] is not { } button) return false;
        return Tap(button.gameObject);
    }

    /// <summary>A zone this low is repaired when the gold allows; a worn one (it takes moves) before any upgrade.</summary>
    public const int WorthRepairing = 60, WornOut = 10;

    /// <summary>The restored castle's zone the player would repair now, worn ones first, and its price; null when none is due or affordable.</summary>
    private static (int Castle, ZoneTypes Zone, int Health)? RepairDue(bool anyUpgradeAffordable)
    {
        var p = GameManager.Player!;
        var castles = p.CastlesData;
        if (castles == null || castles.Count != Consts.CASTLES_AMOUNT) return null;
        var due = castles.Select((c, i) => (c, i)).Where(x => x.c.castleState == CastleData.CastleUpgradeState.finished)
            .SelectMany(x => x.c._zonesState.Keys.Select(z => (Castle: x.i, Zone: z, Health: x.c._zonesState[z])))
            .Where(z => z.Health < WorthRepairing && RestorePopupScript.RepairPrice(p.REPAIR_COST_FACTOR_CASTLE, z.Health) is var cost && cost >= 1 && cost <= p.Gold)
            // A zone still giving no moves away waits while an upgrade can be bought.
            .Where(z => z.Health <= WornOut || !anyUpgradeAffordable)
            .OrderBy(z => z.Health).ToList();
        return due.Count > 0 ? due[0] : null;
    }

    /// <summary>
    /// Whether the gold is kept only for a repair within reach (twice the gold held): over a long story a repair far
    /// beyond it would stop the restoring, and the quests to build, for good.
    /// </summary>
    public bool SavesOnlyForRepairsInReach { get; set; }

    /// <summary>
    /// Whether the player keeps the gold for upgrades, not repairs, while an accepted quest asks for upgrades still to
    /// build: late upgrades cost several levels' gold, and repairs taken first leave the quest waiting for tens of levels.
    /// </summary>
    public bool BuildsForQuests { get; set; }

    private bool BuildingForQuest() => BuildsForQuests && GameManager.Player!.CurrentQuests.Any(q => q.Accepted
        && q.QuestData.Requirements.Any(t => t.RequirementType == QuestsSO.QuestRequirement.BuildCastleUpgrades && !t.Completed));

    /// <summary>A worn zone takes moves from every level: the gold is kept for its repair instead of the next upgrade.</summary>
    private bool SavingForRepair()
    {
        var p = GameManager.Player!;
        return !BuildingForQuest() && p.CastlesData is { } castles
               && castles.Any(c => c.castleState == CastleData.CastleUpgradeState.finished
                                   && c._zonesState.Values.Any(h => h <= WornOut
                                       && (!SavesOnlyForRepairsInReach || RestorePopupScript.RepairPrice(p.REPAIR_COST_FACTOR_CASTLE, h) <= 2 * p.Gold)));
    }
    /// <summary>
    /// A damaged zone of a restored castle is repaired as a player does it: to its castle by the castle bar, its
    /// button on the zone panel, then the repair popup's button. Back to the castle left for it afterwards.
    /// </summary>
    private bool RepairStep()
    {
        var controller = Run.Gm.castlesUpgradesController;
        var p = GameManager.Player!;
        if (controller == null || CastlesToggle.IsLocked || CastlesToggle.SwitchingCastles) return false;
        var view = controller.currentCastle;
        var popup = view?.testMeter;
        var open = popup != null && popup.gameObject.activeInHierarchy ? view!.selectedZoneType : ZoneTypes.None;
        var panel = Panel();
        var upgradeAffordable = panel != null && !panel.Purchasing && controller.CheckAvailableUpgrades();
        var due = BuildingForQuest() ? null : RepairDue(upgradeAffordable);
        if (due is { } d)
        {
            if (d.Castle != p.CurrentCastle)
            {
                if (controller.CastlesToggle?.Buttons is not { } buttons || d.Castle >= buttons.Count || buttons[d.Castle] is not { } toCastle) return false;
                if (_leftFor < 0) _leftFor = p.CurrentCastle;
                return Tap(toCastle.gameObject);
            }
            if (view == null || controller.ZonesPanel?.ButtonOf(d.Zone) is not { } zoneButton) return false;
            if (open != d.Zone) return Tap(zoneButton.gameObject);
            if (popup!.button is not { interactable: true } repair) return true;
            var before = p.Gold;
            Tap(repair.gameObject);
            if (p.Gold < before)
            {
                Repairs.Add((d.Castle, d.Zone, d.Health, Level));
                Note("repaired " + d.Zone + " of castle " + d.Castle);
            }
            return true;
        }
        // Nothing more to repair: the popup is closed by its zone's button and the player goes back to the castle being restored.
        if (open != ZoneTypes.None && controller.ZonesPanel?.ButtonOf(open) is { } shown) return Tap(shown.gameObject);
        if (_leftFor >= 0)
        {
            if (_leftFor == p.CurrentCastle) { _leftFor = -1; return false; }
            if (controller.CastlesToggle?.Buttons is { } buttons && _leftFor < buttons.Count && buttons[_leftFor] is { } back) return Tap(back.gameObject);
            _leftFor = -1;
        }
        return false;
    }
}
