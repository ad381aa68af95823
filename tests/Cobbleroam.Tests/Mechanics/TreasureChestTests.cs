/*
 * Checks treasure chests on a small map: how they are read, opened with a key, saved and made to
 * sparkle. A test builds a TreasureBoard, raises the key event through UseKey, then moves the
 * clock on with Runner.RunSeconds, because scoring, the item handover and the sparkles come after
 * delays. Results are read from the chest strategy, from the level's MatchBoardData and from the
 * profile. The profile holds the keys and items, so a second board built on the same profile can
 * pick up what the first one saved.
 */
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using static Cobbleroam.Tests.Mechanics.TreasureBoard;

namespace Cobbleroam.Tests.Mechanics;

public class TreasureChestTests
{
    /// <summary>
    /// Positions count from zero at the top left, so S stands at (1, 4) and O at (6, 4). These
    /// become chests 0 and 1, and the tests address them by those ids. Moving a letter or a c
    /// changes the ids, positions and cell counts asserted below.
    /// </summary>
    private const string WithChests = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_ #_ #_
        G  G  G  G  G  G  G  G  G  G  G
        .  .  .  .  .  .  .  .  .  .  .
        c  c  c  c  c  c  c  c  c  c  .
        c  S  c  c  c  c  O  c  c  c  .
        c  c  c  c  c  c  c  c  c  c  .
        .  .  .  .  .  .  .  .  .  .  L
        """;

    /// <summary>
    /// Raises the same event a spent key raises, with only the chest's id in it. The board listens
    /// through the static EventManager, so it must already be built, and the effects are seen on
    /// the board and profile since nothing is returned.
    /// </summary>
    private static void UseKey(int chestId)
    {
        var e = new EventData("OnChestKeyUsedEvent");
        e.Data["chestId"] = chestId;
        EventManager.CallOnChestKeyUsedEvent(e);
    }

    [Fact]
    public void Chests_are_read_in_map_order_with_their_block_area_and_kind()
    {
        using var t = new TreasureBoard(WithChests);
        var chests = t.Board.GetStrategy<TreasureChestStrategy>()!.Chests.ToList();
        Assert.Equal(2, chests.Count);
        Assert.Equal((0, TreasureChestType.TCT_ItemSilver, new BoardPos(1, 4)), (chests[0].Id, chests[0].Type, chests[0].Pos));
        Assert.Equal((1, TreasureChestType.TCT_ItemGold, new BoardPos(6, 4)), (chests[1].Id, chests[1].Type, chests[1].Pos));
        // The silver chest's block is cut by the board's left edge.
        Assert.Equal(12, chests[0].Cells.Count);
        // The full block is five columns by three rows around the letter: x 4 to 8 and y 3 to 5
        // give 15. For the silver chest at x 1 the same block would begin at x -1, so only columns
        // 0 to 3 remain, and 4 times 3 is 12.
        Assert.Equal(15, chests[1].Cells.Count);
        Assert.All(chests, c => Assert.Equal(0, c.AreaIndex));
        Assert.Equal(2, t.Board.MatchBoardData.AreaData[0].BadgeStatistic.TrasureChestsTotal);
        Assert.Equal(CellType.CT_TreasureChest, t.Cell(6, 4).CellType);
    }

    /// <summary>
    /// Follows one chest through its delays. The key, the opened flag and the counters change with
    /// the event itself, the score and open picture come between 2.35 and 2.45 seconds, the item
    /// reaches the profile by 3.5, and the chest has finished working by 7.7.
    /// </summary>
    [Fact]
    public void A_key_opens_the_chest_scores_and_hands_out_its_item_on_the_timeline()
    {
        using var t = new TreasureBoard(WithChests);
        t.Profile.PowerUpCounter[GameData.PowerUpType.Bomb] = 2; // no bomb draw
        t.Profile.AddItem(GameData.ItemType.gold_treasure_chest_key, 1);
        t.Cell(6, 4).HiddenItem = GameData.ItemType.treasure_map;
        var level = t.Board.MatchBoardData;
        var score = t.Board.ScoreTotal;
        UseKey(1);
        var chest = t.Board.GetStrategy<TreasureChestStrategy>()!.GetTreasureChestById(1)!;
        Assert.True(chest.IsOpened);
        Assert.True(level.IsChestWorks);
        Assert.Equal(0, t.Profile.GetItemsCount(GameData.ItemType.gold_treasure_chest_key));
        // The key was put straight into the profile and not found on this level, so the level's
        // own count starts at 0 and spending the key takes it to -1.
        Assert.Equal(-1, level.GoldTreasureChestKeysAvailable);
        Assert.Equal(1, level.BadgeStatistic.TrasureChestsOpened);
        Assert.Equal(1, level.TempQuestRequirements[QuestsSO.QuestRequirement.Open_X_TreasureChests]);
        t.Runner.RunSeconds(2.35f);
        // Just before the opening moment nothing has been scored yet; the next 0.1 second must
        // bring the whole amount. Changing the chest's delays means moving both of these times.
        Assert.Equal(score, t.Board.ScoreTotal);
        t.Runner.RunSeconds(0.1f);
        Assert.Equal(score + TreasureChestStrategy.ScoreForOpenTreasureChest, t.Board.ScoreTotal);
        Assert.Equal(TreasureChestStrategy.OpenGold, chest.Picture!.SpriteName);
        // The open picture shows before the item leaves: the cell still holds the map here and
        // gives it up only in the next 1.05 seconds.
        Assert.Equal(GameData.ItemType.treasure_map, t.Cell(6, 4).HiddenItem);
        t.Runner.RunSeconds(1.05f);
        Assert.Equal(GameData.ItemType.None, t.Cell(6, 4).HiddenItem);
        Assert.Equal(1, t.Profile.GetItemsCount(GameData.ItemType.treasure_map));
        t.Runner.RunSeconds(4.2f);
        Assert.False(level.IsChestWorks);
    }

    /// <summary>
    /// Runs the same two chests under twelve seeds, since a single seed could miss the draw. With
    /// no bombs in the profile the draw can happen, and the quest item must still arrive in each
    /// run.
    /// </summary>
    [Fact]
    public void The_bomb_draw_never_takes_the_place_of_a_quest_item()
    {
        var swapped = 0;
        for (var seed = 1; seed <= 12; seed++)
        {
            using var t = new TreasureBoard(WithChests, seed: seed);
            t.Profile.PowerUpCounter[GameData.PowerUpType.Bomb] = 0;
            t.Profile.AddItem(GameData.ItemType.silver_treasure_chest_key, 2);
            t.Cell(1, 4).HiddenItem = GameData.ItemType.Quest_Horn;
            t.Cell(6, 4).HiddenItem = GameData.ItemType.diamond;
            t.Profile.AddItem(GameData.ItemType.gold_treasure_chest_key, 1);
            UseKey(0);
            UseKey(1);
            // This is the moment by which the timeline test sees the item handed over (2.35 + 0.1
            // + 1.05), so a diamond still absent from the profile is counted as replaced.
            t.Runner.RunSeconds(3.5f);
            Assert.Equal(1, t.Profile.GetItemsCount(GameData.ItemType.Quest_Horn));
            if (t.Profile.GetItemsCount(GameData.ItemType.diamond) == 0) swapped++;
        }
        // The draw itself still happens for other items.
        Assert.InRange(swapped, 1, 11);
    }

    [Fact]
    public void A_found_key_makes_the_closed_chests_sparkle_and_a_snapshot_keeps_opened_chests()
    {
        using var t = new TreasureBoard(WithChests, Prop("putitem" + At(8, 1), "treasure_chest_key"));
        var chests = t.Board.GetStrategy<TreasureChestStrategy>()!;
        t.TakeTile(8, 1);
        // Taking the tile is not enough: the found key needs time to be counted, and the sparkles
        // begin only after that.
        Assert.Empty(chests.Sparkles);
        t.Runner.RunSeconds(2.1f);
        Assert.Equal(1, t.Board.MatchBoardData.SilverTreasureChestKeysAvailable);
        // Both closed chests, the gold one too.
        Assert.Equal(2, chests.Sparkles.Count);

        UseKey(0);
        t.Runner.RunSeconds(8f);
        // The profile has to name the current level and hold an empty snapshot before the save
        // value is set; the board then writes the ids of its opened chests into that snapshot.
        t.Profile.SavedLevel = t.Profile.CurrentLevelNumber;
        t.Profile.SavedLevelData = new Cobbleroam.Board.Snapshot.LevelSnapshot();
        t.Board.SetBoardValue(BoardValueType.BVT_SaveLevel);
        Assert.Equal(new[] { 0 }, t.Profile.SavedLevelData.BoardData.OpenedTreasureChests);
        // Kept in a local so the same snapshot can be spoiled and put back into the profile below,
        // whatever the restoring board does with the profile's own reference.
        var saved = t.Profile.SavedLevelData;
        using (var again = new TreasureBoard(WithChests, profile: t.Profile))
        {
            var restored = again.Board.GetStrategy<TreasureChestStrategy>()!;
            Assert.True(restored.GetTreasureChestById(0)!.IsOpened);
            Assert.False(restored.GetTreasureChestById(1)!.IsOpened);
            Assert.Equal(TreasureChestStrategy.OpenSilver, restored.GetTreasureChestById(0)!.Picture!.SpriteName);
        }
        // A chest id the map does not have: the snapshot is refused whole, and the level starts afresh.
        saved.BoardData.OpenedTreasureChests.Add(7);
        // Both fields are set again so that the next board has a saved level to try, this time one
        // listing chests 0 and 7.
        t.Profile.SavedLevel = t.Profile.CurrentLevelNumber;
        t.Profile.SavedLevelData = saved;
        using var fresh = new TreasureBoard(WithChests, profile: t.Profile);
        Assert.False(fresh.Board.GetStrategy<TreasureChestStrategy>()!.GetTreasureChestById(0)!.IsOpened);
        // Refusing the snapshot also removes it from the profile, so it is not tried again at the
        // next start.
        Assert.Null(t.Profile.SavedLevelData);
        Assert.Contains(fresh.Log, l => l.text.Contains("treasure chest 7") && l.text.Contains("discarded"));
    }

    /// <summary>
    /// The numbers are silver keys counted, sparkles after the find, and sparkles after chest 0 is
    /// opened. A silver key gives 1, 2, 0: both chests sparkle, then neither does, though the gold
    /// one is still closed. A gold key gives no sparkles at all.
    /// </summary>
    [Theory]
    [InlineData("treasure_chest_key", 1, 2, 0)]
    [InlineData("gold_treasure_chest_key", 0, 0, 0)]
    public void Only_a_found_silver_key_makes_the_closed_chests_sparkle_until_it_is_spent_on_a_silver_chest(string key, int silverFound, int sparkles, int afterSilverOpened)
    {
        using var t = new TreasureBoard(WithChests, Prop("putitem" + At(8, 1), key));
        var chests = t.Board.GetStrategy<TreasureChestStrategy>()!;
        t.TakeTile(8, 1);
        t.Runner.RunSeconds(2.1f);
        Assert.Equal(silverFound, t.Board.MatchBoardData.SilverTreasureChestKeysAvailable);
        Assert.Equal(1 - silverFound, t.Board.MatchBoardData.GoldTreasureChestKeysAvailable);
        Assert.Equal(sparkles, chests.Sparkles.Count);
        // Gives the gold-key case a silver key to spend on chest 0. It goes to the profile and not
        // through a find, so it starts no sparkles of its own.
        t.Profile.AddItem(GameData.ItemType.silver_treasure_chest_key, 1);
        UseKey(0);
        t.Runner.RunSeconds(8f);
        Assert.Equal(afterSilverOpened, chests.Sparkles.Count);
    }
}
