using System.Globalization;
using System.Text.Json.Serialization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Board;

/// <summary>One row of the level table: which map a level plays, with how many moves, what score, mirrored or not.</summary>
public sealed class Match3BalanceData
{
    public int levelid;
    public string filename = "";
    public int moves;
    public int score;
    public bool flipped;
    public string levelorigin = "";
    public string comments = "";

    [JsonIgnore] public int Levelid { get => levelid; set => levelid = value; }
    [JsonIgnore] public string Filename { get => filename; set => filename = value; }
    [JsonIgnore] public int Moves { get => moves; set => moves = value; }
    [JsonIgnore] public int Score { get => score; set => score = value; }
    [JsonIgnore] public bool Flipped { get => flipped; set => flipped = value; }
    [JsonIgnore] public string Levelorigin { get => levelorigin; set => levelorigin = value; }
    [JsonIgnore] public string Comments { get => comments; set => comments = value; }
}

/// <summary>The level table; row k describes real level k + 1.</summary>
public sealed class Match3Balance
{
    public const string ResourcePath = "Data/Match3Balance";

    public string SheetName = "";
    public string WorksheetName = "";
    public Match3BalanceData[]? dataArray;

    public void OnEnable() => dataArray ??= Array.Empty<Match3BalanceData>();

    public static Match3Balance? Load()
    {
        var t = Resources.Load<Match3Balance>(ResourcePath);
        t?.OnEnable();
        return t;
    }

    /// <summary>The table's level number for a profile level: after the tutorial levels, the rest repeat in a cycle.</summary>
    public static int GetRealLevelNumber(int levelNumber)
    {
        const int tutor = MatchConsts.TutorLevelsAmount, count = MatchConsts.LevelsCount;
        if (levelNumber - tutor <= count) return levelNumber;
        var r = (levelNumber - tutor) % count;
        return r == 0 ? tutor + count : tutor + r;
    }

    /// <summary>The row of a real level number, or null (logged) when the table has none.</summary>
    public Match3BalanceData? GetRow(int realLevel)
    {
        var rows = dataArray ?? Array.Empty<Match3BalanceData>();
        if (realLevel < 1 || realLevel > rows.Length)
        {
            Debug.LogError("Level table has no row for level " + realLevel.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return rows[realLevel - 1];
    }

    public int GetMovesForLevel(int level) => GetRow(level)?.moves ?? 0;
    public int GetScoresForLevel(int level) => GetRow(level)?.score ?? 0;

    /// <summary>Map file names as the level list writes them.</summary>
    public static string MainLevelFileName(int n) => "BQ_R" + n.ToString("D3", CultureInfo.InvariantCulture);
    public static string TutorialLevelFileName(int n) => "BQ_T" + n.ToString("D2", CultureInfo.InvariantCulture);
}

/// <summary>What a level start needs from the table: the map to load and whether it plays mirrored.</summary>
public readonly record struct LevelChoice(int RealLevel, string FileName, bool Flipped, int Moves, int Score);

public static class LevelLookup
{
    /// <summary>The row for a profile level number; null (logged) when the table lacks it.</summary>
    public static LevelChoice? GetNextLevelToPlay(Match3Balance table, int currentLevelNumber)
    {
        var real = Match3Balance.GetRealLevelNumber(currentLevelNumber);
        var row = table.GetRow(real);
        if (row == null) return null;
        return new LevelChoice(real, row.filename, row.flipped, row.moves, row.score);
    }
}
