/*
 * Generates, shows and grants the reward of a full stars or badges chest. A request event makes
 * the component generate a reward and answer with its icon; ShowPopUp then offers that same
 * pending reward, and ClaimButtonOnClick announces the claim, grants it and slides the window out
 * before running the caller's callback. ClaimChestSilent grants without the window. The pending
 * reward and the kind of chest it belongs to are kept together, so a reward is reused only for the
 * same kind and is dropped once granted.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Level;

/// <summary>What the end-of-level window needs of the reward-claim window that sits inside it.</summary>
public interface IChestRewardWindow
{
    /// <summary>
    /// Lower case to match the member that Behaviour already supplies, so an implementing component
    /// needs no code for it.
    /// </summary>
    GameObject gameObject { get; }

    /// <summary>On screen, from the end of its slide-in until it has slid out after the claim.</summary>
    bool isShowing { get; }

    /// <summary>Offers a full chest's reward; <paramref name="callback"/> runs once the claimed window has gone.</summary>
    void ShowPopUp(Action callback, bool goldChestReward);

    /// <summary>Grants a chest's reward at once, unseen (a chest left full at an earlier level).</summary>
    void ClaimChestSilent(bool goldChestReward);
}

/// <summary>
/// The chest side of the reward-claim window, enough for the end-of-level chests: it draws a chest's reward,
/// shows it with a Claim button and grants it.
/// Waits for the reward-claim window, which replaces it in the end-of-level window's template.
/// </summary>
public class ChestRewardStandIn : Behaviour, IChestRewardWindow
{
    public const int FIRST_STARS_CHEST_GOLD = 1000;
    public const int FIRST_AMOUNT_DRT_Gem = 3;
    public const int FIRST_AMOUNT_DRT_Apple = 4;
    private const float SLIDE_TIME = 0.35f;

    /// <summary>
    /// The reward generated but not yet granted; null when none is pending. It is valid only for
    /// the chest kind in _goldChestReward, so the two must change together.
    /// </summary>
    private DailyReward? _reward;
    private bool _goldChestReward;
    private bool _isShowing;
    /// <summary>
    /// Blocks a second claim while the window slides out, since _isShowing stays true until Hided
    /// runs.
    /// </summary>
    private bool _claimed;
    private Action? _callback;
    private EventController.MethodContainer? _onRewardNeeded;

    public bool isShowing => _isShowing;
    public DailyReward? Reward => _reward;

    protected override void Awake()
    {
        // Waits above the screen until a chest offers its reward.
        if (transform.Find("Popup") is RectTransform popup) popup.anchoredPosition = new Vector2(0f, 1400f);
        _onRewardNeeded = OnRewardTypeForStatisticWindowNeeded;
        EventManager.OnRewardTypeForStatisticWindowNeeded += _onRewardNeeded;
    }

    protected override void OnDestroy() => EventManager.OnRewardTypeForStatisticWindowNeeded -= _onRewardNeeded;

    private void OnRewardTypeForStatisticWindowNeeded(EventData? e)
    {
        // The needRewardType key only has to be present, its value is not read; starsReward must
        // be a bool. Anything else is ignored without an answer.
        if (e == null || !e.Data.ContainsKey("needRewardType") || !e.Data.TryGetValue("starsReward", out var s) || s is not bool stars) return;
        _goldChestReward = stars;
        _reward = Generate(stars);
        var answer = new EventData("OnRewardTypeForStatisticWindowGenerated");
        // The second reward is the main one, drawn on the Popup/Main line, so its icon stands for
        // the chest.
        answer.Data["sprite"] = IconOf(_reward.RewardType2);
        answer.Data["starsReward"] = stars;
        EventManager.CallOnRewardTypeForStatisticWindowGenerated(answer);
    }

    /// <summary>The first stars chest holds gold; until a badges chest is claimed the others hold apples and gems.</summary>
    public static DailyReward Generate(bool starsChest)
    {
        // With no player both claimed checks fail, so either chest falls through to the apples and
        // gems.
        var player = GameManager.Player;
        var r = new DailyReward { RewardType3 = GameData.DailyRewardType.None };
        if (starsChest && player is { FirstStarsRewardClaimed: false })
        {
            // Gold goes in the second slot because that is the main line and the announced icon;
            // None in the first slot hides the extra line.
            r.RewardType2 = GameData.DailyRewardType.DRT_Gold;
            r.Amount2 = FIRST_STARS_CHEST_GOLD;
            r.RewardType1 = GameData.DailyRewardType.None;
        }
        else if (player is { FirstBadgesRewardClaimed: true })
        {
            // Only the kinds come from the daily generator; the first two amounts are replaced
            // with chest-sized ones.
            r = new Rewards.DailyRewardMechanics().GenerateNewDailyReward();
            r.Amount1 = ChestAmount(r.RewardType1);
            r.Amount2 = ChestAmount(r.RewardType2);
        }
        else
        {
            r.RewardType1 = GameData.DailyRewardType.DRT_Apple;
            r.Amount1 = FIRST_AMOUNT_DRT_Apple;
            r.RewardType2 = GameData.DailyRewardType.DRT_Gem;
            r.Amount2 = FIRST_AMOUNT_DRT_Gem;
        }
        return r;
    }

    /// <summary>A chest gives more of a kind than a daily gift (inclusive bounds).</summary>
    public static int ChestAmount(GameData.DailyRewardType type) => type switch
    {
        GameData.DailyRewardType.DRT_Gold => Engine.Random.Range(3000, 5001),
        GameData.DailyRewardType.DRT_Bomb_PowerUp or GameData.DailyRewardType.DRT_BucketOfWater => Engine.Random.Range(2, 4),
        GameData.DailyRewardType.DRT_Lightning_PowerUp => Engine.Random.Range(1, 5),
        GameData.DailyRewardType.DRT_Carrot => Engine.Random.Range(4, 7),
        GameData.DailyRewardType.DRT_Apple or GameData.DailyRewardType.DRT_Brush => Engine.Random.Range(3, 6),
        GameData.DailyRewardType.DRT_Gem or GameData.DailyRewardType.DRT_Boots_PowerUp or GameData.DailyRewardType.DRT_Hay
            or GameData.DailyRewardType.DRT_Horseshoe => Engine.Random.Range(2, 5),
        _ => 0,
    };

    /// <summary>
    /// Kinds without a case here, such as apples, hay or a brush, get the heart icon.
    /// </summary>
    private static Sprite? IconOf(GameData.DailyRewardType type) => Resources.Load<Sprite>(type switch
    {
        GameData.DailyRewardType.DRT_Gold => "art/ui/Icon_Gold",
        GameData.DailyRewardType.DRT_Bomb_PowerUp => "art/ui/powerups/PowerUp_Bomb",
        GameData.DailyRewardType.DRT_Boots_PowerUp => "art/ui/powerups/PowerUp_Boots",
        GameData.DailyRewardType.DRT_Lightning_PowerUp => "art/ui/powerups/PowerUp_Lightning",
        GameData.DailyRewardType.DRT_Gem => "art/ui/Icon_Gem",
        _ => "art/ui/Icon_Heart",
    });

    public void ShowPopUp(Action callback, bool goldChestReward)
    {
        // Reuses the reward already announced for this kind of chest. Later rewards are random, so
        // generating again could offer something other than the icon the player has just seen.
        if (_reward == null || _goldChestReward != goldChestReward) _reward = Generate(goldChestReward);
        _goldChestReward = goldChestReward;
        _callback = callback;
        _claimed = false;
        var player = GameManager.Player;
        // The threshold is only printed in the title; nothing here checks that it was reached. It
        // depends on whether the first chest of this kind was already claimed, so that flag must
        // still hold its value from before this claim.
        var need = goldChestReward
            ? player is { FirstStarsRewardClaimed: true } ? LevelRewardBooking.STARS_FOR_REWARD : LevelRewardBooking.STARS_FOR_FIRST_REWARD
            : player is { FirstBadgesRewardClaimed: true } ? LevelRewardBooking.BADGES_FOR_REWARD : LevelRewardBooking.BADGES_FOR_FIRST_REWARD;
        SetText("Popup/Title", string.Format(CultureInfo.InvariantCulture,
            Localer.GetText(goldChestReward ? "ChestReward_StarsGathered" : "ChestReward_BadgesGathered"), need));
        Line("Popup/Main", _reward.RewardType2, _reward.Amount2);
        Line("Popup/Extra", _reward.RewardType1, _reward.Amount1);
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        transform.Find("Dim")?.gameObject.SetActive(true);
        var popup = transform.Find("Popup") as RectTransform;
        // Without a popup there is no slide to wait for, so the window counts as showing at once;
        // otherwise the claim button would stay dead.
        if (popup == null) { _isShowing = true; return; }
        // Back above the screen before each slide, as an earlier claim or a changed layout may
        // have left it elsewhere.
        popup.anchoredPosition = new Vector2(0f, 1400f);
        Tweens.MoveAnchored(popup, Vector2.zero, SLIDE_TIME).SetEase(Ease.OutBack).OnComplete(() => _isShowing = true);
        MusicManager.playSound("menu_slide_in");
    }

    private void Line(string path, GameData.DailyRewardType type, int amount)
    {
        var line = transform.Find(path)?.gameObject;
        if (line == null) return;
        // An empty slot hides its line. The first stars chest, with None in slot one and 1000 gold
        // in slot two, shows just "+1000" on the main line.
        var shown = type != GameData.DailyRewardType.None && amount > 0;
        line.SetActive(shown);
        if (!shown) return;
        var icon = line.transform.Find("Icon")?.GetComponent<Image>();
        if (icon != null) icon.sprite = IconOf(type);
        var text = line.transform.Find("Amount")?.GetComponent<Text>();
        if (text != null) text.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
    }

    private void SetText(string path, string text)
    {
        if (transform.Find(path)?.GetComponent<Text>() is { } t) t.text = text;
    }

    /// <summary>Claim: the window books the chest's counter first, then the reward is granted and the window slides out.</summary>
    public void ClaimButtonOnClick()
    {
        // Clicks are ignored until the slide-in has ended, after the first claim, and when no
        // reward is pending.
        if (!_isShowing || _claimed || _reward == null) return;
        _claimed = true;
        MusicManager.playSound("button_click");
        // Raised before the grant and while _reward is still set, so listeners learn which kind of
        // chest was claimed before the player's holdings change.
        var e = new EventData("OnStatisticWindowChestCountersUpdateNeeded");
        e.Data["goldChestReward"] = _goldChestReward;
        EventManager.CallOnStatisticWindowChestCountersUpdateNeeded(e);
        Grant(_reward, true);
        // Cleared so that the next offer generates a new reward instead of granting this one
        // again.
        _reward = null;
        var popup = transform.Find("Popup") as RectTransform;
        if (popup == null) { Hided(); return; }
        MusicManager.playSound("menu_slide_in");
        Tweens.MoveAnchored(popup, new Vector2(0f, 1400f), SLIDE_TIME).SetEase(Ease.InBack).OnComplete(Hided);
    }

    private void Hided()
    {
        transform.Find("Dim")?.gameObject.SetActive(false);
        gameObject.SetActive(false);
        _isShowing = false;
        // The callback is taken out of the field before it runs, so it may call ShowPopUp for
        // another chest without its new callback being wiped afterwards.
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }

    /// <summary>
    /// Raises no chest counter event, plays no chime and leaves the window and its callback alone.
    /// </summary>
    public void ClaimChestSilent(bool goldChestReward)
    {
        // The reward of the chest named, not of whichever chest was asked last.
        if (_reward == null || _goldChestReward != goldChestReward) _reward = Generate(goldChestReward);
        Grant(_reward, false);
        _reward = null;
    }

    private static void Grant(DailyReward reward, bool chime)
    {
        Grant(reward.RewardType1, reward.Amount1, chime);
        Grant(reward.RewardType2, reward.Amount2, chime);
        Grant(reward.RewardType3, reward.Amount3, chime);
        // Raised once after all three slots, whatever they held, so listeners see the final
        // totals.
        EventManager.CallOnPowerUpChangedEvent();
    }

    private static void Grant(GameData.DailyRewardType type, int amount, bool chime)
    {
        var player = GameManager.Player;
        if (type == GameData.DailyRewardType.None || player == null) return;
        if (chime) MusicManager.playSingleSound("rewarding chime 33");
        // Amounts below one add nothing; ChestAmount gives 0 for a kind it does not list.
        if (amount < 1) return;
        switch (type)
        {
            case GameData.DailyRewardType.DRT_Gem: player.AddGems(amount, true); break;
            case GameData.DailyRewardType.DRT_Gold:
                // Gold is also reported to the daily quests and through the global collected
                // event, which the other kinds are not.
                DailyQuestManager.OnCollectResource(amount);
                player.AddGold(amount, CurrencyBelongingType.Global, false, true);
                var e = new EventData("OnResourceCollectedGlobalEvent");
                e.Data["type"] = "Gold";
                EventManager.CallOnResourceCollectedGlobalEvent(e);
                break;
            case GameData.DailyRewardType.DRT_Bomb_PowerUp: player.AddPowerup(GameData.PowerUpType.Bomb, amount); break;
            case GameData.DailyRewardType.DRT_Boots_PowerUp: player.AddPowerup(GameData.PowerUpType.Boots, amount); break;
            case GameData.DailyRewardType.DRT_Lightning_PowerUp: player.AddPowerup(GameData.PowerUpType.Lightning, amount); break;
            default:
                // Kinds that are neither currency nor power-up land here; one with no matching
                // donkey item is skipped.
                if (DonkeyItemOf(type) is { } item)
                {
                    player.DonkeyItems ??= new UserData.DictDonkeyItems();
                    // Adds to what the player has: 2 apples and a reward of 4 make 6, and a
                    // missing entry counts as 0.
                    player.DonkeyItems[item] = (player.DonkeyItems.TryGetValue(item, out var had) ? had : 0) + amount;
                }
                break;
        }
    }

    /// <summary>
    /// Null marks a kind that is not kept among the donkey items. A new item kind needs a case
    /// here, or its grant is silently dropped.
    /// </summary>
    private static GameData.DonkeyItems? DonkeyItemOf(GameData.DailyRewardType type) => type switch
    {
        GameData.DailyRewardType.DRT_Carrot => GameData.DonkeyItems.Carrots,
        GameData.DailyRewardType.DRT_Apple => GameData.DonkeyItems.Apples,
        GameData.DailyRewardType.DRT_Hay => GameData.DonkeyItems.Hay,
        GameData.DailyRewardType.DRT_Brush => GameData.DonkeyItems.Brush,
        GameData.DailyRewardType.DRT_Horseshoe => GameData.DonkeyItems.Horseshoe,
        GameData.DailyRewardType.DRT_BucketOfWater => GameData.DonkeyItems.BucketOfWater,
        _ => null,
    };
}
