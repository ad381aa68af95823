using System.Collections;
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Level;

/// <summary>
/// The end-of-level window. It shows what the win booked (the rewards, the profile advanced to the next level and
/// saved at the win, <see cref="LevelRewardBooking.BookWin"/>), so a quit at any moment neither loses the rewards nor
/// lets a replay book them again. It plays the results back: stars, moves turned into points, the goal counters, the
/// badge, the sold items, the gold and the chest counters; a press speeds it up; OK returns to the castle screen.
/// </summary>
public class StatisticWindowUIController : BaseUIController
{
    public const string TemplatePath = "Prefabs/UI/statistic_window/StatisticWindow";
    public const float ExtraMoveTime = 0.12f;
    public const int ScrollSizeItems = 4;
    public const int PraiseLines = 30;
    public const string CounterEffectPath = "Prefabs/UI/statistic_window/CounterEffect";

    private MatchLevelData? _data;
    private bool _isRelaxedMode;
    private LevelRewardBooking.Result? _booking;
    private bool _skippedAnimation;
    private bool _canClose;
    private bool _animatingStatisticWorking;
    private bool _opened;
    private int _levelNumber;
    private int _currentItem;
    private int _goldShown, _silverShown;
    private readonly List<(GameData.ItemType item, int count)> _items = new();
    private EventController.MethodContainer? _onChestClaim;
    private EventController.MethodContainer? _onRewardPicture;
    private bool _badgeRewardNeeded;
    // Chests opening or offering their reward: OK and Restart wait for their claims.
    private int _chestsOnOffer;

    public bool CanClose => _canClose;
    public bool Opened => _opened;
    public LevelRewardBooking.Result? Booking => _booking;

    /// <summary>The reward-claim window inside this window, which offers a full chest's reward.</summary>
    public SlotsRewardWindowUIController? RewardController => GetComponentInChildren<SlotsRewardWindowUIController>(true);


    /// <summary>The end-of-level window made for this level scene, active or not.</summary>
    public static StatisticWindowUIController? Find()
    {
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        return canvas != null ? canvas.GetComponentInChildren<StatisticWindowUIController>(true) : null;
    }

    protected override void Awake()
    {
        base.Awake();
        FormID = UIConsts.FORM_ID.STATISTIC_WINDOW;
        _onChestClaim = OnStatisticWindowChestCountersUpdateNeeded;
        EventManager.OnStatisticWindowChestCountersUpdateNeeded += _onChestClaim;
        _onRewardPicture = OnRewardTypeForStatisticWindowGenerated;
        EventManager.OnRewardTypeForStatisticWindowGenerated += _onRewardPicture;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnStatisticWindowChestCountersUpdateNeeded -= _onChestClaim;
        EventManager.OnRewardTypeForStatisticWindowGenerated -= _onRewardPicture;
    }

    protected override void Start()
    {
        if (_opened) return;
        ReInit();
        // The claim window waits hidden, but must be awake to answer the chests' reward requests.
        if (RewardController is { } rewards && !rewards.gameObject.activeSelf)
        {
            rewards.gameObject.SetActive(true);
            rewards.gameObject.SetActive(false);
        }
        gameObject.SetActive(false);
    }

    private Text? T(string path) => transform.Find(path)?.GetComponent<Text>();
    private GameObject? O(string path) => transform.Find(path)?.gameObject;

    public override void ReInit()
    {
        base.ReInit();
        SetText("Panel/Title", Localer.GetText("LevelComplete"));
        foreach (var label in GetComponentsInChildren<LocalizedText>(true)) label.RefreshText();
        if (_booking != null) ShowChestCounters(_goldShown, _silverShown);
        UpdateBadgePopup();
    }

    /// <summary>The badge's tooltip: its rules and the gold it brings; a tap on the badge shows it, any press hides it.</summary>
    public AutosizedPopup? BadgePopup { get; private set; }

    public const string BadgePopupName = "BadgePopup";
    /// <summary>The tooltip stands this far above the badge's middle.</summary>
    public const float BadgePopupRise = 80f;

