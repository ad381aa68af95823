/*
 * Shows rewards in a window and grants them on Claim, in three modes with one ShowPopUp each:
 * daily, chest and slot. Each opening stores its reward and callbacks, draws them and goes through
 * Open, which resets _claimed; OnShowed then lets claims in. ButtonClaimOnClick grants, runs the
 * opener's hook, saves and hides, in that order, and OnHided calls the opener back. Daily and
 * chest rewards live in _reward and are read through Pairs, while a slot payout lives in
 * _slotReward. Flights are only for show: the grant does not depend on them.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Rewards;

/// <summary>The slot machine's payout kinds.</summary>
public enum SM_RewardType { Gem = 0, Gold = 1, Bomb = 2, Lightning = 3, Carrots = 4, Apples = 5, Hay = 6, Horseshoe = 7, BucketOfWater = 8 }

/// <summary>
/// The reward-claim window many features share: up to three rewards with their amounts; Claim grants them once,
/// saves the profile at once, flies copies of the icons to the HUD's counters, slides out and calls its opener back.
/// </summary>
public class SlotsRewardWindowUIController : BaseUIController
{
    /// <summary>
    /// The counts quoted in a chest's title: 30 stars or 15 badges, but only 9 or 7 for the first
    /// chest of each sort.
    /// </summary>
    public const int StarsForReward = 30;
    public const int BadgesForReward = 15;
    public const int StarsForFirstReward = 9;
    public const int BadgesForFirstReward = 7;
    /// <summary>
    /// With FirstAppleAmount below, the fixed contents that GenerateChestReward gives until the
    /// first badges chest is claimed.
    /// </summary>
    public const int FirstGemAmount = 3;
    public const int FirstAppleAmount = 4;
    /// <summary>The gold of the first stars chest.</summary>
    public const int FirstStarsChestGold = 1000;

    /// <summary>
    /// Three places, each an icon with the text of the same number. A chest puts its main reward in
    /// the second place and its other one in the third.
    /// </summary>
    public Image? Icon1, Icon2, Icon3;
    public Text? Text1, Text2, Text3;
    public Text? titleText;
    public Text? claimButtonText;
    public UIButton? claimButton;

    /// <summary>
    /// The reward of the daily and chest modes. It outlives the request that generated it, so the
    /// chest opened afterwards holds what was announced.
    /// </summary>
    private DailyReward? _reward;
    /// <summary>
    /// Its presence, not a separate mode flag, sends the claim down the slot path and lets the back
    /// key claim.
    /// </summary>
    private List<KeyValuePair<SM_RewardType, int>>? _slotReward;
    private Action? _callback;
    /// <summary>
    /// The opener's action for the moment of the claim. Each opening sets or clears it, so one left
    /// from an earlier opening cannot run.
    /// </summary>
    private Action? _claimedHook;
    private bool _fromStatisticWindow;
    private bool _goldChestReward;
    private bool _isShowing;
    private bool _donkeyItemsAnim;
    /// <summary>
    /// Goes up at the first claim and comes down only in Open, which makes it one claim per
    /// opening.
    /// </summary>
    private bool _claimed;
    private bool _stampsGiftTime = true;
    /// <summary>
    /// Which icon shows which kind in the current payout, so that a flight can start from the right
    /// place.
    /// </summary>
    private readonly Dictionary<SM_RewardType, Image> _slotIcons = new();
    /// <summary>
    /// Positions and sizes as the window was built, taken in Awake before any layout moves them.
    /// The chest and slot layouts restore from here.
    /// </summary>
    private readonly List<(RectTransform rt, (Vector2 pos, Vector2 size) home)> _homes = new();
    private EventController.MethodContainer? _onChestRequest;

    public DailyReward? Reward => _reward;
    public bool IsShowing => _isShowing;
    public bool Claimed => _claimed;

    /// <summary>Sprite names of the daily reward kinds, by kind value 0..10.</summary>
    public static readonly string[] IconNames =
        { "icon_gem", "DR_Gold", "Bomb", "PowerUpBoots_big", "PowerUpLightning_big", "carrot", "apple", "hay", "brush", "horseshoe", "bucket" };

    /// <summary>Sprite names of the slot payout kinds, by kind value 0..8.</summary>
    public static readonly string[] SlotIconNames =
        { "icon_gem", "DR_Gold", "Bomb", "PowerUpLightning_big", "carrot", "apple", "hay", "horseshoe", "bucket" };

    protected override void Awake()
    {
        base.Awake();
        // Missing icons and texts are skipped, so the list may hold fewer than six entries.
        foreach (var g in new Graphic?[] { Icon1, Icon2, Icon3, Text1, Text2, Text3 })
            if (g != null && g.transform is RectTransform rt) _homes.Add((rt, (rt.anchoredPosition, rt.sizeDelta)));
        _onChestRequest = OnRewardTypeForStatisticWindowNeeded;
        EventManager.OnRewardTypeForStatisticWindowNeeded += _onChestRequest;
        // Default texts; chest mode writes its own title over this one, and openers can change
        // both through the setters.
        if (titleText != null) titleText.text = Localer.GetText("Reward");
        if (claimButtonText != null) claimButtonText.text = Localer.GetText("UI.DR_Claim");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onChestRequest != null) EventManager.OnRewardTypeForStatisticWindowNeeded -= _onChestRequest;
    }

    private static UserData? Player => GameManager.Player;
    /// <summary>
    /// Without a game manager each read makes a new DailyRewardMechanics, so nothing should be kept
    /// in it between two reads.
    /// </summary>
    private static DailyRewardMechanics Mechanics => GameManager.InstanceIfExists?.dailyRewardMechanics ?? new DailyRewardMechanics();

    // ------------------------------------------------------------------ openings

    /// <summary>
    /// Daily mode (gift, minigame) or, with <paramref name="donkeyItemsAnim"/>, the donkey purchase's flight only.
    /// Only the daily gift stamps the gift time: a minigame's reward passes false and leaves the next gift alone.
    /// <paramref name="claimed"/> runs at the claim, before its save: what the opener held for it is let go in that save.
    /// </summary>
    public void ShowPopUp(DailyReward reward, Action? callback, bool donkeyItemsAnim, bool stampsGiftTime = true, Action? claimed = null)
    {
        _stampsGiftTime = stampsGiftTime;
        _claimedHook = claimed;
        _reward = reward;
        _callback = callback;
        _donkeyItemsAnim = donkeyItemsAnim;
        // Draws from the fields set above, so it has to follow them.
        UpdateDailyRewardInfo();
        Open();
    }

    /// <summary>Chest mode: the statistic window's stars chest (true) or badges chest (false).</summary>
    public void ShowPopUp(Action? callback, bool goldChestReward)
    {
        // Set before the reward is drawn, because both the generator and the title read it to
        // choose between stars and badges.
        _goldChestReward = goldChestReward;
        _fromStatisticWindow = true;
        // This mode takes no claim hook, so one from an earlier opening is cleared.
        _claimedHook = null;
        _callback = callback;
        UpdateStatisticWindowRewardInfo();
        CheckTypeReward();
        Open();
        transform.SetAsLastSibling();
    }

    /// <summary>Slot mode: the slot machine's payout, shown and granted in its order; <paramref name="claimed"/> as in daily mode.</summary>
    public void ShowPopUp(IEnumerable<KeyValuePair<SM_RewardType, int>> slotReward, Action? callback, Action? claimed = null)
    {
        // Copied into a list because the payout is walked twice, once to draw and once to grant,
        // and both must see the same entries.
        _slotReward = slotReward.ToList();
        _claimedHook = claimed;
        _callback = callback;
        UpdateSlotRewardInfo();
        Open();
    }

    /// <summary>
    /// The common end of the three openings: allows a new claim, switches the window on and starts
    /// the base class's Show.
    /// </summary>
    private void Open()
    {
        _claimed = false;
        gameObject.SetActive(true);
        // The search includes inactive children, so a button that is switched off is found too.
        claimButton ??= GetComponentInChildren<UIButton>(true);
        if (claimButton != null) Helpers.PulsatingEffect(claimButton.gameObject);
        Show();
    }

    public void SetTitleText(string text, bool increaseTextBox)
    {
        if (titleText == null) return;
        titleText.text = text;
        if (!increaseTextBox) return;
        var rt = (RectTransform)titleText.transform;
        // Only height and vertical position change; width and horizontal position stay.
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, 110f);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -90f);
    }

    public void SetClaimButtonText(string text)
    {
        if (claimButtonText != null) claimButtonText.text = text;
    }

    // ------------------------------------------------------------------ displays

    private IEnumerable<(GameData.DailyRewardType type, int amount, Image? icon, Text? text)> Pairs()
    {
        // With no reward held the sequence is empty, so drawing and granting both pass over it
        // without a check of their own.
        if (_reward == null) yield break;
        yield return (_reward.RewardType1, _reward.Amount1, Icon1, Text1);
        yield return (_reward.RewardType2, _reward.Amount2, Icon2, Text2);
        yield return (_reward.RewardType3, _reward.Amount3, Icon3, Text3);
    }

    private void UpdateDailyRewardInfo()
    {
        // Held in a list because the shown rewards have to be counted before the first one can be
        // placed.
        var pairs = Pairs().ToList();
        // The count sets the centring and k moves on only for shown rewards, so gaps close up: two
        // rewards stand at -120 and 120 whichever pairs they come from, and a single one at 0.
        int count = pairs.Count(p => p.type != GameData.DailyRewardType.None && p.amount > 0), k = 0;
        foreach (var (type, amount, icon, text) in pairs)
        {
            bool shown = type != GameData.DailyRewardType.None && amount > 0;
            // The rewards shown stand centred in the row, however many there are.
            if (shown) Place(icon, text, (k++ - (count - 1) * 0.5f) * 240f);
            if (icon != null)
            {
                icon.gameObject.SetActive(shown);
                if (shown) SetIcon(icon, IconFor(type));
            }
            // A hidden reward's text is emptied, since only its icon is switched off.
            if (text != null) text.text = shown ? CreateText(type, amount) : "";
        }
    }

    /// <summary>
    /// Moves an icon and its text to the same x and leaves their heights alone.
    /// </summary>
    private static void Place(Image? icon, Text? text, float x)
    {
        if (icon != null) { var rt = (RectTransform)icon.transform; rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.y); }
        if (text != null) { var rt = (RectTransform)text.transform; rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.y); }
    }

    private void UpdateStatisticWindowRewardInfo()
    {
        // A reward generated for the statistic window's request is kept, so the chest gives what
        // that window pictured. Only without one is a new reward made.
        _reward ??= GenerateRewardForStatisticWindow();
        // A chest shown before may have given the main icon the bomb's shape.
        foreach (var (rt, home) in _homes) if (Icon2 != null && rt == Icon2.transform) rt.sizeDelta = home.size;
        // The side places are cleared first; the third comes back below if there is a second
        // reward.
        Icon1?.gameObject.SetActive(false);
        Icon3?.gameObject.SetActive(false);
        if (Text1 != null) Text1.text = "";
        if (Text3 != null) Text3.text = "";
        // The second pair is a chest's main reward, and the same pair supplies the picture sent to
        // the statistic window.
        if (Icon2 != null) { Icon2.gameObject.SetActive(true); SetIcon(Icon2, IconFor(_reward.RewardType2)); }
        if (Text2 != null) Text2.text = CreateText(_reward.RewardType2, _reward.Amount2);
        // The first pair is optional here and goes to the third place, not the first.
        if (_reward.RewardType1 != GameData.DailyRewardType.None && _reward.Amount1 > 0)
        {
            if (Icon3 != null) { Icon3.gameObject.SetActive(true); SetIcon(Icon3, IconFor(_reward.RewardType1)); }
            if (Text3 != null) Text3.text = CreateText(_reward.RewardType1, _reward.Amount1);
        }
        // The bomb's picture is wider than tall: drawn in either pair, the main icon takes its shape.
        if (Icon2 != null && (_reward.RewardType2 == GameData.DailyRewardType.DRT_Bomb_PowerUp || _reward.RewardType1 == GameData.DailyRewardType.DRT_Bomb_PowerUp))
            ((RectTransform)Icon2.transform).sizeDelta = new Vector2(82f, 70f);
    }

    /// <summary>
    /// Runs at opening, before the claim sets the first-chest flags, so a first stars chest reads 9
    /// and later ones 30. With no player the title stays as it is.
    /// </summary>
    private void CheckTypeReward()
    {
        var player = Player;
        if (player == null) return;
        var text = _goldChestReward
            ? string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.StarsGathered"), player.FirstStarsRewardClaimed ? StarsForReward : StarsForFirstReward)
            : string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.BadgesGathered"), player.FirstBadgesRewardClaimed ? BadgesForReward : BadgesForFirstReward);
        if (titleText != null) titleText.text = text;
    }

    /// <summary>
    /// Lays out a payout and fills the places from the back: a single kind takes the third place,
    /// two take the second and then the first, three take the third, second and first.
    /// </summary>
    private void UpdateSlotRewardInfo()
    {
        var icons = new[] { Icon1, Icon2, Icon3 };
        var texts = new[] { Text1, Text2, Text3 };
        foreach (var i in icons) i?.gameObject.SetActive(false);
        var entries = _slotReward?.ToList() ?? new();
        if (entries.Count > 3) Debug.LogWarning("Rewards count > 3");
        if (entries.Count == 3)
        {
            // Three kinds form a column at the first icon's x. By the heights below, the first
            // entry stands in the middle, the second above it and the third beneath.
            float x = Icon1 != null ? ((RectTransform)Icon1.transform).anchoredPosition.x : 0f;
            var ys = new[] { -75f, 75f, 0f };
            for (int k = 0; k < 3; k++)
            {
                if (icons[k] != null) ((RectTransform)icons[k]!.transform).anchoredPosition = new Vector2(x, ys[k]);
                if (texts[k] != null)
                {
                    var rt = (RectTransform)texts[k]!.transform;
                    // Texts take the height of their icons but keep their own x, so they stay
                    // beside them.
                    rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, ys[k]);
                }
            }
        }
        else
        {
            // One or two kinds stand centred in the row, in the places they fill from the back; a stack of three
            // shown earlier by this window is undone first.
            foreach (var (rt, home) in _homes) { rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, home.pos.y); rt.sizeDelta = home.size; }
            // Two entries go to places two and one at -120 and 120; one entry goes to place three
            // at 0. The filling loop below has to start from the same index.
            var first = entries.Count == 2 ? 1 : 2;
            for (int k = 0; k < entries.Count; k++) Place(icons[first - k], texts[first - k], (k - (entries.Count - 1) * 0.5f) * 240f);
        }
        // Old entries would send a flight from an icon that now shows something else.
        _slotIcons.Clear();
        int index = entries.Count == 2 ? 1 : 2;
        foreach (var (kind, amount) in entries)
        {
            if (index < 0) break;
            // Written even where the icon is missing, so the amount can still be read.
            if (texts[index] != null) texts[index]!.text = CreateSlotText(kind, amount);
            var icon = icons[index];
            if (icon != null)
            {
                // Recorded before the picture is looked up, so the place is known even if no
                // sprite is found.
                _slotIcons[kind] = icon;
                var name = (int)kind >= 0 && (int)kind < SlotIconNames.Length ? SlotIconNames[(int)kind] : null;
                if (name == null) Debug.LogWarning("Icon not found");
                else SetIcon(icon, RewardArt.FindOrReport(name));
                icon.gameObject.SetActive(true);
                // Smaller icons for the column, whose rows are only 75 apart; the layout for one
                // or two kinds restores the size.
                if (entries.Count == 3) ((RectTransform)icon.transform).sizeDelta = new Vector2(64f, 64f);
            }
            index--;
        }
    }

    /// <summary>
    /// A kind outside the table gives null, and SetIcon then leaves the picture as it is.
    /// </summary>
    private static Sprite? IconFor(GameData.DailyRewardType type) =>
        (int)type >= 0 && (int)type < IconNames.Length ? RewardArt.FindOrReport(IconNames[(int)type]) : null;

    private static void SetIcon(Image icon, Sprite? sprite)
    {
        if (sprite == null) return;
        icon.sprite = sprite;
        icon.preserveAspect = true;
    }

    /// <summary>
    /// Amount and localised name, for example 3 apples use the key "Apple_plural" and 1 uses
    /// "Apple". Gold, boots and hay have a single form. A kind without a key gives an empty text,
    /// amount included.
    /// </summary>
    public static string CreateText(GameData.DailyRewardType type, int amount)
    {
        bool many = amount >= 2;
        string? id = type switch
        {
            GameData.DailyRewardType.DRT_Gem => many ? "Gem_plural" : "Gem",
            GameData.DailyRewardType.DRT_Gold => "Gold",
            GameData.DailyRewardType.DRT_Bomb_PowerUp => many ? "Bomb_plural" : "Bomb",
            GameData.DailyRewardType.DRT_Boots_PowerUp => "Boots",
            GameData.DailyRewardType.DRT_Lightning_PowerUp => many ? "Lightning_plural" : "Lightning",
            GameData.DailyRewardType.DRT_Carrot => many ? "Carrots" : "Carrot",
            GameData.DailyRewardType.DRT_Apple => many ? "Apple_plural" : "Apple",
            GameData.DailyRewardType.DRT_Hay => "Hay",
            GameData.DailyRewardType.DRT_Brush => many ? "Brush_plural" : "Brush",
            GameData.DailyRewardType.DRT_Horseshoe => many ? "Horseshoe_plural" : "Horseshoe",
            GameData.DailyRewardType.DRT_BucketOfWater => many ? "BucketOfWater_plural" : "BucketOfWater",
            _ => null,
        };
        return id == null ? "" : amount.ToString(CultureInfo.InvariantCulture) + " " + Localer.GetText(id);
    }

    public static string CreateSlotText(SM_RewardType kind, int amount)
    {
        // Carrots and Apples do not match their text keys and are spelled out. The last group
        // builds the key from the enum name, so 2 bombs look up "Bomb_plural"; renaming those
        // members would break the lookup.
        string id = kind switch
        {
            SM_RewardType.Gold => "Gold",
            SM_RewardType.Hay => "Hay",
            SM_RewardType.Carrots => amount >= 2 ? "Carrots" : "Carrot",
            SM_RewardType.Apples => amount >= 2 ? "Apple_plural" : "Apple",
            SM_RewardType.Gem or SM_RewardType.Bomb or SM_RewardType.Lightning or SM_RewardType.Horseshoe or SM_RewardType.BucketOfWater
                => kind + (amount > 1 ? "_plural" : ""),
            _ => "",
        };
        // An unknown kind still shows its amount here, without a name.
        return amount.ToString(CultureInfo.InvariantCulture) + " " + (id.Length == 0 ? "" : Localer.GetText(id));
    }

    // ------------------------------------------------------------------ chest rewards

    private void OnRewardTypeForStatisticWindowNeeded(EventData? e)
    {
        // For "needRewardType" only the presence of the key counts, while "starsReward" must also
        // be a bool. Anything else is logged and leaves the held reward untouched.
        if (e == null || !e.Data.ContainsKey("needRewardType") || !e.Data.TryGetValue("starsReward", out var stars) || stars is not bool starsReward)
        {
            Debug.LogWarning("SlotsRewardWindowUIController: a chest request without \"needRewardType\" or \"starsReward\" is ignored");
            return;
        }
        _goldChestReward = starsReward;
        // Stored as well as announced, so a chest opened next finds it and does not draw another
        // at random. Every valid request replaces the one before.
        _reward = GenerateRewardForStatisticWindow();
        var d = new EventData("OnRewardTypeForStatisticWindowGenerated");
        d.Data["sprite"] = IconFor(_reward.RewardType2)!;
        d.Data["starsReward"] = starsReward;
        EventManager.CallOnRewardTypeForStatisticWindowGenerated(d);
    }

    public DailyReward GenerateRewardForStatisticWindow() => GenerateChestReward(Player, _goldChestReward, Mechanics);

    /// <summary>
    /// Chooses a chest's contents from the profile's first-claim flags. It is static and changes
    /// nothing in the profile; the flags are set when the chest is claimed.
    /// </summary>
    public static DailyReward GenerateChestReward(UserData? player, bool starsChest, DailyRewardMechanics mechanics)
    {
        var reward = new DailyReward();
        // The first stars chest holds nothing but its gold, placed in the main pair.
        if (starsChest && player is { FirstStarsRewardClaimed: false })
        {
            reward.RewardType2 = GameData.DailyRewardType.DRT_Gold;
            reward.Amount2 = FirstStarsChestGold;
            reward.RewardType1 = GameData.DailyRewardType.None;
            return reward;
        }
        // Once the first badges chest is claimed, the kinds come from the daily mechanics, and the
        // amounts of the first two pairs are replaced by this window's own ranges.
        if (player is { FirstBadgesRewardClaimed: true })
        {
            reward = mechanics.GenerateNewDailyReward();
            reward.Amount1 = GetRewardAmountByType(reward.RewardType1);
            reward.Amount2 = GetRewardAmountByType(reward.RewardType2);
            return reward;
        }
        // Reached by a first badges chest, by a later stars chest while the badges one is still
        // unclaimed, and when there is no player.
        reward.RewardType1 = GameData.DailyRewardType.DRT_Apple;
        reward.Amount1 = FirstAppleAmount;
        reward.RewardType2 = GameData.DailyRewardType.DRT_Gem;
        reward.Amount2 = FirstGemAmount;
        return reward;
    }

    /// <summary>
    /// Draws a random amount within the kind's own range. A kind without one, None included, gets
    /// 0, which GetReward refuses to grant.
    /// </summary>
    public static int GetRewardAmountByType(GameData.DailyRewardType type) => type switch
    {
        GameData.DailyRewardType.DRT_Gold => Random.Range(3000, 5001),
        GameData.DailyRewardType.DRT_Bomb_PowerUp or GameData.DailyRewardType.DRT_BucketOfWater => Random.Range(2, 4),
        GameData.DailyRewardType.DRT_Lightning_PowerUp => Random.Range(1, 5),
        GameData.DailyRewardType.DRT_Carrot => Random.Range(4, 7),
        GameData.DailyRewardType.DRT_Apple or GameData.DailyRewardType.DRT_Brush => Random.Range(3, 6),
        GameData.DailyRewardType.DRT_Gem or GameData.DailyRewardType.DRT_Boots_PowerUp or GameData.DailyRewardType.DRT_Hay
            or GameData.DailyRewardType.DRT_Horseshoe => Random.Range(2, 5),
        _ => 0,
    };

    // ------------------------------------------------------------------ claiming

    // The slot machine's payout, a puzzle's prize and a level's chest have no other way out than Claim: the back key
    // claims them, so nothing is lost. The daily gift's own reward keeps the back key dead, as its gift window does.
    protected override void Update()
    {
        // Waits for OnShowed and for no claim so far, then takes the same path as the button.
        if (_isShowing && !_claimed && BackKeyClaims && AppPlatform.BackKeyFor(this)) ButtonClaimOnClick();
    }

    /// <summary>
    /// False when neither slot nor chest mode was opened and _stampsGiftTime holds, as it does in a
    /// daily opening that leaves that argument at its default.
    /// </summary>
    private bool BackKeyClaims => _slotReward != null || _fromStatisticWindow || !_stampsGiftTime;

    public void ButtonClaimOnClick()
    {
        // One claim per opening, however often the button is pressed or the window drawn.
        if (_claimed || !_isShowing) return;
        // Set before anything is granted, so an event handler that comes back here during the
        // grant cannot claim again.
        _claimed = true;
        // OnShowed enables the button again for the next opening.
        claimButton?.Disable();
        if (_slotReward != null) ClaimSlotReward(Player, _slotReward);
        else ClaimReward();
        var hook = _claimedHook;
        _claimedHook = null;
        // Runs after the grant and before the save, so the reward and whatever the opener changes
        // are written together.
        hook?.Invoke();
        Save();
        Hide();
        if (Player is { CurrentLevelNumber: 11 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0010_a030_claim_gems, false, false);
    }

    /// <summary>
    /// Handles the daily and chest modes: records the claim, then grants and flies each pair in
    /// turn.
    /// </summary>
    private void ClaimReward()
    {
        var player = Player;
        if (_fromStatisticWindow)
        {
            // Raised before the first-claim flags below change, so a listener that reads them
            // still sees which chest is being paid.
            var d = new EventData("OnStatisticWindowChestCountersUpdateNeeded");
            d.Data["goldChestReward"] = _goldChestReward;
            EventManager.CallOnStatisticWindowChestCountersUpdateNeeded(d);
            if (_goldChestReward) { if (player != null) player.FirstStarsRewardClaimed = true; }
            else if (player != null) player.FirstBadgesRewardClaimed = true;
        }
        else if (!_donkeyItemsAnim && _stampsGiftTime) Mechanics.RecordGiftClaimed();
        foreach (var (type, amount, icon, _) in Pairs())
        {
            if (type == GameData.DailyRewardType.None) continue;
            // In the donkey purchase's mode nothing is granted here; only the icons fly.
            if (!_donkeyItemsAnim) GetReward(player, type, amount, true);
            if (icon != null) FlyingGemAnimation(type, icon);
        }
    }

    /// <summary>Grants the held reward without showing the window (the statistic window's full chests).</summary>
    public void ClaimRewardSilent(bool statisticWindow)
    {
        // Only the grants happen here, without chime or flights. The counters event, the
        // first-chest flags and the save belong to the button's path.
        if (statisticWindow)
        {
            _fromStatisticWindow = true;
            // Grants the reward already announced, if there is one.
            _reward ??= GenerateRewardForStatisticWindow();
        }
        else
        {
            // The daily branch always records the gift as claimed, whatever _stampsGiftTime says.
            Mechanics.RecordGiftClaimed();
            UpdateDailyRewardInfo();
        }
        foreach (var (type, amount, _, _) in Pairs())
            if (type != GameData.DailyRewardType.None) GetReward(Player, type, amount, false);
    }

    /// <summary>Grants one pair; an amount below 1 grants nothing.</summary>
    public static void GetReward(UserData? player, GameData.DailyRewardType type, int amount, bool chime)
    {
        if (chime) MusicManager.playSingleSound("rewarding chime 33");
        // Checked after the chime, so an empty pair is still heard but leaves the profile alone.
        if (amount < 1) { Debug.LogWarning("Reward amount equal 0!"); return; }
        if (player == null) return;
        switch (type)
        {
            case GameData.DailyRewardType.DRT_Gem: player.AddGems(amount, true); break;
            case GameData.DailyRewardType.DRT_Gold:
                // Gold from this window also counts towards the daily quest for collecting gold.
                DailyQuestManager.IncreaseCurrentAmount(player, DailyQuestType.Collect_X_Gold, amount);
                player.AddGold(amount, CurrencyBelongingType.Global, false, true);
                var d = new EventData("OnResourceCollectedGlobalEvent");
                d.Data["type"] = "Gold";
                EventManager.CallOnResourceCollectedGlobalEvent(d);
                break;
            case GameData.DailyRewardType.DRT_Bomb_PowerUp: player.AddPowerup(GameData.PowerUpType.Bomb, amount); break;
            case GameData.DailyRewardType.DRT_Boots_PowerUp: player.AddPowerup(GameData.PowerUpType.Boots, amount); break;
            case GameData.DailyRewardType.DRT_Lightning_PowerUp: player.AddPowerup(GameData.PowerUpType.Lightning, amount); break;
            case GameData.DailyRewardType.DRT_Carrot: AddDonkeyItem(player, GameData.DonkeyItems.Carrots, amount); break;
            case GameData.DailyRewardType.DRT_Apple: AddDonkeyItem(player, GameData.DonkeyItems.Apples, amount); break;
            case GameData.DailyRewardType.DRT_Hay: AddDonkeyItem(player, GameData.DonkeyItems.Hay, amount); break;
            case GameData.DailyRewardType.DRT_Brush: AddDonkeyItem(player, GameData.DonkeyItems.Brush, amount); break;
            case GameData.DailyRewardType.DRT_Horseshoe: AddDonkeyItem(player, GameData.DonkeyItems.Horseshoe, amount); break;
            case GameData.DailyRewardType.DRT_BucketOfWater: AddDonkeyItem(player, GameData.DonkeyItems.BucketOfWater, amount); break;
            case GameData.DailyRewardType.None: Debug.LogWarning("Reward type is None!"); break;
            default: Debug.LogWarning("Unknown reward type!"); break;
        }
        // Raised for whatever kind got past the two checks above, not just for power-ups.
        EventManager.CallOnPowerUpChangedEvent();
    }

    /// <summary>
    /// Creates the dictionary if the profile has none, and counts a kind not held yet from 0. The
    /// daily, chest and slot grants all use it.
    /// </summary>
    internal static void AddDonkeyItem(UserData player, GameData.DonkeyItems item, int amount)
    {
        player.DonkeyItems ??= new UserData.DictDonkeyItems();
        player.DonkeyItems[item] = UserData.Counted(player.DonkeyItems.TryGetValue(item, out var have) ? have : 0, amount);
    }

    /// <summary>
    /// Grants a payout entry by entry, in its given order. Only gems fly; gold is announced by its
    /// event and the other kinds are simply added.
    /// </summary>
    public void ClaimSlotReward(UserData? player, IEnumerable<KeyValuePair<SM_RewardType, int>> payout)
    {
        if (player == null) return;
        foreach (var (kind, amount) in payout)
        {
            switch (kind)
            {
                case SM_RewardType.Gem:
                    player.AddGems(amount, true);
                    // The gems fly from the place they are shown in, which is the third for a single kind.
                    var gemIcon = _slotIcons.TryGetValue(SM_RewardType.Gem, out var shown) ? shown : Icon1;
                    // The icon map comes from UpdateSlotRewardInfo, so the window has to be drawn
                    // before the claim for the gems to start in the right place.
                    if (gemIcon != null) FlyingGemAnimation(GameData.DailyRewardType.DRT_Gem, gemIcon);
                    break;
                case SM_RewardType.Gold:
                    player.AddGold(amount, CurrencyBelongingType.Global, false, true);
                    var d = new EventData("OnResourceCollectedGlobalEvent");
                    d.Data["type"] = "Gold";
                    EventManager.CallOnResourceCollectedGlobalEvent(d);
                    break;
                case SM_RewardType.Bomb: player.AddPowerup(GameData.PowerUpType.Bomb, amount); break;
                case SM_RewardType.Lightning: player.AddPowerup(GameData.PowerUpType.Lightning, amount); break;
                case SM_RewardType.Carrots: AddDonkeyItem(player, GameData.DonkeyItems.Carrots, amount); break;
                case SM_RewardType.Apples: AddDonkeyItem(player, GameData.DonkeyItems.Apples, amount); break;
                case SM_RewardType.Hay: AddDonkeyItem(player, GameData.DonkeyItems.Hay, amount); break;
                case SM_RewardType.Horseshoe: AddDonkeyItem(player, GameData.DonkeyItems.Horseshoe, amount); break;
                case SM_RewardType.BucketOfWater: AddDonkeyItem(player, GameData.DonkeyItems.BucketOfWater, amount); break;
            }
        }
    }

    // Claims change lasting state: saved at once, so a crash after Claim neither loses nor repeats the reward.
    private static void Save()
    {
        // Without settings there is nothing to save to and the call does nothing. A failed save is
        // logged, and the reward stays in the running profile.
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError(" Saving is failed");
    }

    // ------------------------------------------------------------------ flights

    private static readonly Dictionary<GameData.DailyRewardType, string[]> CastleTargets = new()
    {
        [GameData.DailyRewardType.DRT_Gem] = new[] { "main_menu/GemsPanelMainMenu/GemsIcon", "GemPanel/Icon" },
        [GameData.DailyRewardType.DRT_Gold] = new[] { "main_menu/GemsPanelMainMenu/GoldCounter", "GoldPanel/Icon" },
    };

    // A donkey item's own slot in the open item rows.
    private static string? DonkeySlot(GameData.DailyRewardType type) => type switch
    {
        GameData.DailyRewardType.DRT_Carrot => "FoodPanel/Carrot",
        GameData.DailyRewardType.DRT_Apple => "FoodPanel/Apples",
        GameData.DailyRewardType.DRT_Hay => "FoodPanel/Hay",
        GameData.DailyRewardType.DRT_Brush => "HealthPanel/Brush",
        GameData.DailyRewardType.DRT_Horseshoe => "HealthPanel/Horseshoe",
        GameData.DailyRewardType.DRT_BucketOfWater => "HealthPanel/BucketOfWater",
        _ => null,
    };

    /// <summary>
    /// Sends a copy of an icon to its place on the HUD and destroys it there. The original stays in
    /// the window, so the window can slide out meanwhile.
    /// </summary>
    public void FlyingGemAnimation(GameData.DailyRewardType type, Image image)
    {
        var target = FindFlightTarget(type);
        // A reward with no place on this screen gets no flight; its grant is made separately by
        // the caller.
        if (target == null || transform.parent == null) return;
        // Made beside the window, so the copy does not move out with it.
        var copy = Instantiate(image.gameObject, transform.parent, true);
        copy.name = "RewardFlight";
        copy.SetActive(true);
        copy.transform.position = image.transform.position;
        if (_donkeyItemsAnim)
        {
            var particle = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("DonkeyItemsFlyingParticle");
            if (particle != null) Instantiate(particle, copy.transform, false);
        }
        // The copy starts larger than the icon, and more so for a donkey purchase, until the first
        // step of the flight sets its scale.
        float start = _donkeyItemsAnim ? 2f : 1.2f;
        copy.transform.localScale = new Vector3(start, start, 1f);
        var from = image.transform.position;
        var to = target.position;
        var total = Vector3.Distance(from, to);
        Tweens.Value(copy, from, to, UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME, p =>
            {
                copy.transform.position = p;
                // The scale follows the share of the way still to go, down to 0.6: on a flight of
                // 10 it is 0.8 with 8 left and stays 0.6 from 6 left onwards. A flight of no
                // length would divide by zero, so it uses 0.6 directly.
                var s = total > 0f ? Mathf.Max(Vector3.Distance(p, to) / total, 0.6f) : 0.6f;
                copy.transform.localScale = new Vector3(s, s, 1f);
            })
            .OnComplete(() => Destroy(copy));
    }

    /// <summary>
    /// Picks candidate paths by scene and kind, then returns the first that exists. A scene or kind
    /// without candidates gives null.
    /// </summary>
    private Transform? FindFlightTarget(GameData.DailyRewardType type)
    {
        var root = transform.root;
        var scene = GameManager.InstanceIfExists?.GameFlow?.GetCurrentScene();
        IEnumerable<string> paths = Array.Empty<string>();
        if (scene == UIConsts.SCENE_ID.MAINMENU)
        {
            // The table is asked first, so gems and gold go to their counters even in a donkey
            // purchase. The range tests further down rely on the food kinds, and likewise the care
            // kinds, standing next to each other in the enum.
            if (CastleTargets.TryGetValue(type, out var p)) paths = p;
            // A donkey purchase is claimed over the open item rows: each item flies to its own slot there.
            else if (_donkeyItemsAnim && DonkeySlot(type) is { } slot)
                paths = new[] { "main_menu/DonkeyPanel/DonkeyItemsPanel/" + slot, "DonkeyPanel/DonkeyItemsPanel/" + slot };
            else if (type is >= GameData.DailyRewardType.DRT_Carrot and <= GameData.DailyRewardType.DRT_Hay) paths = new[] { "main_menu/DonkeyPanel/Food", "DonkeyPanel/Food" };
            else if (type is >= GameData.DailyRewardType.DRT_Brush and <= GameData.DailyRewardType.DRT_BucketOfWater) paths = new[] { "main_menu/DonkeyPanel/Health", "DonkeyPanel/Health" };
        }
        else if (scene == UIConsts.SCENE_ID.MATCH3)
            paths = type switch
            {
                GameData.DailyRewardType.None => Array.Empty<string>(),
                GameData.DailyRewardType.DRT_Gold => new[] { "match_3_main_menu/RightUIPanel/Top/GoldDock/Image" },
                GameData.DailyRewardType.DRT_Bomb_PowerUp => new[] { "match_3_main_menu/PowerUpsPanel/BombContainer" },
                GameData.DailyRewardType.DRT_Boots_PowerUp => new[] { "match_3_main_menu/PowerUpsPanel/JumpContainer" },
                GameData.DailyRewardType.DRT_Lightning_PowerUp => new[] { "match_3_main_menu/PowerUpsPanel/LightningContainer" },
                _ => new[] { "match_3_main_menu/RightUIPanel/Top/GemsPanelMatch3Menu/GemsIcon" },
            };
        // Paths are tried in order, each first exactly as written from the root and then by a
        // search for its first part anywhere below.
        foreach (var path in paths)
        {
            var found = root.Find(path);
            if (found != null) return found;
            // The HUD may sit deeper under the canvas than the path says.
            var slash = path.IndexOf('/');
            var head = HelperFunctions.GetChildGameObject(root.gameObject, slash < 0 ? path : path[..slash], false);
            // For "GemPanel/Icon" the head is "GemPanel" and the rest is "Icon", looked up from
            // wherever the head was found.
            var rest = slash < 0 ? null : head?.transform.Find(path[(slash + 1)..]);
            if (rest != null) return rest;
            // A path of a single part has no rest, so the found object is itself the target.
            if (slash < 0 && head != null) return head.transform;
        }
        return null;
    }

    // ------------------------------------------------------------------ showing and hiding

    public override void OnShowed()
    {
        base.OnShowed();
        // Only from here on do the button and the back key claim; presses during the slide in are
        // ignored.
        _isShowing = true;
        claimButton?.Enable();
    }

    /// <summary>A popup over its owner: it leaves the window stack and raises no window-hidden event.</summary>
    public override void Hide()
    {
        // A second call during the slide out would repeat the sound and the removal from the list.
        if (IsHiding) return;
        MusicManager.playSound("menu_slide_in");
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        if (claimButton != null) Helpers.CancelPulsatingEffect(claimButton.gameObject);
        SlideOut();
    }

    public override void OnHided()
    {
        base.OnHided();
        _isShowing = false;
        var cb = _callback;
        // Cleared before the call, so a callback that opens this window again can set a new one
        // without losing it.
        _callback = null;
        cb?.Invoke();
    }
}
