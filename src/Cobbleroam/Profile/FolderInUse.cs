using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>
/// What a second start on a data folder that a running copy holds tells the player: that the game is already open,
/// in the language the player chose (read from the folder's store without writing anything), else the device's.
/// Nothing of the game is set up for it: the text is read straight from its table.
/// </summary>
public static class FolderInUse
{
    public const string TextId = "GameAlreadyOpen";

    private const string Fallback = "Cobbleroam is already open and keeps its progress in the folder \u201c{0}\u201d. Only one copy at a time can play there, so this one closes without touching anything.";

    /// <summary>The language the player chose in that folder, else the device's when it is one of the seven, else English.</summary>
    public static string Language(string folder)
    {
        var stored = PreferencesStore.ReadWithoutWriting(folder) is { } values && values.TryGetValue(Localer.LanguagePreference, out var v) ? v as string : null;
        if (Localer.IsSupported(stored)) return stored!;
        var device = Localer.DeviceLanguage();
        return Localer.IsSupported(device) ? device! : Localer.defaultLanguage;
    }

    /// <summary>The message with the folder named, in <paramref name="language"/> (English where that table lacks it).</summary>
    public static string Text(string folder, string language)
    {
        var text = TextIn(language) ?? TextIn(Localer.defaultLanguage) ?? Fallback;
        return Localer.NormalizeDataString(text).Replace("{0}", folder, StringComparison.Ordinal);
    }

    private static string? TextIn(string language)
    {
        try
        {
            var file = Path.Combine(Resources.RootFolder, "Data", "Locales", language + ".xml");
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            LocaleTextTable.Parse(File.ReadAllText(file), table);
            return table.TryGetValue(TextId, out var text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