    private void UpdateBadgePopup()
    {
        var panel = transform.Find("Panel");
        if (BadgePopup == null && panel != null && panel.Find("Badge") is RectTransform badge)
        {
            var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(FinishLevelWindowController.BadgePopupTemplate)
                           ?? Resources.Load<GameObject>(FinishLevelWindowController.BadgePopupFolder + FinishLevelWindowController.BadgePopupTemplate);
            if (template == null)
            {
                Debug.LogError("The end-of-level window has no badge tooltip template");
                return;
            }
            var popup = Instantiate(template, panel, false);
            popup.name = BadgePopupName;
            if (popup.transform is RectTransform rt) rt.anchoredPosition = badge.anchoredPosition + new Vector2(0f, BadgePopupRise);
            BadgePopup = popup.GetComponent<AutosizedPopup>();
            BadgePopup?.HidePopupForce();
        }
        if (BadgePopup == null) return;
        var body = BadgePopup.transform;
        BadgePopup.SetText(Localer.GetText("badge_rules"));
        if (body.Find("NeededText")?.GetComponent<Text>() is { } needed) needed.text = Localer.GetText("BadgesNeeded");
        if (body.Find("RewardAmount")?.GetComponent<Text>() is { } amount) amount.text = Consts.REWARD_FOR_BADGE.ToString(CultureInfo.InvariantCulture);
    }

    private GameObject? BadgeClicksCatcher => O("Panel/Badge/BadgeClicksCatcher");

    public void BadgeClicksCatcherOnClick()
    {
        HideBadgePopup();
        ShowBadgePopup();
    }

    public void ShowBadgePopup()
    {
        HideBadgePopup();
        BadgePopup?.ShowPopup();
        BadgeClicksCatcher?.SetActive(false);
    }

    public void HideBadgePopup()
    {
        if (BadgePopup != null && BadgePopup.gameObject.activeSelf) BadgePopup.HidePopup();
        BadgeClicksCatcher?.SetActive(true);
    }

    private void SetText(string path, string text)
    {
        var t = T(path);
        if (t != null) t.text = text;
    }

    /// <summary>Opens the window on what the win booked.</summary>
    public bool Present(LevelRewardBooking.Result booking)
    {
        if (!_opened) _booking = booking;
        return OpenForm(null);
    }

