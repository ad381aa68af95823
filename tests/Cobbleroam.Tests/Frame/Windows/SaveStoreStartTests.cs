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
}
