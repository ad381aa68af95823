using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using BoardData = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData;
using Condition = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;
using Linked = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialArrowData.LinkedObjectType;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>
/// A tutorial step on the match-3 board: dims the board, lifts the step's cells above the dark sheet, lets only
/// them be swapped, points at the target and listens to the board until the taught thing has happened; then puts
/// the cells back and calls back, once.
/// </summary>
public sealed partial class GameBoardTutorialActionsController : Behaviour, ITutorialCallback
{
    public const string FaderTemplatePath = "Prefabs/UI/tutorials/TutorialGameBoardFader";
    public const string ObstacleMoveButtonPath = "match_3_main_menu/ObstacleMoveButton";

    private Action? _callbackAction;
    private IBoardTutorialHost? _mainTutorialsManager;
    private TutorialFaderBehaviour? _tutorialFader;
    private Condition _tutorialCondition;
    private int _obstacleID;
    private GameObject? _tutorialArrow;
    private BoardVisual? _obstacleLock;
    private readonly string _sortingLayerName = Consts.TUTORIAL_HINT_SORTING_LAYER;
    private int _amountWithoutMoves;
    private SimpleInfoPopUp? _currentInfoPopUp;
    private List<Cell> _frameCells = new();
    private BoardData? _tutorialGameBoardData;
    private Arrows.SimpleArrow? _windowArrow;
    private TutorialWindowController? _hintWindow;
    private bool _finished;
    private readonly List<(string Name, EventController.MethodContainer Handler)> _handlers = new();

    public Action? ActionCallback { get => _callbackAction; set => _callbackAction = value; }

    /// <summary>Whether the step has called back; nothing more comes from it after that.</summary>
    public bool Finished => _finished;

    public IReadOnlyList<Cell> FrameCells => _frameCells;

    public MatchManager? MatchManagerInstance => FindObjectOfType<MatchManager>();
    private MatchBoard? Board => MatchManagerInstance?.GetBoard();

    protected override void Awake()
    {
        Listen(nameof(EventManager.OnUsedMove), CheckActionFinish);
        Listen(nameof(EventManager.OnHidePopUpEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnObstacleWasUnlockedEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnObstacleItemCollectedEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnTileTriggered), CheckActionFinish);
        Listen(nameof(EventManager.OnIronBarsBrokeEvent), OnGridDestroyed);
        Listen(nameof(EventManager.OnBlowSpecialChipEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnMoveToBoardEvent), HandleNotClearedTutorial);
        Listen(nameof(EventManager.OnMoveToBoardEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnShowLevelTilesClearedNotify), HandleNotClearedTutorial);
        Listen(nameof(EventManager.OnObstacleMoveButtonClickedEvent), HandleNotClearedTutorial);
        Listen(nameof(EventManager.OnShowTreasureChestPopupEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnHideWindowEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnShowObstacleMoveButtonEvent), ActiveMovingToNextBoard);
        Listen(nameof(EventManager.OnObstacleMoveButtonClickedEvent), CheckActionFinish);
    }

    protected override void OnDestroy()
    {
        _callbackAction = null;
        // Taken away before its end (its step was completed for it, or a more important lesson came): the dimmed
        // board, the raised cells and the arrow go with it, or the board would take no swap but theirs for good.
        if (!_finished) FinishAction();
        foreach (var (name, h) in _handlers) Subscribe(name, h, false);
        _handlers.Clear();
        Debug.Log("GAME BOARD TUTORIALS MANAGER HAS BEEN DESTROYED!");
    }

    private void Listen(string name, EventController.MethodContainer handler)
    {
        _handlers.Add((name, handler));
        Subscribe(name, handler, true);
    }

    private static void Subscribe(string name, EventController.MethodContainer h, bool on)
    {
        switch (name)
        {
            case nameof(EventManager.OnUsedMove): if (on) EventManager.OnUsedMove += h; else EventManager.OnUsedMove -= h; break;
            case nameof(EventManager.OnHidePopUpEvent): if (on) EventManager.OnHidePopUpEvent += h; else EventManager.OnHidePopUpEvent -= h; break;
            case nameof(EventManager.OnObstacleWasUnlockedEvent): if (on) EventManager.OnObstacleWasUnlockedEvent += h; else EventManager.OnObstacleWasUnlockedEvent -= h; break;
            case nameof(EventManager.OnObstacleItemCollectedEvent): if (on) EventManager.OnObstacleItemCollectedEvent += h; else EventManager.OnObstacleItemCollectedEvent -= h; break;
            case nameof(EventManager.OnTileTriggered): if (on) EventManager.OnTileTriggered += h; else EventManager.OnTileTriggered -= h; break;
            case nameof(EventManager.OnIronBarsBrokeEvent): if (on) EventManager.OnIronBarsBrokeEvent += h; else EventManager.OnIronBarsBrokeEvent -= h; break;
            case nameof(EventManager.OnBlowSpecialChipEvent): if (on) EventManager.OnBlowSpecialChipEvent += h; else EventManager.OnBlowSpecialChipEvent -= h; break;
            case nameof(EventManager.OnMoveToBoardEvent): if (on) EventManager.OnMoveToBoardEvent += h; else EventManager.OnMoveToBoardEvent -= h; break;
            case nameof(EventManager.OnShowLevelTilesClearedNotify): if (on) EventManager.OnShowLevelTilesClearedNotify += h; else EventManager.OnShowLevelTilesClearedNotify -= h; break;
            case nameof(EventManager.OnObstacleMoveButtonClickedEvent): if (on) EventManager.OnObstacleMoveButtonClickedEvent += h; else EventManager.OnObstacleMoveButtonClickedEvent -= h; break;
            case nameof(EventManager.OnShowTreasureChestPopupEvent): if (on) EventManager.OnShowTreasureChestPopupEvent += h; else EventManager.OnShowTreasureChestPopupEvent -= h; break;
            case nameof(EventManager.OnHideWindowEvent): if (on) EventManager.OnHideWindowEvent += h; else EventManager.OnHideWindowEvent -= h; break;
            case nameof(EventManager.OnShowObstacleMoveButtonEvent): if (on) EventManager.OnShowObstacleMoveButtonEvent += h; else EventManager.OnShowObstacleMoveButtonEvent -= h; break;
        }
    }

