using System.Diagnostics;
using Cobbleroam.Engine.Content.Sound;

// Usage: SoundBank <content folder> <output folder> [name filter]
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
