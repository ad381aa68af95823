/*
 * Shows quests one at a time in a sliding window and pays finished ones. ShowQuest queues requests
 * and ShowRoutine takes them in turn, waiting until _isShowing and _isAnim are both clear, then
 * sets _quest, fills the texts and slides the window in. A payout continues into PlayCompleteAnim,
 * whose popup calls back twice: PayQuest at the press, PlayClaimRewardAnim once the popup has
 * left. Hide ends both kinds of showing and lets the queue move on. Fill, the reward helpers and
 * the payout read _quest, so it has to be set before them and must not change while a window is
 * up.
 */
using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Input = Cobbleroam.Engine.Input.Input;
using KeyCode = Cobbleroam.Engine.Input.KeyCode;

namespace Cobbleroam.Rewards;

/// <summary>
/// The quest window beside the quest panel: title, giver, description, one row per task, the reward and Accept.
/// In payout mode it stamps the quest, offers the reward with a Claim popup, grants it, closes the quest in the
/// profile and saves at once, flies the reward to its counter and has the panel remove the tab.
/// </summary>
public class QuestWindowUIController : Behaviour
{
    /// <summary>
    /// Multiplier applied by BalancedReward to the amounts in the quest data.
    /// </summary>
    public const int BALANCE_RATIO = 2;
    /// <summary>
    /// Seconds shared by the flight and the fade of the reward icon, so it turns fully transparent
    /// just as it reaches its target.
    /// </summary>
    public const float FLY_TIME = 1.5f;

    public Text? _questName;
    public Text? _questDescription;
    public Text? _giverName;
    public Image? _giverImage;
    public Text? _rewardValue;
    public Text? _rewardDescription;
    public Image? _rewardImage;
    public List<QuestRequiredItem> _requiredItems = new();
    public Transform? _requirementDescriptionsContainer;
    public GameObject? _requirementTextItemPrefab;
    public UIButton? _buttonAccept;
    public GameObject? _checkMark;

    /// <summary>
    /// Serves both the hidden and the shown position, so the window travels only vertically.
    /// </summary>
    public float _xCoord = -450f;
    private Vector3 _hidePosition;
    private GameObject? _clickCatcher;
    /// <summary>
    /// Set when Hide starts and cleared by the next Show, so one opening slides out once. ShowQuest
    /// also reads it to tell a window that is leaving from one that is arriving or standing.
    /// </summary>
    private bool _blockMulticlick;
    private bool _isShowing;
    private bool _isAnim;
    /// <summary>
    /// Blocks the catcher, the back key and the close button during a payout. Hide itself does not
    /// check it, because the payout has to call Hide to leave.
    /// </summary>
    private bool _rewardPopupShowing;
    private bool _doubleRewardRequested;
    private QuestController? _questController;
    private Quest? _quest;
    /// <summary>
    /// Requests in order of arrival, each with the height to show at and whether it is a payout.
    /// ShowRoutine takes an entry out only when the window is free.
    /// </summary>
    private readonly Queue<(Quest quest, float y, bool completed)> _pending = new();
    /// <summary>
    /// Keeps a single ShowRoutine alive; a second one would compete for the same queue and the same
    /// _quest.
    /// </summary>
    private bool _routineRunning;
    private EventController.MethodContainer? _onDouble;
    private RectTransform? _rectTransform;

    private RectTransform MyRectTransform => _rectTransform ??= (RectTransform)transform;
    public Quest? CurrentQuest => _quest;
    public bool IsAnimating => _isAnim;
    /// <summary>An offer window asked to double the reward; the payout does not depend on it.</summary>
    public bool DoubleRewardRequested => _doubleRewardRequested;

    protected override void Awake()
    {
        _hidePosition = new Vector3(_xCoord, 1080f, 0f);
        _onDouble = OnDoubleQuestRewardNeeded;
        EventManager.OnDoubleQuestRewardNeeded += _onDouble;
        if (_buttonAccept != null) _buttonAccept.ClickSound = false;
    }

