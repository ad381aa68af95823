using System.Collections;
using System.Globalization;
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Input = Cobbleroam.Engine.Input.Input;
using KeyCode = Cobbleroam.Engine.Input.KeyCode;
using Cobbleroam.DevTools;

namespace Cobbleroam.Rewards;

/// <summary>
/// The daily gift window: nine closed boxes that glow once a gift period has begun; the opened box shows its gift
/// in the reward-claim window. It is the first step of the castle screen's start chain: it opens itself when a
/// gift is due and the chain goes on when the player closes it.
/// </summary>
public class DailyReward7WindowUIController : BaseUIController, IChainHandler
{
    public const int SlotsCount = 9;
    public const int SortingOrder = 3;
    public const int TwoRewards = 2;
    public const float ConfettiPlayingTime = 3f;

    public GameObject? Content;
    public SlotsRewardWindowUIController? RewardWindowUIController;
    /// <summary>The offer of one more gift for gems, shown after the first gift of a period.</summary>
    public Cobbleroam.Shop.SlotMachine.SlotsRewardedAdUIController? RewardedAdUIController;
    public List<DailyRewards7Slot> _slots = new();
    public Text? _bubbleMessageText;
    public GameObject? _infoTextObject;
    public GameObject? clicksCatcher;
    /// <summary>The daily quest's line: shown while a daily quest is current, with Claim once it is done.</summary>
    public GameObject? _dailyQuestObject;
    public Text? _dailyQuestText;
    public GameObject? _dailyQuestClaim;
    /// <summary>The developer's "Skip day" button, shown only in cheat mode.</summary>
    public GameObject? _cheatButton;

    private IChainHandler? _nextHandler;
    private bool _runNextChain;
    private readonly int _bubbleMessagesCount = 18;
    private bool _blockMultiClick;
    private bool _isShowing;
    public bool ticksUpdate;
    private DailyReward _currentDailyReward = new();
    public int lastOpenedSlotID = -1;
    private bool _waitForAdOffer;
    private bool _started;

    public DailyReward CurrentReward => _currentDailyReward;
    public bool IsOpen => _isShowing;
    public string BubbleText => _bubbleMessageText?.text ?? "";

