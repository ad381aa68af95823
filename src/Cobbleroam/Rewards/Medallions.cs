/*
 * Tracks the player's progress through a medallion set and plays the reward for it.
 * MedallionsRewards loads the sets, holds the current one and writes progress into the player's
 * medallionSavingData, driven by an event that carries an "unlock" or "check" action. The window
 * controller draws the medallions from that set and the saved progress, and its reward coroutine
 * grants and saves the items before animating them. FlyingRewardItem carries one item out of the
 * box, and MedallionContainer plays the unlock effect of one picture. Initialization has to run
 * before a set can be drawn or looked up, since the list is empty until then.
 */
using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Rewards;

/// <summary>A medallion set: "Data/MedallionsRewardData/MedallionSet_N".</summary>
[Serializable]
public class MedallionsData
{
    /// <summary>
    /// The saves refer to the set by this name, so changing it in the data cuts existing progress
    /// off from its set.
    /// </summary>
    public string MeddalionSetName = "";
    public List<MedallionScriptableObjectParameters> mediallionsSet = new();
}

/// <summary>One medallion of a set; the picture is named as the reward sets name it.</summary>
[Serializable]
public class MedallionScriptableObjectParameters
{
    public string medallionID = "";
    public string medallionImage = "";
}

/// <summary>
/// The medallion sets: which set the player collects, unlocking its medallions in order, and a new set once the
/// last is unlocked. Nothing in normal play raises its event yet; developer tools and tests drive it.
/// </summary>
public class MedallionsRewards : Behaviour
{
    /// <summary>
    /// Stands in nextMedallionID once nothing is left to unlock. No medallion may use it as its own
    /// id, or the set would count as finished as soon as that medallion came up next.
    /// </summary>
    public const string NEW_SET = "new_set";
    public const string SET_PATH = "Data/MedallionsRewardData/MedallionSet_";

    public readonly List<MedallionsData> medallionsData = new();
    public MedallionsData? currentData;
    public MedallionsRewardsWindowUIController? m_windowController;
    /// <summary>
    /// Holds the delegate that was subscribed, so that OnDestroy removes the very same one.
    /// </summary>
    private EventController.MethodContainer? _onManage;

    protected override void Awake()
    {
        _onManage = ManageMedallions;
        EventManager.OnManageMedallions += _onManage;
    }

    protected override void OnDestroy()
    {
        if (_onManage != null) EventManager.OnManageMedallions -= _onManage;
    }

    /// <summary>
    /// Rebuilds the list from nothing, so a repeated call adds no duplicates. The sets are numbered
    /// from 1, and one that cannot be read is logged and left out while the other stays usable.
    /// </summary>
    public void Initialization()
    {
        m_windowController ??= GetComponent<MedallionsRewardsWindowUIController>();
        medallionsData.Clear();
        for (int i = 1; i <= 2; i++)
        {
            var set = Resources.Load<MedallionsData>(SET_PATH + i.ToString(CultureInfo.InvariantCulture));
            if (set != null) medallionsData.Add(set);
            else Debug.LogError("MedallionsRewards: cannot read " + SET_PATH + i);
        }
        CheckCurrentMedallionsSet();
    }

    private static UserData? Player => GameManager.Player;

    /// <summary>
    /// Takes up the set named in the saves, or draws and records a first one when there is no
    /// saving data or its name is empty. A saved name that matches no loaded set leaves currentData
    /// null.
    /// </summary>
    public void CheckCurrentMedallionsSet()
    {
        var player = Player;
        if (player == null) return;
        if (player.medallionSavingData == null || string.IsNullOrEmpty(player.medallionSavingData.medallionSetName))
        {
            CreateRandomData();
            AddInitialDataToSaves();
        }
        else currentData = GetMedallionsData(player.medallionSavingData.medallionSetName);
    }

    public MedallionsData? GetMedallionsData(string name) => medallionsData.FirstOrDefault(s => s.MeddalionSetName == name);

    /// <summary>A set drawn at random, never the one just held when there is another.</summary>
    public void CreateRandomData()
    {
        if (medallionsData.Count == 0) return;
        var held = currentData?.MeddalionSetName;
        MedallionsData drawn;
        // Draws again while the held set comes up and another name exists. With sets A and B and A
        // held, a draw of A is repeated until B comes; with A alone the Any test is false and A is
        // accepted, which keeps the loop from running for ever. Nothing held means the first draw
        // stands.
        do drawn = medallionsData[Random.Range(0, medallionsData.Count)];
        while (held != null && drawn.MeddalionSetName == held && medallionsData.Any(s => s.MeddalionSetName != held));
        currentData = drawn;
    }

