using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using Zone = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Tests.Level;

/// <summary>The restored first castle's condition changes a level's moves when the level opens, in the real level scene.</summary>
public sealed class CastleWearMovesTests
{
    private static int MovesAtStart(int zoneCondition)
    {
        using var run = GameRun.ReturningPlayer(20);
        var player = run.Gm.Settings!.User;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        var castle = new CastleData { Id = 0, castleState = CastleData.CastleUpgradeState.finished };
        foreach (var zone in new[] { Zone.Entrance, Zone.Outer_wall, Zone.Residence, Zone.Towers })
        {
            castle._zonesState.Add(zone, zoneCondition);
            castle._zonesDerelict.Add(zone, 12);
            castle._notDerelictCounter.Add(zone, 0);
        }
        player.CastlesData = new List<CastleData> { castle };
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        run.Seconds(0.5f);
        return mm.GetBoard()!.MatchBoardData.MoveCount;
    }

    [Fact]
    public void A_well_kept_castle_adds_moves_a_worn_one_takes_some_and_a_worn_out_one_leaves_half_of_them()
    {
        var plain = MovesAtStart(50);
        Assert.True(plain >= 10, "level 20 has " + plain + " moves");
        // Four zones at 60 or more: three moves each.
        Assert.Equal(plain + 12, MovesAtStart(100));
        // Four zones worn out would take twenty moves, more than the level has: half of them stay, so the level can
        // still be played (at zero the out-of-moves offer opened at once, and again after each retry).
        Assert.Equal(plain - plain / 2, MovesAtStart(0));
    }
}
