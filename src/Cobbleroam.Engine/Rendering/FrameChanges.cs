using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cobbleroam.Engine.Rendering;

/// <summary>A rectangle of whole pixels, origin bottom-left (the draw list's and GL's scissor convention).</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public int xMax => x + width;
    public int yMax => y + height;
    public long Area => (long)width * height;

    public bool Overlaps(in Rect r) => r.xMax > x && r.xMin < xMax && r.yMax > y && r.yMin < yMax;

    public bool Touches(in PixelRect o) => o.x <= xMax && o.xMax >= x && o.y <= yMax && o.yMax >= y;

    public PixelRect Union(in PixelRect o)
    {
        int x0 = Math.Min(x, o.x), y0 = Math.Min(y, o.y);
        return new PixelRect(x0, y0, Math.Max(xMax, o.xMax) - x0, Math.Max(yMax, o.yMax) - y0);
    }
}

/// <summary>
/// Finds what changed on the screen between two frames, so a window whose back buffer keeps its pixels can
/// redraw only there. Every screen command gets a signature of everything that decides its pixels (texture and
/// its version, material and its version, property block, clip, sorting, pass, vertices, indices); the two
/// frames' signatures are compared as multisets, and the bounds of every command that came or went, grown by a
/// margin, are the changed areas. Commands that kept their signature but swapped their drawing order count as
/// changed too. When in doubt it answers "redraw whole".
/// </summary>
public sealed class FrameChanges
{
    private struct Entry
    {
        public ulong signature;
        public int index;
        public int pass;
        public Rect bounds;
    }

    private struct PassState
    {
        public bool clear;
        public Color clearColor;
        public Affine2D worldToPixels;
        public Rect viewport;
    }

    private Entry[] _now = new Entry[1024], _before = new Entry[1024];
    private int _nowCount, _beforeCount;
    private int[] _oldIndexOf = new int[1024];
    private readonly List<PassState> _passesNow = new(), _passesBefore = new();
    private readonly List<PixelRect> _rects = new();
    private bool _hasBefore;
    private int _width, _height;
    private Scene _scene;
    private int _settling;
    private const int SettleFrames = 4;

    /// <summary>Pixels added around each changed command (filtering and rounding reach a little past its vertices).</summary>
    public int Margin { get; set; } = 2;

    /// <summary>
    /// More separate areas than this redraw whole: each costs a pass over the list (commands elsewhere are skipped)
    /// and a copy to the window. A screen at rest twinkles in a few dozen small places.
    /// </summary>
    public int MaxRects { get; set; } = 48;

    /// <summary>Changed areas covering more than this share of the screen redraw whole.</summary>
    public float MaxCoverage { get; set; } = 0.5f;

    /// <summary>Whether the screen size changed a moment ago: the window's buffers may not have their new size yet.</summary>
    public bool Resizing => _settling > 0 || WholeReason == "resize";

    /// <summary>The last answer: redraw the whole screen.</summary>
    public bool Whole { get; private set; } = true;

    /// <summary>Why the last frame was drawn whole ("" when it was not).</summary>
    public string WholeReason { get; private set; } = "first frame";

    /// <summary>The areas to redraw when not <see cref="Whole"/>: disjoint, inside the screen; empty when nothing changed.</summary>
    public IReadOnlyList<PixelRect> Rects => _rects;

    /// <summary>
    /// How many of this frame's first screen commands, in drawing order, are drawn exactly as in the last frame
    /// under the same cameras; 0 when the frame could not be compared with the last.
    /// </summary>
    public int StablePrefix { get; private set; }

    /// <summary>
    /// A key for the picture this frame's first <paramref name="count"/> screen commands make (with their passes'
    /// clears and cameras): two frames with the same key draw the same pixels there. 0 for no such prefix.
    /// </summary>
    public ulong PrefixKey(int count)
    {
        if (count <= 0 || count > _nowCount) return 0;
        var h = Mix(PassesKey(count), (ulong)count);
        for (var i = 0; i < count; i++) h = Mix(h, _now[i].signature);
        return h;
    }

