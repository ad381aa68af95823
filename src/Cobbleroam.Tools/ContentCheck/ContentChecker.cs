using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tools;

public enum ContentSeverity { Error, Note }

/// <summary>One finding, printed the way compilers print theirs so editors can jump to it.</summary>
public sealed record ContentDiagnostic(string File, int Line, ContentSeverity Severity, string Code, string Message)
{
    public override string ToString() =>
        File + "(" + Line.ToString(CultureInfo.InvariantCulture) + "): " + (Severity == ContentSeverity.Error ? "error " : "note ") + Code + ": " + Message;
}

/// <summary>What kind of resource a name refers to.</summary>
public enum ContentKind { Sound, Track, Sprite, Template, Font, TextId }

/// <summary>
/// The content lint: gathers every sound, track, sprite, template, font and text id that the game's source and
/// data name, and reports each one the content folder does not hold. Also checks that all text tables hold the
/// same ids as English, that the level table's authored maps exist and that level maps find their tileset images.
/// </summary>
public sealed partial class ContentChecker
{
    public const string CodeSound = "CC001", CodeTrack = "CC002", CodeSprite = "CC003", CodeTemplate = "CC004",
        CodeFont = "CC005", CodeTextMissing = "CC006", CodeTextExtra = "CC007", CodeLevelMap = "CC008",
        CodeLevelsPending = "CC009", CodeTileset = "CC010", CodeUnreadable = "CC011", CodeUnreadConstant = "CC012", CodeLayoutsPending = "CC013",
        CodeUnreachableCells = "CC014", CodeTutorialSet = "CC015";

    public const string ReferenceLanguage = "English";
    private const string LocalesFolder = "Data/Locales";

    private static readonly string[] SoundExtensions = { ".sfx", ".wav", ".ogg", ".mp3" };
    private static readonly string[] TrackExtensions = { ".score", ".ogg", ".wav", ".mp3" };
    private static readonly string[] FontExtensions = { ".ttf", ".otf" };

    // Calls whose first argument is a name of that kind.
    private static readonly (Regex call, ContentKind kind)[] CallRules =
    {
        (new Regex(@"\b(playSound|playSingleSound|GetSound|getSoundClip|GetSoundLength|isSoundPlaying|OnSoundEnded|BoardSounds\.Play)\s*\($"), ContentKind.Sound),
        (new Regex(@"\b(PlayTrack|playCrossfade|MusicManager\.play)\s*\($"), ContentKind.Track),
        (new Regex(@"\bGetText\s*\($"), ContentKind.TextId),
        (new Regex(@"(\bLoad<Sprite>\s*\(|\bGetSprite\s*\(|\bSpriteName\s*=)$"), ContentKind.Sprite),
        (new Regex(@"\bLoad<GameObject>\s*\($"), ContentKind.Template),
        (new Regex(@"(\bLoad<FontAsset>\s*\(|\bFontAsset\.Get\s*\()$"), ContentKind.Font),
    };

    private static readonly (string prefix, ContentKind kind)[] PathPrefixes =
    {
        ("Sounds/", ContentKind.Sound), ("music/", ContentKind.Track), ("art/", ContentKind.Sprite),
        ("Prefabs/", ContentKind.Template), ("Fonts/", ContentKind.Font),
    };

