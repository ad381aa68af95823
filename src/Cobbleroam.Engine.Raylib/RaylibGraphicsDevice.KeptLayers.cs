using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Raylib;

public sealed partial class RaylibGraphicsDevice
{
    // ---------------- the kept picture of the unchanging first layers ----------------

    // Most of a screen's fill is its backdrop and the layers just above it (a board's floor, a castle's ground),
    // which rarely change. Their picture is kept in a target; a frame copies it (one unblended fill) and draws only
    // the commands after them, whole or in the changed areas alike.
    private sealed class KeptLayer(bool windowRows)
    {
        /// <summary>Serves frames drawn into the window, or those drawn into the screen target first; both are drawn the window's way (rows flipped, opaque backdrop unblended).</summary>
        public readonly bool windowRows = windowRows;
        public RlRenderTexture target;
        public int count;
        public ulong key, passesKey;
        public bool covered;
        // The kept commands as drawn into the picture, to tell where the picture went stale since.
        public ulong[] signatures = [];
        public Rect[] bounds = [];
        /// <summary>Where the picture no longer shows this frame's first commands (small places: a twinkle, a glint).</summary>
        public readonly List<PixelRect> stale = new();
        public readonly int[] history = new int[3];
        /// <summary>Frames that changed something (the history's clock).</summary>
        public int changedFrames;
        public int frames;
        /// <summary>After pictures went stale in too many places twice in a short while, only first commands that stay exactly are kept until this frame.</summary>
        public int exactUntil;
        /// <summary>Ends that hold early once a picture of the steady first commands would have stayed fresh a while.</summary>
        public readonly SteadyTrial trial = new() { FramesToPass = ExactFramesAfterStale / 10 };
        /// <summary>How well running on over small changes served the last frames drawn in part (above 0: it pays).</summary>
        public float steadyGain;
        public int lastStale = int.MinValue / 2;
    }

    // One picture for frames drawn into the window, one for frames drawn into the screen target first (a screen
    // effect), which holds only the first screen pass's commands.
    private readonly KeptLayer _windowKept = new(true), _offscreenKept = new(false);
    private bool _afterEffect;

    /// <summary>Keep the picture of the frame's first, unchanging commands and copy it instead of drawing them.</summary>
    public bool KeepUnchangingLayers { get; set; } = true;

    /// <summary>How many of the last frame's first commands came from the kept picture (0 when none did).</summary>
    public int LastKeptCommands { get; private set; }

    /// <summary>How often the kept picture was drawn anew.</summary>
    public int KeptPictureBuilds { get; private set; }

    /// <summary>Unchanging commands worth keeping must cover at least this much of the screen, summed.</summary>
    private const float KeepWorthShare = 0.5f;

    /// <summary>A kept picture is drawn anew over more first commands once those cover this much more of the screen.</summary>
    private const float GrowWorthShare = 0.1f;

    /// <summary>
    /// Frames to keep only exactly unchanging first commands after pictures kept going stale in too many places, at
    /// most: the hold ends once a trial picture would have stayed fresh for a tenth of it.
    /// </summary>
    private const int ExactFramesAfterStale = 600;

    /// <summary>
    /// How many first commands (at most <paramref name="limit"/>) to take from a kept picture this frame, drawing
    /// it anew when needed. In the window the picture may hold first commands that changed since in small places
    /// (<see cref="FrameChanges.SteadyPrefix"/>): areas that touch those are drawn without it, and a whole frame
    /// does without it.
    /// </summary>
    private int KeptCommands(RenderFrame frame, KeptLayer layer, int limit)
    {
        layer.stale.Clear();
        layer.frames++;
        // Held back right after a resize and where nothing is known to stay (a camera move, a scene switch); a
        // screen effect's frame is no resize.
        var unsettled = layer.windowRows ? _sizeUnsettled : _changes.Resizing;
        if (layer.windowRows && layer.frames < layer.exactUntil && layer.trial.Passed(_changes, Width, Height)) layer.exactUntil = layer.frames;
        // Where every redrawn area touches a small change (a screen of twinkles alone), a picture running on over
        // them only has those areas drawn from the first command: exactly unchanging ones serve better there.
        if (_changes.SteadyGain != 0f) layer.steadyGain = layer.steadyGain / 2 + _changes.SteadyGain;
        var steady = layer.windowRows && layer.frames >= layer.exactUntil && layer.steadyGain > 0f;
        var stable = KeepUnchangingLayers && !unsettled ? Math.Min(steady ? _changes.SteadyPrefix : _changes.StablePrefix, limit) : 0;
        NoteStayingCommands(layer, stable);
        if (stable == 0) return 0;
        // Only commands that stayed the same for a few frames are kept: a picture drawn anew every other frame
        // would cost more than it saves. The screen target's history also holds frames drawn without an effect,
        // whose first commands run on into the interface: its picture ends with the first screen pass.
        var settled = layer.changedFrames >= layer.history.Length ? Math.Min(layer.history.Min(), limit) : 0;
        if (layer.count > 0 && layer.count <= limit && layer.target.Id != 0 && layer.target.Texture.Width == Width
            && layer.target.Texture.Height == Height)
        {
            var grows = settled > layer.count && _changes.PrefixShare(settled, Width, Height) - _changes.PrefixShare(layer.count, Width, Height) >= GrowWorthShare;
            if (!grows && _changes.PrefixKey(layer.count) == layer.key) return layer.count;
            if (!grows && steady)
            {
                var fresh = _changes.StaleSince(layer.signatures, layer.bounds, layer.count, Width, Height, layer.stale, out var now)
                              && _changes.PassesKey(now) == layer.passesKey;
                if (fresh) return _changes.Whole && layer.stale.Count > 0 ? 0 : now;
                // Once the picture is drawn anew; when that keeps happening, small changes stand in none for a while.
                if (layer.frames - layer.lastStale < ExactFramesAfterStale / 10)
                {
                    layer.exactUntil = layer.frames + ExactFramesAfterStale;
                    layer.trial.Reset();
                }
                layer.lastStale = layer.frames;
                layer.stale.Clear();
            }
        }
        layer.count = 0;
        if (settled == 0 || _changes.PrefixShare(settled, Width, Height) < KeepWorthShare) return 0;
        BuildKeptPicture(frame, layer, settled);
        layer.count = settled;
        layer.key = _changes.PrefixKey(settled);
        layer.passesKey = _changes.PassesKey(settled);
        _changes.TakePrefix(settled, ref layer.signatures, ref layer.bounds);
        KeptPictureBuilds++;
        return settled;
    }

