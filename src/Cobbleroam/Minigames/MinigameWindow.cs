using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Minigames;

/// <summary>
/// The puzzle window an obstacle opens: it holds the board of the asked kind at the player's level of that kind,
/// frames it with close, information, restart and skip, and on a win plays the completion, pays the two-item reward
/// and reports the puzzle solved; closing it reports it cancelled.
/// </summary>
public class MinigameWindow : BaseUIController
{
    public const int FirstIntroduceGemAmount = 3;
    public const int FirstIntroduceHayAmount = 1;
    /// <summary>The level whose puzzle introduces the reward with a fixed one.</summary>
    public const int FirstIntroduceLevel = 7;
    public const string CompleteAnimationPath = "Prefabs/UI/minigame_window/MinigamesCompleteAnimation";
    public const string RewardPopupPath = "Prefabs/UI/daily_rewards_window/SlotsRewardWindow";
    public const string SkipWindowPath = "Prefabs/UI/minigame_window/MinigameSkipWindow";
    public const float WinAnimationTime = 2.5f;
    /// <summary>The completion animation's height over the window's centre.</summary>
    public const float WinAnimationY = 100f;
    public const float RewardDelay = 2.6f;

    private GameObject? _minigameObj;
    private MinigameBase? _minigame;
    public EMinigameType MinigameType = EMinigameType.None;
    private int _level;
    private int _obstacleId;
    public GameObject? SkipMinigameButton;
    private bool _skipped;
    public UIButton? ButtonClose, ButtonInfo, ButtonRestart;
    public MinigameInfoShower? InfoTrigger;
    /// <summary>The hover hints of the close and restart buttons.</summary>
    public PopupTrigger? CloseTrigger, RestartTrigger;
    private GameObject? _buttons;
    private RectTransform? _infoBox;
    private Vector2 _infoPivot, _infoPos, _infoSize;
    private GameObject? _winAnimation;
    private SlotsRewardWindowUIController? _rewardWindow;
    private MinigameSkipWindowUIController? _skipWindow;
    /// <summary>Set from the win until the window hides: the puzzle is done, and a close no longer cancels it.</summary>
    private bool _won;
    private bool _answered;
    private EventController.MethodContainer? _onConfirmSkip, _onSkipShowed;

    /// <summary>Random draws of the reward; a test seeds its own.</summary>
    [KeptOverWorldReset("a test sets it for one run and restores it")]
    public static System.Random? RewardRandom;

    public int ObstacleId => _obstacleId;
    public int Level => _level;
    public MinigameBase? Minigame => _minigame;
    public bool Won => _won;
    public SlotsRewardWindowUIController? RewardWindow => _rewardWindow;
    public MinigameSkipWindowUIController? SkipWindow => _skipWindow;

    /// <summary>The obstacle type that opens each puzzle (exact, case-sensitive); any other opens none.</summary>
    public static EMinigameType GetMinigameTypeByObstacle(string? obstacleType) => obstacleType switch
    {
        "holewithwater" => EMinigameType.Pipes,
        "magicmirror" => EMinigameType.Difference,
        "pulldowngate" => EMinigameType.Gears,
        "painbrush" => EMinigameType.InvisiblePainting,
        "enchantedexit" => EMinigameType.Spellcasting,
        _ => EMinigameType.None,
    };

    /// <summary>Levels of a kind: the length of its board's level list; 0 for a kind without a board.</summary>
    public static int GetLevelsCount(int type) => MinigameBoards.LevelsCount((EMinigameType)type);

    protected override void Awake()
    {
        base.Awake();
        FormID = UIConsts.FORM_ID.MINIGAME_WINDOW;
        _onConfirmSkip = OnConfirmSkipPuzzle;
        _onSkipShowed = OnSkipedPuzzleMessageShowed;
        EventManager.OnConfirmSkipPuzzleEvent += _onConfirmSkip;
        EventManager.OnSkipedPuzzleMessageShowedEvent += _onSkipShowed;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnConfirmSkipPuzzleEvent -= _onConfirmSkip;
        EventManager.OnSkipedPuzzleMessageShowedEvent -= _onSkipShowed;
    }

    protected override void Start()
    {
        FindParts();
        ReInit();
        if (!Active) gameObject.SetActive(false);
    }

