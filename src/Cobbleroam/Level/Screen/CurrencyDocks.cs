using System.Globalization;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Screen;

/// <summary>A counter of the level screen that counts smoothly to each new number; its plus button opens the shop.</summary>
public abstract class CurrencyDockBase : Behaviour
{
    public const float CHANGE_SPEED = 0.01f;
    public const float MAX_TIME = 5.0f;

    public Text? _countText;
    protected int _count;
    protected int _currentCount;
    private bool _initialised;

    public int Count => _count;

    protected abstract void InitCounter();

    protected override void Update()
    {
        if (_initialised || GameManager.Player == null) return;
        _initialised = true;
        InitCounter();
    }

    /// <summary>Counts from the number shown to the target, 0.01 s per unit and at most 5 s.</summary>
    protected void CountTo(int target)
    {
        _count = target;
        CountTween.To(gameObject, _currentCount, _count, CHANGE_SPEED, MAX_TIME, UpdateCount);
    }

    public void SetCountForce(int count)
    {
        Tweens.KillTweensOf(gameObject);
        _count = count;
        UpdateCount(count);
    }

    public void UpdateCount(int count)
    {
        if (_countText != null) _countText.text = count.ToString(CultureInfo.InvariantCulture);
        _currentCount = count;
    }

    /// <summary>Opens the gem shop.</summary>
    public void PlusButtonOnClick()
    {
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["tab"] = "gold";
        e.Data["form"] = UIConsts.FORM_ID.SHOP;
        EventManager.CallOnOpenFormNeededEvent(e);
    }
}

/// <summary>The player's gems.</summary>
public class GemDock : CurrencyDockBase
{
    private EventController.MethodContainer? _onGems;

    protected override void Awake()
    {
        _onGems = _ => SetCount(GameManager.Player?.Gem ?? 0);
        EventManager.OnGemsCountChangedEvent += _onGems;
    }

    protected override void OnDestroy() => EventManager.OnGemsCountChangedEvent -= _onGems;

    protected override void InitCounter() => SetCountForce(GameManager.Player!.Gem);

    public void SetCount(int count) => CountTo(count);
}

/// <summary>The player's gold as it was when the level started plus the gold won in it so far.</summary>
public class GoldDock : CurrencyDockBase
{
    private int _globalCount;
    private EventController.MethodContainer? _onLevelGold, _onGlobalGold;

    protected override void Awake()
    {
        // The board books gold at once and the dock counts when told, so the number rises as the coins set off,
        // before they land; holding it back for the flight would change when the gold is booked.
        _onLevelGold = e =>
        {
            if (e != null && e.Data.TryGetValue("type", out var t) && t is "Gold")
                SetCount(GameManager.Player?.MatchBoardData?.Match3Gold ?? 0);
        };
        _onGlobalGold = e =>
        {
            if (e == null || !e.Data.TryGetValue("type", out var t) || t is not "Gold") return;
            if (_countText != null) _countText.text = (GameManager.Player?.Gold ?? 0).ToString(CultureInfo.InvariantCulture);
        };
        EventManager.OnResourceCollectedInMatch3Event += _onLevelGold;
        EventManager.OnResourceCollectedGlobalEvent += _onGlobalGold;
    }

    protected override void OnDestroy()
    {
        EventManager.OnResourceCollectedInMatch3Event -= _onLevelGold;
        EventManager.OnResourceCollectedGlobalEvent -= _onGlobalGold;
    }

    protected override void InitCounter()
    {
        _globalCount = GameManager.Player!.Gold;
        SetCountForce(_globalCount);
    }

    public void SetCount(int levelGold) => CountTo(levelGold + _globalCount);
}