    /// <summary>
    /// Replaces the player's whole medallion record with a fresh one for currentData, so earlier
    /// unlocks are gone afterwards. Call it after CreateRandomData, which chooses the set.
    /// </summary>
    public void AddInitialDataToSaves()
    {
        var player = Player;
        if (player == null || currentData == null) return;
        player.medallionSavingData = SetDefaultSavingData(currentData);
    }

    /// <summary>
    /// The saved entries follow the order of the set, so index i means the same medallion in both
    /// lists; the window and the unlocking depend on that. An empty set gets NEW_SET at once and so
    /// counts as finished.
    /// </summary>
    public static MedallionSavingData SetDefaultSavingData(MedallionsData set) => new()
    {
        medallionSetName = set.MeddalionSetName,
        nextMedallionID = set.mediallionsSet.Count > 0 ? set.mediallionsSet[0].medallionID : NEW_SET,
        medallionSavingParameters = set.mediallionsSet.Select(m => new MedallionSavingDataParameters { medallionID = m.medallionID }).ToList(),
    };

    /// <summary>"unlock" opens the next medallion; "check" starts a new set once the last is open.</summary>
    public void ManageMedallions(EventData? e)
    {
        // A request without its action is logged and ignored rather than failing the handler.
        if (e == null || !e.Data.TryGetValue("action", out var a) || a is not string action)
        {
            Debug.LogWarning("MedallionsRewards: OnManageMedallions without an \"action\"; nothing changes");
            return;
        }
        // Clearing ReceivedMedallionsReward together with the new set makes the window draw the
        // box closed again. A "check" on an unfinished set is normal and passes silently, which is
        // why the last branch tests the action once more before it warns.
        if (action == "unlock") UnlockMedallion();
        else if (action == "check" && CheckUnlockedMedallions())
        {
            CreateRandomData();
            AddInitialDataToSaves();
            if (Player != null) Player.ReceivedMedallionsReward = false;
        }
        else if (action != "check") Debug.LogWarning("MedallionsRewards: unknown action \"" + action + "\"");
    }

    /// <summary>
    /// Opens the first locked entry in list order and does not consult nextMedallionID, which it
    /// only updates. With a, b and c and only a open, b is opened and c becomes next; the call
    /// after that opens c and stores NEW_SET. When no entry is locked nothing changes.
    /// </summary>
    public void UnlockMedallion()
    {
        var saved = Player?.medallionSavingData;
        if (saved == null) return;
        // Brings currentData in line with the saves, and keeps the set already held when the saved
        // name is not among the loaded ones.
        currentData = GetMedallionsData(saved.medallionSetName) ?? currentData;
        var list = saved.medallionSavingParameters;
        int i = list.FindIndex(p => !p.unlocked);
        if (i < 0) return;
        list[i].unlocked = true;
        saved.nextMedallionID = i + 1 < list.Count ? list[i + 1].medallionID : NEW_SET;
    }

    /// <summary>
    /// Without a player or saving data the left side is null, which is not NEW_SET, so the answer
    /// is false.
    /// </summary>
    public bool CheckUnlockedMedallions() => Player?.medallionSavingData?.nextMedallionID == NEW_SET;

    /// <summary>
    /// The window's coroutine does the granting as well as the animation, so without a window
    /// controller this does nothing.
    /// </summary>
    public void GiveMedallionsReward()
    {
        if (m_windowController != null) StartCoroutine(m_windowController.ActivateRewardActions());
    }
}

/// <summary>The medallion window: the set's medallions, locked ones dimmed, and the gift box of the set reward.</summary>
public class MedallionsRewardsWindowUIController : BaseUIController
{
    /// <summary>
    /// Picture slots matched to medallions by index. Slots beyond the set's size are hidden, and
    /// medallions beyond the number of slots are not drawn.
    /// </summary>
    public List<Image> medalionsContainers = new();
    public GameObject? medalionsRewardWindow;
    public Image? backgroundImage;
    public GameObject? giftBox;
    public Text? characterText;
    public UIButton? closeButton;
    public float spawningItemOffset;

