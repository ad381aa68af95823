using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tools;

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
        CheckDialogueLines();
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

    // ---------------- output ----------------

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
