using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Mechanics;

/// <summary>
/// A small seeded board with the power-up strategy on it, the bus events it raises recorded, and helpers to place
/// a power-up the way the pointer does.
/// </summary>
internal sealed class PowerUpBoard : IDisposable
{
    // Nine columns and seven playable rows: the active rectangle's interior covers columns 1-7, rows 1-6.
    public const string Picture = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b Gc Gd Ga .b .c .d .a
        .c .d Ga Gb Gc .d .a .b .c
        .a .b Gc Gd Ga .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d La
        """;

    private readonly WorldScope _world;
    public readonly BoardRunner Runner;
    public readonly PowerUpStrategy Strategy = new();
    public readonly Harness.SignalCounter Signals = new();
    public readonly List<(string name, EventData? data)> Events = new();
    private readonly List<(Action<EventController.MethodContainer> remove, EventController.MethodContainer h)> _subs = new();

    public MatchBoard Board => Runner.Board;
    public UserData Profile => Board.Profile;

    public PowerUpBoard(string picture = Picture, string? chips = null, int seed = 1234)
    {
        _world = new WorldScope(seed);
        Runner = Harness.Board(picture);
        if (chips != null) Harness.SetChips(Runner, chips);
        // The rectangle the board's nine columns and eight rows fill, so its edge rows and columns are the board's.
        Board.ActiveRect = new BoardRect(0f, 0f, 8f, 7f);
        Board.AddBoardStrategy(Strategy);
        Board.AddBoardStrategy(Signals);
        Strategy.OnInit(Board);
        Listen("OnPowerUpUsedEvent", h => EventManager.OnPowerUpUsedEvent += h, h => EventManager.OnPowerUpUsedEvent -= h);
        Listen("OnPowerUpChangedEvent", h => EventManager.OnPowerUpChangedEvent += h, h => EventManager.OnPowerUpChangedEvent -= h);
        Listen("OnPowerUpDropedOnFieldEvent", h => EventManager.OnPowerUpDropedOnFieldEvent += h, h => EventManager.OnPowerUpDropedOnFieldEvent -= h);
        Listen("OnSetMatch3Cursor", h => EventManager.OnSetMatch3Cursor += h, h => EventManager.OnSetMatch3Cursor -= h);
        Listen("OnRemoveMatch3Cursor", h => EventManager.OnRemoveMatch3Cursor += h, h => EventManager.OnRemoveMatch3Cursor -= h);
        Listen("OnChangeMovesEvent", h => EventManager.OnChangeMovesEvent += h, h => EventManager.OnChangeMovesEvent -= h);
        Listen("OnMorningstarCounterUpdateEvent", h => EventManager.OnMorningstarCounterUpdateEvent += h, h => EventManager.OnMorningstarCounterUpdateEvent -= h);
        Listen("OnObstacleItemUsedEvent", h => EventManager.OnObstacleItemUsedEvent += h, h => EventManager.OnObstacleItemUsedEvent -= h);
    }

    private void Listen(string name, Action<EventController.MethodContainer> add, Action<EventController.MethodContainer> remove)
    {
        EventController.MethodContainer h = d => Events.Add((name, d));
        add(h);
        _subs.Add((remove, h));
    }

    public int Count(string name) => Events.Count(e => e.name == name);

    public int Owned(GameData.PowerUpType t) => Profile.PowerUpCounter.TryGetValue(t, out var n) ? n : 0;

    /// <summary>Steps until the power-ups have ended (their removals and refreshes may still be queued).</summary>
    public void RunPowerUps(int maxFrames = 60 * 10)
    {
        Assert.True(Runner.RunUntil(() => Board.PowerUpWorker.GetAAction().Count == 0, maxFrames) > 0, "a power-up never ended");
    }

    public Cell Cell(int x, int y) => Board.GetCell(x, y)!;

    /// <summary>The pointer that aims the placement target at a cell (the target sits two cells above the pointer).</summary>
    public Vector2 PointerFor(int x, int y)
    {
        var s = Board.CellToScreen(new BoardPos(x, y));
        return new Vector2(s.x, s.y);
    }

    public static EventData Typed(string label, GameData.PowerUpType t)
    {
        var e = new EventData(label);
        e.Data["type"] = (int)t;
        return e;
    }

    public void Select(GameData.PowerUpType t) => EventManager.CallOnPowerUpSelectedEvent(Typed("OnPowerUpSelectedEvent", t));
    public void Click(GameData.PowerUpType t) => EventManager.CallOnPowerUpClickedEvent(Typed("OnPowerUpClickedEvent", t));

    /// <summary>A drag from the dock ending on the cell: the pointer moves over it and lets go.</summary>
    public void DropOn(int x, int y)
    {
        var p = PointerFor(x, y);
        Board.MouseState!.MouseMove(p);
        Board.MouseState!.MouseUp(p, 0);
    }

    public void Dispose()
    {
        foreach (var (remove, h) in _subs) remove(h);
        Board.UnInit();
        _world.Dispose();
    }
}
