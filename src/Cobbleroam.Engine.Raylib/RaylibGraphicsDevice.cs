using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using EngineTexture = Cobbleroam.Engine.Rendering.Texture;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// Draws frames with rlgl on the window's GL context. Every GL call happens inside <see cref="Render"/> and
/// <see cref="Present"/>, which the backend calls on the thread that opened the window. The frame's order lives
/// here; the batching, the screen effects, the textures and the window's buffers each have their own class, and the
/// kept picture of the unchanging first layers its own file.
/// </summary>
public sealed partial class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly DeviceTextures _textures = new();
    private readonly WindowPresenter _window = new();
    private readonly SpriteBatcher _batcher;
    private readonly PostEffects _post;
    private readonly GpuTexture _screen = new() { isTarget = true };
    private bool _shadersLoaded;
    private bool _hasFrame;
    private RenderFrame? _lastFrame;
    private bool _drawingOpen;
    private bool _direct;
    private readonly FrameChanges _changes = new();
    private bool? _bufferKept;

    internal RaylibGraphicsDevice()
    {
        var warnings = new ShaderWarnings();
        _batcher = new SpriteBatcher(_textures, warnings);
        _post = new PostEffects(warnings);
    }

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Draw calls issued by the last frame (texture, effect or clip changes).</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Textures sent to the device during the last frame (a texture changed while in use stalls the software renderer).</summary>
    public int LastUploadCount { get; private set; }

    /// <summary>Draw the screen straight into the window when no screen effect needs the picture (faster).</summary>
    public bool DirectToWindow { get; set; } = true;

    /// <summary>Whether the game draws at another size than the window's (a window of another shape, letterboxed):
    /// the picture is drawn offscreen and copied into the middle of the window.</summary>
    public bool Letterboxed => Width != Rl.GetScreenWidth() || Height != Rl.GetScreenHeight();

    /// <summary>In the window, draw again only what changed since the last frame when the back buffer keeps its pixels.</summary>
    public bool DirtyRedraw { get; set; } = true;

    /// <summary>Whether the last frame was drawn whole, and why (see <see cref="FrameChanges.WholeReason"/>).</summary>
    public bool LastFrameWhole { get; private set; } = true;
    public string LastWholeReason { get; private set; } = "";

    /// <summary>Whether a screen pass of the last frame started with an opaque backdrop (no clear, backdrop unblended).</summary>
    public bool LastFrameCovered { get; private set; }

    /// <summary>Pixels the last frame drew again (the whole screen for a whole frame).</summary>
    public long LastRedrawnArea { get; private set; }
    public long PresentCopies => _window.Copies; // copies of part of the back buffer sent to the window so far

    /// <summary>What the last frame put on the screen: nothing new (every command as the frame before), some places, or all of it.</summary>
    public ScreenChange LastChange => LastFrameWhole ? ScreenChange.Whole : LastRedrawnArea > 0 ? ScreenChange.InPart : ScreenChange.None;

    /// <summary>Whether the window's back buffer was found to keep its pixels over a swap (null until the first window frame).</summary>
    public bool? BackBufferKept => _bufferKept;

    public void DestroyTexture(EngineTexture texture) => _textures.Destroy(texture);

    internal void LoadShaders()
    {
        if (_shadersLoaded) return;
        _shadersLoaded = true;
        _batcher.Load();
        _post.Load();
    }

    // ---------------- frame ----------------

    public void Render(RenderFrame frame)
    {
        // A scene frame covers the start-up picture: a later one is drawn whole again.
        _bootPictureSize = default;
        // The last frame goes to the window only now: the software renderer filled it while the game updated.
        // A frame drawn but never presented is shown first, as if presented.
        if (_drawingOpen) { _drawingOpen = false; _window.Submit(LastFrameWhole ? null : DrawnAreas); }
        _window.ShowPendingFrame();
        _textures.FlushDestroys();
        _batcher.ResetCount();
        _textures.ResetUploads();
        // A sprite mirrored by a negative scale (the bomb's pointer picture, flipped art) winds the other way: a 2D
        // picture has no back face to hide.
        Rlgl.DisableBackfaceCulling();
        try { RenderFrame(frame); }
        finally
        {
            LastBatchCount = _batcher.BatchCount;
            LastUploadCount = _textures.Uploads;
        }
    }

    private void RenderFrame(RenderFrame frame)
    {
        LastKeptCommands = 0;
        LastHiddenCommands = 0;
        // Texture targets first: the screen may show them.
        for (var p = 0; p < frame.passCount; p++)
        {
            var pass = frame[p];
            if (pass.target == null || pass.target.Released) continue;
            DrawPass(pass, _textures.Gpu(pass.target));
        }
        var lastPost = -1;
        for (var p = 0; p < frame.passCount; p++)
            if (frame[p].target == null && _post.AnyActive(frame[p])) lastPost = p;
        LastFrameThroughEffect = lastPost >= 0;
        _lastFrame = frame;
        _hasFrame = true;
        if (!DirectToWindow || Letterboxed)
        {
            DrawScreenOffscreen(frame);
            _direct = false;
            _changes.Invalidate();
            LastFrameWhole = true;
            LastWholeReason = "drawn offscreen";
            return;
        }
        // The software renderer pays for every full-screen fill, so the window's back buffer is drawn into
        // directly: with a screen effect only the passes up to it go offscreen and the effect's last pass writes
        // into the window; without one everything goes straight in (no target clear, no copy), and where the
        // back buffer keeps its pixels only the areas that changed since the last frame are drawn again.
        _drawingOpen = true;
        _direct = true;
        if (lastPost >= 0)
        {
            DrawEffectFrame(frame, lastPost);
            return;
        }
        _bufferKept ??= WindowPresenter.BackBufferKeepsPixels(() => BootPicture.Draw(Rl.GetScreenWidth(), Rl.GetScreenHeight(), 0));
        WindowPresenter.BeginWindow();
        var unlike = UnlikeLastPicture(frame);
        // An uncovered window is drawn whole only where nothing weightier (a resize settling) names the frame.
        _changes.Compare(frame, Width, Height, WholeReasonOf(unlike), KeepUnchangingLayers && unlike == null, _wholeNext);
        _wholeNext = null;
        _afterEffect = false;
        _sizeUnsettled = _changes.Resizing || Rl.GetRenderWidth() != Width || Rl.GetRenderHeight() != Height;
        LastFrameWhole = _changes.Whole;
        LastWholeReason = _changes.WholeReason;
        UnbendAfterWave();
        var kept = KeptCommands(frame, _windowKept, int.MaxValue);
        LastKeptCommands = kept;
        NoteStayingCommandsOffscreen();
        if (_changes.Whole)
        {
            LastRedrawnArea = (long)Width * Height;
            DrawScreen(frame, null, kept);
            return;
        }
        LastRedrawnArea = 0;
        foreach (var r in DrawnAreas)
        {
            LastRedrawnArea += r.Area;
            // Where the kept picture went stale the area is drawn from the first command.
            DrawScreen(frame, r, kept > 0 && TouchesStale(r) ? 0 : kept);
        }
    }

    private void DrawScreen(RenderFrame frame, PixelRect? region, int kept)
    {
        var hidden = HiddenUnderCover(frame);
        if (hidden > 0 && hidden >= kept) DrawScreenPasses(frame, 0, region, hidden);
        else if (kept > 0) DrawOverKeptPicture(frame, region, kept);
        else DrawScreenPasses(frame, 0, region);
    }

    private string? _wholeNext;

    /// <summary>
    /// The next frame is drawn and shown whole: what the window shows may no longer be what was presented (an
    /// uncovered part, a focus change or a restore without a compositor).
    /// </summary>
    public void RedrawWholeNext(string reason) => _wholeNext ??= reason;

    /// <summary>Why this frame must be drawn whole whatever changed, or null.</summary>
    private string? WholeReasonOf(string? unlikeLastPicture)
    {
        if (!DirtyRedraw) return "redraw of changes off";
        // The window shows the effect's picture everywhere, not the commands compared.
        if (_afterEffect) return "after a screen effect";
        if (_bufferKept != true) return "the back buffer does not keep its pixels";
        return unlikeLastPicture;
    }

    /// <summary>
    /// Why pixels drawn before may not stand for this frame's commands, or null: a scaled window is no one-to-one
    /// copy, and neither the changed areas nor the kept picture are used then. A camera drawing into a texture is
    /// no reason: the texture takes a new version each time, so only what shows it counts as changed.
    /// </summary>
    private string? UnlikeLastPicture(RenderFrame frame) =>
        Rl.GetRenderWidth() != Width || Rl.GetRenderHeight() != Height ? "scaled window" : null;

    /// <summary>Draws the screen passes from <paramref name="from"/> on into the open window, only inside the region when one is given.</summary>
    private void DrawScreenPasses(RenderFrame frame, int from, PixelRect? region, int hidden = 0)
    {
        LastFrameCovered = false;
        _batcher.SetRegion(region);
        for (var p = from; p < frame.passCount; p++)
        {
            var pass = frame[p];
            if (pass.target != null) continue;
            if (hidden > 0)
            {
                DrawFromCover(pass, hidden);
                hidden = 0;
                continue;
            }
            // Under an opaque backdrop the clear is skipped and the backdrop drawn without blending: two fills fewer
            // on a software renderer, for the whole screen or an area alike. Tests redraw plainly to check this.
            var cover = !_plainFills && !_sizeUnsettled && _batcher.StartsWithOpaqueCover(pass.list, Width, Height);
            if (cover) LastFrameCovered = true;
            if (pass.clear && !cover) Rl.ClearBackground(ToRl(pass.clearColor));
            _batcher.FirstWithoutBlending = cover;
            _batcher.Draw(pass.list, Height);
            _batcher.EndClip();
        }
        _batcher.SetRegion(null);
    }

    /// <summary>Shows the presented frame now instead of at the start of the next one (tests read the window then).</summary>
    public void ShowPresentedFrame() => _window.ShowPendingFrame();

    /// <summary>
    /// Draws the last frame again, whole, over what the window's back buffer holds, before it is shown (through its
    /// screen effect when it had one, from no kept picture). Tests compare the two pictures; <paramref name="plain"/>
    /// clears and blends everything, skipping no fill under an opaque backdrop.
    /// </summary>
    public bool RedrawWhole(bool plain = false)
    {
        if (_lastFrame == null || !_direct || !_hasFrame) return false;
        var lastPost = -1;
        for (var p = 0; p < _lastFrame.passCount; p++)
            if (_lastFrame[p].target == null && _post.AnyActive(_lastFrame[p])) lastPost = p;
        _plainFills = plain;
        try
        {
            Rlgl.DrawRenderBatchActive();
            if (lastPost >= 0) RedrawWholeThroughEffect(_lastFrame, lastPost);
            else
            {
                WindowPresenter.BeginWindow();
                DrawScreenPasses(_lastFrame, 0, null);
            }
        }
        finally { _plainFills = false; }
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    // Set while a test's reference picture is drawn: every clear and every blend, no shortcut.
    private bool _plainFills;
    // Right after a resize (or in a scaled window) the window's buffer may not be the size the backdrop was found to
    // cover, and after a screen effect the passes are not the screen's first: clear and blend then.
    private bool _sizeUnsettled;

    /// <summary>Draws the screen passes into the screen target, GL's way up (read back, or copied into a scaled window).</summary>
    private void DrawScreenOffscreen(RenderFrame frame)
    {
        DeviceTextures.EnsureTarget(_screen, Math.Max(1, Width), Math.Max(1, Height));
        for (var p = 0; p < frame.passCount; p++)
            if (frame[p].target == null) DrawPass(frame[p], _screen);
    }

    private void DrawPass(RenderPass pass, GpuTexture gpu)
    {
        Rl.BeginTextureMode(gpu.target);
        if (pass.clear) Rl.ClearBackground(ToRl(pass.clearColor));
        _batcher.Draw(pass.list, gpu.height);
        _batcher.EndClip();
        Rl.EndTextureMode();
        foreach (var effect in pass.postEffects) _post.Apply(gpu, effect, false);
    }

    /// <summary>Makes sure the screen target holds the last frame (drawn again when it went to the window).</summary>
    private bool EnsureScreenPicture()
    {
        if (!_hasFrame || _lastFrame == null) return false;
        if (_direct)
        {
            var open = _drawingOpen;
            if (open) Rlgl.DrawRenderBatchActive();
            // The frame's lists stay valid until the next frame is collected.
            DrawScreenOffscreen(_lastFrame);
            if (open) WindowPresenter.RestoreWindowTarget();
            _direct = false;
        }
        return _screen.target.Id != 0;
    }

    /// <summary>
    /// Ends the frame: ends direct drawing, or copies the offscreen screen (scaled when sizes differ). The drawing
    /// is handed to the driver at once, but the buffers are swapped at the start of the next frame's drawing, so a
    /// software renderer fills this frame on its threads while the game works out the next one.
    /// </summary>
    internal void Present(int windowWidth, int windowHeight)
    {
        if (_drawingOpen)
        {
            _drawingOpen = false;
            _window.Submit(LastFrameWhole ? null : DrawnAreas);
            return;
        }
        _window.ShowPendingFrame();
        WindowPresenter.BeginWindow();
        // The blit covers the whole window when sizes match; clearing first would only cost fill time.
        if (!_hasFrame || _screen.width != windowWidth || _screen.height != windowHeight) Rl.ClearBackground(RlColor.Black);
        if (_hasFrame) WindowPresenter.CopyToWindow(_screen.target.Texture, windowWidth, windowHeight);
        _window.Submit();
    }

    /// <summary>
    /// Shows the start-up picture's backdrop alone: a plain clear, which the driver shows at once, while the ring's
    /// first drawing waits for it to compile its shaders (a good part of a second on a first start).
    /// </summary>
    internal void ShowBackdrop()
    {
        WindowPresenter.BeginWindow();
        Rl.ClearBackground(BootPicture.Backdrop);
        _window.Submit();
        _window.ShowPendingFrame();
    }

    /// <summary>Shows the start-up picture at once (nothing else is drawn before the first scene).</summary>
    internal void ShowBootPicture(double seconds)
    {
        _window.ShowPendingFrame();
        // Once the picture is up, showing it twice more tells whether the back buffer keeps its pixels.
        if (seconds > 0) _bufferKept ??= WindowPresenter.BackBufferKeepsPixels(() => BootPicture.Draw(Rl.GetScreenWidth(), Rl.GetScreenHeight(), seconds));
        int w = Rl.GetScreenWidth(), h = Rl.GetScreenHeight();
        WindowPresenter.BeginWindow();
        // Once the whole picture stands in a buffer that keeps it, only the ring changes: redraw and show just that.
        if (_bufferKept == true && _bootPictureSize == (w, h))
        {
            var ring = BootPicture.RingArea(w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(ring.x, ring.y, ring.width, ring.height);
            BootPicture.Draw(w, h, seconds);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _window.Submit([ring]);
        }
        else
        {
            BootPicture.Draw(w, h, seconds);
            _window.Submit();
            _bootPictureSize = _bufferKept == true ? (w, h) : default;
        }
        _window.ShowPendingFrame();
        _changes.Invalidate();
    }

    private (int w, int h) _bootPictureSize;

    /// <summary>Frees everything on the device (before the window closes).</summary>
    internal void Shutdown()
    {
        _window.ShowPendingFrame();
        _textures.FreeAll();
        DeviceTextures.Free(_screen);
        foreach (var layer in new[] { _windowKept, _offscreenKept })
        {
            if (layer.target.Id != 0) Rl.UnloadRenderTexture(layer.target);
            layer.target = default;
            layer.count = 0;
        }
        if (_shadersLoaded)
        {
            _batcher.Unload();
            _post.Unload();
        }
        _shadersLoaded = false;
        _hasFrame = false;
    }

    // ---------------- read back ----------------

    public bool ReadPixels(RenderTexture? target, out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        if (target == null && !EnsureScreenPicture()) return false;
        var g = target == null ? _screen : target.DeviceHandle as GpuTexture;
        return g != null && DeviceTextures.Read(g, out rgba, out width, out height);
    }

    /// <summary>Writes the last drawn screen as PNG (top row first).</summary>
    internal bool SaveScreen(string path) => EnsureScreenPicture() && DeviceTextures.SavePng(_screen, path);

    private static RlColor ToRl(Color c) => new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));
}
