using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cobbleroam.Engine.Platform;

/// <summary>
/// One running copy of the game per data folder. The copy holds the operating system's lock on a file in the folder
/// (an advisory lock on Linux and macOS, a share mode on Windows) for as long as it runs, so a second start on that
/// folder learns it is taken before it reads or writes anything there, and each copy cannot save over the other's
/// progress. The lock goes with the process however it ends (a quit, a crash, a kill); the file itself stays and
/// means nothing without it. Whatever else stands at the lock's name (a folder, a link, a file this user may not
/// open) is no lock: the start is told so, and nothing is created through a link.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "prefs.lock";

    /// <summary>What <see cref="Take"/> found.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the folder now.</summary>
        Taken,
        /// <summary>Another running copy holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock can be had here (something other than a lock file at its name, a read-only folder, a
        /// file system without locks): another copy may be using the folder, so this one must not write there.</summary>
        Unavailable,
        /// <summary>The lock file stands, but its permissions let not even its owner read it: no lock can be had
        /// either, and the player is told what stands in the way.</summary>
        UnreadableLockFile,
    }

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    public string? Path { get; private init; }

    /// <summary>Takes the folder's lock (the folder is made when missing; nothing else is written).</summary>
    public static (Outcome Outcome, DataFolderLock? Lock, string? Problem) Take(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? OpenUnix(path) : OpenOther(path);
            return (Outcome.Taken, new DataFolderLock(file) { Path = path }, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return (Outcome.HeldElsewhere, null, e.Message);
        }
        catch (UnauthorizedAccessException) when (!OperatingSystem.IsWindows() && OwnerCannotRead(path))
        {
            return (Outcome.UnreadableLockFile, null, "its permissions deny even its owner reading it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return (Outcome.Unavailable, null, e.Message);
        }
    }

    private static FileStream OpenOther(string path)
    {
        if (new FileInfo(path).LinkTarget != null) throw new IOException(path + " is a link, not the lock file");
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
    }

    // Two fixed arguments: no create through this call, so none of the variadic mode (passed otherwise than a fixed
    // argument on some systems, macOS on arm64 among them).
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    private const int LockExclusive = 2, LockNoWait = 4;
    private const int EPERM = 1, ENOENT = 2, EACCES = 13, EISDIR = 21, EROFS = 30;
    private static int ELOOP => OperatingSystem.IsMacOS() ? 62 : 40;
    private static int EWOULDBLOCK => OperatingSystem.IsMacOS() ? 35 : 11;
    // A file system that keeps no locks (some network mounts, some FUSE file systems).
    private static int ENOLCK => OperatingSystem.IsMacOS() ? 77 : 37;
    private static int EOPNOTSUPP => OperatingSystem.IsMacOS() ? 102 : 95;
    private static int ENOTSUP => OperatingSystem.IsMacOS() ? 45 : 95;

    // Never through a link (a link's target may lie outside the folder), never blocking on a pipe, closed on exec.
    private static int NoFollow => OperatingSystem.IsMacOS() ? 0x100
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    private static int Common => NoFollow | (OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000);
    private const int ReadWrite = 2;

    private const UnixFileMode LockFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>
    /// Makes the lock file when no name stands there: the runtime's exclusive create, which fails on any name that
    /// exists (a dangling link included), so nothing is ever made through a link. Gives why it could not be made.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string? MakeWhenMissing(string path)
    {
        try
        {
            new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite, UnixCreateMode = LockFileMode }).Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    // Whether the file at the path is there and its own permissions deny its owner reading it.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool OwnerCannotRead(string path)
    {
        try { return File.Exists(path) && new FileInfo(path).LinkTarget == null && (File.GetUnixFileMode(path) & UnixFileMode.UserRead) == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static FileStream OpenUnix(string path)
    {
        var notMade = MakeWhenMissing(path);
        int fd = Open(path, ReadWrite | Common);
        if (fd < 0 && Marshal.GetLastPInvokeError() is EACCES or EPERM or EROFS)
        {
            // A lock file this user may read but not write still takes the lock.
            fd = Open(path, Common);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT) throw new UnauthorizedAccessException("no lock file can be made in " + System.IO.Path.GetDirectoryName(path) + (notMade != null ? " (" + notMade + ")" : ""));
            if (errno == ELOOP) throw new IOException(path + " is a link, not the lock file");
            if (errno == EISDIR) throw new IOException(path + " is a folder, not the lock file");
            if (errno is EACCES or EPERM) throw new UnauthorizedAccessException("no permission to open " + path);
            throw new IOException("cannot open " + path + " (error " + errno + ")");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, FileAccess.Read, 1); }
        catch { handle.Dispose(); throw; }
        // A pipe or a folder in its place opens, read-only, but is no file to lock.
        if (!stream.CanSeek || Directory.Exists(path))
        {
            stream.Dispose();
            throw new IOException(path + " is not a regular file");
        }
        // The lock itself, taken here rather than left to the runtime (which a setting of its own can switch off).
        if (Flock(fd, LockExclusive | LockNoWait) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            stream.Dispose();
            throw new IOException(errno == EWOULDBLOCK ? "another copy holds " + path
                : errno == ENOLCK || errno == EOPNOTSUPP || errno == ENOTSUP ? "cannot lock " + path + ": its file system keeps no locks (error " + errno + ")"
                : "cannot lock " + path + " (error " + errno + ")", errno == EWOULDBLOCK ? HeldCode : errno);
        }
        return stream;
    }

    // The result an IOException carries for a lock another process holds, on every system.
    private const int HeldCode = 0x7FFF_0001;

    // The file is open, exclusively, in another process: a sharing or lock violation on Windows, the lock's
    // "would block" on Linux and macOS.
    private static bool IsHeldElsewhere(IOException e)
        => e.HResult == HeldCode || (OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) is 32 or 33);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