    protected override void OnDestroy()
    {
        if (_onDouble != null) EventManager.OnDoubleQuestRewardNeeded -= _onDouble;
        // The catcher is a sibling of the window, not a child, so it has to be destroyed
        // separately.
        if (_clickCatcher != null) Destroy(_clickCatcher);
    }

    /// <summary>
    /// Parks the window at _hidePosition, which Awake computes, so Awake has to come first.
    /// </summary>
    public void Init(QuestController controller)
    {
        _questController = controller;
        MyRectTransform.anchoredPosition3D = _hidePosition;
        gameObject.SetActive(false);
    }

    public bool IsShowing() => _isShowing;

    /// <summary>Shows the quest; a window still up slides out first, and quests asked for meanwhile wait their turn.</summary>
    public void ShowQuest(Quest quest, float positionY, bool isCompleted)
    {
        // A request is dropped if the same one already waits, or if the quest is on screen or
        // sliding in. While the window slides out _blockMulticlick is set, so the same quest may
        // be queued again.
        if (_pending.Any(p => p.quest == quest && p.completed == isCompleted) || (_quest == quest && (_isShowing || _isAnim) && !_blockMulticlick)) return;
        _pending.Enqueue((quest, positionY, isCompleted));
        // Hide switches the object off once the queue is empty, so it is switched on again before
        // the coroutine starts on it.
        gameObject.SetActive(true);
        if (!_routineRunning) StartCoroutine(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        _routineRunning = true;
        while (_pending.Count > 0)
        {
            while (_isShowing || _isAnim) yield return null;
            // Reached only with the window fully gone, so replacing _quest below cannot disturb a
            // payout in progress.
            var (quest, y, completed) = _pending.Dequeue();
            // A quest paid meanwhile has nothing left to show.
            if (quest.RewardAchieved) continue;
            _quest = quest;
            // Fill comes before Show because Show pulses the Accept button only if Fill left it
            // active.
            Fill(quest);
            Show(y, completed);
            // Show has already set _isAnim, so the next pass waits at the inner loop until this
            // quest's window has left.
            yield return null;
        }
        _routineRunning = false;
    }

    /// <summary>
    /// Writes the whole content for one quest. The caller must have set _quest to the same quest,
    /// because BalancedReward and SetRewardImage read the field and not the parameter.
    /// </summary>
    private void Fill(Quest quest)
    {
        ClearRequirmentContainer();
        var tasks = quest.QuestData.Requirements ?? new List<QuestsSO.QuestRequiredTask>();
        // The first task decides the layout for the whole quest: CollectItems uses the icon rows,
        // anything else, or no task at all, the text rows.
        if (tasks.Count > 0 && tasks[0].RequirementType == QuestsSO.QuestRequirement.CollectItems)
        {
            // The icon rows are a fixed list, so the loop stops at whichever runs out first, tasks
            // or rows.
            int shown = Math.Min(tasks.Count, _requiredItems.Count);
            for (int i = 0; i < shown; i++)
            {
                // The rows stand centred under the description, however many there are.
                var rowRt = (RectTransform)_requiredItems[i].transform;
                // Rows are 150 apart around zero: three stand at -150, 0 and 150, two at -75 and
                // 75.
                rowRt.anchoredPosition = new Vector2((i - (shown - 1) * 0.5f) * 150f, rowRt.anchoredPosition.y);
                var task = tasks[i];
                // A task without an item type is pictured by its free ItemName instead.
                var name = task.ItemType == GameData.ItemType.None ? task.ItemName : task.ItemType.ToString();
                var icon = RewardArt.FindOrReport(name);
                // Without a picture Init is skipped and the row stays as ClearRequirmentContainer
                // left it, though its place in the spacing is still counted.
                if (icon == null) continue;
                _requiredItems[i].Init(icon, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", task.CurrentAmount, task.Amount), task.Completed);
            }
        }
        else
            foreach (var task in tasks)
                AddItem(TaskText(task), task.CurrentAmount >= task.Amount);

        if (_questName != null) _questName.text = Localer.GetText(quest.QuestData.Name.ToString());
        if (_questDescription != null)
            _questDescription.text = string.IsNullOrEmpty(quest.QuestData.Description) ? "" : Localer.GetText(quest.QuestData.Description);
        // The giver's enum name is used twice: after "Giver." as a text key, and in lower case
        // with "_mini" as the portrait's name.
        var giver = quest.QuestData.Giver.ToString();
        if (_giverName != null) _giverName.text = string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.Quest.From"), Localer.GetText("Giver." + giver));
        var portrait = RewardArt.Find(giver.ToLowerInvariant() + "_mini");
        // Without a portrait the image keeps the sprite it already has.
        if (_giverImage != null && portrait != null) _giverImage.sprite = portrait;
        var reward = quest.QuestData.RewardItem;
        // These two rewards are shown by picture alone; PlayCompleteAnim applies the same test for
        // the popup.
        bool showAmount = reward != QuestsSO.QuestReward.SlotMachine && reward != QuestsSO.QuestReward.InitialUnlock;
        if (_rewardValue != null)
        {
            _rewardValue.text = BalancedReward().ToString(CultureInfo.InvariantCulture);
            _rewardValue.gameObject.SetActive(showAmount);
        }
        _buttonAccept?.gameObject.SetActive(!quest.Accepted);
        SetRewardImage();
    }

    /// <summary>A task in words with its count, as the text rows show it.</summary>
    public static string TaskText(QuestsSO.QuestRequiredTask task)
    {
        var kind = task.RequirementType;
        string text;
        // A range test on the enum, so the clearing kinds must stay contiguous between these two
        // members. Clear_X_Morningstar, for instance, looks up "Chip.Morningstar" and puts that
        // name into the shared sentence.
        if (kind >= QuestsSO.QuestRequirement.Clear_X_Morningstar && kind <= QuestsSO.QuestRequirement.Clear_X_GoldenHelmet)
        {
            var chip = Localer.GetText(kind.ToString().Replace("Clear_X_", "Chip."));
            text = string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.DR_ClearPieces"), task.Amount, chip);
        }
        else text = string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.DR_" + kind), task.Amount);
        // The progress follows the sentence in either case, for example " (3/10)".
        return text + string.Format(CultureInfo.InvariantCulture, " ({0}/{1})", task.CurrentAmount, task.Amount);
    }

    /// <summary>
    /// Slides the window in and, for a payout, starts the stamping when it arrives. It does nothing
    /// while a window stands or moves; ShowRoutine waits for that before calling.
    /// </summary>
    public void Show(float positionY, bool completeAfterAnim)
    {
        if (_isShowing || _isAnim) return;
        _isAnim = true;
        _blockMulticlick = false;
        // A payout cannot be closed half-way: the back key and the catcher wait until the reward is claimed.
        if (completeAfterAnim) _rewardPopupShowing = true;
        MyRectTransform.anchoredPosition3D = _hidePosition;
        _checkMark?.SetActive(false);
        EnsureClickCatcher();
        // Registered under the object's name; Hide removes it by the same name, so the name must
        // not change in between.
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList(gameObject.name);
        if (_buttonAccept != null && _buttonAccept.gameObject.activeSelf) Helpers.PulsatingEffect(_buttonAccept.gameObject);
        var to = new Vector3(_xCoord, ClampY(positionY), 0f);
        Tweens.Value(gameObject, MyRectTransform.anchoredPosition3D, to, UIConsts.SHOW_TWEEN_TIME, v => MyRectTransform.anchoredPosition3D = v)
            .SetEase(UIConsts.SHOW_EASE)
            .OnComplete(() =>
            {
                _isShowing = true;
                _isAnim = false;
                // A payout leaves the tabs locked here; they are released in Arrived, when the
                // reward has landed.
                if (!completeAfterAnim && _questController != null) _questController.lockTabs = false;
                _questController?.QuestWindowStateChange(true);
                if (completeAfterAnim) StartCoroutine(PlayCompleteAnim());
            });
        // Layer 2 lies below the 3 that RewardWithCallback takes, so the popup is drawn over this
        // window.
        SetFormOrderUI(true, 2);
    }

    // The window is tall: it stays under the counters at the top and above the bottom edge.
    private float ClampY(float y)
    {
        // With a design height of 1080 and a window 600 high, half is 300, top is 540 - 300 - 130
        // = 110 and bottom is -540 + 300 + 20 = -220.
        var half = MyRectTransform.rect.height * 0.5f;
        var top = UIConsts.DESIGN_RESOLUTION.y * 0.5f - half - 130f;
        var bottom = -UIConsts.DESIGN_RESOLUTION.y * 0.5f + half + 20f;
        // A window too tall for both margins, over 930 in that example, turns the range upside
        // down; it is centred at 0 instead of being clamped.
        return top < bottom ? 0f : Mathf.Clamp(y, bottom, top);
    }

    /// <summary>
    /// Makes the button behind the window that catches taps beside it. Hide destroys it after each
    /// showing, and without a template or a parent the window simply opens without one.
    /// </summary>
    private void EnsureClickCatcher()
    {
        if (_clickCatcher != null) return;
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("ClickCatcherButton");
        var parent = transform.parent;
        if (template == null || parent == null) return;
        _clickCatcher = Instantiate(template, parent, false);
        _clickCatcher.name = "QuestClickCatcher";
        // The order of these two calls matters: the catcher goes on top of its siblings, then the
        // window on top of the catcher, so the window's own buttons stay reachable.
        _clickCatcher.transform.SetAsLastSibling();
        transform.SetAsLastSibling();
        var button = _clickCatcher.GetComponent<Button>();
        button?.onClick.AddListener(OnClickCatcher);
    }

    public void OnClickCatcher()
    {
        if (_rewardPopupShowing || _blockMulticlick || _quest == null) return;
        MusicManager.playSound("button_click");
        // An unaccepted quest must be accepted; only an accepted one closes by a tap beside the window.
        if (_quest.Accepted && _quest.isAlreadyShown) Hide();
    }

    protected override void Update()
    {
        // The back key also closes a quest that is not accepted yet, which a tap on the catcher
        // does not.
        if (_isShowing && !_rewardPopupShowing && AppPlatform.BackKeyFor(this)) Hide();
    }

    public void HideWindow() => Hide();

    /// <summary>The close button: leaves the quest as it is, accepted or not, like the back key.</summary>
    public void ButtonCloseOnClick()
    {
        if (_rewardPopupShowing || !_isShowing) return;
        Hide();
    }

    /// <summary>
    /// Slides the window out and resets it for the next quest. Calls are ignored while it moves,
    /// after it has begun to leave, or when the object is inactive.
    /// </summary>
    public void Hide()
    {
        if (_isAnim || _blockMulticlick || !gameObject.activeInHierarchy) return;
        _isAnim = true;
        _blockMulticlick = true;
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        Tweens.Value(gameObject, MyRectTransform.anchoredPosition3D, _hidePosition, UIConsts.HIDE_TWEEN_TIME, v => MyRectTransform.anchoredPosition3D = v)
            .SetEase(UIConsts.HIDE_EASE).SetDelay(UIConsts.HIDE_DELAY_TIME)
            .OnComplete(() =>
            {
                // A doubling request holds for one showing only.
                _doubleRewardRequested = false;
                _isShowing = false;
                _isAnim = false;
                // The catcher stays until the slide ends; taps on it meanwhile do nothing because
                // _blockMulticlick is set.
                if (_clickCatcher != null) { Destroy(_clickCatcher); _clickCatcher = null; }
                if (_buttonAccept != null) Helpers.CancelPulsatingEffect(_buttonAccept.gameObject);
                _questController?.QuestWindowStateChange(false);
                // With quests still waiting the object stays active, since ShowRoutine runs on it
                // and has the next one to show.
                if (_pending.Count == 0) gameObject.SetActive(false);
            });
    }

    public void ButtonAcceptOnClick() => AcceptOnClick();

    /// <summary>
    /// Marks the quest accepted, tells the controller and closes the window. A second press finds
    /// Accepted set and returns.
    /// </summary>
    public void AcceptOnClick()
    {
        if (_quest == null || _quest.Accepted || !_isShowing) return;
        MusicManager.playSound("button_click");
        _quest.Accepted = true;
        _buttonAccept?.gameObject.SetActive(false);
        // The property pattern fails on a null player too, so no separate check is needed before
        // the event is added.
        if (GameManager.Player is { CurrentLevelNumber: 5 } p && _quest.QuestData.Name == QuestsSO.QuestName.QuestTitle_1)
            p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0004_a020_tap_quest_accept_button, false, false);
        _questController?.OnQuestAccepted(_quest.QuestData.Name);
        Hide();
    }

    /// <summary>
    /// The amount shown in the window and the popup and also the one granted, so all three agree:
    /// 50 in the data becomes 100. The two rewards shown without an amount keep their raw number,
    /// and no quest gives 0.
    /// </summary>
    public int BalancedReward()
    {
        if (_quest == null) return 0;
        var r = _quest.QuestData.RewardItem;
        return r is QuestsSO.QuestReward.SlotMachine or QuestsSO.QuestReward.InitialUnlock
            ? _quest.QuestData.RewardAmount
            : _quest.QuestData.RewardAmount * BALANCE_RATIO;
    }

    public Sprite? GetRewardImage() => _rewardImage?.sprite;

    /// <summary>
    /// A missing picture leaves the previous sprite in place. The popup and the flying copy both
    /// take their picture from this image.
    /// </summary>
    public void SetRewardImage()
    {
        if (_quest == null || _rewardImage == null) return;
        var s = RewardArt.FindOrReport(_quest.QuestData.RewardSpriteID);
        if (s == null) return;
        _rewardImage.sprite = s;
        _rewardImage.preserveAspect = true;
    }

    public void AddItem(string txt, bool state)
    {
        if (_requirementTextItemPrefab == null || _requirementDescriptionsContainer == null) return;
        var row = Instantiate(_requirementTextItemPrefab, _requirementDescriptionsContainer, false);
        row.SetActive(true);
        var rt = (RectTransform)row.transform;
        // The new row is already counted among the children, so the count less one is its index:
        // with rows 40 high the first stands at 0 and the third at -80.
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -(_requirementDescriptionsContainer.childCount - 1) * rt.rect.height);
        row.GetComponent<TributeRequiredItemUIController>()?.Init(txt, state);
    }

