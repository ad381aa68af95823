/*
 * Renders the sound recipes and music scores of a content folder to WAV files, or with --timing
 * measures how long they take to load. Run checks the command line and the Sounds folder first and
 * only then hands over to Write or Timing, so a refused call leaves no output behind. Write logs
 * one line per file and Timing one per track, both in ordinal name order.
 */
using System.Diagnostics;
using Cobbleroam.Engine.Content.Sound;

namespace Cobbleroam.Tools.Sound;

/// <summary>The sound bank (tools/SoundBank): every sound recipe and music score rendered to a WAV file, to listen to and analyse.</summary>
public static class SoundBankTool
{
    public const string Usage =
        "usage: SoundBank CONTENT OUTPUT-FOLDER [NAME-FILTER]   render each recipe and score whose file name holds the filter\n" +
        "       SoundBank --timing CONTENT                      all sounds, then every track cold and from the music cache\n" +
        "exit code: 0 written; 2 refused arguments";

    /// <summary>Runs the tool as the program does, printing to <paramref name="io"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole io)
    {
        var line = new ToolCommandLine("SoundBank", Usage, flags: new[] { "--timing" });
        if (!line.Read(args, io, out var exit)) return exit;
        var w = line.Words;
        var timing = line.Has("--timing");
        if (timing ? w.Count != 1 : w.Count is < 2 or > 3)
            return line.Refuse(io, (timing ? "--timing takes the content folder alone" : "a sound bank takes 2 or 3 names") + ", not " + w.Count);
        // Relative names are resolved against the console's folder rather than the process's
        // current one, so a caller can run the tool as if from elsewhere.
        var content = Path.GetFullPath(w[0], io.Folder);
        if (!Directory.Exists(Path.Combine(content, "Sounds"))) return line.Refuse(io, "no Sounds folder in " + content);
        if (timing) return Timing(content, io.Out);
        Write(content, Path.GetFullPath(w[1], io.Folder), w.Count > 2 ? w[2] : "", io.Out);
        return 0;
    }

    private static void Write(string content, string output, string filter, TextWriter log)
    {
        Directory.CreateDirectory(output);
        var sounds = Directory.GetFiles(Path.Combine(content, "Sounds"), "*" + SoundLibrary.RecipeExtension);
        var scores = Directory.Exists(Path.Combine(content, "music"))
            ? Directory.GetFiles(Path.Combine(content, "music"), "*" + SoundLibrary.ScoreExtension) : Array.Empty<string>();
        // The filter is case-sensitive and sees the extension too; an empty filter is contained in
        // every name and so selects everything.
        foreach (var file in sounds.Concat(scores).Where(f => Path.GetFileName(f).Contains(filter, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var watch = Stopwatch.StartNew();
            short[] pcm = file.EndsWith(SoundLibrary.ScoreExtension, StringComparison.Ordinal)
                ? MusicScore.Parse(File.ReadAllText(file), name).Render()
                : SoundRecipe.Parse(File.ReadAllText(file), name).Render();
            // Read before the peak scan and the WAV write, so the time covers only reading,
            // parsing and rendering.
            var ms = watch.Elapsed.TotalMilliseconds;
            // Without the cast to int, Math.Abs would throw on the short -32768; with it that
            // sample gives 32768 / 32767, printed as 1.00. Max throws on an empty array, hence the
            // separate zero.
            var peak = pcm.Length == 0 ? 0 : pcm.Max(s => Math.Abs((int)s)) / 32767.0;
            // 44100 samples make one second, so 22050 samples print as 0.50 s.
            log.WriteLine($"{name,-28} {pcm.Length / 44100.0,7:F2} s  peak {peak:F2}  rendered in {ms,7:F1} ms");
            WavWriter.Write(Path.Combine(output, name + ".wav"), pcm);
        }
    }

    private static int Timing(string content, TextWriter log)
    {
        SoundLibrary.LoadAllRecipes(Path.Combine(content, "Sounds"), out var sounds);
        log.WriteLine($"all sound recipes (parallel): {sounds.TotalMilliseconds:F0} ms");
        // The process id keeps two runs at the same time from reading or deleting each other's
        // cache.
        var cache = Path.Combine(Path.GetTempPath(), "cobbleroam-music-timing-" + Environment.ProcessId);
        try
        {
            double cold = 0, warm = 0, seconds = 0;
            foreach (var file in Directory.GetFiles(Path.Combine(content, "music"), "*" + SoundLibrary.ScoreExtension).Order(StringComparer.Ordinal))
            {
                var w = Stopwatch.StartNew();
                var clip = SoundLibrary.LoadScore(file, cache);
                var c = w.Elapsed.TotalMilliseconds;
                w.Restart();
                // Same file and same cache folder as the load above, so this one can use what that
                // one stored.
                SoundLibrary.LoadScore(file, cache);
                var h = w.Elapsed.TotalMilliseconds;
                cold += c; warm += h; seconds += clip.length;
                log.WriteLine($"{clip.name,-12} {clip.length,6:F1} s of music: rendered {c,6:F0} ms, from cache {h,5:F1} ms");
            }
            log.WriteLine($"all tracks: {seconds:F0} s of music, rendered {cold:F0} ms, from cache {warm:F0} ms");
            return 0;
        }
        finally { try { Directory.Delete(cache, true); } catch (IOException) { } }
    }
}
