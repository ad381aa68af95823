/*
 * Fills a panel from the current level's statistics when opened and turns the player's choice into
 * events for the rest of the level flow. OpenForm calls InitData, which reads the player's
 * MatchBoardData and writes each line by its path under the panel. The button handlers only record
 * the choice in two flags and start hiding. The finish event follows from a delayed call, while
 * the out-of-moves request is raised in OnHided, so the flags must be set before Hide is called.
 */
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level;

/// <summary>
/// Asked once every level tile is cleared: end the level now, or keep playing for its extra goals. Shows the moves
/// left with the points they bring and each goal as done against total.
/// </summary>
public class FinishLevelWindowController : BaseUIController
{
    public const int WITHOUT_MOVES_COUNTER_HEIGHT = 345;

    /// <summary>
    /// True from the finish click until FinishLevel runs; it blocks a second click and marks the
    /// hide payload meanwhile.
    /// </summary>
    private bool _btnFinishClicked;
    private bool _resurrectWindowNeeded;
    /// <summary>
    /// Negative until the first InitData measures the panel. It is taken only once, because a later
    /// reading could find the panel already shortened.
    /// </summary>
    private float _fullHeight = -1f;


    public const string BadgePopupTemplate = "PlayWindowBadgePopup";
    public const string BadgePopupFolder = "Prefabs/UI/finishlevel_window/";

    protected override void Start()
    {
        ReInit();
        AddBadgeRules();
        // OpenForm may have set Active before Start runs; an opened window must then stay visible.
        if (!Active) gameObject.SetActive(false);
    }

    /// <summary>The badge tells its rules and its gold while the pointer rests on it.</summary>
    private void AddBadgeRules()
    {
        var panel = Panel;
        var badge = panel?.Find("Badge");
        // A badge that already has a trigger is left alone, so a repeated call adds no second one.
        if (panel == null || badge == null || badge.GetComponent<PopupTrigger>() != null) return;
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>(BadgePopupTemplate)
                       ?? Resources.Load<GameObject>(BadgePopupFolder + BadgePopupTemplate);
        if (template == null)
        {
            Debug.LogError("The finish window has no badge rules template");
            return;
        }
        // The image has to take raycasts, or the pointer would not be noticed over the badge.
        if (badge.GetComponent<Image>() is { } image) image.raycastTarget = true;
        var trigger = badge.gameObject.AddComponent<PopupTrigger>();
        trigger.SetPopupPrefab(template);
        trigger.SetParentForPopup(panel);
        trigger.SetTextId("badge_rules");
        // Kept off until the popup's texts are filled in below.
        trigger.enabled = false;
        var body = trigger.Popup!.transform;
        body.name = template.name;
        if (body.Find("NeededText")?.GetComponent<Text>() is { } needed) needed.text = Localer.GetText("BadgesNeeded");
        if (body.Find("RewardAmount")?.GetComponent<Text>() is { } amount) amount.text = Consts.REWARD_FOR_BADGE.ToString(CultureInfo.InvariantCulture);
        trigger.enabled = true;
    }

    /// <summary>The badge's rules popup, once made, for tests.</summary>
    public PopupTrigger? BadgeRules => Panel?.Find("Badge")?.GetComponent<PopupTrigger>();

    /// <summary>
    /// The panel is looked up under the window's root or directly under this object, so both
    /// layouts work.
    /// </summary>
    private Transform? Panel => transform.Find("FinishLevelWindow/FinishLevelBack") ?? transform.Find("FinishLevelBack");

    public override bool OpenForm(EventData? payload)
    {
        TryRescale();
        InitData();
        Active = true;
        return true;
    }

