/*
 * Drives a battle by events between entering an area and leaving it. The camera's arrival gives
 * the player the first turn; each end-of-turn event then leads, through delayed actions on the
 * board, to SwapPlayers and, on the opponent's side, to a move chosen by BattleEnemyLogic.
 * Arriving attacks lower the meters and decide win or loss, while the reward waits until the win
 * message has been shown. Delayed steps look up the board and the active battle again when they
 * run, because either may have changed meanwhile. OnInit must come before the events, and OnUnInit
 * ends the subscriptions.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Battles;

/// <summary>
/// Runs the battles of a level: the turn cycle between the player and the computer opponent, the damage of
/// arriving attacks, win and loss with their windows, the reward and the permission to leave a battle area.
/// It always works on the battle record of the area an event belongs to.
/// </summary>
public sealed class BattleLevelStrategy : BoardStrategyBase
{
    public const float SwapPlayersDelay = 0.5f;
    public const float EnemyMoveDelay = 1f;
    public const float HintDelay = 2f;
    public const float IntroDelay = 1f;
    public const float HealthForQuest30 = 30f, HealthForQuest50 = 50f;

    private readonly QActionWorker _actionWorker = new();
    private MatchBoard? _board;
    private readonly BattleEnemyLogic _enemyLogic = new();
    public BoardPos ABoardPos;
    /// <summary>
    /// Index of an area whose win message is still to be shown, -1 when there is none. FinishWon
    /// sets it and the message handler clears it, so one win pays once.
    /// </summary>
    private int _wonArea = -1;

    /// <summary>
    /// The delegates are kept because unsubscribing needs the same instances: a lambda written
    /// again in OnUnInit would be a different delegate and remove nothing.
    /// </summary>
    private EventController.MethodContainer? _onEndTurn, _onAttackDone, _onRestart, _onWonShown, _onLeave;

    public BattleEnemyLogic EnemyLogic => _enemyLogic;

    /// <summary>How many times the opponent found no move and handed the turn back.</summary>
    public int PassedEnemyTurns { get; private set; }

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        var area = board.MatchBoardData.ActiveAreaData;
        // Locks the exit while the battle grants the player another move; SwapPlayers or the
        // delayed step of OnEndBattleTurn opens it again.
        if (area is { BoardType: BoardType.Battle } && area.BattleData.IsPlayerMovesAgain()) area.BattleData.NotAllowExit();
    }

    public override void Update(MatchBoard board, float dt) => _actionWorker.UpdateActions(dt);

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        board.SetPlayerMadeMoveInBattle(false);
        _onEndTurn = _ => OnEndBattleTurn();
        _onAttackDone = OnAtackAnimationComplete;
        _onRestart = OnRestartBattleLevelConfirmClicked;
        _onWonShown = _ => OnBattleWonMessageShowed();
        _onLeave = OnBattleLeave;
        EventManager.OnEndBattleTurn += _onEndTurn;
        EventManager.OnAtackAnimationComplete += _onAttackDone;
        EventManager.OnRestartBattleLevelConfirmClickedEvent += _onRestart;
        EventManager.OnBattleWonMessageShowedEvent += _onWonShown;
        EventManager.OnBattleLeaveEvent += _onLeave;
    }

    public override void OnUnInit()
    {
        EventManager.OnEndBattleTurn -= _onEndTurn;
        EventManager.OnAtackAnimationComplete -= _onAttackDone;
        EventManager.OnRestartBattleLevelConfirmClickedEvent -= _onRestart;
        EventManager.OnBattleWonMessageShowedEvent -= _onWonShown;
        EventManager.OnBattleLeaveEvent -= _onLeave;
        // Turn steps still waiting on the board read this field when they run, and return when it
        // is null.
        _board = null;
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_CameraMovesToBoard: EnterArea(board); break;
            case BoardValueType.BVT_RestoreLevel: Restore(board); break;
        }
    }

    /// <summary>
    /// The battle under play, or null. FinishWon sets the area's BoardType to None, so a won battle
    /// no longer comes back from here and pending turn steps stop. A lost one still does, which
    /// lets the restart handler find it.
    /// </summary>
    private static BattleData? ActiveBattle(MatchBoard? board)
    {
        var area = board?.MatchBoardData?.ActiveAreaData;
        return area is { BoardType: BoardType.Battle } && area.BattleData.IsBattle ? area.BattleData : null;
    }

    /// <summary>
    /// Runs an action on the board after a delay; without a board the action is dropped silently.
    /// </summary>
    private void Later(float delay, Action action) => _board?.AddParalelAction(new ExecuteAction(action, delay));

    private static GameFlow? Flow => GameManager.InstanceIfExists?.GameFlow;

    private void EnterArea(MatchBoard board)
    {
        var battle = ActiveBattle(board);
        if (battle == null) return;
        board.SetPlayerMadeMoveInBattle(false);
        battle.ActiveBattlePlayer = BattlePlayer.Player;
        battle.AllowExit();
        RaiseChangePlayer(BattlePlayer.Player);
        // The tutorial window is checked now, but whose turn it is only when the delay is over,
        // since the player may have moved by then.
        if (battle.needHints && !(Flow?.showingTutorialWindow ?? false)) Later(HintDelay, CreateHintsIfPlayersTurn);
        EventManager.CallOnUpdateBattleProgress(new EventData("OnUpdateBattleProgress"));
        // One opponent object serves all battles of the level, so the skill must be set on each
        // entry. Its move counter is not reset and runs on from battle to battle.
        _enemyLogic.Skill = battle.EnemySkill;
        var level = board.MatchBoardData;
        // The flag belongs to the level, not to the area: the intro window opens for the first
        // battle entered and not for later ones.
        if (!level.BattleWasVisited)
        {
            level.BattleWasVisited = true;
            var skill = battle.EnemySkill;
            Later(IntroDelay, () => WindowRequest.Open(UIConsts.FORM_ID.CAVE_BATTLE_WINDOW,
                ("setting", "battle"), ("prize", Consts.GOLD_PER_BATTLE), ("ailevel", skill)));
        }
    }

    private static void RaiseChangePlayer(BattlePlayer side)
    {
        var e = new EventData("OnChangeBattlePlayer");
        e.Data["Player"] = side;
        EventManager.CallOnChangeBattlePlayer(e);
    }

    private void OnEndBattleTurn()
    {
        var board = _board;
        var battle = ActiveBattle(board);
        if (board == null || battle == null || battle.Finished) return;
        // The flag is cleared as it is used, so it gives one extra move. The active side stays the
        // same and no change of player is announced.
        if (battle.OpponentSkipsNextMove)
        {
            // A run of five: the side that made it moves once more.
            battle.OpponentSkipsNextMove = false;
            board.SetPlayerMadeMoveInBattle(false);
            battle.NotAllowExit();
            if (battle.ActiveBattlePlayer == BattlePlayer.Enemy) Later(EnemyMoveDelay, MakeEnemyMatch);
            else
                Later(HintDelay, () =>
                {
                    // Two seconds later the view may be on another battle or the turn may have
                    // passed; comparing with the captured battle keeps this step from unlocking
                    // the wrong one.
                    if (ActiveBattle(_board) != battle || battle.ActiveBattlePlayer != BattlePlayer.Player) return;
                    battle.AllowExit();
                    if (battle.needHints) CreateHints();
                });
            return;
        }
        // After a player's turn the delays add up: 0.5 s to here, 1 s to MakeEnemyMatch and 0.4 s
        // to the swap itself, about 1.9 s in all.
        Later(SwapPlayersDelay, SwapPlayers);
    }

    /// <summary>Hands the turn to the other side of the active battle.</summary>
    public void SwapPlayers()
    {
        var board = _board;
        var battle = ActiveBattle(board);
        if (board == null || battle == null || battle.Finished) return;
        if (battle.IsPlayerMovesAgain()) battle.AllowExit();
        if (battle.ActiveBattlePlayer == BattlePlayer.Enemy)
        {
            board.SetPlayerMadeMoveInBattle(false);
            battle.ActiveBattlePlayer = BattlePlayer.Player;
            battle.AllowExit();
            if (battle.needHints && !(Flow?.showingTutorialWindow ?? false)) Later(HintDelay, CreateHintsIfPlayersTurn);
        }
        else
        {
            battle.NotAllowExit();
            battle.ActiveBattlePlayer = BattlePlayer.Enemy;
            Later(EnemyMoveDelay, MakeEnemyMatch);
        }
        // Raised after the side has been changed, so listeners that read the battle see the same
        // side as the event carries.
        RaiseChangePlayer(battle.ActiveBattlePlayer);
    }

    private void MakeEnemyMatch()
    {
        var board = _board;
        var battle = ActiveBattle(board);
        // The step was queued a second earlier, so everything is checked again: the battle may be
        // over, left or back with the player.
        if (board == null || battle == null || battle.Finished || battle.ActiveBattlePlayer != BattlePlayer.Enemy) return;
        battle.NotAllowExit();
        if (_enemyLogic.MakeMove(board)) return;
        // No move to make (the board holds none, or the skill chooses none): the opponent passes rather than
        // leave the battle waiting for ever.
        PassedEnemyTurns++;
        SwapPlayers();
    }

    private void OnAtackAnimationComplete(EventData? e)
    {
        var board = _board;
        if (board == null || e == null) return;
        // The attack belongs to the battle it was fired in, even when the view has moved on since.
        var area = BattleAttacks.AreaOf(e, board.MatchBoardData);
        if (area == null || !area.BattleData.IsBattle) return;
        var battle = area.BattleData;
        if (battle.Finished) return;
        // Damage counts only as a float; a missing value or another type, a boxed int included,
        // becomes 0.
        var damage = e.Data.TryGetValue("damage", out var d) && d is float f ? f : 0f;
        var attacker = e.Data.TryGetValue("atacker", out var s) && s is BattlePlayer p ? p : BattlePlayer.None;
        var level = board.MatchBoardData;
        if (attacker == BattlePlayer.Player)
        {
            // The meter stops at zero: 20 left and 25 damage gives 0, not -5.
            battle.EnemyMeter = Math.Max(battle.EnemyMeter - damage, 0f);
            if (battle.EnemyMeter <= 0f)
            {
                // Both limits are strict and add up: a win with 55 left counts for both health
                // quests, with 40 for the first only, with exactly 30 for neither. The plain win
                // counts in each case.
                if (battle.PlayerMeter > HealthForQuest30) level.AddQuestProgress(QuestsSO.QuestRequirement.WinBattleHealth30, 1);
                if (battle.PlayerMeter > HealthForQuest50) level.AddQuestProgress(QuestsSO.QuestRequirement.WinBattleHealth50, 1);
                level.AddQuestProgress(QuestsSO.QuestRequirement.WinBattles, 1);
                FinishWon(board, area);
            }
        }
        else
        {
            battle.PlayerMeter = Math.Max(battle.PlayerMeter - damage, 0f);
            if (battle.PlayerMeter <= 0f) FinishLost();
        }
        EventManager.CallOnUpdateBattleProgress(new EventData("OnUpdateBattleProgress"));
        board.BoardShaker?.ShakeBoard(0.03f, 0.2f);
    }

    private void FinishWon(MatchBoard board, FieldAreaData area)
    {
        BoardSounds.Play("user wins battle");
        // BoardType None takes the area out of ActiveBattle, and Finished makes late attacks
        // bounce off and tells Restore to mark the area again.
        area.BoardType = BoardType.None;
        area.BattleData.Finished = true;
        // Kept for OnBattleWonMessageShowed, which places the gold at this position after the
        // window.
        ABoardPos = area.Center;
        _wonArea = area.Index;
        PlaceBlockedEffect(board, area);
        var e = new EventData("OnChangeBoardUIEvent");
        e.Data["chipsSet"] = board.GetCell(area.Center.x, area.Center.y)?.ChipsSet ?? area.ChipsSet;
        e.Data["UpdateBoardUI"] = true;
        e.Data["BoardType"] = BoardType.None;
        EventManager.CallOnChangeBoardUIEvent(e);
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "battle_won"), ("parameter", ""));
    }

    private static void FinishLost()
    {
        BoardSounds.Play("user lose battle");
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "confirm_replay_battle"), ("parameter", "battle"));
    }

    private static void PlaceBlockedEffect(MatchBoard board, FieldAreaData area)
    {
        var cell = board.GetCell(area.Center.x, area.Center.y);
        if (cell == null) return;
        var fx = (board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly).InstantiateBoardEffect("BattleBlockedEffect", cell.Root);
        fx.LocalPosition = Vector3.zero;
    }

    private void OnRestartBattleLevelConfirmClicked(EventData? e)
    {
        var board = _board;
        var battle = ActiveBattle(board);
        if (board == null) return;
        // Restart runs whatever the answer was; only the exact text "no" also sends the camera
        // back to the previous area. Items stolen so far are dropped in both cases.
        battle?.Restart();
        var p = new EventData("OnUpdateBattleProgress");
        p.Data["isrestart"] = true;
        EventManager.CallOnUpdateBattleProgress(p);
        if (e != null && e.Data.TryGetValue("result", out var r) && r as string == "no")
            board.MoveCameraToArea(board.MatchBoardData.PrevArea, true, 1f);
        board.MatchBoardData.BattleStolenItems.Clear();
    }

    private void OnBattleWonMessageShowed()
    {
        var board = _board;
        if (board == null || _wonArea < 0) return;
        _wonArea = -1;
        board.SetBoardValue(BoardValueType.BVT_WonGold, Consts.GOLD_PER_BATTLE, 0f, ABoardPos);
        var level = board.MatchBoardData;
        // The count must be read before the list is cleared below. The loop walks a copy, so a
        // change to the collection during AddItem cannot break it.
        level.AddQuestProgress(QuestsSO.QuestRequirement.StealInBattles, level.BattleStolenItems.Count);
        foreach (var kv in level.BattleStolenItems.ToList()) board.Profile.AddItem(kv.Key, kv.Value);
        level.BattleStolenItems.Clear();
    }

    private void OnBattleLeave(EventData? e)
    {
        var board = _board;
        if (board == null) return;
        // An int "prevArea" in the event wins over the area remembered by the level.
        var prev = e != null && e.Data.TryGetValue("prevArea", out var p) && p is int i ? i : board.MatchBoardData.PrevArea;
        board.MoveCameraToArea(prev, true, 1f);
    }

    /// <summary>
    /// Puts the blocked effect back on each finished battle, then moves the camera once, however
    /// many there are.
    /// </summary>
    private void Restore(MatchBoard board)
    {
        var any = false;
        foreach (var kv in board.MatchBoardData.AreaData)
        {
            if (!kv.Value.BattleData.IsBattle || !kv.Value.BattleData.Finished) continue;
            PlaceBlockedEffect(board, kv.Value);
            any = true;
        }
        if (any) board.MoveCameraToArea(board.MatchBoardData.PrevArea, true, 1f);
    }

    private void CreateHintsIfPlayersTurn()
    {
        var battle = ActiveBattle(_board);
        if (battle != null && !battle.Finished && battle.ActiveBattlePlayer == BattlePlayer.Player) CreateHints();
    }

    /// <summary>Outlines the move the search would make for the player (the first battle teaches with it).</summary>
    public void CreateHints()
    {
        var board = _board;
        if (board == null) return;
        // Old hints go first, so they disappear even when animations are off or no swap is found.
        board.MatchCore.DestroyHints();
        if (!board.Profile.ShowAnimations) return;
        var cells = _enemyLogic.GetCellsForHardestDifficultLogic(board, true);
        if (cells.Count < 2) return;
        board.MatchCore.CreateHintAroundCell(cells[0], 1, false);
        board.MatchCore.CreateHintAroundCell(cells[1], 2, false);
    }

    /// <summary>Opens the out-of-moves window in its battle form (offered; nothing calls it).</summary>
    public static void CallReplayWindow() => WindowRequest.Open(UIConsts.FORM_ID.RESURRECT_WINDOW, ("battle", true));
}
