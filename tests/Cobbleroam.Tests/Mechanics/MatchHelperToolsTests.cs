/*
 * Tests the small helpers shared by the mechanics: the mapping between insta charges and
 * power-ups, percentage chances, rectangle checks and the player's unlocked power-ups. Each is
 * called directly without a board, with a fresh profile where one is needed.
 */
using Cobbleroam.Board;
using Cobbleroam.Mechanics;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using PT = Cobbleroam.Profile.GameData.PowerUpType;
using IT = Cobbleroam.Profile.GameData.ItemType;

namespace Cobbleroam.Tests.Mechanics;

public class MatchHelperToolsTests
{
    [Fact]
    public void Chargers_and_power_ups_map_both_ways_and_nothing_else_maps()
    {
        // Each pair is checked in both directions; anything without a partner gives None.
        foreach (var (item, power) in new[] { (IT.Insta_bomb, PT.Bomb), (IT.Insta_jump, PT.Boots), (IT.Insta_lightning, PT.Lightning),
                     (IT.Insta_tornado, PT.Tornado), (IT.Insta_morningstar, PT.Morningstar), (IT.Insta_fire, PT.Fire) })
        {
            Assert.Equal(power, MatchHelperTools.GetPowerUpForInsta(item));
            Assert.Equal(item, MatchHelperTools.GetInstaForPowerUp(power));
        }
        Assert.Equal(PT.None, MatchHelperTools.GetPowerUpForInsta(IT.OB_pickaxe));
        Assert.Equal(IT.None, MatchHelperTools.GetInstaForPowerUp(PT.None));
    }

    [Fact]
    public void Chances_rectangles_and_the_player_s_power_ups()
    {
        using var _ = new WorldScope();
        // The draws are random, so the two ends are repeated 200 times: 0 must never succeed and
        // 100 must never fail.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.False(MatchHelperTools.GetChance(0)));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.True(MatchHelperTools.GetChance(100)));
        // The right edge belongs to the rectangle: x = 4 is inside and x = 5 is not.
        Assert.True(MatchHelperTools.IsPointInRect(new BoardPos(4, 2), 1, 2, 4, 5));
        Assert.False(MatchHelperTools.IsPointInRect(new BoardPos(5, 2), 1, 2, 4, 5));
        var p = new UserData();
        p.SetDefaults();
        // The keys are copied first because the loop writes to the same dictionary. A state of -1
        // means locked, while 0 already counts as unlocked.
        foreach (var k in p.PowerUpsState.Keys.ToList()) p.PowerUpsState[k] = -1;
        Assert.False(MatchHelperTools.IsAnyPowerupUnlocked(p));
        p.PowerUpsState[PT.Fire] = 0;
        p.PowerUpCounter[PT.Fire] = 2;
        Assert.True(MatchHelperTools.IsAnyPowerupUnlocked(p));
        Assert.Equal(new[] { IT.Insta_fire }, MatchHelperTools.GetNeededInstaCharges(p));
    }
}
