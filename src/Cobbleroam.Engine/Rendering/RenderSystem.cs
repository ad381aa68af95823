namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// Collects what is to be drawn each frame and hands it to the graphics device, at <see cref="FramePhase.Render"/>
/// with order <see cref="RenderPhaseOrder"/> (UI layout runs before it with a lower order). Cameras that draw
/// into textures go first, then screen cameras, both by depth; per camera the world sources it sees and the
/// screen-space-camera sources aimed at it, sorted by (sorting layer value, sorting order, registration order),
/// in a second pass from its first such canvas on while it has effects on the world alone; then the overlay
/// sources onto the screen, and last the pointer picture when one is set.
/// </summary>
public static class RenderSystem
{
    public const int RenderPhaseOrder = 1000;

    private static readonly List<IRenderSource> _sources = new();
    private static readonly Dictionary<IRenderSource, int> _index = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<IRenderSource, int> _seqOf = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<IRenderSource> _failed = new(ReferenceEqualityComparer.Instance);
    [KeptOverWorldReset("emptied by the next frame")]
    private static readonly List<Texture> _releases = new();
    [KeptOverWorldReset("a camera takes itself off when it goes")]
    private static readonly List<Camera> _cameras = new();
    private static readonly RenderContext _context = new();
    [KeptOverWorldReset("a scratch buffer that only grows")]
    private static Entry[] _entries = new Entry[1024];
    [KeptOverWorldReset("a registration counter that only grows")]
    private static int _seq;
    [KeptOverWorldReset("installed systems stay")]
    private static bool _installed;
    [KeptOverWorldReset("installed systems stay")]
    private static Action? _removeSystem;

    /// <summary>The device frames go to; null draws nothing (but still collects, for tests).</summary>
    [KeptOverWorldReset("the drawing device the host connected")]
    public static IGraphicsDevice? Device { get; private set; }

    /// <summary>The frame collected last (its lists stay valid until the next frame).</summary>
    public static RenderFrame Frame { get; } = new();

    /// <summary>Full-screen effects applied after the screen cameras, before overlay UI.</summary>
    public static readonly List<Material> ScreenPostEffects = new();

    /// <summary>Screen size used when no device is installed.</summary>
    [KeptOverWorldReset("the size drawn without a device, set by the host")]
    public static int FallbackWidth = 1920, FallbackHeight = 1080;

    public static int ScreenWidth => Device?.Width ?? FallbackWidth;
    public static int ScreenHeight => Device?.Height ?? FallbackHeight;

    [KeptOverWorldReset("figures of the last frame")]
    public static int LastCommandCount { get; private set; }
    [KeptOverWorldReset("figures of the last frame")]
    public static int LastCulledCount { get; private set; }

    /// <summary>Sets the device and hooks drawing into the frame loop (once; later calls only swap the device).</summary>
    public static void Install(IGraphicsDevice? device)
    {
        Device = device;
        if (_installed) return;
        _installed = true;
        _removeSystem = World.AddSystem(FramePhase.Render, RenderNow, RenderPhaseOrder);
    }

    /// <summary>Unhooks drawing and drops the device.</summary>
    public static void Uninstall()
    {
        _removeSystem?.Invoke();
        _removeSystem = null;
        _installed = false;
        Device = null;
    }

    public static void Register(IRenderSource source)
    {
        if (_index.ContainsKey(source)) return;
        _index[source] = _sources.Count;
        _sources.Add(source);
        _seqOf[source] = ++_seq;
    }

    public static void Unregister(IRenderSource source)
    {
        if (!_index.Remove(source, out var i)) return;
        _seqOf.Remove(source);
        _failed.Remove(source);
        var last = _sources.Count - 1;
        if (i != last)
        {
            var moved = _sources[last];
            _sources[i] = moved;
            _index[moved] = i;
        }
        _sources.RemoveAt(last);
    }

    internal static void QueueRelease(Texture t)
    {
        lock (_releases) _releases.Add(t);
    }

    [WorldReset]
    private static void OnWorldReset()
    {
        _sources.Clear();
        _index.Clear();
        _seqOf.Clear();
        _failed.Clear();
        ScreenPostEffects.Clear();
        Camera.ResetAll();
        Frame.Begin(ScreenWidth, ScreenHeight, 0);
    }

