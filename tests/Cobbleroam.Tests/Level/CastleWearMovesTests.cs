namespace Cobbleroam.Tests.Level;

/// <summary>The restored first castle's condition changes a level's moves when the level opens, in the real level scene.</summary>
public sealed class CastleWearMovesTests
{
    private static int MovesAtStart(int zoneCondition) => FirstCastleMoves.MovesAtStart(20, zoneCondition);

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
