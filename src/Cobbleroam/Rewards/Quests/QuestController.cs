using System.Collections;
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Rewards;

/// <summary>
/// The quest panel of the castle screen: one tab per current quest, and the start chain's quest step. The step pays
/// a completed quest out first, otherwise gives and shows new quests, and lets the chain go on only when no shown
/// quest waits for the player's Accept.
/// </summary>
public class QuestController : ChainStep
{
    public const float TAB_STEP = 150f;
    public const float TAB_MOVE_TIME = 0.5f;

    /// <summary>The tab template; the panel's template names it.</summary>
    public GameObject? questPanelTabPrefab;

    public readonly List<QuestPanelItemTab> questPanelTabs = new();
    public bool lockTabs;
    private bool _startedPreQuestDialogue;
    private Quest? _questByDialogue;
    private bool _notAccepted;
    private QuestWindowUIController? _questWindowUIController;
    private EventController.MethodContainer? _onDialogueFinished;
    private bool _started;

    public QuestWindowUIController? Window => _questWindowUIController;

    private EventController.MethodContainer? _onSwitch;

    protected override void Awake()
    {
        _onSwitch = OnUISwitchNeeded;
        EventManager.OnUISwitchNeededEvent += _onSwitch;
    }

    /// <summary>
    /// The tabs go and come with the rest of the HUD (for a dialogue's portraits), faded rather than switched off:
    /// the panel's own steps, the quest's dialogue among them, run on while it is hidden.
    /// </summary>
    public void OnUISwitchNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("showElements", out var v) || v is not bool show) return;
        if (!show && e.Data.TryGetValue("notToHideElements", out var n) && n is List<Type> kept && kept.Contains(typeof(QuestController))) return;
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        var animated = !e.Data.TryGetValue("animated", out var a) || a is not false;
        group.blocksRaycasts = show;
        Tweens.KillTweensOf(gameObject);
        if (animated) Tweens.Value(gameObject, group.alpha, show ? 1f : 0f, Frame.Windows.UISetsChanger.HIDE_TIME, x => group.alpha = x);
        else group.alpha = show ? 1f : 0f;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        runNextChain = false;
        transform.SetAsFirstSibling();
        EnsureWindow();
    }

    protected override void OnDestroy()
    {
        EventManager.OnUISwitchNeededEvent -= _onSwitch;
        Tweens.KillTweensOf(gameObject);
        if (_onDialogueFinished != null) EventManager.OnDialogueFinished -= _onDialogueFinished;
    }

    private QuestWindowUIController? EnsureWindow()
    {
        if (_questWindowUIController != null) return _questWindowUIController;
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("QuestWindow");
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (template == null || canvas == null)
        {
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name QuestWindow");
            return null;
        }
        var go = Instantiate(template, canvas.transform, false);
        go.name = "QuestWindow";
        _questWindowUIController = go.GetComponent<QuestWindowUIController>();
        if (_questWindowUIController != null) _questWindowUIController.Init(this);
        return _questWindowUIController;
    }

    public override void Handle()
    {
        Start();
        // Each chain that enters the step waits for its own quests, not for the done flag of the last chain.
        runNextChain = false;
        if (_onDialogueFinished != null) EventManager.OnDialogueFinished -= _onDialogueFinished;
        _onDialogueFinished = DialogueQuestFinishHandler;
        EventManager.OnDialogueFinished += _onDialogueFinished;
        InitQuestPanelTabs();
        if (!CheckCompletedQuests() && !_notAccepted) TryToShowQuests();
        Debug.Log("QuestController is handling");
        StartCoroutine(WaitAndRunNextChain());
    }

    protected override void BeforeHandOver()
    {
        SaveProfile(" Running the next chain.");
        lockTabs = false;
    }

    /// <summary>Tabs for the shown quests that have none yet (a later visit rebuilds them).</summary>
    public void InitQuestPanelTabs()
    {
        var player = GameManager.Player;
        if (player?.CurrentQuests == null) return;
        foreach (var quest in player.CurrentQuests.ToList())
        {
            if (!quest.isAlreadyShown || QuestIsShownOnPanel(quest.QuestData.Name)) continue;
            if (!quest.Accepted) _notAccepted = true;
            AddTab(quest);
        }
    }

    private QuestPanelItemTab? AddTab(Quest quest)
    {
        if (questPanelTabPrefab == null)
        {
            Debug.LogError("QuestController: the panel has no tab template");
            return null;
        }
        var go = Instantiate(questPanelTabPrefab, transform, false);
        go.name = "QuestTab_" + quest.QuestData.Name;
        var tab = go.GetComponent<QuestPanelItemTab>() ?? go.AddComponent<QuestPanelItemTab>();
        var rt = (RectTransform)go.transform;
        if (questPanelTabs.Count > 0)
        {
            var last = questPanelTabs[^1].CurrentPosition;
            rt.anchoredPosition = new Vector2(last.x, last.y - TAB_STEP);
        }
        int slot = questPanelTabs.Count;
        questPanelTabs.Add(tab);
        tab.Init(this, quest, slot);
        return tab;
    }

    public bool QuestIsShownOnPanel(QuestsSO.QuestName name) =>
        questPanelTabs.Any(t => t != null && t.Quest != null && t.Quest.QuestData.Name == name);

    /// <summary>Opens the payout of the first complete quest on the panel; false when none could be handled.</summary>
    public bool CheckCompletedQuests()
    {
        foreach (var tab in questPanelTabs)
        {
            if (tab == null || tab.Quest == null || !tab.IsComplete()) continue;
            var quest = tab.Quest;
            if (quest.AfterQuestDialogueShowing || quest.QuestData.dialogueAfterFinish == Consts.DialoguesNames.none)
            {
                lockTabs = true;
                tab.ShowHighlight();
                ShowQuestWindow(quest, tab.CurrentPosition.y, true);
                return true;
            }
            if (CheckQuestsDialogue(quest.QuestData.dialogueAfterFinish))
            {
                quest.AfterQuestDialogueShowing = true;
                EventController.MethodContainer? once = null;
                once = _ =>
                {
                    EventManager.OnDialogueFinished -= once;
                    tab.ShowHighlight();
                    lockTabs = true;
                    ShowQuestWindow(quest, tab.CurrentPosition.y, true);
                };
                EventManager.OnDialogueFinished += once;
                return true;
            }
        }
        return false;
    }

    private static bool CheckQuestsDialogue(Consts.DialoguesNames dialogue, bool start = true) =>
        dialogue != Consts.DialoguesNames.none && GameManager.InstanceIfExists?.dialoguesController?.CheckQuestsDialogue(dialogue, start) == true;

    public void TryToShowQuests()
    {
        var player = GameManager.Player;
        if (player == null) { runNextChain = true; return; }
        player.CheckForNewQuests();
        if (questPanelTabs.Count <= 2 && player.CurrentQuests != null)
        {
            foreach (var quest in player.CurrentQuests.ToList())
            {
                if (quest.RewardAchieved) break;
                // A giver does not start speaking while a quest offered before his waits for Accept in its window:
                // the window would stand over his lines. He speaks once that quest is taken.
                if (CheckQuestsDialogue(quest.QuestData.dialogue, start: false))
                {
                    if (player.CurrentQuests.Any(q => q != quest && q.isAlreadyShown && !q.Accepted && !q.RewardAchieved))
                    {
                        _notAccepted = true;
                        break;
                    }
                    // Nor while the window of the quest just taken still slides away.
                    if (_questWindowUIController != null && _questWindowUIController.IsAnimating)
                    {
                        _notAccepted = true;
                        StartCoroutine(ShowQuestsOnceWindowIsGone());
                        break;
                    }
                }
                if (_questWindowUIController != null && _questWindowUIController.IsShowing()) _questWindowUIController.Hide();
                if (CheckQuestsDialogue(quest.QuestData.dialogue))
                {
                    _questByDialogue = quest;
                    _notAccepted = true;
                    _startedPreQuestDialogue = true;
                    break;
                }
                if (!QuestIsShownOnPanel(quest.QuestData.Name))
                {
                    ShowQuest(quest);
                    break;
                }
            }
            // A shown quest still waiting for Accept holds the chain, even when another quest was accepted meanwhile.
            if (player.CurrentQuests.Any(q => q.isAlreadyShown && !q.Accepted && !q.RewardAchieved)) _notAccepted = true;
            if (_notAccepted) return;
        }
        runNextChain = true;
    }

    private IEnumerator ShowQuestsOnceWindowIsGone()
    {
        while (_questWindowUIController != null && _questWindowUIController.IsAnimating) yield return null;
        _notAccepted = false;
        TryToShowQuests();
    }

    public void ShowQuest(Quest quest)
    {
        if (quest.RewardAchieved) return;
        _notAccepted = true;
        if (QuestIsShownOnPanel(quest.QuestData.Name)) return;
        var tab = AddTab(quest);
        quest.isAlreadyShown = true;
        SaveProfile("");
        if (tab == null)
        {
            // Without a tab the quest cannot be accepted here; the chain must not wait for it.
            _notAccepted = false;
            runNextChain = true;
            return;
        }
        if (_startedPreQuestDialogue)
        {
            tab.TabOnClick();
            lockTabs = true;
        }
        else TryToShowQuests();
    }

    public void ShowQuestWindow(Quest quest, float positionY, bool isCompleted)
    {
        var window = EnsureWindow();
        if (window == null)
        {
            // The quest cannot be shown or paid; hand the chain on rather than hold it.
            _notAccepted = false;
            lockTabs = false;
            runNextChain = true;
            return;
        }
        // The window stands level with the tab: the tab's height measured in the window's parent.
        var parent = window.transform.parent;
        var y = positionY;
        if (parent != null)
        {
            var local = parent.InverseTransformPoint(transform.TransformPoint(new Vector3(0f, positionY - TAB_STEP * 0.5f, 0f)));
            y = local.y;
        }
        window.ShowQuest(quest, y, isCompleted);
    }

    public void DialogueQuestFinishHandler(EventData? e)
    {
        if (_startedPreQuestDialogue)
        {
            if (_questByDialogue != null) ShowQuest(_questByDialogue);
            _questByDialogue = null;
            _startedPreQuestDialogue = false;
        }
        else if (!CheckCompletedQuests()) TryToShowQuests();
    }

    public void OnQuestAccepted(QuestsSO.QuestName name)
    {
        _notAccepted = false;
        var tab = questPanelTabs.FirstOrDefault(t => t != null && t.Quest?.QuestData.Name == name);
        if (tab == null) return;
        tab.SetAlertActive(false);
        SaveProfile("");
        if (!CheckCompletedQuests()) TryToShowQuests();
    }

    public void RemoveTab(QuestsSO.QuestName name) => StartCoroutine(RemoveQuestPanel(name));

    private IEnumerator RemoveQuestPanel(QuestsSO.QuestName name)
    {
        var tutorial = Consts.TutorialNames.none;
        bool moved = false;
        for (int i = 0; i < questPanelTabs.Count; i++)
        {
            var tab = questPanelTabs[i];
            if (tab == null || tab.Quest?.QuestData.Name != name) continue;
            tutorial = tab.Quest.QuestData.tutorial;
            Destroy(tab.gameObject);
            questPanelTabs.RemoveAt(i);
            for (int j = i; j < questPanelTabs.Count; j++)
            {
                if (questPanelTabs[j] == null) continue;
                questPanelTabs[j].MoveUp();
                moved = true;
            }
            break;
        }
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (moved && flow != null)
        {
            flow.SetBlockUI(new List<string>());
            yield return new WaitForSeconds(TAB_MOVE_TIME);
            flow.UnlockUI();
        }
        // A quest's tutorial plays first; the quests go on once the tutorials have run out.
        var tutorials = GameManager.InstanceIfExists?.projectHelper?.tutorialsManager as Cobbleroam.Guidance.Tutorials.MainTutorialsManager;
        if (tutorial != Consts.TutorialNames.none && tutorials != null)
        {
            var done = false;
            tutorials.StartTutorialByQuest(() => done = true, tutorial);
            while (!done) yield return null;
        }
        SaveProfile("");
        if (!CheckCompletedQuests()) TryToShowQuests();
    }

    /// <summary>When the quest window has slid out every tab loses its highlight.</summary>
    public void QuestWindowStateChange(bool isShowing)
    {
        if (isShowing) return;
        foreach (var tab in questPanelTabs)
            if (tab != null) tab.DestroyHighlight();
    }

    private static void SaveProfile(string tail)
    {
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings == null) return;
        if (settings.Save()) Debug.Log("Saving is succesfull." + tail);
        else Debug.LogError(" Saving is failed");
    }
}

