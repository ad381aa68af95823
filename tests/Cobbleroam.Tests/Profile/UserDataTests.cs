/*
 * Checks the player's profile: its start values, its currency balances and the events they raise,
 * the mapping of level numbers to table rows, and the helpers for level names, saved levels, items
 * and sales. Each test starts from a fresh profile made by NewProfile, which applies the defaults.
 * The currency test also makes that profile the current player and listens on shared events, so it
 * has to unsubscribe when it ends.
 */
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

public class UserDataTests : ProfileTestWorld
{
    private static UserData NewProfile()
    {
        var u = new UserData { Name = "Ada" };
        u.SetDefaults();
        return u;
    }

    [Fact]
    public void A_new_profile_has_its_start_values()
    {
        var u = NewProfile();
        Assert.Equal(0, u.Gem);
        Assert.Equal(0, u.Gold);
        // The second argument of Range is a count, so the keys are 0 to 6, in that order. The
        // inventory check below likewise covers 6 to 23, not 6 to 18.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (GameData.PowerUpType)i), u.PowerUpCounter.Keys);
        Assert.All(u.PowerUpCounter.Values, v => Assert.Equal(1, v));
        Assert.All(u.PowerUpsState.Values, v => Assert.Equal(-1, v));
        Assert.All(u.PowerUpsUpgradeLevel.Values, v => Assert.Equal(0, v));
        Assert.Equal(Enumerable.Range(0, 13), u.ChipUpgrades.Keys);
        Assert.Equal(Enumerable.Range(6, 18).Select(i => (GameData.ItemType)i), u.InventoryItems.Keys);
        Assert.All(u.InventoryItems.Values, v => Assert.Equal(0, v));
        Assert.Equal((100, 100), (u.DonkeyFood, u.DonkeyHealth));
        Assert.Equal(new[] { 1, 3, 3, 3, 3, 3 }, u.DonkeyItems.Values);
        // The order is random, so the numbers are sorted first; each of 0 to 7 must occur exactly
        // once.
        Assert.Equal(Enumerable.Range(0, 8), u.RandomizedPushNotifications.OrderBy(x => x));
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, u.MinigamesLevels);
        Assert.Equal(BattleEnemyLogicDifficult.None, u.PreviousEnemy);
        Assert.Equal((0.5f, 0.5f, 0.6f, 0.3f), (u.MusicVolume, u.SoundVolume, u.VoiceVolume, u.AmbientVolume));
        Assert.Equal((1, -1, 1, -1), (u.AvatarId, u.SavedLevel, u.CurrentLevelNumber, u.RestorePanelArrowId));
        Assert.True(u.MainMenuPoleOpened && u.ShowAds && u.IsAllowedGiftOpening && u.Tutorials && u.DonkeyPopupShowed);
        Assert.Null(u.CompletedRandomQuests);
        Assert.Null(u.RedeemedCodes);
        Assert.Null(u.CurrentDailyQuest);
        Assert.Equal(EIntroOutroState.IntroNeeded, u.IntroOutroState);
        // The login time is compared with the local clock and may lie up to a minute back, but not
        // in the future.
        Assert.InRange(DateTime.Now.Ticks - u.lastLoginDateTicks, 0, TimeSpan.TicksPerMinute);
    }

    [Fact]
    public void Currency_operations_raise_their_events()
    {
        var u = NewProfile();
        GameManager.Player = u;
        // Gold earned in a level is added to this board's count, not to the profile's balance, so
        // the 10 here makes the first grant of 5 end at 15.
        u.MatchBoardData = new Cobbleroam.Board.MatchLevelData { Match3Gold = 10 };
        var seen = new List<(string, EventData?)>();
        EventController.MethodContainer inLevel = d => seen.Add(("match3", d));
        EventController.MethodContainer global = d => seen.Add(("global", d));
        EventController.MethodContainer gems = d => seen.Add(("gems", d));
        // All three handlers write to one list, so an index in it gives the order of events across
        // kinds.
        EventManager.OnResourceCollectedInMatch3Event += inLevel;
        EventManager.OnResourceCollectedGlobalEvent += global;
        EventManager.OnGemsCountChangedEvent += gems;
        try
        {
            // Adding zero gems raises nothing, even with the flag set. Zero gold further down does
            // raise its global event, so the two currencies differ here.
            u.AddGems(0, true);
            Assert.Empty(seen);
            u.AddGold(5, CurrencyBelongingType.InLevel, true, false);
            Assert.Equal(15, u.MatchBoardData.Match3Gold);
            // The event carries the new total, 15, and not the 5 just added.
            Assert.Equal(("match3", "Gold", 15, true), ("match3", seen[0].Item2!.Data["type"], seen[0].Item2!.Data["amount"], seen[0].Item2!.Data["force"]));
            u.AddGold(1, CurrencyBelongingType.InLevel, false, false);
            // The key is left out when the flag is false, so a listener has to test for its
            // presence before reading it.
            Assert.False(seen[1].Item2!.Data.ContainsKey("force"));
            u.AddGold(0, CurrencyBelongingType.Global, false, false);
            Assert.Equal("global", seen[2].Item1);
            // Together with the next call this adds 7 once, not 14, and neither raises an event,
            // so the list stays at three.
            u.AddGold(7, CurrencyBelongingType.Global, false, true);
            u.AddGold(7, CurrencyBelongingType.none, false, false);
            Assert.Equal(3, seen.Count);
            Assert.Equal(7, u.Gold);
            u.AddGems(4, false);
            // 4 - 10 stops at 0. The two gem calls raise one event between them, since entry 3 is
            // for gems and entry 4 is already the gold removal.
            u.RemoveGems(10);
            // A balance never goes below zero.
            Assert.Equal(0, u.Gem);
            Assert.Equal("gems", seen[3].Item1);
            u.RemoveGoldGlobal(9);
            Assert.Equal(0, u.Gold);
            Assert.Equal(("global", "Gold"), (seen[4].Item1, seen[4].Item2!.Data["type"]));
        }
        finally
        {
            // The events outlive the test, so the handlers come off even when an assertion fails;
            // otherwise later tests would still call them.
            EventManager.OnResourceCollectedInMatch3Event -= inLevel;
            EventManager.OnResourceCollectedGlobalEvent -= global;
            EventManager.OnGemsCountChangedEvent -= gems;
        }
    }

    /// <summary>
    /// Levels up to 285 map to themselves. After that rows 16 to 285 repeat, 270 at a time: 286
    /// gives 16, 555 gives 16 + 269 = 285, and 556 starts again at 16.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(285, 285)]
    [InlineData(286, 16)]
    [InlineData(555, 285)]
    [InlineData(556, 16)]
    public void Level_numbers_past_the_table_cycle_through_the_non_tutorial_rows(int level, int row)
    {
        var u = NewProfile();
        u.CurrentLevelNumber = level;
        Assert.Equal(row, u.GetRealLevelNumber());
    }

    [Fact]
    public void Level_names_saved_levels_items_and_sales()
    {
        var u = NewProfile();
        // Normal levels are padded to three digits and tutorial ones to two; a longer number such
        // as 1000 is kept whole.
        Assert.Equal("BQ_R005", u.ConvertToLevelName(5));
        Assert.Equal("BQ_R1000", u.ConvertToLevelName(1000));
        Assert.Equal("BQ_T05", u.ConvertToTutorLevelName(5));

        u.CurrentLevelNumber = 4;
        u.SavedLevel = 4;
        // Matching numbers are not enough: a level counts as saved only when its data is there
        // too. Both conditions are broken in turn, here and with SavedLevel at 3.
        Assert.False(u.IsCurrentLevelSaved());
        u.SavedLevelData = new Cobbleroam.Board.SavedLevelData();
        u.FlippedLevel = true;
        Assert.True(u.IsCurrentLevelSaved());
        u.SavedLevel = 3;
        Assert.False(u.IsCurrentLevelSaved());
        u.ClearSavedLevel();
        Assert.Equal((-1, false), (u.SavedLevel, u.FlippedLevel));
        Assert.Null(u.SavedLevelData);

        u.AddItem(GameData.ItemType.Quest_Horn, 2);
        u.AddItem(GameData.ItemType.Quest_Horn, 3);
        Assert.Equal(5, u.GetItemsCount(GameData.ItemType.Quest_Horn));
        // Lookup by name ignores case.
        Assert.Equal(5, u.GetItemsCount("QUEST_HORN"));
        u.ResetInventory();
        Assert.Equal(0, u.GetItemsCount(GameData.ItemType.Quest_Horn));
        u.AddObstacleItem(GameData.ItemType.OB_cogs, 1);
        u.RemoveObstacleItem(GameData.ItemType.OB_cogs);
        // The second removal finds a count of 0 and must leave it there instead of going to -1.
        u.RemoveObstacleItem(GameData.ItemType.OB_cogs);
        Assert.Equal(0, u.GetObstcleItemsCount(GameData.ItemType.OB_cogs));

        // A null list must be survived: the query answers false and puts a list in its place,
        // which the next calls add to. Marking the same sale twice keeps one entry.
        u.TimedSalesShown = null!;
        Assert.False(u.IsTimedSaleShown("sale"));
        Assert.NotNull(u.TimedSalesShown);
        u.SetTimedSaleShowed("sale");
        u.SetTimedSaleShowed("sale");
        Assert.Single(u.TimedSalesShown);
    }
}
