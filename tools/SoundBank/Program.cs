using System.Diagnostics;
using Cobbleroam.Engine.Content.Sound;

// Usage: SoundBank <content folder> <output folder> [name filter]
//        SoundBank --timing <content folder>   (all sounds, then every track cold and from the music cache)
if (args.Length == 2 && args[0] == "--timing") return Timing(Path.GetFullPath(args[1]));
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: SoundBank <content folder> <output folder> [name filter]");
    return 2;
}
var content = Path.GetFullPath(args[0]);
var output = Path.GetFullPath(args[1]);
var filter = args.Length > 2 ? args[2] : "";
Directory.CreateDirectory(output);

var sounds = Directory.GetFiles(Path.Combine(content, "Sounds"), "*" + SoundLibrary.RecipeExtension);
var scores = Directory.Exists(Path.Combine(content, "music"))
    ? Directory.GetFiles(Path.Combine(content, "music"), "*" + SoundLibrary.ScoreExtension) : Array.Empty<string>();
foreach (var file in sounds.Concat(scores).Where(f => Path.GetFileName(f).Contains(filter, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
{
    var name = Path.GetFileNameWithoutExtension(file);
    var watch = Stopwatch.StartNew();
    short[] pcm = file.EndsWith(SoundLibrary.ScoreExtension, StringComparison.Ordinal)
        ? MusicScore.Parse(File.ReadAllText(file), name).Render()
        : SoundRecipe.Parse(File.ReadAllText(file), name).Render();
    var ms = watch.Elapsed.TotalMilliseconds;
    var peak = pcm.Length == 0 ? 0 : pcm.Max(s => Math.Abs((int)s)) / 32767.0;
    Console.WriteLine($"{name,-28} {pcm.Length / 44100.0,7:F2} s  peak {peak:F2}  rendered in {ms,7:F1} ms");
    WavWriter.Write(Path.Combine(output, name + ".wav"), pcm);
}
return 0;

static int Timing(string content)
{
    SoundLibrary.LoadAllRecipes(Path.Combine(content, "Sounds"), out var sounds);
    Console.WriteLine($"all sound recipes (parallel): {sounds.TotalMilliseconds:F0} ms");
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
            SoundLibrary.LoadScore(file, cache);
            var h = w.Elapsed.TotalMilliseconds;
            cold += c; warm += h; seconds += clip.length;
            Console.WriteLine($"{clip.name,-12} {clip.length,6:F1} s of music: rendered {c,6:F0} ms, from cache {h,5:F1} ms");
        }
        Console.WriteLine($"all tracks: {seconds:F0} s of music, rendered {cold:F0} ms, from cache {warm:F0} ms");
        return 0;
    }
    finally { try { Directory.Delete(cache, true); } catch (IOException) { } }
}
