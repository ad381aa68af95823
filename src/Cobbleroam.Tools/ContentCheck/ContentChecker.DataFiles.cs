/*
 * Walks the content folder in ordinal path order and looks up the names its data files give.
 * CheckData picks a reader by extension: CheckXml and CheckJson pass names on to Check, which
 * counts and resolves them, while CheckTmx tests image paths on disk itself. Where an element or
 * attribute tells the kind of a name, CheckXml uses that; other values go to CheckDataValue, which
 * goes by the path's prefix. A file that is not well-formed XML becomes a finding and the walk
 * goes on.
 */
using System.Text.RegularExpressions;
using System.Xml;
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tools;

// The data files: layouts and other XML, JSON and level maps, each name they give and each tileset image.
public sealed partial class ContentChecker
{
    private void CheckData()
    {
        if (!Directory.Exists(_index.Root)) return;
        foreach (var file in Directory.EnumerateFiles(_index.Root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = _index.Relative(file);
            var ext = Path.GetExtension(file).ToLowerInvariant();
            // Text tables are left to LoadTables, which reads them with their own rules.
            if (rel.StartsWith(LocalesFolder + "/", StringComparison.OrdinalIgnoreCase)) continue;
            switch (ext)
            {
                case ".xml": CheckXml(file, rel); break;
                case ".tmx": CheckTmx(file); break;
                case ".json":
                    if (!rel.Equals("Fonts/fonts.json", StringComparison.OrdinalIgnoreCase) && Path.GetFileName(file) != "set.json") CheckJson(file);
                    break;
            }
        }
    }

    private void CheckXml(string file, string rel)
    {
        // Null outside UiXml, which switches off both the top element rule and the layer rule for
        // other XML.
        var layoutName = rel.StartsWith("UiXml/", StringComparison.OrdinalIgnoreCase) ? Path.GetFileNameWithoutExtension(file) : null;
        try
        {
            // With DTDs prohibited, a DOCTYPE raises XmlException and so ends as an
            // unreadable-file finding. The reader streams, so findings made before the bad spot
            // are kept.
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var info = (IXmlLineInfo)reader;
            var depth0 = true;
            string? rootName = null;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    var element = reader.LocalName;
                    if (depth0)
                    {
                        rootName = element;
                        depth0 = false;
                        // Every window layout has one top element, so a reader of one reads them all.
                        if (layoutName != null && element != "layout")
                            Report(file, info.LineNumber, CodeUnreadable, "a layout's top element is <layout>, not <" + element + ">");
                    }
                    // These three flags must be taken before the reader moves to an attribute,
                    // because LocalName and Depth then describe the attribute. Depth 1 limits
                    // layers to direct children of the top element.
                    var isLocalized = element == "component" && reader.GetAttribute("type") == "LocalizedText";
                    var isLayer = layoutName != null && rootName == "layout" && element == "layer" && reader.Depth == 1;
                    var isInstance = element == "instance";
                    if (!reader.MoveToFirstAttribute()) continue;
                    do
                    {
                        var line = info.LineNumber;
                        // The first matching branch wins. A sprite attribute with "res:" is
                        // checked as a sprite whatever its path looks like; one without it is
                        // judged by its prefix like any other value.
                        var name = reader.LocalName;
                        var value = reader.Value;
                        if (isLocalized && name == "TextID") Check(ContentKind.TextId, value, file, line);
                        else if (isLayer && name == "name") CheckLayer(layoutName!, value, file, line);
                        else if (isInstance && name == "template") Check(ContentKind.Template, value, file, line);
                        else if (name.Contains("sprite", StringComparison.OrdinalIgnoreCase) && value.StartsWith("res:", StringComparison.Ordinal))
                            Check(ContentKind.Sprite, value[4..], file, line);
                        else CheckDataValue(value, file, line);
                    } while (reader.MoveToNextAttribute());
                    reader.MoveToElement();
                }
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                    CheckDataValue(reader.Value, file, info.LineNumber);
            }
        }
        catch (XmlException e) { Report(file, e.LineNumber, CodeUnreadable, "not well-formed XML: " + e.Message); }
    }

    // A layout's layer is the template Prefabs/UI/<layout>/<name>, or Prefabs/UI/<folder>/<name> for "folder.name".
    private void CheckLayer(string layout, string value, string file, int line)
    {
        // In UiXml/shop.xml, "top" gives Prefabs/UI/shop/top and "common.top" gives
        // Prefabs/UI/common/top.
        var parts = value.Split('.');
        var path = parts.Length > 1 ? "Prefabs/UI/" + parts[0] + "/" + parts[1] : "Prefabs/UI/" + layout + "/" + value;
        if (!_index.Has(path, ".xml"))
            Report(file, line, CodeTemplate, "layer \"" + value + "\" has no template (content/" + path + ".xml)");
    }

    private void CheckDataValue(string raw, string file, int line)
    {
        var v = raw.Trim();
        if (v.StartsWith("res:", StringComparison.Ordinal)) v = v[4..].Trim();
        // Text with a space is taken for prose, except under Fonts/, where face names may hold
        // spaces. "res:art/cursors/hand" becomes "art/cursors/hand" and is checked as a sprite; a
        // value with no known prefix is passed over.
        if (!LooksLikePath(v) || v.Contains(' ') && !v.StartsWith("Fonts/", StringComparison.Ordinal)) return;
        if (KindOfPath(v) is { } kind) Check(kind, v, file, line);
    }

    /// <summary>
    /// Matches keys as well as values, and steps over escaped quotes. Going line by line loses
    /// nothing, as a JSON string cannot hold a raw line break.
    /// </summary>
    private static readonly Regex JsonString = new("\"((?:[^\"\\\\]|\\\\.)*)\"", RegexOptions.Compiled);

    private void CheckJson(string file)
    {
        var lines = File.ReadAllLines(file);
        for (var i = 0; i < lines.Length; i++)
            foreach (Match m in JsonString.Matches(lines[i]))
                CheckDataValue(Regex.Unescape(m.Groups[1].Value), file, i + 1);
    }

    private void CheckTmx(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName is not ("image" or "tileset")) continue;
                var source = reader.GetAttribute("source");
                if (string.IsNullOrEmpty(source)) continue;
                // A source is relative to its map's folder, and GetFullPath folds any ".." before
                // the test below: "../art/a.png" in Levels becomes art/a.png in the content
                // folder. The separator added to the root keeps a sibling folder whose name merely
                // begins the same from passing as inside.
                var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, source));
                if (!target.StartsWith(_index.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    Report(file, info.LineNumber, CodeTileset, reader.LocalName + " source \"" + source + "\" points outside the content folder");
                else if (!File.Exists(target))
                    Report(file, info.LineNumber, CodeTileset, reader.LocalName + " source \"" + source + "\" does not exist");
            }
        }
        catch (XmlException e) { Report(file, e.LineNumber, CodeUnreadable, "not well-formed XML: " + e.Message); }
    }
}
