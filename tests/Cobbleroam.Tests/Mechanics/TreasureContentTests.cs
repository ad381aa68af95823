/*
 * Guards against treasure pieces and items that would have nothing to draw on the board. One test
 * runs real level files and walks the visuals of each cell, the other gathers the item names that
 * the game data may hide or put in chests. Both compare names with the sprite names of one
 * BoardArt, which is loaded from the content folder beside the test binaries.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.View;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Mechanics;

public class TreasureContentTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Loading the art is put off until a test asks for it and then shared, because xUnit makes a
    /// new instance of the class for each case.
    /// </summary>
    private static readonly Lazy<BoardArt> SharedArt = new(() => BoardArt.Load(Content));

    // The first level of each: chest, map-named items, gold chest, portal (and a portal with bars), vein, rune rocks, fog.
    [Theory]
    [InlineData(70)]
    [InlineData(120)]
    [InlineData(140)]
    [InlineData(90)]
    [InlineData(122)]
    [InlineData(110)]
    [InlineData(80)]
    [InlineData(55)]
    public void Every_piece_the_treasures_put_on_their_first_levels_has_a_picture(int level)
    {
        using var _ = new WorldScope();
        var art = SharedArt.Value;
        var names = art.SpriteNames.ToHashSet(StringComparer.Ordinal);
        // Files are numbered 15 below the level and padded to three digits, so level 70 reads
        // BQ_R055.tmx and level 120 reads BQ_R105.tmx.
        var file = Path.Combine(Content, "Levels", "BQ_R" + (level - 15).ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".tmx");
        var r = BoardRunner.Create("BQ_R" + (level - 15).ToString("D3", System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(file),
            Harness.Profile(level));
        r.RunSeconds(3f);
        var blank = new List<string>();
        // Collects visuals that should have a sprite and lack a known one. Destroyed visuals and
        // those built from a template are not reported, but their children are still visited,
        // since a child may need a picture of its own.
        void Walk(Cell c, BoardVisual v)
        {
            if (!v.Destroyed && v.TemplateName == null && (v.SpriteName == null || !names.Contains(v.SpriteName)))
                blank.Add(c.BoardPos + " " + v);
            if (v.Children != null) foreach (var child in v.Children.ToList()) Walk(c, child);
        }
        foreach (var c in r.Map.AllCells())
            if (c.Root.Children != null) foreach (var v in c.Root.Children.ToList()) Walk(c, v);
        Assert.True(blank.Count == 0, "pieces without a picture: " + string.Join(", ", blank.Take(10)));
    }

    // Found items are drawn by their names from the board's art; the quest window's pictures are another set.
    [Fact]
    public void Every_item_a_board_may_hide_or_a_chest_hold_has_a_board_picture()
    {
        using var _ = new WorldScope();
        // The root folder must be set before Load, which reads the item lists from the content
        // found there.
        Cobbleroam.Engine.Content.Resources.RootFolder = Content;
        var data = new Cobbleroam.Profile.GameData();
        Assert.True(data.Load());
        var items = data.XMLItemsData;
        var names = SharedArt.Value.SpriteNames.ToHashSet(StringComparer.Ordinal);
        var shown = items.ItemsInGroundTiles.Concat(items.ItemsInRocks).Concat(items.ItemsInCrates)
            .Concat(items.ItemsInSilverTreasureChest).Concat(items.ItemsInGoldTreasureChest).Distinct().Select(t => t.ToString()).ToList();
        // Proves the lists were really filled; with empty lists the check for missing pictures
        // would pass without testing anything.
        Assert.Contains("Quest_Wire", shown);
        var missing = shown.Where(n => !names.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "no board picture for " + string.Join(", ", missing));
    }
}
