/*
 * Measures how long Map.Load takes to turn the text of a level map into layers, once from
 * comma-separated cell data and once from gzip-compressed data. Setup calls MakeMap twice, outside
 * the timed calls, and keeps both texts in fields that the benchmarks only read. MakeMap has no
 * random part, so both texts describe the same tiles and differ only in how the layer data is
 * encoded.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Cobbleroam.Board.Tmx;

namespace Cobbleroam.Benchmarks;

/// <summary>Reading a 40 x 40 level map with every layer the board knows and building its cells.</summary>
[MemoryDiagnoser]
public class BoardMapBenchmarks
{
    /// <summary>
    /// The layer functions in MakeMap use fixed coordinates, such as y == 39 for the last row, so a
    /// new size means revising them as well.
    /// </summary>
    private const int Size = 40;
    private string _csv = "";
    private string _gzip = "";

    [GlobalSetup]
    public void Setup()
    {
        Cobbleroam.Engine.Debug.WriteToConsole = false;
        _csv = MakeMap(gzip: false);
        _gzip = MakeMap(gzip: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndBuildCsv() => Map.Load("bench", _csv, new MapBuildSettings { LevelNumber = 20 }).Layers.Count;

    /// <summary>
    /// Differs from the baseline in the Flipped setting as well as in the encoding, so the ratio
    /// between the two reflects both.
    /// </summary>
    [Benchmark]
    public int ReadAndBuildGzip() => Map.Load("bench", _gzip, new MapBuildSettings { LevelNumber = 20, Flipped = true }).Layers.Count;

    internal static string MakeMap(bool gzip)
    {
        var sb = new StringBuilder();
        sb.Append($"""<map version="1.10" orientation="orthogonal" renderorder="right-down" width="{Size}" height="{Size}" tilewidth="62" tileheight="62">""");
        sb.Append("""<tileset firstgid="1" name="cells" tilewidth="62" tileheight="62"><image source="cells_sheet.png" width="992" height="496"/>""");
        // T appends to the builder while P only returns text, so several P results can be joined
        // for a tile with more than one property.
        void T(int id, string props) => sb.Append($"<tile id=\"{id}\"><properties>{props}</properties></tile>");
        static string P(string n, string v) => $"<property name=\"{n}\" value=\"{v}\"/>";
        T(0, P("cell_type", "empty")); T(1, P("cell_type", "dirt")); T(2, P("cell_type", "grass")); T(3, P("cell_type", "sand")); T(4, P("cell_type", "leveltile"));
        T(8, P("cell_type", "crate")); T(9, P("cell_type", "ground")); T(11, P("cell_type", "grid")); T(12, P("cell_type", "ice") + P("broken", "2"));
        T(14, P("cell_type", "chain") + P("type", "single")); T(16, P("cell_type", "web")); T(17, P("cell_type", "fog")); T(18, P("cell_type", "gemblocker") + P("gem", "2"));
        T(46, P("chip_type", "15")); T(65, P("isRune", "true")); T(66, P("Accessible", "true") + P("Unlockable", "true"));
        T(68, P("ChestType", "goldenkey")); T(70, P("veintype", "gold") + P("Accessible", "true")); T(64, P("Animation", "leaves"));
        sb.Append("</tileset>");

        // Each function returns a global tile id, which is the tile's own id plus the firstgid of
        // 1, or 0 for an empty cell. So the 47 in Game Pieces is tile 46, the one with chip_type
        // 15. Main fills columns 0 to 19 and New-1 columns 20 to 39, so together they cover the
        // board without overlap.
        var layers = new (string name, Func<int, int, int> gid, string props)[]
        {
            ("Main", (x, y) => x < 20 ? 1 + (x + y) % 5 : 0, "<properties><property name=\"ChipsSet\" value=\"3\"/></properties>"),
            ("New-1", (x, y) => x >= 20 ? 1 + (x * y) % 5 : 0, "<properties><property name=\"boardtype\" value=\"cave\"/></properties>"),
            ("HiddenArea", (x, y) => y == 39 ? 1 : 0, ""),
            ("Blockers", (x, y) => (x + 2 * y) % 7 == 0 ? new[] { 9, 10, 12, 13, 15, 17, 18, 19 }[(x + y) % 8] : 0, ""),
            ("Game Pieces", (x, y) => (x * 7 + y) % 31 == 0 ? 47 : 0, ""),
            ("Obstacle-1", (x, y) => x >= 18 && x < 22 ? 67 : 0, ""),
            ("Portal", (x, y) => x == 5 && y == 5 ? 67 : 0, "<properties><property name=\"GemsAreaIndex\" value=\"1\"/></properties>"),
            ("Resource veins", (x, y) => x >= 30 && x < 36 && y < 4 ? 71 : 0, ""),
            ("TreasureChests", (x, y) => x >= 10 && x < 15 && y >= 30 && y < 33 ? 69 : 0, ""),
            ("SecretCaveEntry-1", (x, y) => x == 25 && y == 25 ? 40 : 0, ""),
            ("Items", (x, y) => x == 8 && y == 20 ? 66 : 0, ""),
            ("Grid Embellishments", (x, y) => (x + y) % 13 == 0 ? 65 : 0, ""),
            ("Edges", (x, y) => y == 0 ? 83 + x % 4 : 0, ""),
            ("Edges Overlay", (x, y) => x == 0 ? 91 + y % 3 : 0, ""),
            ("Edges Embelishments", (x, y) => x == 39 ? 100 : 0, ""),
        };
        foreach (var (name, gid, props) in layers)
        {
            sb.Append($"<layer name=\"{name}\" width=\"{Size}\" height=\"{Size}\">{props}");
            var ids = new uint[Size * Size];
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                    ids[y * Size + x] = (uint)gid(x, y);
            if (gzip)
            {
                var bytes = new byte[ids.Length * 4];
                Buffer.BlockCopy(ids, 0, bytes, 0, bytes.Length);
                using var ms = new MemoryStream();
                // The gzip stream must be closed before ms.ToArray, since it writes its last data
                // and trailer on disposal; reading sooner would give cut-off data.
                using (var z = new GZipStream(ms, CompressionLevel.Optimal)) z.Write(bytes);
                sb.Append("<data encoding=\"base64\" compression=\"gzip\">").Append(Convert.ToBase64String(ms.ToArray())).Append("</data>");
            }
            else
            {
                sb.Append("<data encoding=\"csv\">\n");
                // Each row ends with a comma, the last one included, so only a line break follows
                // the comma after cell 1,600.
                for (var y = 0; y < Size; y++)
                    sb.Append(string.Join(",", ids.Skip(y * Size).Take(Size))).Append(",\n");
                sb.Append("</data>");
            }
            sb.Append("</layer>");
        }
        sb.Append("</map>");
        return sb.ToString();
    }
}
