using System.Globalization;

namespace Cobbleroam.Engine.Platform;

/// <summary>The desktop program's test switches. Anything else on the command line is refused.</summary>
public sealed class HostOptions
{
    public const string Usage = "usage: Cobbleroam [--data-dir DIR] [--headless] [--frames N] [--rest-frames N] [--screenshot FILE] [--level N [--autoplay]] [--start-times] [--frame-log FILE] [--bake-caches DIR]";

    /// <summary>Where the preferences store lives; null for the user's data folder.</summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Run this many frames, then quit; null runs until the player quits.</summary>
    public int? Frames { get; private set; }
    /// <summary>With a window: quit once this many frames have been paced at rest; null never quits for that.</summary>
    public int? RestFrames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>Start this level directly, as the level launcher does; null boots the game normally.</summary>
    public int? Level { get; private set; }
    /// <summary>Play hint moves until the level ends, print one result line and quit (needs a level).</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Print, when quitting, how long after launch the first picture, the first scene and its first frame came.</summary>
    public bool StartTimes { get; private set; }
    /// <summary>With a window: write a line per presented frame (its time and what it drew) to this file.</summary>
    public string? FrameLog { get; private set; }
    /// <summary>Make the art, sound and music caches into this folder and quit (the build's step); null plays.</summary>
    public string? BakeCaches { get; private set; }

    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string? error)
    {
        options = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? inline = null;
            var eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            switch (a)
            {
                case "--headless":
                    if (inline != null) { error = "--headless takes no value"; return false; }
                    options.Headless = true;
                    break;
                case "--data-dir":
                    if (!Value(args, ref i, inline, a, out var dir, out error)) return false;
                    options.DataDir = dir;
                    break;
                case "--frames":
                    if (!Count(args, ref i, inline, a, out var frames, out error)) return false;
                    options.Frames = frames;
                    break;
                case "--rest-frames":
                    if (!Count(args, ref i, inline, a, out var rest, out error)) return false;
                    options.RestFrames = rest;
                    break;
                case "--screenshot":
                    if (!Value(args, ref i, inline, a, out var file, out error)) return false;
                    options.Screenshot = file;
                    break;
                case "--level":
                    if (!Value(args, ref i, inline, a, out var lv, out error)) return false;
                    if (!int.TryParse(lv, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
                    {
                        error = "--level needs a level number of at least 1, not '" + lv + "'";
                        return false;
                    }
                    options.Level = level;
                    break;
                case "--autoplay":
                    if (inline != null) { error = "--autoplay takes no value"; return false; }
                    options.Autoplay = true;
                    break;
                case "--start-times":
                    if (inline != null) { error = "--start-times takes no value"; return false; }
                    options.StartTimes = true;
                    break;
                case "--frame-log":
                    if (!Value(args, ref i, inline, a, out var log, out error)) return false;
                    options.FrameLog = log;
                    break;
                case "--bake-caches":
                    if (!Value(args, ref i, inline, a, out var bake, out error)) return false;
                    options.BakeCaches = bake;
                    break;
                default:
                    error = "unknown switch '" + args[i] + "'";
                    return false;
            }
        }
        if (options.Autoplay && options.Level == null) { error = "--autoplay needs --level N"; return false; }
        // The headless backend has no frame-rate cap, so it never rests: such a run would never end.
        if (options.RestFrames != null && options.Headless) { error = "--rest-frames needs a window, not --headless"; return false; }
        return true;
    }

    private static bool Count(IReadOnlyList<string> args, ref int i, string? inline, string name, out int count, out string? error)
    {
        count = 0;
        if (!Value(args, ref i, inline, name, out var n, out error)) return false;
        if (int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1) return true;
        error = name + " needs a whole number of at least 1, not '" + n + "'";
        return false;
    }

    private static bool Value(IReadOnlyList<string> args, ref int i, string? inline, string name, out string value, out string? error)
    {
        error = null;
        if (inline != null) value = inline;
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        else { value = ""; error = name + " needs a value"; return false; }
        if (string.IsNullOrWhiteSpace(value)) { error = name + " needs a value"; return false; }
        return true;
    }
}
