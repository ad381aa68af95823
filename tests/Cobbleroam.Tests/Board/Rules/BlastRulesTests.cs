using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;

namespace Cobbleroam.Tests.Board.Rules;

/// <summary>What a bomb's and an amphora's blast takes: its shape, its points, the tiles under it and the gems in it.</summary>
public class BlastRulesTests
{
    // Ground and level tiles under the blast's top row and left column.
    private const string Tiled = """
        #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c
        .c .d Ga Lb .c .d .a
        .a .b Gc .d .a .b .c
        .c .d La .b .c .d .a
        .a .b .c .d .a .b Lc
        """;

    public static TheoryData<string> Blasts() => new() { "bomb", "amphora" };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void A_blast_takes_its_shape_once_scoring_each_piece_and_each_free_tile_and_collecting_its_gems(string blast)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Tiled, strategies: false);
        var signals = new Harness.SignalCounter();
        r.Board.AddBoardStrategy(signals);
        // The ground tile at (2, 3) is iced and the level tile at (2, 4) chained: neither gives the tile's points.
        r.Board.GetCell(2, 3)!.Ice = 1;
        r.Board.GetCell(2, 4)!.Chain = 1;
        var gem = r.Board.GetCell(3, 4)!;
        gem.ChipType = ChipType.PortalGem;
        var key = r.Board.GetCell(4, 3)!;
        key.ChipType = ChipType.BlueGemBlocker;

        var bomb = blast == "bomb";
        var taken = new List<Cell>();
        var before = r.Board.ScoreTotal;
        r.Board.MatchCore.BlowChipsInPattern(taken, new HashSet<int>(), 3, 3,
            bomb ? MatchStrategy.BombPattern : MatchStrategy.AmphoraPattern, false);

        var shape = bomb
            ? from x in Enumerable.Range(2, 3) from y in Enumerable.Range(2, 3) select new BoardPos(x, y)
            : new[] { new BoardPos(3, 2), new BoardPos(2, 3), new BoardPos(3, 3), new BoardPos(4, 3), new BoardPos(3, 4) };
        Assert.Equal(shape.OrderBy(p => p.x).ThenBy(p => p.y), taken.Select(c => c.BoardPos).OrderBy(p => p.x).ThenBy(p => p.y));
        // Every piece scores; a ground or level tile under a piece neither iced nor chained scores its own points.
        var freeTiles = bomb ? 2 : 1;
        Assert.Equal(taken.Count * MatchConsts.PointsForBombAmphoraPerPiece + freeTiles * MatchConsts.PointsForBlocker,
            r.Board.ScoreTotal - before);
        Assert.Equal(new[] { gem.BoardPos }, signals.Seen.Where(s => s.type == BoardValueType.BVT_CollectPortalGem).Select(s => s.pos));
        Assert.Equal(new[] { key.BoardPos }, signals.Seen.Where(s => s.type == BoardValueType.BVT_CollectGemBlockerKey).Select(s => s.pos));

        // A second blast of the same shape in the same turn takes and scores none of its cells again.
        var again = new List<Cell>();
        var after = r.Board.ScoreTotal;
        r.Board.MatchCore.BlowChipsInPattern(again, new HashSet<int>(), 3, 3,
            bomb ? MatchStrategy.BombPattern : MatchStrategy.AmphoraPattern, false);
        Assert.Empty(again);
        Assert.Equal(after, r.Board.ScoreTotal);
    }
}
