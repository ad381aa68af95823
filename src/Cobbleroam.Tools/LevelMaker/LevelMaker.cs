using System.Globalization;
using System.Text;
using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;

namespace Cobbleroam.Tools.LevelMaker;

/// <summary>
/// Turns the design table into maps and level-table rows. Every map is read back with the game's own reader and
/// refused, with its design line, when it does not build or leaves board cells no chip can reach.
/// </summary>
public static class LevelMaker
{
    public sealed record MadeLevel(LevelDesign Design, string FileName, string Tmx);

    /// <summary>
    /// Makes every line's map; a line of shape "hand" keeps the map <paramref name="existing"/> gives for its file
    /// name (edited in Tiled) and only its row comes from the table.
    /// </summary>
    public static List<MadeLevel> Make(string tableText, Func<string, string?>? existing = null)
    {
        var result = new List<MadeLevel>();
        foreach (var d in LevelDesignTable.Parse(tableText))
        {
            var tmx = d.Shape == LevelDesignTable.Hand
                ? existing?.Invoke(d.FileName) ?? throw new LevelDesignException(d.Line, "a hand-made map needs its file content/Levels/" + d.FileName + ".tmx")
                : LevelMapWriter.Write(d);
            Verify(d, tmx);
            result.Add(new MadeLevel(d, d.FileName, tmx));
        }
        return result;
    }

    private static void Verify(LevelDesign d, string tmx)
    {
        foreach (var flipped in d.Flipped ? new[] { false, true } : new[] { false })
        {
            Map map;
            try { map = Map.Load(d.FileName, tmx, new MapBuildSettings { LevelNumber = d.Level, Flipped = flipped }); }
            catch (Exception e) when (e is TmxFormatException or FormatException or InvalidOperationException)
            {
                throw new LevelDesignException(d.Line, "the map does not build: " + e.Message);
            }
            var holes = ChipReach.Unreachable(map);
            if (holes.Count > 0) throw new LevelDesignException(d.Line, (flipped ? "mirrored, " : "") + "no chip can reach " + ChipReach.Describe(holes));
            var empty = ChipReach.Unreachable(map, atStart: true);
            if (empty.Count > 0) throw new LevelDesignException(d.Line, (flipped ? "mirrored, " : "") + "the first fill leaves " + ChipReach.Describe(empty) + " empty");
            var tiles = map.AllCells().Count(c => c.TileType == TileType.TT_LevelTile || c.UnderBlockerTileType == TileType.TT_LevelTile);
            if (tiles < 1) throw new LevelDesignException(d.Line, "the map has no level tile left to clear");
            // A rune rock lays its rune tiles over the floor of its eight neighbours: a level tile there would be lost
            // and the level never won.
            var rocks = map.AllCells().Where(c => c.CellType == CellType.CT_ItemInRock).ToList();
            foreach (var rock in rocks)
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (map.GetCell(rock.BoardPos.x + dx, rock.BoardPos.y + dy) is { TileType: TileType.TT_LevelTile } under)
                            throw new LevelDesignException(d.Line, "the rune rock at " + rock.BoardPos + " would cover the level tile at " + under.BoardPos);
            if (d.Shape != LevelDesignTable.Hand && tiles < d.Tiles)
                throw new LevelDesignException(d.Line, "room for " + tiles + " of " + d.Tiles + " level tiles");
            if (d.Shape != LevelDesignTable.Hand && rocks.Count < d.CountOf("rune"))
                throw new LevelDesignException(d.Line, "room for " + rocks.Count + " of " + d.CountOf("rune") + " rune rocks clear of the level tiles");
        }
    }

    /// <summary>
    /// The level table with the rows of the designed levels replaced (file, moves, score, mirroring) and every
    /// earlier row kept as it is.
    /// </summary>
    public static string UpdateLevelTable(string tableJson, IReadOnlyList<MadeLevel> levels)
    {
        var table = JsonSerializer.Deserialize<Match3Balance>(tableJson, Engine.Content.DataAssetJson.Options)
                    ?? throw new InvalidDataException("the level table is empty");
        var rows = (table.dataArray ?? Array.Empty<Match3BalanceData>()).ToList();
        foreach (var m in levels)
        {
            var i = m.Design.Level - 1;
            while (rows.Count <= i) rows.Add(new Match3BalanceData { levelid = rows.Count + 1 });
            var r = rows[i];
            r.levelid = m.Design.Level;
            r.filename = m.FileName;
            r.moves = m.Design.Moves;
            r.score = m.Design.Score;
            r.flipped = m.Design.Flipped;
            r.levelorigin = "main";
            r.comments = m.Design.Note;
        }
        table.dataArray = rows.ToArray();
        return WriteTable(table);
    }

    /// <summary>The level table in the layout it is kept in.</summary>
    public static string WriteTable(Match3Balance table)
    {
        var rows = table.dataArray ?? Array.Empty<Match3BalanceData>();
        var sb = new StringBuilder();
        sb.Append("{\n \"SheetName\": ").Append(Q(table.SheetName)).Append(",\n \"WorksheetName\": ").Append(Q(table.WorksheetName)).Append(",\n \"dataArray\": [\n");
        for (var k = 0; k < rows.Length; k++)
        {
            var r = rows[k];
            sb.Append("  {\n");
            sb.Append("   \"levelid\": ").Append(r.levelid.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("   \"filename\": ").Append(Q(r.filename)).Append(",\n");
            sb.Append("   \"moves\": ").Append(r.moves.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("   \"score\": ").Append(r.score.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("   \"flipped\": ").Append(r.flipped ? "true" : "false").Append(",\n");
            sb.Append("   \"levelorigin\": ").Append(Q(r.levelorigin)).Append(",\n");
            sb.Append("   \"comments\": ").Append(Q(r.comments)).Append('\n');
            sb.Append(k < rows.Length - 1 ? "  },\n" : "  }\n");
        }
        sb.Append(" ]\n}\n");
        return sb.ToString();
    }

    private static string Q(string s) => JsonSerializer.Serialize(s ?? "");
}
