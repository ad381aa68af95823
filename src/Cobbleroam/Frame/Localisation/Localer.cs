using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Frame;

/// <summary>
/// The text table of the current language and the language choice. All state is class-wide.
/// A language name only reaches a resource path once it is known to be one of the seven.
/// </summary>
public static class Localer
{
    private const string PreferenceKey = "SystemLanguage";
    /// <summary>The preference holding the chosen language.</summary>
    public const string LanguagePreference = PreferenceKey;

    private static Dictionary<string, string>? _textBase;
    public static string systemLanguage = "";
    public static readonly string defaultLanguage = "English";
    private static readonly string default_Path = "/Locales/";
    private static readonly string languageSelectorFile = "Locales";
    public static List<string>? existingLanguages;
    [KeptOverWorldReset("the game's languages, a fixed table")]
    public static readonly List<SystemLanguage> existingLanguagesList = new()
    {
        SystemLanguage.Dutch, SystemLanguage.English, SystemLanguage.French, SystemLanguage.Italian,
        SystemLanguage.Portuguese, SystemLanguage.Spanish, SystemLanguage.German,
    };

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>
    /// The device language as an English language name, or null when the platform cannot name it.
    /// Replaceable so the platform layer (or a test) can answer; by default it reads the process locale.
    /// </summary>
    public static Func<string?> DeviceLanguage { get; set; } = DefaultDeviceLanguage;

    /// <summary>The device locale as "language_COUNTRY", or empty. Replaceable like <see cref="DeviceLanguage"/>.</summary>
    public static Func<string> DeviceLocaleCode { get; set; } = DefaultLocaleCode;

    public static void Init()
    {
        systemLanguage = GetSystemLanguage();
        CreateExistingLanguagesList();
        Reload(systemLanguage, false);
    }

