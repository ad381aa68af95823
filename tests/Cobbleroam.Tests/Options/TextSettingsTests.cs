/*
 * Checks how text style records, kept by text id and language in a JSON file, are loaded, applied
 * to a label, saved and removed. The constructor points the static resource root at a fresh
 * temporary folder and Dispose puts the old one back. A test either writes the file by hand with
 * WriteFile or lets LocalizedTextConfig save it, and MakeText builds the label. Frame then lets
 * the new components start before the label is looked at.
 */
using System.Text.Json;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Tests.Options;

public class TextSettingsTests : OptionsUiWorld
{
    private readonly string _root;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test changed it.
    /// </summary>
    private readonly string _oldRoot = Resources.RootFolder;

    public TextSettingsTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "cobbleroam-textsettings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        Resources.RootFolder = _root;
    }

    public override void Dispose()
    {
        // The loaded table is static and would otherwise carry this test's records into the next
        // one.
        LocalizedTextConfig.ResetLoaded();
        Resources.RootFolder = _oldRoot;
        Directory.Delete(_root, true);
        base.Dispose();
    }

    private string FilePath => Path.Combine(Application.streamingAssetsPath, "Locales", "LocalerSettings.json");

    /// <summary>
    /// The text id is set before the config component is added, so the config can find its id when
    /// it starts.
    /// </summary>
    private (Text Text, LocalizedTextConfig Config) MakeText(string id, float size = 50, bool auto = false)
    {
        var go = Node("Label", Canvas.transform, Vector2.zero, new Vector2(300, 80)).gameObject;
        var text = go.AddComponent<Text>();
        text.fontSize = size;
        text.enableAutoSizing = auto;
        go.AddComponent<LocalizedText>().TextID = id;
        return (text, go.AddComponent<LocalizedTextConfig>());
    }

    /// <summary>
    /// The file is JSON nested in strings: the outer list maps a text id to a string, that string
    /// is a list mapping a language to another string, and the innermost one holds the settings.
    /// Each level therefore goes through the serializer to have its quotes escaped.
    /// </summary>
    private void WriteFile(string id, string language, float size, bool auto)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var settings = "{\"color\":{\"r\":1,\"g\":0.5,\"b\":0.25,\"a\":1},\"fontSize\":" + size + ",\"autoSize\":" +
                       (auto ? "true" : "false") + ",\"minFont\":12,\"maxFont\":40}";
        var inner = "{\"DictList\":[{\"Key\":\"" + language + "\",\"Value\":" + JsonSerializer.Serialize(settings) + "}]}";
        File.WriteAllText(FilePath, "{\"DictList\":[{\"Key\":\"" + id + "\",\"Value\":" + JsonSerializer.Serialize(inner) + "}]}");
    }

    /// <summary>
    /// The file holds a German record only, so German takes its size of 30 while English keeps the
    /// 50 that MakeText gave.
    /// </summary>
    [Theory]
    [InlineData("German", 30f, false)]
    [InlineData("English", 50f, false)]
    public void RecordOfTheCurrentLanguageIsAppliedWhenTheTextStarts(string language, float size, bool auto)
    {
        WriteFile("UI.ChooseLanguage", "German", 30, false);
        PlayerPrefs.SetString("Unused", "");
        PlayerPrefs.SetString("SystemLanguage", language);
        var (text, _) = MakeText("UI.ChooseLanguage");
        Frame();
        Assert.Equal(size, text.fontSize);
        Assert.Equal(auto, text.enableAutoSizing);
        if (language == "German")
        {
            Assert.Equal(new Color(1, 0.5f, 0.25f, 1), text.color);
            Assert.Equal(12f, text.fontSizeMin);
            Assert.Equal(40f, text.fontSizeMax);
        }
    }

    [Fact]
    public void NoFileMeansNoSettingsAndTheFolderIsMade()
    {
        var (text, _) = MakeText("UI.ChangeLanguage", 44);
        Frame();
        Assert.Equal(44f, text.fontSize);
        Assert.True(Directory.Exists(Path.GetDirectoryName(FilePath)));
        Assert.False(File.Exists(FilePath));
        Assert.DoesNotContain(Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void SavedTableReadsBackTheSameAndRemovingTheLastRecordDeletesTheFile()
    {
        var (a, configA) = MakeText("lang.German", 31.5f, false);
        var (b, configB) = MakeText("lang.French", 27.25f, false);
        a.color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        b.fontSizeMin = 11; b.fontSizeMax = 33;
        Frame();
        configA.SaveTextSettings("German");
        configA.SaveTextSettings("Dutch");
        configB.SaveTextSettings("French");
        Assert.True(File.Exists(FilePath));

        // The reload replaces the table in memory, so the asserts below see what reached the disk.
        LocalizedTextConfig.LoadAllSettingsFromFile("ignored");
        var table = LocalizedTextConfig.allTextSettings!;
        Assert.Equal(new[] { "lang.German", "lang.French" }, table.Keys);
        Assert.Equal(new[] { "German", "Dutch" }, table["lang.German"].LanguageDict.Keys);
        var g = table["lang.German"].LanguageDict["German"];
        Assert.Equal((31.5f, false, new Color(0.1f, 0.2f, 0.3f, 0.9f)), (g.fontSize, g.autoSize, g.color));
        var f = table["lang.French"].LanguageDict["French"];
        Assert.Equal((27.25f, false, 11f, 33f), (f.fontSize, f.autoSize, f.minFont, f.maxFont));

        configA.RemoveTextSettings("Dutch");
        LocalizedTextConfig.LoadAllSettingsFromFile("");
        Assert.Equal(new[] { "German" }, LocalizedTextConfig.allTextSettings!["lang.German"].LanguageDict.Keys);

        // This drops the records of configA's id only; the file goes with the last record of the
        // last id.
        configA.RemoveAllTextSettings();
        Assert.True(File.Exists(FilePath), "French is still stored");
        configB.RemoveTextSettings("French");
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void DamagedFileLoadsNothingAndSaysSo()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The outer list is valid JSON and only the value of "x" is not, so reading fails one
        // level down.
        File.WriteAllText(FilePath, "{\"DictList\":[{\"Key\":\"x\",\"Value\":\"not json\"}]}");
        var (text, config) = MakeText("x", 40);
        Frame();
        Assert.Equal(40f, text.fontSize);
        Assert.False(config.IsIDSettingsSaved());
        Assert.True(Logged("cannot be read"));
    }

    [Fact]
    public void ShippedSettingsFileParses()
    {
        // Dispose still deletes only the temporary folder, since it uses _root and not the current
        // root.
        Resources.RootFolder = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        LocalizedTextConfig.InitAllSettings();
        var german = LocalizedTextConfig.allTextSettings!["UI.ChooseLanguage"].LanguageDict["German"];
        Assert.Equal((44f, true, 26f, 44f), (german.fontSize, german.autoSize, german.minFont, german.maxFont));
        Assert.DoesNotContain(Log, l => l.Level == LogLevel.Error);
    }
}