    public override bool OpenForm(EventData? payload)
    {
        // Once opened, the window only comes back after a declined restart, with its results already played.
        if (_opened)
        {
            if (!_canClose) return false;
            // It may still be sliding out: that slide must not hide it again once it is back.
            Tweens.KillTweensOf(gameObject);
            _isHiding = false;
            return true;
        }
        var player = GameManager.Player;
        var level = player?.MatchBoardData;
        // The window only shows a booking: the win booked it (StatisticStrategy), before the window could open.
        if (player == null || level == null || _booking == null) return false;
        _opened = true;
        var canvas = transform.parent as RectTransform;
        if (canvas != null && CurrentRectTransform is { } rt && rt.rect.width > 0 && rt.rect.height > 0)
            BaseScale = Math.Min(canvas.rect.width / rt.rect.width, canvas.rect.height / rt.rect.height);
        var flow = GameManager.InstanceIfExists?.GameFlow;
        flow?.ShowClicksCatcher(false, false);
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        Show();
        _isRelaxedMode = player.RelaxedMode;
        _levelNumber = _booking.LevelNumber;
        O("Panel/Badge/BadgeIcon")?.SetActive(false);
        _data = level;
        // The level's gold is final now.
        GameManager.InstanceIfExists?.ServerStatistic?.BindStatisticToServerStats();
#if COBBLEROAM_DEVELOPER
        if (global::Cobbleroam.DevTools.MatchCheats.IsCheatEnabled) AddSendStatisticButton();
#endif
        SetText("Panel/LevelName", _booking.LevelName);
        var b = level.BadgeStatistic;
        var inv = CultureInfo.InvariantCulture;
        SetText("Panel/Goals/Chests/Count", "0/" + b.TrasureChestsTotal.ToString(inv));
        SetText("Panel/Goals/Rocks/Count", "0/" + b.ItemsInStonesTotal.ToString(inv));
        SetText("Panel/Goals/Crates/Count", "0/" + (b.TotalCratesAndDirt + b.totalFogTiles).ToString(inv));
        SetText("Panel/Goals/Chains/Count", "0/" + b.TotalChains.ToString(inv));
        SetText("Panel/Goals/IronBars/Count", "0/" + b.TotalIronBars.ToString(inv));
        SetText("Panel/Goals/Caves/Count", "0/" + b.CavesTotal.ToString(inv));
        SetText("Panel/Goals/Battles/Count", "0/" + GetLevelBattlesCount(level, false).ToString(inv));
        SetText("Panel/LevelGold/Count", "0");
        SetText("Panel/TotalGold/Count", "0");
        O("Panel/TotalGold")?.SetActive(false);

        var donkey = GetComponentInChildren<Cobbleroam.Shop.Donkey.DonkeyRewardScript>(true);
        if (_booking.Replay) donkey?.gameObject.SetActive(false);
        else donkey?.Prepare(_booking.DonkeyShown, _booking.DonkeyFood, _booking.DonkeyHealth, level);
        O("Panel/ReplayNote")?.SetActive(_booking.Replay);
        _goldShown = _booking.GoldChestShown;
        _silverShown = _booking.SilverChestShown;
        ShowChestCounters(_goldShown, _silverShown);

        EventManager.CallOnHideLevelTilesClearedNotify(new EventData("OnHideLevelTilesClearedNotify"));
        EventManager.CallOnPointsCountChangedEvent(new EventData("OnPointsCountChangedEvent"));
        var stars = GetComponent<StarsController>();
        stars?.PrepareStars();
        // The stars fly in from the opening, beside the praise and the first counters.
        stars?.PlayStars(_booking.Stars);
        _items.Clear();
        _items.AddRange(_booking.Sold.Where(s => s.count > 0));
        _currentItem = 0;
        // The sold items appear at their step of the results, arrows and all.
        foreach (var part in new[] { "ButtonUp", "ButtonDown", "NoItemsFound" }) O("Panel/SellingItems_Fon/" + part)?.SetActive(false);
        O("Panel/OkButton")?.SetActive(false);
        O("Panel/RestartLevelButton")?.SetActive(false);
        // The very first level's result shows without the guide and his praise.
        _guideShown = _booking.LevelNumber != 1;
        O("Panel/Finley")?.SetActive(_guideShown);
        if (!_guideShown) O("Panel/Bubble")?.SetActive(false);
        _canClose = false;
        StartCoroutine(StartAnimatingStatistic(_booking.Stars, _booking.AllGold));
        // A silver chest left full at an earlier level's end is offered here, where the player sees it paid (with a
        // badge this level its stamp offers it); a full gold chest is offered by its count like one filled now.
        if (!_booking.Replay && _booking.SilverChestLeftFull && !_booking.Badge) StartCoroutine(OfferSilverChest());
        return true;
    }

    private void ShowChestCounters(int gold, int silver)
    {
        if (_booking == null) return;
        var inv = CultureInfo.InvariantCulture;
        SetText("Panel/GoldChest/Counter", Localer.GetText("Star_plural") + " " + gold.ToString(inv) + "/" + _booking.StarsForReward.ToString(inv));
        SetText("Panel/SilverChest/Counter", Localer.GetText("Badge_plural") + " " + silver.ToString(inv) + "/" + _booking.BadgesForReward.ToString(inv));
    }

    /// <summary>1 when the level has a battle area (with the flag: a won one), else 0.</summary>
    public static int GetLevelBattlesCount(MatchLevelData level, bool finished)
    {
        foreach (var kv in level.AreaData)
        {
            var battle = kv.Value.BattleData;
            if (battle == null || !battle.IsBattle) continue;
            if (finished && !battle.Finished) continue;
            return 1;
        }
        return 0;
    }

    protected override void Update()
    {
        if (!_opened) return;
        // The back key goes on as the player would: it hurries the results as a tap does, then once they have
        // played it is the OK button. A chest's claim window over the results answers it first.
        if (!_isHiding && gameObject.activeInHierarchy && AppPlatform.BackKeyFor(this))
        {
            if (_canClose) OkButtonOnClick();
            else _skippedAnimation = true;
            return;
        }
        if (!Input.GetMouseButtonDown(0)) return;
        _skippedAnimation = true;
        // The badge's tooltip goes at the next press anywhere.
        if (BadgeClicksCatcher is { activeSelf: false }) HideBadgePopup();
    }