    /// <summary>Collects this frame and sends it to the device. The frame loop calls it; tests may too.</summary>
    public static void RenderNow()
    {
        var width = ScreenWidth;
        var height = ScreenHeight;
        Frame.Begin(width, height, Time.frameCount);
        LastCommandCount = 0;
        LastCulledCount = 0;
        foreach (var s in _sources) if (s is Renderer r) r.isVisible = false;

        _cameras.Clear();
        foreach (var c in Camera.Enabled) if (c.isActiveAndEnabled) _cameras.Add(c);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cameras).Sort(CameraOrderComparison);

        RenderPass? lastScreenCameraPass = null;
        foreach (var cam in _cameras)
        {
            if (cam.targetTexture != null && cam.targetTexture.Released) continue;
            var pass = Frame.AddPass();
            pass.name = cam.name;
            pass.camera = cam;
            pass.target = cam.targetTexture;
            pass.target?.MarkDrawn();
            pass.width = pass.target?.width ?? width;
            pass.height = pass.target?.height ?? height;
            pass.viewport = cam.pixelRect;
            pass.clear = cam.clearFlags == CameraClearFlags.SolidColor;
            pass.clearColor = cam.backgroundColor;
            pass.worldToPixels = cam.worldToPixels;
            // Effects on the world alone cut the camera's drawing in two passes: the world with those effects,
            // then, over it, its interface canvases with the camera's other effects.
            var ui = cam.worldPostEffects.Count > 0 ? InterfacePass(pass) : null;
            foreach (var effect in cam.worldPostEffects) pass.postEffects.Add(effect);
            foreach (var effect in cam.postEffects) (ui ?? pass).postEffects.Add(effect);
            DrawCamera(pass, cam, ui);
            if (pass.target == null) lastScreenCameraPass = ui ?? pass;
            Camera.RaisePostRender(cam);
        }

        if (lastScreenCameraPass != null)
            foreach (var m in ScreenPostEffects) lastScreenCameraPass.postEffects.Add(m);

        var overlay = Frame.AddPass();
        overlay.name = "Overlay";
        overlay.width = width;
        overlay.height = height;
        overlay.viewport = new Rect(0, 0, width, height);
        overlay.clear = lastScreenCameraPass == null;
        overlay.clearColor = Color.black;
        DrawOverlay(overlay);
        DrawCursor(overlay);

        for (var i = 0; i < Frame.passCount; i++) LastCommandCount += Frame[i].list.CommandCount;

