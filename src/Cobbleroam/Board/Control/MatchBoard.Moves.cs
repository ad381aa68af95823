/*
 * Turns the player's input into moves and decides when the level is won or lost. SwapCell tries an
 * exchange on the chip types, pays through UseMove if it counts, and queues the swap as an action.
 * When the refreshes find nothing more to remove and nothing is falling, the settle check calls
 * UpdateBoardStatistic, FinishLevel or OutOfMoves. These share BoardState and PauseType, which
 * also decide whether selecting, swapping, reshuffling and saving are still allowed. FinishLevel
 * needs at least two passes: the first enters GBS_BlowingAllBeforeFinish, and a later one, with no
 * specials left, declares the win.
 */
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Board.Control;

// Input turned into moves, and cascades turned into results: selection, swaps, paying moves, goals, level end,
// reshuffle, saving and score points.
public sealed partial class MatchBoard
{
    /// <summary>Total score points reported on this board (the level screen's counter keeps its own).</summary>
    public int ScoreTotal { get; private set; }

    /// <summary>
    /// Returns true only when the cell became the selected one. Null or a cell the rules refuse
    /// drops the old selection, while a paused board leaves it as it was.
    /// </summary>
    public bool SetSelectCell(Cell? cell)
    {
        if (PauseType != BoardPauseType.BPT_None) return false;
        if (cell == null || !MatchCore.CanSelect(cell))
        {
            _selCell = null;
            ClearSelectAction();
            return false;
        }
        _selCell = cell;
        // The old action must be completed before the field takes the new one, or its reference
        // would be lost and it could no longer be ended from here.
        ClearSelectAction();
        _selectAction = AddParalelAction(new DefaultSelectCellAction(cell));
        return true;
    }

    private void ClearSelectAction()
    {
        _selectAction?.SetComplete();
        _selectAction = null;
    }

    /// <summary>
    /// Buffer for the trial match, reused between swaps and cleared before each one.
    /// </summary>
    private readonly List<Cell> _trial = new(32);

    /// <summary>
    /// True means a swap action was queued, even if the swap matches nothing; false means it was
    /// refused before anything changed. Only a swap that makes a run or moves a glowing chip costs
    /// a move.
    /// </summary>
    public bool SwapCell(Cell? first, Cell? second)
    {
        if (first == null || second == null) return false;
        if (PauseType != BoardPauseType.BPT_None) return false;
        if (!MatchCore.CanSwap(first, second)) return false;
        var area = MatchBoardData.ActiveAreaData;
        var kind = area?.BoardType ?? BoardType.Normal;
        // Challenge, battle and cave boards do not live on MoveCount, so they accept swaps at zero
        // moves. A missing active area is treated as a normal board.
        if (MatchBoardData.MoveCount <= 0 && kind is not (BoardType.Challenge or BoardType.Battle or BoardType.Cave)) return false;

        // Refresh later hands this position to the strategies as the place of the match.
        _lastSelCel = first.BoardPos;
        (first.ChipType, second.ChipType) = (second.ChipType, first.ChipType);
        // The two types are exchanged in place only while the matches are collected and are put
        // back straight after, so both cells hold their old types when the swap action is created.
        _trial.Clear();
        MatchCore.GetMachedCells(_trial, true);
        (first.ChipType, second.ChipType) = (second.ChipType, first.ChipType);
        // The trial may also hold runs elsewhere on the board. The swap counts only if one of its
        // own two cells lies in a run.
        var firstIn = ContainsById(_trial, first);
        var secondIn = ContainsById(_trial, second);
        var makesRun = _trial.Count > 0 && (firstIn || secondIn);

        var special = false;
        // A glowing chip makes the swap count even without a run, and its cell is listed so that
        // the special goes off.
        if (first.IsGlowingChip()) { JustSwapedCells.Add(first); special = true; }
        if (second.IsGlowingChip()) { JustSwapedCells.Add(second); special = true; }

        CCellSwapAction swap;
        if (special || makesRun)
        {
            // The computer opponent swaps through here too: only the player's own swap counts as the player's move.
            if (kind == BoardType.Battle) _playerMadeMoveInBattle = area!.BattleData.ActiveBattlePlayer != BattlePlayer.Enemy;
            MatchHandled = false;
            // The battle flag must be set before this call, since UseMove counts a battle move
            // only when that flag is true.
            UseMove();
            // Equality also holds when the level has no level tiles at all, 0 of 0, so the event
            // is then sent on every counted swap.
            if (MatchBoardData.BadgeStatistic.ClearedLevelTiles == MatchBoardData.BadgeStatistic.TotalLevelTiles)
                EventManager.CallOnUpdateGameBoardStatistic();
            swap = new CCellSwapAction(this, first, second, false, true);
            // EndBattleTurn reads this once the fall has settled and passes the turn, then clears
            // it.
            _changePlayerTriggered = true;
            // A glowing cell that also lies in a run was already added above, so the check keeps
            // it from being listed twice.
            if (firstIn && !JustSwapedCells.Contains(first)) JustSwapedCells.Add(first);
            if (secondIn && !JustSwapedCells.Contains(second)) JustSwapedCells.Add(second);
            var e = new EventData("MatchBoard_UseMove");
            e.Data["firstCell"] = first;
            e.Data["secondCell"] = second;
            EventManager.CallOnUsedMove(e);
        }
        else
        {
            // Neither a run nor a special: no move is paid and no event is sent, and the fourth
            // argument is the only one that differs from a counted swap.
            swap = new CCellSwapAction(this, first, second, true, true);
        }
        AddParalelAction(swap);
        _selCell = null;
        ClearSelectAction();
        return true;
    }

