using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Mechanics;

/// <summary>
/// A small seeded board of the hidden-item and treasure mechanics, built from a text picture with all twenty
/// strategies, and the bus events it raises recorded. Picture cells: '.' floor, 'G' ground, 'L' level tile,
/// 'X' a crate on floor, 'F' fog on floor, 'R' a rune rock on floor, 'W' a web on floor, 'S' / 'O' a silver / gold chest anchor, 'c' a chest cell, '#' a border feeding the column,
/// '-' nothing.
/// </summary>
internal sealed class TreasureBoard : IDisposable
{
    private readonly WorldScope _world;
    public readonly BoardRunner Runner;
    public readonly Harness.SignalCounter Signals = new();
    public readonly List<(string name, EventData? data)> Events = new();
    private readonly List<(Action<EventController.MethodContainer> remove, EventController.MethodContainer h)> _subs = new();

    public MatchBoard Board => Runner.Board;
    public UserData Profile => Board.Profile;
    public List<(Engine.LogLevel level, string text)> Log => _world.Log;

    public TreasureBoard(string picture, string mainProps = "", int seed = 1234, UserData? profile = null, bool flipped = false, string extraLayers = "", string tiles = "")
    {
        _world = new WorldScope(seed);
        Listen("OnItemCollectedShowAnimaion", h => EventManager.OnItemCollectedShowAnimaion += h, h => EventManager.OnItemCollectedShowAnimaion -= h);
        Listen("OnInvenoryItemCollectedEvent", h => EventManager.OnInvenoryItemCollectedEvent += h, h => EventManager.OnInvenoryItemCollectedEvent -= h);
        Listen("OnObstacleItemCollectedEvent", h => EventManager.OnObstacleItemCollectedEvent += h, h => EventManager.OnObstacleItemCollectedEvent -= h);
        Listen("OnResourceCollectedInMatch3Event", h => EventManager.OnResourceCollectedInMatch3Event += h, h => EventManager.OnResourceCollectedInMatch3Event -= h);
        Listen("OnShowAddResourceEffect", h => EventManager.OnShowAddResourceEffect += h, h => EventManager.OnShowAddResourceEffect -= h);
        Listen("OnShowTreasureChestPopupEvent", h => EventManager.OnShowTreasureChestPopupEvent += h, h => EventManager.OnShowTreasureChestPopupEvent -= h);
        Listen("OnPowerUpChangedEvent", h => EventManager.OnPowerUpChangedEvent += h, h => EventManager.OnPowerUpChangedEvent -= h);
        TutorialGate.Reset();
        var p = profile ?? Harness.Profile(20);
        Runner = BoardRunner.Create("treasure_map", Tmx(picture, mainProps, extraLayers, tiles), p, 20, true, flipped);
        Board.AddBoardStrategy(Signals);
    }

    private void Listen(string name, Action<EventController.MethodContainer> add, Action<EventController.MethodContainer> remove)
    {
        EventController.MethodContainer h = d => Events.Add((name, d));
        add(h);
        _subs.Add((remove, h));
    }

    public int Count(string name) => Events.Count(e => e.name == name);
    public EventData? Last(string name) => Events.LastOrDefault(e => e.name == name).data;

    public Cell Cell(int x, int y) => Board.GetCell(x, y)!;

    /// <summary>Takes the cell's tile away as a match over it does.</summary>
    public void TakeTile(int x, int y)
    {
        Board.AddParalelAction(new GetTileAction(Board, Cell(x, y)));
        Runner.Step();
        Runner.Step();
    }

    public static string Tmx(string picture, string mainProps, string extraLayers = "", string extraTiles = "")
    {
        var rows = picture.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Trim())
            .Where(r => r.Length > 0).Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int h = rows.Length, w = rows[0].Length;
        var main = new uint[w * h];
        var blockers = new uint[w * h];
        var chests = new uint[w * h];
        var edges = new uint[w * h];
        var items = new uint[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                switch (rows[y][x][0])
                {
                    case '.': main[i] = 1; break;
                    case 'G': main[i] = 2; break;
                    case 'L': main[i] = 5; break;
                    case 'X': main[i] = 1; blockers[i] = 9; break;
                    case 'F': main[i] = 1; blockers[i] = 18; break;
                    case 'R': main[i] = 1; items[i] = 54; break;
                    case 'W': main[i] = 1; blockers[i] = 17; break;
                    case 'S': chests[i] = 49; break;
                    case 'O': chests[i] = 50; break;
                    case 'c': chests[i] = 61; break;
                    case '#': edges[i] = 84; break;
                }
            }
        var props = mainProps.Length > 0 ? "<properties>" + mainProps + "</properties>" : "";
        var layers = Fixtures.CsvLayer("Main", w, h, main, props)
                     + (blockers.Any(v => v != 0) ? Fixtures.CsvLayer("Blockers", w, h, blockers) : "")
                     + (chests.Any(v => v != 0) ? Fixtures.CsvLayer("TreasureChests", w, h, chests) : "")
                     + (items.Any(v => v != 0) ? Fixtures.CsvLayer("Items", w, h, items) : "")
                     + extraLayers
                     + Fixtures.CsvLayer("Edges", w, h, edges);
        var tiles = Fixtures.Tile(0, ("cell_type", "empty")) + Fixtures.Tile(1, ("cell_type", "dirt")) + Fixtures.Tile(4, ("cell_type", "leveltile"))
                    + Fixtures.Tile(8, ("cell_type", "crate")) + Fixtures.Tile(17, ("cell_type", "fog")) + Fixtures.Tile(53, ("isRune", "true")) + Fixtures.Tile(16, ("cell_type", "web")) + Fixtures.Tile(48, ("ChestType", "silver")) + Fixtures.Tile(49, ("ChestType", "goldenkey")) + extraTiles;
        return Fixtures.Map(w, h, layers, tiles);
    }

    public static string Prop(string name, string value) =>
        "<property name=\"" + name + "\" value=\"" + value + "\"/>";

    public static string At(int x, int y) => "[" + x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture) + "]";

    public void Dispose()
    {
        foreach (var (remove, h) in _subs) remove(h);
        Board.UnInit();
        _world.Dispose();
    }
}