    /// <summary>
    /// Takes a frame's count of staying first commands into a picture's history. A frame that changed nothing tells
    /// nothing of which commands stay: between two steps of the glows they would seem to, and a picture drawn over
    /// them would go stale at the next step.
    /// </summary>
    private void NoteStayingCommands(KeptLayer layer, int stable)
    {
        if (_changes.Whole || _changes.Rects.Count > 0) layer.history[layer.changedFrames++ % layer.history.Length] = stable;
    }

    /// <summary>
    /// A frame drawn without a screen effect still tells which first commands stay to the screen target's picture:
    /// a wave over a board at rest changes no command, and its frames alone would never show the picture's worth.
    /// </summary>
    private void NoteStayingCommandsOffscreen() =>
        NoteStayingCommands(_offscreenKept, KeepUnchangingLayers && !_changes.Resizing ? _changes.StablePrefix : 0);

    /// <summary>Whether an area to draw again touches a place where the window's kept picture went stale.</summary>
    private bool TouchesStale(in PixelRect area)
    {
        foreach (var s in _windowKept.stale)
            if (s.Touches(area)) return true;
        return false;
    }

    /// <summary>How many commands the first screen pass holds when the screen effect comes at it or later, else 0.</summary>
    private static int FirstScreenPassLimit(RenderFrame frame, int lastPost)
    {
        for (var p = 0; p <= lastPost; p++)
            if (frame[p].target == null) return frame[p].list.CommandCount;
        return 0;
    }

    private void EnsureKeptTarget(KeptLayer layer)
    {
        if (layer.target.Id != 0 && layer.target.Texture.Width == Width && layer.target.Texture.Height == Height) return;
        if (layer.target.Id != 0) Rl.UnloadRenderTexture(layer.target);
        layer.target = Rl.LoadRenderTexture(Math.Max(1, Width), Math.Max(1, Height));
        // A one-to-one copy: any filtering would blend neighbours at sharp edges.
        Rl.SetTextureFilter(layer.target.Texture, Raylib_cs.TextureFilter.Point);
    }

    private void BuildKeptPicture(RenderFrame frame, KeptLayer layer, int count)
    {
        EnsureKeptTarget(layer);
        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(layer.target);
        // Row for row as the window holds it, copied back unturned.
        TurnRowsToWindow(Width, Height);
        _batcher.TurnedTargetHeight = Height;
        _batcher.SetRegion(null);
        layer.covered = false;
        var start = 0;
        for (var p = 0; p < frame.passCount && start < count; p++)
        {
            var pass = frame[p];
            if (pass.target != null) continue;
            var n = pass.list.CommandCount;
            var cover = _batcher.StartsWithOpaqueCover(pass.list, Width, Height);
            if (cover) layer.covered = true;
            if (pass.clear && !cover) Rl.ClearBackground(ToRl(pass.clearColor));
            _batcher.FirstWithoutBlending = cover;
            _batcher.Draw(pass.list, Height, 0, count - start);
            _batcher.EndClip();
            start += n;
        }
        _batcher.TurnedTargetHeight = null;
        Rlgl.DrawRenderBatchActive();
        Rl.EndTextureMode();
        WindowPresenter.RestoreWindowTarget();
    }

    /// <summary>Copies the kept picture (inside the region when one is given) and draws the commands after it.</summary>
    private void DrawOverKeptPicture(RenderFrame frame, PixelRect? region, int kept)
    {
        LastFrameCovered = _windowKept.covered;
        _batcher.SetRegion(region);
        var t = _windowKept.target.Texture;
        CopyUnblended(t, t.Height, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        var start = 0;
        for (var p = 0; p < frame.passCount; p++)
        {
            var pass = frame[p];
            if (pass.target != null) continue;
            var n = pass.list.CommandCount;
            // A pass that began inside the kept picture is in it up to there, its clear included.
            var inside = start < kept;
            var from = inside ? kept - start : 0;
            start += n;
            if (inside && from >= n) continue;
            if (!inside && pass.clear) Rl.ClearBackground(ToRl(pass.clearColor));
            _batcher.Draw(pass.list, Height, from);
            _batcher.EndClip();
        }
        _batcher.SetRegion(null);
    }

    /// <summary>Copies a picture one to one over what is there: no blending, so its own alpha goes over unchanged.</summary>
    private static void CopyUnblended(Raylib_cs.Texture2D t, int sourceHeight, int width, int height)
    {
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        Rl.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, sourceHeight), new Raylib_cs.Rectangle(0, 0, width, height),
            System.Numerics.Vector2.Zero, 0f, RlColor.White);
        Rl.EndBlendMode();
    }

    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006;
}
