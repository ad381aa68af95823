/*
 * Checks that saved preferences survive crashes, damaged files and failing disks. A store writes a
 * temporary file, moves the main file to the backup and then the temporary file to main; tests
 * break that chain through the hooks BeforeRename and AtStep or the static OpenWrite, or by
 * editing the files. They then open a second PreferencesStore on the same folder, because the
 * first still holds its values in memory and only a new one shows what the disk holds. Each test
 * instance has its own folder, removed in Dispose.
 */
using Cobbleroam.Engine.Tests.Core;

namespace Cobbleroam.Engine.Tests.Platform;

public sealed class PreferencesTests : EngineTest
{
    /// <summary>
    /// The random part keeps the files of one test out of the next, which matters as a store reads
    /// whatever its folder holds.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cobbleroam-prefs-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_keeps_the_last_saved_values()
    {
        var store = new PreferencesStore(_folder);
        store.Set("Cobbleroam3", "first save");
        store.Set("SettingsVersion", 3);
        Assert.True(store.Flush());

        store.Set("Cobbleroam3", "second save");
        // The hook runs when the new content is already written to the temporary file and the main
        // file is still in place. The reopened store must prefer that readable main file to the
        // newer temporary one.
        store.BeforeRename = () => throw new IOException("power lost");
        Assert.False(store.Flush());

        var reopened = new PreferencesStore(_folder);
        Assert.Equal("first save", reopened.GetString("Cobbleroam3", ""));
        Assert.Equal(3, reopened.GetInt("SettingsVersion", 0));
    }

    [Fact]
    public void A_missing_or_broken_main_file_falls_back_to_the_previous_generation()
    {
        var store = new PreferencesStore(_folder);
        store.Set("k", "one");
        Assert.True(store.Flush());
        store.Set("k", "two");
        // This second save moves the file with "one" to the backup, so main holds "two" and the
        // backup "one".
        Assert.True(store.Flush());
        Assert.True(File.Exists(store.BackupPath));

        File.WriteAllText(store.FilePath!, "{ this is not json");
        Assert.Equal("one", new PreferencesStore(_folder).GetString("k", ""));
        // Crash after the old file became the backup but before the new one took its place.
        File.Delete(store.FilePath!);
        Assert.Equal("one", new PreferencesStore(_folder).GetString("k", ""));
    }

    [Fact]
    public void Saving_over_a_broken_main_file_keeps_the_good_backup_and_a_crash_between_renames_keeps_the_new_write()
    {
        var store = new PreferencesStore(_folder);
        store.Set("k", "one"); Assert.True(store.Flush());
        store.Set("k", "two"); Assert.True(store.Flush());
        File.WriteAllText(store.FilePath!, "garbage");

        // Main is garbage, so this store starts from the backup. Its save must replace main
        // without first moving the garbage over the one good copy.
        var recovered = new PreferencesStore(_folder);
        Assert.Equal("one", recovered.GetString("k", ""));
        recovered.Set("k", "three");
        Assert.True(recovered.Flush());
        // With main gone, the next store shows what the backup holds.
        File.Delete(recovered.FilePath!);
        Assert.Equal("one", new PreferencesStore(_folder).GetString("k", "")); // the backup is still the good "one"

        // The state a crash leaves between "main to backup" and "temporary to main".
        var s = new PreferencesStore(_folder);
        s.Set("k", "four");
        Assert.True(s.Flush());
        s.Set("k", "five");
        // Does the first rename by hand and then fails, which leaves "four" in the backup, "five"
        // in the temporary file and no main file. The complete temporary file is newer than the
        // backup, so "five" is what loads.
        s.BeforeRename = () =>
        {
            File.Move(s.FilePath!, s.BackupPath!, overwrite: true);
            throw new IOException("power lost");
        };
        Assert.False(s.Flush());
        Assert.False(File.Exists(s.FilePath!));
        Assert.Equal("five", new PreferencesStore(_folder).GetString("k", ""));
    }