    /// <summary>
    /// Compares unique ids rather than references; an empty list gives false.
    /// </summary>
    private static bool ContainsById(List<Cell> list, Cell c)
    {
        var id = c.GetUniqueId();
        for (var i = 0; i < list.Count; i++) if (list[i].GetUniqueId() == id) return true;
        return false;
    }

    /// <summary>
    /// Each board type keeps its own count, and a challenge board counts nothing. On a normal board
    /// 20 moves left and 0 used become 19 and 1. In relaxed mode or up to level 8 neither number
    /// changes; level 9 is the first that pays.
    /// </summary>
    public void UseMove()
    {
        if (movesCounterDisabled) return;
        var level = MatchBoardData;
        switch (level.ActiveAreaData?.BoardType ?? BoardType.Normal)
        {
            case BoardType.Cave: level.MovesUsedCave++; break;
            case BoardType.Battle: if (_playerMadeMoveInBattle) level.MovesUsedBattle++; break;
            case BoardType.Normal:
                if (Profile.RelaxedMode || Profile.CurrentLevelNumber <= 8) break;
                level.MoveCount--;
                level.MovesUsed++;
                EventManager.CallOnChangeMovesEvent(new EventData("OnChangeMovesEvent"));
                break;
        }
    }

    /// <summary>
    /// Nothing explodes here: the cell is listed in JustSwapedCells and its area scheduled, and the
    /// refresh does the rest. The checked mark is removed first so that the chip can be considered
    /// again.
    /// </summary>
    public void BlowSpecialChip(Cell cell)
    {
        cell.ChipAttributes.RemAttr(CellAttribute.CA_SpecialChecked);
        if (!JustSwapedCells.Contains(cell)) JustSwapedCells.Add(cell);
        SetSelectCell(null);
        SetMustRefresh(cell.AreaIndex, RefreshType.RT_Normal);
    }

    /// <summary>
    /// Scratch list shared by MatchOnCheat and Reshuffle; both clear it before use.
    /// </summary>
    private readonly List<Cell> _cheat = new();