    public static void Reload(string locale, bool resetTextBase)
    {
        _textBase = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!IsSupported(locale))
        {
            ReportOnce("lang:" + locale, "Unknown language \"" + locale + "\"; using " + defaultLanguage);
            locale = defaultLanguage;
        }
        var path = "Data" + default_Path + locale;
        var asset = Resources.Load<TextAsset>(path);
        _tableDamaged = asset == null;
        if (asset == null)
            DamagedContent.Report(path, "the text table is missing; texts show their ids");
        else
        {
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            var problem = LocaleTextTable.Parse(asset.text, table);
            if (problem != null)
            {
                _tableDamaged = true;
                DamagedContent.Report(path, "the text table is damaged (" + problem + "); " + table.Count + " texts kept");
            }
            _textBase = table;
        }
        if (!resetTextBase) EventManager.CallOnLocalizationLoadedEvent();
    }

    /// <summary>
    /// A text that must be read whatever broke: from the current table when it was read whole, else from the English
    /// table (read only then); null when neither holds it.
    /// </summary>
    public static string? GetReadableText(string id)
    {
        if (!_tableDamaged && _textBase != null && _textBase.TryGetValue(id, out var text)) return text;
        if (_englishFallback == null)
        {
            _englishFallback = new Dictionary<string, string>(StringComparer.Ordinal);
            var english = Resources.Load<TextAsset>("Data" + default_Path + defaultLanguage);
            if (english != null) LocaleTextTable.Parse(english.text, _englishFallback);
        }
        return _englishFallback.TryGetValue(id, out var fallback) ? fallback : null;
    }

    private static bool _tableDamaged;
    private static Dictionary<string, string>? _englishFallback;

    public static string GetText(string id)
    {
        if (_textBase != null && id != null && _textBase.TryGetValue(id, out var text)) return text;
        return "#" + id + "#";
    }

    /// <summary>The stored language, or the default when none is stored or it is not one of ours.</summary>
    public static string GetSystemLanguage()
    {
        var stored = PlayerPrefs.GetString(PreferenceKey, defaultLanguage);
        if (IsSupported(stored)) return stored;
        ReportOnce("lang:" + stored, "Unknown language \"" + stored + "\" in the preferences; using " + defaultLanguage);
        return defaultLanguage;
    }

    public static string GetDefaultLocale() => defaultLanguage;

    /// <summary>The table's replacements, in this order, one pass each.</summary>
    public static string NormalizeDataString(string ampersandTaggetString) => ampersandTaggetString
        .Replace("&lt;", "<", StringComparison.Ordinal)
        .Replace("&gt;", ">", StringComparison.Ordinal)
        .Replace("&amp;#13;", "\n", StringComparison.Ordinal)
        .Replace("&amp;", "&", StringComparison.Ordinal)
        .Replace("&apos;", "'", StringComparison.Ordinal)
        .Replace("\r", "\n", StringComparison.Ordinal);

    public static void CreateExistingLanguagesList()
    {
        if (existingLanguages != null) return;
        var list = existingLanguagesList.Select(l => l.ToString()).ToList();
        var i = list.IndexOf(defaultLanguage);
        if (i >= 1)
        {
            list[i] = list[0];
            list[0] = defaultLanguage;
        }
        existingLanguages = list;
    }

    public static List<string> GetLocalerList()
    {
        if (existingLanguages == null) CreateExistingLanguagesList();
        return existingLanguages!;
    }

    /// <summary>Chooses the device language (English when it is not one of ours), stores it and reloads.</summary>
    public static void SetSystemLanguage()
    {
        var supported = GetLocalerList();
        var candidate = DeviceLanguage();
        if (candidate == null)
        {
            var iso = GetISOLanguage().ToLowerInvariant();
            Debug.Log("isoLanguageCode=" + iso);
            candidate = iso.Length > 0 && iso.StartsWith("ms", StringComparison.Ordinal) ? "Malay" : "Unknown";
        }
        var chosen = supported.FirstOrDefault(l => string.Equals(l, candidate, StringComparison.Ordinal)) ?? defaultLanguage;
        PlayerPrefs.SetString(PreferenceKey, chosen);
        PlayerPrefs.Save();
        Init();
        GameManager.InstanceIfExists?.GameFlow?.ReInitAllWindows();
    }

    public static string GetISOLanguage()
    {
        var code = DeviceLocaleCode();
        if (string.IsNullOrEmpty(code))
        {
            Debug.Log("locale null");
            return "";
        }
        return code;
    }

    /// <summary>The language marked "on" in the streaming-assets selector file, else the stored language.</summary>
    public static string GetCurrentLanguageFromXML()
    {
        var result = GetSystemLanguage();
        var path = Application.streamingAssetsPath + default_Path + languageSelectorFile + ".xml";
        if (!File.Exists(path)) return result;
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var ordered = new List<string>();
        LocaleTextTable.ParseOrdered(ReadTextDataFromFile(path), ordered, entries);
        foreach (var id in ordered)
            if (entries[id] == "on") return id;
        return result;
    }

    public static string ReadTextDataFromFile(string fileNameWithPath) => File.ReadAllText(fileNameWithPath);

    internal static bool IsSupported(string? name) =>
        name != null && existingLanguagesList.Any(l => string.Equals(l.ToString(), name, StringComparison.Ordinal));

    private static void ReportOnce(string key, string message)
    {
        if (Reported.Add(key)) Debug.LogError(message);
    }

    /// <summary>Forget everything loaded (a world reset does it, so tests start from a clean table).</summary>
    [WorldReset]
    internal static void ResetForTests()
    {
        _textBase = null;
        _tableDamaged = false;
        _englishFallback = null;
        systemLanguage = "";
        existingLanguages = null;
        Reported.Clear();
        DeviceLanguage = DefaultDeviceLanguage;
        DeviceLocaleCode = DefaultLocaleCode;
    }

    private static string DefaultLocaleCode()
    {
        foreach (var key in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(key);
            if (string.IsNullOrWhiteSpace(v) || v == "C" || v == "POSIX") continue;
            var cut = v.IndexOfAny(new[] { '.', '@' });
            return (cut >= 0 ? v[..cut] : v).Replace('-', '_');
        }
        return CultureInfo.CurrentUICulture.Name.Replace('-', '_');
    }

    // The platform names only the languages it knows; anything else is "cannot name".
    private static string? DefaultDeviceLanguage()
    {
        var lang = Application.systemLanguage;
        return lang == Engine.SystemLanguage.Unknown ? null : lang.ToString();
    }
}
