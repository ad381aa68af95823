using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Cobbleroam.Engine.Raylib;

public sealed partial class RaylibGraphicsDevice
{
    // ---------------- frames through a screen effect ----------------

    // The passes up to the screen effect are drawn into the screen target, the effect's last pass writes the
    // window and the interface goes over it. The target holds its rows as the window does, so where the effect
    // changes nothing (off a wave's ring) its pass gives the very pixels a frame without it draws. A wave bends only
    // its ring: its frame draws again what changed, the ring and where the ring was the frame before, and leaves
    // the rest of the window as it is; the frame after it draws again where the ring was.
    private readonly List<PixelRect> _areas = new(), _sources = new(), _oneArea = new() { default };
    private readonly List<(Material wave, WaveRing ring)> _rings = new(), _ringsBefore = new();
    private bool _ownAreas;

    /// <summary>A wave's frame whose areas cover more than this share of the screen is drawn whole.</summary>
    private const float MaxEffectAreaShare = 0.8f;

    /// <summary>A wave's frame of more areas than this is drawn whole (each area is a pass over the lists).</summary>
    private const int MaxEffectAreas = 96;

    /// <summary>Whether the last frame went through a screen effect.</summary>
    public bool LastFrameThroughEffect { get; private set; }

    /// <summary>The areas a frame drawn in part draws: what changed, and where a wave bends or bent the picture.</summary>
    private IReadOnlyList<PixelRect> DrawnAreas => _ownAreas ? _areas : _changes.Rects;

    /// <summary>Draws a frame whose screen pass <paramref name="lastPost"/> is the last with a screen effect.</summary>
    private void DrawEffectFrame(RenderFrame frame, int lastPost)
    {
        var unlike = UnlikeLastPicture(frame);
        var wavesOnly = WavesOnly(frame, lastPost);
        // Compared all the same: the first pass's commands that stayed come from a kept picture, and the next
        // frame knows what stayed.
        _changes.Compare(frame, Width, Height, wavesOnly ? WholeReasonOf(unlike) : "screen effect", KeepUnchangingLayers && unlike == null, _wholeNext);
        _wholeNext = null;
        _sizeUnsettled = true;
        var kept = KeptCommands(frame, _offscreenKept, FirstScreenPassLimit(frame, lastPost));
        LastKeptCommands = kept;
        FindRings(frame[lastPost], wavesOnly);
        var inPart = wavesOnly && !_changes.Whole && FindEffectAreas();
        _ownAreas = inPart;
        LastFrameWhole = !inPart;
        LastWholeReason = inPart ? "" : _changes.Whole ? _changes.WholeReason : "screen effect";
        // After a blur the whole window shows the effect's picture; after a wave, only its ring.
        _afterEffect = !wavesOnly;
        DrawWorldOffscreen(frame, lastPost, kept, inPart ? _sources : null);
        var effects = frame[lastPost].postEffects;
        var final = LastActive(effects);
        for (var i = 0; i < final; i++) _post.Apply(_screen, effects[i], false, true, inPart ? _sources : null);
        WindowPresenter.BeginWindow();
        if (inPart)
        {
            LastRedrawnArea = 0;
            // Each area from nothing (the effect's pass replaces every pixel), so areas may overlap.
            foreach (var a in _areas)
            {
                _oneArea[0] = a;
                _post.Apply(_screen, effects[final], true, true, _oneArea);
                DrawScreenPasses(frame, lastPost + 1, a);
                LastRedrawnArea += a.Area;
            }
        }
        else
        {
            _post.Apply(_screen, effects[final], true, true);
            DrawScreenPasses(frame, lastPost + 1, null);
            LastRedrawnArea = (long)Width * Height;
        }
        _ringsBefore.Clear();
        _ringsBefore.AddRange(_rings);
    }

    /// <summary>Draws the frame through its screen effect again, whole, from no kept picture (the reference tests compare with).</summary>
    private void RedrawWholeThroughEffect(RenderFrame frame, int lastPost)
    {
        DrawWorldOffscreen(frame, lastPost, 0, null);
        var effects = frame[lastPost].postEffects;
        var final = LastActive(effects);
        for (var i = 0; i < final; i++) _post.Apply(_screen, effects[i], false, true);
        WindowPresenter.BeginWindow();
        _post.Apply(_screen, effects[final], true, true);
        DrawScreenPasses(frame, lastPost + 1, null);
    }

    /// <summary>
    /// After a wave's frame drawn in part or whole, a frame without an effect draws again where the wave bent the
    /// window's picture, with what changed.
    /// </summary>
    private void UnbendAfterWave()
    {
        _ownAreas = false;
        if (_ringsBefore.Count == 0) return;
        if (!LastFrameWhole)
        {
            _areas.Clear();
            _areas.AddRange(_changes.Rects);
            foreach (var (_, ring) in _ringsBefore) ring.Cover(0f, Width, Height, _areas);
            _ownAreas = true;
        }
        _ringsBefore.Clear();
    }

    private static int LastActive(IReadOnlyList<Material> effects)
    {
        for (var i = effects.Count - 1; i >= 0; i--)
            if (PostEffects.IsActive(effects[i])) return i;
        return -1;
    }