    /// <summary>
    /// Asks the rules for a possible match and plays its first two cells through SwapCell, so it
    /// obeys the same refusals and costs as a swap by hand. Fewer than three cells found means no
    /// swap.
    /// </summary>
    public void MatchOnCheat()
    {
        _cheat.Clear();
        MatchCore.GetCanMatch(_cheat, ActiveRect, false, false);
        if (_cheat.Count > 2) SwapCell(_cheat[0], _cheat[1]);
    }

    /// <summary>
    /// GBS_Failed is set at once while the signal follows through a delayed action. The state keeps
    /// CheckLevelEnd from coming here again in the meantime and blocks saving and reshuffling.
    /// </summary>
    private void OutOfMoves()
    {
        MouseState?.MouseDown(Vector2.zero, 1);
        var e = new EventData("OnFreePowerUpClickedEvent");
        e.Data["FinishLevel"] = true;
        EventManager.CallOnFreePowerUpClickedEvent(e);
        BoardSounds.Play("ran_out_of_moves");
        BoardState = GameBoardState.GBS_Failed;
        AddParalelAction(new ExecuteAction(() => SetBoardValue(BoardValueType.BVT_OutOfMoves), 0.7f));
    }

    // ---- goals ----

    /// <summary>Re-evaluates a goal statistic: the badge holds when its counted goals are met and the board is clear.</summary>
    public void CheckBadge(BadgeStatistic stat, bool global)
    {
        var was = stat.AllCleared;
        // Goals are met at or above their totals, so a goal with a total of zero, such as 0 of 0
        // chests, passes by itself.
        var met = stat.ClearedLevelTiles >= stat.TotalLevelTiles
                  && stat.TrasureChestsOpened >= stat.TrasureChestsTotal
                  && stat.ItemsInStonesCollected >= stat.ItemsInStonesTotal
                  && stat.ClearedCratesAndDirt >= stat.TotalCratesAndDirt;
        // The board is examined only when the counts are met. Without global the answer comes from
        // ActiveRect and the active area, so the statistic passed in must be that area's own.
        stat.AllCleared = stat.Badge = met && IsClearedAll(global);
        // A change in either direction raises the trigger, also from cleared back to not cleared;
        // an unchanged result does not.
        if (stat.AllCleared != was || global && stat.AllCleared && !stat.Finished && !was) stat.TriggeredBadge = true;
    }