    /// <summary>The frame's buttons, taken from "MinigameButtons" and put straight under the window, so a board lies between the frame and them.</summary>
    private void FindParts()
    {
        if (_buttons != null) return;
        var group = transform.Find("MinigameWindow/MinigameButtons") ?? transform.Find("MinigameButtons");
        if (group == null) return;
        _buttons = group.gameObject;
        ButtonClose = group.Find("CloseBack/ButtonClose")?.GetComponent<UIButton>();
        ButtonRestart = group.Find("RestartBack/ButtonRestart")?.GetComponent<UIButton>();
        ButtonInfo = group.Find("InfoBack/ButtonInfo")?.GetComponent<UIButton>();
        InfoTrigger = group.GetComponent<MinigameInfoShower>();
        CloseTrigger = ButtonClose?.GetComponent<PopupTrigger>();
        RestartTrigger = ButtonRestart?.GetComponent<PopupTrigger>();
        if (InfoTrigger?.Group != null)
        {
            _infoBox = (RectTransform)InfoTrigger.Group.transform;
            (_infoPivot, _infoPos, _infoSize) = (_infoBox.pivot, _infoBox.anchoredPosition, _infoBox.sizeDelta);
        }
        var skip = group.Find("ButtonSkipMinigame");
        if (skip != null)
        {
            SkipMinigameButton = skip.gameObject;
            skip.SetParent(transform, false);
        }
        group.SetParent(transform, false);
        // The buttons answer this window: one level above the button reaches the holder, two the group, three the window.
        foreach (var b in new[] { ButtonClose, ButtonRestart, ButtonInfo }) if (b != null) b.CascadeLevel = 3;
        if (SkipMinigameButton?.GetComponent<UIButton>() is { } s) s.CascadeLevel = 1;
    }

    private static UserData? Player => GameManager.Player;

    private static bool InTestScene =>
        GameManager.InstanceIfExists?.GameFlow?.CurrentScene == UIConsts.SCENE_ID.TEST_MINIGAMES_SCENE;

    public override bool OpenForm(EventData? payload)
    {
        FindParts();
        if (Payload.Has(payload, "obstacleId")) _obstacleId = Payload.Int(payload, "obstacleId", 0);
        var type = (EMinigameType)Payload.Int(payload, "type", (int)EMinigameType.None);
        var player = Player;
        if (player != null && (player.MinigamesLevels == null || player.MinigamesLevels.Count == 0))
            player.MinigamesLevels = new List<int> { 0, 0, 0, 0, 0 };
        var showInfo = false;
        int level;
        if (Payload.Has(payload, "level")) level = Payload.Int(payload, "level", 0);
        else
        {
            var levels = player?.MinigamesLevels;
            level = levels != null && (int)type >= 0 && (int)type < levels.Count ? levels[(int)type] : 0;
            showInfo = level == 0;
        }
        _won = false;
        _answered = false;
        _skipped = false;
        _booked = null;
        CreateMinigame(type, ClampLevel(type, level));
        if (showInfo) InfoTrigger?.ShowPopup();
        if (!InTestScene && Record() is { } r) r.BlockedByMinigame = true;
        BaseScale = type == EMinigameType.InvisiblePainting ? 1.25f : 1.5f;
        TryRescale();
        if (player is { CurrentLevelNumber: FirstIntroduceLevel }) player.AddAnalyticsEvent(Stats.AnalyticsEvent.yy_0007_040_minigame, false, false);
        Active = true;
        return true;
    }

    /// <summary>
    /// A level index always names a level of the list: past its end (the progress also counts obstacles opened
    /// without their puzzle) the first level plays again, as an empty entry does.
    /// </summary>
    public static int ClampLevel(EMinigameType type, int level)
    {
        var count = MinigameBoards.LevelsCount(type);
        return level < 0 || level >= count ? 0 : level;
    }

    private ObstacleUnlockingData? Record() =>
        Player?.MatchBoardData?.ObstaclesData is { } t && t.TryGetValue(_obstacleId, out var o) ? o as ObstacleUnlockingData : null;

    public void CreateMinigame(EMinigameType type, int level)
    {
        _level = level;
        if (_minigame != null && MinigameType != type)
        {
            var old = _minigameObj;
            _minigame = null;
            _minigameObj = null;
            if (old != null) Destroy(old);
        }
        MinigameType = type;
        if (_minigame == null)
        {
            var template = MinigameBoards.Template(type);
            if (template != null)
            {
                _minigameObj = Instantiate(template, transform, false);
                _minigameObj.name = template.name;
                _minigameObj.transform.SetAsLastSibling();
                _minigameObj.transform.localPosition = Vector3.zero;
                _minigameObj.transform.localScale = Vector3.one;
                _minigame = _minigameObj.GetComponent<MinigameBase>();
            }
        }
        if (_minigame != null && _minigameObj != null)
        {
            _minigameObj.transform.localPosition = new Vector3(_minigame.BoardShift.x, _minigame.BoardShift.y, 0f);
            _minigameObj.transform.localScale = new Vector3(_minigame.BoardScale, _minigame.BoardScale, 1f);
        }
        _minigame?.ReloadFromData(level);
        var buttonsPos = _minigame?.ButtonsPos ?? Vector2.zero;
        if (_buttons != null)
        {
            _buttons.transform.localPosition = new Vector3(buttonsPos.x, buttonsPos.y, 0f);
            _buttons.transform.SetAsLastSibling();
        }
        PlaceRules(buttonsPos);
        SetClickable(true);
        if (SkipMinigameButton != null)
        {
            var p = _minigame?.SkipButtonPos ?? Vector2.zero;
            SkipMinigameButton.transform.localPosition = new Vector3(p.x, p.y, 0f);
            SkipMinigameButton.transform.SetAsLastSibling();
        }
        if (transform.Find("MinigameWindow/Frame/Title")?.GetComponent<Text>() is { } title) title.text = Localer.GetText(type.ToString());
        if (InfoTrigger != null)
        {
            InfoTrigger.enabled = true;
            InfoTrigger.HidePopupForce();
            InfoTrigger.SetText(Localer.GetText("PuzzleInfo_" + type));
        }
        foreach (var hint in Hints)
        {
            // A hint left up when the window last went away goes with the new board.
            hint.GetPopupScript()?.HidePopupForce();
            hint.enabled = true;
        }
    }

