using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;
using Cobbleroam.Level.Screen;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level;

/// <summary>
/// The level flow's part on the board: counts the level's goals when the board is built, books a win once and opens
/// the end-of-level window as soon as nothing else is on screen, records a loss, opens the out-of-moves window when
/// asked with no moves left, and reshuffles a board that has no move left.
/// </summary>
public sealed class StatisticStrategy : BoardStrategyBase
{
    /// <summary>How often a win waits for the screen to be free before the end-of-level window opens.</summary>
    public const float RetryTime = 0.1f;

    private readonly QActionWorker _worker = new();
    private MatchBoard? _board;
    private bool _statisticWindowShowed;
    private EventController.MethodContainer? _onResurrect;

    private bool _outOfMoves;

    /// <summary>
    /// The result once the level is decided: won, or failed while the board stays out of moves (moves bought in the
    /// out-of-moves window put the level back in play); null while it runs.
    /// </summary>
    public bool? Won => _statisticWindowShowed ? true
        : _outOfMoves && _board?.BoardState == GameBoardState.GBS_Failed ? false : null;
    public int ReshuffleRequests { get; private set; }
    /// <summary>The end-of-level window was opened for this board.</summary>
    public bool StatisticWindowOpened { get; private set; }
    /// <summary>What the win booked (in a level scene, at the win); the end-of-level window shows it.</summary>
    public LevelRewardBooking.Result? Booking { get; private set; }


    public override void Update(MatchBoard board, float dt) => _worker.UpdateActions(dt);

    public override void OnInit(MatchBoard board)
    {
        CalculateTilesToClearCount(board);
        _board = board;
        _onResurrect = OnOpenResurrectWindow;
        EventManager.OnNeedOpenRESURRECTEvent += _onResurrect;
    }

    public override void OnUnInit()
    {
        EventManager.OnNeedOpenRESURRECTEvent -= _onResurrect;
        _onResurrect = null;
    }