    /// <summary>
    /// Judges the active area first, then the whole level, and picks one outcome: area done, level
    /// done, or only the level tiles gone. After a win Finished is set and the call does nothing.
    /// </summary>
    public void UpdateBoardStatistic(bool checkLevelTileOnly)
    {
        var level = MatchBoardData;
        var whole = level.BadgeStatistic;
        if (whole.Finished) return;
        var area = level.ActiveAreaData;
        if (area == null) return;
        CheckBadge(area.BadgeStatistic, false);
        if (whole.GetResultOfClearedGoldTiles())
        {
            // Zero means not recorded yet, so the number of moves is kept from the first time:
            // cleared after 17 moves, it stays 17 however many follow.
            if (level.MovesToClearGoldTiles == 0) level.MovesToClearGoldTiles = level.MovesUsed;
            EventManager.CallOnUpdateGameBoardStatistic();
        }
        // Each kind of area has its own test of being done: Finished for a battle, Completed for a
        // cave, AllCleared for the others. One open area is enough to make allDone false.
        bool allBadges = true, allDone = true, allCaves = true;
        foreach (var kv in level.AreaData)
        {
            var a = kv.Value;
            allBadges &= a.BadgeStatistic.Badge;
            if (a.BoardType == BoardType.Battle) { if (!a.BattleData.Finished) allDone = false; }
            else if (a.BoardType == BoardType.Cave) { if (!a.CaveData.Completed) allDone = false; allCaves &= a.CaveData.Completed; }
            else if (!a.BadgeStatistic.AllCleared) allDone = false;
        }
        // With no cave area in the level allCaves stays true, so the state becomes Completed there
        // too. IsClearedAll needs that for the whole-level answer.
        if (allCaves) whole.CaveState = ECaveState.Completed;

        var areaDone = area.BoardType == BoardType.Battle ? area.BattleData.Finished : area.BadgeStatistic.AllCleared;
        if (!allDone && areaDone)
        {
            var e = new EventData("OnShowLevelTilesClearedNotify");
            e.Data["Type"] = ClearedTilesNotification.NotifyType.BoardCleared;
            e.Data["BoardType"] = area.BoardType;
            e.Data["mark_minimap"] = true;
            EventManager.CallOnShowLevelTilesClearedNotify(e);
            // The -1 is resolved when the action runs, so the refresh goes to whichever area is
            // active by then.
            AddParalelAction(new ExecuteAction(() => SetMustRefresh(-1, RefreshType.RT_Normal), 2f));
            // The notice can be sent again on later calls, but the flag on the area lets the sound
            // play once.
            if (!area.PlayedBoardClearedSound)
            {
                if (area.BoardType is not (BoardType.Battle or BoardType.Cave)) BoardSounds.Play("board_cleared");
                area.PlayedBoardClearedSound = true;
            }
        }
        else if (allDone)
        {
            whole.TriggeredLevelTilesCleared = false;
            whole.AllCleared = false;
            FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        }
        else if (checkLevelTileOnly && area.BoardType != BoardType.Battle && !area.BadgeStatistic.ContainsLevelTile()
                 && !allBadges && Profile.CurrentLevelNumber != 14)
        {
            // Reached only when neither the level nor the active area is done, so other goals of
            // the area are still open.
            var e = new EventData("OnShowLevelTilesClearedNotify");
            e.Data["Type"] = ClearedTilesNotification.NotifyType.LevelTilesCleared;
            e.Data["BoardType"] = area.BoardType;
            EventManager.CallOnShowLevelTilesClearedNotify(e);
            if (!area.PlayedLevelTilesClearedSound)
            {
                BoardSounds.Play("all_red_tiles_cleared");
                area.PlayedLevelTilesClearedSound = true;
            }
        }

        // The last few level tiles of the area sparkle, so the player finds them.
        var left = area.BadgeStatistic.TotalLevelTiles - area.BadgeStatistic.ClearedLevelTiles;
        // With 20 level tiles in all, marking starts at 17 cleared and no longer happens at 20.
        if (left is > 0 and <= 3 && Profile.ShowAnimations) MarkLastLevelTiles(level.ActiveArea);

        // Hints are turned off on a cleared area and on battle and cave boards, except in a battle
        // that asks for them through needHints.
        if ((area.BadgeStatistic.AllCleared || area.BoardType is BoardType.Battle or BoardType.Cave)
            && !(area.BoardType == BoardType.Battle && area.BattleData.needHints))
        {
            hintNeeded = false;
            MatchCore.DestroyHints();
        }
        else hintNeeded = true;
    }

    /// <summary>
    /// Serves as visual name, template name and the key by which an existing sparkle is found
    /// again.
    /// </summary>
    public const string LastLevelTileSparkle = "LastLevelTileSparkle";

    /// <summary>Puts the last-tiles sparkle on every level tile of the area that has none yet.</summary>
    private void MarkLastLevelTiles(int area)
    {
        if (MapData == null) return;
        foreach (var c in MapData.AllCells())
        {
            if (c.AreaIndex == area && c.TileType == TileType.TT_LevelTile && c.TileObject is { } tile) Sparkle(tile);
        }
    }

    private static void Sparkle(BoardVisual tile)
    {
        // Comparing with true also covers a tile without a child list, and a tile already marked
        // gets no second sparkle.
        if (tile.Children?.Any(v => v.Name == LastLevelTileSparkle) != true)
            tile.AddChild(new BoardVisual(LastLevelTileSparkle) { TemplateName = LastLevelTileSparkle });
    }