    private IEnumerator WaitOrSkip(float delay)
    {
        var t = 0f;
        while (t < delay && !_skippedAnimation)
        {
            yield return null;
            t += Time.deltaTime;
        }
    }

    private IEnumerator StartAnimatingStatistic(int starsCount, int allGold)
    {
        _animatingStatisticWorking = true;
        var data = _data!;
        var b = data.BadgeStatistic;
        yield return new WaitForSeconds(0.6f);
        yield return Praise();
        yield return new WaitForSeconds(0.4f);
        _skippedAnimation = false;
        yield return WaitOrSkip(1f);
        if (!_isRelaxedMode && _levelNumber > 8 && data.MoveCount > 0) MovesToPoints(data);
        if (b.Badge && data.Scores.Stars <= 2) GiveArtificialPoints(data);
        yield return Counter("Panel/Goals/Chests/Count", b.TrasureChestsOpened, b.TrasureChestsTotal);
        yield return Counter("Panel/Goals/Rocks/Count", b.ItemsInStonesCollected, b.ItemsInStonesTotal);
        yield return Counter("Panel/Goals/Crates/Count", b.ClearedCratesAndDirt + b.clearedFogTiles, b.TotalCratesAndDirt + b.totalFogTiles);
        yield return Counter("Panel/Goals/Chains/Count", b.ClearedChains, b.TotalChains);
        yield return Counter("Panel/Goals/IronBars/Count", b.ClearedIronBars, b.TotalIronBars);
        yield return Counter("Panel/Goals/Caves/Count", b.CavesClered, b.CavesTotal);
        yield return Counter("Panel/Goals/Battles/Count", GetLevelBattlesCount(data, true), GetLevelBattlesCount(data, false));
        yield return WaitOrSkip(1f);
        if (b.Badge)
        {
            AddScorePoints(LevelRewardBooking.POINTS_FOR_BADGE, false);
            O("Panel/Badge/BadgeIcon")?.SetActive(true);
            MusicManager.playSound("rewarding chime 55");
        }
        if (b.Badge && !_booking!.Replay)
        {
            if (GameManager.Player is { } p) p.BadgesStage++;
            Tweens.DelayedCall(gameObject, 0.5f, () => StartCoroutine(BadgeCompleteAnimation(Consts.REWARD_FOR_BADGE)));
        }
        yield return WaitOrSkip(1f);
        UpdateItemsList();
        yield return WaitOrSkip(1f);
        CountGold("Panel/LevelGold/Count", _booking!.Replay ? 0 : data.Match3Gold, 13);
        yield return WaitOrSkip(1f);
        GetComponentInChildren<Cobbleroam.Shop.Donkey.DonkeyRewardScript>()?.ShowReward();
        yield return WaitOrSkip(1f);
        O("Panel/TotalGold")?.SetActive(true);
        CounterEffect("Panel/TotalGold");
        CountGold("Panel/TotalGold/Count", allGold, 18);
        yield return WaitOrSkip(1f);
        if (!_booking!.Replay) yield return UpdateGoldChestCount(starsCount);
        O("Panel/OkButton")?.SetActive(true);
        O("Panel/RestartLevelButton")?.SetActive(true);
        _canClose = true;
        _animatingStatisticWorking = false;
    }

    /// <summary>
    /// One of the guide's praise lines in the speech bubble: it fades in over half a second and stays until the window
    /// closes or the bubble is tapped.
    /// </summary>
    private IEnumerator Praise()
    {
        var id = "finley_brilliant_" + (Engine.Random.Range(0, PraiseLines) + 1).ToString(CultureInfo.InvariantCulture);
        MusicManager.playSingleSound("brilliant");
        var bubble = Bubble;
        if (bubble == null || !_guideShown) yield break;
        PraiseTextId = id;
        bubble.gameObject.SetActive(true);
        if (bubble.m_canvasGroup != null && !bubble.IsShowing()) bubble.m_canvasGroup.alpha = 0f;
        yield return bubble.ShowText(Localer.GetText(id));
    }

    /// <summary>The guide's speech bubble.</summary>
    public Cobbleroam.Guidance.Dialogues.DialogBubble? Bubble => O("Panel/Bubble")?.GetComponent<Cobbleroam.Guidance.Dialogues.DialogBubble>();

