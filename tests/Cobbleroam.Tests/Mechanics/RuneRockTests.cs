/*
 * Checks rocks that hold an item and open once the rune tiles around them are broken. TakeTile
 * breaks one tile at a time, and the rock's change is read after two runner steps. The second test
 * also saves the level and builds a new board from the same profile to see that an opened rock
 * stays open.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Mechanics;

public class RuneRockTests
{
    /// <summary>
    /// The two R cells are the rocks: (3, 3), with a full ring around it, and (0, 6), at the left
    /// edge.
    /// </summary>
    private const string Field = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  R  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        R  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  L
        """;

    /// <summary>
    /// The eight neighbours of (3, 3). The last entry, (4, 4), is the one the first test holds
    /// back.
    /// </summary>
    private static readonly (int x, int y)[] RingOfFirst =
        { (2, 2), (3, 2), (4, 2), (2, 3), (4, 3), (2, 4), (3, 4), (4, 4) };

    [Fact]
    public void The_rock_opens_when_its_last_rune_tile_breaks_and_yields_its_item()
    {
        using var t = new TreasureBoard(Field);
        var rocks = t.Board.GetStrategy<ItemInRockStrategy>()!;
        Assert.Equal(2, rocks.Rocks.Count);
        Assert.Equal(2, t.Board.MatchBoardData.BadgeStatistic.ItemsInStonesTotal);
        Assert.All(RingOfFirst, p => Assert.Equal(TileType.TT_ItemRock, t.Cell(p.x, p.y).TileType));
        var rock = t.Cell(3, 3);
        // The item is set by hand so that the profile's count can be checked for a known one.
        rock.HiddenItem = GameData.ItemType.RuneOfKobol;
        var score = t.Board.ScoreTotal;
        // With seven of eight tiles gone the rock must still be closed, which shows that it waits
        // for the whole ring.
        foreach (var p in RingOfFirst.Take(7)) t.TakeTile(p.x, p.y);
        Assert.Equal(CellType.CT_ItemInRock, rock.CellType);
        Assert.Null(t.Cell(3, 2).RuneBordersObjects);
        t.TakeTile(4, 4);
        t.Runner.Step();
        t.Runner.Step();
        Assert.Equal(CellType.CT_Normal, rock.CellType);
        Assert.True(rock.Enabled);
        Assert.Equal(1, t.Board.MatchBoardData.BadgeStatistic.ItemsInStonesCollected);
        Assert.Equal(1, t.Profile.GetItemsCount(GameData.ItemType.RuneOfKobol));
        Assert.Contains(t.Signals.Seen, s => s.type == BoardValueType.BVT_HiddenItemFound && s.pos == rock.BoardPos);
        // A lower bound, because the broken tiles may score as well as the rock.
        Assert.True(t.Board.ScoreTotal >= score + Cobbleroam.Board.MatchConsts.PointsForItemInRock);
        // An opened rock leaves the list, so only the one at (0, 6) remains.
        Assert.Single(rocks.Rocks);
    }

    [Fact]
    public void A_rock_at_the_edge_has_fewer_rune_tiles_and_an_opened_rock_stays_open_after_a_restore()
    {
        using var t = new TreasureBoard(Field);
        // At column 0 three of the eight neighbours fall off the board, so these five tiles are
        // the whole ring.
        foreach (var p in new[] { (0, 5), (1, 5), (1, 6), (0, 7), (1, 7) }) t.TakeTile(p.Item1, p.Item2);
        t.Runner.Step();
        t.Runner.Step();
        Assert.Equal(CellType.CT_Normal, t.Cell(0, 6).CellType);
        t.Profile.SavedLevel = t.Profile.CurrentLevelNumber;
        t.Profile.SavedLevelData = new LevelSnapshot();
        t.Board.SetBoardValue(BoardValueType.BVT_SaveLevel);
        using var again = new TreasureBoard(Field, profile: t.Profile);
        // Rules out a refused restore first, since a fresh board would have both rocks closed and
        // fail for a less obvious reason.
        Assert.False(again.Board.GetStrategy<SaveLoadStrategy>()!.LastRestoreRefused);
        again.Runner.Step();
        Assert.Single(again.Board.GetStrategy<ItemInRockStrategy>()!.Rocks);
        Assert.Equal((CellType.CT_Normal, TileType.TT_Normal_2), (again.Cell(0, 6).CellType, again.Cell(0, 6).TileType));
        // The other rock's ring is still whole, so the restore opened just the one that had been
        // opened.
        Assert.Equal(TileType.TT_ItemRock, again.Cell(2, 2).TileType);
    }
}
