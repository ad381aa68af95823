using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Profile;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The game started on a data folder whose save was damaged, one damage of each kind: it reaches the castle screen
/// with the profile kept or the newest readable copy (a new player only when no copy reads), and after the start
/// the backup is still a good copy, or the old one untouched.
/// </summary>
public sealed class DamagedSaveStartTests
{
    public static TheoryData<string> OneOfEachKind() => new()
    {
        "gold as text", "a failing gzip checksum", "the save key missing", "prefs.json not JSON",
        "a bad blob beside a complete temporary file", "another profile's record a number",
    };

    public static TheoryData<string> OutOfRange() => new(DamagedSaveTests.OutOfRange.Select(d => d.Name));
    public static TheoryData<string> StrayBytes() => new(DamagedSaveTests.StrayBytes.Select(d => d.Name));
    public static TheoryData<string> NewestCopy() => new(DamagedSaveTests.NewestCopy.Select(d => d.Name));
    // A main file that still reads as preferences: the language chosen stays, so the start goes straight to play.
    public static TheoryData<string> NothingReads() => new(DamagedSaveTests.NothingReads.Select(d => d.Name));

    private static DamagedSaveTests.Damage Named(string name) =>
        DamagedSaveTests.FieldDamage.Concat(DamagedSaveTests.OutOfRange).Concat(DamagedSaveTests.StrayBytes).Concat(DamagedSaveTests.NewestCopy).Concat(DamagedSaveTests.BlobDamage).Concat(DamagedSaveTests.PrefsDamage)
            .Concat(DamagedSaveTests.TempCases).Concat(DamagedSaveTests.NothingReads).Concat(DamagedSaveTests.ProfileRecordDamage).Single(d => d.Name == name);

    [Theory]
    [MemberData(nameof(OneOfEachKind))]
    [MemberData(nameof(OutOfRange))]
    [MemberData(nameof(StrayBytes))]
    [MemberData(nameof(NewestCopy))]
    [MemberData(nameof(NothingReads))]
    public void The_game_starts_on_the_kept_profile_and_leaves_a_good_backup(string name)
    {
        var damage = Named(name);
        SaveFixture? fixture = null;
        byte[] backupBefore = Array.Empty<byte>();
        var languageKept = false;
        try
        {
            using var run = new GameRun(() =>
            {
                fixture = new SaveFixture();
                damage.Apply(fixture);
                backupBefore = File.ReadAllBytes(fixture.Backup);
                // Read before the start: the start writes a new main file when nothing could be read.
                languageKept = SaveFixture.ReadsAsPrefs(File.ReadAllBytes(fixture.Main));
                PlayerPrefs.Store = new PreferencesStore(fixture.Folder);
            });
            var f = fixture!;
            if (damage.Kept == Kept.NewProfile)
            {
                // A new player: the language panel unless the language chosen was kept, then on into the first level.
                run.Frames(3);
                if (!languageKept) run.Click(run.Find("ButtonOk"));
                Assert.True(run.Until(() => run.Scene == "GameBoardScene", 12f), "the first level after the start");
            }
            else Assert.True(run.Until(() => run.Scene == "MainMenu", 10f), "the castle screen after the start");
            run.Seconds(1f);
            var user = run.Gm.Settings!.User;
            Assert.Same(user, GameManager.Player);
            if (damage.Kept == Kept.NewProfile)
            {
                Assert.Equal("Player", user.Name);
                Assert.Equal(backupBefore, File.ReadAllBytes(f.Backup));
                Assert.Single(f.Aside("prefs.json.bak.*-*"));
                var kept = Assert.Single(f.Aside("prefs.json.unreadable-*"));
                // The player is told, in their language, where the save that could not be read now stands.
                Cobbleroam.Frame.Windows.ConfirmWindowUIController? Notice()
                    => GameFlow.CurrentConfirmWindow is { activeSelf: true } w ? w.GetComponent<Cobbleroam.Frame.Windows.ConfirmWindowUIController>() : null;
                Assert.True(run.Until(() => Notice() != null, 10f), "the notice of the save that could not be read");
                var notice = Notice()!;
                Assert.Equal(SaveNotice.SaveUnreadable, notice.DialogType);
                Assert.Equal(Localer.GetText("SaveUnreadable").Replace("{0}", kept), notice.CaptionText!.text);
                if (languageKept) Assert.StartsWith("Je opgeslagen spel kon niet worden gelezen", notice.CaptionText.text);
            }
            else
            {
                Assert.Equal("Ada", user.Name);
                Assert.Equal(damage.Profiles ?? new[] { "Ada" }, run.Gm.Settings.Users.Keys);
                damage.Check!(user);
                Assert.True(run.Gm.Settings.Save());
                Assert.True(run.Gm.Settings.Save());
                GZipHelper.Decompress(SaveFixture.Blob(f.Backup), out var json);
                Assert.Contains("\"Name\":\"Ada\"", json);
                if (damage.Logged != null)
                {
                    // Repaired at load: the save is kept as it was and the good backup outlives the run's saves.
                    Assert.Equal(backupBefore, File.ReadAllBytes(f.Backup));
                    Assert.Single(f.Aside("prefs.json.repaired-*"));
                }
            }
        }
        finally { fixture?.Dispose(); }
    }

    [Theory]
    // The backup below level one too: no copy holds a level to take.
    [InlineData("level 0, in the backup too")]
    [InlineData("level below zero, in the backup too")]
    public void A_save_below_level_one_plays_level_one_and_its_screen_finishes_loading(string name)
    {
        var damage = Named(name);
        SaveFixture? fixture = null;
        try
        {
            using var run = new GameRun(() =>
            {
                fixture = new SaveFixture();
                damage.Apply(fixture);
                PlayerPrefs.Store = new PreferencesStore(fixture.Folder);
            });
            Assert.Equal(1, run.Gm.Settings!.User.CurrentLevelNumber);
            Assert.Equal(5940, run.Gm.Settings.User.Gold);
            Assert.True(run.Until(() => run.Scene == "GameBoardScene", 12f), "level 1 after the start");
            Assert.True(run.Until(() => run.Events.Contains("OnHideLoaderEvent"), 5f), "the level screen finished loading");
        }
        finally { fixture?.Dispose(); }
    }
}
