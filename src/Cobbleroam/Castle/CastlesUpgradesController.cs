/*
 * Keeps the profile's castle records and the castle view on screen in step, with the castle id
 * serving as index into both restoreScripts and the player's CastlesData. Awake registers the
 * controller, chooses CurrentCastle and calls CheckCastlesData, which builds or updates the
 * records, instantiates the view and saves. Prices are read from the view's upgrade set, while
 * states are read from the records, so both must belong to the same castle. Handle passes straight
 * on unless a switch is pending; then a coroutine replaces the view through ChangeCastle and
 * enters the next step only when it ends.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;
using Random = Cobbleroam.Engine.Random;

using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>
/// The castle screen's keeper of castle progress: picks the castle to show, makes the three castle records on a
/// profile's first visit, places the castle's view, prices upgrades, completes batches and castles, answers the
/// castle queries, and as a chain step plays a pending castle switch.
/// </summary>
public class CastlesUpgradesController : Behaviour, IChainHandler
{
    /// <summary>
    /// Time between the start of the effect and the replacement of the view, so the effect is
    /// already playing when the old castle disappears.
    /// </summary>
    private const float SWITCHDELAY = 0.3f;
    public const float SwitchCastlesTime = 2.0f;
    private const float PriceAdjustmentCastle2 = 0.75f;
    private const float PriceAdjustmentCastle3 = 0.5f;
    /// <summary>
    /// Applied to every price after the castle's own factor, so castle 0 also charges about half of
    /// the base price.
    /// </summary>
    private const float BalanceRatio = 0.5f;

    /// <summary>
    /// Templates indexed by castle id. Their upgradesData is read directly, even for castles that
    /// are not on screen; only the current one is instantiated.
    /// </summary>
    public RestoreScript?[] restoreScripts = Array.Empty<RestoreScript?>();
    public RestoreScript? currentCastle;
    /// <summary>
    /// Filled only while null, so ChangeCastle has to clear it or the previous castle's set would
    /// stay in place.
    /// </summary>
    public CastleUpgradesSO? currentSOData;
    public CastlesToggle? CastlesToggle;
    /// <summary>The upgrades panel's chain step, when the panel exists.</summary>
    public IChainHandler? RestorePanel;
    public ZonesPanelScript? ZonesPanel;
    public WeatherController? weatherController;
    private IChainHandler? nextHandler;

    private static UserData? Player => GameManager.Player;

    protected override void Awake()
    {
        var gm = GameManager.InstanceIfExists;
        if (gm != null) gm.castlesUpgradesController = this;
        // A switch cut short by leaving the screen must not refuse every later switch nor replay itself.
        CastlesToggle.IsLocked = false;
        CastlesToggle.SwitchingCastles = false;
        weatherController ??= World.Roots.FirstOrDefault(t => t.gameObject.name == "MainMenuFon")?.GetComponent<WeatherController>();
        var player = Player;
        if (player == null) return;
        // Must come before CheckCastlesData, which instantiates the view of whatever CurrentCastle
        // names.
        player.CurrentCastle = GetNeededCastleID();
        CheckCastlesData();
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.InstanceIfExists;
        // Clears the registration only if it still points here, so a controller that registered
        // later is not removed by this one's destruction.
        if (gm != null && gm.castlesUpgradesController == this) gm.castlesUpgradesController = null;
    }

    /// <summary>The castle being restored; when all are finished, the most decayed one (the first of equals).</summary>
    public int GetNeededCastleID()
    {
        // Castle 0 is the answer when there are no records or only locked ones. The starting bound
        // of 999 lies above the 400 that four zones created at 100 add up to.
        int result = 0, lowest = 999;
        var castles = Player?.CastlesData;
        if (castles == null) return result;
        foreach (var castle in castles)
        {
            // An available castle wins at once, whatever the zone sums of the castles before it.
            // With finished castles at sums 320 and 280 and no available one, the second is
            // chosen.
            if (castle.castleState == CastleData.CastleUpgradeState.available) return castle.Id;
            if (castle.castleState == CastleData.CastleUpgradeState.locked) continue;
            var sum = castle._zonesState.Values.Sum();
            if (sum < lowest)
            {
                lowest = sum;
                result = castle.Id;
            }
        }
        return result;
    }

    /// <summary>
    /// Runs on Awake and again on each castle change. Existing records keep their progress and only
    /// have renamed upgrades carried over; the view is created and the profile saved in either
    /// case.
    /// </summary>
    public void CheckCastlesData()
    {
        var player = Player;
        if (player == null) return;
        if (player.CastlesData == null || player.CastlesData.Count == 0)
        {
            player.CastlesData = new List<CastleData>();
            player.CurrentCastle = 0;
            for (int id = 0; id < Consts.CASTLES_AMOUNT; id++)
            {
                var record = new CastleData
                {
                    Id = id,
                    castleState = id == 0 ? CastleData.CastleUpgradeState.available : CastleData.CastleUpgradeState.locked,
                };
                record.SetState(EDerelictionState.None);
                // A castle without a template or set still gets a record, with an empty upgrade
                // list, so that list positions keep matching castle ids.
                var items = SetOf(id)?.castleUpgradeItems ?? new List<CastleUpgradeItemSOData>();
                for (int i = 0; i < items.Count; i++)
                    record.upgradesStates.Add(new CastleData.UpgradeState
                    {
                        upgradeName = items[i].upgradeName,
                        elementState = i < CastleUpgradesSO.BatchSize ? ElementState.available : ElementState.locked,
                    });
                // The record has to be in the list before its zones are made, because
                // CreateZonesDerelictData looks it up by index and returns silently when the id is
                // out of range.
                player.CastlesData.Add(record);
                CreateZonesDerelictData(id);
            }
        }
        else
            for (int id = 0; id < player.CastlesData.Count; id++)
                if (SetOf(id) is { } set) CarryRenamedUpgrades(player.CastlesData[id], set);
        // May move CurrentCastle to a newly available castle, so it has to run before the view is
        // created from that id.
        CheckFinleaNewCastleDialog();
        CreateCastleByID(player.CurrentCastle, true);
        Save();
    }

    /// <summary>Saved entries under an upgrade's former name take its present name, keeping their state.</summary>
    public static void CarryRenamedUpgrades(CastleData record, CastleUpgradesSO set)
    {
        foreach (var item in set.castleUpgradeItems)
        {
            // Skips an item whose present name is already saved; renaming the old entry as well
            // would leave two entries with one name, and lookups by name would only reach the
            // first.
            if (item.formerNames.Count == 0 || record.upgradesStates.Any(s => s.upgradeName == item.upgradeName)) continue;
            var old = record.upgradesStates.FirstOrDefault(s => item.formerNames.Contains(s.upgradeName));
            if (old != null) old.upgradeName = item.upgradeName;
        }
    }

    private CastleUpgradesSO? SetOf(int id) =>
        id >= 0 && id < restoreScripts.Length && restoreScripts[id] != null ? restoreScripts[id]!.upgradesData : null;

    private static readonly CastleUpgradeItemSOData.ZoneTypes[] Zones =
    {
        CastleUpgradeItemSOData.ZoneTypes.Entrance, CastleUpgradeItemSOData.ZoneTypes.Outer_wall,
        CastleUpgradeItemSOData.ZoneTypes.Residence, CastleUpgradeItemSOData.ZoneTypes.Towers,
    };

    /// <summary>
    /// Fills only dictionaries that are empty, so calling it again for a castle with progress
    /// leaves its zone values alone.
    /// </summary>
    public void CreateZonesDerelictData(int castleID)
    {
        var castles = Player?.CastlesData;
        if (castles == null || castleID < 0 || castleID >= castles.Count) return;
        var record = castles[castleID];
        // One save at the end: the three dictionaries are made together on a first visit.
        if (record._zonesDerelict.Count == 0)
            foreach (var z in Zones) record._zonesDerelict.Add(z, Random.Range(10, 15));
        if (record._zonesState.Count == 0)
            foreach (var z in Zones) record._zonesState.Add(z, 100);
        if (record._notDerelictCounter.Count == 0)
            foreach (var z in Zones) record._notDerelictCounter.Add(z, 3);
    }

    public void CheckFinleaNewCastleDialog()
    {
        var player = Player;
        var castles = player?.CastlesData;
        if (player == null || castles == null || player.CurrentLevelNumber != player.FinleaDialogLevelNumber) return;
        // The later castle is tested first, so castle 2 wins if both are available. If neither is,
        // CurrentCastle stays as it was.
        if (castles.Count > 2 && castles[2].castleState == CastleData.CastleUpgradeState.available) player.CurrentCastle = 2;
        else if (castles.Count > 1 && castles[1].castleState == CastleData.CastleUpgradeState.available) player.CurrentCastle = 1;
    }

    public void CreateCastleByID(int id, bool visible)
    {
        if (id < 0 || id >= restoreScripts.Length || restoreScripts[id] == null)
        {
            Debug.LogError("CastlesUpgradesController: no castle view for castle " + id);
            return;
        }
        var view = Instantiate(restoreScripts[id]!.gameObject, transform, false);
        view.name = restoreScripts[id]!.gameObject.name;
        currentCastle = view.GetComponent<RestoreScript>();
        if (currentCastle != null)
        {
            // The set comes from the new view only if none is held yet.
            currentSOData ??= currentCastle.upgradesData;
            currentCastle.outlineManager = GetComponent<SpriteOutlineManager>() ?? gameObject.AddComponent<SpriteOutlineManager>();
        }
        ZonesPanel?.ReInit();
        if (!visible) view.SetActive(false);
        view.transform.localScale = new Vector3(1.15f, 1.15f, 1f);
    }

    /// <summary>
    /// Gives 0 when no view is present or its set has no upgrade of exactly this name; names are
    /// compared case-sensitively.
    /// </summary>
    public int GetUpgradePrice(string neededUpgradeName)
    {
        var items = currentCastle?.upgradesData?.castleUpgradeItems;
        var item = items?.FirstOrDefault(i => string.Equals(i.upgradeName, neededUpgradeName, StringComparison.Ordinal));
        return item == null ? 0 : PriceAdjuster(item.price);
    }

    /// <summary>The gold price of a base price on the current castle: the castle's factor, the balance, up to a multiple of 5.</summary>
    public int PriceAdjuster(int defaultPrice) => PriceAdjuster(defaultPrice, Player?.CurrentCastle ?? 0);

    /// <summary>
    /// Rounds down at both multiplications and up only at the last step. A base price of 130 on
    /// castle 1 gives 97, then 48, and 48 is raised to 50; on castle 2 it gives 65, 32 and then 35.
    /// An id outside 0 to 2 gives 0.
    /// </summary>
    public static int PriceAdjuster(int defaultPrice, int castle)
    {
        int price = castle switch
        {
            0 => defaultPrice,
            1 => (int)MathF.Floor(defaultPrice * PriceAdjustmentCastle2),
            2 => (int)MathF.Floor(defaultPrice * PriceAdjustmentCastle3),
            _ => 0,
        };
        int q = (int)(price * BalanceRatio);
        return 5 * (q / 5 + (q % 5 > 0 ? 1 : 0));
    }

    /// <summary>
    /// Searches the castles in id order and returns the first match, so an upgrade name shared by
    /// two castles answers for the lower id. An unknown name counts as locked.
    /// </summary>
    public ElementState GetUpgradeElementState(string neededUpgradeName)
    {
        foreach (var castle in Player?.CastlesData ?? new List<CastleData>())
            foreach (var s in castle.upgradesStates)
                if (s.upgradeName == neededUpgradeName) return s.elementState;
        return ElementState.locked;
    }

    public bool IsAllUpgraded() =>
        (Player?.CastlesData ?? new List<CastleData>()).All(c => c.castleState == CastleData.CastleUpgradeState.finished);

    /// <summary>
    /// Finishes waiting upgrades in list order, at most one batch per call; any beyond that stay
    /// waiting for the next call.
    /// </summary>
    public void ChangeUpgradesStateInUserData()
    {
        var record = CurrentRecord();
        if (record == null) return;
        int changed = 0;
        foreach (var s in record.upgradesStates)
        {
            if (s.elementState != ElementState.waitingForQueue) continue;
            s.elementState = ElementState.finished;
            if (++changed == CastleUpgradesSO.BatchSize) break;
        }
    }

    /// <summary>
    /// Also true when there is no current record or its upgrade list is empty.
    /// </summary>
    public bool CheckTheLastUpgradedCastleElement() =>
        CurrentRecord()?.upgradesStates.All(s => s.elementState == ElementState.finished) ?? true;

    public void CheckFinalBougthUpgrade(bool final)
    {
        var player = Player;
        var castles = player?.CastlesData;
        if (!final || player == null || castles == null || player.CurrentCastle < 0 || player.CurrentCastle >= castles.Count) return;
        castles[player.CurrentCastle].castleState = CastleData.CastleUpgradeState.finished;
        // The last castle has no successor to unlock, so only the toggles are refreshed and the
        // panel is not hidden here.
        if (player.CurrentCastle + 1 == Consts.CASTLES_AMOUNT)
        {
            CastlesToggle?.UpdateToggles();
            return;
        }
        // Finishing castle 0 makes castle 1 available, but CurrentCastle is not advanced at this
        // point.
        if (player.CurrentCastle + 1 < castles.Count) castles[player.CurrentCastle + 1].castleState = CastleData.CastleUpgradeState.available;
        CastlesToggle?.OnUnlockNextCastle();
        UpgradesPanelSet?.HidePanel(0.3f);
    }

    /// <summary>The HUD set that slides the upgrades panel, when the panel exists.</summary>
    public IUpgradesPanelSet? UpgradesPanelSet { get; set; }

    /// <summary>True when an upgrade of the open batch is for sale and affordable.</summary>
    public bool CheckAvailableUpgrades()
    {
        var player = Player;
        var record = CurrentRecord();
        if (player == null || record == null) return false;
        // The batch on the panel; without a panel, the unlocked upgrades not yet completed (at most four).
        var batch = RestorePanel is RestorePanel panel ? panel.currentUpgradesQueue : record.upgradesStates;
        return batch.Any(s => s.elementState == ElementState.available && GetUpgradePrice(s.upgradeName) <= player.Gold);
    }

    public int GetPercentOfAllDerelictParts(int castleID)
    {
        var castles = Player?.CastlesData;
        if (castles == null || castleID < 0 || castleID >= castles.Count) return 0;
        var zones = castles[castleID]._zonesState;
        var sum = zones.Values.Sum();
        // Covers an empty dictionary too, which would otherwise divide by zero below.
        if (sum < 1) return 0;
        // Average over the zones in whole numbers: 100, 80, 60 and 45 sum to 285 and give 71.
        return Math.Clamp(sum / zones.Count, 0, 100);
    }

    /// <summary>
    /// Shows the castle that CurrentCastle names, so the caller sets that first. Both fields are
    /// cleared so that nothing of the old castle is picked up while the new view is built.
    /// </summary>
    public void ChangeCastle()
    {
        if (currentCastle != null) Destroy(currentCastle.gameObject);
        currentCastle = null;
        currentSOData = null;
        CheckCastlesData();
    }

    public IChainHandler SetNext(IChainHandler handler)
    {
        nextHandler = handler;
        return handler;
    }

    /// <summary>
    /// With a switch pending, the successor is not entered here but at the end of the coroutine, so
    /// the rest of the chain waits for the switch to finish.
    /// </summary>
    public void Handle()
    {
        Debug.Log("CastlesUpgradesController is handling");
        if (!CastlesToggle.SwitchingCastles)
        {
            nextHandler?.Handle();
            return;
        }
        StartCoroutine(SwitchRoutine());
    }

    /// <summary>Set while a switch plays (for tests and the screen's pieces).</summary>
    public GameObject? SwitchEffect { get; private set; }

    private IEnumerator SwitchRoutine()
    {
        var template = CastlesToggle?.SwitchCastlesEffect;
        if (template != null)
        {
            SwitchEffect = Instantiate(template, new Vector3(0f, 0f, -5f));
            SwitchEffect.name = template.name;
        }
        yield return new WaitForSeconds(SWITCHDELAY);
        var record = CurrentRecord();
        // A finished castle has nothing left to buy, so its panel is not slid in.
        if (record != null && record.castleState != CastleData.CastleUpgradeState.finished) UpgradesPanelSet?.ShowPanel(0.3f);
        ChangeCastle();
        // Follows ChangeCastle so that the panel is rebuilt when the new view and its set are
        // already in place.
        UpgradesPanelSet?.Rebuild();
        weatherController?.TryChangeWeather();
        yield return new WaitForSeconds(SwitchCastlesTime);
        if (SwitchEffect != null) Destroy(SwitchEffect);
        SwitchEffect = null;
        // The lock, the click block and the pending flag are released before the successor runs;
        // with SwitchingCastles still set, a later Handle would play the switch again.
        CastlesToggle.IsLocked = false;
        GameManager.ButtonsClickBlock = false;
        CastlesToggle.SwitchingCastles = false;
        nextHandler?.Handle();
    }

    /// <summary>
    /// Null stands for no player, no records or an index out of range, so callers need only one
    /// check before using the record.
    /// </summary>
    private static CastleData? CurrentRecord()
    {
        var player = Player;
        var castles = player?.CastlesData;
        return player == null || castles == null || player.CurrentCastle < 0 || player.CurrentCastle >= castles.Count
            ? null : castles[player.CurrentCastle];
    }

    /// <summary>
    /// A failed save is only logged; the progress in memory stays and play goes on.
    /// </summary>
    private static void Save()
    {
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError("Success=false");
    }
}

/// <summary>The upgrades panel's HUD set as the castle pieces drive it (slide in, slide out, rebuild for a new castle).</summary>
public interface IUpgradesPanelSet
{
    void ShowPanel(float time);
    void HidePanel(float time);
    /// <summary>
    /// Called during a switch, after the castle view has been replaced.
    /// </summary>
    void Rebuild();
}