    private static DailyRewardMechanics Mechanics => GameManager.InstanceIfExists?.dailyRewardMechanics ?? new DailyRewardMechanics();

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        var button = clicksCatcher != null ? clicksCatcher.GetComponent<Button>() : null;
        button?.onClick.AddListener(OnClickCatcher);
        TryRescale();
        for (int i = 0; i < _slots.Count; i++) _slots[i].Bind(this, i);
        if (!_isShowing) Content?.SetActive(false);
        clicksCatcher?.SetActive(_isShowing);
        RewardWindowUIController?.gameObject.SetActive(false);
        if (RewardedAdUIController != null)
        {
            RewardedAdUIController._controller ??= this;
            RewardedAdUIController.gameObject.SetActive(false);
        }
        _infoTextObject?.SetActive(Mechanics.DailyRewardIsAvailable());
        _cheatButton?.SetActive(MatchCheats.IsCheatEnabled);
    }

    private EventController.MethodContainer? _onCanvasBack;

    protected override void OnEnable()
    {
        _onCanvasBack ??= _ => SetCanvasOrder(SortingOrder);
        EventManager.OnDailyRewardWindowCanvasChangeNeeded += _onCanvasBack;
    }

    protected override void OnDisable()
    {
        if (_onCanvasBack != null) EventManager.OnDailyRewardWindowCanvasChangeNeeded -= _onCanvasBack;
    }

    /// <summary>The window's draw order among the screen's canvases (the shop steps in front at -1).</summary>
    public void SetCanvasOrder(int order)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = order;
    }

    // ------------------------------------------------------------------ the chain step

    public IChainHandler SetNext(IChainHandler next)
    {
        _nextHandler = next;
        return next;
    }

    /// <summary>Opens the window when a gift is due; otherwise, or when it cannot open, the chain goes on.</summary>
    public void Handle()
    {
        Debug.Log("DailyReward7WindowUIController is handling");
        _runNextChain = true;
        if (Mechanics.CheckToShow() && GameManager.InstanceIfExists?.GameFlow != null)
        {
            _runNextChain = false;
            WindowRequest.Open(UIConsts.FORM_ID.DAILY_REWARDS);
            if (!_isShowing)
            {
                Debug.LogWarning("DailyReward7WindowUIController: the gift window did not open; the step passes");
                _runNextChain = true;
            }
        }
        StartCoroutine(WaitAndRunNextChain());
    }

    private IEnumerator WaitAndRunNextChain()
    {
        do yield return null; while (!_runNextChain);
        _nextHandler?.Handle();
    }

    public void CheckToShow() => _runNextChain = true;

    // ------------------------------------------------------------------ showing

    public override bool OpenForm(EventData? payload) => true;

    public override void Show()
    {
        Start();
        _blockMultiClick = false;
        clicksCatcher?.SetActive(true);
        if (Content != null)
        {
            CurrentRectTransform = (RectTransform)Content.transform;
            Content.SetActive(true);
        }
        RewardedAdUIController?.gameObject.SetActive(false);
        SetFormOrderUI(true, SortingOrder);
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.sortingOrder = SortingOrder;
        _isShowing = true;
        GenerateReward();
        UpdateBubbleMessage();
        RefreshSlots();
        var player = GameManager.Player;
        _waitForAdOffer = player?.IsAllowedGiftOpening ?? false;
        _infoTextObject?.SetActive(Mechanics.DailyRewardIsAvailable());
        _cheatButton?.SetActive(MatchCheats.IsCheatEnabled);
        RefreshDailyQuest();
        base.Show();
    }

    /// <summary>
    /// Slid in: the window asks to be the active one on the window stack. Opened by its id (the start chain) it is so
    /// already and the flow refuses; opened from the template cache it was pushed as it opened.
    /// </summary>
    public override void OnShowed()
    {
        GameManager.InstanceIfExists?.GameFlow?.TryToChangeActiveForm(this);
        base.OnShowed();
    }

    // ------------------------------------------------------------------ the daily quest

    /// <summary>Shows the current daily quest, if any; an expired one is replaced first.</summary>
    public void RefreshDailyQuest()
    {
        var player = GameManager.Player;
        var quest = player?.CurrentDailyQuest;
        bool real = quest != null && quest.QuestType != DailyQuestType.None && !(quest.QuestType == DailyQuestType.Win_X_levels && quest.RequiredAmount == 0);
        if (real) DailyQuestManager.CheckDailyQuestIsValid(player!);
        quest = player?.CurrentDailyQuest;
        _dailyQuestObject?.SetActive(real);
        if (!real || quest == null) return;
        bool ready = !quest.IsCompleted && quest.CurrentAmount >= quest.RequiredAmount;
        if (_dailyQuestText != null)
            _dailyQuestText.text = quest.IsCompleted
                ? Localer.GetText("UI.DQ_Done")
                : string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.DQ_" + quest.QuestType), quest.RequiredAmount)
                  + string.Format(CultureInfo.InvariantCulture, " ({0}/{1})", quest.CurrentAmount, quest.RequiredAmount);
        _dailyQuestClaim?.SetActive(ready);
    }

    public string DailyQuestLine => _dailyQuestObject != null && _dailyQuestObject.activeSelf ? _dailyQuestText?.text ?? "" : "";

    /// <summary>Pays the finished daily quest once and saves at once.</summary>
    public void ButtonClaimQuestOnClick()
    {
        var quest = GameManager.Player?.CurrentDailyQuest;
        if (quest == null || quest.IsCompleted || quest.CurrentAmount < quest.RequiredAmount) return;
        MusicManager.playSingleSound("rewarding chime 33");
        Mechanics.GetQuestReward();
        EventManager.CallOnPowerUpChangedEvent();
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError(" Saving is failed");
        RefreshDailyQuest();
    }

    // ------------------------------------------------------------------ developer buttons (cheat mode only)

    /// <summary>"Skip day": the last gift moves two days back and the boxes open again.</summary>
    public void CheateBtnOnClick()
    {
#if COBBLEROAM_DEVELOPER
        var player = GameManager.Player;
        if (!MatchCheats.IsCheatEnabled || player == null) return;
        player.lastLoginDateTicks = (RewardClock.Now() - TimeSpan.FromHours(49)).Ticks;
        player.IsAllowedGiftOpening = true;
        player.openedRewardIDs?.Clear();
        Mechanics.ReleaseDraw();
        GenerateReward();
        RefreshSlots();
        _waitForAdOffer = player.IsAllowedGiftOpening;
        _infoTextObject?.SetActive(Mechanics.DailyRewardIsAvailable());
#endif
    }

    /// <summary>The title picture, in cheat mode: a new gift and a new daily quest (a player's build does nothing).</summary>
    public void TitleImageOnClick()
    {
#if COBBLEROAM_DEVELOPER
        if (!MatchCheats.IsCheatEnabled) return;
        Mechanics.ReleaseDraw();
        GenerateReward();
        DailyQuestManager.SetNewDailyQuest();
        RefreshDailyQuest();
#endif
    }

    public void GenerateReward() => _currentDailyReward = Mechanics.DrawGift();

    public void RefreshSlots()
    {
        var player = GameManager.Player;
        var mechanics = Mechanics;
        if (player != null && player.IsAllowedGiftOpening
            && RewardClock.Now().Ticks - RewardClock.Past(player.lastLoginDateTicks, RewardClock.Now()) > TimeSpan.FromHours(48).Ticks)
            GenerateReward();
        bool fillSlot = mechanics.DailyRewardIsAvailable();
        for (int i = 0; i < _slots.Count; i++) _slots[i].InitSlot(this, _currentDailyReward, i, fillSlot);
    }

    private void UpdateBubbleMessage()
    {
        var player = GameManager.Player;
        if (player == null || _bubbleMessageText == null) return;
        // Waits for the dialogues: the first-message dialogue mark is kept by the dialogue director.
        int n = player.bubbleMessagesShow;
        if (n < 1 || n > _bubbleMessagesCount)
        {
            _bubbleMessageText.text = Localer.GetText("UI.DR_Message1");
            player.bubbleMessagesShow = 2;
        }
        else
        {
            _bubbleMessageText.text = Localer.GetText("UI.DR_Message" + n.ToString(CultureInfo.InvariantCulture));
            player.bubbleMessagesShow = n + 1;
        }
    }

    protected override void Update()
    {
        if (!_isShowing) return;
        var player = GameManager.Player;
        if (player != null && _bubbleMessageText != null)
        {
            var now = RewardClock.Now();
            var left = new TimeSpan(RewardClock.Past(player.lastLoginDateTicks, now) - (now - TimeSpan.FromHours(24)).Ticks);
            if (left.TotalSeconds >= 1 && !player.IsAllowedGiftOpening && !_waitForAdOffer)
            {
                // A clock set far back would show more than a day; the wait never reads longer than one period.
                if (left > TimeSpan.FromHours(24)) left = TimeSpan.FromHours(24);
                _bubbleMessageText.text = string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.DR_TimeLeft"),
                    "\n" + ((int)left.TotalHours).ToString("00", CultureInfo.InvariantCulture), left.Minutes.ToString("00", CultureInfo.InvariantCulture));
            }
            else if (ticksUpdate)
            {
                ticksUpdate = false;
                _bubbleMessageText.text = Localer.GetText("UI.DR_FinleyText_reward");
            }
        }
        var dq = player?.CurrentDailyQuest;
        var seen = dq == null ? default : (dq.QuestType, dq.CurrentAmount, dq.IsCompleted);
        if (seen != _dailyQuestSeen)
        {
            _dailyQuestSeen = seen;
            RefreshDailyQuest();
        }
        if (!RewardActive && AppPlatform.BackKeyFor(this)) ButtonCloseOnClick();
    }

    private (DailyQuestType, int, bool) _dailyQuestSeen;

    // From the tap on a box until its gift is claimed the window stays: closing half-way would strand the gift.
    private bool RewardActive => _boxOpening || _offerPending
        || (RewardWindowUIController != null && RewardWindowUIController.gameObject.activeSelf)
        || (RewardedAdUIController != null && RewardedAdUIController.gameObject.activeSelf);

    private bool _boxOpening;

    /// <summary>A box was tapped: its opening runs and the window cannot close until the gift is claimed.</summary>
    public void BeginOpening()
    {
        _boxOpening = true;
        // The draw is saved before the prize shows: closing the game now brings this prize back, not a new draw.
        Mechanics.HoldDraw(_currentDailyReward);
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError(" Saving is failed");
    }

    // ------------------------------------------------------------------ the boxes

    public void SetInteractable(bool on)
    {
        var opened = GameManager.Player?.openedRewardIDs ?? new List<int>();
        foreach (var slot in _slots)
        {
            if (!opened.Contains(slot.SlotID)) slot.SetClickable(on);
            if (!on) slot.GreyOut();
        }
    }

    public void DestroySunbursts()
    {
        foreach (var slot in _slots) slot.DestroySunburst();
    }

    public void TurnOffInfoText() => _infoTextObject?.SetActive(false);

    public void OnSlotClicked(int slotID)
    {
        lastOpenedSlotID = slotID;
        ShowRewards();
    }

    public void ShowRewards()
    {
        if (RewardWindowUIController == null)
        {
            Debug.LogError("DailyReward7WindowUIController: no reward window; the gift is not shown");
            return;
        }
        RewardWindowUIController.gameObject.SetActive(true);
        RewardWindowUIController.ShowPopUp(_currentDailyReward, AfterRewardClaimed, false);
    }

    private void AfterRewardClaimed()
    {
        _boxOpening = false;
        Mechanics.ReleaseDraw();
        var player = GameManager.Player;
        if (player != null)
        {
            player.IsAllowedGiftOpening = false;
            player.openedRewardIDs ??= new List<int>();
            if (lastOpenedSlotID >= 0 && !player.openedRewardIDs.Contains(lastOpenedSlotID)) player.openedRewardIDs.Add(lastOpenedSlotID);
        }
        lastOpenedSlotID = -1;
        RewardWindowUIController?.gameObject.SetActive(false);
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError(" Saving is failed");
        // One more gift may be bought for gems; the offer passes at once once the period had its two.
        _waitForAdOffer = true;
        _offerPending = true;
        Tweens.DelayedCall(this, OfferDelay, ShowAnotherGiftOffer);
    }

    public const float OfferDelay = 1f;
    private bool _offerPending;

    private void ShowAnotherGiftOffer()
    {
        if (RewardedAdUIController == null) { _offerPending = false; AfterOffer(); return; }
        RewardedAdUIController.ShowPopUp(() => { _offerPending = false; AfterOffer(); }, false);
    }

    private void AfterOffer()
    {
        Mechanics.StampGiftTime();
        RefreshSlots();
        _infoTextObject?.SetActive(Mechanics.DailyRewardIsAvailable());
        _waitForAdOffer = false;
        if (GameManager.Player?.openedRewardIDs?.Count == TwoRewards) ButtonCloseOnClick();
    }

    // ------------------------------------------------------------------ closing

    public void OnClickCatcher()
    {
        if (RewardActive || _blockMultiClick) return;
        ButtonCloseOnClick();
    }

    /// <summary>Closes the window once: one hide notification, however often close is asked for.</summary>
    public void ButtonCloseOnClick()
    {
        if (_blockMultiClick || !_isShowing || _boxOpening || _offerPending) return;
        _blockMultiClick = true;
        _runNextChain = true;
        Hide();
    }

    public override void OnHided()
    {
        GameManager.InstanceIfExists?.GameFlow?.RemoveWindowFromOpenedList(gameObject.name);
        Content?.SetActive(false);
        clicksCatcher?.SetActive(false);
        _isShowing = false;
        // The framework slides the content rectangle; the window object itself stays to keep the chain step alive.
        gameObject.SetActive(true);
        base.OnHided();
    }
}