/// <summary>One tab of the quest panel: the giver's portrait, and an alert while the quest is not accepted.</summary>
public class QuestPanelItemTab : Behaviour
{
    public Image? _tabImage;
    public List<Sprite?> _tabImages = new();
    public Image? _giverImage;
    public GameObject? _alert;

    private QuestController? _questController;
    private Quest? _quest;
    private bool _isHighlighted;
    private RectTransform? _rectTransform;

    public Quest? Quest => _quest;
    public bool IsHighlighted => _isHighlighted;
    private RectTransform MyRectTransform => _rectTransform ??= (RectTransform)transform;
    public Vector2 CurrentPosition => MyRectTransform.anchoredPosition;

    public void SetPosition(float x, float y) => MyRectTransform.anchoredPosition = new Vector2(x, y);

    public void Init(QuestController controller, Quest quest, int slotId)
    {
        _questController = controller;
        _quest = quest;
        // The tab's button opens its quest; each copy gets its own click list, or one tap would open every tab's.
        if (GetComponent<Button>() is { } button)
        {
            button.onClick = new Button.ButtonClickedEvent();
            button.onClick.AddListener(TabOnClick);
        }
        _tabImage ??= GetComponent<Image>();
        if (_tabImage != null && _tabImages.Count >= 2) _tabImage.sprite = _tabImages[slotId % 2 == 1 ? 1 : 0];
        var portrait = RewardArt.Find(quest.QuestData.Giver.ToString().ToLowerInvariant() + "_mini");
        if (_giverImage != null && portrait != null) _giverImage.sprite = portrait;
        if (quest.Accepted) SetAlertActive(false);
        else
        {
            SetAlertActive(true);
            controller.ShowQuestWindow(quest, CurrentPosition.y, false);
        }
    }

