/*
 * Builds the picture of one castle from its saved record and upgrade set, then changes it as
 * events and clicks arrive. Start draws the picture, subscribes to the events and, for the
 * player's current castle, prepares the zones. During building, a preview event sets
 * selectedUpgradeElement and the purchase event takes it from there, so a preview must precede a
 * purchase for a piece to be built. On a restored castle, clicks found in Update reach
 * onZoneClicked, which keeps selectedZoneType, popup and outline in step. Zone health sits in
 * objects that GetDerelictData fetches from the record.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Castle;

/// <summary>
/// A castle's view on the castle screen: the picture assembled from the castle's upgrade set and its saved record,
/// the preview of an upgrade on sale, the build of a bought one, the castle's completion, and on a restored castle
/// its zones (selection, decay effects, repair).
/// </summary>
public class RestoreScript : Behaviour
{
    /// <summary>How many not-built upgrades get both looks, so that a preview needs no new pieces.</summary>
    public const int TWO_LOOK_LIMIT = 8;
    /// <summary>
    /// Seconds between the purchase that finishes a castle and its fireworks.
    /// </summary>
    public const float COMPLETION_DELAY = 4f;

    /// <summary>
    /// One zone's popup offset. It is a class despite its name, so a lookup that finds no entry
    /// gives null, and onZoneClicked then falls back to a zero offset.
    /// </summary>
    [Serializable]
    public class CastleDerelictOutlineStruct
    {
        public ZoneTypes zone;
        public Vector2 popUpOffset;
    }

    /// <summary>
    /// Index of this castle in the player's CastlesData. It also picks the closing dialogue and the
    /// completion changes, so the order of that list matters.
    /// </summary>
    public int CastleId;
    /// <summary>The path of the castle's upgrade set.</summary>
    public string upgradesDataPath = "";
    private CastleUpgradesSO? _upgradesData;
    /// <summary>
    /// Optional: without it NewElement makes a bare object and adds the component itself.
    /// </summary>
    public GameObject? upgradeElementPrefab;
    public List<GameObject?> RestoreUpgradeEffectPrefabs = new();
    /// <summary>
    /// A final view takes no preview events and does not wait for the fader. It also fades the
    /// sound out in HideStart.
    /// </summary>
    public bool IsFinal;
    /// <summary>
    /// While true, neither Start nor HideStart hides the layers.
    /// </summary>
    public bool IsWithoutFinalState = true;
    public GameObject? MaintenanceMark;
    public List<GameObject?> TempWeathers = new();
    public List<GameObject?> Backs = new();
    public GameObject? TowersZone, ResidenceZone, OuterWallZone, EntranceZone;
    public List<Transform?> TowersZoneDerelictEffectPoints = new();
    public List<Transform?> ResidenceZoneDerelictEffectPoints = new();
    public List<Transform?> OuterWallZoneDerelictEffectPoints = new();
    public List<Transform?> EntranceZoneDerelictEffectPoints = new();
    public List<CastleDerelictOutlineStruct> areasOutline = new();
    public Vector2 RestorePopupOffset;

    /// <summary>
    /// Holds two separate outlines: the plain one marks a previewed upgrade, the single one marks a
    /// selected zone. Each has its own disable call, and OnDestroy makes both.
    /// </summary>
    public SpriteOutlineManager? outlineManager;
    public ZonesPanelScript? zonesPanel;
    /// <summary>The grace levels a repaired zone gets, drawn once when the view starts.</summary>
    public int RepairGraceCount { get; private set; } = 3;
    /// <summary>
    /// Keyed by upgrade name, case-sensitive. An upgrade without a picture has no entry until it is
    /// previewed. InitRestore empties and refills it, so element references must not be kept across
    /// that call.
    /// </summary>
    public readonly Dictionary<string, UpgradeElement> upgradeElements = new(StringComparer.Ordinal);
    /// <summary>
    /// The element now showing its finished look as a preview, or null. InitRestore and a purchase
    /// clear it.
    /// </summary>
    public UpgradeElement? selectedUpgradeElement;
    /// <summary>
    /// Per zone: the decay step, the health from which bars and popup are drawn, and the grace
    /// count left after a repair. All three are null until GetDerelictData finds a record.
    /// </summary>
    private CastleData.DerelictZones? _zonesDerelict, _zonesState, _notDerelictCounter;
    /// <summary>
    /// The zone repair popup, made on the first accepted zone click and reused after that.
    /// </summary>
    public RestorePopupScript? testMeter;
    public ZoneTypes selectedZoneType = ZoneTypes.None;
    private readonly Dictionary<ZoneTypes, Image?> _zonePanelFillers = new();
    private WeatherController? _weatherController;
    private bool _subscribed;

    public CastleUpgradesSO? upgradesData
    {
        // Loads on first use and keeps the result. A null result is not kept, so the next read
        // tries again. Setting the property replaces the set without touching the path.
        get => _upgradesData ??= upgradesDataPath.Length > 0 ? CastleUpgradesSO.Load(upgradesDataPath) : null;
        set => _upgradesData = value;
    }

    private static UserData? Player => GameManager.Player;

    private CastleData? Record
    {
        // Gives null when there is no player or the index lies outside the list, so callers need
        // just one null check before they use the record.
        get
        {
            var castles = Player?.CastlesData;
            return castles != null && CastleId >= 0 && CastleId < castles.Count ? castles[CastleId] : null;
        }
    }

    protected override void Awake()
    {
        // Hands the controller this castle's set in Awake, ahead of the drawing and subscribing
        // done in Start.
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        if (controller != null) controller.currentSOData = upgradesData;
    }

    protected override void Start()
    {
        InitRestore();
        RepairGraceCount = Engine.Random.Range(1, 4);
        // No zone click or back key until the screen's fade has cleared. The view itself stays on: its routines
        // (a purchase's completion) run through the fade.
        _inputOpen = false;
        if (MaintenanceMark != null && !Consts.CASTLE_SUPPORT_MECHANIC) MaintenanceMark.SetActive(false);
        if (!IsFinal)
        {
            // The flag was set to false before this registration, so the callback's true cannot be
            // overwritten, even if it comes at once. With no fader to wait for, input opens here.
            _fader = GameManager.InstanceIfExists?.GameFlow?.Fader;
            if (_fader != null) _fader.WhenClear(OnTransitionComplete);
            else _inputOpen = true;
        }
        Subscribe();
        // Without a player the fallback is -1, which matches no valid castle index, so the zone
        // setup is skipped.
        if (CastleId == (Player?.CurrentCastle ?? -1))
        {
            if (!IsFinal && IsAllUpgraded() && !IsWithoutFinalState) HideAllLayers();
            InitZoneColliders();
            // Must come before the crumble check below, which reads _zonesState.
            GetDerelictData();
            // Assigned, not added: the slot holds one handler, and the last view to start owns it.
            GameFlow.CastleWindowOpened = CloseZoneSelection;
            // A restored castle that has begun to fall apart greets the player with the sound of it.
            if (IsAllUpgraded() && _zonesState != null && _zonesState.Values.Any(h => h <= Consts.ZONE_50_PERCENT))
                MusicManager.playSound("castle_crumble");
        }
    }

    /// <summary>A window opening over a restored castle closes the zone selection.</summary>
    public void CloseZoneSelection()
    {
        // None together with hideZones true is the closing request, the one form onZoneClicked
        // accepts while a window is open.
        if (IsAllUpgraded()) onZoneClicked(ZoneTypes.None, Color.white, true, false);
    }

    private void Subscribe()
    {
        // Keeps a second call from attaching the handlers twice, which would count one purchase
        // two times.
        if (_subscribed) return;
        _subscribed = true;
        if (!IsFinal)
        {
            EventManager.OnChangeUpgradeVariantNeededEvent += OnChangeUpgradeVariantNeeded;
            EventManager.OnRestorePanelDisableOutlineNeeded += OnRestorePanelDisableOutlineNeeded;
        }
        EventManager.OnBuyUpgradeVariantEvent += OnBuyUpgradeVariant;
        EventManager.OnUpdateMaintenanceMarkEvent += OnUpdateMaintenanceMark;
        EventManager.OnUISwitchNeededEvent += OnUISwitchNeeded;
        EventManager.OnFireworksControllerDestroyNeeded += OnFireworksControllerDestroyNeeded;
        EventManager.OnToggleMarkShowNeededEvent += ReInitDerelictEffects;
    }

    protected override void OnDestroy()
    {
        // Withdraws the pending callback, so a fade that clears later does not call into a
        // destroyed view.
        _fader?.Forget(OnTransitionComplete);
        if (_subscribed)
        {
            // Mirrors the condition in Subscribe. IsFinal has to keep its value between the two,
            // or the preview handlers would stay attached to a destroyed view.
            if (!IsFinal)
            {
                EventManager.OnChangeUpgradeVariantNeededEvent -= OnChangeUpgradeVariantNeeded;
                EventManager.OnRestorePanelDisableOutlineNeeded -= OnRestorePanelDisableOutlineNeeded;
            }
            EventManager.OnBuyUpgradeVariantEvent -= OnBuyUpgradeVariant;
            EventManager.OnUpdateMaintenanceMarkEvent -= OnUpdateMaintenanceMark;
            EventManager.OnUISwitchNeededEvent -= OnUISwitchNeeded;
            EventManager.OnFireworksControllerDestroyNeeded -= OnFireworksControllerDestroyNeeded;
            EventManager.OnToggleMarkShowNeededEvent -= ReInitDerelictEffects;
        }
        // Clears the slot just when it still points to this very view. If another castle's view
        // has taken it over in the meantime, that handler stays.
        if (GameFlow.CastleWindowOpened == CloseZoneSelection) GameFlow.CastleWindowOpened = null;
        // The popup is parented to the UI canvas and not to this view, so it has to be destroyed
        // explicitly.
        if (testMeter != null) Destroy(testMeter.gameObject);
        outlineManager?.DisableOutline();
        outlineManager?.DisableSingleOutline();
    }

    // ---- the picture ------------------------------------------------------------------------------------------

    /// <summary>Builds every upgrade's element again from the castle record.</summary>
    public void InitRestore()
    {
        outlineManager?.DisableSingleOutline();
        // Old pieces go at once rather than at the end of the frame, so old and new ones do not
        // stand together under the castle.
        foreach (var e in upgradeElements.Values) if (e != null) DestroyImmediate(e.gameObject);
        upgradeElements.Clear();
        selectedUpgradeElement = null;
        var record = Record;
        var items = upgradesData?.castleUpgradeItems;
        if (record == null || items == null) return;
        // Counts the not-built upgrades in record order. With ten of them, the first eight get
        // both looks, while the ninth and tenth get the start look alone, or no element if they
        // have no start sprites.
        int notBuilt = 0;
        foreach (var state in record.upgradesStates)
        {
            // The record is matched to the set by name, so a set reordered or extended later keeps the saved progress.
            var item = GetUpgradeItemSOData(state.upgradeName);
            // A finish sprite is required even for an upgrade still in its start look, because the
            // sorting order for both looks comes from the first finish sprite. An entry skipped
            // here does not count towards the limit.
            if (item == null || item.finishStateSprite.Count == 0) continue;
            int order = item.finishStateSprite[0].sortingOrder;
            UpgradeElement? element = null;
            switch (state.elementState)
            {
                case ElementState.finished:
                // Shares the finished case, so a queued upgrade already appears built.
                case ElementState.waitingForQueue:
                    element = NewElement(item.upgradeName);
                    element?.CreateElements(item.finishStateSprite, item.zoneType, true, order, item.derelictData, true);
                    break;
                case ElementState.locked:
                case ElementState.available:
                    if (notBuilt < TWO_LOOK_LIMIT)
                    {
                        element = NewElement(item.upgradeName);
                        element?.CreateElements(item.startStateSprite, item.finishStateSprite, item.zoneType, order);
                        notBuilt++;
                    }
                    else if (item.startStateSprite.Count > 0)
                    {
                        element = NewElement(item.upgradeName);
                        element?.CreateElements(item.startStateSprite, item.zoneType, true, order, item.derelictData, false);
                    }
                    break;
            }
            if (element != null) upgradeElements[state.upgradeName] = element;
        }
    }

    /// <summary>
    /// Makes an empty element under the castle. The caller has to call CreateElements on it and
    /// enter it in upgradeElements, otherwise InitRestore will not find it to destroy it.
    /// </summary>
    private UpgradeElement? NewElement(string name)
    {
        GameObject obj;
        if (upgradeElementPrefab != null) obj = Instantiate(upgradeElementPrefab, transform, false);
        else
        {
            obj = new GameObject(name);
            obj.transform.SetParent(transform, false);
        }
        obj.name = name;
        obj.SetActive(true);
        var element = obj.GetComponent<UpgradeElement>() ?? obj.AddComponent<UpgradeElement>();
        element.restoreScript = this;
        return element;
    }

    /// <summary>Restored: every castle record exists and this castle is finished.</summary>
    public bool IsAllUpgraded()
    {
        // The record count must equal the number of castles exactly, so a finished castle still
        // counts as not restored while later castles have no record. Zones, popup and panel all
        // depend on this answer.
        var castles = Player?.CastlesData;
        return castles != null && castles.Count == Consts.CASTLES_AMOUNT && CastleId >= 0 && CastleId < castles.Count
               && castles[CastleId].castleState == CastleData.CastleUpgradeState.finished;
    }

    /// <summary>
    /// Returns the first item with exactly this name, case included, or null when the set is
    /// missing or has no such item.
    /// </summary>
    public CastleUpgradeItemSOData? GetUpgradeItemSOData(string upgradeName) =>
        upgradesData?.castleUpgradeItems.FirstOrDefault(i => string.Equals(i.upgradeName, upgradeName, StringComparison.Ordinal));

    public void GetDerelictData()
    {
        var record = Record;
        if (record == null) return;
        // Takes what the record hands out without copying it here, so RepairZone writes into those
        // same objects. With no record the earlier values stay in place.
        _zonesDerelict = record._zonesDerelict;
        _zonesState = record._zonesState;
        _notDerelictCounter = record._notDerelictCounter;
    }

    /// <summary>On a restored castle: the castle and its four zones take clicks.</summary>
    public void InitZoneColliders()
    {
        if (!IsAllUpgraded()) return;
        var back = Backs.Count > 0 ? Backs[0] : null;
        // This runs from Start and again after a purchase; the check keeps the backdrop from
        // getting a second ZoneClick.
        if (back != null && back.GetComponent<ZoneClick>() == null)
        {
            var click = back.AddComponent<ZoneClick>();
            click.zone = ZoneTypes.None;
            click.zoneColor = Color.white;
            click.restoreScript = this;
        }
        foreach (var z in new[] { TowersZone, ResidenceZone, OuterWallZone, EntranceZone })
            if (z != null) z.SetActive(true);
    }

    public void HideAllLayers()
    {
        if (MaintenanceMark != null) MaintenanceMark.SetActive(false);
        foreach (var w in TempWeathers) if (w != null) w.SetActive(false);
    }

    public void ShowAllFinalLayers() { }

    public WeatherController? weatherController
    {
        get
        {
            if (_weatherController != null) return _weatherController;
            var fon = World.Roots.FirstOrDefault(t => t.gameObject.name == "MainMenuFon");
            return _weatherController = fon?.GetComponent<WeatherController>();
        }
    }

    public void StartAfterCastleDialogue()
    {
        // The cast in the last arm makes the result nullable, so a castle without a closing
        // dialogue gives null and nothing is started.
        var name = CastleId switch
        {
            0 => Consts.DialoguesNames.QuestDialogue_44,
            1 => Consts.DialoguesNames.QuestDialogue_46,
            2 => Consts.DialoguesNames.QuestDialogue_48,
            _ => (Consts.DialoguesNames?)null,
        };
        // The director plays it unless it was heard already (or the start chain plays it, after a quit).
        if (name != null) GameManager.InstanceIfExists?.dialoguesController?.StartClosingDialogue(name.Value);
    }

    // ---- preview and build ------------------------------------------------------------------------------------

    public void OnChangeUpgradeVariantNeeded(EventData? e)
    {
        var name = e?.Data.GetValueOrDefault("upgrade") as string ?? "";
        var state = e?.Data.GetValueOrDefault("state") as string ?? "";
        upgradeElements.TryGetValue(name, out var element);
        // Drops the old preview when the event names another upgrade or one with no element, or
        // when the state is "s". The same upgrade with any other state keeps it.
        if (selectedUpgradeElement != null && (element == null || selectedUpgradeElement != element || state == "s"))
        {
            outlineManager?.DisableOutline();
            selectedUpgradeElement.ShowStartState();
            selectedUpgradeElement.HideElement();
            selectedUpgradeElement = null;
        }
        // Both states end here without a new preview. After "b" for the previewed upgrade the
        // element is still selected and still looks finished, ready for OnBuyUpgradeVariant; after
        // "s" the selection has been cleared above.
        if (state is "b" or "s")
        {
            outlineManager?.DisableOutline();
            return;
        }
        var item = GetUpgradeItemSOData(name);
        if (item == null || item.finishStateSprite.Count == 0) return;
        // Reached when InitRestore made no element for this upgrade, for instance past the
        // two-look limit without start sprites. The new one is stored, so the next preview reuses
        // it.
        if (element == null)
        {
            element = NewElement(name);
            if (element == null) return;
            element.CreateElements(item.startStateSprite, item.zoneType, true, 100, item.derelictData, true);
            upgradeElements[name] = element;
        }
        element.ShowFinishState(item);
        selectedUpgradeElement = element;
        outlineManager?.EnableOutline(element.FinishRenderers());
        var panel = GameManager.InstanceIfExists?.castlesUpgradesController?.RestorePanel as RestorePanel;
        // The shop icon gets an outline too, if the panel is there and holds an item of this name.
        var icon = panel?._itemsPool.FirstOrDefault(i => i.UpgradeName == name)?.Icon;
        if (icon != null) outlineManager?.EnableUIOutline(icon);
    }

    public void OnRestorePanelDisableOutlineNeeded(EventData? e) => outlineManager?.DisableOutline();

    public void OnBuyUpgradeVariant(EventData? e)
    {
        var player = Player;
        // A purchase counts for the player's current castle; views of other castles ignore the
        // event.
        if (player == null || CastleId != player.CurrentCastle) return;
        Quest.OnQuestUpdateEvent(QuestsSO.QuestRequirement.BuildCastleUpgrades, 1);
        // Taken out of the field before building. Left there, the next preview event would put the
        // bought piece back to its start look.
        var built = selectedUpgradeElement;
        selectedUpgradeElement = null;
        built?.StartUpgradeElement(RestoreUpgradeEffectPrefabs);
        outlineManager?.DisableOutline();
        MusicManager.playSound("building");
        player.BoughtUpgradesCounter = UserData.Counted(player.BoughtUpgradesCounter, 1);
        // Matches exact totals: the eighth purchase records castle_upgrade_08, while the ninth
        // gives null and records nothing.
        var milestone = player.BoughtUpgradesCounter switch
        {
            8 => Stats.AnalyticsEvent.castle_upgrade_08,
            16 => Stats.AnalyticsEvent.castle_upgrade_16,
            24 => Stats.AnalyticsEvent.castle_upgrade_24,
            _ => (Stats.AnalyticsEvent?)null,
        };
        if (milestone is { } mark) player.AddAnalyticsEvent(mark, false, false);
        if (e != null && e.Data.ContainsKey("final")) StartCoroutine(CompleteCastle());
        // True here means that the last missing castle is done. The picture is redrawn from the
        // record, then the zones take clicks, and the zone data is fetched before the panel is set
        // up again.
        if (IsAllUpgraded())
        {
            InitRestore();
            InitZoneColliders();
            GetDerelictData();
            zonesPanel?.ReInit();
        }
    }

    /// <summary>Raised when the completion fireworks start (tests and the screen's pieces).</summary>
    public GameObject? Fireworks { get; private set; }

    private IEnumerator CompleteCastle()
    {
        // What the completion changes in the profile goes out with the last upgrade's save, so a quit during the
        // fireworks loses neither the next castle's welcome nor the closing dialogue (the director plays it then).
        var player = Player;
        if (player != null)
        {
            if (CastleId == 1) player.WithoutBuiltUpgradesCounter = 0;
            // For example, at level 12 this stores 13, the level after the current one.
            if (CastleId is 0 or 1) player.FinleaDialogLevelNumber = player.CurrentLevelNumber + 1;
        }
        yield return new WaitForSeconds(COMPLETION_DELAY);
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("FireworksController");
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        // A missing template costs just the fireworks: the user-changed event and the closing
        // dialogue below still follow.
        if (template == null) Debug.LogError("InstantiateObjectWithName: can't find resourse with name FireworksController");
        else
        {
            Fireworks = Instantiate(template, canvas?.transform, false);
            Fireworks.name = "FireworksController";
            Fireworks.GetComponent<FireworksController>()?.ActivateFireworks();
        }
        // Fires one second later, about five seconds after the purchase in all, without holding up
        // the dialogue.
        Invoke(nameof(RaiseUserChanged), 1f);
        // The player is read again because four seconds have passed since the first read.
        if (Player == null) yield break;
        if (CastleId == 0) Player.AddAnalyticsEvent(Stats.AnalyticsEvent.castle01_complete, false, false);
        StartAfterCastleDialogue();
    }

    /// <summary>
    /// Called by name through Invoke; nameof there keeps the two in step when this is renamed.
    /// </summary>
    private void RaiseUserChanged() => EventManager.CallOnUserChangedEvent();

    /// <summary>
    /// A maintained castle hides its mark; any other update changes nothing, since the maintenance mechanic is
    /// switched off and the mark never shows.
    /// </summary>
    public void OnUpdateMaintenanceMark(EventData? e)
    {
        // The key's presence is what counts; its value is not read.
        if (e != null && e.Data.ContainsKey("onmaintaned") && MaintenanceMark != null) MaintenanceMark.SetActive(false);
    }

    public void OnUISwitchNeeded(EventData? e)
    {
        // Showing passes null, which leaves the mark as it is. A missing key, or any value other
        // than true, hides it.
        if (e != null && e.Data.TryGetValue("showElements", out var v) && v is true) OnUpdateMaintenanceMark(null);
        else if (MaintenanceMark != null) MaintenanceMark.SetActive(false);
    }

    public void OnFireworksControllerDestroyNeeded(EventData? e) => StartCoroutine(HideStart());

    private IEnumerator HideStart()
    {
        if (IsWithoutFinalState)
        {
            yield return null;
            yield break;
        }
        // Read before the tween starts, since the tween drives the same setting down to zero. A
        // volume of 0.8 falls to 0 and is then set back to 0.8.
        float volume = Player?.SoundVolume ?? 1f;
        if (IsFinal)
            Engine.Tweening.Tweens.Value(gameObject, volume, 0f, 5.05f, v => GameManager.InstanceIfExists?.Settings?.SetSoundVolume(v));
        // Equals the tween's length, so the volume is restored after the fade has run. Change both
        // numbers together.
        yield return new WaitForSeconds(5.05f);
        weatherController?.StopAll();
        if (IsFinal) GameManager.InstanceIfExists?.Settings?.SetSoundVolume(volume);
        HideAllLayers();
    }

    /// <summary>
    /// Rebuilds every element instead of touching the effects alone, so a running preview ends as
    /// well.
    /// </summary>
    public void ReInitDerelictEffects(EventData? e) => InitRestore();

    /// <summary>
    /// Kept from Start so that OnDestroy can withdraw the callback.
    /// </summary>
    private Frame.Windows.ScreenFader? _fader;

    private bool _inputOpen = true;

    /// <summary>The view takes zone clicks and the back key (after the screen's fade).</summary>
    public bool TakesInput => _inputOpen;

    public void OnTransitionComplete()
    {
        if (this != null) _inputOpen = true;
    }

    // ---- zones ------------------------------------------------------------------------------------------------

    /// <summary>The click area object of a zone.</summary>
    public GameObject? ZoneArea(ZoneTypes zone) => zone switch
    {
        ZoneTypes.Towers => TowersZone,
        ZoneTypes.Residence => ResidenceZone,
        ZoneTypes.Outer_wall => OuterWallZone,
        ZoneTypes.Entrance => EntranceZone,
        _ => null,
    };

    /// <summary>The shown pieces of a zone's upgrades (what its outline and click area follow).</summary>
    public List<SpriteRenderer> ZoneRenderers(ZoneTypes zone) =>
        upgradeElements.Values.Where(e => e != null && e.zoneType == zone).SelectMany(e => e.ShownRenderers()).ToList();

    public List<Transform> GetDerelictEffectPointsByZone(ZoneTypes zone)
    {
        // Callers get a list in every case: an unknown zone logs an error and gives an empty one.
        // Unassigned points are dropped, and the copy can be changed without touching the fields.
        var list = zone switch
        {
            ZoneTypes.Towers => TowersZoneDerelictEffectPoints,
            ZoneTypes.Residence => ResidenceZoneDerelictEffectPoints,
            ZoneTypes.Outer_wall => OuterWallZoneDerelictEffectPoints,
            ZoneTypes.Entrance => EntranceZoneDerelictEffectPoints,
            _ => null,
        };
        if (list == null)
        {
            Debug.LogError("Missed zone type");
            return new List<Transform>();
        }
        return list.OfType<Transform>().ToList();
    }

    /// <summary>Selects a zone (opens its popup, outlines it, pulses its button) or closes the selection.</summary>
    public void onZoneClicked(ZoneTypes zoneType, Color color, bool hideZones, bool spriteFilling)
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        // None with hideZones false is not a closing request and has to pass the same checks as a
        // zone click.
        bool closing = zoneType == ZoneTypes.None && hideZones;
        // The castle-switch lesson asks for the towers while the start chain still waits on it.
        bool chainIdle = GameManager.InstanceIfExists?.ChainController is not { isWorking: true } ||
                         GameManager.InstanceIfExists?.dialoguesController is { WaitsForTowers: true };
        // With a window or popup open, just a closing request goes on. Otherwise closing goes on
        // too, while a selection also needs the start chain to be idle or waiting for the towers.
        if (flow != null && (flow.IsSomeWindow() || flow.IsActivePopUp()))
        {
            if (!closing) return;
        }
        else if (!closing && !chainIdle) return;
        if (!IsAllUpgraded()) return;

        // If this fails, testMeter stays null and the zone is still selected and outlined, just
        // without a popup.
        if (testMeter == null) CreateRestorePopup();
        if (zoneType != ZoneTypes.None && testMeter != null)
        {
            testMeter.ChangeZone(zoneType);
            testMeter.ChangeMovesText(ZoneHealth(zoneType));
            if (zoneType == ZoneTypes.Towers) EventManager.CallOnTowersRestorePopupCreated();
        }
        // The old outline goes first in every case; a new one follows below if another zone is
        // chosen. Clicking the selected zone again therefore leaves none.
        if (outlineManager?.HasSingleOutline == true) outlineManager.DisableSingleOutline();
        var offset = Vector2.zero;
        if (zoneType != ZoneTypes.None && zoneType != selectedZoneType)
        {
            outlineManager?.EnableSingleOutline(ZoneRenderers(zoneType));
            offset = areasOutline.FirstOrDefault(a => a.zone == zoneType)?.popUpOffset ?? Vector2.zero;
        }
        // A click on the selected zone closes it: Towers after Towers gives None and hides the
        // popup. Entrance after Towers moves the open popup over.
        if (zoneType == ZoneTypes.None || zoneType == selectedZoneType)
        {
            selectedZoneType = ZoneTypes.None;
            if (testMeter != null && testMeter.gameObject.activeSelf) testMeter.ChangeActive(false);
        }
        else
        {
            selectedZoneType = zoneType;
            if (testMeter != null)
            {
                if (!testMeter.gameObject.activeSelf) testMeter.ChangeActive(true);
                testMeter.SetUpDerelictPopUpPosition(zoneType, offset);
            }
        }
        var payload = new EventData("OnZoneHighlightNeeded");
        payload.Data["zone"] = zoneType;
        // Read after the selection was updated, so it is true when this call has just closed it.
        // The zone above is the clicked one, even on a closing click.
        payload.Data["turnOffAnim"] = selectedZoneType == ZoneTypes.None;
        EventManager.CallOnZoneHighlightNeeded(payload);
    }

    public void OnZonesPanelClick(ZoneTypes zone)
    {
        if (zone == ZoneTypes.None) return;
        var click = ZoneArea(zone)?.GetComponent<ZoneClick>();
        // Passes hideZones false, so a panel button toggles its zone under the same checks as a
        // click on the castle.
        onZoneClicked(zone, click?.zoneColor ?? Color.white, false, false);
    }

    public int ZoneHealth(ZoneTypes zone)
    {
        // Fetches the data on first need, as Start does so for the current castle alone. A zone
        // without an entry counts as undamaged, 100.
        if (_zonesState == null || _zonesState.Count == 0) GetDerelictData();
        return _zonesState != null && _zonesState.TryGetValue(zone, out var h) ? h : 100;
    }

    /// <summary>Sets a zone back to full health after a repair: a new decay step and the view's grace count.</summary>
    public void RepairZone(ZoneTypes zone)
    {
        if (_zonesState == null || _zonesState.Count == 0) GetDerelictData();
        // All three maps are needed, so a repair is written completely or not at all. The bars are
        // not redrawn here; UpdateZonesPanelFillers does that.
        if (_zonesState == null || _zonesDerelict == null || _notDerelictCounter == null) return;
        _zonesState[zone] = 100;
        _zonesDerelict[zone] = Engine.Random.Range(10, 15);
        _notDerelictCounter[zone] = RepairGraceCount;
    }

    public void CreateRestorePopup()
    {
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("RestorePopUp");
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (template == null)
        {
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name RestorePopUp");
            return;
        }
        var popup = Instantiate(template, canvas?.transform, false);
        popup.name = "RestorePopUp";
        testMeter = popup.GetComponent<RestorePopupScript>();
        if (testMeter == null) return;
        testMeter.restoreScript = this;
        var rect = testMeter.MyRect;
        if (rect != null)
        {
            // The offset is set first, so that the clamp, which takes no position, is asked with
            // the popup already in place.
            rect.anchoredPosition = RestorePopupOffset;
            rect.anchoredPosition = (Vector2)testMeter.ClampByCanvasRect();
        }
        // Starts hidden, with its button off; onZoneClicked shows it when a zone is selected.
        popup.SetActive(false);
        if (testMeter.button != null) testMeter.button.interactable = false;
    }

    public void InitZonesPanel()
    {
        var panel = zonesPanel;
        if (panel == null) return;
        if (!IsAllUpgraded())
        {
            panel.gameObject.SetActive(false);
            return;
        }
        panel.gameObject.SetActive(true);
        // Filled once and kept, so the bars are those of the panel present at the first call.
        // UpdateZonesPanelFillers loops over this map and does nothing while it is empty.
        if (_zonePanelFillers.Count == 0)
        {
            _zonePanelFillers[ZoneTypes.Towers] = panel.TowersZoneFiller;
            _zonePanelFillers[ZoneTypes.Residence] = panel.ResidenceZoneFiller;
            _zonePanelFillers[ZoneTypes.Outer_wall] = panel.OuterWallZoneFiller;
            _zonePanelFillers[ZoneTypes.Entrance] = panel.EntranceZoneFiller;
        }
        UpdateZonesPanelFillers();
    }

    public void UpdateZonesPanelFillers()
    {
        if (_zonesState == null || _zonesState.Count == 0) GetDerelictData();
        foreach (var (zone, bar) in _zonePanelFillers)
        {
            if (bar == null) continue;
            int h = ZoneHealth(zone);
            var s = bar.transform.localScale;
            // Health becomes the bar's width: 40 gives 0.4 and, through Band, the Low colour. The
            // clamp keeps the width between 0 and 1 for values out of range.
            bar.transform.localScale = new Vector3(Math.Clamp(h, 0, 100) / 100f, s.y, 1f);
            bar.color = ZoneColours.Band(h);
        }
    }

    protected override void Update()
    {
        if (!_inputOpen) return;
        // The repair popup is the zone's selection: the back key closes it, as a click on the zone again does.
        if (selectedZoneType != ZoneTypes.None && testMeter != null && testMeter.gameObject.activeInHierarchy && AppPlatform.BackKeyFor(this))
            onZoneClicked(ZoneTypes.None, Color.white, true, false);
        if (!Input.GetMouseButtonUp(0) || !IsAllUpgraded()) return;
        var cam = Camera.main;
        // The && binds before the ||: leave without a camera, or when an event system exists and
        // the pointer is over UI. Otherwise a click on a button would also select the zone behind
        // it.
        if (cam == null || Engine.UI.EventSystem.current is { } es && es.IsPointerOverGameObject()) return;
        var world = cam.ScreenToWorldPoint(Input.mousePosition);
        // The candidates are the ZoneClick components under this object, so a click area must be
        // its descendant to be found. When none is picked, nothing happens.
        ZoneClick.Pick(GetComponentsInChildren<ZoneClick>(), new Vector2(world.x, world.y))?.OnMouseUpAsButton();
    }
}

/// <summary>The zone bands' colours, shared by the zone panel's bars and the repair popup.</summary>
public static class ZoneColours
{
    public static readonly Color High = new(0.09f, 0.45f, 0.039f, 1f);
    public static readonly Color Mid = new(1f, 0.92f, 0f, 1f);
    public static readonly Color Low = new(1f, 0.46f, 0f, 1f);
    public static readonly Color Critical = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Each limit belongs to the band below it: 76 is High and 75 Mid, 51 Mid and 50 Low, 26 Low
    /// and 25 Critical. Zero and below are Critical too.
    /// </summary>
    public static Color Band(int h) => h > 75 ? High : h > 50 ? Mid : h > 25 ? Low : Critical;
}
