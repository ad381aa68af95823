using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Tools.LevelMaker;

namespace Cobbleroam.Tools.LevelBot;

/// <summary>
/// Sets a level's moves and score from the bot's runs: the moves so that the share of the seeds the level's place in
/// its wave asks for still wins with a little to spare (the bot plays the same whatever moves it is given, so a seed that won needing U moves
/// mostly wins with any count of at least U), and the three-star score to the bot's median score.
/// </summary>
public static class LevelTuning
{
    public readonly record struct Tuned(int Moves, int Score);

    /// <summary>No level with a moves counter starts with fewer moves than this.</summary>
    public const int MinMoves = 12;

    // Where a level sits in its wave of ten sets how many of the bot's seeds should win it: the wave opens easy,
    // climbs to its two hardest levels and ends with an easy one; across the game the hard levels get harder.
    private static readonly double[] WaveShare = { 0.9, 0.8, 0.7, 0.8, 0.6, 0.5, 0.7, 0.45, 0.35, 0.9 };

    /// <summary>The share of the bot's seeds the moves are set to let win, by level number.</summary>
    public static double TargetWinShare(int level)
    {
        if (level <= MatchConsts.TutorLevelsAmount) return 0.9;
        var i = level - MatchConsts.TutorLevelsAmount - 1;
        var share = WaveShare[i % 10];
        return share >= 0.8 ? share : Math.Max(0.2, share - i / 10 * 0.008);
    }

    public static Dictionary<int, Tuned> Tune(IReadOnlyList<SweepRun> runs, IReadOnlyList<Match3BalanceData> rows)
    {
        var result = new Dictionary<int, Tuned>();
        foreach (var g in runs.GroupBy(r => r.Level))
        {
            var row = rows[g.Key - 1];
            // The moves must do without the power-ups: a player may have spent their charges.
            var wins = g.Where(r => r.WonOnMoves).ToList();
            if (wins.Count == 0)
            {
                // Never won: half as many moves again for the next sweep.
                result[g.Key] = new Tuned(row.moves + (row.moves + 1) / 2, row.score);
                continue;
            }
            var moves = row.moves;
            // The first eight levels count no moves.
            if (g.Key > 8)
            {
                var used = wins.Select(r => r.MovesGiven - r.MovesLeft).OrderBy(u => u).ToList();
                // A little slack: the chips that fall are not quite the same once the moves counter runs low.
                var need = used[Math.Clamp((int)Math.Ceiling(used.Count * TargetWinShare(g.Key)) - 1, 0, used.Count - 1)];
                need = Math.Max(MinMoves, need + Math.Max(2, need / 10));
                moves = 1;
                while (MatchBoard.BalanceMoveCount(moves, false) < need) moves++;
            }
            var scores = wins.Select(r => r.Score).OrderBy(s => s).ToList();
            var score = Math.Max(100, (int)Math.Round(scores[scores.Count / 2] / 50.0) * 50);
            result[g.Key] = new Tuned(moves, score);
        }
        return result;
    }

    private static readonly Regex Token = new(@"\S+", RegexOptions.CultureInvariant);

    /// <summary>The design table with the moves and score columns of tuned levels replaced, the rest untouched.</summary>
    public static string ApplyToDesign(string text, IReadOnlyDictionary<int, Tuned> tuned)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            var body = hash >= 0 ? line[..hash] : line;
            var tokens = Token.Matches(body);
            if (tokens.Count < 11 || !int.TryParse(tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) continue;
            if (!tuned.TryGetValue(level, out var t)) continue;
            lines[i] = Replace(Replace(line, tokens[9], t.Score), tokens[8], t.Moves);
        }
        return string.Join('\n', lines);
    }

    // Keeps the columns lined up: the new number takes the old one's place and pads or eats the spaces after it.
    private static string Replace(string line, Match token, int value)
    {
        var v = value.ToString(CultureInfo.InvariantCulture);
        var end = token.Index + token.Length;
        var spaces = 0;
        while (end + spaces < line.Length && line[end + spaces] == ' ') spaces++;
        var width = token.Length + spaces;
        var pad = Math.Max(1, width - v.Length);
        if (end + spaces >= line.Length) pad = 0;
        return line[..token.Index] + v + new string(' ', pad) + line[(end + spaces)..];
    }

    /// <summary>The level table with the tuned rows that the design table does not make (the first levels) replaced.</summary>
    public static string ApplyToTable(string json, IReadOnlyDictionary<int, Tuned> tuned)
    {
        var table = JsonSerializer.Deserialize<Match3Balance>(json, Engine.Content.DataAssetJson.Options)!;
        foreach (var r in table.dataArray ?? Array.Empty<Match3BalanceData>())
        {
            if (r.levelid > MatchConsts.TutorLevelsAmount || !tuned.TryGetValue(r.levelid, out var t)) continue;
            r.moves = t.Moves;
            r.score = t.Score;
        }
        return LevelMaker.LevelMaker.WriteTable(table);
    }
}
