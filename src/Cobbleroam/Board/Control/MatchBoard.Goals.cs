using Cobbleroam.Board.Actions;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.Control;

// What a settled cascade means for the goals: the badges, the level's end, a challenge board emptied, a battle turn.
public sealed partial class MatchBoard
{
    private void CheckGoalsOnSettle()
    {
        var level = MatchBoardData;
        var areaData = level.ActiveAreaData;
        if (areaData == null) return;
        CheckBadges(level, areaData.BadgeStatistic);
        CheckLevelEnd(level, areaData);
        if (areaData.BoardType == BoardType.Challenge) CheckChallengeCleared();
        else if (areaData.BoardType == BoardType.Battle && _prevFallCount != 0) EndBattleTurn(areaData);
    }

    // The whole-level badge; a badge or the area's tiles cleared show on the board's statistic.
    private void CheckBadges(MatchLevelData level, BadgeStatistic stat)
    {
        level.CheckBadge(this, true);
        if (stat.TriggeredBadge)
        {
            stat.TriggeredBadge = false;
            stat.TriggeredLevelTilesCleared = false;
            UpdateBoardStatistic(true);
        }
        else if (stat.TriggeredLevelTilesCleared)
        {
            stat.TriggeredLevelTilesCleared = false;
            UpdateBoardStatistic(true);
        }
    }

    // The last specials going off before the finish, everything cleared, the cascades over (and perhaps the moves),
    // or the level tiles all cleared.
    private void CheckLevelEnd(MatchLevelData level, FieldAreaData areaData)
    {
        var whole = level.BadgeStatistic;
        if (BoardState == GameBoardState.GBS_BlowingAllBeforeFinish)
        {
            if (MatchCore.IsFieldContainsBombsOrAmphoras()) MatchCore.BlowAllBombsBeforeFinish();
            else FinishLevel(_finishBoardCommand);
        }
        else if (whole.AllCleared)
        {
            if (whole.CaveState != ECaveState.Completed)
            {
                whole.AllCleared = false;
                whole.TriggeredLevelTilesCleared = false;
            }
            else if (areaData.BoardType == BoardType.Normal)
            {
                whole.AllCleared = false;
                whole.TriggeredLevelTilesCleared = false;
                FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
            }
        }
        else if (whole.ClearedLevelTiles < whole.TotalLevelTiles || BoardState != GameBoardState.GBS_Normal)
        {
            if (_cascadeCounter >= 1)
            {
                SetBoardValue(BoardValueType.BVT_CascadesFinished);
                if (level.MoveCount <= 0 && areaData.BoardType is not (BoardType.Challenge or BoardType.Battle or BoardType.Cave)
                    && BoardState is GameBoardState.GBS_Normal or GameBoardState.GBS_LevelTilesCleared
                    && PauseType == BoardPauseType.BPT_None)
                    OutOfMoves();
            }
            _cascadeCounter = 0;
        }
        else if (areaData.BoardType == BoardType.Normal)
        {
            BoardState = GameBoardState.GBS_LevelTilesCleared;
            UpdateBoardStatistic(true);
            SetBoardValue(BoardValueType.BVT_AllLevelTilesCleared);
        }
    }

    // A challenge board with no chip left in the active rectangle is won.
    private void CheckChallengeCleared()
    {
        var r = ActiveRect;
        var any = false;
        for (var y = (int)r.yMin; y < r.yMax && !any; y++)
            for (var x = (int)r.xMin; x < r.xMax; x++)
                if (GetCell(x, y)?.IsChip() == true) { any = true; break; }
        if (!any && BoardState != GameBoardState.GBS_Win)
        {
            BoardState = GameBoardState.GBS_Win;
            PauseType = BoardPauseType.BPT_Input;
            AddParalelAction(new ExecuteAction(() => SetBoardValue(BoardValueType.BVT_AllChipsCleared), 1f));
        }
    }

    // A battle's cascade settled after a fall: its bombs go off, or the turn passes, or the player may leave.
    private void EndBattleTurn(FieldAreaData areaData)
    {
        if (MatchCore.IsFieldContainsBombsOrAmphoras()) MatchCore.BlowAllBombsBeforeFinish();
        else if (_changePlayerTriggered)
        {
            EventManager.CallOnEndBattleTurn();
            _changePlayerTriggered = false;
        }
        else if (areaData.BattleData.IsPlayerMovesAgain()) areaData.BattleData.AllowExit();
    }
}
