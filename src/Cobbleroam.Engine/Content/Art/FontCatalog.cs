using System.Text.Json;

namespace Cobbleroam.Engine.Content.Art;

/// <summary>A text material: a face plus an outline (width in em units, colour as #RRGGBB).</summary>
public sealed record FontMaterial(string Font, float OutlineWidth, string OutlineColor);

/// <summary>
/// content/Fonts/fonts.json: which shipped face file serves each font asset name the game asks for
/// ("Fonts/MinionPro-Bold SDF"), and which face and outline each text material uses.
/// </summary>
public sealed class FontCatalog
{
    public const string FileName = "fonts.json";

    private readonly Dictionary<string, string> _fonts;
    private readonly Dictionary<string, FontMaterial> _materials;

    private FontCatalog(string folder, string defaultFace, Dictionary<string, string> fonts, Dictionary<string, FontMaterial> materials)
    {
        Folder = folder;
        DefaultFace = defaultFace;
        _fonts = fonts;
        _materials = materials;
    }

    public string Folder { get; }
    public string DefaultFace { get; }
    public IReadOnlyDictionary<string, string> Fonts => _fonts;

    /// <summary>Reads fonts.json from a folder; names compare without regard to case, as resource paths do.</summary>
    public static FontCatalog Load(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, FileName)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var def = root.GetProperty("default").GetString() ?? throw new FormatException("fonts.json: 'default' is empty");
        var fonts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (root.TryGetProperty("fonts", out var f))
            foreach (var p in f.EnumerateObject())
                fonts[p.Name] = p.Value.GetString() ?? throw new FormatException("fonts.json: font '" + p.Name + "' has no file");
        var materials = new Dictionary<string, FontMaterial>(StringComparer.OrdinalIgnoreCase);
        if (root.TryGetProperty("materials", out var m))
            foreach (var p in m.EnumerateObject())
                materials[p.Name] = new FontMaterial(
                    p.Value.GetProperty("font").GetString() ?? def,
                    p.Value.TryGetProperty("outlineWidth", out var w) ? w.GetSingle() : 0f,
                    p.Value.TryGetProperty("outlineColor", out var c) ? c.GetString() ?? "#000000" : "#000000");
        return new FontCatalog(Path.GetFullPath(folder), def, fonts, materials);
    }

    /// <summary>Face file (full path) for a font asset name; unknown names get the default face.</summary>
    public string ResolveFont(string assetName) =>
        Path.Combine(Folder, _fonts.TryGetValue(assetName, out var file) ? file : DefaultFace);

    public FontMaterial? ResolveMaterial(string name) => _materials.GetValueOrDefault(name);

    /// <summary>Every face file the catalogue names, without duplicates.</summary>
    public IEnumerable<string> AllFaceFiles() =>
        _fonts.Values.Concat(_materials.Values.Select(x => x.Font)).Append(DefaultFace)
            .Distinct(StringComparer.Ordinal).Select(x => Path.Combine(Folder, x));
}