    /// <summary>
    /// A key for the clears and cameras of the passes this frame's first <paramref name="count"/> commands lie in
    /// (0 for no such prefix); prefixes of other lengths in the same passes share it.
    /// </summary>
    public ulong PassesKey(int count)
    {
        if (count <= 0 || count > _nowCount) return 0;
        var h = 0xCBF29CE484222325UL;
        for (var p = 0; p <= _now[count - 1].pass; p++)
        {
            var s = _passesNow[p];
            var m = s.worldToPixels;
            h = Mix(h, s.clear ? 1UL : 2UL);
            h = Mix(h, Bits(s.clearColor.r, s.clearColor.g) ^ Bits(s.clearColor.b, s.clearColor.a) * 31UL);
            h = Mix(h, Bits(m.a, m.b) ^ Bits(m.c, m.d) * 31UL);
            h = Mix(h, Bits(m.tx, m.ty) ^ Bits(s.viewport.x, s.viewport.y) * 31UL ^ Bits(s.viewport.width, s.viewport.height) * 131UL);
        }
        return h;
    }

    // ---------------- first commands that stay but for small places ----------------

    /// <summary>A changed command no larger than this share of the screen (a twinkle, a glint) may lie inside <see cref="SteadyPrefix"/>.</summary>
    public float SmallChangeShare { get; set; } = 0.0025f;

    /// <summary>The small changes inside <see cref="SteadyPrefix"/>, and the places where a kept prefix went stale, cover at most this share of the screen.</summary>
    public float MaxStaleShare { get; set; } = 0.05f;

    /// <summary>
    /// Like <see cref="StablePrefix"/>, but running on over commands that changed only in small places (each small,
    /// together little): a picture of these commands serves everywhere but there. 0 when the frame could not be
    /// compared with the last.
    /// </summary>
    public int SteadyPrefix { get; private set; }

    private void FindSteadyPrefix(int width, int height)
    {
        SteadyPrefix = StablePrefix;
        if (StablePrefix == 0) return;
        var small = SmallChangeShare * (double)width * height;
        var most = MaxStaleShare * (double)width * height;
        double changed = 0;
        var n = StablePrefix;
        for (; n < _nowCount && n < _beforeCount; n++)
        {
            if (_now[n].signature == _before[n].signature) continue;
            var a = Area(_now[n].bounds, width, height) + Area(_before[n].bounds, width, height);
            if (Area(_now[n].bounds, width, height) > small || Area(_before[n].bounds, width, height) > small) break;
            if ((changed += a) > most) break;
        }
        SteadyPrefix = n;
    }

    /// <summary>
    /// How well a picture running on over the small changes inside <see cref="SteadyPrefix"/> serves this frame's
    /// areas, from -1 to 1: the share of the redrawn pixels in areas clear of those changes (drawn over it) less the
    /// share in areas touching one (drawn from the first command, which a picture of only the exactly unchanging
    /// first commands would spare). 0 when nothing was drawn in part or nothing small changed among the first commands.
    /// </summary>
    public float SteadyGain { get; private set; }

    private void FindSteadyGain(int width, int height)
    {
        SteadyGain = 0f;
        if (Whole || SteadyPrefix <= StablePrefix) return;
        double clear = 0, touched = 0;
        foreach (var r in _rects)
        {
            var touches = false;
            for (var k = StablePrefix; k < SteadyPrefix && !touches; k++)
                touches = _now[k].signature != _before[k].signature && (Near(_now[k].bounds, r) || Near(_before[k].bounds, r));
            if (touches) touched += r.Area;
            else clear += r.Area;
        }
        if (clear + touched > 0) SteadyGain = (float)((clear - touched) / (clear + touched));

        bool Near(in Rect b, in PixelRect r) => ToPixels(b, width, height) is { } p && p.Touches(r);
    }