    private IEnumerable<PopupTrigger> Hints => new[] { CloseTrigger, RestartTrigger }.OfType<PopupTrigger>();

    /// <summary>The rules box goes where the board asks (it rides with the buttons), or back to the window's own place.</summary>
    private void PlaceRules(Vector2 buttonsPos)
    {
        if (_infoBox == null) return;
        if (_minigame is { InfoSize: { x: > 0f, y: > 0f } size } board)
        {
            _infoBox.pivot = new Vector2(0.5f, 0.5f);
            _infoBox.sizeDelta = size;
            _infoBox.anchoredPosition = board.InfoPos - buttonsPos;
        }
        else
        {
            _infoBox.pivot = _infoPivot;
            _infoBox.sizeDelta = _infoSize;
            _infoBox.anchoredPosition = _infoPos;
        }
    }

    private void SetClickable(bool on)
    {
        foreach (var b in new[] { ButtonClose, ButtonInfo, ButtonRestart, SkipMinigameButton?.GetComponent<UIButton>() })
        {
            if (b == null) continue;
            if (on) b.Enable(); else b.Disable();
        }
    }

    public void DisableUI()
    {
        SetClickable(false);
        if (InfoTrigger != null)
        {
            InfoTrigger.HidePopup();
            InfoTrigger.enabled = false;
        }
        foreach (var hint in Hints)
        {
            hint.HidePopup();
            hint.enabled = false;
        }
    }

    // ------------------------------------------------------------------ buttons

    public void ButtonCloseOnClick()
    {
        // Once won the puzzle is done: closing cannot take the completion or its reward back.
        if (_won || _answered || _isHiding) return;
        _answered = true;
        if (_skipWindow != null && _skipWindow.Active) _skipWindow.Hide();
        Hide();
        var e = new EventData("OnMinigameCanceled");
        e.Data["id"] = _obstacleId;
        EventManager.CallOnMinigameCanceled(e);
    }

    public void ButtonRestartOnClick()
    {
        if (_won) return;
        _minigame?.RestartMinigame();
    }

    /// <summary>The information popup toggles itself from the same button.</summary>
    public void ButtonInfoOnClick() => InfoTrigger?.ButtonInfoOnClick();

    public void ButtonSkipMinigameOnClick()
    {
        if (_won || _answered) return;
        if (_skipWindow == null)
        {
            var template = Resources.Load<GameObject>(SkipWindowPath);
            var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
            if (template == null || canvas == null) return;
            var copy = Instantiate(template, canvas.transform, false);
            copy.name = template.name;
            _skipWindow = copy.GetComponent<MinigameSkipWindowUIController>();
        }
        if (_skipWindow == null) return;
        _skipWindow.gameObject.SetActive(true);
        _skipWindow.transform.SetAsLastSibling();
        _skipWindow.Active = true;
        _skipWindow.Show();
    }

    public void OnConfirmSkipPuzzle(EventData? e)
    {
        if (!Active || _won || _answered || _minigame == null) return;
        DisableUI();
        _minigame.SkipMinigame();
    }

    public void OnSkipedPuzzleMessageShowed(EventData? e)
    {
        if (Active) CompleteAndHide();
    }

    // ------------------------------------------------------------------ the win

    public void OnWinMinigame(bool skipped)
    {
        if (_won || _answered) return;
        _won = true;
        _skipped = skipped;
        _booked = InTestScene ? null : BookWin(skipped);
        DisableUI();
        ShowWinAnimation();
    }

    private DailyReward? _booked;

