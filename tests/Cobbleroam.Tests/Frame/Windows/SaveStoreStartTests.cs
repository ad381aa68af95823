using System.Diagnostics;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Profile;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The game started on a data folder it cannot use or later cannot write: it plays on, names the folder to the
/// player in their language, touches nothing it cannot read, tries again at the next save point, and on quit
/// asks whether to try again or to leave anyway.
/// </summary>
public sealed class SaveStoreStartTests
{
    /// <summary>A file of the store that exists but cannot be read, and the level the start must then play.</summary>
    public sealed record Unusable(string Name, Action<SaveFixture> Apply, int Level)
    {
        public override string ToString() => Name;
    }

    private static void Fifo(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void Folder(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "x");
    }

    // Root reads any file whatever its mode: the store's opener stands for a file the user may not read.
    private static void NoReadPermission(string path)
        => PreferencesStore.OpenRead = p => p == path ? throw new UnauthorizedAccessException("Permission denied") : RegularFile.OpenRead(p);

    public static readonly Unusable[] UnusableFiles =
    {
        new("prefs.json a named pipe", f => Fifo(f.Main), 32),
        new("prefs.json a folder", f => Folder(f.Main), 32),
        new("prefs.json not readable", f => NoReadPermission(f.Main), 32),
        new("the backup a named pipe", f => Fifo(f.Backup), 33),
        new("the temporary file a folder", f => Folder(f.Temp), 33),
        new("the backup not readable", f => NoReadPermission(f.Backup), 33),
    };

    public static TheoryData<Unusable> UnusableCases() => new(UnusableFiles);

    /// <summary>What the folder holds: each entry's name and, for a regular file, its bytes.</summary>
    private static Dictionary<string, string> Listing(string folder)
        => Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToDictionary(
            e => Path.GetRelativePath(folder, e),
            e => Directory.Exists(e) ? "folder" : IsRegular(e) ? Convert.ToHexString(File.ReadAllBytes(e)) : "other");

