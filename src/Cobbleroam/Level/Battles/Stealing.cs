/*
 * Lets the player spend a battle turn on stealing an item instead of moving. BattleSteal guards
 * the button and opens the result popup; the popup, BattleStealResult, asks StealRules for the
 * outcome as it starts, adds any loot to the level's BattleStolenItems and slides in. Closing the
 * popup is what passes the turn on, through an event. The button stays off from the tap until
 * OnChangeBattlePlayer reports the player's turn again.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Battles;

/// <summary>The odds and the loot of a steal.</summary>
public static class StealRules
{
    /// <summary>
    /// The fallback draw picks a number between these two, both included, so the numeric order of
    /// ItemType decides what can be stolen. An item added between them joins the loot.
    /// </summary>
    public const int FirstFallbackItem = (int)GameData.ItemType.gold_nugget;
    public const int LastFallbackItem = (int)GameData.ItemType.RuneOfDisith;

    /// <summary>Until its tutorial has been shown a steal always works; then 49 times in 99.</summary>
    public static bool Succeeds(UserData? profile)
    {
        // A missing profile or tutorial list counts as not shown, so the steal then succeeds.
        var shown = profile?.tutorialsSavingData?.Any(t => t.tutorialName == Consts.TutorialNames.TUTORIAL_44
                                                            && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown) ?? false;
        // The upper bound is exclusive: the roll runs from 1 to 99, and 1 to 49 win. It is drawn
        // even when the tutorial rule alone decides.
        var roll = Engine.Random.Range(1, 100);
        return !shown || roll < 50;
    }

    /// <summary>
    /// The first collect-items task still open in an accepted quest gives its item on a fair coin while more of it
    /// is needed than this battle has stolen; otherwise a drawn item.
    /// </summary>
    public static GameData.ItemType GetRequiredItemForQuest(UserData? profile, MatchLevelData? level)
    {
        if (profile?.CurrentQuests == null) return GameData.ItemType.None;
        foreach (var q in profile.CurrentQuests)
        {
            if (q == null || !q.Accepted || q.QuestData.Requirements == null) continue;
            foreach (var task in q.QuestData.Requirements)
            {
                if (task.RequirementType != QuestsSO.QuestRequirement.CollectItems || task.Completed) continue;
                var stolen = level?.BattleStolenItems != null && level.BattleStolenItems.TryGetValue(task.ItemType, out var n) ? n : 0;
                var remaining = task.Amount - task.CurrentAmount - stolen;
                // The first open task settles the answer, even when that is None; later tasks and
                // quests are not tried. With Amount 5, CurrentAmount 3 and 2 already stolen,
                // remaining is 0 and no coin is tossed.
                return remaining >= 1 && Engine.Random.Range(0, 2) == 1 ? task.ItemType : GameData.ItemType.None;
            }
        }
        return GameData.ItemType.None;
    }

    /// <summary>
    /// None from the quest check can mean no open task, nothing more needed or a lost coin toss;
    /// all three lead to the same even draw, which may still happen to give the quest's item.
    /// </summary>
    public static GameData.ItemType Loot(UserData? profile, MatchLevelData? level)
    {
        var item = GetRequiredItemForQuest(profile, level);
        return item != GameData.ItemType.None ? item : (GameData.ItemType)Engine.Random.Range(FirstFallbackItem, LastFallbackItem + 1);
    }

    /// <summary>Adds one stolen item to the battle's haul.</summary>
    public static void Keep(MatchLevelData level, GameData.ItemType item) =>
        level.BattleStolenItems[item] = (level.BattleStolenItems.TryGetValue(item, out var n) ? n : 0) + 1;
}

/// <summary>The steal button of the battle screen: a tap steals instead of a swap, a long press explains.</summary>
public class BattleSteal : Behaviour
{
    public const float LongPress = 0.5f;

    public Button? StealButton;
    public GameObject? Info;
    public bool pressed;
    private float _timer;
    /// <summary>
    /// Held in a field so that OnDestroy removes the same delegate that Awake added.
    /// </summary>
    private EventController.MethodContainer? _onChange;

    protected override void Awake()
    {
        _onChange = OnChangeBattlePlayer;
        EventManager.OnChangeBattlePlayer += _onChange;
    }

    protected override void OnDestroy() => EventManager.OnChangeBattlePlayer -= _onChange;

    protected override void Start()
    {
        if (StealButton != null)
        {
            StealButton.onClick.RemoveAllListeners();
            StealButton.onClick.AddListener(StealButtonClick);
        }
        Info?.SetActive(false);
    }

    protected override void Update()
    {
        // Only a press that begins inside the button's rectangle starts the timer; moving off it
        // while holding does not stop the count.
        if (Input.GetMouseButtonDown(0) && transform is RectTransform rt
            && RectTransformUtility.RectangleContainsScreenPoint(rt, Input.mousePosition, GameManager.InstanceIfExists?.GameFlow?.GetUICamera()))
            pressed = true;
        // The release is handled before the timer advances, so in that frame the timer is already
        // 0 and the explanation just hidden cannot open again.
        if (Input.GetMouseButtonUp(0))
        {
            _timer = 0f;
            pressed = false;
            if (Info != null && Info.activeSelf)
            {
                Info.SetActive(false);
                if (StealButton != null) StealButton.interactable = true;
            }
        }
        if (pressed) _timer += Time.deltaTime;
        // The timer keeps growing while the press lasts; the activeSelf check makes this step run
        // once per long press.
        if (_timer >= LongPress && Info != null && !Info.activeSelf)
        {
            Info.SetActive(true);
            if (StealButton != null) StealButton.interactable = false;
        }
    }

    /// <summary>
    /// Refuses the tap outside a battle, on the enemy's turn, after the player has already moved,
    /// or while a window is open. It only opens the popup: whether the steal works is not known
    /// until the popup's Start.
    /// </summary>
    public void StealButtonClick()
    {
        var level = GameManager.Player?.MatchBoardData;
        var battle = level?.ActiveAreaData?.BattleData;
        var board = FindObjectOfType<MatchManager>()?.GetBoard();
        if (battle is not { IsBattle: true } || battle.ActiveBattlePlayer != BattlePlayer.Player || board == null || board.IsPlayerMadeMoveInBattle()) return;
        if (GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false) return;
        MusicManager.playSound("button_click");
        // Turned off before the popup appears, so a second tap cannot open another steal in the
        // same turn.
        if (StealButton != null) StealButton.interactable = false;
        var template = Resources.Load<GameObject>(BattleMainMenuUIController.TemplateFolder + "BattleStealResultPopup");
        if (template == null) return;
        var popup = Instantiate(template, transform.parent, false);
        popup.name = template.name;
        popup.transform.SetAsLastSibling();
    }

    private void OnChangeBattlePlayer(EventData? e)
    {
        var battle = GameManager.Player?.MatchBoardData?.ActiveAreaData?.BattleData;
        // The enemy's turn leaves the button as it is; without a battle the comparison with null
        // is false and nothing changes.
        if (battle?.ActiveBattlePlayer == BattlePlayer.Player && StealButton != null) StealButton.interactable = true;
    }
}

/// <summary>The popup of a steal: what was taken, or that nothing was; a tap anywhere closes it and ends the turn.</summary>
public class BattleStealResult : Behaviour
{
    public Text? Title;
    public Image? ItemIcon;
    public Text? ItemName;
    public Text? StolenFailedText;
    public Button? ClickCatcher;
    private RectTransform? currentRectTransform;
    private bool stolen;

    /// <summary>The item taken, when the steal worked.</summary>
    public GameData.ItemType Item { get; private set; } = GameData.ItemType.None;
    public bool Stolen => stolen;

    /// <summary>
    /// Settles the whole steal before the popup is seen: the roll, the loot and its entry in the
    /// haul are done here, and Show only animates the result.
    /// </summary>
    protected override void Start()
    {
        currentRectTransform = transform as RectTransform;
        if (currentRectTransform != null) currentRectTransform.anchoredPosition3D = UIConsts.START_POSITION;
        // Four times the screen in each direction, so that taps beside the popup also reach the
        // catcher.
        if (ClickCatcher?.transform is RectTransform c) c.sizeDelta = new Vector2(Engine.Screen.width * 4f, Engine.Screen.height * 4f);
        if (ClickCatcher != null)
        {
            ClickCatcher.onClick.RemoveAllListeners();
            ClickCatcher.onClick.AddListener(ClickCatcherOnClick);
        }
        var profile = GameManager.Player;
        var level = profile?.MatchBoardData;
        stolen = StealRules.Succeeds(profile);
        // Without a level there is no haul to add to, so the failure layout is used whatever the
        // roll gave and Item stays None.
        if (!stolen || level == null)
        {
            ItemIcon?.gameObject.SetActive(false);
            ItemName?.gameObject.SetActive(false);
            if (Title != null) Title.text = Localer.GetText("StolenFailedTitle");
            StolenFailedText?.gameObject.SetActive(true);
        }
        else
        {
            Item = StealRules.Loot(profile, level);
            // The enum member's name serves as both the sprite name and the text key, so renaming
            // a member breaks its picture and its translation.
            var name = Item.ToString();
            if (ItemIcon != null)
            {
                // The board's picture of the item, by its name; an item without one shows its name alone.
                ItemIcon.sprite = FindObjectOfType<MatchManager>()?.Art?.GetSprite(name);
                ItemIcon.enabled = ItemIcon.sprite != null;
            }
            if (ItemName != null) ItemName.text = Localer.GetText(name);
            if (Title != null) Title.text = Localer.GetText("Stolen");
            StolenFailedText?.gameObject.SetActive(false);
            // Counted only after Loot has run, since Loot compares the quest's need with what was
            // stolen earlier.
            StealRules.Keep(level, Item);
        }
        Show();
    }

    public void Show()
    {
        var rt = currentRectTransform;
        if (rt == null) return;
        Tweens.DelayedCall(this, UIConsts.SHOW_DELAY_TIME, () =>
            Tweens.Value(this, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME, p => rt.anchoredPosition3D = p)
                .SetEase(Ease.OutBack).OnComplete(() => MusicManager.playSound("menu_slide_in")));
    }

    public void ClickCatcherOnClick()
    {
        // Turned off first, because the popup stays on screen while it slides out and a second tap
        // would raise the closing events again.
        if (ClickCatcher != null) ClickCatcher.interactable = false;
        // The steal lesson takes the turn over: its own window's button ends the turn when the player has read it.
        if (Guidance.Tutorials.MainTutorialsManager.Runs(Consts.TutorialNames.TUTORIAL_44)) EventManager.CallOnStealResultPopupClosed(new EventData("OnStealResultPopupClosed"));
        else EventManager.CallOnEndBattleTurn(new EventData("OnEndBattleTurn"));
        EventManager.CallOnHideObstacleMoveButtonEvent(new EventData("OnHideObstacleMoveButtonEvent"));
        var rt = currentRectTransform;
        // The events above have already gone out, so the turn moves on even when there is no
        // rectangle to animate.
        if (rt == null) { Destroy(gameObject); return; }
        Tweens.Value(this, UIConsts.STOP_POSITION, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME, p => rt.anchoredPosition3D = p)
            .SetEase(Ease.InBack).OnComplete(() =>
            {
                MusicManager.playSound("menu_slide_in");
                // The popup may have been destroyed by other means before the tween completes.
                if (this != null) Destroy(gameObject);
            });
    }
}