    /// <summary>
    /// The win counts at once: the way opens, a solved puzzle's reward is held with the profile, and the level and the
    /// profile are saved, so a quit or a kill during the animation or before the claim loses nothing.
    /// </summary>
    private DailyReward? BookWin(bool skipped)
    {
        if (Record() is { } r) r.BlockedByMinigame = false;
        var player = Player;
        DailyReward? reward = null;
        if (!skipped && player != null) player.HeldPuzzleReward = reward = GenerateMinigameReward();
        EventManager.CallOnNeedSaveLevelEvent();
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogWarning("The puzzle's win could not be saved");
        return reward;
    }

    /// <summary>The reward a win booked and no claim has paid yet, or null.</summary>
    public static DailyReward? HeldReward(UserData? player) => player?.HeldPuzzleReward is { Amount1: > 0 } held ? held : null;

    /// <summary>Called at the claim, inside its save: the held reward is paid and goes.</summary>
    public static void ReleaseHeldReward(UserData? player, DailyReward reward)
    {
        if (player != null && ReferenceEquals(player.HeldPuzzleReward, reward)) player.HeldPuzzleReward = null;
    }

    public void ShowWinAnimation()
    {
        var template = Resources.Load<GameObject>(CompleteAnimationPath);
        if (template != null)
        {
            _winAnimation = Instantiate(template, transform, false);
            _winAnimation.name = template.name;
            _winAnimation.transform.SetAsLastSibling();
            _winAnimation.transform.localPosition = new Vector3(0f, WinAnimationY, 0f);
            if (_minigame != null) _winAnimation.GetComponent<MinigameCompleteAnimation>()?.Rise(_minigame.WinBannerRise);
            Destroy(_winAnimation, WinAnimationTime);
        }
        Invoke(nameof(CheckRewardPopupNeeded), RewardDelay);
    }

    public void CheckRewardPopupNeeded()
    {
        if (!Active) return;
        if (_skipped)
        {
            CompleteAndHide();
            return;
        }
        _rewardWindow = ShowRewardWindow(_rewardWindow, _booked ?? GenerateMinigameReward(), CompleteAndHide);
        if (_rewardWindow == null) CompleteAndHide();
    }

    /// <summary>
    /// Shows a puzzle's reward in the claim window (made on the interface canvas on first use); the claim lets a held
    /// reward go in the same save. Null when no window could be made.
    /// </summary>
    public static SlotsRewardWindowUIController? ShowRewardWindow(SlotsRewardWindowUIController? window, DailyReward reward, Action done)
    {
        if (window == null)
        {
            var template = Resources.Load<GameObject>(RewardPopupPath);
            var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
            if (template == null || canvas == null) return null;
            var copy = Instantiate(template, canvas.transform, false);
            copy.name = template.name;
            window = copy.GetComponent<SlotsRewardWindowUIController>();
            if (window == null) return null;
        }
        window.transform.SetAsLastSibling();
        window.ShowPopUp(reward, done, false, stampsGiftTime: false, claimed: () => ReleaseHeldReward(Player, reward));
        // After the showing, which writes the daily gift's own title.
        window.SetTitleText(Localer.GetText("PuzzleSolved") + "\n" + Localer.GetText("Reward"), false);
        window.SetClaimButtonText(Localer.GetText("ok"));
        // The claim label keeps its own text id, which it writes again when it starts: it names "ok" here.
        if (window.claimButtonText?.GetComponent<LocalizedText>() is { } label) label.TextID = "ok";
        return window;
    }

    public void CompleteAndHide()
    {
        if (_answered) return;
        _answered = true;
        Hide();
        var e = new EventData("OnCompletePuzzleEvent");
        e.Data["id"] = _obstacleId;
        EventManager.CallOnCompletePuzzleEvent(e);
    }

    public override void OnHided()
    {
        base.OnHided();
        _won = false;
    }

    // ------------------------------------------------------------------ the reward

    public DailyReward GenerateMinigameReward() => MinigameReward.Generate(Draw, Player?.CurrentLevelNumber ?? 0);

    /// <summary>A whole number from min to max - 1: the test's seeded random when set, the game's otherwise.</summary>
    private static int Draw(int min, int max) => RewardRandom?.Next(min, max) ?? Engine.Random.Range(min, max);

    public static bool IsEqualsRewardClasses(GameData.DailyRewardType t1, GameData.DailyRewardType t2) => MinigameReward.IsEqualsRewardClasses(t1, t2);

    public static int GetRewardAmount(GameData.DailyRewardType type) => MinigameReward.GetRewardAmount(Draw, type);

    /// <summary>The bot solves the board on show with its solver, by the board's own moves.</summary>
    public bool SolveForBot() => Active && !_won && _minigame != null && _minigame.PlaySolution();

    protected override void Update()
    {
        if (Active && AppPlatform.BackKeyFor(this)) ButtonCloseOnClick();
    }
}