    /// <summary>
    /// The animations option changed during the level: the last gold tiles of each area sparkle at once when it is
    /// turned on, and the sparkles and the shown hint go when it is turned off.
    /// </summary>
    private void UpdateLastLevelTileSparkles()
    {
        if (MapData == null) return;
        var on = Profile.ShowAnimations;
        foreach (var c in MapData.AllCells())
        {
            if (c.TileType != TileType.TT_LevelTile || c.TileObject is not { } tile) continue;
            // Turning off ignores the count of tiles left, so every sparkle on a level tile goes,
            // whatever its area.
            if (!on) { tile.Children?.FirstOrDefault(v => v.Name == LastLevelTileSparkle)?.Destroy(); continue; }
            if (!MatchBoardData.AreaData.TryGetValue(c.AreaIndex, out var area)) continue;
            var left = area.BadgeStatistic.TotalLevelTiles - area.BadgeStatistic.ClearedLevelTiles;
            if (left is >= 1 and <= 3) Sparkle(tile);
        }
        if (!on) MatchCore.DestroyHints();
    }

    /// <summary>
    /// The global answer relies on the records of the areas alone; the other one looks at the cells
    /// of the active rectangle and then at the cave count.
    /// </summary>
    public bool IsClearedAll(bool global)
    {
        var level = MatchBoardData;
        if (global)
        {
            if (level.BadgeStatistic.CaveState != ECaveState.Completed) return false;
            foreach (var kv in level.AreaData)
            {
                var a = kv.Value;
                if (a.BoardType == BoardType.Cave) { if (!a.CaveData.Completed) return false; }
                else if (a.BoardType == BoardType.Battle) { if (!a.BattleData.Finished) return false; }
                else if (!a.BadgeStatistic.AllCleared) return false;
            }
            return true;
        }
        var r = ActiveRect;
        var active = level.ActiveArea;
        // The scan leaves out the first row and column and stops before the maximum: a rectangle
        // from 0 to 9 is checked from 1 to 8.
        for (var y = (int)r.yMin + 1; y < r.yMax; y++)
        {
            for (var x = (int)r.xMin + 1; x < r.xMax; x++)
            {
                var c = GetCell(x, y);
                if (c == null) continue;
                // Obstacles count whichever area they belong to, while a remaining tile counts
                // only in the active area, because the area test binds to the tile test alone.
                if (c.IsBlocker() || c.IsIce() || c.IsChain() || c.IsGem() || c.IsGemBlockerKey() || c.IsCrate()
                    || c.CellType == CellType.CT_Fog || c.AreaIndex == active && c.TileType >= TileType.TT_Ground)
                    return false;
            }
        }
        var stat = level.ActiveAreaData?.BadgeStatistic;
        return stat == null || stat.CavesTotal < 1 || stat.CavesClered >= stat.CavesTotal;
    }

