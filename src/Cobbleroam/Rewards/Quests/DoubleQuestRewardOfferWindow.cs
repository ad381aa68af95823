using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Input = Cobbleroam.Engine.Input.Input;
using KeyCode = Cobbleroam.Engine.Input.KeyCode;

namespace Cobbleroam.Rewards;

/// <summary>
/// An offer to double a quest reward for watching a video. There is no video service, so the watch button is hidden
/// and only declining goes on: the window slides away and the ordinary reward popup follows with the amount
/// unchanged. No screen opens it yet.
/// </summary>
public class DoubleQuestRewardOfferWindow : BaseUIController
{
    public UIButton? watchAdButton;
    public UIButton? noThanksButton;
    public Image? rewardIcon;
    public Text? amountText;
    public bool doubleReward;

    private Action? _callback;
    private int _tryIndex;
    private bool _closing;

    public int TryIndex => _tryIndex;

    protected override void Awake()
    {
        base.Awake();
        Cobbleroam.Shop.Adverts.HideWatchButton(watchAdButton);
    }

    public void ShowPopup(Sprite? rewardSprite, int amount, Action onClaimed)
    {
        if (rewardIcon != null && rewardSprite != null) { rewardIcon.sprite = rewardSprite; rewardIcon.preserveAspect = true; }
        if (amountText != null) amountText.text = amount.ToString(CultureInfo.InvariantCulture);
        _callback = onClaimed;
        gameObject.SetActive(true);
        Show();
        _tryIndex = 0;
    }

    // No video service exists: a tap is counted and nothing else happens.
    public void WatchAdButtonOnClick() => _tryIndex++;

    public void NoThanksButtonOnClick() => Close();

    protected override void Update()
    {
        if (!_closing && !IsHiding && AppPlatform.BackKeyFor(this)) Close();
    }

    private void Close()
    {
        if (_closing || IsHiding) return;
        _closing = true;
        Hide();
    }

    public override void OnHided()
    {
        base.OnHided();
        ShowRewardPopup();
        Destroy(gameObject);
    }

    public void ShowRewardPopup()
    {
        if (amountText == null || !int.TryParse(amountText.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)) return;
        if (doubleReward)
        {
            amount *= 2;
            EventManager.CallOnDoubleQuestRewardNeeded();
        }
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("RewardPopupWithCallback");
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (template == null || canvas == null)
        {
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name RewardPopupWithCallback");
            var cb = _callback;
            _callback = null;
            cb?.Invoke();
            return;
        }
        var popup = Instantiate(template, canvas.transform, false).GetComponent<RewardWithCallback>();
        popup?.ShowPopup(rewardIcon?.sprite, amount, _callback ?? (() => { }));
        _callback = null;
    }
}
