#if COBBLEROAM_DEVELOPER
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;

namespace Cobbleroam.DevTools;

// The cheat code typed on the castle screen, the keys read on a running board and the board operations the cheat
// panel and the log viewer share. Developer build only.
public static partial class MatchCheats
{
    /// <summary>A full clear asked for the next board frame (the log viewer's button).</summary>
    public static bool ExecuteQWAR;

    /// <summary>An instant win asked for the next board frame.</summary>
    public static bool ExecuteWIN;

    /// <summary>The code to type: a setting of the developer build.</summary>
    public static string CheatCode = BuildSettings.CheatCode;

    public static string InputValue = "";
    public static int IndexCheat;

    public const int CtrlGGold = 500000;

    [WorldReset]
    private static void ResetState()
    {
        ExecuteQWAR = ExecuteWIN = false;
        CheatCode = BuildSettings.CheatCode;
        InputValue = "";
        IndexCheat = 0;
    }

    /// <summary>Called once per castle-screen frame: the text typed this frame, one character at a time.</summary>
    public static void EnableCheatWithCheatCode() => TypeCheatText(Input.inputString);

    public static void TypeCheatText(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        // Two characters in one frame never match.
        if (typed.Length != 1 || CheatCode.Length == 0)
        {
            MakeOrResetWord(typed, false);
            return;
        }
        // The longest tail of what was typed that starts the code: a slip or a retyped start of the code is not
        // lost, so "brbrodix408" still enters "brodix408".
        var candidate = InputValue + typed;
        while (candidate.Length > 0 && !CheatCode.StartsWith(candidate, StringComparison.Ordinal)) candidate = candidate[1..];
        InputValue = candidate;
        IndexCheat = candidate.Length;
        if (InputValue != CheatCode) return;
        IsCheatEnabled = !IsCheatEnabled;
        MakeOrResetWord(typed, false);
        Debug.Log("Cheat Enabled: " + (IsCheatEnabled ? "True" : "False"));
    }

    public static void MakeOrResetWord(string input, bool state)
    {
        if (state)
        {
            InputValue += input;
            IndexCheat++;
        }
        else
        {
            InputValue = "";
            IndexCheat = 0;
        }
    }

    private static UserData? Player => GameManager.Player;

