using System.Diagnostics;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Profile;
using SkiaSharp;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// A player who starts the game twice on one data folder: the second start is refused while the first runs, says so
/// in the player's language and touches nothing there; once the first is gone (even killed) the folder is free again.
/// Real child processes of the program built beside the tests, each on the same folder.
/// </summary>
[Collection(ProgramWindowsCollection.Name)]
public sealed class SecondCopyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-second-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_dir, "data");

    public SecondCopyTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cobbleroam.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Data);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        return Process.Start(psi)!;
    }

    private (int Code, string Output) Run(params string[] args)
    {
        using var p = Start(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the program did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A French-speaking player on level 17 with 4321 gold, whose castle visit asks nothing.</summary>
    private void WriteSave()
    {
        var before = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferencesStore(Data);
            Assert.True(new GameData().Load());
            var settings = new PlayerSettings();
            settings.LoadLocal();
            var p = settings.User;
            p.CurrentLevelNumber = 17;
            p.Gold = 4321;
            p.PlayModeWindowIsShowed = true;
            p.IntroOutroState = EIntroOutroState.IntroShowed;
            Cobbleroam.TestSupport.SettledProfile.Apply(p);
            Cobbleroam.TestSupport.BoardLessons.Seen(p);
            PlayerPrefs.SetString(Cobbleroam.Frame.Localer.LanguagePreference, "French");
            PlayerPrefs.SetInt("IntroLanguageSelected", 1);
            Assert.True(settings.Save());
        }
        finally { PlayerPrefs.Store = before; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    private const int SigStop = 19, SigCont = 18;

    // The running copy holds the lock file open: seen from outside without taking the lock.
    private static bool HoldsLock(Process p, string lockFile)
    {
        try
        {
            foreach (var fd in Directory.GetFiles("/proc/" + p.Id + "/fd"))
                if (new FileInfo(fd).LinkTarget == lockFile) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    // Each file by name and bytes; the lock file by its size only (reading it would ask for the lock).
    private Dictionary<string, string> Listing()
        => Directory.GetFiles(Data).ToDictionary(f => Path.GetFileName(f),
            f => Path.GetFileName(f) == DataFolderLock.FileName ? new FileInfo(f).Length.ToString() : Convert.ToHexString(File.ReadAllBytes(f)));

    private static string SavedJson(string folder)
    {
        var blob = PreferencesStore.ReadWithoutWriting(folder)!["Cobbleroam3"] as string;
        GZipHelper.Decompress(blob!, out var json);
        return json;
    }

    [WindowFact]
    public void A_second_start_on_a_folder_a_running_copy_holds_is_told_and_touches_nothing_and_a_killed_copy_leaves_no_lock()
    {
        WriteSave();
        var lockFile = Path.Combine(Data, DataFolderLock.FileName);
        using var first = Start("--headless");
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            // The first copy holds the folder; it is then held still, lock and all, so that whatever changes in
            // the folder from here on is the second start's doing.
            var watch = Stopwatch.StartNew();
            while (!HoldsLock(first, lockFile))
            {
                if (first.HasExited) Assert.Fail("the first copy ended: " + firstErr.Result);
                Assert.True(watch.Elapsed.TotalSeconds < 240, "the first copy did not take the folder");
                Thread.Sleep(200);
            }
            Assert.Equal(0, Signal(first.Id, SigStop));
            var last = Listing();

            // The second start: told in the player's language, and nothing in the folder made, moved or written.
            var (code, output) = Run("--headless", "--frames", "30");
            Assert.True(code == Program.ExitAlreadyOpen, output);
            Assert.Equal("French", FolderInUse.Language(Data));
            Assert.Contains(FolderInUse.Text(Data, "French"), output);
            Assert.Contains("déjà ouvert", output);
            Assert.Equal(last, Listing());

            // With a window the player reads it there; the window shows it until closed (here for five frames).
            var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "second-copy.png");
            (code, output) = Run("--frames", "5", "--screenshot", shot);
            Assert.True(code == Program.ExitAlreadyOpen, output);
            using (var png = SKBitmap.Decode(shot))
            {
                Assert.Equal(new SKColor(0x23, 0x30, 0x4F), png.GetPixel(5, 5));
                var light = 0;
                for (var x = 0; x < png.Width; x++)
                for (var y = png.Height / 3; y < png.Height * 2 / 3; y++)
                    if (png.GetPixel(x, y).Red > 0xC0) light++;
                Assert.True(light > 2000, "the message's letters in the middle of the window: " + light + " light pixels");
            }
            Assert.Equal(last, Listing());

            // A launched level keeps its profile in memory and needs no lock: it runs beside the game.
            (code, output) = Run("--headless", "--level", "1", "--frames", "30");
            Assert.True(code == 0, output);
            Assert.Equal(last, Listing());
            Assert.False(first.HasExited, "the first copy is still playing");
            Assert.Equal(0, Signal(first.Id, SigCont));
        }
        finally
        {
            // A kill, as a crash or the task manager ends it: nothing of the quit runs (a held-still copy dies too).
            if (!first.HasExited) first.Kill();
            first.WaitForExit();
        }

        // The lock went with the process: the next start plays on the first copy's save.
        var (again, log) = Run("--headless", "--frames", "60");
        Assert.True(again == 0, log);
        Assert.DoesNotContain("No saved settings found", log);
        var json = SavedJson(Data);
        Assert.Contains("\"Gold\":4321", json);
        Assert.Contains("\"CurrentLevelNumber\":17", json);
    }

    /// <summary>Something other than a lock file at the lock's name, and what it would make outside the folder if followed.</summary>
    public sealed record OddLock(string Name, Action<string, string> Make)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<OddLock> OddLocks() => new(
        new OddLock("a folder", (lockFile, _) => Directory.CreateDirectory(Path.Combine(lockFile, "inside"))),
        new OddLock("a dangling link", (lockFile, outside) => File.CreateSymbolicLink(lockFile, Path.Combine(outside, "gone", "nothing"))),
        new OddLock("a link to a folder", (lockFile, outside) => { Directory.CreateDirectory(Path.Combine(outside, "a-folder")); File.CreateSymbolicLink(lockFile, Path.Combine(outside, "a-folder")); }),
        new OddLock("a link to a missing file elsewhere", (lockFile, outside) => File.CreateSymbolicLink(lockFile, Path.Combine(outside, "made-through-the-link"))),
        new OddLock("a named pipe", (lockFile, _) =>
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", lockFile) { UseShellExecute = false })!;
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }));

    // Every entry under a folder: a link by its target, a folder as such, a file by its bytes.
    private static Dictionary<string, string> Entries(string folder)
        => Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToDictionary(e => Path.GetRelativePath(folder, e),
            e => new FileInfo(e).LinkTarget is { } target ? "link to " + target
                : Directory.Exists(e) ? "folder"
                : IsPlainFile(e) ? Convert.ToHexString(File.ReadAllBytes(e)) : "other");

    private static bool IsPlainFile(string path)
    {
        try { RegularFile.OpenRead(path).Dispose(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [WindowTheory]
    [MemberData(nameof(OddLocks))]
    public void A_start_that_cannot_take_the_lock_plays_without_touching_the_folder_and_makes_nothing_through_a_link(OddLock odd)
    {
        WriteSave();
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        odd.Make(Path.Combine(Data, DataFolderLock.FileName), outside);
        var before = Entries(Data);
        var outsideBefore = Entries(outside);

        // Two copies at once on that folder: neither takes it, so neither writes there; each says why, and the
        // failed saves end each run with exit code 1.
        using var first = Start("--headless", "--frames", "240");
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var firstErr = first.StandardError.ReadToEndAsync();
        var (code, output) = Run("--headless", "--frames", "120");
        Assert.True(first.WaitForExit(180_000), "the first copy did not finish");
        foreach (var (c, o) in new[] { (code, output), (first.ExitCode, firstOut.Result + firstErr.Result) })
        {
            Assert.True(c == EngineHost.ExitFailed, o);
            Assert.Contains("cannot lock " + Path.Combine(Data, DataFolderLock.FileName), o);
            Assert.Contains("could not be locked against another copy", o);
            // The save was read all the same: the player's profile, not a new one.
            Assert.DoesNotContain("No saved settings found", o);
        }
        Assert.Equal(before, Entries(Data));
        Assert.Equal(outsideBefore, Entries(outside));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Send(int pid, int signal);

    [WindowTheory]
    [InlineData(15)] // SIGTERM: a logout, a shutdown, a window manager ending a window
    [InlineData(1)] // SIGHUP: the terminal it was started from closed
    [InlineData(2)] // SIGINT: Ctrl+C
    public void A_stop_signal_ends_the_game_as_its_own_quit_does(int signal)
    {
        WriteSave();
        var before = SaveNumberIn(SavedJson(Data));
        var lockFile = Path.Combine(Data, DataFolderLock.FileName);
        using var game = Start("--headless");
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            // The lock is taken after the program listens for the signals.
            var watch = Stopwatch.StartNew();
            while (!HoldsLock(game, lockFile))
            {
                if (game.HasExited) Assert.Fail("the game ended: " + errors.Result);
                Assert.True(watch.Elapsed.TotalSeconds < 240, "the game did not take the folder");
                Thread.Sleep(100);
            }
            Assert.Equal(0, Send(game.Id, signal));
            Assert.True(game.WaitForExit(120_000), "the game did not end on the signal");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        var log = output.Result + errors.Result;
        Assert.True(game.ExitCode == 0, "exit " + game.ExitCode + ": " + log);
        // The behaviours heard the quit (the game's own quit saves on its way out) and the save was written.
        Assert.Contains("Saving data before exit", log);
        Assert.True(SaveNumberIn(SavedJson(Data)) > before, "a save was written on the way out");
        Assert.Contains("\"Gold\":4321", SavedJson(Data));
    }

    // A pseudo-terminal, as a terminal window gives a program started from it.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "posix_openpt", SetLastError = true)]
    private static extern int OpenTerminal(int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "grantpt", SetLastError = true)]
    private static extern int GrantTerminal(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unlockpt", SetLastError = true)]
    private static extern int UnlockTerminal(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "ptsname", SetLastError = true)]
    private static extern IntPtr TerminalName(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteTo(int fd, byte[] bytes, nint count);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint ReadFrom(int fd, byte[] bytes, nint count);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static extern int Poll(ref PollFd fd, nuint count, int milliseconds);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct PollFd { public int Fd; public short Events; public short Returned; }

    /// <summary>Reads the terminal until the game has written <paramref name="text"/> there; gives all it read.</summary>
    private static string ReadTerminalUntil(int terminal, string text)
    {
        var seen = new System.Text.StringBuilder();
        var buffer = new byte[4096];
        var watch = Stopwatch.StartNew();
        while (!seen.ToString().Contains(text, StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 240, "the game wrote no \"" + text + "\" on its terminal: " + seen);
            var fd = new PollFd { Fd = terminal, Events = 1 };
            if (Poll(ref fd, 1, 200) <= 0) continue;
            var n = ReadFrom(terminal, buffer, buffer.Length);
            Assert.True(n > 0, "the terminal closed: " + seen);
            seen.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, (int)n));
        }
        return seen.ToString();
    }

    // Written once the first scene has begun: the console writes to the terminal by then.
    private const string SceneBegun = "created with DontDestroyOnLoad";

    /// <summary>
    /// The game started from a terminal: its input, output and error stream on the terminal's far side (not its
    /// controlling terminal, so the test alone sends the signals). Gives the game and the terminal's own end.
    /// </summary>
    private (Process Game, int Terminal) StartOnTerminal(params string[] args)
    {
        // Read and write, not the test's controlling terminal, and not passed on to the game (its end would stay open).
        int master = OpenTerminal(2 | 0x100 | 0x80000);
        Assert.True(master >= 0, "no pseudo-terminal");
        Assert.Equal(0, GrantTerminal(master));
        Assert.Equal(0, UnlockTerminal(master));
        var far = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(TerminalName(master))!;
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
        foreach (var a in new[] { "-c", "exec \"$@\" <\"$GAME_TERMINAL\" >\"$GAME_TERMINAL\" 2>&1", "sh", "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "Cobbleroam.Desktop.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Data);
        psi.Environment["GAME_TERMINAL"] = far;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        return (Process.Start(psi)!, master);
    }

    private void WaitForLock(Process game)
    {
        var lockFile = Path.Combine(Data, DataFolderLock.FileName);
        var watch = Stopwatch.StartNew();
        while (!HoldsLock(game, lockFile))
        {
            Assert.False(game.HasExited, "the game ended with " + (game.HasExited ? game.ExitCode : 0));
            Assert.True(watch.Elapsed.TotalSeconds < 240, "the game did not take the folder");
            Thread.Sleep(100);
        }
    }

    /// <summary>Where the game's log goes, and how it breaks while the game runs.</summary>
    public sealed record BrokenLog(string Name, int Signal, bool Terminal)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<BrokenLog> BrokenLogs() => new(
        new BrokenLog("the terminal closed, then SIGHUP", 1, Terminal: true),
        new BrokenLog("the terminal closed, then SIGTERM", 15, Terminal: true),
        new BrokenLog("the log's pipe closed, then SIGTERM", 15, Terminal: false));

    [WindowTheory]
    [MemberData(nameof(BrokenLogs))]
    public void A_stop_signal_after_the_log_broke_still_ends_the_game_with_its_save_and_exit_code_0(BrokenLog broken)
    {
        WriteSave();
        var before = SaveNumberIn(SavedJson(Data));
        Process game;
        int terminal = -1;
        if (broken.Terminal) (game, terminal) = StartOnTerminal("--headless");
        else game = Start("--headless");
        using var _ = game;
        try
        {
            WaitForLock(game);
            if (broken.Terminal) ReadTerminalUntil(terminal, SceneBegun);
            // Every write to the log fails from here on: a terminal gone gives an input/output error, a pipe with
            // no reader a broken pipe.
            if (broken.Terminal) { Assert.Equal(0, Close(terminal)); terminal = -1; }
            else { game.StandardOutput.Close(); game.StandardError.Close(); }
            Assert.Equal(0, Send(game.Id, broken.Signal));
            Assert.True(game.WaitForExit(120_000), "the game did not end on the signal");
        }
        finally
        {
            if (terminal >= 0) Close(terminal);
            if (!game.HasExited) game.Kill();
        }
        Assert.True(game.ExitCode == 0, "exit " + game.ExitCode);
        Assert.True(SaveNumberIn(SavedJson(Data)) > before, "a save was written on the way out");
        Assert.Contains("\"Gold\":4321", SavedJson(Data));
    }

    [WindowFact]
    public void A_second_stop_signal_ends_a_game_that_hangs_in_its_quit_at_once_and_the_save_written_stays_whole()
    {
        WriteSave();
        var saved = File.ReadAllBytes(Path.Combine(Data, PreferencesStore.FileName));
        var (game, terminal) = StartOnTerminal("--headless");
        using var _ = game;
        try
        {
            WaitForLock(game);
            ReadTerminalUntil(terminal, SceneBegun);
            // Ctrl+S on the terminal: its output stops, and the game's next log line waits for it, the quit's too.
            Assert.Equal(1, WriteTo(terminal, new byte[] { 0x13 }, 1));
            Assert.Equal(0, Send(game.Id, 15));
            Assert.Equal(0, Send(game.Id, 2));
            Assert.True(game.WaitForExit(30_000), "the second stop did not end the game");
        }
        finally
        {
            Close(terminal);
            if (!game.HasExited) game.Kill();
        }
        // Ended by whichever signal came second, as a shell tells it (128 and the signal's number), before the
        // quit's save: the one written before stays as it was.
        Assert.Contains(game.ExitCode, new[] { 128 + 2, 128 + 15 });
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(Data, PreferencesStore.FileName)));
        Assert.Contains("\"Gold\":4321", SavedJson(Data));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "lchown", SetLastError = true)]
    private static extern int Chown(string path, int user, int group);

    private const int Nobody = 65534;

    private static void OwnAll(string folder, int user)
    {
        Assert.Equal(0, Chown(folder, user, user));
        foreach (var entry in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)) Assert.Equal(0, Chown(entry, user, user));
    }

    /// <summary>The program run by another user than the test's (a root user opens any file, whatever it permits).</summary>
    private (int Code, string Output) RunAs(int user, params string[] args)
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        OwnAll(home, user);
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", "umask 022 && exec setpriv --reuid=\"$GAME_USER\" --regid=\"$GAME_USER\" --clear-groups \"$@\"", "sh", "dotnet",
                     Path.Combine(AppContext.BaseDirectory, "Cobbleroam.Desktop.dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Data);
        psi.Environment["GAME_USER"] = user.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["HOME"] = home;
        psi.Environment["DOTNET_CLI_HOME"] = home;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the program did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>What stands at the lock's name before a start by another user, and what that start must do.</summary>
    public sealed record LockFileCase(string Name, Action<string> Make, int Code, string Told)
    {
        public override string ToString() => Name;
    }

    private const UnixFileMode ReadWriteReadRead = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void LockFileOf(string path, int owner, UnixFileMode mode)
    {
        File.WriteAllBytes(path, []);
        Assert.Equal(0, Chown(path, owner, owner));
        File.SetUnixFileMode(path, mode);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static TheoryData<LockFileCase> LockFileCases() => new(
        new LockFileCase("none yet", _ => { }, 0, ""),
        new LockFileCase("the user's own, which its permissions deny even it reading", p => LockFileOf(p, Nobody, UnixFileMode.None), 1,
            "its permissions deny even its owner reading it"),
        new LockFileCase("another user's, this one may only read", p => LockFileOf(p, 0, ReadWriteReadRead), 0, ""),
        new LockFileCase("another user's, this one may not open", p => LockFileOf(p, 0, UnixFileMode.UserRead | UnixFileMode.UserWrite), 1,
            "no permission to open"));

    [WindowTheory]
    [MemberData(nameof(LockFileCases))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_start_by_another_user_makes_its_lock_file_never_through_a_link_and_tells_what_keeps_it_from_the_lock(LockFileCase lockFile)
    {
        WriteSave();
        var before = SaveNumberIn(SavedJson(Data));
        var path = Path.Combine(Data, DataFolderLock.FileName);
        OwnAll(Data, Nobody);
        lockFile.Make(path);

        var (code, output) = RunAs(Nobody, "--headless", "--frames", "120");
        Assert.True(code == lockFile.Code, "exit " + code + ": " + output);
        if (code == 0)
        {
            Assert.True(SaveNumberIn(SavedJson(Data)) > before, "the save was written: " + output);
            // A lock file this start made is an ordinary file the user may read and write, others only read.
            if (lockFile.Name == "none yet") Assert.Equal(ReadWriteReadRead, File.GetUnixFileMode(path));
        }
        else
        {
            Assert.Contains("cannot lock " + path + " (" + lockFile.Told, output);
            Assert.Equal(before, SaveNumberIn(SavedJson(Data)));
        }
    }

    private static int SaveNumberIn(string json)
        => System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty(nameof(StandaloneSavedData.SaveID)).GetInt32();
}
