/*
 * Tests the cheat code typed on the keyboard and the gold credited by the win cheat, with no game
 * running. Typing is fed to MatchCheats one frame at a time, and the matched letters build up in
 * static state until the code is complete or a letter is wrong. Because that state is shared, it
 * is cleared after each test. The gold tests fill in level data by hand and call WinGold with
 * their own price table.
 */
using Cobbleroam.Board;
using Cobbleroam.DevTools;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.DevTools;

public sealed class MatchCheatsTests : IDisposable
{
    /// <summary>
    /// Puts the build's own code back as well, because one test compares the two and the order of
    /// tests is not fixed.
    /// </summary>
    public void Dispose()
    {
        MatchCheats.IsCheatEnabled = false;
        MatchCheats.CheatCode = Cobbleroam.Frame.BuildSettings.CheatCode;
        MatchCheats.MakeOrResetWord("", false);
    }

    // Each entry is what was typed in one frame; "|" separates frames.
    [Theory]
    [InlineData("b|r|o|d|i|x|4|0|8", true, "")]
    [InlineData("b|r|o|d|i|x|4|0|8|b|r|o|d|i|x|4|0|8", false, "")]
    [InlineData("b|r|b|r|o|d|i|x|4|0|8", true, "")]          // a retyped start of the code
    [InlineData("b|b|r|o|d|i|x|4|0|8", true, "")]            // the first letter twice
    [InlineData("b|r|o|d|i|z|b|r|o|d|i|x|4|0|8", true, "")]  // a slip, then the code again
    [InlineData("b|r|o|d|i|x|4|0|x|8", false, "")]           // a wrong letter late spoils the attempt
    [InlineData("br|o|d|i|x|4|0|8", false, "")]              // two letters in one frame never match
    [InlineData("b|r|o|d|i|x|4|0|8|8", true, "")]            // what follows a full code changes nothing
    [InlineData("B|R|O|D|I|X|4|0|8", false, "")]             // case counts
    [InlineData("x|y|z", false, "")]
    [InlineData("b|r|o", false, "bro")]
    public void The_typed_code_toggles_cheat_mode(string frames, bool enabled, string buffer)
    {
        // The frames in the cases spell out this code, so it is set here and the cases don't
        // depend on the one in the build.
        MatchCheats.CheatCode = "brodix408";
        MatchCheats.IsCheatEnabled = false;
        MatchCheats.MakeOrResetWord("", false);
        // In the third case the second b doesn't fit after br, so the attempt starts again with
        // that b and goes on to succeed. In the sixth the late x clears the attempt, and the 8
        // after it can't start a new one.
        foreach (var typed in frames.Split('|')) MatchCheats.TypeCheatText(typed);
        Assert.Equal(enabled, MatchCheats.IsCheatEnabled);
        Assert.Equal(buffer, MatchCheats.InputValue);
        // The index is the number of letters matched so far: 3 for bro, and 0 once the code is
        // complete or the attempt has failed.
        Assert.Equal(buffer.Length, MatchCheats.IndexCheat);
    }

    [Fact]
    public void Nothing_typed_and_an_empty_code_raise_nothing()
    {
        // With no code to match, a typed letter must neither switch cheat mode on nor stay in the
        // buffer, and a frame without typing must pass quietly.
        MatchCheats.CheatCode = "";
        MatchCheats.TypeCheatText("a");
        MatchCheats.TypeCheatText("");
        Assert.False(MatchCheats.IsCheatEnabled);
        Assert.Equal("", MatchCheats.InputValue);
    }

    [Fact]
    public void The_build_carries_the_code()
    {
        Assert.False(string.IsNullOrEmpty(Cobbleroam.Frame.BuildSettings.CheatCode));
        Assert.Equal(Cobbleroam.Frame.BuildSettings.CheatCode, MatchCheats.CheatCode);
    }

    private static FieldAreaData Area(BoardType type) => new() { BoardType = type };

    /// <summary>
    /// A tile gives 10 gold, a battle 200, a cave 50, and a chest or item 120. The item total
    /// includes the chests, so they are taken out before being added: 2 chests, 5 items and 3 rock
    /// items give 2 + 3 + 3 = 8 credits, or 960 gold, and with 30 tiles 1260.
    /// </summary>
    [Theory]
    // level tiles, chests, items, rock items, battles, caves -> gold
    [InlineData(0, 0, 0, 0, 0, 0, 0)]
    [InlineData(30, 0, 0, 0, 0, 0, 300)]
    [InlineData(30, 2, 5, 3, 0, 0, 300 + 120 * (2 + (5 - 2) + 3))]
    [InlineData(12, 0, 0, 0, 1, 0, 120 + 200)]
    [InlineData(12, 0, 0, 0, 0, 2, 120 + 2 * 50)]
    [InlineData(40, 1, 4, 2, 1, 1, 400 + 120 * 6 + 200 + 50)]
    public void The_win_credits_every_tile_item_battle_and_cave(int tiles, int chests, int items, int rocks, int battles, int caves, int gold)
    {
        var level = new MatchLevelData();
        level.InitData(1000);
        level.BadgeStatistic.TotalLevelTiles = tiles;
        level.BadgeStatistic.TrasureChestsTotal = chests;
        level.BadgeStatistic.TotalItems = items;
        level.BadgeStatistic.ItemsInStonesTotal = rocks;
        var i = 0;
        // The first area is a normal one and adds no gold, as the all-zero case shows. Battles and
        // then caves fill the places after it.
        level.AreaData[i++] = Area(BoardType.Normal);
        for (var b = 0; b < battles; b++) level.AreaData[i++] = Area(BoardType.Battle);
        for (var c = 0; c < caves; c++) level.AreaData[i++] = Area(BoardType.Cave);
        // The prices are fixed here so the expected sums don't move with the game's data: 120 is
        // the diamond's cost and 50 the gold nugget's.
        var costs = new Dictionary<GameData.ItemType, CollectibleItemData>
        {
            [GameData.ItemType.diamond] = new() { ItemType = GameData.ItemType.diamond, Cost = 120 },
            [GameData.ItemType.gold_nugget] = new() { ItemType = GameData.ItemType.gold_nugget, Cost = 50 },
        };
        Assert.Equal(gold, MatchCheats.WinGold(level, costs));
    }
}
