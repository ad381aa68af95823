using Cobbleroam.Rewards;
using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Level.Screen;
using static Cobbleroam.Shop.SlotMachine.SlotMachineRules;

namespace Cobbleroam.Shop.SlotMachine;

/// <summary>
/// The machine in the slot-machine window: the knob, the token counter, the countdown to the free spin, the three
/// reels and the payout, which the shared reward-claim window shows and grants on Claim.
/// </summary>
public class SlotMachineController : Behaviour
{
    public const string CountdownText = "SM_NextSpin";
    public const string TakeSpinText = "SM_TakeSpin";
    public const string ReelSound = "slot_machine_reels";
    public const float CountingLineSpacing = 0.8f, TakeSpinLineSpacing = -15f;
    public const float KnobPullTime = 1.1f, KnobUpAfter = 0.9f, BlinkTime = 2.4f, ChimeGap = 0.8f, CloseAfterClaim = 0.7f;

    public List<SlotController> Slots = new();
    public Button? knobeUp;
    public string knobeUpN = "", knobeUpH = "";
    public GameObject? knobeDown;
    public GameObject? token;
    public GameObject? noMatch;
    public Text? _txtTokenCount, _txtKnobeUp, _txtKnobeDown, _countdownText;
    /// <summary>The reward-claim window's template, made over the machine's window on first use and reused.</summary>
    public GameObject? _slotsRewardWindowPrefab;
    /// <summary>The extra-spin offer's template; nothing in play offers it, tests and tools do.</summary>
    public GameObject? _slotsExraReward;
    public bool ClosingBlocked;
    private SlotsRewardWindowUIController? _slotsRewardWindow;
    private SlotsRewardedAdUIController? _extraSpinOffer;

    private bool _isCount = true;
    private long _remainingTics;
    private bool _isPlay;
    private bool _isFirstSpinMade;
    private int[] _winPositions = new int[3];
    private SpinPayment _paid;
    private OrderedDictionary<SM_RewardType, int> _payout = new();
    private Coroutine? _blinkKnobeUp;
    private float _sinceCountdown;
    private string _countDownLocalized = "", _takeSpinLocalized = "";

    public bool IsPlaying => _isPlay;
    public IReadOnlyList<int> WinPositions => _winPositions;
    public OrderedDictionary<SM_RewardType, int> Payout => _payout;
    public SlotsRewardWindowUIController? RewardWindow => _slotsRewardWindow;
    public SlotsRewardedAdUIController? ExtraSpinOffer => _extraSpinOffer;

    private static UserData? Player => GameManager.Player;

    protected override void Awake()
    {
        _countDownLocalized = Localer.GetText(CountdownText);
        _takeSpinLocalized = Localer.GetText(TakeSpinText);
        knobeUp?.onClick.AddListener(SpinKnobDown);
        // The whirr of the turning reels, on a source of its own so it can loop and stop with them.
        _reelSound = gameObject.AddComponent<AudioSource>();
        _reelSound.loop = true;
    }

    private AudioSource? _reelSound;

    /// <summary>The reels' sound is playing.</summary>
    public bool ReelSoundPlaying => _reelSound is { isPlaying: true };

    protected override void OnEnable()
    {
        RefreshRemaining();
        UpdateTokenAmount();
        UpdateCountdownText();
    }

    protected override void OnDisable()
    {
        StopBlink();
    }

    private void RefreshRemaining()
    {
        var p = Player;
        var now = Purchases.LocalNow;
        _remainingTics = p == null ? 0 : SlotMachineRules.NextFreeSpin(p, now) - now.Ticks;
    }

    protected override void Update()
    {
        _sinceCountdown += Time.deltaTime;
        if (_sinceCountdown < 0.1f) return;
        _sinceCountdown = 0f;
        UpdateCountdownText();
    }

    public void UpdateCountdownText()
    {
        RefreshRemaining();
        if (_isPlay) return;
        if (_isCount)
        {
            if (_remainingTics > 0)
            {
                var left = Countdown(TimeSpan.FromTicks(_remainingTics));
                if (_countdownText != null)
                {
                    _countdownText.lineSpacing = CountingLineSpacing;
                    _countdownText.text = left.Length == 0 ? "" : FormatNextSpin(TimeSpan.FromTicks(_remainingTics));
                }
                return;
            }
            _isCount = false;
            if (_countdownText != null)
            {
                _countdownText.lineSpacing = TakeSpinLineSpacing;
                _countdownText.text = _takeSpinLocalized;
            }
            UpdateTokenAmount();
        }
        else if (_remainingTics > 0)
        {
            _isCount = true;
            UpdateTokenAmount();
        }
    }