    private static double Area(in Rect b, int width, int height)
    {
        var w = Math.Min(b.xMax, width) - Math.Max(b.xMin, 0f);
        var h = Math.Min(b.yMax, height) - Math.Max(b.yMin, 0f);
        return w > 0 && h > 0 ? (double)w * h : 0;
    }

    /// <summary>Copies the signatures and bounds of this frame's first <paramref name="count"/> commands (as a kept picture draws them).</summary>
    public void TakePrefix(int count, ref ulong[] signatures, ref Rect[] bounds)
    {
        count = Math.Min(count, _nowCount);
        if (signatures.Length < count) signatures = new ulong[count];
        if (bounds.Length < count) bounds = new Rect[count];
        for (var i = 0; i < count; i++)
        {
            signatures[i] = _now[i].signature;
            bounds[i] = _now[i].bounds;
        }
    }

    /// <summary>
    /// Where this frame's first commands draw otherwise than the <paramref name="count"/> taken by
    /// <see cref="TakePrefix"/>: both places of each command that changed, and the place of each small command
    /// that came or went since (a twinkle fading out of the list shifts the ones after it, which still match),
    /// grown by the margin. <paramref name="nowCount"/> is how many of this frame's commands the taken ones stand
    /// for. False when they cannot stand for this frame's or the places cover more than <see cref="MaxStaleShare"/>
    /// of the screen.
    /// </summary>
    public bool StaleSince(ReadOnlySpan<ulong> signatures, ReadOnlySpan<Rect> bounds, int count, int width, int height, List<PixelRect> stale, out int nowCount)
    {
        stale.Clear();
        nowCount = 0;
        if (count > signatures.Length || count > bounds.Length) return false;
        var most = MaxStaleShare * (double)width * height;
        var small = SmallChangeShare * (double)width * height;
        double area = 0;
        int i = 0, j = 0;
        while (j < count)
        {
            if (i < _nowCount && _now[i].signature == signatures[j]) { i++; j++; continue; }
            var came = Came(signatures[j], i, small, width, height);
            var went = came > 0 ? 0 : Went(signatures, bounds, count, i, j, small, width, height);
            if (came > 0)
                for (var end = i + came; i < end; i++) { if (!Stale(_now[i].bounds)) return false; }
            else if (went > 0)
                for (var end = j + went; j < end; j++) { if (!Stale(bounds[j])) return false; }
            else if (i == _nowCount || !Stale(_now[i++].bounds) || !Stale(bounds[j++])) return false;
        }
        nowCount = i;
        return true;

        bool Stale(in Rect b)
        {
            if (ToPixels(b, width, height) is not { } r) return true;
            stale.Add(r);
            return (area += r.Area) <= most;
        }
    }

    /// <summary>How far ahead a command that came or went is looked for.</summary>
    private const int RealignReach = 8;

    /// <summary>How many small commands of this frame from <paramref name="i"/> on came before the one kept as <paramref name="signature"/> (0: none did).</summary>
    private int Came(ulong signature, int i, double small, int width, int height)
    {
        for (var d = 0; d < RealignReach && i + d < _nowCount; d++)
        {
            if (d > 0 && _now[i + d].signature == signature) return d;
            if (Area(_now[i + d].bounds, width, height) > small) return 0;
        }
        return 0;
    }

    /// <summary>How many small kept commands from <paramref name="j"/> on are no longer drawn before this frame's command <paramref name="i"/> (0: none went).</summary>
    private int Went(ReadOnlySpan<ulong> signatures, ReadOnlySpan<Rect> bounds, int count, int i, int j, double small, int width, int height)
    {
        for (var d = 0; d < RealignReach && j + d < count; d++)
        {
            if (Area(bounds[j + d], width, height) > small) return 0;
            // The last kept ones may have gone with nothing after them to match.
            if (j + d + 1 == count || (i < _nowCount && signatures[j + d + 1] == _now[i].signature)) return d + 1;
        }
        return 0;
    }

