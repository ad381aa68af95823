/*
 * Checks the localisation code in two groups: LocalerTests covers text clean-up, table loading and
 * the choice of language, and LocalizedTextTests covers components that show a text and follow
 * reloads. Both write small XML tables to a temporary folder and point Resources.RootFolder at it.
 * That folder, the preferences store and the log settings are static, so each constructor sets
 * them up and Dispose restores the root folder and deletes the temporary one.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Frame;

public class LocalerTests : IDisposable
{
    private readonly List<(LogLevel, string)> _log = new();
    /// <summary>
    /// The random part keeps runs from sharing a folder. The folder itself appears only once
    /// WriteTable is called.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-locale-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldRoot = Resources.RootFolder;

    public LocalerTests()
    {
        World.Reset();
        // A new store keeps a SystemLanguage saved by another test from steering this one.
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel l, string m) => _log.Add((l, m));

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // collecting messages from later tests.
        Debug.MessageLogged -= OnLog;
        Localer.ResetForTests();
        Resources.RootFolder = _oldRoot;
        // Tests that never call WriteTable have no folder to delete.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// The order shows in the rows: &amp;amp;#13; must first become &amp;#13; and then a newline,
    /// while &amp;amp;lt; stops at &amp;lt; because the lt step is not run again after the amp
    /// step. A carriage return becomes a newline of its own, so \r\n ends as two. &amp;quot; and
    /// &amp;#10; are left alone.
    /// </summary>
    [Theory]
    [InlineData("a&amp;#13;b", "a\nb")]
    [InlineData("&amp;lt;", "&lt;")]        // one pass only
    [InlineData("&quot;x&#10;", "&quot;x&#10;")]
    [InlineData("&lt;b&gt;bold&lt;/b&gt;", "<b>bold</b>")]
    [InlineData("it&apos;s", "it's")]
    [InlineData("a\r\nb", "a\n\nb")]
    [InlineData("R&amp;D", "R&D")]
    public void Normalisation_applies_the_six_replacements_in_order(string raw, string expected)
    {
        Assert.Equal(expected, Localer.NormalizeDataString(raw));
    }

    [Fact]
    public void Table_content_is_read_raw_and_missing_ids_show_between_hashes()
    {
        Assert.Equal("#yes#", Localer.GetText("yes")); // before any load
        // An ordinary XML reader would turn \r\n into one newline and &quot; into a quote mark;
        // the results below, two newlines and the untouched entity, show that content is taken
        // raw. The String nested in Other must not be picked up.
        WriteTable("German", "<?xml version=\"1.0\"?>\r\n<root>\r\n<String id=\"a\">x&amp;#13;y</String>\r\n" +
                             "<Other id=\"skip\"><String id=\"inner\">no</String></Other>\r\n" +
                             "<String id=\"crlf\">1\r\n2</String><String id=\"empty\"/><String id=\"q\">&quot;</String></root>");
        // Has to be set before Init, which takes the language from this preference.
        PlayerPrefs.SetString("SystemLanguage", "German");
        Localer.Init();
        Assert.Equal("German", Localer.systemLanguage);
        Assert.Equal("x\ny", Localer.GetText("a"));
        Assert.Equal("1\n\n2", Localer.GetText("crlf"));
        Assert.Equal("", Localer.GetText("empty"));
        Assert.Equal("&quot;", Localer.GetText("q"));
        Assert.Equal("#inner#", Localer.GetText("inner"));
        Assert.Equal("#nope#", Localer.GetText("nope"));
    }

    [Fact]
    public void Unknown_stored_language_never_reaches_a_path_and_a_damaged_table_keeps_what_it_read()
    {
        // The second String is never closed. The entry read before the damage must survive, and
        // the broken one must count as missing.
        WriteTable("English", "<root><String id=\"ok\">fine</String><String id=\"broken\">oops</root>");
        PlayerPrefs.SetString("SystemLanguage", "../../etc/passwd");
        Localer.Init();
        // The second call is deliberate: the Assert.Single checks below then prove that neither
        // message is logged twice.
        Localer.Init();
        Assert.Equal("English", Localer.systemLanguage);
        Assert.Equal("fine", Localer.GetText("ok"));
        Assert.Equal("#broken#", Localer.GetText("broken"));
        Assert.Single(_log, l => l.Item2.Contains("../../etc/passwd"));
        Assert.Single(_log, l => l.Item2.Contains("damaged"));
        Assert.DoesNotContain(_log, l => l.Item2.Contains("Data/Locales/../"));
    }

    [Fact]
    public void Language_list_starts_with_English_and_device_language_resolves_to_one_of_ours()
    {
        Assert.Equal(new[] { "English", "Dutch", "French", "Italian", "Portuguese", "Spanish", "German" }, Localer.GetLocalerList());
        WriteTable("English", "<r/>");
        WriteTable("German", "<r/>");

        Localer.DeviceLanguage = () => "German";
        Localer.SetSystemLanguage();
        Assert.Equal("German", PlayerPrefs.GetString("SystemLanguage"));

        // Japanese is not in the list, so the choice falls back to English, replacing the German
        // stored a moment ago.
        Localer.DeviceLanguage = () => "Japanese";
        Localer.SetSystemLanguage();
        Assert.Equal("English", PlayerPrefs.GetString("SystemLanguage"));

        // Without a device language the locale code is used. It is lowercased, as the log shows,
        // and this one matches none of the languages, which again gives English.
        Localer.DeviceLanguage = () => null;
        Localer.DeviceLocaleCode = () => "MS_my";
        Localer.SetSystemLanguage();
        Assert.Contains(_log, l => l.Item2 == "isoLanguageCode=ms_my");
        Assert.Equal("English", PlayerPrefs.GetString("SystemLanguage"));
    }

    [Fact]
    public void Shipped_tables_hold_the_same_ids_in_all_seven_languages_and_are_translated()
    {
        // Uses the real tables copied beside the test binaries instead of the temporary ones.
        Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        var tables = new Dictionary<string, Dictionary<string, string>>();
        foreach (var lang in Localer.GetLocalerList())
        {
            var asset = Resources.Load<TextAsset>("Data/Locales/" + lang);
            Assert.NotNull(asset);
            var t = new Dictionary<string, string>();
            // Parse fills the dictionary and returns null when it met no problem.
            Assert.Null(LocaleTextTable.Parse(asset!.text, t));
            tables[lang] = t;
        }
        var english = tables["English"];
        foreach (var id in new[] { "yes", "no", "exit_game", "ok", "DR_ExitReminder5", "tap", "lang.German", "UI.ChooseLanguage", "OutOfSync.ConfirmMessage" })
            Assert.True(english.ContainsKey(id), id);
        foreach (var (lang, t) in tables)
        {
            // Sorted on both sides, because the order of ids within a table does not matter, only
            // that the sets are equal.
            Assert.Equal(english.Keys.OrderBy(k => k), t.Keys.OrderBy(k => k));
            if (lang == "English") continue;
            // One id is sampled to show that a table is not a copy of the English one. Short words
            // would not do: "no" is the same in several of these languages.
            Assert.NotEqual(english["exit_game"], t["exit_game"]);
        }
        Assert.Equal("<color=#FFD54A>JA</color>", tables["German"]["yes_yellow"]);
    }

    /// <summary>
    /// Also switches Resources to the temporary root, so call it before whatever loads the table.
    /// Repeated calls add languages to the same folder.
    /// </summary>
    private void WriteTable(string lang, string xml)
    {
        var dir = Path.Combine(_root, "Data", "Locales");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, lang + ".xml"), xml);
        Resources.RootFolder = _root;
    }
}

/// <summary>
/// Shows that a text component follows language changes while enabled, catches up when enabled
/// again, and logs an error if its object has nothing to write to. Both tables hold the same id
/// with different words, Hello and Hallo, so the shown text tells which table is loaded.
/// </summary>
public class LocalizedTextTests : IDisposable
{
    // A stand-in plain text element: a component type named "Text" with a text property.
    public sealed class Text : Behaviour { public string text { get; set; } = ""; }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-loctext-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldRoot = Resources.RootFolder;

    public LocalizedTextTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        var dir = Path.Combine(_root, "Data", "Locales");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "English.xml"), "<r><String id=\"hello\">Hello</String></r>");
        File.WriteAllText(Path.Combine(dir, "Dutch.xml"), "<r><String id=\"hello\">Hallo</String></r>");
        Resources.RootFolder = _root;
    }

    public void Dispose()
    {
        // Clears the World's objects before the tables they draw on are removed.
        World.Reset();
        Resources.RootFolder = _oldRoot;
        // No existence check is needed, as the constructor creates the folder for each test.
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Enabled_texts_follow_every_reload_and_a_disabled_one_catches_up_when_enabled()
    {
        Localer.Init();
        var shown = new GameObject("Caption");
        var text = shown.AddComponent<Text>();
        var bound = shown.AddComponent<LocalizedText>();
        // The id is set after the component was added, so the text has to be refreshed by hand.
        bound.TextID = "hello";
        bound.RefreshText();
        Assert.Equal("Hello", text.text);

        var hidden = new GameObject("Other");
        var otherText = hidden.AddComponent<Text>();
        var otherBound = hidden.AddComponent<LocalizedText>();
        otherBound.TextID = "hello";
        otherBound.RefreshText();
        // Disabled before the language change, so it must miss that reload and keep Hello until it
        // is enabled again.
        otherBound.enabled = false;

        PlayerPrefs.SetString("SystemLanguage", "Dutch");
        Localer.Init();
        Assert.Equal("Hallo", text.text);
        Assert.Equal("Hello", otherText.text);
        otherBound.enabled = true;
        Assert.Equal("Hallo", otherText.text);

        Engine.EngineObject.DestroyImmediate(shown);
        Engine.EngineObject.DestroyImmediate(hidden);
        // Destroying both objects must also end their subscriptions; a leftover handler would be
        // called for a destroyed component.
        Assert.Equal(0, EventManager.SubscriberCount("OnLocalizationLoadedEvent"));
    }

    [Fact]
    public void Reload_announces_itself_only_when_the_table_is_not_reset()
    {
        var calls = 0;
        // Kept in a variable so that the finally block removes the very delegate that was added.
        // The event carries no payload, hence the null check.
        EventController.MethodContainer h = d => { Assert.Null(d); calls++; };
        EventManager.OnLocalizationLoadedEvent += h;
        try
        {
            // With true the table is swapped silently: the count stays 0 though the text is
            // already Dutch. With false the swap is the same and the event fires once.
            Localer.Reload("Dutch", true);
            Assert.Equal(0, calls);
            Assert.Equal("Hallo", Localer.GetText("hello"));
            Localer.Reload("English", false);
            Assert.Equal(1, calls);
            Assert.Equal("Hello", Localer.GetText("hello"));
        }
        finally { EventManager.OnLocalizationLoadedEvent -= h; }
    }

    [Fact]
    public void Object_without_a_text_element_logs_and_changes_nothing()
    {
        var logged = new List<string>();
        // Keeps errors only, so that other log messages cannot satisfy the check.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) logged.Add(m); }
        Debug.MessageLogged += OnLog;
        try
        {
            var go = new GameObject("Bare");
            go.AddComponent<LocalizedText>().TextID = "hello";
            Engine.EngineObject.DestroyImmediate(go);
        }
        finally { Debug.MessageLogged -= OnLog; }
        // Only the start and the end are compared: the message must finish with the object's name,
        // and what stands between is left open.
        Assert.Contains(logged, m => m.StartsWith("Can't set localized text: ", StringComparison.Ordinal) && m.EndsWith("Bare", StringComparison.Ordinal));
    }
}
