using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// A virtual screen of this test process's own. The window test assemblies run side by side, and on one shared screen
/// their windows would overlap and take each other's fake pointer, keys and focus; each starts its own X server when
/// one can be started (Xvfb on the path), unless COBBLEROAM_SHARED_SCREEN=1 asks for the screen it was given.
/// </summary>
internal static class PrivateScreen
{
    private static Process? _server;
    /// <summary>The connection that keeps the private server alive (zero on a shared screen).</summary>
    internal static nint Connection { get; private set; }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The screen must exist before any test asks for a display.")]
    internal static void Start()
    {
        if (Environment.GetEnvironmentVariable("COBBLEROAM_SHARED_SCREEN") == "1") return;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) return;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd prints the display number the server chose once it accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-terminate" }) psi.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return; }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            return;
        }
        _server = server;
        // The server ends when its last client goes (-terminate): this connection lives as long as the process,
        // so even a test host killed outright leaves no server behind.
        Connection = XOpenDisplay(":" + number);
        Use(":" + number);
        ShareSoftwareRendering();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>Points this process and the programs it starts at the display (the window library reads the C environment).</summary>
    private static void Use(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        setenv("DISPLAY", display, 1);
        unsetenv("WAYLAND_DISPLAY");
    }

    /// <summary>
    /// Software GL (llvmpipe) starts a rendering thread per core in every process by default; with the window test
    /// assemblies and the game tests side by side that is several times more threads than cores, and each frame waits
    /// for its slowest thread. A few threads each keep the cores busy without the wait. A value given is kept.
    /// </summary>
    private static void ShareSoftwareRendering()
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        var threads = Math.Max(2, Environment.ProcessorCount / 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", threads);
        setenv("LP_NUM_THREADS", threads, 1);
    }

    private static void Stop()
    {
        var server = _server;
        _server = null;
        if (server == null) return;
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] private static extern nint XOpenDisplay(string name);
    [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int unsetenv(string name);
}
