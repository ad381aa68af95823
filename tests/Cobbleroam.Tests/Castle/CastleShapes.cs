using Cobbleroam.Profile;
using CastleState = Cobbleroam.Profile.CastleData.CastleUpgradeState;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Tests.Castle;

/// <summary>Castle records shaped for the castle view's tests.</summary>
internal static class CastleShapes
{
    public static readonly ZoneTypes[] Zones = { ZoneTypes.Entrance, ZoneTypes.Outer_wall, ZoneTypes.Residence, ZoneTypes.Towers };

    /// <summary>Castle 0 finished, the others locked, its zones at the given health.</summary>
    public static Action<List<CastleData>> Restored(params int[] health) => castles =>
    {
        foreach (var s in castles[0].upgradesStates) s.elementState = ElementState.finished;
        castles[0].castleState = CastleState.finished;
        for (int z = 0; z < health.Length; z++) castles[0]._zonesState[Zones[z]] = health[z];
    };
}