    /// <summary>
    /// A path without a Text is skipped, so a panel lacking one line still shows the others.
    /// </summary>
    private void SetText(string path, string text)
    {
        var t = Panel?.Find(path)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    public void InitData()
    {
        var player = GameManager.Player;
        var level = player?.MatchBoardData;
        var panel = Panel;
        if (player == null || level == null || panel == null) return;
        var inv = CultureInfo.InvariantCulture;
        var rt = panel as RectTransform;
        if (rt != null && _fullHeight < 0f) _fullHeight = rt.sizeDelta.y;
        // Below level 9 the moves line is hidden and the panel takes the shorter fixed height.
        var withMoves = player.CurrentLevelNumber >= 9;
        if (rt != null)
        {
            // The panel keeps its bottom edge when it loses the moves line.
            var h = withMoves ? _fullHeight : WITHOUT_MOVES_COUNTER_HEIGHT;
            // With a centred pivot, half the lost height moves the centre down: going from 445 to
            // 345 lowers y by 50. Reopening at an unchanged height gives a difference of zero, so
            // the panel does not drift.
            var y = rt.anchoredPosition.y - (rt.sizeDelta.y - h) / 2f;
            rt.sizeDelta = new Vector2(rt.sizeDelta.x, h);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, y);
        }
        panel.Find("MovesCounter")?.gameObject.SetActive(withMoves);
        panel.Find("MovesBonusText")?.gameObject.SetActive(withMoves);
        if (withMoves)
        {
            // A count below zero is shown as 0; 7 moves left bring 7 * 20 = 140 points, the same
            // rate CountStars uses.
            var moves = Math.Max(0, level.MoveCount);
            SetText("MovesBonusText", string.Format(inv, Localer.GetText("FinishMoveBonus"),
                (moves * LevelRewardBooking.POINTS_FOR_MOVE_BONUS).ToString(inv)));
            SetText("MovesCounter/Count", moves.ToString(inv));
        }
        var b = level.BadgeStatistic;
        SetText("Goals/Chests/Count", Pair(b.TrasureChestsOpened, b.TrasureChestsTotal));
        SetText("Goals/Rocks/Count", Pair(b.ItemsInStonesCollected, b.ItemsInStonesTotal));
        // Fog and crates with dirt share one line: 2 of 3 fog tiles and 4 of 6 crates read "6/9".
        SetText("Goals/Crates/Count", Pair(b.clearedFogTiles + b.ClearedCratesAndDirt, b.totalFogTiles + b.TotalCratesAndDirt));
        SetText("Goals/Chains/Count", Pair(b.ClearedChains, b.TotalChains));
        SetText("Goals/IronBars/Count", Pair(b.ClearedIronBars, b.TotalIronBars));
        SetText("Goals/Caves/Count", Pair(b.CavesClered, b.CavesTotal));
        // Stays "0/0" when no area holds a battle.
        var battle = "0/0";
        foreach (var kv in level.AreaData)
            if (kv.Value.BattleData is { IsBattle: true } bd) battle = bd.Finished ? "1/1" : "0/1";
        SetText("Goals/Battles/Count", battle);
        panel.Find("Badge/BadgeFront")?.gameObject.SetActive(b.Badge);
    }

    private static string Pair(int done, int total) =>
        done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    public void FinishLevelButtonOnClick()
    {
        if (_btnFinishClicked) return;
        MusicManager.playSound("button_click");
        _btnFinishClicked = true;
        _resurrectWindowNeeded = false;
        Hide();
        // The event waits for the hide animation's time, so the level does not end under a closing
        // window.
        Tweens.DelayedCall(UIConsts.SHOW_TWEEN_TIME, FinishLevel);
    }

    private void FinishLevel()
    {
        _btnFinishClicked = false;
        EventManager.CallOnFinishLevelButtonPressed(new EventData("OnFinishLevelButtonPressed"));
    }

    public void KeepPlayButtonOnClick()
    {
        // A missing player or level counts as one move left, so no out-of-moves offer is
        // requested. StatisticStrategy answers that request and checks the move count again.
        if ((GameManager.Player?.MatchBoardData?.MoveCount ?? 1) <= 0) _resurrectWindowNeeded = true;
        MusicManager.playSound("button_click");
        Hide();
    }

    // The buttons click by their handlers (their own click sound is off), so a second tap on finish stays silent
    // and the back key closes without one.
    public void ButtonCloseOnClick()
    {
        MusicManager.playSound("button_click");
        Hide();
    }

    protected override void Update()
    {
        // The hiding check keeps a repeated back key from starting a second Hide.
        if (Active && !_isHiding && AppPlatform.BackKeyFor(this)) Hide();
    }

    protected override void AddHidePayload(EventData data)
    {
        if (_btnFinishClicked) data.Data["levelFinishing"] = "";
    }

    public override void OnHided()
    {
        if (_resurrectWindowNeeded) EventManager.CallOnNeedOpenRESURRECTEvent();
        base.OnHided();
    }
}
