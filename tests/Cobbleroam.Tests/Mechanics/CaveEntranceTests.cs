/*
 * Exercises the secret cave entrances on a small two-area board: an entrance goes from Locked to
 * Unlocked to Used, and its tint or sprite follows. Board builds the map by adding a cave layer
 * and an entrance layer to the drawn field, and Strategy fetches the object that owns the
 * entrances. The tests drive it through board signals, then run the clock, because the state, the
 * picture and the active area change at different moments. Profile and snapshot carry maps and
 * saved entrance states from one board to the next.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using State = Cobbleroam.Mechanics.Treasures.SecretCaveEntranceData.SecretCaveEntranceDataState;
using static Cobbleroam.Tests.Mechanics.TreasureBoard;

namespace Cobbleroam.Tests.Mechanics;

public class CaveEntranceTests
{
    // Area 0 with the entrance in the middle of its bottom row; area 1, the cave, to its right.
    private const string Field = """
        #_ #_ #_ #_ #_ -  -  -  -
        .  .  .  .  .  -  -  -  -
        .  .  .  .  .  -  -  -  -
        .  .  .  .  .  -  -  -  -
        .  .  .  .  .  -  -  -  -
        .  .  -  .  .  -  -  -  -
        """;

    /// <summary>
    /// Passing a profile lets a second board start from the state an earlier one saved; with null
    /// the choice is left to TreasureBoard.
    /// </summary>
    private static TreasureBoard Board(UserData? profile = null)
    {
        const int w = 9, h = 6;
        // Layers are flat arrays indexed y * w + x. The cave fills columns 6 to 8 of rows 1 to 5,
        // with value 2 on the bottom row and 1 above it, which is the region the drawn field
        // leaves empty.
        var cave = new uint[w * h];
        for (var x = 6; x < 9; x++)
            for (var y = 1; y < h; y++) cave[y * w + x] = y == h - 1 ? 2u : 1u;
        var entry = new uint[w * h];
        // Index 5 * 9 + 2 = 47, the cell at column 2 of row 5, where the field has its gap. The
        // first test expects the entrance's single cell there.
        entry[5 * w + 2] = 62;
        // The two index properties tie the entrance in area 0 to the cave in area 1; the first
        // test reads both back from the entrance.
        var layers = Fixtures.CsvLayer("New-1", w, h, cave, "<properties>" + Prop("boardtype", "cave") + "</properties>")
                     + Fixtures.CsvLayer("SecretCaveEntry-0", w, h, entry, "<properties>" + Prop("LinkedAreaIndex", "1") + Prop("EntryAreaIndex", "0") + "</properties>");
        return new TreasureBoard(Field, extraLayers: layers, profile: profile);
    }

    private static SecretCaveEntranceStrategy Strategy(TreasureBoard t) => t.Board.GetStrategy<SecretCaveEntranceStrategy>()!;

    [Fact]
    public void An_entrance_stays_dark_without_a_map_and_one_map_lights_it_on_arrival()
    {
        using var t = Board();
        var entrance = Strategy(t).Entrances[0];
        Assert.Equal((0, 1, 0), (entrance.Id, entrance.LinkedAreaIndex, entrance.EntryAreaIndex));
        var cell = entrance.Cells.Single();
        Assert.Equal(new BoardPos(2, 5), cell.BoardPos);
        Assert.Equal(SecretCaveEntranceStrategy.LockedTint, cell.CellObject!.Tint);
        var used = new List<EventData?>();
        EventController.MethodContainer h = e => used.Add(e);
        // The event is static, so the handler is taken off again in the finally block; left on, it
        // would go on receiving events from other tests.
        EventManager.OnObstacleItemUsedEvent += h;
        try
        {
            // The camera's arrival is the moment an entrance may use a map. With no map in the
            // profile it stays Locked but keeps its visible object.
            t.Board.SetBoardValue(BoardValueType.BVT_CameraMovesToBoard);
            t.Runner.RunSeconds(1.2f);
            Assert.Equal(State.Locked, entrance.State);
            Assert.True(cell.CellObject.Active);
            t.Profile.AddObstacleItem(GameData.ItemType.treasure_map, 2);
            // Two arrivals with two maps in stock must still raise a single used event, so a
            // repeated signal cannot spend a second map on the same entrance.
            t.Board.SetBoardValue(BoardValueType.BVT_CameraMovesToBoard);
            t.Board.SetBoardValue(BoardValueType.BVT_CameraMovesToBoard);
            t.Runner.RunSeconds(1.1f);
            Assert.Equal(State.Unlocked, entrance.State);
            Assert.Single(used);
            Assert.Equal("treasure_map", used[0]!.Data["itemName"]);
            // The state is already Unlocked after 1.1 seconds, but the tint is checked after 1.8
            // more, once the lighting has had time to reach full white.
            t.Runner.RunSeconds(1.8f);
            Assert.Equal(Cobbleroam.Engine.Color.white, cell.CellObject.Tint);
        }
        finally { EventManager.OnObstacleItemUsedEvent -= h; }
    }

    [Fact]
    public void A_tap_on_a_lit_entrance_opens_the_cave_and_leaving_a_finished_cave_returns_to_entrance_zero()
    {
        using var t = Board();
        var s = Strategy(t);
        var entrance = s.Entrances[0];
        t.Profile.AddObstacleItem(GameData.ItemType.treasure_map, 1);
        s.UnlockEntry(entrance);
        // The offset of 20 to the right and 20 down moves the pointer off the cell's reference
        // point and into the cell. The step that follows lets the board pick up the new position
        // before CellOnMouse is read.
        t.Board.MousePos = new Cobbleroam.Engine.Vector3(t.Board.CellToScreen(new BoardPos(2, 5)).x + 20f, t.Board.CellToScreen(new BoardPos(2, 5)).y - 20f, 0f);
        t.Runner.Step();
        Assert.Equal(entrance.Cells[0], t.Board.CellOnMouse);
        // A double press must send one unlock signal. The area switch comes later, so ActiveArea
        // is read after 1.1 seconds.
        t.Board.SetBoardValue(BoardValueType.BVT_OnMouseDown);
        t.Board.SetBoardValue(BoardValueType.BVT_OnMouseDown);
        Assert.Single(t.Signals.Seen, x => x.type == BoardValueType.BVT_UnlockPortalLockedArea && x.id == -1);
        t.Runner.RunSeconds(1.1f);
        Assert.Equal(1, t.Board.MatchBoardData.ActiveArea);
        Assert.Equal(ECaveState.Visited, t.Board.MatchBoardData.BadgeStatistic.CaveState);

        // A resumed level whose snapshot names entrance 0 returns there.
        t.Profile.SavedLevel = t.Profile.CurrentLevelNumber;
        t.Profile.SavedLevelData = new LevelSnapshot();
        t.Profile.SavedLevelData.BoardData.ActiveCaveIndex = 0;
        // Finishing cave area 1 marks the entrance Used at once, while the return to area 0 needs
        // time to run.
        t.Board.SetBoardValue(BoardValueType.BVT_CaveLevelFinished, 1, 0f, BoardPos.Zero);
        Assert.Equal(State.Used, entrance.State);
        t.Runner.RunSeconds(1.1f);
        Assert.Equal(0, t.Board.MatchBoardData.ActiveArea);
        Assert.Equal(SecretCaveEntranceStrategy.UsedSprite, entrance.Cells[0].CellObject!.SpriteName);
    }

    [Fact]
    public void Entrance_states_survive_a_snapshot_and_unknown_entrances_are_dropped()
    {
        using var t = Board();
        var entrance = Strategy(t).Entrances[0];
        entrance.State = State.Unlocked;
        t.Profile.SavedLevel = t.Profile.CurrentLevelNumber;
        t.Profile.SavedLevelData = new LevelSnapshot();
        // Saving fills the snapshot already held by the profile, with the state stored as an
        // integer under the entrance's id.
        t.Board.SetBoardValue(BoardValueType.BVT_SaveLevel);
        Assert.Equal((int)State.Unlocked, t.Profile.SavedLevelData.BoardData.EntrancesStates[0]);
        var snap = t.Profile.SavedLevelData;
        // The restored board is disposed at the end of this block, before the third one is built
        // from the same profile.
        using (var again = Board(t.Profile))
        {
            var restored = Strategy(again).Entrances[0];
            Assert.Equal(State.Unlocked, restored.State);
            Assert.Equal(Cobbleroam.Engine.Color.white, restored.Cells[0].CellObject!.Tint);
        }
        // Nothing on the board answers to id 4. The snapshot is put back on the profile before the
        // next board loads, which must then start entrance 0 as Locked and log the discarded
        // entry.
        snap.BoardData.EntrancesStates[4] = (int)State.Used;
        t.Profile.SavedLevelData = snap;
        using var fresh = Board(t.Profile);
        Assert.Equal(State.Locked, Strategy(fresh).Entrances[0].State);
        Assert.Contains(fresh.Log, l => l.text.Contains("cave entrance 4") && l.text.Contains("discarded"));
    }
}