    private MedallionsRewards? _medallionsRewards;
    private FlyingRewardItem? _rewardItemPrefab;
    private Vector3 _spawningItemStartPosition;
    private RectTransform? _giftBoxTopElement;
    /// <summary>
    /// True from the granting of the reward until the last item has been sent out. Meanwhile Hide
    /// is refused, a second reward ends at once and the lid is drawn closed.
    /// </summary>
    private bool _receivingRewardAction;
    private bool _widened;
    private bool _started;

    public bool ReceivingReward => _receivingRewardAction;

    /// <summary>The reward items: type, picture, lower bound and exclusive upper bound of the quantity.</summary>
    public static readonly (FlyingRewardItem.FlyingItemType type, string sprite, int lo, int hi)[] RewardItems =
    {
        (FlyingRewardItem.FlyingItemType.Gem, "icon_gem", Consts.MEDALLIONS_GEMS_RANGE_1, Consts.MEDALLIONS_GEMS_RANGE_2),
        (FlyingRewardItem.FlyingItemType.Bomb, "Bomb", Consts.MEDALLIONS_POWERUP_RANGE_1, Consts.MEDALLIONS_POWERUP_RANGE_2),
        (FlyingRewardItem.FlyingItemType.Lightning, "PowerUpLightning_big", Consts.MEDALLIONS_POWERUP_RANGE_1, Consts.MEDALLIONS_POWERUP_RANGE_2),
        (FlyingRewardItem.FlyingItemType.Gold, "DR_Gold", Consts.MEDALLIONS_GOLD_RANGE_1, Consts.MEDALLIONS_GOLD_RANGE_2),
        (FlyingRewardItem.FlyingItemType.Boots, "PowerUpBoots_big", Consts.MEDALLIONS_POWERUP_RANGE_1, Consts.MEDALLIONS_POWERUP_RANGE_2),
        (FlyingRewardItem.FlyingItemType.PhoenixFeather, "FeatherIcon", Consts.MEDALLIONS_POWERUP_RANGE_1, Consts.MEDALLIONS_POWERUP_RANGE_2),
    };

