using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using Zone = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Tests.Level;

/// <summary>A returning player whose first castle is restored with its four zones at one condition, and the level entered.</summary>
internal static class FirstCastleMoves
{
    /// <summary>The first castle finished, each of its four zones at <paramref name="zoneCondition"/>.</summary>
    public static void Restore(UserData player, int zoneCondition)
    {
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        var castle = new CastleData { Id = 0, castleState = CastleData.CastleUpgradeState.finished };
        foreach (var zone in new[] { Zone.Entrance, Zone.Outer_wall, Zone.Residence, Zone.Towers })
        {
            castle._zonesState.Add(zone, zoneCondition);
            castle._zonesDerelict.Add(zone, 12);
            castle._notDerelictCounter.Add(zone, 0);
        }
        player.CastlesData = new List<CastleData> { castle };
    }

    /// <summary>The level scene opened and its start played to the end.</summary>
    public static MatchManager Enter(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        run.Seconds(0.5f);
        return mm;
    }

    /// <summary>The moves <paramref name="level"/> opens with for a castle at <paramref name="zoneCondition"/>.</summary>
    public static int MovesAtStart(int level, int zoneCondition)
    {
        using var run = GameRun.ReturningPlayer(level);
        Restore(run.Gm.Settings!.User, zoneCondition);
        return Enter(run).GetBoard()!.MatchBoardData.MoveCount;
    }
}