        var device = Device;
        lock (_releases)
        {
            if (device != null) foreach (var t in _releases) device.DestroyTexture(t);
            _releases.Clear();
        }
        // From here the device draws: the start-up picture must not be shown again.
        Platform.StartUpPulse.End();
        device?.Render(Frame);
    }

    /// <summary>A pass after <paramref name="world"/> onto the same target through the same camera, without a clear.</summary>
    private static RenderPass InterfacePass(RenderPass world)
    {
        var ui = Frame.AddPass();
        ui.name = world.name + " interface";
        ui.camera = world.camera;
        ui.target = world.target;
        ui.width = world.width;
        ui.height = world.height;
        ui.viewport = world.viewport;
        ui.clear = false;
        ui.clearColor = world.clearColor;
        ui.worldToPixels = world.worldToPixels;
        return ui;
    }

    /// <summary>Draws what the camera sees; with <paramref name="ui"/> its interface canvases and all after the first go there.</summary>
    private static void DrawCamera(RenderPass pass, Camera cam, RenderPass? ui)
    {
        var view = cam.worldRect;
        var mask = cam.cullingMask;
        // Sources on the clipped layers are culled against the clip's world rectangle: none outside it is drawn.
        var clipView = view;
        if (cam.layerClip is { } clip)
        {
            var toWorld = cam.worldToPixels.Inverse();
            var a = toWorld.MultiplyPoint(new Vector3(clip.xMin, clip.yMin, 0f));
            var b = toWorld.MultiplyPoint(new Vector3(clip.xMax, clip.yMax, 0f));
            clipView = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
        var n = 0;
        foreach (var s in _sources)
        {
            if (!s.isRenderable) continue;
            var space = s.renderSpace;
            if (space == RenderSpace.World)
            {
                if ((mask & (1 << (s.cullingLayer & 31))) == 0) continue;
                var seen = cam.layerClip.HasValue && s.sortingLayerValue >= cam.layerClipFrom && s.sortingLayerValue <= cam.layerClipTo
                    ? clipView : view;
                if (s.TryGetWorldBounds(out var b) && !b.Overlaps(seen) && !(b.width == 0 && b.height == 0 && seen.Contains(b.position)))
                {
                    LastCulledCount++;
                    continue;
                }
            }
            else if (space != RenderSpace.ScreenSpaceCamera || !ReferenceEquals(s.renderCamera, cam)) continue;
            Add(ref n, s);
        }
        Emit(pass, n, cam, ui);
    }

    private static void DrawOverlay(RenderPass pass)
    {
        var n = 0;
        foreach (var s in _sources)
        {
            if (!s.isRenderable) continue;
            var space = s.renderSpace;
            if (space == RenderSpace.ScreenSpaceOverlay) Add(ref n, s);
            else if (space == RenderSpace.ScreenSpaceCamera)
            {
                var c = s.renderCamera;
                if (c is null || !c.isActiveAndEnabled) Add(ref n, s);
            }
        }
        Emit(pass, n);
    }

    /// <summary>
    /// The pointer picture over everything, one texel per screen pixel, its hot spot on the pointer. Snapped to
    /// whole pixels so that the picture stays sharp.
    /// </summary>
    private static void DrawCursor(RenderPass pass)
    {
        var sprite = Cursor.current;
        if (sprite is null || !Cursor.visible) return;
        var input = Input.Input.State;
        if (!input.PointerInWindow) return;
        var r = sprite.rect;
        var hot = Cursor.hotspot;
        var left = MathF.Round(input.MousePosition.x - hot.x);
        var top = MathF.Round(input.MousePosition.y + hot.y);
        var list = pass.list;
        list.CurrentSortingLayer = int.MaxValue;
        list.CurrentSortingOrder = int.MaxValue;
        list.AddSprite(sprite.texture, null, Affine2D.Identity, new Rect(left, top - r.height, r.width, r.height), sprite.uvRect,
            new Color32(255, 255, 255, 255), sprite.name, CursorSource);
    }

    /// <summary>The source stamped on the pointer picture's command.</summary>
    public static readonly object CursorSource = new();

    private static void Add(ref int n, IRenderSource s)
    {
        if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
        _entries[n++] = new Entry(s, s.sortingLayerValue, s.sortingOrder, _seqOf[s]);
    }

    private static void Emit(RenderPass pass, int n, Camera? cam = null, RenderPass? ui = null)
    {
        var clip = cam?.layerClip;
        int clipFrom = cam?.layerClipFrom ?? 0, clipTo = cam?.layerClipTo ?? -1;
        var span = _entries.AsSpan(0, n);
        span.Sort(EntryComparison);
        _context.pass = pass;
        var list = pass.list;
        for (var i = 0; i < n; i++)
        {
            var s = span[i].source;
            if (ui != null && s.renderSpace == RenderSpace.ScreenSpaceCamera)
            {
                // The order stays as sorted: only the effects' place in it moves.
                _context.pass = ui;
                list = ui.list;
                ui = null;
            }
            list.CurrentSortingLayer = span[i].layer;
            list.CurrentSortingOrder = span[i].order;
            var clipped = clip.HasValue && s.renderSpace == RenderSpace.World && span[i].layer >= clipFrom && span[i].layer <= clipTo;
            if (clipped) list.PushClip(clip!.Value);
            try
            {
                s.Render(_context);
                list.End();
                if (s is Renderer r) r.isVisible = true;
            }
            catch (Exception e)
            {
                list.End();
                if (_failed.Add(s)) Debug.LogError("Drawing " + s.GetType().Name + " failed: " + e);
            }
            if (clipped) list.PopClip();
            span[i] = default;
        }
    }

    // Cached delegates: sorting through a struct comparer would box it and wrap it in a new delegate per call.
    private static readonly Comparison<Camera> CameraOrderComparison = default(CameraOrder).Compare;
    private static readonly Comparison<Entry> EntryComparison = default(EntryComparer).Compare;

    // Cameras into textures first (their pictures are shown by the others), then by depth, then by enabling order.
    private readonly struct CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b)
        {
            var ta = a!.targetTexture != null ? 0 : 1;
            var tb = b!.targetTexture != null ? 0 : 1;
            if (ta != tb) return ta.CompareTo(tb);
            var d = a.depth.CompareTo(b.depth);
            return d != 0 ? d : a._order.CompareTo(b._order);
        }
    }

    private readonly record struct Entry(IRenderSource source, int layer, int order, int seq);

    private readonly struct EntryComparer : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            if (a.layer != b.layer) return a.layer.CompareTo(b.layer);
            if (a.order != b.order) return a.order.CompareTo(b.order);
            return a.seq.CompareTo(b.seq);
        }
    }
}