    public void ClearRequirmentContainer()
    {
        // Goes from the last child to the first, because each detached child shifts the indices
        // after it.
        if (_requirementDescriptionsContainer != null)
            for (int i = _requirementDescriptionsContainer.childCount - 1; i >= 0; i--)
            {
                var child = _requirementDescriptionsContainer.GetChild(i).gameObject;
                // Detaching lowers childCount at once. AddItem works out its offsets from that
                // count in the same Fill, so old rows still attached would push the new ones down.
                child.transform.SetParent(null, false);
                Destroy(child);
            }
        // The icon rows belong to the window and are reused, so they are hidden and not destroyed.
        foreach (var row in _requiredItems) row.gameObject.SetActive(false);
    }

    /// <summary>
    /// Stamps the quest, waits for the stamp to settle, then opens the reward popup on the UI
    /// canvas.
    /// </summary>
    public IEnumerator PlayCompleteAnim()
    {
        _rewardPopupShowing = true;
        if (_checkMark != null)
        {
            _checkMark.transform.localScale = new Vector3(2f, 2f, 0f);
            _checkMark.SetActive(true);
            // The stamp shrinks from double size in half a second, the same time the routine waits
            // before the popup.
            Tweens.Scale(_checkMark.transform, new Vector3(1f, 1f, 1f), 0.5f);
        }
        Tweens.DelayedCall(gameObject, 0.2f, PlaySoundComplete);
        yield return new WaitForSeconds(0.5f);
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("RewardPopupWithCallback");
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        // A missing template, a missing canvas or a template without the component all end as a
        // null popup.
        var popup = template != null && canvas != null ? Instantiate(template, canvas.transform, false).GetComponent<RewardWithCallback>() : null;
        if (popup == null)
        {
            // Without the popup the reward is still paid.
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name RewardPopupWithCallback");
            // No Claim has paid in this case, so PlayClaimRewardAnim pays the quest itself before
            // the flight.
            PlayClaimRewardAnim();
            _rewardPopupShowing = false;
            yield break;
        }
        var reward = _quest?.QuestData.RewardItem;
        bool showAmount = reward != QuestsSO.QuestReward.SlotMachine && reward != QuestsSO.QuestReward.InitialUnlock;
        // An amount of 0 makes the popup leave its number blank. The claimed action pays at the
        // press; the other one runs after the popup has slid away and starts the flight.
        popup.ShowPopup(GetRewardImage(), showAmount ? BalancedReward() : 0, () =>
        {
            PlayClaimRewardAnim();
            _rewardPopupShowing = false;
        }, claimed: () => PayQuest(_quest));
    }

