using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Board.Tmx;

/// <summary>Loads level maps by file name from the packaged "Levels" folder and builds their cells.</summary>
public sealed class MapLoader
{
    public string MapsPath = "Levels";
    public int sortingOrder;
    public string LevelName { get; private set; } = "";
    public Map? TiledMap { get; private set; }
    public MatchPrefabsCache? Prefabs { get; set; }
    /// <summary>The last load's error, or null when it succeeded.</summary>
    public string? LastError { get; private set; }

    private Action<Map>? _onMapFinishedLoading;

    /// <summary>
    /// Loads a level map and calls back once it is built. A refused name, a missing file or a faulty map is logged
    /// with the map's name, leaves no map loaded, and does not call back. Returns whether the map was built.
    /// </summary>
    public bool LoadMap(string levelName, Action<Map>? onMapFinishedLoading, int levelNumber = 1, bool flipped = false)
    {
        LevelName = levelName;
        _onMapFinishedLoading = onMapFinishedLoading;
        UnloadCurrentMap();
        LastError = null;

        if (!IsPlainFileName(levelName))
            return Fail("Level file name \"" + levelName + "\" is refused: only a plain file name inside " + MapsPath + " may be given");

        var path = MapsPath + "/" + levelName;
        var asset = Resources.LoadText(path);
        if (asset == null) return Fail("Level map \"" + path + "\" was not found");

        Map map;
        try
        {
            map = Map.Load(levelName, asset.text, new MapBuildSettings
            {
                LevelNumber = levelNumber,
                Flipped = flipped,
                SortingOrder = sortingOrder,
                Prefabs = Prefabs,
            });
        }
        catch (TmxFormatException e)
        {
            return Fail("Level map \"" + path + "\" could not be read: " + e.Message);
        }
        TiledMap = map;
        _onMapFinishedLoading?.Invoke(map);
        return true;
    }

    /// <summary>Loads a map for a profile: its current level number, mirrored as its level choice says.</summary>
    public bool LoadMap(string levelName, Action<Map>? onMapFinishedLoading, Profile.UserData player) =>
        LoadMap(levelName, onMapFinishedLoading, player.CurrentLevelNumber, player.FlippedLevel);

    public void UnloadCurrentMap() => TiledMap = null;

    private bool Fail(string message)
    {
        LastError = message;
        Debug.LogError(message);
        return false;
    }

    /// <summary>Letters, digits, '_', '-' and '.', not starting with a dot: nothing that can leave the folder.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.') return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }
}
