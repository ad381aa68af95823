using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Shop;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// A power-up at work on the board: a timed action made by <see cref="Create"/> and run on the board's power-up
/// worker, which starts it, steps it after the main queue and ends it once it reports itself complete.
/// </summary>
public class PowerUpsBase : QAction
{
    /// <summary>Cells a forcing tutorial allows as the only targets; empty unless a tutorial fills it.</summary>
    public static readonly List<Cell> forcedCells = new();

    protected float _timer;
    protected GameData.PowerUpType _type;
    protected BoardPos _pos;
    protected MatchBoard _board = null!;
    protected static readonly List<PowerUpsBase> _powerUps = new();
    private static bool _powerupCursorAttached;

    [WorldReset]
    private static void ResetStatics() { _powerUps.Clear(); forcedCells.Clear(); _powerupCursorAttached = false; }

    /// <summary>A new power-up of that kind aimed at a cell, or null when the kind is unknown, the target refused or the board paused.</summary>
    public static PowerUpsBase? Create(GameData.PowerUpType type, BoardPos position, MatchBoard board)
    {
        PowerUpsBase? p = type switch
        {
            GameData.PowerUpType.Boots => new Boots(),
            GameData.PowerUpType.Bomb => new Bomb(),
            GameData.PowerUpType.Lightning => new Lightning(),
            GameData.PowerUpType.Tornado => new Tornado(),
            GameData.PowerUpType.Morningstar => new MorningStar(board.Profile),
            GameData.PowerUpType.Fire => new Fire(),
            _ => null,
        };
        if (p == null) return null;
        p._type = type;
        p._pos = position;
        p._board = board;
        if (!p.CanRunBonus() || board.PauseType != BoardPauseType.BPT_None) return null;
        if (p.CanFinishBonus()) _powerUps.Add(p);
        return p;
    }

    public virtual bool CanRunBonus()
    {
        if (forcedCells.Count == 0) return true;
        var cell = _board.GetCell(_pos);
        return cell != null && forcedCells.Contains(cell);
    }

    public virtual bool CanFinishBonus() => false;

    /// <summary>A release on a highlighted cell while this power-up runs; true when it takes the release.</summary>
    public virtual bool OnMouseDown(Cell cell) => false;

    public override void Start()
    {
        _board.MatchBoardData.UsedPowerupsHistory.Add(_type);
        _board.SetBoardValue(BoardValueType.BVT_PowerUpUsed, (int)_type, 0f, BoardPos.Zero);
    }

    public override void End() => _powerUps.Remove(this);

    public GameData.PowerUpType GetPowerUpType() => _type;
    /// <summary>The cell it was placed on (the zero position for one that needs none).</summary>
    public BoardPos Target => _pos;

    public void InitTimerAndIcon(float time) => _timer = time + 1f;

    public static void FinishRunPowerUps()
    {
        foreach (var p in _powerUps) p.SetComplete();
    }

    public static List<Cell> GetCells(GameData.PowerUpType type, MatchBoard board, BoardPos position) => new();

    /// <summary>A plain movable chip inside the active rectangle.</summary>
    public static bool CanGetCell(MatchBoard board, Cell? cell) =>
        cell != null && cell.Enabled && cell.ChipType > 0 && !cell.Locked
        && !cell.ChipAttributes.ContainsAttr(CellAttribute.CA_DontMove) && InActiveRect(board, cell);

    public static bool InActiveRect(MatchBoard board, Cell cell)
    {
        var r = board.ActiveRect;
        var p = cell.BoardPos;
        return r.xMin <= p.x && p.x <= r.xMax && r.yMin <= p.y && p.y <= r.yMax;
    }

    /// <summary>The active rectangle's cells, bounds included, row by row.</summary>
    protected static IEnumerable<Cell> ActiveRectCells(MatchBoard board)
    {
        var r = board.ActiveRect;
        for (var y = (int)r.yMin; y <= r.yMax; y++)
            for (var x = (int)r.xMin; x <= r.xMax; x++)
                if (board.GetCell(x, y) is { } c) yield return c;
    }

    /// <summary>The active rectangle's cells without its edge rows and columns.</summary>
    protected internal static IEnumerable<Cell> ActiveRectInterior(MatchBoard board)
    {
        var r = board.ActiveRect;
        for (var y = (int)r.yMin + 1; y < r.yMax; y++)
            for (var x = (int)r.xMin + 1; x < r.xMax; x++)
                if (board.GetCell(x, y) is { } c) yield return c;
    }

    // ---- the power-up cursor ----