    public void PlaySoundComplete() => MusicManager.playSound("quest_complete");

    /// <summary>Pays the quest and closes it in one save, once: a crash after Claim neither pays it again nor loses it.</summary>
    private void PayQuest(Quest? quest)
    {
        // RewardAchieved is the mark that stops a second payment. The quest must also be the
        // current one, because AchiveReward grants from _quest.
        if (quest == null || quest.RewardAchieved || !ReferenceEquals(quest, _quest)) return;
        AchiveReward();
        // The reward, the achieved mark and the closed quest are all in the profile before the
        // save below, so that save holds either all of them or none.
        GameManager.Player?.CompleteQuest(quest);
        // Tells PlayClaimRewardAnim that the money part is done and only the flight remains.
        _paidByClaim = quest;
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError(" Saving is failed");
    }

    // The quest the popup's Claim paid: its icon still flies once the popup has gone.
    private Quest? _paidByClaim;

    /// <summary>
    /// Flies the reward icon to its counter while the window slides out, then finishes in Arrived.
    /// It is reached after a Claim, with _paidByClaim set, or without a popup, where it pays first.
    /// </summary>
    public void PlayClaimRewardAnim()
    {
        var quest = _quest;
        if (quest == null) return;
        if (!ReferenceEquals(_paidByClaim, quest))
        {
            // Achieved but not by this popup's Claim means it was paid elsewhere, so neither
            // payment nor flight follows.
            if (quest.RewardAchieved) return;
            PayQuest(quest);
        }
        _paidByClaim = null;

        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        var target = canvas != null ? GetResContainer(quest.QuestData.RewardItem, canvas.transform) : null;
        // Rewards without a counter on the screen fly to a fixed point a little above the centre.
        var destination = target != null ? target.position : new Vector3(0f, 1f, 0f);
        var flow = GameManager.InstanceIfExists?.GameFlow;
        GameObject? copy = null;
        if (_rewardImage != null && transform.parent != null)
        {
            // The copy is made beside the window, not inside it, so it does not slide out or get
            // switched off along with it.
            copy = Instantiate(_rewardImage.gameObject, transform.parent, true);
            copy.name = "QuestRewardFlight";
            // It sets off from the middle of the screen, where the reward popup showed what was claimed.
            copy.transform.position = Vector3.zero;
            var img = copy.GetComponent<Image>();
            if (img != null) Tweens.Value(copy, 1f, 0f, FLY_TIME, a => { var c = img.color; c.a = a; img.color = c; });
        }
        // Input stays blocked for the whole flight; Arrived undoes it with UnlockUI.
        flow?.SetBlockUI(new List<string>());
        Hide();
        // Runs once at the end of the flight: unlocks the input and the tabs, raises the gem or
        // gold event, and removes the quest's tab last.
        void Arrived()
        {
            flow?.UnlockUI();
            if (_questController != null) _questController.lockTabs = false;
            if (quest.QuestData.RewardItem == QuestsSO.QuestReward.Gem) EventManager.CallOnGemsCountChangedEvent();
            if (quest.QuestData.RewardItem == QuestsSO.QuestReward.Gold)
            {
                var d = new EventData("OnResourceCollectedGlobalEvent");
                d.Data["type"] = "Gold";
                EventManager.CallOnResourceCollectedGlobalEvent(d);
            }
            if (copy != null) Destroy(copy);
            _questController?.RemoveTab(quest.QuestData.Name);
        }
        // Without an image to fly, a delay of the same length still leads to Arrived, so the input
        // is unlocked and the tab removed either way.
        if (copy != null) Tweens.Move(copy.transform, destination, FLY_TIME).OnComplete(Arrived);
        else Tweens.DelayedCall(gameObject, FLY_TIME, Arrived);
    }