    /// <summary>Once per level frame, before the board reads its pointer.</summary>
    public static void CheckMatchCheats(MatchBoard board)
    {
        if (ExecuteQWAR)
        {
            ExecuteQWAR = ExecuteWIN = false;
            QWAR(board);
            return;
        }
        if (ExecuteWIN)
        {
            ExecuteQWAR = ExecuteWIN = false;
            WIN(board);
            return;
        }
        if (!IsCheatEnabled) return;
        if (Input.touchCount == 3) QWAR(board);
        if (Input.GetKeyDown(KeyCode.G) && Input.GetKey(KeyCode.LeftControl))
            Player?.AddGold(CtrlGGold, CurrencyBelongingType.Global, false, false);
        var cell = board.CellOnMouse;
        if (cell == null) return;
        var level = board.MatchBoardData;

        if ((Input.GetKeyDown(KeyCode.Keypad1) || Input.GetKeyDown(KeyCode.Keypad2)) && !cell.Locked && cell.ChipType > ChipType.None && cell.Enabled)
        {
            cell.ChipType = Input.GetKeyDown(KeyCode.Keypad1) ? ChipType.Amphora : ChipType.Bomb;
            cell.UpdateChipObject();
            cell.ChipObject?.AddChild(new BoardVisual("SpecialChipIdleEffect") { TemplateName = "SpecialChipIdleEffect" });
        }
        if (Input.GetKeyDown(KeyCode.K))
        {
            cell.HiddenItem = GameData.ItemType.Insta_fire;
            board.SetBoardValue(BoardValueType.BVT_CollectItem, 0, 0f, cell.BoardPos);
        }
        if (Input.GetKeyDown(KeyCode.P)) board.MatchCore.NoMoreMove();
        var chips = new[] { ChipType.Food, ChipType.Wood, ChipType.Stone, ChipType.BluePotion, ChipType.Shield };
        for (var i = 0; i < chips.Length; i++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha1 + i)) continue;
            cell.ChipType = chips[i];
            cell.UpdateChipObject();
        }
        if (Input.GetKeyDown(KeyCode.KeypadEnter)) board.MatchOnCheat();
        if (Input.GetKeyDown(KeyCode.Space)) cell.HiddenItem = GameData.ItemType.treasure_map;
        if (Input.GetKeyDown(KeyCode.PageUp)) Time.timeScale = 1f;
        if (Input.GetKeyDown(KeyCode.PageDown)) Time.timeScale = 0.1f;
        if (Input.GetKeyDown(KeyCode.Equals)) level.Match3Gold += 1000;
        if (Input.GetKeyDown(KeyCode.F1)) Launch(board, GameData.PowerUpType.Tornado);
        if (Input.GetKeyDown(KeyCode.F2)) Launch(board, GameData.PowerUpType.Fire);
        if (Input.GetKeyDown(KeyCode.R)) ClearGoldTiles(board);
        if (Input.GetKeyDown(KeyCode.A)) ClearChest(board);
        if (Input.GetKeyDown(KeyCode.Q)) LiftBlockers(board);
        if (Input.GetKeyDown(KeyCode.W)) UnlockTreasureChest(board);
        for (var k = KeyCode.F9; k <= KeyCode.F12; k++)
            if (Input.GetKeyDown(k)) FinishLevel(board, k - KeyCode.F9 + 1);
        if (Input.GetKeyDown(KeyCode.M) && Player is { RelaxedMode: false })
        {
            level.MoveCount = 1;
            EventManager.CallOnChangeMovesEvent(new EventData("OnChangeMovesEvent"));
        }
        if (Input.GetKeyDown(KeyCode.N))
        {
            var p = BoardMousePowerUpState.CanvasPoint(board, cell.BoardPos);
            var e = new EventData("OnAttackInBattle");
            e.Data["x"] = p.x / 100f;
            e.Data["y"] = p.y / 100f;
            e.Data["damage"] = MatchConsts.DamageMatch4 * 20f;
            EventManager.CallOnAttackInBattle(e);
        }
        if (Input.GetKeyDown(KeyCode.U))
        {
            cell.HiddenItem = GameData.ItemType.treasure_map;
            board.SetBoardValue(BoardValueType.BVT_CollectItem, 0, 0f, cell.BoardPos);
        }
        if (Input.GetKeyDown(KeyCode.Minus)) Time.timeScale = Time.timeScale == 1f ? 0.1f : 1f;
    }

    /// <summary>The cells of the active rectangle, row by row, as the cheats walk them.</summary>
    public static IEnumerable<Cell> WalkActiveRect(MatchBoard board, bool areaTest)
    {
        var r = board.ActiveRect;
        var active = board.MatchBoardData.ActiveArea;
        for (var y = (int)r.yMin + 1; y < r.yMax; y++)
            for (var x = (int)r.xMin + 1; x < r.xMax; x++)
                if (board.GetCell(x, y) is { } c && (!areaTest || c.AreaIndex == active)) yield return c;
    }

    private static void Later(MatchBoard board, float delay, Action call) => board.AddParalelAction(new ExecuteAction(call, delay));

    private static void RefreshLater(MatchBoard board, float delay) =>
        Later(board, delay, () => board.SetMustRefresh(board.MatchBoardData.ActiveArea, RefreshType.RT_Normal));

    private static void Collect(MatchBoard board, Cell c) => board.AddParalelAction(new GetTileAction(board, c));

    private static void Launch(MatchBoard board, GameData.PowerUpType type)
    {
        var p = PowerUpsBase.Create(type, BoardPos.Zero, board);
        if (p != null) board.PowerUpWorker.AddParalelAction(p);
    }

    /// <summary>Takes the iron bars and spider webs off the active rectangle (the Q key, the first step of QWAR).</summary>
    public static void LiftBlockers(MatchBoard board)
    {
        foreach (var c in WalkActiveRect(board, false))
        {
            if (c.CellType != CellType.CT_IronBars && c.CellType != CellType.CT_SpiderWeb) continue;
            c.BlockerObject?.Destroy();
            c.BlockerObject = null;
            if (c.CellType == CellType.CT_IronBars)
            {
                if (c.UnderBlockerTileType == TileType.TT_LevelTile)
                {
                    c.TileType = TileType.TT_LevelTile;
                    c.UnderBlockerTileType = TileType.TT_None;
                    c.ContainsUnderBlockerTile = false;
                }
                else c.TileType = TileType.TT_Normal_2;
            }
            else c.ContainsUnderBlockerTile = false;
            c.CellType = CellType.CT_Normal;
            c.Locked = false;
            c.Enabled = true;
        }
        RefreshLater(board, 1f);
    }

    /// <summary>Clears the whole active area at once: blockers, chests and rocks, ground, then the level tiles.</summary>
    public static void QWAR(MatchBoard board)
    {
        LiftBlockers(board);
        var delay = 0f;
        foreach (var c in WalkActiveRect(board, true))
        {
            if (c.CellType == CellType.CT_TreasureChest)
            {
                var pos = c.BoardPos;
                Later(board, delay, () => board.SetBoardValue(BoardValueType.BVT_UnlockTreasureChestByCheat, 0, 0f, pos));
                delay += 0.1f;
            }
            if (c.TileType == TileType.TT_ItemRock) Collect(board, c);
        }
        RefreshLater(board, 1f);
        ClearChest(board);
        foreach (var c in WalkActiveRect(board, true))
            if (c.TileType == TileType.TT_LevelTile) Collect(board, c);
        RefreshLater(board, 1f);
    }

    /// <summary>The gold a full win credits: every level tile, hidden item and rock item, battle and cave of the level.</summary>
    public static int WinGold(MatchLevelData level, IReadOnlyDictionary<GameData.ItemType, CollectibleItemData>? items)
    {
        int Cost(GameData.ItemType t) => items != null && items.TryGetValue(t, out var d) ? d.Cost : 0;
        var b = level.BadgeStatistic;
        var battles = level.AreaData.Values.Count(a => a.BoardType == BoardType.Battle);
        var caves = level.AreaData.Values.Count(a => a.BoardType == BoardType.Cave);
        return Consts.GOLD_PER_GOLD_TILE * b.TotalLevelTiles
               + Cost(GameData.ItemType.diamond) * (b.TrasureChestsTotal + (b.TotalItems - b.TrasureChestsTotal) + b.ItemsInStonesTotal)
               + Consts.GOLD_PER_BATTLE * battles
               + Cost(GameData.ItemType.gold_nugget) * caves * Consts.GOLD_NUGGETS_PER_CAVE;
    }

    private static void CreditWinGold(MatchBoard board)
    {
        var gold = WinGold(board.MatchBoardData, GameManager.InstanceIfExists?.GameData?.XMLItemsData?.ItemsData);
        Player?.AddGold(gold, CurrencyBelongingType.InLevel, true, false);
    }

    private static void MarkAllCleared(MatchLevelData level)
    {
        var b = level.BadgeStatistic;
        b.Badge = b.AllCleared = true;
        b.GroundTilesCollected = b.GroundTilesTotal;
        b.TrasureChestsOpened = b.TrasureChestsTotal;
        b.ItemsInStonesCollected = b.ItemsInStonesTotal;
        b.ClearedCratesAndDirt = b.TotalCratesAndDirt;
        b.ClearedChains = b.TotalChains;
        b.ClearedIronBars = b.TotalIronBars;
    }

    private static void EndLevel(MatchBoard board)
    {
        board.MatchBoardData.MoveCount /= 2;
        board.BoardState = GameBoardState.GBS_BlowingAllBeforeFinish;
        board.SetBoardValue(BoardValueType.BVT_AllLevelStuffCleared);
    }

    /// <summary>F9 to F12: the level ends with 1, 2 or 3 stars (F12 with the win's gold first).</summary>
    public static void FinishLevel(MatchBoard board, int key)
    {
        var level = board.MatchBoardData;
        if (key >= 4) CreditWinGold(board);
        level.Scores.Stars = Math.Min(key, 3);
        if (Input.GetKey(KeyCode.LeftControl))
        {
            MarkAllCleared(level);
            level.Scores.StarPoints -= 250;
        }
        EndLevel(board);
    }

    /// <summary>An instant win with full credit.</summary>
    public static void WIN(MatchBoard board)
    {
        var level = board.MatchBoardData;
        CreditWinGold(board);
        level.Scores.Stars = 3;
        MarkAllCleared(level);
        level.Scores.StarPoints -= 250;
        EndLevel(board);
    }

    public static void ClearGoldTiles(MatchBoard board)
    {
        foreach (var c in WalkActiveRect(board, true))
            if (c.TileType == TileType.TT_LevelTile) Collect(board, c);
        Later(board, 1f, () => board.UpdateBoardStatistic(true));
    }

    /// <summary>Collects every ground-type tile of the active area and clears the fog (it opens no chest).</summary>
    public static void ClearChest(MatchBoard board)
    {
        foreach (var c in WalkActiveRect(board, false))
        {
            if (c.AreaIndex == board.MatchBoardData.ActiveArea && c.TileType >= TileType.TT_Ground && c.TileType <= TileType.TT_TopDirt)
                Collect(board, c);
            if (c.CellType == CellType.CT_Fog)
            {
                var pos = c.BoardPos;
                Later(board, 0f, () => board.SetBoardValue(BoardValueType.BVT_ClearFogOnCell, 0, 0f, pos));
            }
        }
        RefreshLater(board, 1f);
    }

    public static void UnlockTreasureChest(MatchBoard board)
    {
        foreach (var c in WalkActiveRect(board, true))
        {
            if (c.CellType != CellType.CT_TreasureChest) continue;
            var pos = c.BoardPos;
            Later(board, 0f, () => board.SetBoardValue(BoardValueType.BVT_UnlockTreasureChestByCheat, 0, 0f, pos));
        }
    }

    /// <summary>Takes one chain level off every chained cell.</summary>
    public static void ClearChains(MatchBoard board)
    {
        foreach (var c in WalkActiveRect(board, false))
        {
            if (c.Chain <= 0) continue;
            c.Chain--;
            c.UpdateChainObject(board.MatchBoardData, true);
        }
    }

    public static void ClearIronBars(MatchBoard board)
    {
        foreach (var c in WalkActiveRect(board, false))
            if (c.CellType == CellType.CT_IronBars) Collect(board, c);
        RefreshLater(board, 1f);
    }

    public static void ClearSpiderWebAndIce(MatchBoard board)
    {
        bool tornado = false, fire = false;
        foreach (var c in WalkActiveRect(board, false))
        {
            if (!tornado && c.CellType == CellType.CT_SpiderWeb)
            {
                tornado = true;
                Launch(board, GameData.PowerUpType.Tornado);
            }
            if (!fire && c.ChipType == ChipType.None && c.CellType == CellType.CT_Normal &&
                (c.TileType == TileType.TT_LevelTile || c.TileType == TileType.TT_Normal_2))
            {
                fire = true;
                Launch(board, GameData.PowerUpType.Fire);
            }
        }
    }

    public static void CollectGems(MatchBoard board)
    {
        var any = false;
        foreach (var c in WalkActiveRect(board, false))
        {
            GameData.ItemType? gem = c.ChipType switch
            {
                ChipType.BlueGemBlocker => GameData.ItemType.triangle_gem,
                ChipType.OrangeGemBlocker => GameData.ItemType.diamond_gem,
                ChipType.GreenGemBlocker => GameData.ItemType.oval_gem,
                ChipType.RedGemBlocker => GameData.ItemType.circle_gem,
                _ => null,
            };
            if (gem is { } g)
            {
                AddGemBlockers(g, board, c);
                any = true;
            }
            if (c.ChipType == ChipType.Reserved || c.TileType == TileType.TT_ItemRock || c.ChipType == ChipType.PortalGem)
            {
                Collect(board, c);
                board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, c.BoardPos);
            }
        }
        if (!any) return;
        RefreshLater(board, 0f);
        Later(board, 0f, () => board.MoveCameraToArea(board.MatchBoardData.ActiveArea, false, 1f, 0f, 0f));
    }

    public static void AddGemBlockers(GameData.ItemType gemItem, MatchBoard board, Cell cell)
    {
        var player = Player;
        player?.GemBlockerItems?.Add(gemItem);
        var p = BoardMousePowerUpState.CanvasPoint(board, cell.BoardPos);
        cell.ChipType = ChipType.None;
        var shown = new EventData("OnItemCollectedShowAnimaion");
        shown.Data["x"] = p.x;
        shown.Data["y"] = p.y;
        shown.Data["item"] = gemItem;
        shown.Data["moveup"] = false;
        shown.Data["count"] = 1;
        EventManager.CallOnItemCollectedShowAnimaion(shown);
        player?.AddObstacleItem(gemItem, 1);
        var collected = new EventData("OnObstacleItemCollectedEvent");
        collected.Data["x"] = p.x;
        collected.Data["y"] = p.y;
        collected.Data["itemName"] = GameData.GetStringFromInventoryItem(gemItem);
        collected.Data["NoScale"] = true;
        EventManager.CallOnObstacleItemCollectedEvent(collected);
    }

    /// <summary>The Ctrl+G gold cheat on its own; the same cheat is part of <see cref="CheckMatchCheats"/>.</summary>
    public static void CheckCheats()
    {
        if (IsCheatEnabled && Input.GetKeyDown(KeyCode.G) && Input.GetKey(KeyCode.LeftControl))
            Player?.AddGold(CtrlGGold, CurrencyBelongingType.Global, false, false);
    }
}
#endif