    private static bool IsRegular(string path)
    {
        try { RegularFile.OpenRead(path).Dispose(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static ConfirmWindowUIController? Notice()
        => GameFlow.CurrentConfirmWindow is { activeSelf: true } w ? w.GetComponent<ConfirmWindowUIController>() : null;

    [Theory]
    [MemberData(nameof(UnusableCases))]
    public void A_save_file_that_cannot_be_read_is_never_written_over_and_the_folder_is_named(Unusable damage)
    {
        SaveFixture? fixture = null;
        Dictionary<string, string>? before = null;
        var writers = new List<string>();
        var stop = new CancellationTokenSource();
        try
        {
            using (var run = new GameRun(() =>
            {
                fixture = new SaveFixture();
                damage.Apply(fixture);
                before = Listing(fixture.Folder);
                // Should a read wait on a pipe after all, a writer stands by, so the read ends and the test fails
                // instead of hanging.
                if (before.ContainsValue("other"))
                    foreach (var path in new[] { fixture.Main, fixture.Temp, fixture.Backup }) writers.Add(Writer(path, stop));
                PlayerPrefs.Store = new PreferencesStore(fixture.Folder);
            }))
            {
                var f = fixture!;
                Assert.True(run.Until(() => run.Scene == "MainMenu", 10f), "the castle screen after the start");
                run.Seconds(1f);
                Assert.Equal("Ada", run.Gm.Settings!.User.Name);
                Assert.Equal(damage.Level, run.Gm.Settings.User.CurrentLevelNumber);
                var notice = Notice();
                Assert.NotNull(notice);
                Assert.Equal(SaveNotice.FolderUnusable, notice.DialogType);
                // In the player's language (the save's), naming the folder.
                Assert.StartsWith("Het spel kan de map “" + f.Folder + "” niet gebruiken", notice.CaptionText!.text);
                run.Click(run.Find("ButtonYes"));
                run.Seconds(1f);
                Assert.Null(Notice());

                // Playing on: a save point writes nothing there, and says so no more.
                run.Gm.Settings.User.Gold += 10;
                Assert.False(run.Gm.Settings.Save());
                run.Frames(2);
                Assert.Null(Notice());
            }
            Assert.Equal(before, Listing(fixture!.Folder));
        }
        finally
        {
            PreferencesStore.OpenRead = RegularFile.OpenRead;
            stop.Cancel();
            // A writer waits for a reader to open the pipe: one quick look lets it see it may stop.
            foreach (var path in writers)
                try { RegularFile.OpenRead(path).Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            fixture?.Dispose();
        }
    }

    [Theory]
    [InlineData(false, SaveNotice.FolderUnlocked, "Het spel kan zijn vergrendeling “{0}” niet nemen")]
    [InlineData(true, SaveNotice.LockUnreadable, "Het spel kan zijn vergrendelingsbestand “{0}” niet lezen: de rechten ervan weigeren zelfs de eigenaar")]
    public void A_folder_whose_lock_cannot_be_taken_is_read_never_written_and_the_lock_is_named(bool lockUnreadable, string told, string caption)
    {
        SaveFixture? fixture = null;
        Dictionary<string, string>? before = null;
        try
        {
            string LockFile(SaveFixture f) => Path.Combine(f.Folder, "prefs.lock");
            using (var run = new GameRun(() =>
            {
                fixture = new SaveFixture();
                Directory.CreateDirectory(LockFile(fixture));
                before = Listing(fixture.Folder);
                PlayerPrefs.Store = PreferencesStore.Unlocked(fixture.Folder, LockFile(fixture), lockUnreadable);
            }))
            {
                var f = fixture!;
                Assert.True(run.Until(() => run.Scene == "MainMenu", 10f), "the castle screen after the start");
                run.Seconds(1f);
                Assert.Equal("Ada", run.Gm.Settings!.User.Name);
                Assert.Equal(33, run.Gm.Settings.User.CurrentLevelNumber);
                var notice = Notice();
                Assert.NotNull(notice);
                Assert.Equal(told, notice.DialogType);
                Assert.StartsWith(caption.Replace("{0}", LockFile(f)), notice.CaptionText!.text);
                run.Click(run.Find("ButtonYes"));
                run.Seconds(1f);
                Assert.Null(Notice());
                run.Gm.Settings.User.Gold += 10;
                Assert.False(run.Gm.Settings.Save());
                run.Frames(2);
                Assert.Null(Notice());
            }
            Assert.Equal(before, Listing(fixture!.Folder));
        }
        finally { fixture?.Dispose(); }
    }

    /// <summary>
    /// While a pipe stands at the path (a pipe the store moved is followed there), opens it for writing over and
    /// over, each open waiting for a reader, until stopped; writes nothing.
    /// </summary>
    private static string Writer(string path, CancellationTokenSource stop)
    {
        new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (!File.Exists(path) || IsRegular(path)) { Thread.Sleep(20); continue; }
                try { new FileStream(path, FileMode.Open, FileAccess.Write).Dispose(); } catch (IOException) { }
            }
        }) { IsBackground = true }.Start();
        return path;
    }

    /// <summary>A save that fails once the game plays: how to make it fail, and how to put it right again.</summary>
    public sealed record Failure(string Name, Action<SaveFixture> Apply, Action<SaveFixture> Remove)
    {
        public override string ToString() => Name;
    }

    private static Action<SaveFixture> Writes(Func<Exception> fault)
        => _ => PreferencesStore.OpenWrite = _ => throw fault();

    private static void WritesAgain(SaveFixture _) => PreferencesStore.OpenWrite = DefaultWrite;
    private static readonly Func<string, Stream> DefaultWrite = PreferencesStore.OpenWrite;

    public static readonly Failure[] Failures =
    {
        new("prefs.json turned into a folder", f => Folder(f.Main), f => Directory.Delete(f.Main, true)),
        // Root writes anywhere and a disk is not filled for a test: the store's writer stands for both.
        new("a full disk", Writes(() => new IOException("No space left on device")), WritesAgain),
        new("a read-only folder", Writes(() => new UnauthorizedAccessException("Read-only file system")), WritesAgain),
        // Not a file error at all: the JSON writer refusing what it is given (a foreign entry of 200 MB did this).
        new("a failure of another kind", Writes(() => new ArgumentException("The JSON value of length 200000000 is too large and not supported.")), WritesAgain),
    };

    public static TheoryData<Failure, bool> FailureCases()
    {
        var data = new TheoryData<Failure, bool>();
        foreach (var f in Failures)
        {
            data.Add(f, true);
            data.Add(f, false);
        }
        return data;
    }

    private static GameObject Child(GameObject root, string name)
        => root.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject).First(g => g.name == name && g.activeInHierarchy);

