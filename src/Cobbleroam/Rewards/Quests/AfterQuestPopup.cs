/*
 * Fills, shows and hides a note that announces one reward. A caller picks the header with one of
 * the Set...Type methods and then calls ShowAfterQuestPopup, which lets AfterQuestWindowInnerData
 * fill the texts and picture and return the gold announced. The popup adds that gold to the
 * player, saves and fades in; a tap leads to HidePopup, which fades out and calls onHide. The
 * header has to be chosen before showing, because it also decides how the gold is added.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using RewardType = Cobbleroam.Profile.GameData.RewardType;

namespace Cobbleroam.Rewards;

/// <summary>
/// The note announcing a reward after a quest, a blacksmith trade or a slot-machine bonus: the reward's picture, name
/// and what it does under the header of whoever gave it. It fades in, and the first tap fades it out. Gold it
/// announces is paid once per showing, however often the note is filled again.
/// </summary>
public class AfterQuestPopup : Behaviour
{
    public const float CHANGE_SPEED = 0.3f;
    public const string CONTENT_PATH = "Prefabs/UI/afterquest_window/AfterQuestWindowInnerData";

    public delegate void OnHide();

    /// <summary>
    /// Called by HidePopup as the fade-out begins, not when it ends. HidePopupForce does not call
    /// it.
    /// </summary>
    public OnHide? onHide;
    private AfterQuestWindowInnerData? _innerData;
    /// <summary>
    /// Follows the intent, not the picture: true as soon as the fade-in starts and false as soon as
    /// the fade-out starts, while Alpha is still on its way.
    /// </summary>
    private bool _isShowing;
    private CanvasGroup? _group;

    public bool IsShowing => _isShowing;
    public AfterQuestWindowInnerData? InnerData => _innerData;
    public float Alpha => _group?.alpha ?? 0f;

    protected override void Awake()
    {
        // ShowPopup and HidePopup use the group without a null test, so it has to be made here
        // before either is called.
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _group.alpha = 0f;
    }

    protected override void Start() => LoadContent();

    /// <summary>
    /// Runs from Start, from ShowAfterQuestPopup and from the header setters, whichever comes
    /// first, and makes the content once. If the template is missing it logs that and leaves
    /// _innerData null, which its callers test for.
    /// </summary>
    private void LoadContent()
    {
        if (_innerData != null) return;
        var template = Resources.Load<GameObject>(CONTENT_PATH);
        if (template == null)
        {
            Debug.LogError("AfterQuestPopup: no content template " + CONTENT_PATH);
            return;
        }
        var content = Instantiate(template, transform, false);
        content.name = "AfterQuestWindowInnerData";
        content.transform.localPosition = new Vector3(0f, 0f, -0.1f);
        content.transform.localScale = Vector3.one;
        content.transform.SetAsLastSibling();
        content.SetActive(true);
        _innerData = content.GetComponent<AfterQuestWindowInnerData>();
    }

    /// <summary>Fills the note for a reward and shows it; announced gold goes to the player now, and is saved.</summary>
    public void ShowAfterQuestPopup(RewardType rewardType, string rewardInfo)
    {
        LoadContent();
        // Without content the note is not shown and no gold is paid.
        if (_innerData == null) return;
        // InitBase only reads the amount out of the info; the payment is made here, once for each
        // call of this method.
        var gold = _innerData.InitBase(rewardType, rewardInfo);
        var player = GameManager.Player;
        if (gold > 0 && player != null)
        {
            // Only the slot machine's bonus counts up on the gold counter; the others add it quietly.
            player.AddGold(gold, CurrencyBelongingType.Global, false, !_innerData.SlotMachineHeader);
            var settings = GameManager.InstanceIfExists?.Settings;
            if (settings != null && !settings.Save()) Debug.LogError("Success=false");
        }
        ShowPopup();
    }

    public void ShowPopup()
    {
        _isShowing = true;
        var group = _group!;
        // A running fade is stopped and the new one starts from the present alpha, so a note shown
        // again while fading out at 0.4 rises from 0.4 to 1 without a jump.
        Tweens.KillTweensOf(gameObject);
        Tweens.Value(gameObject, group.alpha, 1f, CHANGE_SPEED, a => group.alpha = a);
    }

    protected override void Update()
    {
        if (!_isShowing || !(Input.GetMouseButtonDown(0) || Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)) return;
        // Dropping the pending call first leaves one HidePopup waiting; a second tap within the
        // 0.1 seconds starts the delay anew.
        CancelInvoke(nameof(HidePopup));
        Invoke(nameof(HidePopup), 0.1f);
    }

    public void HidePopup()
    {
        // A delayed call may arrive after HidePopupForce has already hidden the note; it then ends
        // here, and onHide is not called.
        if (!_isShowing) return;
        _isShowing = false;
        var group = _group!;
        Tweens.KillTweensOf(gameObject);
        Tweens.Value(gameObject, group.alpha, 0f, CHANGE_SPEED, a => group.alpha = a);
        onHide?.Invoke();
    }

    /// <summary>
    /// Hides at once, with no fade and no onHide. The null test lets it run before Awake has made
    /// the group.
    /// </summary>
    public void HidePopupForce()
    {
        Tweens.KillTweensOf(gameObject);
        _isShowing = false;
        if (_group != null) _group.alpha = 0f;
    }

    public void SetQuestType() { LoadContent(); _innerData?.SetQuestType(); }
    public void SetBlacksmithType() { LoadContent(); _innerData?.SetBlacksmithType(); }
    /// <summary>
    /// ShowAfterQuestPopup reads this header back through SlotMachineHeader to choose the last
    /// argument of AddGold, so set it before showing.
    /// </summary>
    public void SetSlotMachineType() { LoadContent(); _innerData?.SetSlotMachineType(); }
}

/// <summary>
/// The note's content: the header of the giver, and the reward's picture, name (with its count) and description,
/// all looked up from the reward kind and, for items, the item named in the reward's info ("Bomb 3").
/// </summary>
public class AfterQuestWindowInnerData : Behaviour
{
    public const float MAX_IMAGE_WIDTH = 120f;

    /// <summary>Pictures by reward kind, or by item name for power-ups, craft items and upgrades.</summary>
    public static readonly IReadOnlyDictionary<string, string> RewardSprites = new Dictionary<string, string>
    {
        ["RT_Upgrade"] = "art/ui/powerups/PowerUp_Morningstar",
        ["RT_Gold"] = "art/rewards/DR_Gold",
        ["RT_Extractor"] = "art/rewards/afterquest/Extractor",
        ["RT_Blacksmith"] = "art/castle/fx/Hammer",
        ["RT_SlotTocken"] = "art/rewards/slot_token",
        ["RT_Casino"] = "art/rewards/Slots_button",
        ["RT_DowsingRod"] = "art/rewards/afterquest/DowsingRod",
        ["RT_Bomb"] = "art/rewards/Bomb",
        ["RT_Morningstar"] = "art/ui/powerups/PowerUp_Morningstar",
        ["RT_MorningstarUpgrade"] = "art/ui/powerups/PowerUp_Morningstar",
        ["RT_ShieldGamePiece2"] = "art/rewards/afterquest/ShieldPiece2",
        ["RT_ShieldGamePiece3"] = "art/rewards/afterquest/ShieldPiece3",
        ["RT_ShieldGamePiece4"] = "art/rewards/afterquest/ShieldPiece4",
        ["RT_Live"] = "art/ui/Icon_Heart",
        ["RT_RoyalCommendation"] = "art/rewards/afterquest/RoyalCommendation",
        ["RT_TradeTickets"] = "art/rewards/afterquest/TradeTicket",
        ["Morningstar"] = "art/ui/powerups/PowerUp_Morningstar",
        ["Boots"] = "art/ui/powerups/PowerUp_Boots",
        ["Fire"] = "art/ui/powerups/PowerUp_Fire",
        ["Lightning"] = "art/ui/powerups/PowerUp_Lightning",
        ["Tornado"] = "art/ui/powerups/PowerUp_Tornado",
        ["Bomb"] = "art/ui/powerups/PowerUp_Bomb",
        ["OilCan"] = "art/rewards/afterquest/OilCan",
        ["PhoenixFeather"] = "art/ui/Feather_Phoenix",
        ["Lantern"] = "art/rewards/afterquest/Lantern",
        ["GoldKey"] = "art/rewards/afterquest/GoldKey",
        ["SilverKey"] = "art/rewards/afterquest/SilverKey",
    };

    /// <summary>The items each item-carrying kind may name.</summary>
    public static readonly IReadOnlyDictionary<RewardType, string[]> Items = new Dictionary<RewardType, string[]>
    {
        [RewardType.RT_PowerUp] = new[] { "Morningstar", "Boots", "Fire", "Lightning", "Tornado", "Bomb" },
        [RewardType.RT_CraftItem] = new[] { "OilCan", "PhoenixFeather", "Lantern", "GoldKey", "SilverKey" },
        [RewardType.RT_Upgrade] = new[] { "Morningstar" },
    };

    public GameObject? QuestIcon, BlacksmithIcon, QuestCaption, BlacksmithCaption, SlotMachineIcon, SlotMachineCaption;
    private Text? _description;
    private Text? _name;
    private Image? _image;

    public string DescriptionText => _description?.text ?? "";
    public string NameText => _name?.text ?? "";
    public Sprite? RewardSprite => _image?.sprite;
    /// <summary>
    /// The visible caption doubles as the record of who gave the reward; there is no separate field
    /// for it.
    /// </summary>
    public bool SlotMachineHeader => SlotMachineCaption != null && SlotMachineCaption.activeSelf;

    protected override void Awake() => Find();

    /// <summary>
    /// Looks up only what is still missing. InitBase calls it too, so filling does not depend on
    /// Awake having run, and a child that is not found leaves its field null and its part of the
    /// note unfilled.
    /// </summary>
    private void Find()
    {
        _description ??= HelperFunctions.GetChildGameObject(gameObject, "BonusDescriptionText", true)?.GetComponent<Text>();
        _name ??= HelperFunctions.GetChildGameObject(gameObject, "BonusNameText", true)?.GetComponent<Text>();
        _image ??= HelperFunctions.GetChildGameObject(gameObject, "RewardImage", true)?.GetComponent<Image>();
    }

    public void ReInit() { }

    /// <summary>Fills the texts and picture for a reward; returns the gold it announces (0 for other kinds).</summary>
    public int InitBase(RewardType reward, string rewardInfo)
    {
        Find();
        // The enum member's name builds the text ids and the picture key: RT_Gold gives
        // "reward_name_RT_Gold" and "art/rewards/DR_Gold". Renaming a member therefore cuts it off
        // from its texts and picture.
        var kind = reward.ToString();
        // Null info counts as empty, and repeated blanks make no empty words, so "Bomb  3" still
        // splits into "Bomb" and "3".
        var words = (rewardInfo ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var descrId = "reward_descr_" + kind;
        var nameId = "reward_name_" + kind;
        var sprite = RewardSprites.GetValueOrDefault(kind);
        string name;
        var gold = 0;
        switch (reward)
        {
            case RewardType.RT_PowerUp or RewardType.RT_CraftItem or RewardType.RT_Upgrade:
            {
                var item = words.Length > 0 ? words[0] : "";
                // An item not listed for the kind falls back to the first that is, so RT_PowerUp
                // with "OilCan" announces a Morningstar. This also keeps the RewardSprites lookup
                // below from throwing, since each name in Items has an entry there; a new item
                // needs both.
                if (!Items[reward].Contains(item))
                {
                    Debug.LogWarning("AfterQuestPopup: " + kind + " has no item \"" + item + "\"");
                    item = Items[reward][0];
                }
                descrId += "_" + item;
                nameId += "_" + item;
                sprite = RewardSprites[item];
                // Null means no readable number, which differs from zero. "Bomb 3" gives "3" and
                // the plural name, "Bomb 1" and "Bomb 0" the singular one, and "Bomb" alone the
                // plain name, as does any upgrade.
                var count = words.Length > 1 && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : (int?)null;
                name = reward == RewardType.RT_Upgrade || count == null ? Localer.GetText(nameId)
                    : count > 1 ? count.Value.ToString(CultureInfo.InvariantCulture) + "  " + Localer.GetText(nameId + "_plural")
                    : Localer.GetText(nameId + "_singular");
                break;
            }
            case RewardType.RT_Gold or RewardType.RT_RoyalCommendation or RewardType.RT_TradeTickets:
            {
                // The amount is the second word if there is one, otherwise the first, so "Gold 50"
                // and "50" both mean 50.
                var text = words.Length > 1 ? words[1] : words.Length > 0 ? words[0] : "";
                // Unreadable or negative amounts become 0, so the note never takes gold away.
                var count = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? Math.Max(0, c) : 0;
                // Below 2 the singular name stands without a number, so 0 and 1 read the same on
                // the note, though 1 is still returned as gold.
                name = count < 2 ? Localer.GetText(nameId + "_singular")
                    : count.ToString(CultureInfo.InvariantCulture) + " " + Localer.GetText(nameId + "_plural");
                if (reward == RewardType.RT_Gold) gold = count;
                break;
            }
            case RewardType.RT_SlotTocken:
                name = (rewardInfo ?? "").Trim() + " " + Localer.GetText(nameId);
                break;
            default:
                name = Localer.GetText(nameId);
                break;
        }
        var description = Localer.GetText(descrId);
        // These two descriptions carry a number, the upgrade level plus 3: level 2 is shown as 5,
        // and a player without a recorded level gets 3.
        if (descrId is "reward_descr_RT_Morningstar" or "reward_descr_RT_PowerUp_Morningstar")
            description = description.Replace("{0}", (MorningstarLevel() + 3).ToString(CultureInfo.InvariantCulture));
        if (_description != null) _description.text = description;
        if (_name != null) _name.text = name;
        if (_image != null)
        {
            // A kind without a picture sets null, so the picture of an earlier filling does not
            // stay behind.
            _image.sprite = sprite != null ? Resources.Load<Sprite>(sprite) : null;
            _image.SetNativeSize();
            var rt = (RectTransform)_image.transform;
            // Works on the native size set just before. A picture of 240 by 100 shrinks to 120 by
            // 50, keeping its proportions, and one no wider than the limit is left alone.
            if (rt.sizeDelta.x > MAX_IMAGE_WIDTH)
                rt.sizeDelta = new Vector2(MAX_IMAGE_WIDTH, rt.sizeDelta.y * MAX_IMAGE_WIDTH / rt.sizeDelta.x);
        }
        return gold;
    }

    private static int MorningstarLevel()
    {
        var player = GameManager.Player;
        return player != null && player.PowerUpsUpgradeLevel.TryGetValue(GameData.PowerUpType.Morningstar, out var level) ? level : 0;
    }

    public void SetQuestType() => Header(QuestIcon, QuestCaption);
    public void SetBlacksmithType() => Header(BlacksmithIcon, BlacksmithCaption);
    public void SetSlotMachineType() => Header(SlotMachineIcon, SlotMachineCaption);

    /// <summary>
    /// Goes through all six parts and leaves on only the two given, so changing the giver also
    /// clears the earlier header. Parts that are not assigned are skipped.
    /// </summary>
    private void Header(GameObject? icon, GameObject? caption)
    {
        foreach (var go in new[] { QuestIcon, QuestCaption, BlacksmithIcon, BlacksmithCaption, SlotMachineIcon, SlotMachineCaption })
            go?.SetActive(go == icon || go == caption);
    }
}