    private bool _guideShown = true;

    /// <summary>The praise line shown, by its text id.</summary>
    public string? PraiseTextId { get; private set; }

    public void BubbleOnClick() => Bubble?.HideBubble();

    /// <summary>The badge's stamp; the silver chest counts the badge and opens when it is full.</summary>
    private IEnumerator BadgeCompleteAnimation(int amount)
    {
        if (_booking == null) yield break;
        if (O("Panel/Badge") is { } badge) Level.BadgeCompleteAnimation.Play(badge.transform, new Vector3(0f, 20f, 0f), amount);
        _silverShown = _booking.SilverChestShown + 1;
        ShowChestCounters(_goldShown, _silverShown);
        MusicManager.playSingleSound("level_summary_counting");
        CounterEffect("Panel/SilverChest/Counter");
        if (_silverShown < _booking.BadgesForReward) yield break;
        yield return OfferSilverChest();
    }

    /// <summary>The full silver chest opens once the results have played and offers its reward; the gold chest waits.</summary>
    private IEnumerator OfferSilverChest()
    {
        _badgeRewardNeeded = true;
        var rewards = RewardController;
        if (rewards == null) { _badgeRewardNeeded = false; yield break; }
        _chestsOnOffer++;
        yield return ShowOpenChestAnim("Panel/SilverChest", false);
        rewards.ShowPopUp(() =>
        {
            ShowCloseChestAnim("Panel/SilverChest");
            _badgeRewardNeeded = false;
            _chestsOnOffer--;
        }, false);
    }

    /// <summary>The gold chest takes this level's stars one by one and opens when it is full.</summary>
    private IEnumerator UpdateGoldChestCount(int starsCount)
    {
        if (_booking == null) yield break;
        var count = _booking.GoldChestShown;
        for (var i = 0; i < starsCount; i++)
        {
            MusicManager.playSingleSound("level_summary_counting");
            count++;
            _goldShown = count;
            ShowChestCounters(_goldShown, _silverShown);
            CounterEffect("Panel/GoldChest/Counter");
            yield return new WaitForSeconds(0.5f);
        }
        if (count >= _booking.StarsForReward) StartCoroutine(ShowStarsReward());
    }

    private IEnumerator ShowStarsReward()
    {
        var rewards = RewardController;
        if (rewards == null) yield break;
        _chestsOnOffer++;
        yield return ShowOpenChestAnim("Panel/GoldChest", true);
        rewards.ShowPopUp(() =>
        {
            ShowCloseChestAnim("Panel/GoldChest");
            _chestsOnOffer--;
        }, true);
    }

    /// <summary>Chests open only once the results have played and were saved; the silver chest's claim goes first.</summary>
    private IEnumerator ShowOpenChestAnim(string chest, bool starsReward)
    {
        while (_animatingStatisticWorking) yield return null;
        while (starsReward && _badgeRewardNeeded) yield return null;
        O(chest + "/Reward")?.SetActive(true);
        var ask = new EventData("OnRewardTypeForStatisticWindowNeeded");
        ask.Data["needRewardType"] = true;
        ask.Data["starsReward"] = starsReward;
        EventManager.CallOnRewardTypeForStatisticWindowNeeded(ask);
        MusicManager.playSound("treasure_chest_unlock");
        var opened = Img(chest + "/Opened");
        var closed = Img(chest + "/Closed");
        if (opened != null)
        {
            opened.gameObject.SetActive(true);
            UiFades.Fade(opened, 1f, 0.5f);
        }
        if (closed != null) UiFades.Fade(closed, 0f, 0.5f);
        yield return new WaitForSeconds(0.5f);
        while (RewardController is { IsShowing: true }) yield return null;
    }

    private void ShowCloseChestAnim(string chest)
    {
        O(chest + "/Reward")?.SetActive(false);
        if (Img(chest + "/Opened") is { } opened) UiFades.Fade(opened, 0f, 0.5f).OnComplete(() => opened.gameObject.SetActive(false));
        if (Img(chest + "/Closed") is { } closed) UiFades.Fade(closed, 1f, 0.5f);
    }

    private Image? Img(string path) => transform.Find(path)?.GetComponent<Image>();