    public bool IsComplete() => _quest != null && (_quest.QuestData.Requirements == null || _quest.QuestData.Requirements.All(t => t.Completed));

    public void CheckComplete()
    {
        if (!IsComplete() || _quest == null || _questController == null) return;
        ShowHighlight();
        _questController.ShowQuestWindow(_quest, CurrentPosition.y, true);
    }

    public void TabOnClick()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null && !flow.IsClickAllowed(gameObject.name)) return;
        if (_questController == null || _quest == null || _questController.lockTabs || _quest.RewardAchieved) return;
        MusicManager.playSound("button_click");
        _questController.ShowQuestWindow(_quest, CurrentPosition.y, false);
        ShowHighlight();
    }

    public void ShowHighlight()
    {
        if (_isHighlighted) return;
        _isHighlighted = true;
        transform.localScale = new Vector3(1.2f, 1.2f, 1f);
    }

    public void DestroyHighlight()
    {
        if (!_isHighlighted) return;
        _isHighlighted = false;
        transform.localScale = new Vector3(1f, 1f, 1f);
    }

    public void MoveUp()
    {
        var to = CurrentPosition + new Vector2(0f, QuestController.TAB_STEP);
        Tweens.MoveAnchored(MyRectTransform, to, QuestController.TAB_MOVE_TIME);
    }

    public void SetAlertActive(bool on)
    {
        if (_alert != null) _alert.SetActive(on);
    }
}