    public static void AttachPowerUpCursor(GameData.PowerUpType type, bool stuck)
    {
        if (_powerupCursorAttached) return;
        _powerupCursorAttached = true;
        var e = new EventData("OnSetMatch3Cursor");
        e.Data["cursor"] = type.ToString();
        e.Data["powerup"] = true;
        e.Data["stucked"] = stuck;
        if (type == GameData.PowerUpType.Morningstar) e.Data["hide_original"] = true;
        EventManager.CallOnSetMatch3Cursor(e);
    }

    public static void DetachPowerUpCursor(GameData.PowerUpType type)
    {
        _powerupCursorAttached = false;
        var e = new EventData("OnRemoveMatch3Cursor");
        e.Data["cursor"] = type.ToString();
        if (type == GameData.PowerUpType.Morningstar) e.Data["show_original"] = true;
        EventManager.CallOnRemoveMatch3Cursor(e);
    }

    /// <summary>Forgets the cursor and the registry when a board is built, so nothing carries over from the last level.</summary>
    internal static void ResetShared()
    {
        _powerupCursorAttached = false;
        _powerUps.Clear();
    }

    // ---- charges won on the board ----

    /// <summary>Bombs from an insta charge found on the board join the bombs the player already owns.</summary>
    public static void AddBombPowerUpFromInstacharge(UserData profile, int count)
    {
        profile.AddPowerup(GameData.PowerUpType.Bomb, Math.Max(0, count));
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
    }

    public static void AddPowerUpFromInstacharge(MatchBoard board, GameData.PowerUpType powerUp, int count)
    {
        board.Profile.AddPowerup(powerUp, count);
        board.SetBoardValue(BoardValueType.BVT_PowerUpCollected, (int)powerUp, 0f, BoardPos.Zero);
    }

    /// <summary>The power-up an insta-charge item stands for; None for every other item.</summary>
    public static GameData.PowerUpType GetPowerUpForInsta(GameData.ItemType item) => MatchHelperTools.GetPowerUpForInsta(item);

    // ---- shared pieces of the effects ----

    /// <summary>A board effect under a cell that removes itself after a while.</summary>
    protected BoardVisual Effect(Cell cell, string name, float seconds)
    {
        var prefabs = _board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        var v = prefabs.InstantiateBoardEffect(name, cell.Root);
        if (v.Parent == null) cell.Root.AddChild(v);
        v.DestroyAfter = seconds;
        return v;
    }

    /// <summary>A delayed normal refresh of the area this power-up worked in.</summary>
    protected void RefreshAreaLater(float delay)
    {
        var area = BoardArea;
        var board = _board;
        board.AddParalelAction(new ExecuteAction(() => board.SetMustRefresh(area, RefreshType.RT_Normal), delay));
    }
}

/// <summary>The power-up settings rows ("Data/PowerUps"), from the loaded game data or read once for tools and tests.</summary>
public static class PowerUpTable
{
    [KeptOverWorldReset("the table read once from the content, for tools and tests")]
    private static OrderedDictionary<GameData.PowerUpType, PowerUpData>? _own;

    public static OrderedDictionary<GameData.PowerUpType, PowerUpData> Rows
    {
        get
        {
            var loaded = ProfileServices.GameData?.XMLPowerUpData;
            if (loaded is { Count: > 0 }) return loaded;
            if (_own != null) return _own;
            var data = new GameData();
            var text = Engine.Content.Resources.LoadText(GameData.PowerUpsPath)?.text;
            if (text != null) data.LoadPowerUps(text);
            return _own = data.XMLPowerUpData ?? new();
        }
    }

    public static PowerUpData? Get(GameData.PowerUpType type) => Rows.TryGetValue(type, out var row) ? row : null;
}

/// <summary>Prices and the boots' moves from the tuning holder, with its defaults when none is attached.</summary>
public static class PowerUpTuning
{
    private static QRemoteTuningVariables? Holder => GameManager.InstanceIfExists?.RemoteTuningVariables;

    public static int OutOfMoves02Boots => Holder?.OutOfMoves02Boots ?? QRemoteTuningVariables.DefaultOutOfMoves02Boots;
    public static int FirstBombCost => Holder?.FirstBombCost ?? QRemoteTuningVariables.DefaultFirstBombCost;
    public static int FirstLightningCost => Holder?.FirstLightningCost ?? QRemoteTuningVariables.DefaultFirstLightningCost;
    public static int PowerupBombCost => Holder?.PowerupBombCost ?? QRemoteTuningVariables.DefaultPowerupBombCost;
    public static int PowerupLightningCost => Holder?.PowerupLightningCost ?? QRemoteTuningVariables.DefaultPowerupLightningCost;
    public static int PowerupBootsCost => Holder?.PowerupBootsCost ?? QRemoteTuningVariables.DefaultPowerupBootsCost;
}