    /// <summary>Grants the quest's reward, once; the counters learn of gold and gems when the icon arrives.</summary>
    public void AchiveReward()
    {
        if (_quest == null || _quest.RewardAchieved) return;
        GrantQuestReward(GameManager.Player, _quest.QuestData.RewardItem, BalancedReward());
        _quest.RewardAchieved = true;
    }

    /// <summary>
    /// Adds a reward to the profile by the enum member's name, which must match the names GameData
    /// knows. Slot tokens have their own field and are handled before that lookup. Among the
    /// power-ups, anything but Bomb and Lightning is granted as Boots.
    /// </summary>
    public static void GrantQuestReward(UserData? player, QuestsSO.QuestReward reward, int amount)
    {
        if (player == null) return;
        if (reward == QuestsSO.QuestReward.InitialUnlock) return;
        if (reward == QuestsSO.QuestReward.SlotToken) { player.SlotTokens = UserData.Counted(player.SlotTokens, amount); return; }
        var name = reward.ToString();
        // The donkey item and power-up tests below go by name and come before the None test, so a
        // reward that has no inventory item can still be granted there.
        var item = GameData.GetInventoryItemByString(name);
        if (item == GameData.ItemType.Gold) player.AddGold(amount, CurrencyBelongingType.Global, false, true);
        else if (item == GameData.ItemType.Gem) player.AddGems(amount, false);
        else if (GameData.IsDonkeyItem(name))
        {
            var d = GameData.GetDonkeyItemByString(name);
            // A kind the player does not hold yet starts from 0.
            player.DonkeyItems[d] = UserData.Counted(player.DonkeyItems.TryGetValue(d, out var have) ? have : 0, amount);
        }
        else if (GameData.IsPowerUp(name))
            player.AddPowerup(reward switch
            {
                QuestsSO.QuestReward.Bomb => GameData.PowerUpType.Bomb,
                QuestsSO.QuestReward.Lightning => GameData.PowerUpType.Lightning,
                _ => GameData.PowerUpType.Boots,
            }, amount);
        else if (item == GameData.ItemType.None) Debug.LogWarning("Unknown reward type: " + name);
        else player.AddItem(item, amount);
    }