    /// <summary>
    /// Show calls this itself because the window may be shown before its own Start has come round;
    /// the flag turns the later call into a no-op.
    /// </summary>
    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // An offset of exactly zero counts as not set.
        if (spawningItemOffset == 0f) spawningItemOffset = 45f;
        if (characterText != null) characterText.text = Localer.GetText("UI.MR_ShepleyText_default");
        _medallionsRewards ??= GetComponent<MedallionsRewards>();
        if (medalionsRewardWindow != null) CurrentRectTransform = (RectTransform)medalionsRewardWindow.transform;
        _giftBoxTopElement = giftBox?.transform.Find("top") as RectTransform;
        if (giftBox != null)
        {
            var rt = (RectTransform)giftBox.transform;
            // Items and confetti start above the box, in the same anchored coordinates: a box at y
            // = -100 with the offset 45 gives a start at y = -55.
            _spawningItemStartPosition = new Vector3(rt.anchoredPosition.x, rt.anchoredPosition.y + spawningItemOffset, 0f);
        }
        _rewardItemPrefab = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("FlyingRewardItem")?.GetComponent<FlyingRewardItem>();
        // On the way through Show, Active is not yet set, so this may switch the window off for a
        // moment; Show switches it on again right after.
        if (!IsHiding && !Active) medalionsRewardWindow?.SetActive(false);
    }

    public override void Show()
    {
        if (IsHiding) return;
        Start();
        // The pictures are brought up to date before the window becomes active, so it does not
        // appear with those of the last showing.
        InitCurrentMedallionsImages();
        medalionsRewardWindow?.SetActive(true);
        Active = true;
        base.Show();
    }

    public int ShownMedallions => medalionsContainers.Count(c => c.gameObject.activeSelf);

    /// <summary>
    /// Slot i, medallion i of the set and entry i of the saved progress belong together. A missing
    /// set hides all slots, and a missing saved entry counts as locked.
    /// </summary>
    private void InitCurrentMedallionsImages()
    {
        var set = _medallionsRewards?.currentData;
        var saved = GameManager.Player?.medallionSavingData;
        int amount = set?.mediallionsSet.Count ?? 0;
        for (int i = 0; i < medalionsContainers.Count; i++)
        {
            var img = medalionsContainers[i];
            bool shown = i < amount;
            img.gameObject.SetActive(shown);
            if (!shown) continue;
            var sprite = RewardArt.FindOrReport(set!.mediallionsSet[i].medallionImage);
            if (sprite != null) img.sprite = sprite;
            bool unlocked = saved?.medallionSavingParameters.ElementAtOrDefault(i)?.unlocked ?? false;
            var c = img.color;
            c.a = unlocked ? 1f : 0.6f;
            img.color = c;
        }
        // A set of six widens the background once.
        if (amount == 6 && !_widened && backgroundImage != null)
        {
            // The width is added to the present size, so without this flag each Show would make
            // the background another 100 wider.
            _widened = true;
            var rt = (RectTransform)backgroundImage.transform;
            rt.sizeDelta += new Vector2(100f, 0f);
        }
        // The lid lies open only when the reward has been received and is not being played.
        // ActivateRewardActions sets ReceivedMedallionsReward before it calls Show, so without the
        // first test the box would stand open before its own opening animation.
        if (_giftBoxTopElement != null)
            _giftBoxTopElement.anchoredPosition3D = !_receivingRewardAction && (GameManager.Player?.ReceivedMedallionsReward ?? false)
                ? new Vector3(61.1f, -26.3f, 0f) : new Vector3(0f, 30f, 0f);
    }

    public void ButtonCloseOnClick() => Hide();

    public override void Hide()
    {
        if (IsHiding || _receivingRewardAction) return;
        base.Hide();
    }

    // Its closing leaves the dimming click catcher where it lies.
    protected override void AddHidePayload(EventData data) => data.Data["activeClicksCatcher"] = true;

    public override void OnHided()
    {
        // Only the inner window object goes off. The controller's own object is kept active, and
        // it also carries the MedallionsRewards that Start looks up.
        medalionsRewardWindow?.SetActive(false);
        gameObject.SetActive(true);
        base.OnHided();
    }

    /// <summary>
    /// Rolls one quantity for each entry of RewardItems. The upper bound is left out, so bounds of
    /// 1 and 4 would give 1, 2 or 3.
    /// </summary>
    public List<FlyingRewardItem.Reward> InitRewardItems() =>
        RewardItems.Select(r => new FlyingRewardItem.Reward(r.type, r.sprite, Random.Range(r.lo, r.hi))).ToList();

    /// <summary>The set reward: six items fly out of the shaken box. Everything is granted and saved at once.</summary>
    public IEnumerator ActivateRewardActions()
    {
        var player = GameManager.Player;
        // The flag is set before the first wait, so a second call during the animation ends here
        // and grants nothing twice.
        if (player == null || _receivingRewardAction) yield break;
        if (characterText != null) characterText.text = Localer.GetText("UI.MR_ShepleyText_reward");
        _receivingRewardAction = true;
        // Rolled once and used twice: the same list is granted now and shown later, so the numbers
        // on the flying items are those the player received.
        var items = InitRewardItems();
        // Granting and saving come ahead of the first wait, so a game closed in the middle of the
        // animation does not cost the player the reward.
        Grant(player, items);
        player.ReceivedMedallionsReward = true;
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError(" Saving is failed");
        yield return new WaitForSeconds(2f);
        // Stays disabled until CreateRewardItems enables it again at its end.
        closeButton?.Disable();
        if (!Active) Show();
        MusicManager.playSingleSound("gift_open");
        if (giftBox != null)
        {
            var t = giftBox.transform;
            // Ten passes of 0.1 seconds fill the one-second wait below, so the box is at rest when
            // its lid starts to move.
            Tweens.RotateZ(t, 3.5f, 0.1f).SetLoops(10, LoopType.Yoyo).OnComplete(() => t.localEulerAngles = Vector3.zero);
        }
        yield return new WaitForSeconds(1f);
        if (_giftBoxTopElement != null)
        {
            var lid = _giftBoxTopElement;
            Tweens.Value(lid.gameObject, new Vector3(0f, 30f, 0f), new Vector3(61.1f, -26.3f, 0f), 0.35f, p => lid.anchoredPosition3D = p).SetEase(Ease.OutBack);
        }
        var confetti = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("Confetti");
        // The burst is placed under the box's parent because its start position was worked out in
        // the coordinates the box itself uses.
        if (confetti != null && giftBox != null && giftBox.transform.parent != null)
        {
            var burst = Instantiate(confetti, giftBox.transform.parent, false);
            ((RectTransform)burst.transform).anchoredPosition3D = _spawningItemStartPosition;
            Destroy(burst, 3f);
        }
        yield return new WaitForSeconds(1.5f);
        // This last step also clears the receiving flag, so the window cannot be closed until it
        // has run through.
        yield return CreateRewardItems(items);
    }

    /// <summary>Gems, gold, bombs, lightning, boots and phoenix feathers, all into the profile.</summary>
    public static void Grant(UserData player, List<FlyingRewardItem.Reward> items)
    {
        // A type without a case, such as Slot_token, is passed over without a message.
        foreach (var item in items)
        {
            switch (item.Type)
            {
                case FlyingRewardItem.FlyingItemType.Gem: player.AddGems(item.Quantity, true); break;
                case FlyingRewardItem.FlyingItemType.Bomb: player.AddPowerup(GameData.PowerUpType.Bomb, item.Quantity); break;
                case FlyingRewardItem.FlyingItemType.Lightning: player.AddPowerup(GameData.PowerUpType.Lightning, item.Quantity); break;
                case FlyingRewardItem.FlyingItemType.Boots: player.AddPowerup(GameData.PowerUpType.Boots, item.Quantity); break;
                case FlyingRewardItem.FlyingItemType.PhoenixFeather: player.AddItem(GameData.ItemType.PhoenixFeather, item.Quantity); break;
                case FlyingRewardItem.FlyingItemType.Gold:
                    // A missing game or game flow counts as not being in a level. Gold won in a
                    // level is booked as InLevel and raises no collected event here; outside it
                    // goes to the Global gold and the event follows.
                    bool inLevel = GameManager.InstanceIfExists?.GameFlow?.GetCurrentScene() == UIConsts.SCENE_ID.MATCH3;
                    if (inLevel) player.AddGold(item.Quantity, CurrencyBelongingType.InLevel, false, false);
                    else
                    {
                        player.AddGold(item.Quantity, CurrencyBelongingType.Global, false, true);
                        var d = new EventData("OnResourceCollectedGlobalEvent");
                        d.Data["type"] = "Gold";
                        EventManager.CallOnResourceCollectedGlobalEvent(d);
                    }
                    break;
            }
        }
        // Raised once after the loop, so listeners find all counts already changed.
        EventManager.CallOnPowerUpChangedEvent();
    }

    /// <summary>
    /// Sends out one item every half second, so six take three seconds. The wait also runs when the
    /// prefab or the parent is missing, and the flag and the close button are released at the end
    /// either way.
    /// </summary>
    private IEnumerator CreateRewardItems(List<FlyingRewardItem.Reward> items)
    {
        var parent = giftBox != null ? giftBox.transform.parent : null;
        foreach (var item in items)
        {
            if (_rewardItemPrefab != null && parent != null)
            {
                float x = Random.Range(-100f, 100f), y = Random.Range(0f, 200f);
                // Spreads the landing points to both sides of the start: x = 40 and y = 100 give
                // (145, 200), x = -40 gives (-95, 200). The whole range runs from -275 to 325
                // across and from 0 to 400 up.
                var end = x == 0f ? new Vector3(0f, y, 0f) : new Vector3(3f * x + 25f, 2f * y, 0f);
                var copy = Instantiate(_rewardItemPrefab.gameObject, parent, false).GetComponent<FlyingRewardItem>()!;
                copy.Init(item, _spawningItemStartPosition, end);
            }
            yield return new WaitForSeconds(0.5f);
        }
        _receivingRewardAction = false;
        closeButton?.Enable();
    }
}