    /// <summary>Whether the frame's only screen effects are waves on the pass <paramref name="lastPost"/>.</summary>
    private bool WavesOnly(RenderFrame frame, int lastPost)
    {
        for (var p = 0; p < lastPost; p++)
            if (frame[p].target == null && _post.AnyActive(frame[p])) return false;
        foreach (var e in frame[lastPost].postEffects)
            if (PostEffects.ActiveKind(e) is not (ShaderEffect.Wave or ShaderEffect.Plain)) return false;
        return true;
    }

    private void FindRings(RenderPass pass, bool wavesOnly)
    {
        _rings.Clear();
        if (!wavesOnly) return;
        foreach (var e in pass.postEffects)
            if (PostEffects.IsActive(e)) _rings.Add((e, WaveRing.Of(e, Width, Height)));
    }

    /// <summary>
    /// The window's areas of a wave's frame (what changed, each ring with where it was the frame before, the rings
    /// of waves gone since) and the screen target's, which hold them and how far the bent pixels read; false when
    /// they are too many or too large and the frame is drawn whole.
    /// </summary>
    private bool FindEffectAreas()
    {
        _areas.Clear();
        _areas.AddRange(_changes.Rects);
        _sources.Clear();
        _sources.AddRange(_changes.Rects);
        // Waves run one after another: a pixel of the last reads through all of them.
        var reach = 0f;
        foreach (var (_, ring) in _rings) reach += ring.reach;
        foreach (var (wave, ring) in _rings)
        {
            var both = ring;
            foreach (var (before, was) in _ringsBefore)
                if (ReferenceEquals(before, wave) && ring.With(was) is { } joined) both = joined;
            both.Cover(reach, Width, Height, _areas, _sources);
        }
        foreach (var (before, was) in _ringsBefore)
        {
            if (_rings.Exists(r => ReferenceEquals(r.wave, before))) continue;
            was.Cover(0f, Width, Height, _areas, _sources);
        }
        DropContained(_areas);
        DropContained(_sources);
        long area = 0;
        foreach (var a in _areas) area += a.Area;
        return _areas.Count <= MaxEffectAreas && area <= MaxEffectAreaShare * Width * (long)Height;
    }

    /// <summary>Removes areas inside another (a change under the ring): each area is drawn from nothing, so those would be drawn twice.</summary>
    private static void DropContained(List<PixelRect> areas)
    {
        for (var i = areas.Count - 1; i >= 0; i--)
        {
            var a = areas[i];
            for (var j = 0; j < areas.Count; j++)
            {
                var o = areas[j];
                if (j == i || o.x > a.x || o.y > a.y || o.xMax < a.xMax || o.yMax < a.yMax) continue;
                // Of two equal areas the later goes.
                if (o == a && j > i) continue;
                areas.RemoveAt(i);
                break;
            }
        }
    }

    /// <summary>
    /// Draws the screen passes up to <paramref name="lastPost"/> into the screen target, the window's way up (only
    /// inside <paramref name="regions"/> when given), the first from the kept picture's <paramref name="kept"/>
    /// commands, each pass before the last followed by its own effects.
    /// </summary>
    private void DrawWorldOffscreen(RenderFrame frame, int lastPost, int kept, IReadOnlyList<PixelRect>? regions)
    {
        DeviceTextures.EnsureTarget(_screen, Math.Max(1, Width), Math.Max(1, Height));
        for (var p = 0; p <= lastPost; p++)
        {
            var pass = frame[p];
            if (pass.target != null) continue;
            Rl.BeginTextureMode(_screen.target);
            TurnRowsToWindow(Width, Height);
            _batcher.TurnedTargetHeight = Height;
            if (regions == null) DrawWorldPass(pass, kept, null);
            else
                foreach (var r in regions) DrawWorldPass(pass, kept, r);
            _batcher.TurnedTargetHeight = null;
            _batcher.SetRegion(null);
            Rl.EndTextureMode();
            kept = 0;
            if (p == lastPost) break;
            foreach (var e in pass.postEffects) _post.Apply(_screen, e, false, true);
        }
    }

    /// <summary>Draws one pass into the screen target inside a region, from nothing: the kept picture, the clear or an opaque backdrop first.</summary>
    private void DrawWorldPass(RenderPass pass, int kept, PixelRect? region)
    {
        _batcher.SetRegion(region);
        var cover = kept == 0 && !_plainFills && !_changes.Resizing && _batcher.StartsWithOpaqueCover(pass.list, Width, Height);
        var t = _offscreenKept.target.Texture;
        if (kept > 0) CopyUnblended(t, t.Height, Width, Height);
        else if (pass.clear && !cover) Rl.ClearBackground(ToRl(pass.clearColor));
        _batcher.FirstWithoutBlending = cover;
        _batcher.Draw(pass.list, Height, kept);
        _batcher.EndClip();
    }

    /// <summary>
    /// Sets the open target's projection upside down: the software renderer keeps a window's rows top first and a
    /// target's bottom first, and rasterises in memory order, so a target drawn the window's way up would differ
    /// from the window at edges by rounding. Drawn so, it holds its rows as the window does and is copied unturned.
    /// </summary>
    private static void TurnRowsToWindow(int width, int height)
    {
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Raylib_cs.Raymath.MatrixOrtho(0, width, 0, height, 0, 1));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
