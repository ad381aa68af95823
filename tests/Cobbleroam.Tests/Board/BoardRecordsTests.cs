/*
 * Checks the board's plain data records without a running game: positions, areas, the level record
 * and the constant tables. Area tests build a one-cell map from text, load it and hand its layer
 * to FieldAreaData, whose constructor reads the layer's properties and, when given a level record,
 * adds to its statistics. The level record test sets fields before InitData to see which of them
 * survive it. Many expected values are exact numbers, so a changed formula, enum order or table
 * row shows up here.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;

namespace Cobbleroam.Tests.Board;

public class BoardRecordsTests
{
    [Fact]
    public void Positions_print_divide_and_hash_as_saved_sets_expect()
    {
        Assert.Equal("(3, 7)", new BoardPos(3, 7).ToString());
        // Integer division drops the fraction towards zero: -7 / 2 is -3, not -4.
        Assert.Equal(new BoardPos(3, -3), new BoardPos(7, -7) / 2);
        // Both hashes fit (17 * 23 + x) * 23 + y: 8993 for (0, 0), and 8993 + 23 + 2 = 9018 for
        // (1, 2).
        Assert.Equal(8993, BoardPos.Zero.GetHashCode());
        Assert.Equal(9018, new BoardPos(1, 2).GetHashCode());
        // A boxed tuple with the same numbers is not a BoardPos and must not compare equal.
        Assert.False(new BoardPos(1, 2).Equals((object)(1, 2)));
        Assert.Equal(5f, new BoardPos(0, 0).DistanceTo(new BoardPos(3, 4)));
        // A cell is 62 units wide, twice the 31 of HALF_CELL_SIZE: 2 * 62 = 124 and 3 * 62 = 186.
        Assert.Equal(new Engine.Vector2(124, 186), new BoardPos(2, 3).ToVector2ScreenPos());
        Assert.Equal(new BoardPos(4, 6), new BoardPos(1, 2) + new BoardPos(3, 4));
        Assert.Equal(new BoardPos(-2, -2), (new BoardPos(1, 2) - new BoardPos(3, 4)));
        Assert.Equal(new BoardPos(3, 6), new BoardPos(1, 2) * 3);
    }

    [Fact]
    public void Area_bounds_and_centre()
    {
        var layer = Map.Load("a", Fixtures.Map(1, 1, Fixtures.CsvLayer("Main", 1, 1, new uint[] { 1 }))).GetLayer("Main")!;
        var one = new FieldAreaData(layer, 0, 1);
        // An area without cells has its top left corner at (200, 200), a start value that a first
        // cell with smaller coordinates replaces.
        Assert.Equal(new BoardPos(200, 200), one.BoundRectTL);
        one.AddCell(new BoardPos(5, 9));
        Assert.Equal((new BoardPos(5, 9), new BoardPos(5, 9), new BoardPos(5, 9)), (one.BoundRectTL, one.BoundRectRB, one.Center));
        var wide = new FieldAreaData(layer, 0, 1);
        wide.AddCell(new BoardPos(5, 3));
        wide.AddCell(new BoardPos(19, 14));
        // Half of each sum in whole numbers: (5 + 19) / 2 = 12, and (3 + 14) / 2 = 8 with the half
        // dropped.
        Assert.Equal(new BoardPos(12, 8), wide.Center);
        // Without a chipset property the set follows from the two numbers passed in: area 2 with 7
        // gives 6, while area 1 with 7 gives the 5 expected in the theory below.
        Assert.Equal(6, new FieldAreaData(layer, 2, 7).ChipsSet);
        Assert.Equal(1, new FieldAreaData(layer, 5, 12).ChipsSet);
    }

    [Theory]
    [InlineData("chipsset", "9", BoardType.Normal, 9)]
    [InlineData("boardtype", "cave", BoardType.Cave, 5)]
    [InlineData("boardtype", "challenge", BoardType.Challenge, 5)]
    [InlineData("boardtype", "battle", BoardType.Battle, 5)]
    [InlineData("boardtype", "lake", BoardType.Normal, 5)]
    public void Area_layer_properties_set_kind_and_chip_set(string name, string value, BoardType kind, int set)
    {
        // Only one property is set per case, so the other value shows its default: kind Normal or
        // set 5. An unknown kind such as "lake" also leaves the area Normal.
        var props = $"<properties><property name=\"{name}\" value=\"{value}\"/></properties>";
        var layer = Map.Load("a", Fixtures.Map(1, 1, Fixtures.CsvLayer("New-1", 1, 1, new uint[] { 1 }, props))).GetLayer("New-1")!;
        var level = new MatchLevelData();
        level.InitData(100);
        // Passing the level record lets the constructor count a cave in its statistics, so the
        // record is initialised first.
        var area = new FieldAreaData(layer, 1, 7, level);
        Assert.Equal((kind, set, 1), (area.BoardType, area.ChipsSet, area.Index));
        Assert.Equal(kind == BoardType.Cave ? 1 : 0, level.BadgeStatistic.CavesTotal);
        Assert.Equal(kind == BoardType.Cave, area.CaveData.IsCave);
    }


    [Fact]
    public void Level_record_resets_for_a_new_level_and_keeps_the_rest()
    {
        var d = new MatchLevelData();
        Assert.False(d.Initialized);
        Assert.Null(d.ActiveAreaData);
        // Set before InitData to separate what it clears from what it keeps: the previous area and
        // both gold counts stay, MovesUsed returns to 0. The score comes from the argument.
        d.PrevArea = 3; d.Match3Gold = 40; d.TotalGoldCollected = 50; d.MovesUsed = 9;
        d.InitData(1500);
        Assert.True(d.Initialized);
        Assert.Equal((3, 40, 50, 0, 1000, 1500), (d.PrevArea, d.Match3Gold, d.TotalGoldCollected, d.MovesUsed, d.MoveCount, d.Scores.Score));
        Assert.All(d.TempQuestRequirements.Values, v => Assert.Equal(0, v));
        Assert.Equal(Enum.GetValues<Cobbleroam.Profile.QuestsSO.QuestRequirement>().Length, d.TempQuestRequirements.Count);
        Assert.Equal(0, d.TempQuestRequirements[Cobbleroam.Profile.QuestsSO.QuestRequirement.None]);
        // True with no areas at all, since there is no cave left unvisited; the unvisited cave
        // added next turns it false.
        Assert.True(d.CavesWereVisited());
        d.AreaData.Add(0, new FieldAreaData { BoardType = BoardType.Cave });
        Assert.Same(d.AreaData[0], d.ActiveAreaData);
        Assert.False(d.CavesWereVisited());
        d.ActiveArea = 1;
        // An active area with no entry in AreaData gives null instead of throwing.
        Assert.Null(d.ActiveAreaData);
    }

    [Fact]
    public void Chip_set_table_and_signal_numbers()
    {
        Assert.Equal(24, MatchConsts.CHIPS_SETS.GetLength(0));
        Assert.Equal(new[] { 5, 1, 6, 4, 9 }, Enumerable.Range(0, 5).Select(i => MatchConsts.CHIPS_SETS[MatchConsts.DefaultChipsSet(7, 1), i]));
        // Column 7 is set in row 21 alone among the 24 rows.
        Assert.Equal(new[] { 21 }, Enumerable.Range(0, 24).Where(r => MatchConsts.CHIPS_SETS[r, 7] == 1));
        var values = Enum.GetValues<BoardValueType>().Select(v => (int)v).ToArray();
        // The counts fit together: 0 to 57 is 58 numbers, and leaving out 34 makes 57 values.
        Assert.Equal(57, values.Length);
        Assert.DoesNotContain(34, values);
        Assert.Equal(57, (int)BoardValueType.BVT_LastValue);
        Assert.Equal(999, (int)ChipType.AvailableForPlacement);
        Assert.Equal(11, (int)TileType.TT_IronBars);
        Assert.Equal(13, (int)CellAttribute.CA_NoPopup);
        Assert.Equal((31f, 31f, 7.5f, 6f), (MatchConsts.HALF_CELL_SIZE.x, MatchConsts.HALF_CELL_SIZE.y, MatchConsts.HALF_AREA_SIZE.x, MatchConsts.HALF_AREA_SIZE.y));
    }
}
