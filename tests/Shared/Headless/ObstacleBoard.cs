/*
 * Builds test maps with obstacle layers and drives the obstacles through events. Door turns the
 * TwoAreas picture into a map with Column, Props and Tmx and hands it to BoardRunner; a test then
 * calls Use or FlightEnded, which raise events on the static bus instead of calling the board.
 * BusRecorder listens to the bus as well, so it has to be created before the action whose events a
 * test wants to see, and disposed to detach its handlers.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

/// <summary>Small boards with obstacle layers, and a recorder of the bus events the obstacles raise.</summary>
internal static class ObstacleBoard
{
    /// <summary>
    /// Ids as declared in the tileset; layer data holds them one higher, so DoorTile 100 is written
    /// there as 101.
    /// </summary>
    public const int DoorTile = 100, RepairableDoorTile = 101, PipesTile = 102, PortalTile = 103, NoTypeTile = 104;

    /// <summary>Two areas side by side; the gate column 3 lies half on each, so it is reached from the first.</summary>
    public const string TwoAreas = """
        #_ #_ #_ -  #_ #_ #_
        .a .b .c .  1a 1b 1c
        .c .d .a .  1c 1d 1a
        .a .b .c 1  1a 1b 1c
        .c .d La 1  1c 1d 1a
        """;

    /// <summary>A board picture with obstacle layers: each (layer name, layer properties, cells with their tile).</summary>
    public static string Tmx(string picture, params (string name, string props, (int x, int y, int tile)[] cells)[] layers)
    {
        var tmx = BoardPicture.ToTmx(picture, 0);
        var tiles = $"""
              <tile id="{DoorTile}"><properties><property name="obstacletype" value="door"/></properties></tile>
              <tile id="{RepairableDoorTile}"><properties><property name="obstacletype" value="door"/><property name="Unlockable" value="true"/></properties></tile>
              <tile id="{PipesTile}"><properties><property name="obstacletype" value="holewithwater"/></properties></tile>
              <tile id="{PortalTile}"><properties><property name="obstacletype" value="portal"/><property name="Accessible" value="true"/></properties></tile>
              <tile id="{NoTypeTile}"><properties><property name="obstacletype" value=""/></properties></tile>

            """;
        // The tile definitions go in just before the tileset's closing tag. The match includes the
        // leading space and the newline, so if ToTmx wrote that line differently nothing would be
        // inserted and no error raised.
        tmx = tmx.Replace(" </tileset>\n", tiles + " </tileset>\n");
        // Width comes from the first row only, and runs of spaces count as one separator: TwoAreas
        // gives 7 columns and 5 rows.
        var w = picture.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var h = picture.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        var extra = "";
        foreach (var (name, props, cells) in layers)
        {
            var gids = new int[w * h];
            // Cells are stored row by row, so (3, 1) on a board 7 wide lands at index 10. Cells
            // not listed stay 0, which is an empty cell in TMX.
            foreach (var (x, y, tile) in cells) gids[y * w + x] = tile + 1;
            extra += $"""<layer name="{name}" width="{w}" height="{h}">{props}<data encoding="csv">{string.Join(",", gids)}</data></layer>""" + "\n";
        }
        // Added at the end of the map, the obstacle layers follow the picture's own layers, in
        // argument order.
        return tmx.Replace("</map>", extra + "</map>");
    }

    /// <summary>
    /// Names and values are inserted unescaped, so they must already be valid inside an XML
    /// attribute.
    /// </summary>
    public static string Props(params (string name, string value)[] p) =>
        "<properties>" + string.Concat(p.Select(x => $"<property name=\"{x.name}\" value=\"{x.value}\"/>")) + "</properties>";

    /// <summary>
    /// Both ends are included: Column(3, 1, 4, tile) gives rows 1, 2, 3 and 4.
    /// </summary>
    public static (int, int, int)[] Column(int x, int y0, int y1, int tile) =>
        Enumerable.Range(y0, y1 - y0 + 1).Select(y => (x, y, tile)).ToArray();

    /// <summary>The door of <see cref="TwoAreas"/>: tool only, the lower half repairable.</summary>
    public static BoardRunner Door(UserData? profile = null, string unlockAction = "Item", int level = 20, int tile = DoorTile)
    {
        TutorialGate.Reset();
        var cells = Column(3, 1, 4, tile);
        var tmx = Tmx(TwoAreas, ("Obstacle-1", Props(("unlockaction", unlockAction)), cells));
        // The level matters only when no profile is passed; a given profile keeps its own.
        profile ??= Harness.Profile(level);
        return BoardRunner.Create("obstacle_map", tmx, profile, 20);
    }

    public static ObstaclesStrategy Strategy(BoardRunner r) => r.Board.GetStrategy<ObstaclesStrategy>()!;

    /// <summary>
    /// Raises the item event with handled_by_obstacle already set to true. The obstacle is picked
    /// out by its id alone, since no board is passed.
    /// </summary>
    public static void Use(int obstacleId, string item)
    {
        var e = new EventData("OnObstacleItemUsedEvent");
        e.Data["itemName"] = item;
        e.Data["obstacleId"] = obstacleId;
        e.Data["handled_by_obstacle"] = true;
        EventManager.CallOnObstacleItemUsedEvent(e);
    }

    public static void FlightEnded(int obstacleId)
    {
        var e = new EventData("OnPlayObstacleUnlockAnimEvent");
        e.Data["obstacleId"] = obstacleId;
        EventManager.CallOnPlayObstacleUnlockAnimEvent(e);
    }
}

/// <summary>Records what a handful of bus events carried while it lives.</summary>
internal sealed class BusRecorder : IDisposable
{
    public readonly List<(string name, EventData? data)> Seen = new();
    /// <summary>
    /// Pairs each handler with the action that detaches it, because Dispose needs the very delegate
    /// that was attached.
    /// </summary>
    private readonly List<(Action<EventController.MethodContainer> off, EventController.MethodContainer h)> _subs = new();

    public BusRecorder()
    {
        Hook(h => EventManager.OnAreaUnlockedEvent += h, h => EventManager.OnAreaUnlockedEvent -= h, "OnAreaUnlockedEvent");
        Hook(h => EventManager.OnObstacleWasUnlockedEvent += h, h => EventManager.OnObstacleWasUnlockedEvent -= h, "OnObstacleWasUnlockedEvent");
        Hook(h => EventManager.OnOpenFormNeededEvent += h, h => EventManager.OnOpenFormNeededEvent -= h, "OnOpenFormNeededEvent");
        Hook(h => EventManager.OnShowObstaclePopupEvent += h, h => EventManager.OnShowObstaclePopupEvent -= h, "OnShowObstaclePopupEvent");
        Hook(h => EventManager.OnShowObstacleMoveButtonEvent += h, h => EventManager.OnShowObstacleMoveButtonEvent -= h, "OnShowObstacleMoveButtonEvent");
        Hook(h => EventManager.OnBattleBoardLeave += h, h => EventManager.OnBattleBoardLeave -= h, "OnBattleBoardLeave");
        Hook(h => EventManager.OnBattleBoardGo += h, h => EventManager.OnBattleBoardGo -= h, "OnBattleBoardGo");
        BoardSounds.SoundRequested += OnSound;
    }

    private void OnSound(string s) => Seen.Add(("sound:" + s, null));

    /// <summary>
    /// An event can't be passed as a value, so the caller supplies its += and -= as two lambdas.
    /// Both must name the same event, or Dispose would leave the handler attached.
    /// </summary>
    private void Hook(Action<EventController.MethodContainer> on, Action<EventController.MethodContainer> off, string name)
    {
        EventController.MethodContainer h = d => Seen.Add((name, d));
        on(h);
        _subs.Add((off, h));
    }

    /// <summary>
    /// Evaluated lazily: events that arrive before the result is enumerated are included too.
    /// </summary>
    public IEnumerable<EventData?> Of(string name) => Seen.Where(s => s.name == name).Select(s => s.data);
    public int Count(string name) => Seen.Count(s => s.name == name);

    public void Dispose()
    {
        foreach (var (off, h) in _subs) off(h);
        BoardSounds.SoundRequested -= OnSound;
    }
}