    /// <summary>
    /// Names the code builds from a literal and a number or a table: the literal that marks the place, its kind
    /// and every name it makes (the chip kinds, the floor tiles of every chip set, the match-3 tracks...).
    /// </summary>
    private static IEnumerable<(string literal, ContentKind kind, IEnumerable<string> names)> BuiltNames()
    {
        static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
        var chips = Enum.GetValues<ChipType>().Where(c => c > ChipType.None && c != ChipType.AvailableForPlacement)
            .Select(MatchPrefabsCache.ChipTemplateName).ToList();
        var sets = Enumerable.Range(0, MatchConsts.ChipSetsCount)
            .Select(s => (tiles: MatchConsts.CHIPS_SETS[s, MatchConsts.CHIPS_TYPES_ON_BOARD], variants: MatchConsts.CHIPS_SETS[s, 6])).ToList();
        IEnumerable<string> Floors(string prefix) =>
            sets.SelectMany(s => Enumerable.Range(0, s.variants).Select(v => prefix + N(s.tiles) + "_" + N(v))).Distinct();
        return new[]
        {
            ("Track_", ContentKind.Track, Enumerable.Range(1, Consts.MATCH_TRACKS_COUNT).Select(i => "Track_" + N(i))),
            ("match_create_", ContentKind.Sound, Enumerable.Range(1, 8).Select(i => "match_create_" + N(i))),
            ("Chip_", ContentKind.Sprite, chips),
            ("BaseTileLight_", ContentKind.Sprite, Floors("BaseTileLight_")),
            ("BaseTileDark_", ContentKind.Sprite, Floors("BaseTileDark_")),
            ("Prefabs/UI/match_3_main_menu/MiniMapObstacles/MMObstacle_", ContentKind.Template,
                Cobbleroam.Level.Minimap.MiniMap.ObstacleIconTypes.Select(Cobbleroam.Level.Minimap.MiniMap.ObstacleIconTemplate)),
        };
    }

    private readonly ContentIndex _index;
    private readonly IReadOnlyList<string> _sourceRoots;
    private readonly string _displayBase;
    private readonly List<ContentDiagnostic> _found = new();
    private Dictionary<string, (string file, Dictionary<string, int> ids, int endLine)>? _tables;
    private HashSet<string>? _fontNames;
    private List<string> _sourceTexts = new();

    /// <summary>How many names the last run looked up.</summary>
    public int ReferencesChecked { get; private set; }

    /// <param name="contentRoot">The content folder.</param>
    /// <param name="sourceRoots">Folders of C# sources that name content.</param>
    /// <param name="displayBase">Paths are printed relative to this folder.</param>
    public ContentChecker(string contentRoot, IEnumerable<string> sourceRoots, string displayBase)
    {
        _index = new ContentIndex(contentRoot);
        _sourceRoots = sourceRoots.Select(Path.GetFullPath).ToList();
        _displayBase = Path.GetFullPath(displayBase);
    }

    /// <summary>The check of a repository: its content folder against its src folder.</summary>
    public static ContentChecker ForRepository(string repoRoot) =>
        new(Path.Combine(repoRoot, "content"), new[] { Path.Combine(repoRoot, "src") }, repoRoot);