    [Fact]
    public void A_bad_entry_is_left_out_alone_and_a_damaged_main_file_is_kept_aside_before_the_newest_copy_replaces_it()
    {
        Directory.CreateDirectory(_folder);
        var main = Path.Combine(_folder, PreferencesStore.FileName);
        // Entry a claims an integer but holds 3.5, and c is not an object, so both are dropped.
        // Only b fits its kind.
        File.WriteAllText(main, "{\"a\":{\"t\":\"i\",\"v\":3.5},\"b\":{\"t\":\"s\",\"v\":\"kept\"},\"c\":7}");
        var store = new PreferencesStore(_folder);
        Assert.Equal(new[] { "b" }, store.Keys);
        // Bad entries do not condemn the file: it still counts as loaded from main, not from an
        // older copy.
        Assert.Equal(PreferencesStore.Generation.Main, store.LoadedFrom);

        // Main damaged, a complete temporary file and a backup: the temporary file is the newest and wins.
        store.Set("k", "backup"); Assert.True(store.Flush());
        store.Set("k", "main"); Assert.True(store.Flush());
        // Has to come before main is damaged, since the temporary file is made from main's good
        // text with the value changed.
        File.WriteAllText(store.TempPath!, File.ReadAllText(main).Replace("main", "temp"));
        File.WriteAllText(main, "{ cut");
        var reopened = new PreferencesStore(_folder);
        Assert.Equal("temp", reopened.GetString("k", ""));
        Assert.Equal(PreferencesStore.Generation.Temp, reopened.LoadedFrom);
        Assert.True(reopened.FoundUnreadable);
        // The damaged text is kept unchanged under a name of its own, and Single checks that there
        // is just one such copy.
        Assert.Equal("{ cut", File.ReadAllText(Directory.GetFiles(_folder, "prefs.json.unreadable-*").Single()));
        // Opening the store has already used up the temporary file, without waiting for a Flush.
        Assert.False(File.Exists(reopened.TempPath));
    }

    [Fact]
    public void A_held_backup_is_not_written_over_and_an_older_generation_can_be_taken_over()
    {
        var store = new PreferencesStore(_folder);
        store.Set("k", "one"); Assert.True(store.Flush());
        store.Set("k", "two"); Assert.True(store.Flush());
        // The backup holds "one" here; comparing its bytes later shows whether any save has
        // touched it.
        var backup = File.ReadAllBytes(store.BackupPath!);

        var taken = new PreferencesStore(_folder);
        Assert.Equal("one", taken.ReadGeneration(PreferencesStore.Generation.Backup)!["k"]);
        // Makes the backup's content the store's current values, where ReadGeneration above only
        // returns them.
        Assert.True(taken.TakeGeneration(PreferencesStore.Generation.Backup));
        Assert.Equal("one", taken.GetString("k", ""));
        taken.Set("k", "three"); Assert.True(taken.Flush());
        // The main file it replaced did not become the backup.
        Assert.Equal(backup, File.ReadAllBytes(store.BackupPath!));

        var held = new PreferencesStore(_folder) { HoldBackup = true };
        // Without the hold, each save would move the file before it to the backup, which would end
        // with "new 1" after these three.
        for (var i = 0; i < 3; i++) { held.Set("k", "new " + i); Assert.True(held.Flush()); }
        Assert.Equal(backup, File.ReadAllBytes(store.BackupPath!));
        Assert.Equal("new 2", new PreferencesStore(_folder).GetString("k", ""));
    }

    /// <summary>
    /// A private type, so Assert.Throws cannot mistake another failure for the planned crash. It
    /// has to pass out of Flush, unlike the faults further down, which Flush turns into false.
    /// </summary>
    private sealed class PowerLost : Exception { }

    /// <summary>
    /// Pairs each step with each step, the same one twice included, so a new WriteStep is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<PreferencesStore.WriteStep, PreferencesStore.WriteStep> TwoCrashes()
    {
        var data = new TheoryData<PreferencesStore.WriteStep, PreferencesStore.WriteStep>();
        foreach (var first in Enum.GetValues<PreferencesStore.WriteStep>())
            foreach (var second in Enum.GetValues<PreferencesStore.WriteStep>()) data.Add(first, second);
        return data;
    }

    /// <summary>Writes a generation and lets the power go at one step of the write, as a crash of the process.</summary>
    private static void CrashWhileSaving(PreferencesStore store, int generation, PreferencesStore.WriteStep at)
    {
        // The number tells later which of the files won.
        store.Set("generation", generation);
        store.AtStep = step => { if (step == at) throw new PowerLost(); };
        Assert.Throws<PowerLost>(() => store.Flush());
    }

    /// <summary>
    /// After any crash, the next start may read the new generation or the one last read, but
    /// nothing older.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwoCrashes))]
    public void Two_crashes_in_a_row_at_any_points_of_a_write_never_go_back_behind_what_the_last_start_read(
        PreferencesStore.WriteStep first, PreferencesStore.WriteStep second)
    {
        var store = new PreferencesStore(_folder);
        // Leaves generation 2 in main and 1 in the backup, so a wrong fall back to the backup
        // would show as 1.
        for (var g = 1; g <= 2; g++) { store.Set("generation", g); Assert.True(store.Flush()); }
        CrashWhileSaving(store, 3, first);

        var afterFirst = new PreferencesStore(_folder).GetInt("generation", 0);
        // Only a crash between the two renames leaves the new generation as the newest file; before that the main
        // file still holds the previous one.
        Assert.Equal(first == PreferencesStore.WriteStep.MainMovedToBackup ? 3 : 2, afterFirst);

        // A new store, as after a restart: it begins from the files the first crash left, not from
        // the old store's memory.
        CrashWhileSaving(new PreferencesStore(_folder), 4, second);
        var afterSecond = new PreferencesStore(_folder).GetInt("generation", 0);
        // If the first crash came between the renames, 3 was read from the temporary file. A
        // second crash at another step must still give 3, not the 2 that lies in the backup.
        Assert.Equal(second == PreferencesStore.WriteStep.MainMovedToBackup ? 4 : afterFirst, afterSecond);
    }

