using System.Runtime.CompilerServices;
using Cobbleroam.Engine;

namespace Cobbleroam.Tests.Board;

internal static class Fixtures
{
    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    /// <summary>The fixture folder: beside the test binaries when copied there, else beside this source file.</summary>
    public static string Folder
    {
        get
        {
            var copied = Path.Combine(AppContext.BaseDirectory, "Board", "Fixtures");
            return Directory.Exists(copied) ? copied : Path.Combine(Here(), "Fixtures");
        }
    }

    public static string Read(string file) => File.ReadAllText(Path.Combine(Folder, file));

    /// <summary>A map with one embedded tileset of 128 tiles and the given layers.</summary>
    public static string Map(int w, int h, string layers, string tilesetTiles = "", string mapAttrs = "") => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" tiledversion="1.10.2" orientation="orthogonal" renderorder="right-down" width="{w}" height="{h}" tilewidth="62" tileheight="62" infinite="0" {mapAttrs}>
          <tileset firstgid="1" name="cells" tilewidth="62" tileheight="62">
            <image source="../art/board/tileset/cells_sheet.png" width="992" height="496"/>
            {tilesetTiles}
          </tileset>
          {layers}
        </map>
        """;

    public static string CsvLayer(string name, int w, int h, IEnumerable<uint> gids, string props = "") =>
        $"""<layer name="{name}" width="{w}" height="{h}">{props}<data encoding="csv">{string.Join(",", gids)}</data></layer>""";

    public static string Tile(int id, params (string name, string value)[] props) =>
        $"""<tile id="{id}"><properties>{string.Concat(props.Select(p => $"<property name=\"{p.name}\" value=\"{p.value}\"/>"))}</properties></tile>""";
}

/// <summary>Resets the engine's one world and captures the log for a test.</summary>
internal sealed class WorldScope : IDisposable
{
    public readonly List<(LogLevel level, string text)> Log = new();

    public WorldScope(int seed = 1234)
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Engine.Random.InitState(seed);
        Debug.MessageLogged += OnLog;
    }

    private static readonly string _root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content"));

    private void OnLog(LogLevel level, string text) => Log.Add((level, text));

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        // Some tests read resources from the fixture folder; later tests expect the packaged content.
        if (Engine.Content.Resources.RootFolder != _root) Engine.Content.Resources.RootFolder = _root;
    }
}