    private void CounterEffect(string path)
    {
        var at = transform.Find(path);
        if (at == null || Resources.Load<GameObject>(CounterEffectPath) is not { } template) return;
        var fx = Instantiate(template, at, false);
        fx.transform.localPosition = Vector3.zero;
        Destroy(fx, 4f);
    }

    /// <summary>The chest's picture shows what the reward-claim window drew for it.</summary>
    public void OnRewardTypeForStatisticWindowGenerated(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("sprite", out var s) || !e.Data.TryGetValue("starsReward", out var k) || k is not bool stars) return;
        if (Img((stars ? "Panel/GoldChest" : "Panel/SilverChest") + "/Reward/Icon") is { } icon) icon.sprite = s as Sprite;
    }

    private void MovesToPoints(MatchLevelData data)
    {
        var moves = data.MoveCount;
        var previous = (float)moves;
        Tweens.Value(gameObject, moves, 0f, Math.Min(moves * ExtraMoveTime, 1f), v =>
        {
            if ((int)v == (int)previous) return;
            AddScorePoints(((int)previous - (int)v) * LevelRewardBooking.POINTS_FOR_MOVE_BONUS, false);
            previous = v;
        }).OnComplete(() =>
        {
            var e = new EventData("OnChangeMovesEvent");
            e.Data["statisticWindowAnim"] = true;
            if (transform.Find("Panel/Stars/Star1") is { } star) e.Data["finalPos"] = star.position;
            e.Data["textonly"] = true;
            e.Data["count"] = "0";
            e.Data["UsePowerUpEffect"] = true;
            EventManager.CallOnChangeMovesEvent(e);
            if ((int)previous != 0) AddScorePoints((int)previous * LevelRewardBooking.POINTS_FOR_MOVE_BONUS, true);
        });
    }

    private static void AddScorePoints(int points, bool force)
    {
        var e = new EventData("OnAddScorePoints");
        e.Data["x"] = 0;
        e.Data["y"] = 0;
        e.Data["points"] = points;
        e.Data["useOffset"] = false;
        if (force) e.Data["force"] = true;
        e.Data["dontneedanim"] = true;
        EventManager.CallOnAddScorePoints(e);
    }

    private static void GiveArtificialPoints(MatchLevelData data)
    {
        var need = data.Scores.StarPointsNeeded;
        if (need.Length < 3) return;
        AddScorePoints(need[2] + Engine.Random.Range(0, 50) - data.Scores.StarPoints, false);
    }

    private IEnumerator Counter(string path, int left, int right)
    {
        if (left <= 0) yield break;
        var text = T(path);
        var inv = CultureInfo.InvariantCulture;
        var last = -1;
        Tweens.Value(gameObject, 0f, left, 1f, v =>
        {
            if ((int)v == last || text == null) return;
            last = (int)v;
            text.text = last.ToString(inv) + "/" + right.ToString(inv);
            MusicManager.playSingleSound("level_summary_counting");
        }).OnComplete(() => { if (text != null) text.text = left.ToString(inv) + "/" + right.ToString(inv); });
        yield return new WaitForSeconds(1f);
    }

    private void CountGold(string path, int to, int step)
    {
        var text = T(path);
        var mark = step;
        Tweens.Value(gameObject, 0f, to, 1f, v =>
        {
            var s = ((int)v).ToString(CultureInfo.InvariantCulture);
            if (text == null || text.text == s) return;
            text.text = s;
            if ((int)v < mark) return;
            MusicManager.playSingleSound("level_summary_counting");
            mark += step;
        }).OnComplete(() => { if (text != null) text.text = to.ToString(CultureInfo.InvariantCulture); });
    }

    public void UpdateItemsList()
    {
        var list = transform.Find("Panel/SellingItems_Fon/Scroll");
        O("Panel/SellingItems_Fon/NoItemsFound")?.SetActive(_items.Count == 0);
        if (list == null) return;
        for (var i = 0; i < list.childCount; i++)
        {
            var line = list.GetChild(i).gameObject;
            var index = _currentItem + i;
            var show = i < ScrollSizeItems && index < _items.Count;
            line.SetActive(show);
            if (!show) continue;
            var (item, count) = _items[index];
            var name = GameData.GetStringFromInventoryItem(item);
            var label = line.transform.Find("Text")?.GetComponent<Text>();
            if (label != null) label.text = Localer.GetText(name) + (count >= 2 ? " x" + count.ToString(CultureInfo.InvariantCulture) : "");
            var cost = GameManager.InstanceIfExists?.GameData?.XMLItemsData?.ItemsData.TryGetValue(item, out var row) == true ? row!.Cost : 0;
            var gold = line.transform.Find("GoldCount")?.GetComponent<Text>();
            if (gold != null) gold.text = (count * cost).ToString(CultureInfo.InvariantCulture);
        }
        O("Panel/SellingItems_Fon/ButtonUp")?.SetActive(_currentItem > 0);
        O("Panel/SellingItems_Fon/ButtonDown")?.SetActive(_currentItem < _items.Count - ScrollSizeItems);
    }

    public void ButtonUpOnClick() { _currentItem = Math.Max(0, _currentItem - 1); UpdateItemsList(); }
    public void ButtonDownOnClick() { _currentItem = Math.Min(Math.Max(0, _items.Count - ScrollSizeItems), _currentItem + 1); UpdateItemsList(); }

    /// <summary>
    /// Restart: asks first; yes plays this level again as a replay (nothing booked twice), no brings this window
    /// back. Only once the results have played and no chest is on offer, like OK.
    /// </summary>