    private string FormatNextSpin(TimeSpan t)
    {
        try { return string.Format(CultureInfo.InvariantCulture, _countDownLocalized, (int)t.TotalHours, t.Minutes, t.Seconds); }
        catch (FormatException) { return Countdown(t); }
    }

    public void UpdateTokenAmount()
    {
        StopBlink();
        var p = Player;
        if (p == null) return;
        var shown = TokensShown(p, _isPlay && !_claimBooked ? _paid : SpinPayment.Refused);
        if (_txtTokenCount != null) _txtTokenCount.text = shown >= 1 ? shown.ToString(CultureInfo.InvariantCulture) : "";
        var possible = CanSpin(p, Purchases.LocalNow);
        if (knobeUp != null) knobeUp.interactable = possible && !_isPlay;
        foreach (var caption in new[] { _txtKnobeUp, _txtKnobeDown })
        {
            if (caption == null) continue;
            Tweens.KillTweensOf(caption.gameObject);
            UiFades.Fade(caption, possible ? 1f : 0.1f, 0.3f).SetDelay(possible ? 0f : 2f);
        }
        if (possible && !_isFirstSpinMade && !_isPlay && isActiveAndEnabled) _blinkKnobeUp = StartCoroutine(BlinkSpinButton());
    }

    private void StopBlink()
    {
        if (_blinkKnobeUp != null) StopCoroutine(_blinkKnobeUp);
        _blinkKnobeUp = null;
        SetKnobSprite(knobeUpN);
    }

    private void SetKnobSprite(string path)
    {
        var image = knobeUp != null ? knobeUp.GetComponent<Image>() : null;
        if (image != null && path.Length > 0) image.sprite = Resources.Load<Sprite>(path);
    }

