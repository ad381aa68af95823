using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>
/// A currency counter of the castle screen: shows the profile's amount, counts to a new amount in a short tween,
/// and shows a rising "+N" note when the amount grows.
/// </summary>
public abstract class CurrencyPanel : Behaviour
{
    public const float MaxTime = 5.0f;
    public const string NotePath = "Prefabs/UI/match_3_main_menu/HeartDockPlusPopup";

    [SerializeField] protected Text? _countText;
    [SerializeField] protected GameObject? _heartDockPlusPopupPrefab;
    /// <summary>The plus button; hidden while the shop it opens is not in the game.</summary>
    public GameObject? plusButton;
    protected int _count;
    protected int _currentCount;
    private EventController.MethodContainer? _onUser;
    private bool _started;

    protected abstract float ChangeSpeed { get; }
    protected abstract int ProfileAmount { get; }

    public int Count => _count;
    public int CurrentCount => _currentCount;
    public string Shown => _countText?.text ?? "";

    protected override void Awake()
    {
        _heartDockPlusPopupPrefab ??= Resources.Load<GameObject>(NotePath);
        _onUser = OnUserChanged;
        EventManager.OnUserChangedEvent += _onUser;
        Subscribe(true);
        if (plusButton != null) plusButton.SetActive(ShopExists());
    }

    protected override void OnDestroy()
    {
        EventManager.OnUserChangedEvent -= _onUser;
        Subscribe(false);
    }

    protected abstract void Subscribe(bool on);

    /// <summary>The shop is a window some loaded code provides (its class is not the bare window base).</summary>
    public static bool ShopExists() => UIConsts.FormComponentType(UIConsts.FORM_ID.SHOP) is { } t && t != typeof(BaseUIController);

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        SetCountForce(ProfileAmount);
    }

    private void OnUserChanged(EventData? e) => SetCountForce(ProfileAmount);

    public void SetCountForce(int n)
    {
        Tweens.KillTweensOf(gameObject);
        _count = n;
        UpdateCount(n);
    }

    public void UpdateCount(int n)
    {
        if (_countText != null) _countText.text = n.ToString(CultureInfo.InvariantCulture);
        _currentCount = n;
    }

    protected void OnAmountChanged()
    {
        var a = ProfileAmount;
        if (a - _count > 0 && _heartDockPlusPopupPrefab != null)
        {
            var note = Instantiate(_heartDockPlusPopupPrefab, Vector3.zero);
            var popup = note.GetComponent<HeartDockPlusPopup>();
            popup?.SetAmount(a - _count);
            popup?.StartAnimation();
            note.transform.SetParent(transform, false);
            note.transform.localPosition = new Vector3(0f, -45f, 0f);
            note.transform.SetAsLastSibling();
        }
        SetCount(a);
    }

    /// <summary>How long a count from one amount to another takes.</summary>
    public float CountTime(int from, int to) => MathF.Min(Math.Abs(to - from) * ChangeSpeed, MaxTime);

    public void SetCount(int n)
    {
        _count = n;
        Tweens.KillTweensOf(gameObject);
        var duration = CountTime(_currentCount, _count);
        if (duration <= 0f)
        {
            UpdateCount(n);
            return;
        }
        Tweens.Value(gameObject, _currentCount, _count, duration, v => UpdateCount((int)v)).SetEase(Ease.Linear)
            .OnComplete(() => UpdateCount(n));
    }

    public void PlusButtonOnClick()
    {
        var d = new EventData("OnOpenFormNeededEvent");
        d.Data["tab"] = "gold";
        d.Data["form"] = UIConsts.FORM_ID.SHOP;
        EventManager.CallOnOpenFormNeededEvent(d);
    }
}

/// <summary>The gold counter.</summary>
public class GoldPanel : CurrencyPanel
{
    public const float CHANGE_SPEED = 0.002f;
    private EventController.MethodContainer? _onGold;

    protected override float ChangeSpeed => CHANGE_SPEED;
    protected override int ProfileAmount => GameManager.Player?.Gold ?? 0;

    protected override void Subscribe(bool on)
    {
        _onGold ??= e =>
        {
            if (e != null && e.Data.TryGetValue("type", out var t) && t as string == "Gold") OnAmountChanged();
        };
        if (on) EventManager.OnResourceCollectedGlobalEvent += _onGold;
        else EventManager.OnResourceCollectedGlobalEvent -= _onGold;
    }
}

/// <summary>The gem counter.</summary>
public class GemPanel : CurrencyPanel
{
    public const float CHANGE_SPEED = 0.01f;
    private EventController.MethodContainer? _onGems;

    protected override float ChangeSpeed => CHANGE_SPEED;
    protected override int ProfileAmount => GameManager.Player?.Gem ?? 0;

    protected override void Subscribe(bool on)
    {
        _onGems ??= _ => OnAmountChanged();
        if (on) EventManager.OnGemsCountChangedEvent += _onGems;
        else EventManager.OnGemsCountChangedEvent -= _onGems;
    }
}

/// <summary>The "+N" note that rises from a counter and fades away.</summary>
public class HeartDockPlusPopup : Behaviour
{
    public Text? CounterText;

    public void SetAmount(int n)
    {
        if (CounterText != null)
            CounterText.text = n >= 1 ? string.Format(CultureInfo.InvariantCulture, "+{0}", n) : n.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        if (CounterText == null) return;
        var c = CounterText.color;
        CounterText.color = new Color(c.r, c.g, c.b, 0f);
    }

    /// <summary>From its rise to its end, faded out.</summary>
    public const float Lifetime = 3f;

    private bool _started;

    public void StartAnimation()
    {
        _started = true;
        StartCoroutine(Animate());
        // Gone at the end whatever befell its animation on the way.
        Destroy(gameObject, Lifetime);
    }

    // Hidden with its counter (a screen over the castle's counters), the note's moment is over: its animation stopped
    // with it, and it would stand there when the counter shows again.
    protected override void OnDisable()
    {
        if (_started) Destroy(gameObject);
    }

    private IEnumerator Animate()
    {
        yield return null;
        var text = CounterText;
        if (text != null)
        {
            Tweens.Value(text.gameObject, 0f, 1f, 0.5f, a => { var c = text.color; text.color = new Color(c.r, c.g, c.b, a); });
            var start = text.transform.localPosition;
            Tweens.Value(text.gameObject, start.y, 20f, 2f, y => text.transform.localPosition = new Vector3(start.x, y, start.z));
        }
        yield return new WaitForSeconds(2f);
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        Tweens.Value(gameObject, 1f, 0f, 0.5f, a => group.alpha = a);
        yield return new WaitForSeconds(1f);
        Destroy(gameObject);
    }
}