    /// <summary>The folder holding Cobbleroam.sln at or above <paramref name="start"/>, or null.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cobbleroam.sln"))) return dir.FullName;
        return null;
    }

    /// <summary>Runs every rule; errors first in file order, then notes.</summary>
    public IReadOnlyList<ContentDiagnostic> Run()
    {
        _found.Clear();
        ReferencesChecked = 0;
        foreach (var (file, line, message) in _index.Problems) Report(file, line, CodeUnreadable, message);
        LoadTables();
        CheckTables();
        foreach (var root in _sourceRoots) CheckSources(root);
        CheckData();
        CheckLevelTable();
        CheckSceneTable();
        CheckTutorialSets();
        foreach (var (file, line, message) in LessonTargets.Check(_index.Root)) Report(file, line, LessonTargets.Code, message);
        _found.AddRange(CharacterFaces.Check(_index.Root, Display));
        CheckPuzzleLists();
        return _found
            .OrderBy(d => d.Severity)
            .ThenBy(d => d.File, StringComparer.Ordinal)
            .ThenBy(d => d.Line)
            .ThenBy(d => d.Message, StringComparer.Ordinal)
            .Distinct().ToList();
    }

    // ---------------- references ----------------

    /// <summary>Null when the name exists, else the error's code and message.</summary>
    public (string code, string message)? Resolve(ContentKind kind, string name)
    {
        var folder = name.EndsWith('/');
        switch (kind)
        {
            case ContentKind.Sound:
            {
                var path = name.StartsWith("Sounds/", StringComparison.OrdinalIgnoreCase) ? name : "Sounds/" + name;
                if (folder ? _index.HasFolder(path) : _index.Has(path, SoundExtensions)) return null;
                return (CodeSound, "sound \"" + name + "\" has no recipe (content/" + path.TrimEnd('/') + (folder ? "/ is empty)" : ".sfx)"));
            }
            case ContentKind.Track:
            {
                var path = name.StartsWith("music/", StringComparison.OrdinalIgnoreCase) ? name : "music/" + name;
                if (folder ? _index.HasFolder(path) : _index.Has(path, TrackExtensions)) return null;
                return (CodeTrack, "track \"" + name + "\" has no score (content/" + path.TrimEnd('/') + (folder ? "/ is empty)" : ".score)"));
            }
            case ContentKind.Sprite:
                if (folder ? _index.HasFolder(name) || _index.FindSet(name) != null : _index.HasSprite(name)) return null;
                return (CodeSprite, "sprite \"" + name + "\" is not in the art catalogue (no SVG under content/art" +
                    (name.StartsWith("art/", StringComparison.OrdinalIgnoreCase) ? "/" + ContentIndex.StripArt(name) : "") + ")");
            case ContentKind.Template:
                if (folder ? _index.HasFolder(name) : _index.Has(name, ".xml")) return null;
                // A bare name is a template cache's lookup: any template file of that name will do.
                if (!name.Contains('/') && _index.HasFileNamed("Prefabs", name, ".xml")) return null;
                return (CodeTemplate, "template \"" + name + "\" has no file (content/" + name.TrimEnd('/') + (folder ? "/ is empty)" : ".xml)"));
            case ContentKind.Font:
                if (folder ? _index.HasFolder(name) : HasFont(name)) return null;
                return (CodeFont, "font \"" + name + "\" is not mapped in content/Fonts/fonts.json to a shipped face");
            case ContentKind.TextId:
                if (_tables != null && _tables.TryGetValue(ReferenceLanguage, out var en) && en.ids.ContainsKey(name)) return null;
                return (CodeTextMissing, "text id \"" + name + "\" is not in the " + ReferenceLanguage + " text table");
            default: return null;
        }
    }

    private bool HasFont(string name)
    {
        _fontNames ??= LoadFontNames();
        if (_fontNames.Contains(name)) return true;
        // As the font registry resolves unlisted names: a face file of the same name.
        var bare = name.EndsWith(" SDF", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        return _index.Has(bare, FontExtensions) || _index.Has("Fonts/" + bare.Split('/').Last(), FontExtensions);
    }

    private HashSet<string> LoadFontNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var file = Path.Combine(_index.Root, "Fonts", "fonts.json");
        if (!File.Exists(file)) return names;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var section in new[] { "fonts", "materials" })
            {
                if (!doc.RootElement.TryGetProperty(section, out var map)) continue;
                foreach (var p in map.EnumerateObject())
                {
                    var face = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                        : p.Value.TryGetProperty("font", out var f) ? f.GetString() : null;
                    if (face != null && File.Exists(Path.Combine(_index.Root, "Fonts", face))) names.Add(p.Name);
                    else Report(file, LineOf(file, "\"" + p.Name + "\""), CodeFont, "font \"" + p.Name + "\" maps to \"" + face + "\", which is not shipped");
                }
            }
        }
        catch (JsonException e) { Report(file, (int)(e.LineNumber ?? 0) + 1, CodeUnreadable, e.Message); }
        return names;
    }

    private void Check(ContentKind kind, string name, string file, int line)
    {
        name = name.Trim();
        if (name.Length == 0) return;
        ReferencesChecked++;
        // A file named with its extension (a map's tileset image) or a folder that code lists is there as it stands.
        if (NamesExistingFileOrFolder(name)) return;
        var problem = Resolve(kind, name);
        if (problem is { } p) Report(file, line, p.code, p.message);
    }

    private bool NamesExistingFileOrFolder(string name)
    {
        var safe = Cobbleroam.Engine.Content.Resources.Normalize(name);
        if (safe == null) return false;
        var full = Path.Combine(_index.Root, safe);
        return (Path.HasExtension(safe) && File.Exists(full)) || (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any());
    }

    private static ContentKind? KindOfPath(string value)
    {
        foreach (var (prefix, kind) in PathPrefixes)
            if (value.StartsWith(prefix, StringComparison.Ordinal) && value.Length >= prefix.Length) return kind;
        return null;
    }

    private static bool LooksLikePath(string v) => v.Length < 200 && !v.Any(c => char.IsControl(c) || c is '<' or '>' or '"' or '{' or '}');

    // ---------------- C# sources ----------------

    private void CheckSources(string root)
    {
        if (!Directory.Exists(root)) return;
        var own = Path.Combine("Tools", "ContentCheck") + Path.DirectorySeparatorChar;
        var files = new List<(string file, List<SourceLiteral> literals)>();
        _sourceTexts = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file);
            var parts = rel.Split(Path.DirectorySeparatorChar);
            if (parts.Contains("obj") || parts.Contains("bin") || rel.Contains(own, StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            _sourceTexts.Add(text);
            files.Add((file, CSharpLiterals.Read(text)));
        }
        foreach (var (file, literals) in files)
        {
            foreach (var lit in literals) CheckLiteral(lit, file);
            foreach (var (literal, kind, names) in BuiltNames())
                foreach (var lit in literals.Where(l => l.Value == literal))
                    foreach (var name in names) Check(kind, name, file, lit.Line);
        }
    }

    private static readonly Regex ConstDeclaration = new(@"\bconst\s+string\s+(\w+)\s*=$", RegexOptions.Compiled);

    // A constant that no code reads asks for nothing yet; it is worth a note, not an error.
    private bool IsUnreadConstant(SourceLiteral lit, string file)
    {
        var m = ConstDeclaration.Match(lit.Before);
        if (!m.Success) return false;
        var word = new Regex(@"\b" + Regex.Escape(m.Groups[1].Value) + @"\b");
        if (_sourceTexts.Sum(t => word.Matches(t).Count) > 1) return false;
        _found.Add(new ContentDiagnostic(Display(file), lit.Line, ContentSeverity.Note, CodeUnreadConstant,
            "constant " + m.Groups[1].Value + " names \"" + lit.Value + "\", but nothing reads it"));
        return true;
    }

    private void CheckLiteral(SourceLiteral lit, string file)
    {
        var v = lit.Value;
        if (v.Length == 0 || !LooksLikePath(v)) return;
        if (KindOfPath(v) is { } byPath)
        {
            // "art/cursors/" + name: only the folder is known.
            if (lit.Previous == '+') return;
            if (lit.Next == '+' && !v.EndsWith('/')) return;
            if (IsUnreadConstant(lit, file)) return;
            Check(byPath, v, file, lit.Line);
            return;
        }
        if (lit.IsConcatenated) return;
        foreach (var (call, kind) in CallRules)
            if (call.IsMatch(lit.Before))
            {
                Check(kind, v, file, lit.Line);
                return;
            }
    }

    // ---------------- data files ----------------

    private void CheckData()
    {
        if (!Directory.Exists(_index.Root)) return;
        foreach (var file in Directory.EnumerateFiles(_index.Root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = _index.Relative(file);
            var ext = Path.GetExtension(file).ToLowerInvariant();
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
        var layoutName = rel.StartsWith("UiXml/", StringComparison.OrdinalIgnoreCase) ? Path.GetFileNameWithoutExtension(file) : null;
        try
        {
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
                    var isLocalized = element == "component" && reader.GetAttribute("type") == "LocalizedText";
                    var isLayer = layoutName != null && rootName == "layout" && element == "layer" && reader.Depth == 1;
                    var isInstance = element == "instance";
                    if (!reader.MoveToFirstAttribute()) continue;
                    do
                    {
                        var line = info.LineNumber;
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
        var parts = value.Split('.');
        var path = parts.Length > 1 ? "Prefabs/UI/" + parts[0] + "/" + parts[1] : "Prefabs/UI/" + layout + "/" + value;
        if (!_index.Has(path, ".xml"))
            Report(file, line, CodeTemplate, "layer \"" + value + "\" has no template (content/" + path + ".xml)");
    }

    private void CheckDataValue(string raw, string file, int line)
    {
        var v = raw.Trim();
        if (v.StartsWith("res:", StringComparison.Ordinal)) v = v[4..].Trim();
        if (!LooksLikePath(v) || v.Contains(' ') && !v.StartsWith("Fonts/", StringComparison.Ordinal)) return;
        if (KindOfPath(v) is { } kind) Check(kind, v, file, line);
    }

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
                var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, source));
                if (!target.StartsWith(_index.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    Report(file, info.LineNumber, CodeTileset, reader.LocalName + " source \"" + source + "\" points outside the content folder");
                else if (!File.Exists(target))
                    Report(file, info.LineNumber, CodeTileset, reader.LocalName + " source \"" + source + "\" does not exist");
            }
        }
        catch (XmlException e) { Report(file, e.LineNumber, CodeUnreadable, "not well-formed XML: " + e.Message); }
    }

    // ---------------- text tables ----------------

    private static readonly Regex StringId = new("<String\\s[^>]*?\\bid=\"([^\"]*)\"", RegexOptions.Compiled);

    private void LoadTables()
    {
        _tables = new Dictionary<string, (string, Dictionary<string, int>, int)>(StringComparer.Ordinal);
        var folder = Path.Combine(_index.Root, LocalesFolder);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            var ids = new Dictionary<string, int>(StringComparer.Ordinal);
            for (var i = 0; i < lines.Length; i++)
                foreach (Match m in StringId.Matches(lines[i]))
                    if (!ids.TryAdd(m.Groups[1].Value, i + 1))
                        Report(file, i + 1, CodeTextExtra, "text id \"" + m.Groups[1].Value + "\" is listed twice (first on line " + ids[m.Groups[1].Value] + ")");
            // The game's own reader decides whether the table is whole.
            var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
            var problem = LocaleTextTable.Parse(File.ReadAllText(file), parsed);
            if (problem != null) Report(file, 1, CodeUnreadable, "text table is damaged: " + problem);
            var endLine = Array.FindLastIndex(lines, l => l.TrimStart().StartsWith("</", StringComparison.Ordinal)) + 1;
            _tables[Path.GetFileNameWithoutExtension(file)] = (file, ids, endLine > 0 ? endLine : lines.Length);
        }
    }

    private void CheckTables()
    {
        if (_tables == null || _tables.Count == 0) return;
        var expected = Localer.existingLanguagesList.Select(l => l.ToString()).ToList();
        var folder = Path.Combine(_index.Root, LocalesFolder);
        foreach (var lang in expected)
            if (!_tables.ContainsKey(lang))
                Report(Path.Combine(folder, lang + ".xml"), 1, CodeTextMissing, "text table for " + lang + " is missing");
        if (!_tables.TryGetValue(ReferenceLanguage, out var en)) return;
        foreach (var (lang, table) in _tables)
        {
            if (lang == ReferenceLanguage) continue;
            foreach (var (id, _) in en.ids.OrderBy(kv => kv.Value))
                if (!table.ids.ContainsKey(id))
                    Report(table.file, table.endLine, CodeTextMissing, "text id \"" + id + "\" is missing (" + ReferenceLanguage + " has it on line " + en.ids[id] + ")");
            foreach (var (id, line) in table.ids)
                if (!en.ids.ContainsKey(id))
                    Report(table.file, line, CodeTextExtra, "text id \"" + id + "\" is not in the " + ReferenceLanguage + " table");
        }
    }

    // ---------------- level table ----------------

    private void CheckLevelTable()
    {
        var file = Path.Combine(_index.Root, Match3Balance.ResourcePath + ".json");
        if (!File.Exists(file)) return;
        var lines = File.ReadAllLines(file);
        var fileLines = new Queue<int>();
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Contains("\"filename\"", StringComparison.Ordinal)) fileLines.Enqueue(i + 1);
        Match3Balance? table;
        try { table = JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(file), Engine.Content.DataAssetJson.Options); }
        catch (JsonException e)
        {
            Report(file, (int)(e.LineNumber ?? 0) + 1, CodeUnreadable, e.Message);
            return;
        }
        var pending = new List<string>();
        var firstPending = 0;
        foreach (var row in table?.dataArray ?? Array.Empty<Match3BalanceData>())
        {
            var line = fileLines.Count > 0 ? fileLines.Dequeue() : 1;
            if (string.IsNullOrEmpty(row.filename)) continue;
            if (_index.Has("Levels/" + row.filename, ".tmx"))
            {
                CheckChipReach(file, line, row);
                continue;
            }
            if (row.levelid <= MatchConsts.TUTOR_LEVELS_AMOUNT)
                Report(file, line, CodeLevelMap, "level " + row.levelid + " plays map \"" + row.filename + "\", which has no file (content/Levels/" + row.filename + ".tmx)");
            else
            {
                if (pending.Count == 0) firstPending = line;
                pending.Add(row.filename);
            }
        }
        if (pending.Count > 0)
            _found.Add(new ContentDiagnostic(Display(file), firstPending, ContentSeverity.Note, CodeLevelsPending,
                pending.Count + " level rows name maps that are not authored yet (" + pending[0] +
                (pending.Count > 1 ? " ... " + pending[^1] : "") + ")"));
    }

    // A level whose board has cells no chip can reach can leave level tiles that are never played.
    private void CheckChipReach(string file, int line, Match3BalanceData row)
    {
        var path = Path.Combine(_index.Root, "Levels", row.filename + ".tmx");
        if (!File.Exists(path)) return;
        List<Board.Cell> holes, empty;
        try
        {
            var map = Board.Tmx.Map.Load(row.filename, File.ReadAllText(path), new Board.Tmx.MapBuildSettings { LevelNumber = row.levelid, Flipped = row.flipped });
            holes = ChipReach.Unreachable(map);
            empty = ChipReach.Unreachable(map, atStart: true);
        }
        catch (Exception) { return; } // an unreadable map is reported by the map checks
        var level = "level " + row.levelid + " (" + row.filename + (row.flipped ? ", mirrored" : "") + "): ";
        if (holes.Count > 0) Report(file, line, CodeUnreachableCells, level + "no chip can ever reach " + ChipReach.Describe(holes, 6));
        else if (empty.Count > 0) Report(file, line, CodeUnreachableCells, level + "the first fill leaves " + ChipReach.Describe(empty, 6) + " empty until the crates and chains above break");
    }

    // ---------------- scene table ----------------

    // Windows of the scene table whose layouts are not written yet are one note: the window code says so at run time.
    private void CheckSceneTable()
    {
        var file = Path.Combine(_index.Root, "Data", "GameFlow.xml");
        if (!File.Exists(file)) return;
        var pending = new List<string>();
        var first = 0;
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "form") continue;
                var name = reader.GetAttribute("name");
                if (string.IsNullOrEmpty(name) || _index.Has("UiXml/" + name, ".xml") || pending.Contains(name)) continue;
                if (pending.Count == 0) first = info.LineNumber;
                pending.Add(name);
            }
        }
        catch (XmlException) { return; } // reported by the data pass
        if (pending.Count > 0)
            _found.Add(new ContentDiagnostic(Display(file), first, ContentSeverity.Note, CodeLayoutsPending,
                pending.Count + " windows of the scene table have no layout in content/UiXml yet (" + string.Join(", ", pending) + ")"));
    }

    // ---------------- output ----------------

    // ---------------- tutorial sets ----------------

    /// <summary>Both tutorial sets: their form, then every name they give and the rules of their nodes.</summary>
    private void CheckTutorialSets()
    {
        // A repository without tutorials (a test fixture) has nothing to check here.
        if (!Directory.Exists(Path.Combine(_index.Root, "Data", "Tutorials"))) return;
        var sets = new List<(string name, Cobbleroam.Guidance.Tutorials.MainTutorialsDataSO set)>();
        var files = new Dictionary<string, string>();
        foreach (var path in new[] { Cobbleroam.Guidance.Tutorials.TutorialSets.MainMenuSet, Cobbleroam.Guidance.Tutorials.TutorialSets.GameBoardSet })
        {
            var file = Path.Combine(_index.Root, path + ".json");
            var name = Path.GetFileName(path);
            if (!File.Exists(file)) { Report(file, 1, CodeTutorialSet, "the tutorial set " + path + " is missing"); continue; }
            var problems = new List<string>();
            var set = Cobbleroam.Guidance.Tutorials.TutorialSets.Read(File.ReadAllText(file), problems);
            foreach (var p in problems) Report(file, 1, CodeTutorialSet, p);
            if (set == null) continue;
            sets.Add((name, set));
            files[name] = file;
        }
        var frames = Path.Combine(_index.Root, Cobbleroam.Guidance.Tutorials.TutorialsSOAnimate.LibraryPath + ".json");
        var packs = new HashSet<string>(StringComparer.Ordinal);
        if (File.Exists(frames))
        {
            try
            {
                var lib = SaveJson.Deserialize<Cobbleroam.Guidance.Tutorials.TutorialsSOAnimate.LibraryFile>(File.ReadAllText(frames));
                foreach (var pack in lib.tutorials_name)
                {
                    packs.Add(pack.name);
                    foreach (var sprite in pack.frames) Check(ContentKind.Sprite, sprite, frames, LineOf(frames, sprite));
                }
            }
            catch (JsonException e) { Report(frames, 1, CodeUnreadable, e.Message); }
        }
        var levels = File.Exists(Path.Combine(_index.Root, Match3Balance.ResourcePath + ".json"))
            ? File.ReadAllLines(Path.Combine(_index.Root, Match3Balance.ResourcePath + ".json")).Count(l => l.Contains("\"filename\"", StringComparison.Ordinal))
            : 0;
        var shop = Path.Combine(_index.Root, GameData.ShopItemsPath + ".xml");
        var shopText = File.Exists(shop) ? File.ReadAllText(shop) : "";
        var castles = Directory.Exists(Path.Combine(_index.Root, "Data/Castles"))
            ? string.Join("\n", Directory.GetFiles(Path.Combine(_index.Root, "Data/Castles"), "*.json").Select(File.ReadAllText))
            : "";
        var content = new Cobbleroam.Guidance.Tutorials.TutorialContent
        {
            Text = id => Resolve(ContentKind.TextId, id) == null,
            FramePack = packs.Contains,
            Template = t => Resolve(ContentKind.Template, t) == null,
            Sprite = s => Resolve(ContentKind.Sprite, s) == null,
            Level = n => n >= 1 && n <= levels,
            ShopItem = t => shopText.Contains("id=\"" + t + "\"", StringComparison.Ordinal) || t == GameData.ShopItemType.flash_sale,
            Upgrade = u => castles.Contains("\"upgradeName\": \"" + u + "\"", StringComparison.Ordinal),
        };
        foreach (var problem in Cobbleroam.Guidance.Tutorials.TutorialSetValidator.Validate(sets, content))
        {
            var setName = problem[..problem.IndexOf(':')];
            var file = files[setName];
            var node = problem[(setName.Length + 2)..];
            node = node[..node.IndexOf(':')];
            ReferencesChecked++;
            Report(file, LineOf(file, "\"" + node + "\""), CodeTutorialSet, problem);
        }
    }

    private void Report(string file, int line, string code, string message) =>
        _found.Add(new ContentDiagnostic(Display(file), Math.Max(1, line), ContentSeverity.Error, code, message));

    private string Display(string file) => Path.GetRelativePath(_displayBase, file).Replace('\\', '/');

    private static int LineOf(string file, string needle)
    {
        var lines = File.ReadAllLines(file);
        var i = Array.FindIndex(lines, l => l.Contains(needle, StringComparison.Ordinal));
        return i + 1;
    }
}
