/*
 * Applies saved font settings per text id and language, and lets authoring code edit and store
 * them. All components share one static table: the first Start that finds it null loads it from
 * the settings file, and each Start then looks up its own text id and the stored language and
 * copies the match onto the Text beside it. The save and remove operations change that table in
 * memory and then rewrite the whole file, or delete it once the table is empty. Loading and saving
 * both use the path field, which starts empty and is filled by InitAllSettings.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Cobbleroam.Engine;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Frame;

/// <summary>The look of one text in one language.</summary>
[Serializable]
public class TextFieldSettings
{
    public Color color;
    public float fontSize;
    public bool autoSize;
    public float minFont;
    public float maxFont;
}

/// <summary>The settings of one text id, by language name.</summary>
public class AllLanguagesForID
{
    /// <summary>
    /// Keys are names such as "English", compared by exact case, so "english" would find nothing.
    /// </summary>
    public Dictionary<string, TextFieldSettings> LanguageDict = new(StringComparer.Ordinal);
}

/// <summary>
/// One dictionary entry in the file. Value is itself JSON text: for a text id it holds another
/// DictionaryMod, and for a language it holds a TextFieldSettings, so quotes are escaped once more
/// at each level.
/// </summary>
[Serializable]
public struct DictionaryPair
{
    public string Key;
    public string Value;
}

/// <summary>The stored form of a text-to-text dictionary.</summary>
[Serializable]
public class DictionaryMod
{
    public List<DictionaryPair> DictList = new();
}

/// <summary>
/// Applies per-language font settings (size, colour, auto-size range) of its text id when its text starts.
/// The settings of every id live in one file in the streaming-assets folder; the authoring operations keep it
/// in step.
/// </summary>
public class LocalizedTextConfig : Behaviour
{
    public bool loadOnInit;

    public static readonly string LOCALER_SETTINGS_PATH = "/Locales/";
    public static readonly string LocalerSettingFileName = "LocalerSettings.json";
    public static string LocalerSettingFileFullPath = "";
    /// <summary>
    /// Null means nothing has been loaded, and the next Start tries again; that is also the state
    /// while no settings file exists. A file that could not be read leaves an empty table instead,
    /// so it is not read again at each Start.
    /// </summary>
    public static Dictionary<string, AllLanguagesForID>? allTextSettings;
    private static readonly TextFieldSettings _defaultSettings = new()
    {
        color = Color.white, fontSize = 36, autoSize = true, minFont = 20, maxFont = 45,
    };

    private LocalizedText? _textComponent;

    /// <summary>
    /// Looked up on first use and then kept; while none is found, each access searches again.
    /// </summary>
    public LocalizedText? textComponent => _textComponent ??= GetComponent<LocalizedText>();

    /// <summary>
    /// The stored types expose public fields, which System.Text.Json skips unless IncludeFields is
    /// set; without it the records would be written as empty objects.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        Converters = { new ColorConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Falls back to an empty id so that the dictionary lookups below never receive a null key,
    /// which would throw.
    /// </summary>
    private string TextId => textComponent?.TextID ?? "";

    protected override void Start()
    {
        if (allTextSettings == null) InitAllSettings();
        TryToLoadSavedSettings();
    }

    public static void InitAllSettings()
    {
        var folder = Application.streamingAssetsPath + LOCALER_SETTINGS_PATH;
        // A path that is already set is kept; ResetLoaded empties it so that it is built again
        // here.
        if (string.IsNullOrEmpty(LocalerSettingFileFullPath)) LocalerSettingFileFullPath = folder + LocalerSettingFileName;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A packed or read-only install: the game only reads the file, so go on without the folder.
            Debug.LogWarning("Text settings folder cannot be made: " + e.Message);
        }
        if (File.Exists(LocalerSettingFileFullPath)) LoadAllSettingsFromFile(LocalerSettingFileFullPath);
    }

    /// <summary>Reads the settings file (always <see cref="LocalerSettingFileFullPath"/>); a damaged file loads nothing.</summary>
    public static void LoadAllSettingsFromFile(string file)
    {
        allTextSettings = new Dictionary<string, AllLanguagesForID>(StringComparer.Ordinal);
        try
        {
            // Unpacks three levels: the outer list gives id and text, that text gives language and
            // text, and the last text gives the settings.
            var outer = JsonSerializer.Deserialize<DictionaryMod>(File.ReadAllText(LocalerSettingFileFullPath), Json);
            foreach (var pair in outer?.DictList ?? new List<DictionaryPair>())
            {
                var inner = JsonSerializer.Deserialize<DictionaryMod>(pair.Value ?? "{}", Json);
                var entry = new AllLanguagesForID();
                foreach (var lang in inner?.DictList ?? new List<DictionaryPair>())
                    entry.LanguageDict[lang.Key] = JsonSerializer.Deserialize<TextFieldSettings>(lang.Value ?? "{}", Json) ?? new TextFieldSettings();
                // A repeated id replaces the earlier one. A null key throws ArgumentNullException,
                // which the ArgumentException case of the filter below catches.
                allTextSettings[pair.Key] = entry;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("Text settings file " + LocalerSettingFileFullPath + " cannot be read: " + e.Message);
            // Drops the entries read before the failure too, so the table is either complete or
            // empty.
            allTextSettings = new Dictionary<string, AllLanguagesForID>(StringComparer.Ordinal);
        }
    }

    public static void LoadTextSetting(TextFieldSettings sourceTextSettings, Text destinationTextObj)
    {
        destinationTextObj.color = sourceTextSettings.color;
        destinationTextObj.fontSize = sourceTextSettings.fontSize;
        destinationTextObj.enableAutoSizing = sourceTextSettings.autoSize;
        destinationTextObj.fontSizeMax = sourceTextSettings.maxFont;
        destinationTextObj.fontSizeMin = sourceTextSettings.minFont;
    }

    public static void SaveAllSettingsToFile()
    {
        // An empty table is not written; removing the file in that case is left to ClearIDSettins.
        if (allTextSettings == null || allTextSettings.Count == 0) return;
        var outer = new DictionaryMod();
        foreach (var (id, entry) in allTextSettings)
        {
            var inner = new DictionaryMod();
            foreach (var (lang, settings) in entry.LanguageDict)
                inner.DictList.Add(new DictionaryPair { Key = lang, Value = JsonSerializer.Serialize(settings, Json) });
            outer.DictList.Add(new DictionaryPair { Key = id, Value = JsonSerializer.Serialize(inner, Json) });
        }
        File.WriteAllText(LocalerSettingFileFullPath, JsonSerializer.Serialize(outer, Json));
    }

    private Text? Element => GetComponent<Text>();

    public void TryToLoadSavedSettings()
    {
        if (allTextSettings == null) return;
        // Uses the language in the preferences, or the default if that one is unsupported. Without
        // a match for id and language the text keeps its present look.
        var saved = GetSavedSettings(Localer.GetSystemLanguage());
        var element = Element;
        if (saved != null && element != null) LoadTextSetting(saved, element);
    }

    public void InitSavedValue() => TryToLoadSavedSettings();

    /// <summary>
    /// Returns the record held in the table, not a copy, so changing it changes what the next save
    /// writes.
    /// </summary>
    public TextFieldSettings? GetSavedSettings(string language)
    {
        if (allTextSettings == null || !allTextSettings.TryGetValue(TextId, out var entry)) return null;
        return entry.LanguageDict.TryGetValue(language, out var s) ? s : null;
    }

    /// <summary>
    /// The reverse of LoadTextSetting; a field added to TextFieldSettings has to be copied in both.
    /// </summary>
    public static void SaveTextSetting(Text sourceTextObj, TextFieldSettings destinationTextSettings)
    {
        destinationTextSettings.color = sourceTextObj.color;
        destinationTextSettings.fontSize = sourceTextObj.fontSize;
        destinationTextSettings.autoSize = sourceTextObj.enableAutoSizing;
        destinationTextSettings.maxFont = sourceTextObj.fontSizeMax;
        destinationTextSettings.minFont = sourceTextObj.fontSizeMin;
    }

    public bool IsIDSettingsSaved() => allTextSettings != null && allTextSettings.ContainsKey(TextId);

    public bool IsLanguageSettingsSaved(string language) =>
        IsIDSettingsSaved() && allTextSettings![TextId].LanguageDict.ContainsKey(language);

    // Authoring operations: nothing in the running game calls them.

    public void SaveTextSettings(string language)
    {
        var element = Element;
        if (element == null) return;
        var record = new TextFieldSettings();
        SaveTextSetting(element, record);
        allTextSettings ??= new Dictionary<string, AllLanguagesForID>(StringComparer.Ordinal);
        if (!allTextSettings.TryGetValue(TextId, out var entry)) allTextSettings[TextId] = entry = new AllLanguagesForID();
        entry.LanguageDict[language] = record;
        SaveAllSettingsToFile();
    }

    public void RemoveTextSettings(string language)
    {
        if (allTextSettings == null || !allTextSettings.TryGetValue(TextId, out var entry)) return;
        entry.LanguageDict.Remove(language);
        // An id without languages is dropped, so IsIDSettingsSaved stops reporting it. Removing
        // the only language of the only id therefore empties the table and deletes the file.
        if (entry.LanguageDict.Count == 0) allTextSettings.Remove(TextId);
        if (allTextSettings.Count == 0) ClearIDSettins();
        else SaveAllSettingsToFile();
    }

    public void RemoveAllTextSettings()
    {
        allTextSettings?.Remove(TextId);
        ClearIDSettins();
    }

    /// <summary>
    /// Brings the file in line with the table and removes no id itself. The delete is needed
    /// because saving skips an empty table, and the old file would bring the removed settings back
    /// at the next load. A null table takes the delete branch as well.
    /// </summary>
    public void ClearIDSettins()
    {
        if (allTextSettings is { Count: > 0 }) SaveAllSettingsToFile();
        else if (File.Exists(LocalerSettingFileFullPath)) File.Delete(LocalerSettingFileFullPath);
    }

    public void ReloadTextValue(string language)
    {
        if (textComponent == null) return;
        // Swaps the shared text table and raises the loaded event, so other enabled LocalizedText
        // components change too; the stored language stays as it was. The explicit refresh below
        // also covers a disabled component, which is not subscribed.
        Localer.Reload(language, false);
        textComponent.RefreshText();
    }

    /// <summary>
    /// Applies the settings of the given language from the table in memory, without reading the
    /// file or the preferences.
    /// </summary>
    public void ReloadSettings(string language)
    {
        var saved = GetSavedSettings(language);
        var element = Element;
        if (saved != null && element != null) LoadTextSetting(saved, element);
    }

    /// <summary>Forget the loaded table (tests, or a new settings file).</summary>
    [WorldReset]
    public static void ResetLoaded()
    {
        allTextSettings = null;
        LocalerSettingFileFullPath = "";
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        /// <summary>
        /// Channels that are absent stay 0, alpha included: {"r":1} gives a fully transparent red.
        /// Unknown names are skipped, and the loop ends on the closing brace, where the serializer
        /// expects a converter to stop.
        /// </summary>
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var c = new Color(0, 0, 0, 0);
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("colour expected");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                reader.Read();
                // A value that is not a number counts as 0 instead of failing the whole file.
                var v = reader.TokenType == JsonTokenType.Number ? reader.GetSingle() : 0f;
                switch (name)
                {
                    case "r": c.r = v; break;
                    case "g": c.g = v; break;
                    case "b": c.b = v; break;
                    case "a": c.a = v; break;
                }
            }
            return c;
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            // These names must match the cases in Read, or the channel comes back as 0.
            writer.WriteNumber("r", value.r);
            writer.WriteNumber("g", value.g);
            writer.WriteNumber("b", value.b);
            writer.WriteNumber("a", value.a);
            writer.WriteEndObject();
        }
    }
}