    private PixelRect? ToPixels(in Rect bounds, int width, int height)
    {
        if (bounds.width <= 0f && bounds.height <= 0f) return null;
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.xMin) - Margin);
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.yMin) - Margin);
        var x1 = Math.Min(width, (int)MathF.Ceiling(bounds.xMax) + Margin);
        var y1 = Math.Min(height, (int)MathF.Ceiling(bounds.yMax) + Margin);
        return x1 <= x0 || y1 <= y0 ? null : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The screen area this frame's first <paramref name="count"/> commands cover, summed, as a share of the screen.</summary>
    public float PrefixShare(int count, int width, int height)
    {
        double area = 0;
        var screen = new Rect(0, 0, width, height);
        for (var i = 0; i < Math.Min(count, _nowCount); i++)
        {
            var b = _now[i].bounds;
            var w = Math.Min(b.xMax, screen.xMax) - Math.Max(b.xMin, screen.xMin);
            var h = Math.Min(b.yMax, screen.yMax) - Math.Max(b.yMin, screen.yMin);
            if (w > 0 && h > 0) area += (double)w * h;
        }
        return width <= 0 || height <= 0 ? 0f : (float)(area / ((double)width * height));
    }

    /// <summary>Forgets the last frame: the next one is drawn whole (its pixels are no longer what the window shows).</summary>
    public void Invalidate() => _hasBefore = false;

    /// <summary>
    /// Takes this frame's screen commands and decides how to draw it; <paramref name="wholeReason"/> non-null
    /// forces a whole frame for that reason (the signatures are still kept for the next frame); without
    /// <paramref name="comparePrefix"/> no <see cref="StablePrefix"/> is found; <paramref name="wholeOtherwise"/>
    /// makes the frame whole for that reason when no reason of the frame's own (first, resize, scene, camera) does.
    /// </summary>
    public void Compare(RenderFrame frame, int width, int height, string? wholeReason = null, bool comparePrefix = true, string? wholeOtherwise = null)
    {
        (_now, _before) = (_before, _now);
        _beforeCount = _nowCount;
        _passesBefore.Clear();
        _passesBefore.AddRange(_passesNow);
        Collect(frame);
        _rects.Clear();
        var scene = World.ActiveScene;
        // A resized buffer may be made anew a frame or two later, losing its pixels: stay whole until it settles.
        if (_hasBefore && (width != _width || height != _height)) _settling = SettleFrames;
        var settling = _settling > 0;
        if (settling) _settling--;
        var unlike = !_hasBefore ? "first frame"
                     : settling ? "resize"
                     : scene != _scene ? "scene switch"
                     : PassesDiffer() ? "camera or clear changed"
                     : null;
        var reason = wholeReason ?? unlike ?? wholeOtherwise;
        // Frames drawn whole for the device's own reasons still tell which first commands stayed.
        StablePrefix = 0;
        if (unlike == null && comparePrefix)
            while (StablePrefix < _nowCount && StablePrefix < _beforeCount && _now[StablePrefix].signature == _before[StablePrefix].signature)
                StablePrefix++;
        FindSteadyPrefix(width, height);
        _hasBefore = true;
        _width = width;
        _height = height;
        _scene = scene;
        if (reason == null) reason = FindChanges(width, height);
        Whole = reason != null;
        WholeReason = reason ?? "";
        if (Whole) _rects.Clear();
        FindSteadyGain(width, height);
    }

    private void Collect(RenderFrame frame)
    {
        _nowCount = 0;
        _passesNow.Clear();
        var index = 0;
        for (var p = 0; p < frame.passCount; p++)
        {
            var pass = frame[p];
            if (pass.target != null) continue;
            // A pass that clears nothing under the same camera draws on as if it were the one before: a camera's
            // interface split off its world for a screen effect is the same picture as when drawn in one pass.
            var state = new PassState { clear = pass.clear, clearColor = pass.clearColor, worldToPixels = pass.worldToPixels, viewport = pass.viewport };
            var goesOn = !pass.clear && _passesNow.Count > 0 && _passesNow[^1].viewport == pass.viewport && SameAffine(_passesNow[^1].worldToPixels, pass.worldToPixels);
            if (!goesOn) _passesNow.Add(state);
            var list = pass.list;
            var vertices = list.Vertices;
            var indices = list.Indices;
            foreach (ref readonly var c in list.Commands)
            {
                if (_nowCount == _now.Length) Array.Resize(ref _now, _now.Length * 2);
                _now[_nowCount++] = new Entry { signature = Signature(c, _passesNow.Count, vertices, indices), index = index++, pass = _passesNow.Count - 1, bounds = c.bounds };
            }
        }
    }

    private bool PassesDiffer()
    {
        if (_passesNow.Count != _passesBefore.Count) return true;
        for (var i = 0; i < _passesNow.Count; i++)
        {
            var a = _passesNow[i];
            var b = _passesBefore[i];
            if (a.clear != b.clear || a.clearColor != b.clearColor || a.viewport != b.viewport || !SameAffine(a.worldToPixels, b.worldToPixels)) return true;
        }
        return false;
    }

    private static bool SameAffine(in Affine2D x, in Affine2D y) =>
        x.a == y.a && x.b == y.b && x.c == y.c && x.d == y.d && x.tx == y.tx && x.ty == y.ty;

    /// <summary>Fills the changed areas; returns a reason to redraw whole instead, or null.</summary>
    private string? FindChanges(int width, int height)
    {
        var now = _now.AsSpan(0, _nowCount);
        var before = _before.AsSpan(0, _beforeCount);
        if (_oldIndexOf.Length < _nowCount) _oldIndexOf = new int[Math.Max(_nowCount, _oldIndexOf.Length * 2)];
        var oldIndexOf = _oldIndexOf.AsSpan(0, _nowCount);
        oldIndexOf.Fill(-1);

        // Sorting a copy keeps the draw order of the originals; the index orders equal signatures.
        var sortedNow = Sorted(now, ref _sortA);
        var sortedBefore = Sorted(before, ref _sortB);
        int i = 0, j = 0;
        while (i < sortedNow.Length || j < sortedBefore.Length)
        {
            if (j == sortedBefore.Length || (i < sortedNow.Length && sortedNow[i].signature < sortedBefore[j].signature))
            {
                if (!Add(sortedNow[i].bounds, width, height)) return "too many changes";
                i++;
            }
            else if (i == sortedNow.Length || sortedBefore[j].signature < sortedNow[i].signature)
            {
                if (!Add(sortedBefore[j].bounds, width, height)) return "too many changes";
                j++;
            }
            else
            {
                oldIndexOf[sortedNow[i].index] = sortedBefore[j].index;
                i++;
                j++;
            }
        }
        // A kept command now drawn after one it used to be drawn before changes the pixels where the two meet,
        // which lies inside the later one.
        var latest = -1;
        for (var k = 0; k < now.Length; k++)
        {
            var old = oldIndexOf[k];
            if (old < 0) continue;
            if (old < latest) { if (!Add(now[k].bounds, width, height)) return "too many changes"; }
            else latest = old;
        }
        Merge();
        if (_rects.Count > MaxRects) return "too many areas";
        long area = 0;
        foreach (var r in _rects) area += r.Area;
        if (area > MaxCoverage * width * (long)height) return "large change";
        return null;
    }

    private Entry[] _sortA = new Entry[1024], _sortB = new Entry[1024];

    private static ReadOnlySpan<Entry> Sorted(ReadOnlySpan<Entry> entries, ref Entry[] buffer)
    {
        if (buffer.Length < entries.Length) buffer = new Entry[Math.Max(entries.Length, buffer.Length * 2)];
        var span = buffer.AsSpan(0, entries.Length);
        entries.CopyTo(span);
        span.Sort(static (x, y) => x.signature != y.signature ? x.signature.CompareTo(y.signature) : x.index.CompareTo(y.index));
        return span;
    }

    private bool Add(in Rect bounds, int width, int height)
    {
        if (ToPixels(bounds, width, height) is not { } r) return true;
        _rects.Add(r);
        // A burst of separate changes would merge into a few areas, but past this it is not worth finding out.
        return _rects.Count <= MaxRects * 16;
    }

    // Bottom to top, then left to right: the areas were found in the order of their commands' signatures, which
    // hold identity hashes that change from run to run; the drawing must not follow them.
    private static readonly Comparison<PixelRect> ByPlace = static (a, b) =>
        a.y != b.y ? a.y.CompareTo(b.y) : a.x != b.x ? a.x.CompareTo(b.x) : a.height != b.height ? a.height.CompareTo(b.height) : a.width.CompareTo(b.width);

    /// <summary>Merges touching areas until none touch (a merged area may reach new neighbours), then orders them by place.</summary>
    private void Merge()
    {
        _rects.Sort(ByPlace);
        MergeTouching();
        _rects.Sort(ByPlace);
    }

    private void MergeTouching()
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var a = 0; a < _rects.Count; a++)
                for (var b = _rects.Count - 1; b > a; b--)
                {
                    if (!_rects[a].Touches(_rects[b])) continue;
                    _rects[a] = _rects[a].Union(_rects[b]);
                    _rects.RemoveAt(b);
                    merged = true;
                }
        }
    }

    // ---------------- signatures ----------------

    private const ulong Prime = 0x100000001B3UL;

    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        return h * Prime;
    }

    private static ulong Identity(object? o) => o == null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | (ulong)(uint)o.GetType().GetHashCode() << 32;

    private static ulong Signature(in DrawCommand c, int pass, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        var h = 0xCBF29CE484222325UL;
        h = Mix(h, Identity(c.texture));
        h = Mix(h, (ulong)(uint)c.texture.version | (ulong)(uint)c.texture.width << 32);
        h = Mix(h, Identity(c.material));
        h = Mix(h, c.material == null ? 0UL : (ulong)(uint)c.material.version);
        if (c.properties != null) h = Mix(h, c.properties.ContentHash());
        h = Mix(h, c.clipped ? Bits(c.clipRect.x, c.clipRect.y) ^ Bits(c.clipRect.width, c.clipRect.height) * 31UL : 1UL);
        h = Mix(h, (ulong)(uint)c.sortingLayer | (ulong)(uint)c.sortingOrder << 32);
        h = Mix(h, (ulong)(uint)pass | (ulong)(uint)c.vertexCount << 16 | (ulong)(uint)c.indexCount << 40);
        h = Mix(h, Bits(c.spriteUv.x, c.spriteUv.y) ^ Bits(c.spriteUv.width, c.spriteUv.height) * 31UL);
        var bytes = MemoryMarshal.AsBytes(vertices.Slice(c.firstVertex, c.vertexCount));
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) h = Mix(h, w);
        // Vertices are 20 bytes: an odd count leaves half a word.
        if (bytes.Length % 8 != 0) h = Mix(h, MemoryMarshal.Read<uint>(bytes[(words.Length * 8)..]));
        var first = c.firstVertex;
        var idx = indices.Slice(c.firstIndex, c.indexCount);
        for (var k = 0; k + 1 < idx.Length; k += 2) h = Mix(h, (ulong)(uint)(idx[k] - first) | (ulong)(uint)(idx[k + 1] - first) << 32);
        if ((idx.Length & 1) == 1) h = Mix(h, (ulong)(uint)(idx[^1] - first));
        return h;
    }

    private static ulong Bits(float a, float b) => (ulong)BitConverter.SingleToUInt32Bits(a) | (ulong)BitConverter.SingleToUInt32Bits(b) << 32;
}