    private static int SavedGold(SaveFixture f)
    {
        var json = SaveFixture.JsonOf(f.Main);
        var at = json.IndexOf("\"Gold\":", StringComparison.Ordinal) + 7;
        return int.Parse(json[at..json.IndexOfAny(new[] { ',', '}' }, at)], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_save_is_told_at_once_tried_again_at_the_next_save_point_and_the_quit_asks(Failure failure, bool tryAgainOnQuit)
    {
        SaveFixture? fixture = null;
        try
        {
            using var run = new GameRun(() => fixture = SettledCastleVisit());
            var f = fixture!;
            var settings = run.Gm.Settings!;
            Assert.True(run.Until(() => run.Scene == "MainMenu", 10f), "the castle screen after the start");
            run.Seconds(1f);
            Assert.Null(Notice());
            AFailedSaveIsToldAtOnceWithTheFolderNamed(run, failure, f, settings);
            TheNextSavePointTriesAgainAndWritesTheSave(failure, f, settings);
            var exit = AQuitWithTheSaveFailingAsksWhetherToTryAgain(run, failure, f, settings);
            if (tryAgainOnQuit) TryingAgainAsksWhileTheFaultStandsAndWritesOnceItIsGone(run, failure, f, exit);
            else LeavingAnywayWritesNothingMore(run, failure, f, exit);
        }
        finally
        {
            PreferencesStore.OpenWrite = DefaultWrite;
            fixture?.Dispose();
        }
    }

    /// <summary>How many items the collections in an object's own fields hold.</summary>
    private static int HeldItems(object o)
        => o.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .Select(field => field.GetValue(o)).OfType<System.Collections.IEnumerable>().Where(e => e is not string)
            .Sum(e => e.Cast<object>().Count());

    public static TheoryData<Failure> FailureKinds() => new(Failures);

    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void Saves_that_fail_keep_nothing_that_grows_with_their_number(Failure failure)
    {
        SaveFixture? fixture = null;
        try
        {
            using var run = new GameRun(() => fixture = SettledCastleVisit());
            var f = fixture!;
            var settings = run.Gm.Settings!;
            Assert.True(run.Until(() => run.Scene == "MainMenu", 10f), "the castle screen after the start");
            failure.Apply(f);
            for (var i = 0; i < 3; i++) { settings.User.Gold += 1; Assert.False(settings.Save()); }
            var held = HeldItems(settings) + HeldItems(PlayerPrefs.Store);
            for (var i = 0; i < 40; i++) { settings.User.Gold += 1; Assert.False(settings.Save()); }
            Assert.Equal(held, HeldItems(settings) + HeldItems(PlayerPrefs.Store));
            // Its own temporary file, left by a failed write, still never stops the next save.
            failure.Remove(f);
            settings.User.Gold = 6500;
            Assert.True(settings.Save());
            Assert.Equal(6500, SavedGold(f));
        }
        finally
        {
            PreferencesStore.OpenWrite = DefaultWrite;
            fixture?.Dispose();
        }
    }

    [Fact]
    public void A_save_never_writes_over_a_newer_save_another_copy_made_and_is_told_as_a_failed_save()
    {
        SaveFixture? fixture = null;
        try
        {
            using var run = new GameRun(() => fixture = SettledCastleVisit());
            var f = fixture!;
            var settings = run.Gm.Settings!;
            Assert.True(run.Until(() => run.Scene == "MainMenu", 10f), "the castle screen after the start");
            run.Seconds(1f);
            settings.User.Gold = 6000;
            Assert.True(settings.Save());

            // Another copy on the same folder (one that got past the lock) loads that save and saves twice.
            var game = PlayerPrefs.Store;
            var other = new PlayerSettings();
            try
            {
                PlayerPrefs.Store = new PreferencesStore(f.Folder);
                other.LoadLocal();
                other.User.Gold = 9000;
                Assert.True(other.Save());
                Assert.True(other.Save());
            }
            finally
            {
                PlayerPrefs.Store = game;
                GameManager.Player = settings.User;
            }
            var newer = File.ReadAllBytes(f.Main);

            // This copy's next save point fails, is told as a failed save, and leaves the newer save as it is.
            settings.User.Gold = 6100;
            Assert.False(settings.Save());
            run.Seconds(1f);
            Assert.Equal(SaveNotice.Failed, Notice()?.DialogType);
            Assert.False(PlayerPrefs.Save());
            Assert.Equal(newer, File.ReadAllBytes(f.Main));
            Assert.Equal(9000, SavedGold(f));
        }
        finally { fixture?.Dispose(); }
    }

    [Fact]
    public void A_temporary_file_whose_number_reads_but_whose_save_does_not_stops_no_save_in_this_start_or_the_next()
    {
        SaveFixture? fixture = null;
        try
        {
            using (var run = new GameRun(() =>
            {
                fixture = SettledCastleVisit();
                var f = fixture;
                // One more save, so the backup is settled too and loads as the castle visit it is.
                var settled = new PlayerSettings();
                settled.LoadLocal();
                Assert.True(settled.Save());
                var number = SaveNumberOf(f.Main);
                // The loaded profile does not read at all; a temporary file carries a newer number, but its save
                // holds no profile that reads.
                File.Copy(f.Main, f.Temp, overwrite: true);
                SaveFixture.EditJson(f.Temp, j => j.Replace("\"SaveID\":" + number, "\"SaveID\":" + (number + 5))
                    .Replace("\"Users\":", "\"Users\":7,\"UsersOnce\":"));
                SaveFixture.SetBlob(f.Main, "not a save at all");
                PlayerPrefs.Store = new PreferencesStore(f.Folder);
            }))
            {
                var f = fixture!;
                var settings = run.Gm.Settings!;
                Assert.True(run.Until(() => run.Scene == "MainMenu", 10f), "the castle screen after the start");
                run.Seconds(1f);
                Assert.Equal("Ada", settings.User.Name);
                Assert.Single(f.Aside("prefs.json.tmp.unreadable-*"));
                settings.User.Gold = 7000;
                Assert.True(settings.Save(), "the first save point of the start that found the files");
                run.Seconds(1f);
                Assert.Null(Notice());
                Assert.Equal(7000, SavedGold(f));
                Assert.DoesNotContain(run.Log, l => l.Contains("another copy", StringComparison.Ordinal));
            }
            using (var again = new GameRun(() => PlayerPrefs.Store = new PreferencesStore(fixture!.Folder)))
            {
                Assert.True(again.Until(() => again.Scene == "MainMenu", 10f), "the castle screen after the next start");
                again.Gm.Settings!.User.Gold = 7100;
                Assert.True(again.Gm.Settings.Save(), "a save point of the next start");
                Assert.Equal(7100, SavedGold(fixture!));
            }
        }
        finally { fixture?.Dispose(); }
    }

    private static int SaveNumberOf(string file)
        => System.Text.Json.JsonDocument.Parse(SaveFixture.JsonOf(file)).RootElement.GetProperty(nameof(StandaloneSavedData.SaveID)).GetInt32();

    /// <summary>A castle visit that asks nothing of the player, so the screen is free for the notices.</summary>
    private static SaveFixture SettledCastleVisit()
    {
        var fixture = new SaveFixture();
        PlayerPrefs.Store = new PreferencesStore(fixture.Folder);
        var settled = new PlayerSettings();
        settled.LoadLocal();
        settled.User.IntroOutroState = EIntroOutroState.IntroShowed;
        settled.User.PlayModeWindowIsShowed = true;
        Cobbleroam.TestSupport.SettledProfile.StoryHeard(settled.User);
        Cobbleroam.TestSupport.SettledProfile.Apply(settled.User);
        Assert.True(settled.Save());
        PlayerPrefs.Store = new PreferencesStore(fixture.Folder);
        return fixture;
    }

    /// <summary>The save point fails: the player hears of it at once, in their language, with the folder named.</summary>
    private static void AFailedSaveIsToldAtOnceWithTheFolderNamed(GameRun run, Failure failure, SaveFixture f, PlayerSettings settings)
    {
        failure.Apply(f);
        settings.User.Gold = 6000;
        Assert.False(settings.Save());
        run.Seconds(1f);
        var notice = Notice();
        Assert.NotNull(notice);
        Assert.Equal(SaveNotice.Failed, notice.DialogType);
        Assert.Equal("Het spel kon niet worden opgeslagen in de map “" + f.Folder + "”. Je kunt verder spelen; bij het volgende opslagmoment probeert het opnieuw.",
            notice.CaptionText!.text);
        run.Click(run.Find("ButtonYes"));
        run.Seconds(1f);
        Assert.Null(Notice());
    }

    /// <summary>The next save point tries again and, the fault gone, writes the save.</summary>
    private static void TheNextSavePointTriesAgainAndWritesTheSave(Failure failure, SaveFixture f, PlayerSettings settings)
    {
        failure.Remove(f);
        settings.User.Gold = 6010;
        Assert.True(settings.Save());
        Assert.Equal(6010, SavedGold(f));
    }

    /// <summary>
    /// It fails again, and the player quits through the exit window with the notice still up: the exit window, on
    /// top of everything, now asks whether to try again or leave anyway.
    /// </summary>
    private static GameObject AQuitWithTheSaveFailingAsksWhetherToTryAgain(GameRun run, Failure failure, SaveFixture f, PlayerSettings settings)
    {
        failure.Apply(f);
        settings.User.Gold = 6020;
        Assert.False(settings.Save());
        run.Seconds(1f);
        Assert.Equal(SaveNotice.Failed, Notice()?.DialogType);
        Assert.False(run.Gm.AppQuitOnClick());
        run.Seconds(1f);
        var exit = run.Flow.GetFormFromID(UIConsts.FORM_ID.EXIT_GAME_WINDOW)!;
        run.Click(Child(exit, "ButtonYes"));
        run.Seconds(1f);
        Assert.False(Application.isQuitting);
        Assert.True(exit.activeSelf);
        var question = Child(Child(exit, "ExitWindowFon"), "Text").GetComponent<Text>()!.text;
        Assert.Equal("Het spel kon niet worden opgeslagen in de map “" + f.Folder + "”, dus recente voortgang zou verloren gaan. Opnieuw proberen op te slaan voor je stopt?", question);
        return exit;
    }

    /// <summary>Trying while the fault stands asks again; once it is gone the save is written and the game goes.</summary>
    private static void TryingAgainAsksWhileTheFaultStandsAndWritesOnceItIsGone(GameRun run, Failure failure, SaveFixture f, GameObject exit)
    {
        run.Click(Child(exit, "ButtonYes"));
        run.Seconds(1f);
        Assert.False(Application.isQuitting);
        Assert.True(exit.activeSelf);
        failure.Remove(f);
        run.Click(Child(exit, "ButtonYes"));
        run.Seconds(1f);
        Assert.True(Application.isQuitting);
        Assert.Equal(6020, SavedGold(f));
    }

    private static void LeavingAnywayWritesNothingMore(GameRun run, Failure failure, SaveFixture f, GameObject exit)
    {
        run.Click(Child(exit, "ButtonNo"));
        run.Seconds(1f);
        Assert.True(Application.isQuitting);
        failure.Remove(f);
        // Nothing more was written (a folder in its place took the main file with it).
        if (File.Exists(f.Main)) Assert.Equal(6010, SavedGold(f));
    }
}
