using System.Runtime.InteropServices;
using System.Text;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// A few functions of the window library linked inside the Raylib binary, which Raylib does not pass on: button
/// callbacks (Raylib keeps only each button's state at the poll, so a click between two polls vanishes), the
/// window's refresh callback (a part uncovered again), the work
/// area of the monitor, the frame the window manager adds, and the window's aspect lock. They are not exported,
/// so they are found by name in the binary's symbol table (present in the Linux build Raylib-cs ships). Where they
/// cannot be found (another platform, a stripped build) <see cref="TryOpen"/> gives null and the backend makes do
/// with what Raylib offers.
/// </summary>
internal sealed unsafe class GlfwAccess
{
    private readonly delegate* unmanaged[Cdecl]<nint> _currentContext;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButtonCallback;
    private readonly delegate* unmanaged[Cdecl]<int*, nint*> _getMonitors;
    private readonly delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void> _monitorWorkarea;
    private readonly delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void> _windowFrameSize;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, void> _windowAspectRatio;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setWindowRefreshCallback;
    private readonly delegate* unmanaged[Cdecl]<nint> _x11Display;

    private GlfwAccess(Dictionary<string, nint> f)
    {
        _x11Display = f.TryGetValue(X11DisplayName, out var display) ? (delegate* unmanaged[Cdecl]<nint>)display : null;
        _currentContext = (delegate* unmanaged[Cdecl]<nint>)f["glfwGetCurrentContext"];
        _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)f["glfwSetMouseButtonCallback"];
        _getMonitors = (delegate* unmanaged[Cdecl]<int*, nint*>)f["glfwGetMonitors"];
        _monitorWorkarea = (delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)f["glfwGetMonitorWorkarea"];
        _windowFrameSize = (delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)f["glfwGetWindowFrameSize"];
        _windowAspectRatio = (delegate* unmanaged[Cdecl]<nint, int, int, void>)f["glfwSetWindowAspectRatio"];
        _setWindowRefreshCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)f["glfwSetWindowRefreshCallback"];
    }

    private static readonly string[] Names =
    {
        "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetMonitors", "glfwGetMonitorWorkarea",
        "glfwGetWindowFrameSize", "glfwSetWindowAspectRatio", "glfwSetWindowRefreshCallback",
    };

    // Only on the X11 build: without it the frame loop sleeps its waits out.
    private const string X11DisplayName = "glfwGetX11Display";

    /// <summary>Null when the functions cannot be reached; the reason goes to <paramref name="why"/>.</summary>
    public static GlfwAccess? TryOpen(out string? why)
    {
        why = null;
        try
        {
            if (!OperatingSystem.IsLinux()) { why = "only the Linux build is searched"; return null; }
            var path = LoadedRaylibPath();
            if (path == null) { why = "the Raylib binary is not loaded"; return null; }
            if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
            {
                why = "the Raylib binary cannot be opened";
                return null;
            }
            var symbols = ElfFunctions(path, Names.Append("InitWindow").Append(X11DisplayName));
            if (!symbols.TryGetValue("InitWindow", out var initOffset)) { why = "the binary has no symbol table"; return null; }
            var bias = initWindow - (nint)initOffset;
            var found = new Dictionary<string, nint>();
            foreach (var n in Names)
            {
                if (!symbols.TryGetValue(n, out var off)) { why = n + " is not in the binary"; return null; }
                found[n] = bias + (nint)off;
            }
            if (symbols.TryGetValue(X11DisplayName, out var display)) found[X11DisplayName] = bias + (nint)display;
            return new GlfwAccess(found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The X display connection the window library reads its events from, or 0.</summary>
    public nint X11Display => _x11Display == null ? 0 : _x11Display();

    /// <summary>The window Raylib opened (its context is current on the thread that opened it).</summary>
    public nint CurrentWindow => _currentContext();

    /// <summary>Installs a button callback; returns the one it replaced.</summary>
    public nint SetMouseButtonCallback(nint window, delegate* unmanaged[Cdecl]<nint, int, int, int, void> callback) =>
        _setMouseButtonCallback(window, (nint)callback);

    /// <summary>
    /// Installs the callback the window system calls when part of the window must be painted again (another window
    /// that covered it went away); returns the one it replaced.
    /// </summary>
    public nint SetWindowRefreshCallback(nint window, delegate* unmanaged[Cdecl]<nint, void> callback) =>
        _setWindowRefreshCallback(window, (nint)callback);

    /// <summary>The work area (the monitor less task bars and panels) of monitor <paramref name="index"/>, or null.</summary>
    public (int X, int Y, int W, int H)? WorkArea(int index)
    {
        int count;
        var monitors = _getMonitors(&count);
        if (monitors == null || index < 0 || index >= count) return null;
        int x, y, w, h;
        _monitorWorkarea(monitors[index], &x, &y, &w, &h);
        return w > 0 && h > 0 ? (x, y, w, h) : null;
    }

    /// <summary>The window manager's frame around the window: left, top, right, bottom (zeros without one).</summary>
    public (int L, int T, int R, int B) FrameSize(nint window)
    {
        int l, t, r, b;
        _windowFrameSize(window, &l, &t, &r, &b);
        return (l, t, r, b);
    }

    public void SetAspectRatio(nint window, int numerator, int denominator) => _windowAspectRatio(window, numerator, denominator);

    private static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith("libraylib", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    // Reads the offsets of the named functions from an ELF64 little-endian symbol table.
    private static Dictionary<string, ulong> ElfFunctions(string path, IEnumerable<string> wanted)
    {
        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        var ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7F || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        file.Position = 0x28;
        var shoff = r.ReadInt64();
        file.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        var sections = new (uint Type, long Offset, long Size, uint Link, long EntSize)[shnum];
        for (var i = 0; i < shnum; i++)
        {
            file.Position = shoff + (long)i * shentsize;
            r.ReadUInt32();
            var type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            var offset = r.ReadInt64();
            var size = r.ReadInt64();
            var link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            sections[i] = (type, offset, size, link, r.ReadInt64());
        }
        const uint symtab = 2;
        foreach (var s in sections.Where(s => s.Type == symtab && s.EntSize >= 24 && s.Link < shnum))
        {
            var strings = sections[s.Link];
            file.Position = strings.Offset;
            var names = r.ReadBytes((int)strings.Size);
            file.Position = s.Offset;
            var table = r.ReadBytes((int)s.Size);
            for (var at = 0; at + 24 <= table.Length; at += (int)s.EntSize)
            {
                var nameOffset = BitConverter.ToUInt32(table, at);
                var info = table[at + 4];
                var value = BitConverter.ToUInt64(table, at + 8);
                if ((info & 0xF) != 2 || value == 0 || nameOffset >= names.Length) continue; // functions only
                var end = Array.IndexOf(names, (byte)0, (int)nameOffset);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(names, (int)nameOffset, end - (int)nameOffset);
                if (want.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
