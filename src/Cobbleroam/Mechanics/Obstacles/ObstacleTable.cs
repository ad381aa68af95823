using System.Globalization;
using System.Xml;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>One row of the obstacle definitions: how obstacles of a type open, their sound and their effects.</summary>
public sealed record ObstacleDefinition(string Type, string Required, string ItemName, string UnlockSound, IReadOnlyList<ObstaclesParticlesData> Particles);

/// <summary>Reads the obstacle definitions and builds the obstacle table of a level from its map and cells.</summary>
public static class ObstacleTable
{
    public const string DefinitionsPath = "Data/Obstacles";
    public const string UnlockActionProperty = "unlockaction";

    public static IReadOnlyList<ObstacleDefinition> LoadDefinitions()
    {
        var text = Resources.LoadText(DefinitionsPath)?.text;
        if (text == null)
        {
            Debug.LogError("The obstacle table " + DefinitionsPath + " is missing; obstacles open with nothing");
            return Array.Empty<ObstacleDefinition>();
        }
        try { return ParseDefinitions(text); }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            Debug.LogError("The obstacle table " + DefinitionsPath + " does not read: " + e.Message);
            return Array.Empty<ObstacleDefinition>();
        }
    }

    /// <summary>The "Obstacle" elements under the root, in document order; other elements are skipped.</summary>
    public static List<ObstacleDefinition> ParseDefinitions(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var rows = new List<ObstacleDefinition>();
        if (doc.DocumentElement == null) return rows;
        foreach (XmlNode n in doc.DocumentElement.ChildNodes)
        {
            if (n is not XmlElement e || e.Name != "Obstacle") continue;
            rows.Add(new ObstacleDefinition(e.GetAttribute("type"), e.GetAttribute("required"), e.GetAttribute("itemName"),
                e.GetAttribute("unlockSound"), ParseParticles(e.GetAttribute("particles"))));
        }
        return rows;
    }

    /// <summary>
    /// Groups split by "/", each "name x y state xf yf" (dot decimals); state "l" shows only while locked, "u" only once
    /// open, anything else both. A short group is skipped (logged) rather than failing the whole table.
    /// </summary>
    public static List<ObstaclesParticlesData> ParseParticles(string text)
    {
        var list = new List<ObstaclesParticlesData>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var group in text.Split('/'))
        {
            var t = group.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (t.Length < 6)
            {
                Debug.LogError("Obstacle particles group \"" + group + "\" needs six tokens; skipped");
                continue;
            }
            var locked = t[3] != "u";
            var unlocked = t[3] != "l";
            list.Add(new ObstaclesParticlesData(t[0], Num(t[1]), Num(t[2]), locked, unlocked, Num(t[4]), Num(t[5])));
        }
        return list;
    }

    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The type of each obstacle of a map, as <see cref="Build"/> reads it (layers in map order; untyped layers give "").</summary>
    public static List<string> ObstacleTypes(Map map)
    {
        var types = new List<string>();
        foreach (var layer in map.Layers)
        {
            if (!IsObstacleLayer(layer)) continue;
            string? type = null;
            for (var x = 0; x < layer.Width; x++)
                for (var y = 0; y < layer.Height; y++)
                {
                    var tile = layer.Tiles[x, y];
                    if (tile != null && tile.HasProperty(MatchConsts.CellObstacleType)) type = tile.GetPropertyAsString(MatchConsts.CellObstacleType);
                }
            if (type != "") types.Add(type ?? "");
        }
        return types;
    }

    private static bool IsObstacleLayer(Layer l) => l.NameWithoutIndex is MatchConsts.CellObstacle or MatchConsts.CellPortal;

    /// <summary>
    /// Fills the table anew: a record per obstacle layer that names a type (layers in map order, tiles column by column,
    /// the last typed tile wins), then the definitions, then the cells, their areas and the area each is opened from.
    /// </summary>
    public static void Build(MatchBoard board, IDictionary<int, object> table, IReadOnlyList<ObstacleDefinition> definitions)
    {
        table.Clear();
        var map = board.MapData;
        if (map == null) return;
        var records = new List<ObstacleUnlockingData>();
        foreach (var layer in map.Layers)
        {
            if (!IsObstacleLayer(layer)) continue;
            var r = new ObstacleUnlockingData();
            string? type = null;
            for (var x = 0; x < layer.Width; x++)
                for (var y = 0; y < layer.Height; y++)
                {
                    var tile = layer.Tiles[x, y];
                    if (tile == null || !tile.HasProperty(MatchConsts.CellObstacleType)) continue;
                    // A type property always has a value here: the map reader refuses a property without one.
                    type = tile.GetPropertyAsString(MatchConsts.CellObstacleType);
                    r.CellPosWithType = new BoardPos(x, y);
                }
            // A layer whose tiles name no type still guards its area; one that names the empty type is no obstacle.
            if (type == "") continue;
            r.Type = type ?? "";
            r.Id = r.Type == ObstacleUnlockingData.PortalType ? layer.GetPropertyAsInt(MatchConsts.CellGemsAreaIndex) + 1000 : layer.Index;
            // The map reader lowers property values; the table's spelling is the one compared later.
            var action = layer.GetPropertyAsString(UnlockActionProperty);
            r.Required = string.Equals(action, ObstacleUnlockingData.PuzzleRequirement, StringComparison.OrdinalIgnoreCase)
                ? ObstacleUnlockingData.PuzzleRequirement
                : string.Equals(action, ObstacleUnlockingData.ItemRequirement, StringComparison.OrdinalIgnoreCase) ? ObstacleUnlockingData.ItemRequirement : action;
            if (r.Required == ObstacleUnlockingData.PuzzleRequirement) r.BlockedByMinigame = true;
            var at = records.FindIndex(o => o.Id == r.Id);
            if (at >= 0) records[at] = r;
            else records.Add(r);
        }
        foreach (var row in definitions)
            foreach (var r in records)
            {
                if (r.Type != row.Type) continue;
                r.Required = row.Required;
                r.Item = row.ItemName;
                r.UnlockSound = row.UnlockSound;
                r.ParticlesData.AddRange(row.Particles);
            }
        foreach (var r in records) table[r.Id] = r;

        for (var x = 0; x < board.Width; x++)
            for (var y = 0; y < board.Height; y++)
            {
                var c = board.GetCell(x, y);
                if (c == null || !c.ContainsObstacleArt) continue;
                if (!table.TryGetValue(c.Obstacleid, out var o) || o is not ObstacleUnlockingData r)
                {
                    Debug.LogError("Obstacle art at " + c.BoardPos + " names obstacle " + c.Obstacleid.ToString(CultureInfo.InvariantCulture) + ", which the map does not describe");
                    continue;
                }
                r.Cells.Add(c);
                if (c.TileAttributes.ContainsAttr(CellAttribute.CA_OB_Accessible) || c.AreaIndex < 0) continue;
                r.AddConnectedArea(c.AreaIndex);
                if (r.UnlockedFromArea == -1) r.UnlockedFromArea = c.AreaIndex;
                else if (c.AreaIndex < r.UnlockedFromArea && c.AreaIndex != r.Id) r.UnlockedFromArea = c.AreaIndex;
            }
    }

    /// <summary>
    /// The lock's anchor: the middle of the cells' box (a portal's walkable cells left out); a mirrored art piece at the
    /// probed cell takes the lower corner of a half-cell middle, any other the upper right one.
    /// </summary>
    public static void FindAnchor(MatchBoard board, ObstacleUnlockingData r)
    {
        float minX = board.Width, minY = board.Height, maxX = 0, maxY = 0;
        foreach (var c in r.Cells)
        {
            if (r.IsPortal && c.TileAttributes.ContainsAttr(CellAttribute.CA_OB_Accessible)) continue;
            minX = Math.Min(minX, c.BoardPos.x); minY = Math.Min(minY, c.BoardPos.y);
            maxX = Math.Max(maxX, c.BoardPos.x); maxY = Math.Max(maxY, c.BoardPos.y);
        }
        var cx = minX + (maxX - minX) / 2f;
        var cy = minY + (maxY - minY) / 2f;
        var probe = board.GetCell((int)MathF.Ceiling(cx), (int)MathF.Ceiling(cy));
        r.Center = ArtOf(probe) is { } art && IsMirrored(probe!, art)
            ? new BoardPos((int)MathF.Floor(cx), (int)MathF.Floor(cy))
            : new BoardPos((int)MathF.Ceiling(cx), (int)MathF.Floor(cy));
        var centre = board.GetCell(r.Center);
        if (centre != null && ArtOf(centre) is { } a) r.Flipped = IsMirrored(centre, a);
    }

    /// <summary>The obstacle art of a cell: its first piece whose name starts with "Obstacle".</summary>
    public static BoardVisual? ArtOf(Cell? c) => c?.GetObjectFromLayer(MatchConsts.CellObstacle);

    private static bool IsMirrored(Cell c, BoardVisual art) => art.LocalScale.x < 0f;
}