/// <summary>An icon row of the quest window: a collected kind with its count, or a check mark when done.</summary>
public class QuestRequiredItem : Behaviour
{
    public Image? _requiredItemIcon;
    public Text? _requiredItemCount;
    public GameObject? _checkMarkIconObject;

    public string CountText => _requiredItemCount?.text ?? "";

    public void Init(Sprite icon, string countText, bool completed)
    {
        if (_requiredItemIcon != null) { _requiredItemIcon.sprite = icon; _requiredItemIcon.preserveAspect = true; }
        if (!completed && _requiredItemCount != null) _requiredItemCount.text = countText;
        _requiredItemCount?.gameObject.SetActive(!completed);
        _checkMarkIconObject?.SetActive(completed);
        gameObject.SetActive(true);
    }
}

/// <summary>A text row of the quest window: the task in words, with a check mark once done.</summary>
public class TributeRequiredItemUIController : Behaviour
{
    public Text? _label;
    public Image? _image;
    private bool _state;

    public bool State => _state;
    public string Label => _label?.text ?? "";

    public void Init(string txt, bool state)
    {
        _state = state;
        if (_image != null) _image.enabled = state;
        if (_label != null) _label.text = txt;
        if (state && _image != null && _label != null)
            ((RectTransform)_image.transform).anchoredPosition = new Vector2(_label.preferredWidth + 10f, 0f);
    }

    public void Refresh(string txt, bool state) => Init(txt, state);
}
