/*
 * Checks how orders written into map layer property names, such as "putitem[2,3]", are read and
 * carried out. The first test covers the parser alone; the second builds a whole board, reads the
 * marks back with CellMarks.Read, and looks for the item and the key on the cells named.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Board;

/// <summary>Cell marks in layer properties, read once for every mechanic that takes orders from the map.</summary>
public class CellMarksTests
{
    /// <summary>
    /// Nine cells wide, so mirroring turns column x into 8 - x: 2 becomes 6, and 5 becomes 3.
    /// </summary>
    private const string Field = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d La
        """;

    [Theory]
    [InlineData("putitem[4,7]", true, 4, 7)]
    [InlineData("putitem[ 4 , 7 ]", true, 4, 7)]
    [InlineData("putitem[4]", false, 0, 0)]
    [InlineData("putitem[1,2,3]", false, 0, 0)]
    [InlineData("putitem[a,2]", false, 0, 0)]
    [InlineData("putitem", false, 0, 0)]
    [InlineData("putitem]4,7[", false, 0, 0)]
    public void The_brackets_name_a_cell_only_with_two_whole_numbers(string name, bool given, int x, int y)
    {
        Assert.Equal(given, CellMarks.TryParse(name, out var p));
        // A name that cannot be read leaves the position at (0, 0), so callers must go by the
        // returned bool, as (0, 0) is also a real cell.
        Assert.Equal(new BoardPos(x, y), p);
    }

    [Theory]
    [InlineData(false, 2, 5)]
    [InlineData(true, 6, 3)]
    public void A_map_item_and_a_gem_key_land_on_their_marked_cells_mirrored_with_the_level(bool mirrored, int itemX, int keyX)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Field, strategies: true, flipped: mirrored,
            layerProperties: new[] { ("Main", "putitem[2,3]", "diamond"), ("Main", "putgemblockerkey[5,2]", "triangle"), ("Main", "putitem_any", "gold_nugget") });
        var main = r.Map.Layers.First(l => l.Name == "Main");
        var marks = CellMarks.Read(main, "putitem", mirrored).ToList();
        // Read matches by the start of the name and keeps the map's order: "putitem_any" is
        // included, with null for its cell as it has no brackets, while the gem key's mark is not.
        Assert.Equal(new BoardPos?[] { new BoardPos(itemX, 3), null }, marks.Select(m => m.Cell));
        Assert.Equal(new[] { "diamond", "gold_nugget" }, marks.Select(m => m.Value));
        Assert.Equal(GameData.ItemType.diamond, r.Board.GetCell(itemX, 3)!.HiddenItem);
        Assert.Equal(ChipType.BlueGemBlocker, r.Board.GetCell(keyX, 2)!.ChipType);
    }
}
