using Cobbleroam.Rewards;
using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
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
/// reels and the payout, which the machine's own reward panel shows and grants on Claim.
/// </summary>
public class SlotMachineController : Behaviour
{
    public const string COUNTDOWN_TEXT = "SM_NextSpin";
    public const string TAKESPINT_TEXT = "SM_TakeSpin";
    public const float KnobPullTime = 1.1f, KnobUpAfter = 0.9f, BlinkTime = 2.4f, ChimeGap = 0.8f, CloseAfterClaim = 0.7f;

    public List<SlotController> Slots = new();
    public Button? knobeUp;
    public string knobeUpN = "", knobeUpH = "";
    public GameObject? knobeDown;
    public GameObject? token;
    public GameObject? noMatch;
    public Text? _txtTokenCount, _txtKnobeUp, _txtKnobeDown, _countdownText;
    public SlotRewardPanel? RewardPanel;
    public bool ClosingBlocked;

    private bool _isCount = true;
    private long _remainingTics;
    private bool _isPlay;
    private bool isFirstSpinMade;
    private int[] winPositions = new int[3];
    private SpinPayment _paid;
    private OrderedDictionary<SM_RewardType, int> _payout = new();
    private Coroutine? _blinkKnobeUp;
    private float _sinceCountdown;
    private string _countDownLocalized = "", _takeSpinLocalized = "";

    public bool IsPlaying => _isPlay;
    public IReadOnlyList<int> WinPositions => winPositions;
    public OrderedDictionary<SM_RewardType, int> Payout => _payout;

    private static UserData? Player => GameManager.Player;

    protected override void Awake()
    {
        _countDownLocalized = Localer.GetText(COUNTDOWN_TEXT);
        _takeSpinLocalized = Localer.GetText(TAKESPINT_TEXT);
        knobeUp?.onClick.AddListener(SpinKnobDown);
    }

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
        _remainingTics = p == null ? 0 : p.NextFreeSpinTimeTicks - Purchases.LocalNow.Ticks;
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
                    _countdownText.text = left.Length == 0 ? "" : FormatNextSpin(TimeSpan.FromTicks(_remainingTics));
                return;
            }
            _isCount = false;
            if (_countdownText != null) _countdownText.text = _takeSpinLocalized;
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
        if (_txtTokenCount != null) _txtTokenCount.text = p.SlotTokens >= 1 ? p.SlotTokens.ToString(CultureInfo.InvariantCulture) : "";
        var possible = CanSpin(p, Purchases.LocalNow);
        if (knobeUp != null) knobeUp.interactable = possible && !_isPlay;
        foreach (var caption in new[] { _txtKnobeUp, _txtKnobeDown })
        {
            if (caption == null) continue;
            Tweens.KillTweensOf(caption.gameObject);
            UiFades.Fade(caption, possible ? 1f : 0.1f, 0.3f).SetDelay(possible ? 0f : 2f);
        }
        if (possible && !isFirstSpinMade && !_isPlay && isActiveAndEnabled) _blinkKnobeUp = StartCoroutine(BlinkSpinButton());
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
        isFirstSpinMade = true;
        _paid = paid;
        StartSpin(p);
    }

    private void StartSpin(UserData p)
    {
        if (p.RewardedAdSpin) p.RewardedAdSpin = false;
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
        winPositions = Draw(p);
        for (var i = 0; i < Slots.Count && i < winPositions.Length; i++) Slots[i].StartTween(this, winPositions[i]);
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
        GetRewards();
    }

    private void GetRewards()
    {
        var matched = Matched(winPositions);
        var any = false;
        for (var i = 0; i < Slots.Count && i < matched.Length; i++)
        {
            if (!matched[i]) continue;
            any = true;
            Slots[i].Blink(BlinkTime);
        }
        if (!any) BlinkNoMatch();
        StartCoroutine(PlaySound3Times());
        _payout = SlotMachineRules.Payout(winPositions);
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
        if (RewardPanel != null) RewardPanel.ShowPopUp(_payout, OnClosePopup);
        else OnClosePopup();
    }

    /// <summary>The payout was claimed (and granted by the panel): the next free hour, then the window closes.</summary>
    public void OnClosePopup()
    {
        var p = Player;
        if (p != null)
        {
            AfterClaim(p, Purchases.LocalNow, _paid);
            Purchases.SaveNow();
        }
        knobeUp?.gameObject.SetActive(true);
        _isPlay = false;
        RefreshRemaining();
        _isCount = _remainingTics > 0;
        UpdateTokenAmount();
        UpdateCountdownText();
        if (p == null || !p.RewardedAdSpin) Invoke(nameof(HideSlotMachine), CloseAfterClaim);
    }

    public void HideSlotMachine()
    {
        var window = GetComponentInParent<SlotMachineUIController>();
        window?.ButtonCloseOnClick();
    }
}

