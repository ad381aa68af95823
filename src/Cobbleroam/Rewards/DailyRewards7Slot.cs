/*
 * Takes one gift box through its dimmed, ready and opened looks. The parent window calls InitSlot,
 * which dims the box and sets the lid, and a box that is due goes on through FillSlot, which makes
 * it clickable, bright and glowing. A click asks the parent to lock the window, starts the opening
 * effects here and, once the confetti time is over, hands the slot's id back to the parent, which
 * shows the rewards. The lid's pose, the button's interactable flag and the sunburst object
 * together hold the visible state.
 */
using System.Collections;
using System.Globalization;
using Cobbleroam.Castle;
using Cobbleroam.Effects;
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

/// <summary>One gift box of the daily gift window.</summary>
public class DailyRewards7Slot : Behaviour
{
    public int SlotID;
    public Image? Icon1, Icon2, Icon3;
    public GameObject? SunburstPrefab;
    public GameObject? txtTopReward;
    public GameObject? giftBox;
    public Button? button;

    private DailyReward? _dailyReward;
    private GameObject? _sunburst;
    private DailyReward7WindowUIController? _parentController;
    private RectTransform? _giftBoxTopElement;
    /// <summary>
    /// Lid position on a closed box. The opening animation moves the lid from here to the second
    /// position, which InitSlot also uses for a box opened earlier.
    /// </summary>
    private readonly Vector3 _firstTopPositionOfGiftBox = new(0f, 30f, 0f);
    private readonly Vector3 _secondTopPositionOfGiftBox = new(61.1f, -26.3f, 0f);
    // An open lid leans upright against the box's right side.
    private const float OpenLidAngle = -72f;
    private bool _bound;

    public bool IsReadyToCollect => button != null && button.gameObject.activeInHierarchy && button.interactable;
    public bool HasSunburst => _sunburst != null;

    /// <summary>
    /// Parent and id are refreshed on each call, but the listener is added only on the first; a
    /// second registration would run ButtonSlotOnClick twice for one click.
    /// </summary>
    public void Bind(DailyReward7WindowUIController parent, int id)
    {
        _parentController = parent;
        SlotID = id;
        if (_bound) return;
        _bound = true;
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(ButtonSlotOnClick);
    }

    public void InitSlot(DailyReward7WindowUIController parent, DailyReward reward, int slotID, bool fillSlot)
    {
        // Binding comes first because the opened test below compares SlotID, which Bind sets.
        Bind(parent, slotID);
        _dailyReward = reward;
        _giftBoxTopElement ??= giftBox?.transform.Find("top") as RectTransform;
        // Every box starts dim and unclickable, and only FillSlot undoes that. An opened id wins
        // over fillSlot: with SlotID 3 in openedRewardIDs the lid is set open and the box stays
        // grey even when fillSlot is true. Without a player no box counts as opened.
        GreyOut();
        var opened = GameManager.Player?.openedRewardIDs ?? new List<int>();
        if (opened.Contains(SlotID))
        {
            if (_giftBoxTopElement != null)
            {
                _giftBoxTopElement.anchoredPosition3D = _secondTopPositionOfGiftBox;
                _giftBoxTopElement.localEulerAngles = new Vector3(0f, 0f, OpenLidAngle);
            }
        }
        else if (fillSlot) FillSlot();
        else if (_giftBoxTopElement != null)
        {
            _giftBoxTopElement.anchoredPosition3D = _firstTopPositionOfGiftBox;
            _giftBoxTopElement.localEulerAngles = Vector3.zero;
        }
    }

    /// <summary>
    /// Relies on InitSlot having found the lid; without a lid the box still becomes clickable and
    /// bright, and only the lid step is skipped.
    /// </summary>
    public void FillSlot()
    {
        SetClickable(true);
        if (_giftBoxTopElement != null)
        {
            _giftBoxTopElement.anchoredPosition3D = _firstTopPositionOfGiftBox;
            _giftBoxTopElement.localEulerAngles = Vector3.zero;
        }
        RestoreColor();
        CreateSunburst();
    }

    public void SetClickable(bool on)
    {
        if (button != null) button.interactable = on;
    }

    public void CreateSunburst()
    {
        txtTopReward?.SetActive(false);
        // An existing sunburst keeps its start time, so a repeated call does not throw the glow
        // back to angle zero.
        if (_sunburst == null && SunburstPrefab != null)
        {
            _sunburst = Instantiate(SunburstPrefab, transform, false);
            _sunburst.name = "Sunburst";
            _glowStarted = TwinkleClock.Now;
        }
        _sunburst?.transform.SetAsFirstSibling();
        // The slot moves to the end of its siblings a little later. The null test covers a slot
        // destroyed within those 0.2 seconds.
        Tweens.DelayedCall(gameObject, 0.2f, () => { if (this != null) transform.SetAsLastSibling(); });
    }

    /// <summary>One turn of the glow takes this long.</summary>
    public const float GlowTurnSeconds = 12f;

    /// <summary>
    /// The glow turns in steps this many times a second, whatever the frame rate, on the twinkle clock: a soft glow
    /// looks the same, and the window is drawn again only where and when the glow moved, on the same frames as every
    /// other glint on the screen.
    /// </summary>
    public const int GlowStepsPerSecond = TwinkleClock.StepsPerSecond;

    private float _glowStarted;