/// <summary>A reward item that flies out of the medallion gift box with its quantity, then fades.</summary>
public class FlyingRewardItem : Behaviour
{
    public enum FlyingItemType { Gem = 0, Power_up_refiller = 1, Time_refiller = 2, Slot_token = 3, Gold = 4, Bomb = 5, Boots = 6, Lightning = 7, PhoenixFeather = 8, None = 9 }

    public readonly record struct Reward(FlyingItemType Type, string Sprite, int Quantity);

    public FlyingItemType itemType = FlyingItemType.None;
    public Image? image;
    public Text? quantityText;
    public CanvasGroup? group;
    public int quantityItems;
    public Vector3 startPosition, endPosition;

    public string QuantityLabel => quantityText?.text ?? "";

    /// <summary>
    /// Call once, right after the copy is made. It sets the picture and label, starts the fade-in
    /// and the flight side by side, and the end of the flight sets up the fade-out and the removal.
    /// </summary>
    public void Init(Reward reward, Vector3 from, Vector3 to)
    {
        itemType = reward.Type;
        quantityItems = reward.Quantity;
        startPosition = from;
        endPosition = to;
        var s = RewardArt.FindOrReport(reward.Sprite);
        if (image != null && s != null) { image.sprite = s; image.preserveAspect = true; }
        if (quantityText != null) quantityText.text = "+" + quantityItems.ToString(CultureInfo.InvariantCulture);
        var rt = (RectTransform)transform;
        rt.anchoredPosition3D = from;
        if (group != null)
        {
            group.alpha = 0f;
            Tweens.Value(gameObject, 0f, 1f, 0.5f, a => group.alpha = a);
        }
        Tweens.Value(gameObject, from, to, UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME, p =>
            {
                rt.anchoredPosition3D = p;
                // The item grows with the distance flown, from scale 1 to 1.5: at 150 units 1.5 is
                // raised to 2 and halved to 1, at 250 the scale is 1.25, and from 300 on it stays
                // at 1.5.
                var s2 = Mathf.Clamp(Vector3.Distance(from, p) / 100f, 2f, 3f) * 0.5f;
                rt.localScale = new Vector3(s2, s2, 1f);
            })
            .SetEase(UIConsts.EFFECTS_FLY_OBSTACLE_EASE)
            .OnComplete(() =>
            {
                // The gems were granted before the flight; raising the event here lets its
                // listeners react when the item has landed.
                if (itemType == FlyingItemType.Gem) EventManager.CallOnGemsCountChangedEvent();
                // The fade waits two seconds and takes two more, so it ends four seconds after
                // landing, one second before the object is destroyed.
                if (group != null) Tweens.Value(gameObject, 1f, 0f, 2f, a => group.alpha = a).SetDelay(2f);
                Destroy(gameObject, 5f);
            });
    }
}