// Waits for the rewards' claim window: until it lands the machine shows and grants its own payout.
/// <summary>
/// The machine's payout panel: up to three reward lines with their pictures and a Claim button; Claim grants the
/// payout into the profile and calls the machine back once the panel has closed.
/// </summary>
public class SlotRewardPanel : Behaviour
{
    public List<GameObject> Lines = new();
    public Button? ClaimButton;
    private OrderedDictionary<SM_RewardType, int>? _payout;
    private Action? _callback;

    public bool IsShowing => gameObject.activeSelf && _payout != null;

    public static string Picture(SM_RewardType kind) => kind switch
    {
        SM_RewardType.Gem => "art/ui/Icon_Gem",
        SM_RewardType.Gold => "art/ui/Icon_Gold",
        SM_RewardType.Bomb => "art/ui/powerups/PowerUp_Bomb",
        SM_RewardType.Lightning => "art/ui/powerups/PowerUp_Lightning",
        _ => "art/donkey/" + kind,
    };

    /// <summary>The reward's name: the kind's text, its plural form for more than one.</summary>
    public static string Caption(SM_RewardType kind, int n)
    {
        var id = kind switch
        {
            SM_RewardType.Apples => n > 1 ? "Apple_plural" : "Apple",
            SM_RewardType.Carrots => n > 1 ? "Carrots" : "Carrot",
            SM_RewardType.Hay => "Hay",
            SM_RewardType.Gold => "Gold",
            _ => n > 1 ? kind + "_plural" : kind.ToString(),
        };
        return n.ToString(CultureInfo.InvariantCulture) + " " + Localer.GetText(id);
    }

    public void ShowPopUp(OrderedDictionary<SM_RewardType, int> payout, Action callback)
    {
        _payout = payout;
        _callback = callback;
        var i = 0;
        foreach (var (kind, n) in payout)
        {
            if (i >= Lines.Count) break;
            var line = Lines[i++];
            line.SetActive(true);
            var icon = line.transform.Find("Icon")?.GetComponent<Image>();
            if (icon != null) icon.sprite = Resources.Load<Sprite>(Picture(kind));
            var text = line.transform.Find("Text")?.GetComponent<Text>();
            if (text != null) text.text = Caption(kind, n);
        }
        for (; i < Lines.Count; i++) Lines[i].SetActive(false);
        if (ClaimButton != null) ClaimButton.interactable = true;
        gameObject.SetActive(true);
        transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        Tweens.Scale(transform, Vector3.one, 0.3f).SetEase(Ease.OutBack);
        MusicManager.playSound("rewarding_riff_2");
    }

    public void ButtonClaimOnClick()
    {
        if (_payout == null) return;
        var payout = _payout;
        _payout = null;
        if (ClaimButton != null) ClaimButton.interactable = false;
        var p = GameManager.Player;
        if (p != null) Grant(p, payout);
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
        Tweens.Scale(transform, new Vector3(0.6f, 0.6f, 1f), 0.2f).OnComplete(() =>
        {
            gameObject.SetActive(false);
            var cb = _callback;
            _callback = null;
            cb?.Invoke();
        });
    }
}