    /// <summary>
    /// Counts ground tiles, fog, iron bars, chains and crates into the level's and the areas' records. Level tiles are
    /// counted by the board itself when it builds its cells, so they are not counted twice here.
    /// </summary>
    public static void CalculateTilesToClearCount(MatchBoard board)
    {
        var level = board.MatchBoardData;
        var whole = level.BadgeStatistic;
        for (var x = 0; x < board.BoardSize.x; x++)
        {
            for (var y = 0; y < board.BoardSize.y; y++)
            {
                var cell = board.GetCell(x, y);
                if (cell == null || !level.AreaData.TryGetValue(cell.AreaIndex, out var area)) continue;
                var a = area.BadgeStatistic;
                var underBlocker = cell.ContainsUnderBlockerTile && cell.UnderBlockerTileType != TileType.TT_LevelTile;
                if (cell.TileType is TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand || underBlocker)
                {
                    whole.GroundTilesTotal++;
                    a.GroundTilesTotal++;
                    switch (cell.TileType)
                    {
                        case TileType.TT_Sand: whole.TotalSand++; break;
                        case TileType.TT_Grass: whole.TotalGrass++; break;
                        case TileType.TT_Ground: whole.TotalDirt++; break;
                    }
                }
                if (area.BoardType == BoardType.Cave) continue;
                if (cell.CellType == CellType.CT_Fog) whole.totalFogTiles++;
                if (cell.CellType == CellType.CT_IronBars)
                {
                    whole.TotalIronBars++;
                    a.TotalIronBars++;
                }
                if (cell.Chain > 0)
                {
                    whole.TotalChains += cell.Chain;
                    a.TotalChains += cell.Chain;
                }
                if (cell.CellType == CellType.CT_Crate && cell.TileType is TileType.TT_Crate or TileType.TT_Dirt or TileType.TT_TopDirt)
                {
                    whole.TotalCratesAndDirt++;
                    a.TotalCratesAndDirt++;
                }
            }
        }
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_AllLevelStuffCleared:
            case BoardValueType.BVT_AllChipsCleared:
            case BoardValueType.BVT_BattleLevelFinished:
                if (_statisticWindowShowed) return;
                HidePowerupCursor();
                var stats = GameManager.InstanceIfExists?.ServerStatistic;
                stats?.BindStatisticToServerStats();
                stats?.SetSessionData("iswin", "1");
                board.Profile.LastLevelWinTrigger = true;
                board.Profile.AdShowLevelCounter++;
                board.BoardState = GameBoardState.GBS_Win;
                board.Profile.IsLevelWin = true;
                _statisticWindowShowed = true;
                // Booked and saved now, not when the window can open: that may be seconds later.
                if (StatisticWindowUIController.Find() != null) Booking = LevelRewardBooking.BookWin(board.Profile, board.MatchBoardData);
                TryOpenLevelStatistic();
                break;
            case BoardValueType.BVT_OutOfMoves:
                HidePowerupCursor();
                board.Profile.LastLevelWinTrigger = false;
                var s = GameManager.InstanceIfExists?.ServerStatistic;
                s?.SetSessionData("iswin", "-1");
                s?.BindStatisticToServerStats();
                _outOfMoves = true;
                break;
            case BoardValueType.BVT_NoMoreMove:
                HidePowerupCursor();
                if (TutorialGate.FaderIsActivated || board.MatchBoardData.ActiveAreaData?.BoardType == BoardType.Challenge) return;
                ReshuffleRequests++;
                board.PauseType = BoardPauseType.BPT_Input;
                var e = new EventData("OnOpenFormNeededEvent");
                e.Data["form"] = UIConsts.FORM_ID.RESHUFFLE_ANIMATION;
                EventManager.CallOnOpenFormNeededEvent(e);
                _worker.AddParalelAction(new ExecuteAction(board.Reshuffle, 1f));
                break;
        }
    }

    /// <summary>Stops a power-up in use, so its cursor does not stay on over the end of the level.</summary>
    private void HidePowerupCursor()
    {
        var board = _board;
        if (board == null || board.ActivePowerUp == GameData.PowerUpType.None) return;
        foreach (var a in board.PowerUpWorker.GetAAction().ToArray()) a.Break();
        // Named, so the cursor puts that power-up's picture away (and frees the pointer again for the next pick).
        PowerUpsBase.DetachPowerUpCursor(board.ActivePowerUp);
        board.IsPowerupDragging = false;
    }

    /// <summary>
    /// Opens the end-of-level window once no window, flying item or tiles-cleared banner is on screen, else tries
    /// again shortly. The banner is waited for only while one is actually showing: a level restored after the banner
    /// had started, or won without one, would otherwise wait for ever.
    /// </summary>
    public void TryOpenLevelStatistic()
    {
        var board = _board;
        if (board == null || StatisticWindowOpened) return;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var level = board.MatchBoardData;
        if (flow != null && flow.IsSomeWindow() || level.FlyingItemToInventory || GoldTilesClearedAnim.Showing > 0)
        {
            Tweens.DelayedCall(RetryTime, TryOpenLevelStatistic);
            return;
        }
        var window = StatisticWindowUIController.Find();
        if (window == null || Booking == null)
        {
            // No window in this scene (a bare board in tools and tests): the result stays on Won.
            return;
        }
        StatisticWindowOpened = true;
        EventManager.CallOnNeedSaveLevelEvent();
        window.Present(Booking);
        board.DoNotUpdate = true;
    }

    private void OnOpenResurrectWindow(EventData? e) => OpenResurrectWindow();

    /// <summary>The out-of-moves offer, when no move is left; a count below zero counts as none left.</summary>
    public void OpenResurrectWindow()
    {
        var board = _board;
        if (board == null || board.MatchBoardData.MoveCount > 0 || _statisticWindowShowed) return;
        var e = new EventData("OnOpenFormNeededEvent");
        e.Data["form"] = UIConsts.FORM_ID.RESURRECT_WINDOW;
        e.Data["board"] = board;
        EventManager.CallOnOpenFormNeededEvent(e);
    }
}
