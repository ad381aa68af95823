namespace Cobbleroam.Board;

/// <summary>Chip kinds drawn from an area's chip set.</summary>
public static class ChipDraw
{
    /// <summary>
    /// A kind drawn uniformly from the first <paramref name="chipTypesCount"/> kinds of the chip set that are not in
    /// <paramref name="except"/>. With four kinds in play the four neighbours of a cell can exclude them all; then
    /// the draw falls back to every kind in play except <paramref name="mustDiffer"/> (the kind whose run is being
    /// broken), so the run still breaks and no kind from outside the set appears.
    /// </summary>
    public static ChipType GetRandomChipIdExcept(int chipsSet, int chipTypesCount, ReadOnlySpan<ChipType> except, ChipType mustDiffer)
    {
        var set = MatchConsts.ClampChipsSet(chipsSet);
        var count = Math.Clamp(chipTypesCount, 1, MatchConsts.CHIPS_TYPES_ON_BOARD);
        Span<ChipType> pool = stackalloc ChipType[MatchConsts.CHIPS_TYPES_ON_BOARD];
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var kind = (ChipType)MatchConsts.CHIPS_SETS[set, i];
            if (!except.Contains(kind)) pool[n++] = kind;
        }
        if (n == 0)
        {
            for (var i = 0; i < count; i++)
            {
                var kind = (ChipType)MatchConsts.CHIPS_SETS[set, i];
                if (kind != mustDiffer) pool[n++] = kind;
            }
        }
        if (n == 0) return mustDiffer;
        return pool[Engine.Random.Range(0, n)];
    }
}
