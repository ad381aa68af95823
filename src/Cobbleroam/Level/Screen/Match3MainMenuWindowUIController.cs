using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// The level screen laid over the board: the scene's background window with the moves counter, the score dock,
/// the gold and gem docks, the level name and the menu and cave buttons. On its first frame it adds the completion
/// bar, the start banner, the board cursor and the end-of-level window; it saves on the back key and lets the
/// player leave a cave.
/// </summary>
public class Match3MainMenuWindowUIController : BaseUIController
{
    public const string TemplateFolder = "Prefabs/UI/match_3_main_menu/";
    public const float CollectAnimationTime = 2.0f;
    public const float MinItemPositionToFly = 70f;
    public const float ItemMaxSize = 120f;

    private CanvasGroup? _caveExitButtonGroup;
    private Transform? _btnInventory;
    private GameObject? _obstacleContainer;
    private Transform? _bombPowerUpSlot;
    private bool _allowExitCave = true;
    private GameObject? _goldClearedAnim;
    private GameObject? _startLevelAnim;
    private CursorController? _cursors;
    private MatchManager? _manager;
    private bool _started;
    private EventController.MethodContainer? _onChangeBoardUI, _onCaveFade, _onBoardTypeSet;

    public GameObject? GoldClearedAnim => _goldClearedAnim;
    public LevelCompletionBar? CompletionBar { get; private set; }


    /// <summary>The level screen of the running level scene, if any.</summary>
    public static Match3MainMenuWindowUIController? Current { get; private set; }

    [WorldReset]
    private static void ResetStatics() => Current = null;

    protected override void Awake()
    {
        base.Awake();
        Current = this;
        EventManager.CallOnHideFrames();
        _onChangeBoardUI = OnChangeBoardUI;
        _onCaveFade = _ => SetCaveButtonVisible(true);
        _onBoardTypeSet = OnBoardTypeSet;
        EventManager.OnChangeBoardUIEvent += _onChangeBoardUI;
        EventManager.OnStartFadeToCaveTransition += _onCaveFade;
        EventManager.OnBoardTypeSet += _onBoardTypeSet;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnChangeBoardUIEvent -= _onChangeBoardUI;
        EventManager.OnStartFadeToCaveTransition -= _onCaveFade;
        EventManager.OnBoardTypeSet -= _onBoardTypeSet;
        if (Current == this) Current = null;
    }

    protected override void Start()
    {
        _manager = FindObjectOfType<MatchManager>();
        ReInit();
        _started = true;
        var barTemplate = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("LevelCompletionBar")
                          ?? Resources.Load<GameObject>(TemplateFolder + "LevelCompletionBar");
        if (barTemplate != null)
        {
            var bar = Instantiate(barTemplate, transform, false);
            bar.name = "LevelCompletionBar";
            CompletionBar = bar.GetComponent<LevelCompletionBar>();
        }
        else Debug.LogError("The level screen has no completion bar template");
        MakeStatisticWindow();
#if COBBLEROAM_DEVELOPER
        if (global::Cobbleroam.DevTools.MatchCheats.IsCheatEnabled) global::Cobbleroam.DevTools.CheatPanel.Attach(transform);
#endif
        if ((GameManager.Player?.CurrentLevelNumber ?? 1) != 1) MusicManager.PlayMatch3Tracks();
    }

    private static void MakeStatisticWindow()
    {
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (canvas == null || StatisticWindowUIController.Find() != null) return;
        var template = ProjectCoreHelper.prefabCacheLoader?.GetStaticWindowPrefab(UIConsts.FORM_ID.STATISTIC_WINDOW)
                       ?? Resources.Load<GameObject>(StatisticWindowUIController.TemplatePath);
        if (template == null)
        {
            Debug.LogError("The level scene has no end-of-level window template");
            return;
        }
        var copy = Instantiate(template, canvas.transform, false);
        copy.name = template.name;
    }

    /// <summary>
    /// Finds the docks again and sets the level name; after a language change it runs again, so the cursor and the
    /// start banner are made once only (a second cursor would draw twice, a second banner would announce the level
    /// again over the board).
    /// </summary>
    public override void ReInit()
    {
        if (!_started) base.ReInit();
        _caveExitButtonGroup = transform.Find("CaveBackButton")?.GetComponent<CanvasGroup>();
        _btnInventory = transform.Find("RightUIPanel/Top/ButtonInventory/ButtonInventory");
        _obstacleContainer = transform.Find("ObstacleUnlockingItemsDock")?.gameObject;
        _bombPowerUpSlot = transform.Find("PowerUpsPanel/BombContainer");
        var name = transform.Find("LevelNameFlag/Text")?.GetComponent<Text>();
        if (name != null) name.text = GameManager.Player?.GetLevelName() ?? "";
        if (_cursors == null)
        {
            var go = new GameObject("CursorController", rect: true) { layer = (int)UIConsts.LayersID.UI };
            go.transform.SetParent(transform, false);
            ((RectTransform)go.transform).Stretch();
            _cursors = go.AddComponent<CursorController>();
        }
        if (_startLevelAnim == null && !(_manager?.LevelIntroIsDone ?? false))
        {
            var template = Resources.Load<GameObject>(TemplateFolder + "StartLevelAnim");
            if (template != null)
            {
                _startLevelAnim = Instantiate(template, transform, false);
                _startLevelAnim.name = "StartLevelAnim";
                _startLevelAnim.transform.SetAsLastSibling();
                _startLevelAnim.transform.localScale = Vector3.one;
            }
            else Debug.LogError("The level screen has no start banner template");
        }
        else _startLevelAnim?.GetComponent<StartLevelAnim>()?.RefreshText();
        foreach (var t in GetComponentsInChildren<ILanguageAware>(true)) t.OnLanguageChanged();
    }

