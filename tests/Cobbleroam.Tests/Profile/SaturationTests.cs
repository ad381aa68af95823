/*
 * Drives the counters of a profile past both ends of their range. A table of small actions covers
 * gold, gems, items, power-ups, the level number and spending, each run on a new player with a
 * level attached. A second test takes the limit through the reward booking, a save and a load,
 * since a wrapped value would otherwise be stored as negative.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Level;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

/// <summary>Counts at the integer limit: adds stop there instead of wrapping round, and nothing goes below zero.</summary>
public sealed class SaturationTests : ProfileTestWorld
{
    /// <summary>
    /// Each row holds a label, an action that both sets the start value and makes the change, a
    /// reader and the expected count. Unchecked, the first row would wrap: int.MaxValue - 5 + 500
    /// comes out as -2147483154.
    /// </summary>
    public static TheoryData<string, Action<UserData>, Func<UserData, int>, int> Adds() => new()
    {
        { "gold near the limit", u => { u.Gold = int.MaxValue - 5; u.AddGold(500, CurrencyBelongingType.Global, false, true); }, u => u.Gold, int.MaxValue },
        { "gold at the limit", u => { u.Gold = int.MaxValue; u.AddGold(int.MaxValue, CurrencyBelongingType.Global, false, true); }, u => u.Gold, int.MaxValue },
        { "gems near the limit", u => { u.Gem = int.MaxValue - 1; u.AddGems(3, false); }, u => u.Gem, int.MaxValue },
        { "level gold near the limit", u => { u.MatchBoardData!.Match3Gold = int.MaxValue - 1; u.AddGold(9, CurrencyBelongingType.InLevel, false, true); }, u => u.MatchBoardData!.Match3Gold, int.MaxValue },
        { "items near the limit", u => { u.AddItem(GameData.ItemType.gold_nugget, int.MaxValue); u.AddItem(GameData.ItemType.gold_nugget, 2); }, u => u.GetItemsCount(GameData.ItemType.gold_nugget), int.MaxValue },
        { "power-ups near the limit", u => { u.AddPowerup(GameData.PowerUpType.Bomb, int.MaxValue); u.AddPowerup(GameData.PowerUpType.Bomb, 1); }, u => u.PowerUpCounter[GameData.PowerUpType.Bomb], int.MaxValue },
        { "obstacle items near the limit", u => { u.AddObstacleItem(GameData.ItemType.TradeTicket, int.MaxValue); u.AddObstacleItem(GameData.ItemType.TradeTicket, 1); }, u => u.GetObstcleItemsCount(GameData.ItemType.TradeTicket), int.MaxValue },
        { "the level number at the limit", u => { u.CurrentLevelNumber = int.MaxValue; u.OnWinLevel(); }, u => u.CurrentLevelNumber, int.MaxValue },
        { "gems spent past zero", u => { u.Gem = 3; u.RemoveGems(5); }, u => u.Gem, 0 },
        { "gold spent past zero", u => { u.Gold = 3; u.RemoveGoldGlobal(int.MaxValue); }, u => u.Gold, 0 },
    };

    [Theory]
    [MemberData(nameof(Adds))]
    public void Adds_stop_at_the_limit_and_spending_stops_at_zero(string name, Action<UserData> act, Func<UserData, int> read, int expected)
    {
        var u = NewPlayer();
        act(u);
        // The label is passed as the message, so a failure says which row broke.
        Assert.True(expected == read(u), name);
    }

    [Fact]
    public void A_win_on_gold_at_the_limit_is_saved_at_the_limit_not_negative()
    {
        var s = new PlayerSettings();
        s.ResetSettings();
        var u = s.User;
        u.Gold = int.MaxValue;
        u.GoldChestPointsCount = int.MaxValue;
        u.MatchBoardData = NewLevel();
        u.MatchBoardData.Match3Gold = 489;
        // Booking adds the level's 489 gold to a purse that is already full.
        LevelRewardBooking.Book(u, u.MatchBoardData);
        Assert.Equal(int.MaxValue, u.Gold);
        // Only the sign is checked, because booking may change the points in other ways; the
        // reloaded value is compared with the one in memory further down.
        Assert.True(u.GoldChestPointsCount > 0);
        Assert.True(s.Save());

        var t = new PlayerSettings();
        t.LoadLocal();
        Assert.Equal(int.MaxValue, t.User.Gold);
        Assert.Equal(u.GoldChestPointsCount, t.User.GoldChestPointsCount);
    }

    private UserData NewPlayer()
    {
        var u = new UserData();
        u.SetDefaults();
        // The row for level gold writes into this board, so it must be there before the action
        // runs.
        u.MatchBoardData = NewLevel();
        GameManager.Player = u;
        return u;
    }

    /// <summary>
    /// Has one area, under key 0, so that code walking the areas finds something.
    /// </summary>
    private static MatchLevelData NewLevel()
    {
        var data = new MatchLevelData();
        data.InitData(2000);
        data.AreaData.Add(0, new FieldAreaData());
        return data;
    }
}
