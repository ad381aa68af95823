using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>What a level won through the real level scene books that the player finds in the profile afterwards.</summary>
public sealed class LevelEndBookingFlowTests
{
    [Fact]
    public void A_won_level_sells_the_found_items_at_their_price_keeps_the_rest_and_raises_the_puzzle_its_obstacle_opens()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        // Level 226 holds the pipes' hole.
        player.CurrentLevelNumber = Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.PipesLevel;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        player.MinigamesLevels = new List<int> { 4, 1, 0, 2, 0 };
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        // What the level's crates and rocks gave up on the way.
        player.InventoryItems[GameData.ItemType.gold_nugget] = 3;
        player.InventoryItems[GameData.ItemType.diamond] = 1;
        player.InventoryItems[GameData.ItemType.treasure_map] = 2;
        var gold = player.Gold;
        EventManager.CallOnFinishLevelButtonPressed();
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 5f), "the statistic window never opened");
        var booking = window.Booking!;

        // 3 nuggets at 50 and a diamond at 120 are sold; the map has no price and stays.
        Assert.Equal(3 * 50 + 120, booking.ItemsValue);
        Assert.Contains((GameData.ItemType.gold_nugget, 3), booking.Sold);
        Assert.Contains((GameData.ItemType.diamond, 1), booking.Sold);
        Assert.Equal(0, player.InventoryItems[GameData.ItemType.gold_nugget]);
        Assert.Equal(0, player.InventoryItems[GameData.ItemType.diamond]);
        Assert.Equal(2, player.InventoryItems[GameData.ItemType.treasure_map]);
        Assert.Equal(gold + booking.AllGold, player.Gold);
        Assert.Equal(booking.ItemsValue + booking.LevelGold + booking.DonkeyReward, booking.AllGold);

        // The pipes puzzle went up by one, the others stay; and the saved profile says the same.
        Assert.Equal(new List<int> { 5, 1, 0, 2, 0 }, player.MinigamesLevels);
        var saved = SavedProfile();
        Assert.Equal(new List<int> { 5, 1, 0, 2, 0 }, saved.MinigamesLevels);
        Assert.Equal(player.Gold, saved.Gold);
        Assert.Equal(2, saved.InventoryItems[GameData.ItemType.treasure_map]);
    }
}