#if COBBLEROAM_DEVELOPER
    /// <summary>The developer's send button: a copy of the OK button beside it, made only in cheat mode.</summary>
    private void AddSendStatisticButton()
    {
        var ok = O("Panel/OkButton");
        if (ok == null || O("Panel/SendStatisticButton") != null) return;
        var button = Instantiate(ok, ok.transform.parent, false);
        button.name = "SendStatisticButton";
        if (button.GetComponentInChildren<LocalizedText>(true) is { } label) Destroy(label);
        if (button.GetComponentInChildren<Text>(true) is { } text) text.text = "Send statistic";
        if (button.transform is RectTransform rt) rt.anchoredPosition = new Vector2(-540f, -420f);
        button.SetActive(true);
    }

    public void SendStatisticButtonOnClick()
    {
        O("Panel/SendStatisticButton")?.SetActive(false);
        GameManager.InstanceIfExists?.ServerStatistic?.PostSessionToServer();
    }
#endif

    public void RestartLevelButtonOnClick()
    {
        // The button clicks by itself.
        if (!_canClose || _chestsOnOffer > 0) return;
        Hide();
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "confirm_restart"), ("parameter", ConfirmWindowUIController.RestartFromLevelEnd));
    }

    /// <summary>OK: only once the results have played; back to the castle screen.</summary>
    public void OkButtonOnClick()
    {
        if (!_canClose || _chestsOnOffer > 0) return;
        _canClose = false;
        // The profile is on the next level by now: the first sixteen levels' results are marked as they are left.
        if (GameManager.Player is { CurrentLevelNumber: <= 16 } player)
            player.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.level_completed, false, false);
        Hide();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }

    /// <summary>A chest claimed in the reward window: its threshold is taken off its count; the claim window saves right after.</summary>
    public void OnStatisticWindowChestCountersUpdateNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("goldChestReward", out var g) || g is not bool gold || _booking == null) return;
        var player = GameManager.Player;
        if (player == null) return;
        // The chest is emptied and its first-time flag set together, when claimed: a chest offered but never
        // claimed stays full in the save and is claimed silently at the next level's end.
        if (gold)
        {
            player.GoldChestPointsCount = Math.Max(0, player.GoldChestPointsCount - _booking.StarsForReward);
            player.FirstStarsRewardClaimed = true;
            _goldShown = player.GoldChestPointsCount;
            // The counter now counts towards the next chest.
            _booking.StarsForReward = LevelRewardBooking.STARS_FOR_REWARD;
        }
        else
        {
            player.SilverChestPointsCount = Math.Max(0, player.SilverChestPointsCount - _booking.BadgesForReward);
            player.FirstBadgesRewardClaimed = true;
            _silverShown = player.SilverChestPointsCount;
            _booking.BadgesForReward = LevelRewardBooking.BADGES_FOR_REWARD;
        }
        ShowChestCounters(_goldShown, _silverShown);
    }
}
