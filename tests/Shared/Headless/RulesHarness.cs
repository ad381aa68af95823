using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Board.Rules;

/// <summary>Boards from text pictures, a seeded world, and helpers to set chips and read the board back.</summary>
internal static class Harness
{
    /// <summary>Nine columns so that the move search (which skips the rectangle's edge) covers the cells tests use; one goal tile.</summary>
    public const string Board9 = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d La
        """;

    public static UserData Profile(int level)
    {
        var p = new UserData();
        p.SetDefaults();
        p.CurrentLevelNumber = level;
        return p;
    }

    /// <summary>A board from a picture. Without strategies the no-moves step runs at once and nothing is paused.</summary>
    /// <summary>A board from a picture; layer properties ("Main", "putitem[3,4]", "diamond") go on the layers they name.</summary>
    public static BoardRunner Board(string picture, int level = 20, int? moves = 20, bool strategies = false, int? chipsSet = 0,
        bool flipped = false, params (string Layer, string Name, string Value)[] layerProperties)
    {
        TutorialGate.Reset();
        return BoardRunner.Create("test_map", BoardPicture.ToTmx(picture, chipsSet, layerProperties), Profile(level), moves, strategies, flipped);
    }

    /// <summary>Overwrites the chip of every cell the picture gives one (the level start breaks ready-made runs).</summary>
    public static void SetChips(BoardRunner r, string picture)
    {
        var rows = picture.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim())
            .Where(l => l.Length > 0).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows[y].Length; x++)
            {
                var t = rows[y][x];
                if (t.Length < 2 || t[0] is '#' or '-') continue;
                var c = r.Board.GetCell(x, y)!;
                c.ChipType = BoardPicture.ChipOf(t[1]);
                c.UpdateChipObject();
            }
    }

    public static void AssertPicture(BoardRunner r, string pattern)
    {
        var actual = r.Dump();
        Assert.True(BoardPicture.Matches(actual, pattern, out var diff), "Board differs at " + diff + ":\n" + actual);
    }

    /// <summary>Counts board signals of one kind.</summary>
    public sealed class SignalCounter : BoardStrategyBase
    {
        public readonly List<(BoardValueType type, int id, BoardPos pos)> Seen = new();
        public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos) => Seen.Add((type, id, pos));
        public int Count(BoardValueType t) => Seen.Count(s => s.type == t);
    }
}
