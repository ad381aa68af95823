using System.Text;
using BenchmarkDotNet.Attributes;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Profile;

namespace Cobbleroam.Benchmarks;

/// <summary>The board rules: the possible-move search on full boards and one whole cascade after a swap.</summary>
[MemoryDiagnoser]
public class BoardRulesBenchmarks
{
    private BoardRunner _small = null!, _large = null!, _cascade = null!;
    private readonly List<Cell> _moves = new(512);
    private ChipType[] _cascadeStart = Array.Empty<ChipType>();

    private static string Picture(int w, int h)
    {
        // A repeating four-kind pattern with a move every few cells and no run of three.
        var kinds = "abcd";
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(" ", Enumerable.Repeat("#_", w)));
        for (var y = 0; y < h; y++)
        {
            var row = new List<string>();
            for (var x = 0; x < w; x++)
            {
                var k = kinds[(x + 2 * (y % 2) + (y / 2) % 2) % 4];
                row.Add((x == w - 1 && y == h - 1 ? "L" : ".") + k);
            }
            sb.AppendLine(string.Join(" ", row));
        }
        return sb.ToString();
    }

    private static BoardRunner Make(int w, int h)
    {
        Cobbleroam.Engine.Debug.WriteToConsole = false;
        Cobbleroam.Engine.Random.InitState(42);
        var profile = new UserData();
        profile.SetDefaults();
        profile.CurrentLevelNumber = 20;
        return BoardRunner.Create("bench", BoardPicture.ToTmx(Picture(w, h), 0), profile, 100, withStrategies: false);
    }

    [GlobalSetup]
    public void Setup()
    {
        _small = Make(9, 9);
        _large = Make(40, 20);
        _cascade = Make(9, 9);
        var b = _cascade.Board;
        // A column of three Shields made by one swap, under chips that will drop into the gap.
        foreach (var (x, y) in new[] { (4, 4), (4, 5), (3, 6) }) b.GetCell(x, y)!.ChipType = ChipType.Shield;
        _cascadeStart = _cascade.Map.AllCells().Select(c => c.ChipType).ToArray();
    }

    [Benchmark]
    public int AllPossibleMoves9x9()
    {
        _moves.Clear();
        _small.Board.MatchCore.GetCanMatch(_moves, new BoardRect(-1f, -1f, 9f, 10f), false, false);
        return _moves.Count;
    }

    [Benchmark]
    public int AllPossibleMoves40x20()
    {
        _moves.Clear();
        _large.Board.MatchCore.GetCanMatch(_moves, new BoardRect(-1f, -1f, 40f, 21f), false, false);
        return _moves.Count;
    }

    /// <summary>A swap that makes a run, then every refresh, fall and refill until the board is calm.</summary>
    [Benchmark]
    public int OneCascade()
    {
        var b = _cascade.Board;
        var i = 0;
        foreach (var c in _cascade.Map.AllCells())
        {
            c.ChipType = _cascadeStart[i++];
            c.UpdateChipObject();
        }
        Cobbleroam.Engine.Random.InitState(7);
        b.MatchBoardData.MoveCount = 100;
        b.SwapCell(b.GetCell(3, 6), b.GetCell(4, 6));
        return _cascade.RunUntilCalm();
    }
}