    private IEnumerator BlinkSpinButton()
    {
        var lit = false;
        while (true)
        {
            SetKnobSprite(lit ? knobeUpH : knobeUpN);
            lit = !lit;
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>The knob press: a free spin when due, else one token; refused while a spin runs.</summary>
    public void SpinKnobDown()
    {
        var p = Player;
        if (p == null) return;
        RefreshRemaining();
        var paid = TryStart(p, Purchases.LocalNow, _isPlay);
        if (paid == SpinPayment.Refused) return;
        MusicManager.playSound("button_click");
        _isFirstSpinMade = true;
        _paid = paid;
        StartSpin(p);
    }

    private void StartSpin(UserData p)
    {
        if (p.RewardedAdSpin)
        {
            p.RewardedAdSpin = false;
            ProfileServices.SimpleProgression(nameof(global::Cobbleroam.Stats.AnalyticsEvent.rewarded_ad_spin_slots02), false);
        }
        _isPlay = true;
        MusicManager.playSound("slow_machine_coin_drop");
        UpdateTokenAmount();
        if (token != null)
        {
            token.SetActive(true);
            token.transform.localPosition = Vector3.zero;
            Tweens.MoveLocal(token.transform, new Vector3(-150f, 0f, 0f), 0.5f).OnComplete(() => { if (token != null) token.SetActive(false); });
        }
        if (knobeUp != null) knobeUp.interactable = false;
        StartCoroutine(WaitAndPickUpKnobe(p));
    }

    private IEnumerator WaitAndPickUpKnobe(UserData p)
    {
        yield return new WaitForSeconds(KnobPullTime);
        MusicManager.playSound("slot_machine_level_pull");
        knobeUp?.gameObject.SetActive(false);
        knobeDown?.SetActive(true);
        StartReels(p);
        yield return new WaitForSeconds(KnobUpAfter);
        knobeDown?.SetActive(false);
        knobeUp?.gameObject.SetActive(true);
    }

    private void StartReels(UserData p)
    {
        if (_reelSound != null && MusicManager.HaveSounds())
        {
            _reelSound.clip = MusicManager.getSoundClip(ReelSound);
            _reelSound.volume = p.SoundVolume;
            _reelSound.Play();
        }
        _winPositions = Draw(p);
        for (var i = 0; i < Slots.Count && i < _winPositions.Length; i++) Slots[i].StartTween(this, _winPositions[i]);
        ProfileServices.SimpleProgression(nameof(global::Cobbleroam.Stats.AnalyticsEvent.spin_slots), false);
    }

    public bool IsRotate
    {
        get
        {
            foreach (var s in Slots) if (s.isTween) return true;
            return false;
        }
    }

    /// <summary>A reel came to rest; once all have, the result is shown.</summary>
    public void OnStopSpin()
    {
        MusicManager.playSound("slow_machine_slot_stop");
        if (IsRotate) return;
        _reelSound?.Stop();
        GetRewards();
    }

    private void GetRewards()
    {
        var matched = Matched(_winPositions);
        var any = false;
        for (var i = 0; i < Slots.Count && i < matched.Length; i++)
        {
            if (!matched[i]) continue;
            any = true;
            Slots[i].Blink(BlinkTime);
        }
        if (!any) BlinkNoMatch();
        StartCoroutine(PlaySound3Times());
        _payout = SlotMachineRules.Payout(_winPositions);
        StartCoroutine(ShowRewardPopup());
    }

    private void BlinkNoMatch()
    {
        if (noMatch == null) return;
        noMatch.SetActive(true);
        var line = noMatch.transform.Find("Container/txtLine2")?.GetComponent<Text>();
        Tweens.Value(noMatch, 7f, 1f, BlinkTime, v =>
        {
            if (line == null) return;
            var c = line.color;
            c.a = v < 2f ? 1f : ((int)v % 2 == 1 ? 0.4f : 1f);
            line.color = c;
        }).OnComplete(() => { if (noMatch != null) noMatch.SetActive(false); });
    }

    private static IEnumerator PlaySound3Times()
    {
        for (var i = 0; i < 3; i++)
        {
            MusicManager.playSound("rewarding chime 33");
            yield return new WaitForSeconds(ChimeGap);
        }
    }

    private IEnumerator ShowRewardPopup()
    {
        yield return new WaitForSeconds(BlinkTime);
        // Over the whole window, close button included, so its dim covers everything the spin holds still.
        var host = transform.parent != null ? transform.parent.parent ?? transform.parent : null;
        if (_slotsRewardWindow == null && _slotsRewardWindowPrefab != null && host != null)
            _slotsRewardWindow = Instantiate(_slotsRewardWindowPrefab, host, false).GetComponent<SlotsRewardWindowUIController>();
        if (_slotsRewardWindow == null)
        {
            Debug.LogError("SlotMachineController: no reward window; the payout is not shown");
            OnClosePopup();
            yield break;
        }
        _slotsRewardWindow.transform.SetAsLastSibling();
        _claimBooked = false;
        _slotsRewardWindow.ShowPopUp(_payout, OnClosePopup, claimed: BookClaim);
    }

    private bool _claimBooked;

    // At the claim, inside the claim's save: a game closed while the window slides away has started the free hour.
    private void BookClaim()
    {
        if (Player is { } p) AfterClaim(p, Purchases.LocalNow, _paid);
        _claimBooked = true;
    }

    /// <summary>The payout was claimed (and granted by the claim window): the next free hour, then the window closes.</summary>
    public void OnClosePopup()
    {
        var p = Player;
        if (p != null && !_claimBooked)
        {
            AfterClaim(p, Purchases.LocalNow, _paid);
            Purchases.SaveNow();
        }
        _claimBooked = false;
        knobeUp?.gameObject.SetActive(true);
        _isPlay = false;
        RefreshRemaining();
        _isCount = _remainingTics > 0;
        UpdateTokenAmount();
        UpdateCountdownText();
        if (p == null || !p.RewardedAdSpin) Invoke(nameof(HideSlotMachine), CloseAfterClaim);
    }

    /// <summary>
    /// Offers one more spin for gems over the machine; while the offer is up the machine cannot close. Nothing in
    /// play opens it (the game has no step that offers it).
    /// </summary>
    public void ShowExtraSpinOffer()
    {
        var host = transform.parent != null ? transform.parent.parent : null;
        if (_extraSpinOffer == null && _slotsExraReward != null && host != null)
        {
            _extraSpinOffer = Instantiate(_slotsExraReward, host, false).GetComponent<SlotsRewardedAdUIController>();
            if (_extraSpinOffer != null) _extraSpinOffer.transform.localPosition = new Vector3(-50f, -32f, 0f);
        }
        if (_extraSpinOffer == null) return;
        ClosingBlocked = true;
        _extraSpinOffer.ShowPopUp(OnExtraSpinOfferClosed, true);
    }

    private void OnExtraSpinOfferClosed()
    {
        ClosingBlocked = false;
        var p = Player;
        if (p == null || !p.RewardedAdSpin) { HideSlotMachine(); return; }
        RefreshRemaining();
        _isCount = _remainingTics > 0;
        UpdateTokenAmount();
        UpdateCountdownText();
        if (_blinkKnobeUp == null && isActiveAndEnabled) _blinkKnobeUp = StartCoroutine(BlinkSpinButton());
    }

    public void HideSlotMachine()
    {
        var window = GetComponentInParent<SlotMachineUIController>();
        window?.ButtonCloseOnClick();
    }
}
