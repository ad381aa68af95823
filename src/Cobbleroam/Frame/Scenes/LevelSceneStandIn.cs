using Cobbleroam.Level;
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Frame;

/// <summary>
/// Holds the place of the level screen around the real board until that screen is written: hands the level
/// controller the player's profile and the board art, shows level, moves left and score, and when the level is
/// decided a small panel saying so whose button "ButtonContinue" returns to the castle screen. A won level advances
/// the profile and saves it; a lost one changes nothing but drops the snapshot of the lost game.
/// </summary>
public class LevelSceneStandIn : Behaviour
{
    public MatchManager? manager;
    public Text? levelLabel;
    public Text? movesLabel;
    public Text? scoreLabel;
    public Text? notice;
    public GameObject? endPanel;
    public Text? endMessage;
    public Text? buttonLabel;
    public UIConsts.SCENE_ID nextScene = UIConsts.SCENE_ID.MAINMENU;

    private UserData? _profile;
    private int _level;
    private int _shownMoves = int.MinValue, _shownScore = int.MinValue;
    private bool _decided;
    private bool _loaderHidden;

    /// <summary>The result once the level is decided: true won, false lost or not started; null while it runs.</summary>
    public bool? Outcome { get; private set; }

    protected override void Awake()
    {
        _profile = GameManager.Player;
        if (manager == null) return;
        if (_profile != null) manager.Profile = _profile;
        // The art start-up loaded is reused; the board's templates and draw layers are set before the map loads.
        var (art, prefabs) = BoardView.Prepare(Resources.RootFolder);
        manager.Art = art;
        if (manager.Map != null) manager.Map.Prefabs = prefabs;
    }

    protected override void Start()
    {
        _level = _profile?.CurrentLevelNumber ?? 0;
        if (endPanel != null) endPanel.SetActive(false);
        if (notice != null) notice.text = Localer.GetText("standin_level");
        if (buttonLabel != null) buttonLabel.text = Localer.GetText("standin_continue");
        if (levelLabel != null) levelLabel.text = Format("standin_level_number", _level);
        EventManager.OnHideLoaderEvent += OnHideLoader;
    }

    protected override void OnDestroy() => EventManager.OnHideLoaderEvent -= OnHideLoader;

    /// <summary>How long the level-start banner would fly before play begins.</summary>
    public const float IntroSeconds = 1f;

    // No level-start banner yet: play begins a moment after the loading overlay goes, as when the banner has flown out.
    private void OnHideLoader(EventData? data)
    {
        _loaderHidden = true;
        Invoke(nameof(FinishIntro), IntroSeconds);
    }

    private void FinishIntro() =>
        GameManager.InstanceIfExists?.EventManager?.CallOnStartLevelAnimationFinishedEvent(new EventData("OnStartLevelAnimationFinishedEvent"));

    protected override void Update()
    {
        if (_decided) return;
        var board = manager?.GetBoard();
        if (board is not { IsInitialized: true })
        {
            // The map loads in the controller's first frame, before this update: a board still not built means the
            // level has no map. Say so and let the player leave instead of leaving the loading overlay up for ever.
            Decide(null);
            return;
        }
        var moves = board.MatchBoardData.MoveCount;
        if (moves != _shownMoves && movesLabel != null) movesLabel.text = Format("standin_level_moves", Math.Max(0, moves));
        _shownMoves = moves;
        if (board.ScoreTotal != _shownScore && scoreLabel != null) scoreLabel.text = Format("standin_level_score", board.ScoreTotal);
        _shownScore = board.ScoreTotal;
        var won = board.GetStrategy<StatisticStrategy>()?.Won;
        if (won != null) Decide(won.Value);
    }

    private void Decide(bool? won)
    {
        _decided = true;
        Outcome = won == true;
        if (won == true && _profile != null)
        {
            _profile.OnWinLevel();
            if (GameManager.InstanceIfExists?.Settings is { } settings && !settings.Save())
                Debug.LogWarning("The profile could not be saved after level " + _level);
        }
        else if (won == false) _profile?.ClearSavedLevel(); // a lost game is not resumed from its snapshot
        if (won == null)
        {
            Debug.LogError("Level " + _level + " could not be started");
            if (!_loaderHidden) GameManager.InstanceIfExists?.EventManager?.CallOnHideLoaderEvent(new EventData("OnHideLoaderEvent"));
        }
        if (endMessage != null)
            endMessage.text = Localer.GetText(won switch { true => "standin_level_won", false => "standin_level_failed", _ => "standin_level_error" });
        if (endPanel != null) endPanel.SetActive(true);
    }

    private static string Format(string id, int value) =>
        string.Format(CultureInfo.InvariantCulture, Localer.GetText(id), value.ToString("N0", CultureInfo.InvariantCulture));

    public void ButtonContinueOnClick()
    {
        if (!_decided) return;
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(nextScene);
    }
}