    /// <summary>
    /// A sound entry to place behind damage: it loads only if the reader finds where the damaged
    /// entry ends.
    /// </summary>
    private const string Good = "{\"t\":\"s\",\"v\":\"kept\"}";

    /// <summary>A foreign entry between two of the game's, and whether it reads (as the text "foreign").</summary>
    public static TheoryData<string, string, bool, int> ForeignEntries() => new()
    {
        { "nested 100,000 deep", "{\"t\":\"s\",\"v\":" + new string('[', 100_000) + new string(']', 100_000) + "}", false, PreferencesStore.LargestEntryText },
        // An entry of a few hundred characters over a small limit stands for one of hundreds of megabytes.
        { "longer than the store keeps", "{\"t\":\"s\",\"v\":\"" + new string('x', 200) + "\"}", false, 100 },
        { "not JSON inside its braces", "{\"t\":\"s\",\"v\":foreign}", false, PreferencesStore.LargestEntryText },
        { "a text full of brackets, quotes and escapes", "{\"t\":\"s\",\"v\":\"f\\\"}]\\\\[{\"}", true, PreferencesStore.LargestEntryText },
        { "deep but well within the reader, and of no kind the store knows", "{\"t\":[[[{\"a\":1}]]],\"v\":1}", false, PreferencesStore.LargestEntryText },
    };

    [Theory]
    [MemberData(nameof(ForeignEntries))]
    public void Damage_inside_one_entry_costs_that_entry_only_and_the_rest_loads_and_saves(string name, string entry, bool reads, int largest)
    {
        Directory.CreateDirectory(_folder);
        var main = Path.Combine(_folder, PreferencesStore.FileName);
        // The foreign entry sits in the middle, with a line break and spaces around it, so both
        // neighbours and the white space are tested.
        File.WriteAllText(main, "{\"a\":{\"t\":\"i\",\"v\":3},\n \"foreign\": " + entry + " ,\"b\":" + Good + "}");

        var store = new PreferencesStore(_folder, largest);
        Assert.Equal(reads ? new[] { "a", "foreign", "b" } : new[] { "a", "b" }, store.Keys);
        Assert.Equal((3, "kept"), (store.GetInt("a", 0), store.GetString("b", "")));
        Assert.Equal(PreferencesStore.Generation.Main, store.LoadedFrom);
        // Damage within an entry does not make the file unreadable, so no copy is set aside and
        // the main file stays alone in the folder.
        Assert.False(store.FoundUnreadable, name);
        Assert.Single(Directory.GetFiles(_folder, "prefs.json*"));

        store.Set("a", 4);
        Assert.True(store.Flush(), name);
        var reopened = new PreferencesStore(_folder);
        Assert.Equal(4, reopened.GetInt("a", 0));
        // A dropped entry is not written back, so it reads as the default, while the text full of
        // brackets comes through the save unchanged.
        Assert.Equal(reads ? "f\"}]\\[{" : "", reopened.GetString("foreign", ""));
    }

    /// <summary>
    /// The texts lack the closing brace, lack the colon, carry text after the end, have a comma too
    /// many, or open brackets that never close. Here the end of the object or of an entry cannot be
    /// relied on, so even a sound entry a is not taken.
    /// </summary>
    [Fact]
    public void A_file_whose_object_itself_is_broken_still_does_not_read()
    {
        Directory.CreateDirectory(_folder);
        var main = Path.Combine(_folder, PreferencesStore.FileName);
        foreach (var broken in new[] { "{\"a\":" + Good, "{\"a\" " + Good + "}", "{\"a\":" + Good + "} x", "{\"a\":" + Good + ",}", "{\"a\":" + new string('[', 10) + "}" })
        {
            File.WriteAllText(main, broken);
            Assert.False(new PreferencesStore(_folder).HasKey("a"), broken);
        }
    }

    [Fact]
    public void An_entry_too_large_to_keep_never_stops_the_save_of_the_others()
    {
        var store = new PreferencesStore(_folder, largestEntry: 100);
        store.Set("Cobbleroam3", "the save");
        // 101 characters are over the limit of 100 before the JSON around them is counted. Flush
        // leaves the entry out and still succeeds.
        store.Set("foreign", new string('x', 101));
        Assert.True(store.Flush());
        var reopened = new PreferencesStore(_folder);
        Assert.Equal(new[] { "Cobbleroam3" }, reopened.Keys);
    }