    public override void Show() => Place(UIConsts.STOP_POSITION);
    public override void Hide() => Place(UIConsts.START_POSITION);

    private void Place(Vector3 at)
    {
        if (CurrentRectTransform is { } rt) rt.anchoredPosition3D = at;
    }

    public override void OnActivate() => transform.Find("ScoreDock")?.GetComponent<ScoreDock>()?.ActivateTriggers();
    public override void OnDeactivate() => transform.Find("ScoreDock")?.GetComponent<ScoreDock>()?.DeactivateTriggers();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) BackKey();
    }

    /// <summary>The back key keeps the level in every case; the game goes to the background only with no window open.</summary>
    public void BackKey()
    {
        EventManager.CallOnNeedSaveLevelEvent(new EventData("OnNeedSaveLevelEvent"));
        GameManager.InstanceIfExists?.Settings?.Save();
        GameManager.InstanceIfExists?.MinimizeApp(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OpenOptions();
    }

    public void ButtonMenuOnClick()
    {
        var cave = GameManager.Player?.MatchBoardData?.ActiveAreaData?.CaveData;
        if (cave is { IsCave: true } && (!_allowExitCave || cave.Completed)) return;
        OpenOptions();
    }

    private static void OpenOptions()
    {
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.OPTIONS_WINDOW;
        e.Data["scene"] = "match3";
        EventManager.CallOnOpenFormNeededEvent(e);
    }

    // A lesson holds the board and what it points at: the bag does not open over it half-way.
    public void ButtonInventoryOnClick()
    {
        if (Board.Rules.TutorialGate.TutorialsActivated || GameFlow.TutorialAllowsWindows is { } allows && !allows()) return;
        GameManager.InstanceIfExists?.GameFlow?.ShowFormFromID(UIConsts.FORM_ID.INVENTORY);
    }

    public void CaveBackButtonOnClick()
    {
        var cave = GameManager.Player?.MatchBoardData?.ActiveAreaData?.CaveData;
        if (!_allowExitCave || cave is { Completed: true }) return;
        _allowExitCave = false;
        if (_caveExitButtonGroup != null) _caveExitButtonGroup.interactable = false;
        var e = new EventData("OnCaveExitEvent");
        e.Data["ExitCave"] = true;
        EventManager.CallOnCaveExitEvent(e);
        SetCaveButtonVisible(false);
    }

    private void SetCaveButtonVisible(bool on) => transform.Find("CaveBackButton")?.gameObject.SetActive(on);

    private void OnBoardTypeSet(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("type", out var t) && t is BoardType type) SetCaveButtonVisible(type == BoardType.Cave);
    }

    private void OnChangeBoardUI(EventData? e)
    {
        if (GameManager.Player?.MatchBoardData?.ActiveAreaData?.BoardType != BoardType.Cave) return;
        if (_caveExitButtonGroup != null) _caveExitButtonGroup.interactable = true;
        _allowExitCave = true;
    }

    /// <summary>Has the tiles-cleared banner played: made on the first call, reused after; it starts a second later.</summary>
    public void StartGoldClearedAnim()
    {
        if (_goldClearedAnim == null)
        {
            var template = Resources.Load<GameObject>(TemplateFolder + "GoldTilesClearedAnim");
            if (template != null)
            {
                _goldClearedAnim = Instantiate(template, transform, false);
                _goldClearedAnim.name = "GoldTilesClearedAnim";
                _goldClearedAnim.transform.SetAsLastSibling();
                _goldClearedAnim.transform.localScale = Vector3.one;
            }
            else Debug.LogError("The level screen has no tiles-cleared banner template");
        }
        Tweens.DelayedCall(gameObject, 1f, () => EventManager.CallOnAllGoldTilesCleared(new EventData("OnAllGoldTilesCleared")));
    }
}

/// <summary>A piece of the level screen whose texts depend on the language.</summary>
public interface ILanguageAware
{
    void OnLanguageChanged();
}
