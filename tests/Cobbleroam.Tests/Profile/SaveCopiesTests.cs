using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

/// <summary>
/// The copies of a save beside the store: a copy tied with the loaded one is kept before it is written over, and the
/// copies kept aside are bounded without losing the only copy of a profile.
/// </summary>
public sealed class SaveCopiesTests : ProfileTestWorld
{
    private static int SaveNumberOf(string file)
        => System.Text.Json.JsonDocument.Parse(SaveFixture.JsonOf(file)).RootElement.GetProperty(nameof(StandaloneSavedData.SaveID)).GetInt32();

    [Fact]
    public void A_backup_whose_save_number_ties_the_main_files_but_holds_another_profile_is_kept_aside_before_the_first_save()
    {
        using var f = new SaveFixture();
        var number = SaveNumberOf(f.Main);
        SaveFixture.EditJson(f.Backup, j => j.Replace("\"SaveID\":" + (number - 1), "\"SaveID\":" + number).Replace("\"Ada\"", "\"Bea\""));
        var tied = File.ReadAllBytes(f.Backup);

        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();
        // Equal numbers rank in file order: the main file loads.
        Assert.Equal("Ada", s.User.Name);
        Assert.True(s.Save());

        // The backup now holds the main file's save; the tied one stands aside whole.
        Assert.Contains("\"Name\":\"Ada\"", SaveFixture.JsonOf(f.Backup));
        var aside = Assert.Single(f.Aside("prefs.json.bak.tied-*"));
        Assert.Equal(tied, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Copies_that_match_the_loaded_save_are_kept_aside_once()
    {
        using var f = new SaveFixture();
        // A backup with the main file's number and the same save: nothing of it would be lost.
        File.Copy(f.Main, f.Backup, overwrite: true);
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();
        Assert.True(s.Save());
        Assert.Empty(f.Aside("prefs.json.*-*"));
    }

    private static string Stamp(int day) => "202501" + day.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-120000-000";

    /// <summary>A copy of the main file's save with its profile set edited.</summary>
    private static byte[] Edited(SaveFixture f, Action<System.Text.Json.Nodes.JsonArray, System.Text.Json.Nodes.JsonArray> edit)
    {
        var scratch = f.Main + ".scratch";
        File.Copy(f.Main, scratch, overwrite: true);
        SaveFixture.EditJson(scratch, j =>
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(j)!;
            edit(root["Users"]!["keys"]!.AsArray(), root["Users"]!["values"]!.AsArray());
            return root.ToJsonString();
        });
        var bytes = File.ReadAllBytes(scratch);
        File.Delete(scratch);
        return bytes;
    }

    [Fact]
    public void Copies_kept_aside_are_bounded_but_a_copy_that_may_hold_the_only_copy_of_some_progress_stays()
    {
        using var f = new SaveFixture();
        var ada = File.ReadAllBytes(f.Main);
        // A copy holding a profile the save no longer has (deleted since, or lost with a damaged save).
        var zed = Edited(f, (keys, values) => { keys[0] = "Zed"; values[0]!["Name"] = "Zed"; });
        // Ada as the save holds her, beside a profile whose record did not read: that one is only in the copy.
        var withUnread = Edited(f, (keys, values) => { keys.Add("Bo"); values.Add(5); });
        // Ada under the same name with other progress (a tied copy of another run).
        var otherAda = Edited(f, (_, values) => values[0]!["Gold"] = 12345);
        var expectKept = new List<string>();
        void Copy(string name, byte[] bytes, bool stays)
        {
            File.WriteAllBytes(Path.Combine(f.Folder, name), bytes);
            if (stays) expectKept.Add(name);
        }
        // Oldest first; the five newest stay whatever they hold.
        Copy("prefs.json.older-" + Stamp(1), ada, stays: false);
        Copy("prefs.json.unreadable-" + Stamp(2), zed, stays: true);
        // Nothing in these reads: what they held cannot be told, so they stay, newer ones of their kind or not.
        Copy("prefs.json.tmp.older-" + Stamp(3), "{\"Cobbl"u8.ToArray(), stays: true);
        Copy("prefs.json.older-" + Stamp(4), ada, stays: false);
        Copy("prefs.json.bak.unreadable-" + Stamp(5), "not a store"u8.ToArray(), stays: true);
        Copy("prefs.json.tmp.older-" + Stamp(6), "{\"Cobbleroam3\":{\"t\":\"s\",\"v\":\"H4sI"u8.ToArray(), stays: true);
        Copy("prefs.json.older-" + Stamp(7), ada, stays: false);
        Copy("prefs.json.unreadable-" + Stamp(8), withUnread, stays: true);
        Copy("prefs.json.bak.tied-" + Stamp(9), otherAda, stays: true);
        Copy("prefs.json.tmp.older-" + Stamp(20), "{\"Co"u8.ToArray(), stays: true);
        Copy("prefs.json.older-" + Stamp(21), ada, stays: true);
        Copy("prefs.json.older-" + Stamp(22), ada, stays: true);
        Copy("prefs.json.repaired-" + Stamp(23), ada, stays: true);
        Copy("prefs.json.older-" + Stamp(24), ada, stays: true);
        // Not a copy the game keeps: never touched.
        Copy("prefs.json.notes", "mine"u8.ToArray(), stays: true);

        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();

        var now = Directory.GetFiles(f.Folder, "prefs.json.*").Select(n => Path.GetFileName(n)!)
            .Where(n => n is not ("prefs.json" or "prefs.json.bak" or "prefs.json.tmp")).OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.Equal(expectKept.OrderBy(n => n, StringComparer.Ordinal).ToList(), now);
    }
}