/// <summary>The unlock effect of one medallion picture: a glow, the medallion lit up, then its check mark.</summary>
public class MedallionContainer : Behaviour
{
    public GameObject? checkMark;
    public Image? medallion;
    public GameObject? suburst;
    public Vector2 sunburstCoords;

    /// <summary>
    /// Reads the picture's position at the time of the call, so call it once the picture is in
    /// place and before ActivateUnlockingEffects, which shifts the glow by these coordinates.
    /// </summary>
    public void Init()
    {
        var rt = (RectTransform)transform;
        sunburstCoords = new Vector2(rt.localPosition.x - 3.5f, -6.5f);
        medallion = GetComponent<Image>();
    }

    public void EnableCheckMark() => checkMark?.SetActive(true);

    public void ActivateUnlockingEffects()
    {
        GameObject? glow = null;
        if (suburst != null && transform.parent != null)
        {
            glow = Instantiate(suburst, transform.parent, false);
            // Position and scale are added to the prefab's own values, so a glow of scale 1
            // becomes 1.2 wide and high.
            glow.transform.localPosition += new Vector3(sunburstCoords.x, sunburstCoords.y, 0f);
            glow.transform.localScale += new Vector3(0.2f, 0.2f, 0f);
            glow.transform.SetAsLastSibling();
            var group = glow.GetComponent<CanvasGroup>();
            if (group != null) Tweens.Value(glow, 1f, 0f, 2f, a => group.alpha = a);
        }
        if (medallion != null)
        {
            var img = medallion;
            // Starts from the present alpha, which is 0.6 for a medallion the window has drawn as
            // locked.
            Tweens.Value(gameObject, img.color.a, 1f, 0.5f, a => { var c = img.color; c.a = a; img.color = c; });
        }
        MusicManager.playSingleSound("rewarding_riff_2");
        // The delay equals the glow's fade, so the check mark appears as the glow vanishes and its
        // copy is removed. Without a glow the check mark still comes.
        Tweens.DelayedCall(gameObject, 2f, () =>
        {
            EnableCheckMark();
            if (glow != null) Destroy(glow);
        });
    }
}