    protected override void Update()
    {
        if (_sunburst == null) return;
        // The remainder keeps the time within one turn: 15 seconds after the start 15 % 12 leaves
        // 3, and -360 * 3 / 12 gives -90 degrees.
        var turned = (TwinkleClock.Now - _glowStarted) % GlowTurnSeconds;
        _sunburst.transform.localEulerAngles = new Vector3(0f, 0f, -360f * turned / GlowTurnSeconds);
    }

    public void DestroySunburst()
    {
        if (_sunburst == null) return;
        Destroy(_sunburst);
        // Clearing the field at once makes HasSunburst false, stops Update from turning the glow
        // and lets CreateSunburst build a new one.
        _sunburst = null;
    }

    public void GreyOut()
    {
        SetClickable(false);
        SetBoxColour(new Color(1f, 1f, 1f, 0.5f));
    }

    public void RestoreColor() => SetBoxColour(new Color(1f, 1f, 1f, 1f));

    private void SetBoxColour(Color c)
    {
        if (giftBox == null) return;
        // Inactive images are included, so a part of the box that is switched on later already has
        // the right tint.
        foreach (var img in giftBox.GetComponentsInChildren<Image>(true)) img.color = c;
    }

    public void UpdateRewardIcons()
    {
        if (_dailyReward == null) return;
        SetIcon(Icon1, _dailyReward.RewardType1, _dailyReward.Amount1);
        SetIcon(Icon2, _dailyReward.RewardType2, _dailyReward.Amount2);
        SetIcon(Icon3, _dailyReward.RewardType3, _dailyReward.Amount3);
    }

    /// <summary>
    /// Prepares the picture only; the icon ends hidden whatever the reward. The sprite stays as it
    /// was for type None, an amount of zero or less, or a type past the end of IconNames, where the
    /// index would fail.
    /// </summary>
    private static void SetIcon(Image? icon, GameData.DailyRewardType type, int amount)
    {
        if (icon == null) return;
        if (type != GameData.DailyRewardType.None && amount > 0 && (int)type < SlotsRewardWindowUIController.IconNames.Length)
        {
            var s = RewardArt.Find(SlotsRewardWindowUIController.IconNames[(int)type]);
            if (s != null) icon.sprite = s;
        }
        icon.gameObject.SetActive(false);
    }

    public void ButtonSlotOnClick()
    {
        if (_parentController == null || !IsReadyToCollect) return;
        MusicManager.playSound("button_click");
        _parentController.SetInteractable(false);
        _parentController.BeginOpening();
        if (_sunburst != null)
        {
            var img = _sunburst.GetComponent<Image>();
            if (img != null) Tweens.Value(_sunburst, img.color.a, 0f, 0.5f, a => { var c = img.color; c.a = a; img.color = c; });
            _parentController.DestroySunbursts();
        }
        UpdateRewardIcons();
        RestoreColor();
        StartCoroutine(ShowGiftBoxAnimation());
        _parentController.TurnOffInfoText();
        _parentController.ticksUpdate = true;
        // Parent and id are copied so that the callback reports the slot as it was when clicked,
        // even if Bind changes the fields while the confetti plays.
        var parent = _parentController;
        var id = SlotID;
        Tweens.DelayedCall(gameObject, DailyReward7WindowUIController.ConfettiPlayingTime, () =>
        {
            parent.lastOpenedSlotID = id;
            parent.ShowRewards();
        });
    }

    /// <summary>
    /// Starts all effects in one step; the timing lies in the tween delays, not in the coroutine.
    /// The shake takes 8 passes of 0.08 seconds, 0.64 in all, so the lid, delayed by 0.7, opens
    /// just after the box has come to rest.
    /// </summary>
    private IEnumerator ShowGiftBoxAnimation()
    {
        // The box shakes, its lid flies open, and confetti bursts from it.
        if (giftBox != null)
        {
            var t = giftBox.transform;
            Tweens.RotateZ(t, 6f, 0.08f).SetLoops(8, LoopType.Yoyo).OnComplete(() => t.localEulerAngles = Vector3.zero);
        }
        if (_giftBoxTopElement != null)
        {
            var lid = _giftBoxTopElement;
            Tweens.Value(lid.gameObject, _firstTopPositionOfGiftBox, _secondTopPositionOfGiftBox, 0.35f, p => lid.anchoredPosition3D = p)
                .SetDelay(0.7f).SetEase(Ease.OutBack);
            Tweens.RotateZ(lid, OpenLidAngle, 0.35f).SetDelay(0.7f);
        }
        MusicManager.playSound("gift_open");
        var confetti = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("Confetti");
        if (confetti != null)
        {
            var burst = Instantiate(confetti, transform, false);
            burst.name = "Confetti";
            Tweens.DelayedCall(burst, 0.5f, () => MusicManager.playSound("firework_shoot"));
            Tweens.DelayedCall(burst, 2.2f, () => MusicManager.playSound("firework_explode_1"));
            Tweens.DelayedCall(burst, 2.4f, () => MusicManager.playSound("firework_explode_2"));
            Tweens.DelayedCall(burst, 2.6f, () => MusicManager.playSound("firework_explode_3"));
            // The burst lives as long as the delay after which the click handler calls
            // ShowRewards, so the confetti goes as the rewards come.
            Destroy(burst, DailyReward7WindowUIController.ConfettiPlayingTime);
        }
        yield return null;
    }
}