    /// <summary>
    /// None of these is an IOException, so catching file errors alone would not be enough.
    /// </summary>
    public static TheoryData<Exception> Faults() => new()
    {
        new ArgumentException("The JSON value of length 200000000 is too large and not supported."),
        new InvalidOperationException("a stream in a state it cannot write in"),
        new NotSupportedException("no writing here"),
        new OutOfMemoryException(),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_save_failing_for_any_reason_is_a_failed_save_and_the_next_one_writes(Exception fault)
    {
        var store = new PreferencesStore(_folder);
        store.Set("k", "one");
        Assert.True(store.Flush());
        store.Set("k", "two");
        // OpenWrite is static and serves other stores too, so it is put back in the finally block
        // even when an assertion fails.
        var writes = PreferencesStore.OpenWrite;
        try
        {
            PreferencesStore.OpenWrite = _ => throw fault;
            Assert.False(store.Flush());
        }
        finally { PreferencesStore.OpenWrite = writes; }
        Assert.Equal("one", new PreferencesStore(_folder).GetString("k", ""));
        // Nothing was set again since the failure: the store still knows that "two" is unsaved and
        // writes it now.
        Assert.True(store.Flush());
        Assert.Equal("two", new PreferencesStore(_folder).GetString("k", ""));
    }

    /// <summary>A disk with no room left: a file can be made, nothing written into it.</summary>
    private sealed class NoRoom(FileStream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        /// <summary>
        /// The base Stream passes span and single-byte writes on to this method, so they fail as
        /// well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Closes the real file, which otherwise would stay open and could block a later delete or
        /// write.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    /// <summary>
    /// FileMode.Create empties an existing file on opening, before the first write fails. Code that
    /// opened a good file through this would lose its content.
    /// </summary>
    private static Stream Full(string path) => new NoRoom(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None));

    /// <summary>
    /// Without a complete temporary file the backup's "one" loads; with one, its newer "three"
    /// does.
    /// </summary>
    [Theory]
    [InlineData(false, "one")]
    [InlineData(true, "three")]
    public void A_damaged_main_file_is_written_over_only_once_a_whole_copy_of_it_stands_aside(bool completeTemp, string loads)
    {
        var store = new PreferencesStore(_folder);
        store.Set("k", "one"); Assert.True(store.Flush());
        store.Set("k", "two"); Assert.True(store.Flush());
        var main = store.FilePath!;
        // Made from main while that still reads "two"; the damage comes on the next line.
        if (completeTemp) File.WriteAllText(store.TempPath!, File.ReadAllText(main).Replace("two", "three"));
        File.WriteAllText(main, "{ damaged");
        var writes = PreferencesStore.OpenWrite;
        try
        {
            // The disk is full when the game starts.
            PreferencesStore.OpenWrite = Full;
            var started = new PreferencesStore(_folder);
            Assert.Equal(loads, started.GetString("k", ""));
            // The copy could not be made, so the store remembers that it is still owed and starts
            // with the values it found.
            Assert.True(started.KeepingAsidePending);
            // No part of a copy is left, and the damaged file stands as it was.
            Assert.Empty(Directory.GetFiles(_folder, "*unreadable*"));
            Assert.Equal("{ damaged", File.ReadAllText(main));
            started.Set("k", "four");
            // The save is refused as long as the copy is missing, since it would replace the only
            // damaged original.
            Assert.False(started.Flush());
            Assert.Equal("{ damaged", File.ReadAllText(main));
            // The temporary file is the only place with "three", so a refused save must not have
            // opened it for writing.
            if (completeTemp) Assert.Contains("three", File.ReadAllText(started.TempPath!));

            // Room again: the copy first, then the save.
            PreferencesStore.OpenWrite = writes;
            Assert.True(started.Flush());
            Assert.False(started.KeepingAsidePending);
            // The copy holds the damaged text, not the new save, which shows it was made before
            // main was replaced.
            Assert.Equal("{ damaged", File.ReadAllText(Directory.GetFiles(_folder, "prefs.json.unreadable-*").Single()));
            Assert.Equal("four", new PreferencesStore(_folder).GetString("k", ""));
        }
        finally { PreferencesStore.OpenWrite = writes; }
    }

    [Fact]
    public void The_static_store_keeps_strings_ints_keys_and_delete_all_in_memory_for_tests()
    {
        PlayerPrefs.SetString("SystemLanguage", "Dutch");
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        Assert.True(PlayerPrefs.HasKey("SystemLanguage"));
        Assert.Equal(("Dutch", 1), (PlayerPrefs.GetString("SystemLanguage"), PlayerPrefs.GetInt("IntroLanguageSelected")));
        // Save reports success although this store has no file path, as the last assertion shows.
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("SystemLanguage"));
        Assert.Null(PlayerPrefs.Store.FilePath);
    }
}
