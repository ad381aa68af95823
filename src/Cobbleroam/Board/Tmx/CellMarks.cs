using System.Globalization;

namespace Cobbleroam.Board.Tmx;

/// <summary>
/// One layer property that a mechanic reads as an order, "putitem[4,7]" = "diamond": its name, its value and the
/// cell its brackets name (none when the name gives no cell), already mirrored on a mirrored level.
/// </summary>
public readonly record struct CellMark(string Name, string Value, BoardPos? Cell);

/// <summary>
/// The one reader of cell marks in map layer properties: a name that starts with a mechanic's prefix, optionally
/// followed by "[x,y]" in the map's own (unmirrored) columns.
/// </summary>
public static class CellMarks
{
    /// <summary>The layer's properties whose names start with the prefix, in map order.</summary>
    public static IEnumerable<CellMark> Read(Layer layer, string prefix, bool mirrored)
    {
        if (layer.Properties == null) yield break;
        foreach (var p in layer.Properties)
        {
            if (!p.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            BoardPos? cell = TryParse(p.Name, out var given) ? Mirror(given, layer.Width, mirrored) : null;
            yield return new CellMark(p.Name, p.RawValue, cell);
        }
    }

    /// <summary>The cell in brackets ("putitem[4,7]" is (4, 7)); false when the name has no two whole numbers there.</summary>
    public static bool TryParse(string propertyName, out BoardPos pos)
    {
        pos = BoardPos.Zero;
        var open = propertyName.IndexOf('[');
        var close = open < 0 ? -1 : propertyName.IndexOf(']', open);
        if (close < 0) return false;
        var parts = propertyName[(open + 1)..close].Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)) return false;
        pos = new BoardPos(x, y);
        return true;
    }

    /// <summary>A map cell on the board: a mirrored level turns the columns round.</summary>
    public static BoardPos Mirror(BoardPos mapCell, int width, bool mirrored) =>
        mirrored ? new BoardPos(width - 1 - mapCell.x, mapCell.y) : mapCell;
}