    /// <summary>
    /// With no specials on a normal board this call sets the blowing state, calls itself once and
    /// goes on to the win. With specials it sets them off and returns, and CheckLevelEnd calls it
    /// again after each settled cascade until none is left.
    /// </summary>
    public void FinishLevel(BoardValueType finishCommand)
    {
        MouseState?.MouseDown(Vector2.zero, 1);
        var e = new EventData("OnFreePowerUpClickedEvent");
        e.Data["FinishLevel"] = true;
        EventManager.CallOnFreePowerUpClickedEvent(e);
        var level = MatchBoardData;
        // FinishLevel runs more than once for one win, so this mark keeps the daily quests from
        // counting it twice.
        if (!level.TempQuestRequirements.TryGetValue(QuestsSO.QuestRequirement.CompleteLevels, out var done) || done == 0)
        {
            DailyQuestManager.OnDailyQuestEvent(Profile, DailyQuestType.Win_X_levels, 1);
            level.TempQuestRequirements[QuestsSO.QuestRequirement.CompleteLevels] = 1;
            DailyQuestManager.OnDailyQuestEvent(Profile, DailyQuestType.FinishLevelWith_X_Extra_Moves, level.ExtraMoveCount);
        }
        if (finishCommand == BoardValueType.BVT_AllLevelStuffCleared)
        {
            EventManager.CallOnShowGoalAchievedPopup();
            EventManager.CallActivatedFinishLevelActions();
        }
        // Kept so that CheckLevelEnd can resume with the same command after the blasts.
        _finishBoardCommand = finishCommand;
        var bombs = MatchCore.IsFieldContainsBombsOrAmphoras();
        if (bombs || BoardState != GameBoardState.GBS_BlowingAllBeforeFinish)
        {
            BoardState = GameBoardState.GBS_BlowingAllBeforeFinish;
            Profile.LastLevelWinTrigger = true;
            PauseType = BoardPauseType.BPT_Input;
            if (bombs) MatchCore.BlowAllBombsBeforeFinish();
            else FinishLevel(_finishBoardCommand);
            return;
        }
        level.CheckBadge(this, true);
        PauseType = BoardPauseType.BPT_Input;
        // Any other command stops here, with input paused and the state still
        // GBS_BlowingAllBeforeFinish.
        if (finishCommand == BoardValueType.BVT_AllLevelStuffCleared)
        {
            BoardState = GameBoardState.GBS_Win;
            Profile.LastLevelWinTrigger = true;
            level.BadgeStatistic.Finished = true;
            AddParalelAction(new ExecuteAction(() => SetBoardValue(finishCommand), 0.7f));
        }
    }

    /// <summary>How many shuffles the last reshuffle took (1 when the first one gave a move, else 5).</summary>
    public int LastReshuffleCount { get; private set; }

    public void Reshuffle()
    {
        // A finished or failed board stays paused: the window that led here may arrive after the level ended.
        if (BoardState is GameBoardState.GBS_Failed or GameBoardState.GBS_Win or GameBoardState.GBS_BlowingAllBeforeFinish
            or GameBoardState.GBS_Unloading)
            return;
        ReshuffleChips();
        _cheat.Clear();
        MatchCore.GetCanMatch(_cheat, ActiveRect, false, false);
        LastReshuffleCount = 1;
        // Without a possible move the chips are drawn four more times with no test in between,
        // which makes 5 in total.
        if (_cheat.Count < 2)
        {
            for (var i = 0; i < 4; i++) ReshuffleChips();
            LastReshuffleCount = 5;
        }
        // The drop-in actions are queued after the last draw, so each chip falls in once, with its
        // final type.
        var r = ActiveRect;
        for (var x = (int)r.xMin; x < r.xMax; x++)
            for (var y = (int)r.yMin; y < r.yMax; y++)
            {
                var c = GetCell(x, y);
                if (c != null && QualifiesForReshuffle(c))
                    AddParalelAction(new NewCellAction(this, c.ChipType, c, MatchConsts.NewCellOffset.y, false));
            }
        PauseType = BoardPauseType.BPT_None;
    }

    /// <summary>
    /// Gems, gem blocker keys and cells without a chip visual keep what they hold.
    /// </summary>
    private static bool QualifiesForReshuffle(Cell c) =>
        c.IsChip() && c.CellType is CellType.CT_Normal or CellType.CT_Obstacle && !c.IsGem() && !c.IsGemBlockerKey()
        && c.ChipObject != null;

