/*
 * Checks how the prefab cache turns names into templates, sprites and atlases. The lookup tests
 * share one small asset, rebuilt by Cache() on each call, whose near-duplicate names force the
 * cache to choose or to give up. They open a WorldScope first, and its log is where a failed
 * lookup can be seen.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;

namespace Cobbleroam.Tests.Board;

public class PrefabsCacheTests
{
    /// <summary>
    /// "Glow" and "GLOW" differ only in case, so "glow" fits both; "Sparkle" has no such twin. The
    /// two atlases share a texture name but hold 4 and 8 sprites, so the count tells which one a
    /// lookup returned.
    /// </summary>
    private static MatchPrefabsCache Cache() => new(new MatchPrefabsCacheSO
    {
        Chips = new[] { "Chip_3_1", "Chip_Amphora" },
        Tiles = new[] { "BaseTileLight_1_0", "BaseTileLight_1_1", "BaseTileLight_1_2", "BaseTileLight_1_3", "BaseTileLight_1_4", "IceTile_1" },
        Animations = new[] { "Glow", "GLOW", "Sparkle" },
        Sprites = new[] { "top_item_in_rock" },
        Atlases = new[] { TiledAtlasAsset.ForTexture("cells_sheet", 4), TiledAtlasAsset.ForTexture("cells_sheet", 8) },
    });

    [Fact]
    public void Templates_are_found_by_name_then_by_a_unique_case_free_match()
    {
        using var scope = new WorldScope();
        var cache = Cache();
        var parent = new BoardVisual("cell");
        Assert.Equal("Chip_3_1", cache.InstantiateChipObject(ChipType.Stone, parent).TemplateName);
        Assert.Equal("Chip_Amphora", cache.InstantiateChipObject(ChipType.Amphora, parent).TemplateName);
        Assert.Equal("Sparkle", cache.InstantiateBoardEffect("sparkle", parent).TemplateName);
        Assert.Equal(3, parent.Children!.Count);

        // Two templates fit once case is ignored, so neither is taken. The caller still gets an
        // object with the asked name, but without template or parent, and an error is logged.
        var missing = cache.InstantiateBoardEffect("glow", parent);
        Assert.Null(missing.TemplateName);
        Assert.Equal("glow", missing.Name);
        Assert.Null(missing.Parent);
        Assert.Contains(scope.Log, l => l.level == LogLevel.Error && l.text == "InstantiateObjectWithName: can't find resourse with name glow");
    }

    [Fact]
    public void Floor_tiles_sprites_and_atlases()
    {
        using var _ = new WorldScope();
        var cache = Cache();
        var floor = cache.InstantiateEmptyTileObject(BoardPos.Zero, null, 0);
        Assert.Equal("BaseTile", floor.Name);
        Assert.Matches("^BaseTileLight_1_[0-4]$", floor.TemplateName);
        Assert.Equal("white", cache.GetSprite("nothing"));
        Assert.Equal("top_item_in_rock", cache.GetSprite("top_item_in_rock"));
        Assert.Equal(8, cache.GetAtlas("cells_sheet")!.Sprites.Length);
        // An atlas is found by its whole name; the prefix "cells" is not enough.
        Assert.Null(cache.GetAtlas("cells"));
        Assert.Equal("cells_sheet_7", cache.CreateSpriteFromAtlas("cells_sheet", "cells_sheet_7"));
        // The asset lists no chip sprites, so the result is null, while NamesOnly yields the
        // composed name. Index 1 gives Stone the suffix 2, but Bomb gets no suffix.
        Assert.Null(MatchAnimFabrik.GetChipSprite(cache, ChipType.Stone, 0));
        Assert.Equal("chip_3_2", MatchAnimFabrik.GetChipSprite(MatchPrefabsCache.NamesOnly, ChipType.Stone, 1));
        Assert.Equal("chip_15", MatchAnimFabrik.GetChipSprite(MatchPrefabsCache.NamesOnly, ChipType.Bomb, 1));
    }

    [Fact]
    public void A_repeated_sprite_name_refuses_the_asset()
    {
        Assert.Throws<ArgumentException>(() => new MatchPrefabsCache(new MatchPrefabsCacheSO { Sprites = new[] { "a", "a" } }));
    }
}
