namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The window tests' recorded figures: each line carries the machine's load, since the test assemblies run side by
/// side and the figures are read beside what else the machine was doing, never asserted.
/// </summary>
internal static class Figures
{
    /// <summary>CPU time of the whole process (the software renderer's threads included): steadier than wall time on a busy machine.</summary>
    internal static double CpuMs() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    /// <summary>The one-minute load average, as "load N".</summary>
    internal static string Load()
    {
        try { return "load " + File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "load unknown"; }
        catch (UnauthorizedAccessException) { return "load unknown"; }
    }

    /// <summary>Replaces the lines starting with each prefix in the figures file by the new line given after it.</summary>
    internal static void Record(string path, params string[] prefixAndLine)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var lines = File.Exists(path) ? File.ReadAllLines(path).ToList() : new List<string>();
        for (var i = 0; i + 1 < prefixAndLine.Length; i += 2)
        {
            var prefix = prefixAndLine[i];
            lines.RemoveAll(l => l.StartsWith(prefix, StringComparison.Ordinal) && (prefix.Contains("full canvas") || !l.Contains("full canvas")));
            lines.Add(prefixAndLine[i + 1]);
        }
        File.WriteAllLines(path, lines);
    }
}
