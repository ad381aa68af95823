using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Engine.Content;

/// <summary>
/// Templates as resources: Resources.Load&lt;GameObject&gt;("Prefabs/UI/Button") reads the template file into a
/// detached prototype (no callbacks, not in any scene) that Instantiate copies.
/// </summary>
public static class TemplateLoader
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The engine wires its own template loader before any game code runs.")]
    internal static void Install() => Resources.RegisterLoader(Load);

    /// <summary>Reads a template file; a missing file is null, a bad one logs its file, line and field and is null.</summary>
    public static GameObject? Load(string path)
    {
        var file = Resources.FindFile(path, ".xml");
        if (file == null) return null;
        // A template may place other templates; one that places itself (directly or not) would never end.
        var key = file.ToLowerInvariant();
        _loading ??= new HashSet<string>();
        if (!_loading.Add(key))
        {
            Debug.LogError("Template '" + path + "' places itself (through <instance>); it cannot be built.");
            return null;
        }
        try { return Read(SceneManager.DisplayName(file), File.ReadAllText(file)); }
        catch (TemplateFormatException e)
        {
            Debug.LogError("Template '" + path + "' couldn't be loaded: " + e.Message);
            return null;
        }
        finally { _loading.Remove(key); }
    }

    [ThreadStatic] private static HashSet<string>? _loading;

    /// <summary>A template from text; throws <see cref="TemplateFormatException"/> for a bad file.</summary>
    public static GameObject Read(string displayName, string xml) => TreeReader.Read(displayName, xml, "template")[0];
}