    /// <summary>
    /// Chips are not moved around: each qualifying cell gets a newly drawn type, and its visual is
    /// updated afterwards to follow. A normal board draws only in the active rectangle, the others
    /// over the whole map.
    /// </summary>
    private void ReshuffleChips()
    {
        var level = MatchBoardData;
        if ((level.ActiveAreaData?.BoardType ?? BoardType.Normal) == BoardType.Normal)
        {
            var r = ActiveRect;
            for (var x = (int)r.xMin; x < r.xMax; x++)
                for (var y = (int)r.yMin; y < r.yMax; y++)
                    Reshuffle(GetCell(x, y), x, y);
        }
        else if (MapData != null)
        {
            for (var x = 0; x < MapData.Width; x++)
                for (var y = 0; y < MapData.Height; y++)
                    Reshuffle(GetCell(x, y), x, y);
        }

        void Reshuffle(Cell? c, int x, int y)
        {
            if (c == null || !QualifiesForReshuffle(c)) return;
            c.ChipType = MatchCore.GetNextChipIdNoForced(x, y, c.AreaIndex);
            c.UpdateChipObject();
        }
    }

    public void SaveCurrentLevel()
    {
        // An ended level is not saved, and an earlier save stays untouched.
        if (Profile.IsLevelWin || BoardState is GameBoardState.GBS_Failed or GameBoardState.GBS_Win
                or GameBoardState.GBS_BlowingAllBeforeFinish)
            return;
        Profile.SavedLevel = Profile.CurrentLevelNumber;
        // The new snapshot must be in place before the signal, so that a strategy answering it
        // finds this one and not the previous save.
        Profile.SavedLevelData = new Snapshot.LevelSnapshot();
        SetBoardValue(BoardValueType.BVT_SaveLevel);
    }

    /// <summary>
    /// The canvas position is cut to whole units toward zero, so 12.7 is sent as 12 and -3.9 as -3.
    /// </summary>
    public void AddScorePoints(Cell cell, int points, bool useOffset)
    {
        ScoreTotal += points;
        var p = CanvasPoint(cell.BoardPos);
        var e = new EventData("OnAddScorePoints");
        e.Data["x"] = (int)p.x;
        e.Data["y"] = (int)p.y;
        e.Data["points"] = points;
        e.Data["useOffset"] = useOffset;
        EventManager.CallOnAddScorePoints(e);
    }

    /// <summary>
    /// A cell's centre on the level screen's canvas, in design units from the screen's middle: where the points it
    /// earned rise from.
    /// </summary>
    public Vector2 CanvasPoint(BoardPos pos)
    {
        var cam = GetCamera();
        // Without a live camera the point is simply the cell's position times the cell size, with
        // no shift to the screen's middle.
        if (cam == null || !cam) return pos.x * MatchConsts.CELL_SIZE.x * Vector2.right + pos.y * MatchConsts.CELL_SIZE.y * Vector2.up;
        var s = cam.WorldToScreenPoint(CellWorldPosition(pos));
        float w = Engine.Rendering.RenderSystem.ScreenWidth, h = Engine.Rendering.RenderSystem.ScreenHeight;
        // The smaller ratio is used, so the whole design area fits. If the ratios were 2 and 4,
        // the scale would be 2 and a point 300 pixels right of the middle would give x = 150.
        var scale = MathF.Min(w / Frame.Windows.UIConsts.DESIGN_RESOLUTION.x, h / Frame.Windows.UIConsts.DESIGN_RESOLUTION.y);
        // A screen of zero size would otherwise lead to a division by zero.
        if (scale <= 0f) scale = 1f;
        return new Vector2((s.x - w * 0.5f) / scale, (s.y - h * 0.5f) / scale);
    }

    /// <summary>Restores the score reported so far (a restored level).</summary>
    internal void SetScoreTotal(int score) => ScoreTotal = score;

    /// <summary>
    /// Passes the option to the cells of the whole map, not just the active area; before the map
    /// exists it does nothing.
    /// </summary>
    public void UpdateAnimationsShowing()
    {
        if (MapData == null) return;
        foreach (var c in MapData.AllCells()) c.UpdateAnimationShowing(Profile.ShowAnimations);
    }
}