    // ---- preparing ----

    public void Initialize(BoardData data, IBoardTutorialHost manager, Action callback)
    {
        _tutorialGameBoardData = data;
        _mainTutorialsManager = manager;
        _callbackAction = callback;
        _tutorialCondition = data.condition;
        var board = Board;
        if (board == null) { SendCallback(); return; }
        // A match step started while the last move still falls would find no move to teach: it waits for the
        // board to settle. In a battle it waits for the player's turn too: the dimmed board takes no swap but the
        // raised pair's, so the opponent could never make its move.
        if (data.fader && _tutorialCondition is Condition.MatchAmphora or Condition.MatchBomb && !(Ready(board) && HasPiece(board)))
        {
            StartCoroutine(PrepareWhenPieceSettles(board));
            return;
        }
        if (data.fader && IsMatchStep(_tutorialCondition) && !Ready(board)) { StartCoroutine(PrepareWhenCalm(board)); return; }
        Prepare(board, data);
    }

    private static bool IsMatchStep(Condition c) => c is Condition.Match3 or Condition.Match4 or Condition.Match5 or Condition.MatchGoldTiles
        or Condition.MatchAmphora or Condition.MatchBomb or Condition.MatchChains or Condition.MatchRocks or Condition.BattleMatch4;

    private System.Collections.IEnumerator PrepareWhenCalm(MatchBoard board)
    {
        while (board != null && !Ready(board)) yield return null;
        if (board != null && !_finished) Prepare(board, _tutorialGameBoardData!);
    }

    /// <summary>How many settled frames a special piece's step waits for its piece before it goes on without it.</summary>
    public const int PieceWaitFrames = 30;

    /// <summary>
    /// A special piece's step that follows the run making it starts as that run is swapped, before the piece
    /// exists: it waits until the piece is on the settled board (or the board stays settled without one).
    /// </summary>
    private System.Collections.IEnumerator PrepareWhenPieceSettles(MatchBoard board)
    {
        var settled = 0;
        while (board != null && settled < PieceWaitFrames)
        {
            yield return null;
            if (!Ready(board)) { settled = 0; continue; }
            if (HasPiece(board)) break;
            settled++;
        }
        if (board != null && !_finished) Prepare(board, _tutorialGameBoardData!);
    }

    private bool HasPiece(MatchBoard board) =>
        board.MatchCore.GetSpecialChipMoves(_tutorialCondition == Condition.MatchAmphora ? ChipType.Amphora : ChipType.Bomb) != null;

    private static bool Ready(MatchBoard board) =>
        board.IsCalm && !(board.MatchBoardData.ActiveAreaData is { BoardType: BoardType.Battle, BattleData: { IsBattle: true, Finished: false } battle }
                          && (battle.ActiveBattlePlayer != BattlePlayer.Player || board.IsPlayerMadeMoveInBattle()));

    private void FinishAction()
    {
        if (_finished) return;
        if (UiRaycaster() is { } r) r.enabled = true;
        RestoreUsedCellsOrder();
        if (_tutorialArrow != null) { Destroy(_tutorialArrow); _tutorialArrow = null; }
        if (_currentInfoPopUp != null && _tutorialCondition is Condition.MatchAmphora or Condition.MatchBomb) { _currentInfoPopUp.HidePopUp(); _currentInfoPopUp = null; }
        SendCallback();
        var level = GameManager.Player?.CurrentLevelNumber;
        if (level == 5) GameManager.Player!.AddAnalyticsEvent(Stats.AnalyticsEvent.yy_0005_020_match_chain_piece, false, false);
        if (level == 6) GameManager.Player!.AddAnalyticsEvent(Stats.AnalyticsEvent.yy_0006_020_match_rock_piece, false, false);
    }

    private void RestoreUsedCellsOrder()
    {
        if (_tutorialCondition is Condition.ObstaclePopUp or Condition.ObstacleUnlock)
        {
            foreach (var c in _frameCells)
            {
                c.selectedByTutorial = c.selectedToMatch = false;
                if (c.GetObjectFromLayer("Obstacle-" + _obstacleID) is { } child) child.SortingGroup = null;
            }
            if (_obstacleLock != null) _obstacleLock.SortingGroup = null;
            return;
        }
        foreach (var c in _frameCells)
        {
            c.selectedByTutorial = c.selectedToMatch = false;
            foreach (var v in new[] { c.BaseTileObject, c.TileObject, c.ChipObject, c.BlockerObject })
                if (v != null) v.SortingGroup = null;
        }
    }

    /// <summary>Ends the step: the fader goes, the board takes any cell again, and the engine hears it once.</summary>
    public void SendCallback()
    {
        if (_finished) return;
        _finished = true;
        if (_tutorialFader != null) _tutorialFader.SetFaderVisibility(false);
        TutorialGate.FaderIsActivated = false;
        _callbackAction?.Invoke();
    }
}
