using System.Globalization;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Reads the program's frame log: how many frames took longer than a limit, by what they drew.</summary>
internal static class SlowFrames
{
    public static (int frames, string summary) Read(string path, double limitMs)
    {
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var frames = 0;
        var slow = 0;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#')) continue;
            var quote = line.IndexOf('\'');
            var cols = line[..quote].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(cols.Length == 6 && line.EndsWith('\''), "a frame log line of another shape: " + line);
            frames++;
            var ms = double.Parse(cols[1], CultureInfo.InvariantCulture) + double.Parse(cols[2], CultureInfo.InvariantCulture);
            if (ms <= limitMs) continue;
            slow++;
            var kind = cols[3] == "W" ? line[(quote + 1)..^1] : PartKind(long.Parse(cols[4], CultureInfo.InvariantCulture));
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        }
        var parts = string.Join(", ", kinds.Select(k => k.Value + " " + k.Key));
        return (frames, string.Format(CultureInfo.InvariantCulture, "{0} of {1} logged frames over {2} ms ({3})", slow, frames, limitMs, parts));
    }

    private static string PartKind(long pixels)
    {
        var share = pixels / (1920.0 * 1080.0);
        return share < 0.01 ? "in part under 1%" : share < 0.05 ? "in part under 5%" : share < 0.2 ? "in part under 20%" : "in part 20% or more";
    }
}
