using System.Globalization;
using System.IO.Compression;
using System.Xml;
using static Cobbleroam.Board.Tmx.TmxAttributes;

namespace Cobbleroam.Board.Tmx;

/// <summary>
/// A layer's tile ids from its data element: tile nodes, CSV or Base64 (raw, gzip or zlib). A layer short of its grid
/// is a broken map; data past the grid is not read.
/// </summary>
internal static class TileLayerData
{
    internal static uint[] ReadData(XmlElement data, TileLayer layer)
    {
        var count = layer.Width * layer.Height;
        var result = new uint[count];
        var encoding = Attr(data, "encoding");
        if (encoding == null)
        {
            var i = 0;
            foreach (XmlNode n in data.ChildNodes)
            {
                if (n is not XmlElement te || te.Name != "tile") continue;
                if (i >= count) throw new TmxFormatException("Not enough tile nodes to fill data");
                var g = Attr(te, "gid") ?? "0";
                result[i++] = ParseGid(g, layer.Name);
            }
            if (i != count) throw new TmxFormatException("Not enough tile nodes to fill data");
            return result;
        }
        if (encoding == "csv")
        {
            // Cells the data leaves out would play as empty cells: a layer short of its grid is a broken map.
            var read = ReadCsv(data.InnerText.AsSpan(), layer, result);
            if (read < count)
                throw new TmxFormatException(Inv($"Layer {layer.Name}: CSV data holds {read} cells, expected {count} ({layer.Width} x {layer.Height})"));
            return result;
        }
        if (encoding == "base64")
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(data.InnerText.Trim()); }
            catch (FormatException) { throw new TmxFormatException("Layer " + layer.Name + ": data is not valid Base64"); }
            var expected = count * 4;
            var compression = Attr(data, "compression");
            if (compression != null)
            {
                if (compression != "gzip" && compression != "zlib")
                    throw new TmxFormatException("Unknown compression: " + compression);
                bytes = Inflate(bytes, compression, expected, layer.Name);
            }
            // Data past the grid is not read (editors may pad a layer); data short of it is a broken map.
            if (bytes.Length < expected)
                throw new TmxFormatException(Inv($"Layer {layer.Name}: data holds {bytes.Length} bytes, expected {expected} ({layer.Width} x {layer.Height} ids)"));
            for (var i = 0; i < count; i++)
                result[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4, 4));
            return result;
        }
        throw new TmxFormatException("Unknown encoding: " + encoding);
    }

    // Lines split at line breaks, entries at commas; empty lines and entries are dropped. Returns the entries read.
    internal static int ReadCsv(ReadOnlySpan<char> text, TileLayer layer, uint[] result)
    {
        var r = 0;
        var read = 0;
        while (text.Length > 0)
        {
            var br = text.IndexOfAny('\n', '\r');
            var line = br < 0 ? text : text[..br];
            text = br < 0 ? ReadOnlySpan<char>.Empty : text[(br + 1)..];
            var c = 0;
            while (true)
            {
                var comma = line.IndexOf(',');
                var entry = (comma < 0 ? line : line[..comma]).Trim();
                if (entry.Length > 0)
                {
                    var index = (long)r * layer.Width + c;
                    if (index >= result.Length) throw new TmxFormatException("Layer " + layer.Name + ": CSV data runs past the end of the grid");
                    if (!uint.TryParse(entry, NumberStyles.None, CultureInfo.InvariantCulture, out var gid))
                        throw new TmxFormatException("Layer " + layer.Name + ": tile id is not a number: " + entry.ToString());
                    result[index] = gid;
                    c++;
                    read++;
                }
                if (comma < 0) break;
                line = line[(comma + 1)..];
            }
            if (c > 0) r++;
        }
        return read;
    }

    /// <summary>Inflates at most <paramref name="expected"/> + 1 bytes, so a hostile stream cannot make us allocate more.</summary>
    internal static byte[] Inflate(byte[] input, string compression, int expected, string layerName)
    {
        // Never more than the grid is inflated: whatever follows is not read, so a small file cannot expand without bound.
        var buffer = new byte[expected];
        var total = 0;
        try
        {
            using var src = new MemoryStream(input);
            using Stream z = compression == "gzip"
                ? new GZipStream(src, CompressionMode.Decompress)
                : new ZLibStream(src, CompressionMode.Decompress);
            while (total < buffer.Length)
            {
                var n = z.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
        }
        catch (InvalidDataException)
        {
            throw new TmxFormatException("Layer " + layerName + ": " + compression + " data is damaged");
        }
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    internal static uint ParseGid(string text, string layerName) =>
        uint.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new TmxFormatException("Layer " + layerName + ": tile id is not a number: " + text.Trim());
}
