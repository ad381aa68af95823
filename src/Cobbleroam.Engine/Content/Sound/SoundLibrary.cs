using System.Diagnostics;
using Cobbleroam.Engine.Audio;

namespace Cobbleroam.Engine.Content.Sound;

/// <summary>
/// Makes audio clips from the text sources in the content folder: sound recipes ("Sounds/name" =
/// content/Sounds/name.sfx) and music scores ("music/name" = content/music/name.score). Both are rendered on
/// first use and kept in a disk cache keyed by their text (sounds in its "sfx" folder), so later starts read
/// them back; rendered sounds are also kept for the rest of the process.
/// </summary>
[KeptOverWorldReset("the sounds rendered for the whole program")]
public static class SoundLibrary
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, short[]> _sounds = new(StringComparer.Ordinal);
    private static string? _cacheFolder;
    private static string? _shippedFolder;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<short[]>> _jobs = new(StringComparer.Ordinal);

    public const string RecipeExtension = ".sfx";
    public const string ScoreExtension = ".score";
    /// <summary>Bump when the synthesiser's output changes, so cached music is rendered again.</summary>
    public const int SynthVersion = 1;

    /// <summary>
    /// A clip for a resource path ("Sounds/button_click", "music/Track_1") from its recipe or score in the
    /// content folder; null when there is neither (recorded files are the audio device's business).
    /// </summary>
    public static AudioClip? FromResource(string path, string? musicCacheFolder)
    {
        var recipe = Resources.FindFile(path, RecipeExtension);
        if (recipe != null) return LoadRecipe(recipe, musicCacheFolder);
        var score = Resources.FindFile(path, ScoreExtension);
        return score != null ? LoadScore(score, musicCacheFolder) : null;
    }

    /// <summary>Teaches Resources.Load&lt;AudioClip&gt; to make clips from recipes and scores.</summary>
    /// <param name="shippedMusicFolder">Renders the build made beside the executable, laid out as the cache folder:
    /// read when the cache lacks a file, never written.</param>
    public static void Install(string? musicCacheFolder, string? shippedMusicFolder = null)
    {
        _cacheFolder = musicCacheFolder == null ? null : Path.GetFullPath(musicCacheFolder);
        _shippedFolder = musicCacheFolder == null || shippedMusicFolder == null ? null : Path.GetFullPath(shippedMusicFolder);
        Resources.RegisterLoader<AudioClip>(p => FromResource(p, musicCacheFolder));
    }

    /// <summary>
    /// Renders every recipe under a resource folder that the cache lacks at once, in parallel, so that loading them
    /// one by one afterwards is quick (without a cache folder, all of them, kept in memory). Uses the cache folder
    /// given to <see cref="Install"/>.
    /// </summary>
    public static void PrepareRecipes(string folder)
    {
        var files = ListRecipes(folder).Select(p => Resources.FindFile(p, RecipeExtension)!).ToArray();
        var cache = _cacheFolder;
        Parallel.ForEach(files, f =>
        {
            try
            {
                if (cache != null) EnsureRecipeCached(f, cache);
                else RecipeSamples(f, cache);
            }
            // A broken recipe is reported when it is loaded for real.
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { }
        });
    }

    /// <summary>
    /// Renders every music score and sound recipe under the given resource folders that the cache folder (or the
    /// build's) does not hold yet, in parallel, and keeps the sounds it rendered for the process: start-up does this
    /// behind its loading picture, so that no first play renders anything in front of the player; one already in a
    /// cache is read when first played. A broken source is reported when it is loaded.
    /// </summary>
    public static void RenderMissing(string? cacheFolder, params string[] folders) => RenderFiles(cacheFolder, Sources(folders), -1);

    /// <summary>
    /// As <see cref="RenderMissing"/>, on two pool threads while the game goes on: the files are listed now, on the
    /// calling thread. A load meanwhile waits only for its own sound's render, never starts a second one.
    /// </summary>
    public static Task RenderMissingInBackground(string? cacheFolder, params string[] folders)
    {
        if (cacheFolder == null) return Task.CompletedTask;
        var files = Sources(folders);
        return Task.Run(() => RenderFiles(cacheFolder, files, 2));
    }

    // Scores first: a track is the longest render.
    private static string[] Sources(string[] folders)
    {
        var paths = folders.SelectMany(Resources.List).ToArray();
        return paths.Select(p => Resources.FindFile(p, ScoreExtension)).OfType<string>()
            .Concat(paths.Select(p => Resources.FindFile(p, RecipeExtension)).OfType<string>()).ToArray();
    }

    private static void RenderFiles(string? cacheFolder, string[] files, int threads)
    {
        if (cacheFolder == null) return;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = threads }, f =>
        {
            try
            {
                if (f.EndsWith(ScoreExtension, StringComparison.Ordinal)) EnsureScoreCached(f, cacheFolder);
                else EnsureRecipeCached(f, cacheFolder);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { }
        });
    }

    private static void EnsureScoreCached(string path, string cacheFolder)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var text = File.ReadAllText(path);
        var key = Key("synth", text);
        var file = CacheFile(cacheFolder, name, key);
        if (File.Exists(file) || (Shipped(file) is { } shipped && File.Exists(shipped))) return;
        ReadOrRender(cacheFolder, name, key, () => MusicScore.Parse(text, name).Render());
    }

    // A sound already in the cache is read when it is first played (a small file), not at start: reading all of
    // them here held up the start and kept every sound in memory whether it played or not.
    private static void EnsureRecipeCached(string path, string cacheFolder)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var key = Key("sfx", File.ReadAllText(path));
        var file = CacheFile(Path.Combine(cacheFolder, "sfx"), name, key);
        if (_sounds.ContainsKey(key) || File.Exists(file) || (Shipped(file) is { } shipped && File.Exists(shipped))) return;
        RecipeSamples(path, cacheFolder);
    }

    /// <summary>How many sounds this process holds in memory.</summary>
    internal static int SoundsHeld => _sounds.Count;

    /// <summary>Forgets the sounds rendered in this process (the disk cache stays).</summary>
    internal static void ForgetRenderedSounds() => _sounds.Clear();

    /// <summary>Resource paths of every sound recipe under a folder ("Sounds"), leaving out notes and other files.</summary>
    public static IEnumerable<string> ListRecipes(string folder) =>
        Resources.List(folder).Where(p => Resources.FindFile(p, RecipeExtension) != null);

    /// <summary>A recipe's clip: rendered once per process, and read from <paramref name="cacheFolder"/> when current there.</summary>
    public static AudioClip LoadRecipe(string path, string? cacheFolder = null)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        // One made already and on disk is read at its first play: a screen's sound table costs no memory until then.
        if (cacheFolder != null && CachedSampleCount(path, cacheFolder) is int count)
            return AudioClip.FromCachedSamples(name, count, () => RecipeSamples(path, cacheFolder));
        return AudioClip.FromSamples(name, RecipeSamples(path, cacheFolder));
    }

    private static int? CachedSampleCount(string path, string cacheFolder)
    {
        var key = Key("sfx", File.ReadAllText(path));
        if (_sounds.ContainsKey(key)) return null;
        return SampleCount(CacheFile(Path.Combine(cacheFolder, "sfx"), Path.GetFileNameWithoutExtension(path), key));
    }

    // The samples in the cache file of this name (or the build's twin), from its size alone; null when neither is whole.
    private static int? SampleCount(string file)
    {
        if (!File.Exists(file)) file = Shipped(file) ?? file;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length < 8 || (info.Length - 8) % 2 != 0 || info.Length > int.MaxValue) return null;
            return (int)((info.Length - 8) / 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static short[] RecipeSamples(string path, string? cacheFolder)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var text = File.ReadAllText(path);
        var key = Key("sfx", text);
        if (_sounds.TryGetValue(key, out var pcm)) return pcm;
        pcm = ReadOrRender(cacheFolder == null ? null : Path.Combine(cacheFolder, "sfx"), name, key,
            () => SoundRecipe.Parse(text, name).Render());
        return _sounds.GetOrAdd(key, pcm);
    }

    private static string Key(string kind, string text) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(kind + " " + SynthVersion + "\n" + text)))[..24];

    /// <summary>Samples from the cache file for this key when it is there and whole, else rendered and written back.</summary>
    private static short[] ReadOrRender(string? cacheFolder, string name, string key, Func<short[]> render)
    {
        if (cacheFolder == null) return render();
        var cacheFile = CacheFile(cacheFolder, name, key);
        // One render of a file at a time: a load that meets the background's render of the same sound waits for it.
        var job = _jobs.GetOrAdd(cacheFile, f => new Lazy<short[]>(() => ReadOrRenderNow(cacheFolder, name, f, render)));
        try { return job.Value; }
        finally { _jobs.TryRemove(new KeyValuePair<string, Lazy<short[]>>(cacheFile, job)); }
    }

    private static short[] ReadOrRenderNow(string cacheFolder, string name, string cacheFile, Func<short[]> render)
    {
        if (TryReadPcm(cacheFile) is { } cached) return cached;
        // File names carry the source's key, so the build's render of the same text is as good as our own.
        if (Shipped(cacheFile) is { } shipped && TryReadPcm(shipped) is { } built) return built;
        var pcm = render();
        RemoveStale(cacheFolder, name, cacheFile);
        TryWritePcm(cacheFile, pcm);
        return pcm;
    }

    /// <summary>The shipped twin of a file in the cache folder, or null.</summary>
    private static string? Shipped(string cacheFile)
    {
        if (_shippedFolder == null || _cacheFolder == null) return null;
        var full = Path.GetFullPath(cacheFile);
        var relative = Path.GetRelativePath(_cacheFolder, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : Path.Combine(_shippedFolder, relative);
    }

    private static string CacheFile(string cacheFolder, string name, string key) => Path.Combine(cacheFolder, SafeName(name) + "-" + key + ".pcm");

    /// <summary>Every recipe in a folder, rendered in parallel, in name order.</summary>
    public static List<AudioClip> LoadAllRecipes(string folder, out TimeSpan elapsed)
    {
        var watch = Stopwatch.StartNew();
        var files = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*" + RecipeExtension).OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        var clips = new AudioClip[files.Length];
        Parallel.For(0, files.Length, i => clips[i] = LoadRecipe(files[i]));
        elapsed = watch.Elapsed;
        return clips.ToList();
    }

    /// <summary>Renders a score (or reads it from the cache folder when given and current).</summary>
    public static AudioClip LoadScore(string path, string? cacheFolder = null)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var text = File.ReadAllText(path);
        // The key keeps the form earlier versions wrote, so their renders stay valid.
        var key = Key("synth", text);
        // A track on disk is read when it is played, and may be let go once the device has it.
        if (cacheFolder != null && SampleCount(CacheFile(cacheFolder, name, key)) is int count)
            return AudioClip.FromCachedSamples(name, count, () => ReadOrRender(cacheFolder, name, key, () => MusicScore.Parse(text, name).Render()));
        return AudioClip.FromSamples(name, ReadOrRender(cacheFolder, name, key, () => MusicScore.Parse(text, name).Render()));
    }

    /// <summary>$XDG_CACHE_HOME/Cobbleroam/music, else ~/.cache/Cobbleroam/music.</summary>
    public static string DefaultMusicCacheFolder => Path.Combine(Path.GetDirectoryName(Art.AtlasCache.DefaultFolder)!, "music");

    private static string SafeName(string s) => new(s.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '.').ToArray());

    // Renders of earlier versions of a score are never read again; drop them rather than let them pile up.
    private static void RemoveStale(string folder, string name, string keep)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.GetFiles(folder, SafeName(name) + "-*.pcm"))
                if (!string.Equals(f, keep, StringComparison.Ordinal)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Raw little-endian samples followed by an 8-byte count check; anything else is ignored. Read straight into
    // the samples: a track is megabytes, and a second copy of it would only be garbage.
    private static short[]? TryReadPcm(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var length = stream.Length;
            if (length < 8 || (length - 8) % 2 != 0 || length - 8 > int.MaxValue) return null;
            Span<byte> trailer = stackalloc byte[8];
            stream.Position = length - 8;
            stream.ReadExactly(trailer);
            var count = BitConverter.ToInt64(trailer);
            if (count != (length - 8) / 2) return null;
            var pcm = GC.AllocateUninitializedArray<short>((int)count);
            stream.Position = 0;
            stream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan()));
            return pcm;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static void TryWritePcm(string file, short[] pcm)
    {
        var temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = new byte[pcm.Length * 2 + 8];
            Buffer.BlockCopy(pcm, 0, bytes, 0, pcm.Length * 2);
            BitConverter.TryWriteBytes(bytes.AsSpan(bytes.Length - 8), (long)pcm.Length);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Sound cache: could not write " + file + ": " + e.Message);
        }
    }
}