    /// <summary>
    /// Tries the main menu's path first, then searches the canvas for the panel by name. Rewards
    /// other than gold and gems give null, and the caller then uses its fixed point.
    /// </summary>
    public static Transform? GetResContainer(QuestsSO.QuestReward reward, Transform uiCanvas) => reward switch
    {
        QuestsSO.QuestReward.Gold => uiCanvas.Find("main_menu/GemsPanelMainMenu/GoldCounter/GoldIcon") ?? FindDeep(uiCanvas, "GoldPanel"),
        QuestsSO.QuestReward.Gem => uiCanvas.Find("main_menu/GemsPanelMainMenu/GemsIcon") ?? FindDeep(uiCanvas, "GemPanel"),
        _ => null,
    };

    // This castle screen names its counters GoldPanel and GemPanel; their icons are the targets.
    private static Transform? FindDeep(Transform root, string panel)
    {
        var go = HelperFunctions.GetChildGameObject(root.gameObject, panel, false);
        // Aims at the panel's Icon child, or at the panel itself if it has none.
        return go == null ? null : go.transform.Find("Icon") ?? go.transform;
    }

    /// <summary>
    /// Gives the window its own sorting canvas once. Later calls find the canvas and return, so the
    /// first layerOrder stays in force however often the window is shown.
    /// </summary>
    public void SetFormOrderUI(bool over, int layerOrder)
    {
        if (!over || gameObject.GetComponent<Canvas>() != null) return;
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = Consts.SORTING_LAYER_UI;
        canvas.sortingOrder = layerOrder;
        gameObject.AddComponent<GraphicRaycaster>();
    }

    public void OnDoubleQuestRewardNeeded(EventData? e) => _doubleRewardRequested = true;
}
