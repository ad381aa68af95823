/*
 * Checks how cameras, sprites and custom render sources become passes and commands in a recorded
 * frame. Tests build a scene with the base class helpers, step the world once, often through
 * ScreenLabels, and compare the order, bounds, clipping or materials of the result. With the
 * default camera, 100 pixels make a unit and the world origin lies at pixel (960, 540). Small
 * render sources nested at the end register themselves while enabled and stand for a canvas tied
 * to a camera, an overlay and a source that fails. Tests that listen to the log unsubscribe in a
 * finally block, because the event is static and would outlive them.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

public sealed class RendererTests : RenderTestBase
{
    [Fact]
    public void Draw_order_follows_layer_then_order_then_creation()
    {
        MakeCamera();
        MakeSprite("chipHigh", Vector3.zero, "Chips", 5);
        MakeSprite("bgTop", Vector3.zero, "Background", 1000);
        MakeSprite("chipLowA", Vector3.zero, "Chips", -3);
        MakeSprite("chipLowB", Vector3.zero, "Chips", -3);
        MakeSprite("default", Vector3.zero);

        // The layer outranks the order: "bgTop" has order 1000 yet lies lowest. The two sprites at
        // -3 tie on both and keep the order in which they were made.
        Assert.Equal(new[] { "bgTop", "default", "chipLowA", "chipLowB", "chipHigh" }, ScreenLabels());
    }

    [Fact]
    public void Changing_sorting_after_creation_reorders_and_reconfiguring_layers_changes_the_order()
    {
        MakeCamera();
        var a = MakeSprite("a", Vector3.zero, "Effects");
        MakeSprite("b", Vector3.zero, "Board");
        Assert.Equal(new[] { "b", "a" }, ScreenLabels());

        a.sortingLayerName = "Background";
        Assert.Equal(new[] { "a", "b" }, ScreenLabels());

        // Renderers keep their layer names while the ranks change, so "a" on Background now draws
        // above "b" on Board. The base constructor restores the usual layers for the next test.
        SortingLayer.Configure(new[] { "Board", "Background" });
        Assert.Equal(new[] { "b", "a" }, ScreenLabels());
    }

    [Fact]
    public void Unknown_sorting_layer_draws_above_the_configured_ones_with_one_warning()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        MakeCamera();
        MakeSprite("ui", Vector3.zero, "UI");
        // The handler listens only while the two odd sprites are made, so the warning has to come
        // from assigning the layer name, not from drawing.
        Debug.MessageLogged += OnLog;
        try
        {
            MakeSprite("odd", Vector3.zero, "NewFallingCells");
            MakeSprite("odd2", Vector3.zero, "NewFallingCells");
        }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.Equal(new[] { "ui", "odd", "odd2" }, ScreenLabels());
        // Two sprites share the unknown name, but it is reported only once.
        Assert.Single(warnings, w => w.Contains("NewFallingCells"));
    }

    [Fact]
    public void A_cameras_layer_clip_scissors_and_culls_only_the_layers_it_names()
    {
        // 100 pixels a unit on a 1920 x 1080 screen; the clip is the middle 800 pixels across.
        var cam = MakeCamera();
        cam.layerClip = new Rect(560, 0, 800, 1080);
        // Both ends of the range are included: the Board piece is clipped and the Chips piece
        // culled.
        cam.layerClipFrom = SortingLayer.GetLayerValueFromName("Board");
        cam.layerClipTo = SortingLayer.GetLayerValueFromName("Chips");
        MakeSprite("backdrop", Vector3.zero, "Background", w: 1920, h: 1080);
        MakeSprite("edge", new Vector3(-4f, 0f, 0f), "Board");
        // Centred at pixel 260, this sprite spans 210 to 310, wholly left of the clip at 560, so
        // it is dropped. "effect" has the same place on a layer outside the range and stays.
        MakeSprite("beside", new Vector3(-7f, 0f, 0f), "Chips");
        MakeSprite("effect", new Vector3(-7f, 0f, 0f), "Effects");
        World.Step(1f / 60f);
        var drawn = Device.LastFrame!.ScreenCommands().ToDictionary(c => c.label ?? "");
        Assert.Equal(new[] { "backdrop", "edge", "effect" }, drawn.Keys);
        // Half of the piece on the clip's edge is drawn; the backdrop and the effect keep the whole screen.
        Assert.True(drawn["edge"].clipped);
        // The sprite is centred on pixel 560 and spans 510 to 610; the clip leaves its right half.
        Assert.Equal(Rect.MinMaxRect(560, 490, 610, 590), drawn["edge"].bounds);
        Assert.False(drawn["backdrop"].clipped);
        Assert.False(drawn["effect"].clipped);
        // Without a clip the same camera draws "beside" again.
        cam.layerClip = null;
        Assert.Equal(new[] { "backdrop", "edge", "beside", "effect" }, ScreenLabels());
    }

    [Fact]
    public void Sprites_outside_the_view_or_the_culling_mask_are_not_drawn()
    {
        var cam = MakeCamera();
        // Leaves out layer 9 alone.
        cam.cullingMask = ~(1 << 9);
        MakeSprite("visible", new Vector3(9f, 5f));          // corner overlaps the view edge (9.6 x 5.4)
        // Its left edge is at 10.5, past the view's right edge at 9.6.
        MakeSprite("farRight", new Vector3(11f, 0f));
        MakeSprite("hiddenLayer", Vector3.zero).gameObject.layer = 9;
        var inactive = MakeSprite("inactive", Vector3.zero);
        inactive.gameObject.SetActive(false);
        var disabled = MakeSprite("disabled", Vector3.zero);
        disabled.enabled = false;

        Assert.Equal(new[] { "visible" }, ScreenLabels());
        // Only "farRight" counts as culled. Sprites left out by the mask, by an inactive object or
        // by a disabled renderer do not add to the number.
        Assert.Equal(1, RenderSystem.LastCulledCount);
    }

    [Fact]
    public void Cameras_draw_render_targets_first_then_by_depth_and_overlay_sources_last()
    {
        var back = MakeCamera(tag: "Untagged");
        back.depth = 5;
        back.gameObject.name = "Back";
        var front = MakeCamera();
        front.depth = -1;
        front.gameObject.name = "Front";
        var rtCam = MakeCamera(tag: "Untagged");
        rtCam.gameObject.name = "ToTexture";
        // The highest depth of the three would put this camera last; its target texture moves it
        // to the front, so that other cameras can use the picture in the same frame.
        rtCam.depth = 100;
        rtCam.targetTexture = new RenderTexture(64, 64);
        var overlay = new GameObject("Overlay").AddComponent<TestOverlay>();

        World.Step(1f / 60f);
        var frame = Device.LastFrame!;
        Assert.Equal(new[] { "ToTexture", "Front", "Back", "Overlay" }, frame.Passes.Select(p => p.name).ToArray());
        Assert.Same(rtCam.targetTexture, frame[0].target);
        // Cameras have already drawn the screen, so the overlay must not clear it.
        Assert.False(frame[3].clear);
        Assert.Equal("overlay quad", frame[3].list[0].label);
        // The main camera is found by its tag, which is why the other two are made as "Untagged".
        Assert.Same(front, Camera.main);
    }

    [Fact]
    public void Screen_commands_report_where_a_sprite_lies_and_what_is_on_top()
    {
        MakeCamera();
        MakeSprite("under", new Vector3(1f, 1f), "Board");
        MakeSprite("over", new Vector3(1.5f, 1f), "Effects");
        World.Step(1f / 60f);
        var frame = Device.LastFrame!;
        var under = Assert.Single(frame.FindOnScreen("under"));
        // 100 px per unit, world origin at the screen centre, pivot in the middle of a 1x1 unit sprite.
        Assert.Equal(new Rect(1010, 590, 100, 100), under.bounds);
        // The sprites overlap from x = 1060 to 1110. Both cover 1100, where the higher layer wins;
        // only "under" covers 1020, and at (10, 10) there is nothing.
        Assert.Equal("over", frame.TopmostOnScreenAt(new Vector2(1100, 640))!.Value.label);
        Assert.Equal("under", frame.TopmostOnScreenAt(new Vector2(1020, 640))!.Value.label);
        Assert.Null(frame.TopmostOnScreenAt(new Vector2(10, 10)));
    }

    [Theory]
    [InlineData(5.4f, 0f, 0f, 1920, 1080)]
    [InlineData(3f, 12.5f, -4f, 1920, 1080)]
    [InlineData(7.25f, -3f, 2f, 2400, 1080)]
    [InlineData(5f, 0f, 0f, 1440, 1080)]
    public void Screen_and_world_points_round_trip(float size, float x, float y, int w, int h)
    {
        // The screen size is set before the camera is made and used, as the conversions depend on
        // it.
        Device.Width = w;
        Device.Height = h;
        var cam = MakeCamera(size, new Vector3(x, y, -10f));
        Assert.Equal(w / 2f, cam.WorldToScreenPoint(new Vector3(x, y)).x, 3);
        Assert.Equal(h / 2f, cam.WorldToScreenPoint(new Vector3(x, y)).y, 3);
        // The top edge of the view is orthographicSize above the camera.
        Assert.Equal(h, cam.WorldToScreenPoint(new Vector3(x, y + size)).y, 2);
        foreach (var screen in new[] { new Vector3(0, 0), new Vector3(w, h), new Vector3(123.5f, 987f) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(screen.x, back.x, 2);
            Assert.Equal(screen.y, back.y, 2);
        }
        var topRight = cam.ViewportToWorldPoint(new Vector3(1, 1));
        // The size fixes half the height, and half the width follows from the aspect ratio: 5.4 x
        // 1920 / 1080 = 9.6 units.
        Assert.Equal(x + size * w / (float)h, topRight.x, 3);
        Assert.Equal(y + size, topRight.y, 3);
    }

    [Fact]
    public void Flipped_sprites_swap_texture_coordinates_and_keep_their_place()
    {
        MakeCamera();
        var r = MakeSprite("flip", Vector3.zero);
        r.flipX = true;
        World.Step(1f / 60f);
        var list = Device.LastFrame![0].list;
        var v = list.Vertices;
        // Vertices 0 and 1 are the bottom-left and bottom-right corners. Flipping swaps their u
        // values only; x stays at 960 - 50 = 910.
        Assert.Equal(1f, v[0].u);   // bottom-left corner shows the right edge of the texture
        Assert.Equal(0f, v[1].u);
        Assert.Equal(910f, v[0].x);
    }

    [Fact]
    public void Property_block_and_renderer_material_stay_local_to_one_renderer()
    {
        MakeCamera();
        var shared = new Material(Shader.Outline);
        shared.SetFloat("_OutlineSize", 2f);
        var a = MakeSprite("a", Vector3.zero);
        var b = MakeSprite("b", Vector3.zero);
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        var block = new MaterialPropertyBlock();
        // Reading the current block first keeps any values already set on the renderer, since
        // SetPropertyBlock hands over the block as a whole.
        a.GetPropertyBlock(block);
        block.SetColor("_OutlineColor", Color.red);
        a.SetPropertyBlock(block);
        // Reading material gives this renderer a copy of its own, so 5 is written there while the
        // shared material keeps 2. Writing through sharedMaterial would have changed "a" too.
        b.material!.SetFloat("_OutlineSize", 5f);

        World.Step(1f / 60f);
        var cmds = Device.LastFrame!.ScreenCommands();
        var ca = cmds.Single(c => c.label == "a");
        var cb = cmds.Single(c => c.label == "b");
        Assert.Same(shared, ca.material);
        // The block's value is found ahead of the material; white is the fallback and would show
        // that the block was missed.
        Assert.Equal(Color.red, MaterialParameters.Colour(ca.material, ca.properties, "_OutlineColor", Color.white));
        Assert.Null(cb.properties);
        Assert.NotSame(shared, cb.material);
        Assert.Equal(5f, cb.material!.GetFloat("_OutlineSize"));
        Assert.Equal(2f, shared.GetFloat("_OutlineSize"));
    }

    [Fact]
    public void A_source_that_throws_is_logged_once_and_the_rest_still_draws()
    {
        var errors = 0;
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors++; }
        MakeCamera();
        MakeSprite("before", Vector3.zero);
        new GameObject("Bad").AddComponent<ThrowingOverlay>();
        Debug.MessageLogged += OnLog;
        try
        {
            // Two frames are drawn, so the source throws twice, yet one error is counted. Its
            // half-built command appears in neither list of labels.
            Assert.Equal(new[] { "before" }, ScreenLabels());
            Assert.Equal(new[] { "before" }, ScreenLabels());
        }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.Equal(1, errors);
    }

    [Fact]
    public void Camera_canvases_sort_among_that_cameras_sprites_and_fall_back_to_overlay_without_a_camera()
    {
        var cam = MakeCamera();
        MakeSprite("board", Vector3.zero, "Board");
        MakeSprite("effects", Vector3.zero, "Effects");
        var canvas = new GameObject("Canvas").AddComponent<CameraCanvas>();
        canvas.camera = cam;
        canvas.layer = SortingLayer.NameToID("Chips");
        World.Step(1f / 60f);
        // Chips lies between Board and Effects, so the canvas lands between the two sprites in the
        // camera's own list, not in a pass of its own.
        Assert.Equal(new[] { "board", "Canvas", "effects" }, Device.LastFrame![0].list.Labels());

        cam.enabled = false;
        World.Step(1f / 60f);
        var frame = Device.LastFrame!;
        // With the camera disabled the sprites have nothing to draw them; only the canvas remains,
        // in an overlay pass.
        Assert.Equal(1, frame.passCount);
        Assert.Equal(new[] { "Canvas" }, frame[0].list.Labels());
        Assert.True(frame[0].clear); // no camera drew the screen: the overlay clears it
    }

    /// <summary>
    /// A source drawn through a given camera, at the rank of its sorting layer. It adds a fixed 10
    /// x 10 quad labelled with its object's name, which is what the test looks for.
    /// </summary>
    private sealed class CameraCanvas : Behaviour, IRenderSource
    {
        public Camera? camera;
        /// <summary>
        /// Holds a layer ID, not a rank. The rank is looked up when asked for, so a new layer
        /// configuration takes effect without touching this field.
        /// </summary>
        public int layer;
        public RenderSpace renderSpace => RenderSpace.ScreenSpaceCamera;
        public Camera? renderCamera => camera;
        public int sortingLayerValue => SortingLayer.GetLayerValueFromID(layer);
        public int sortingOrder => 0;
        public int cullingLayer => 5;
        public bool isRenderable => isActiveAndEnabled;
        /// <summary>
        /// False means there are no world bounds to test against the view; the canvas is drawn all
        /// the same.
        /// </summary>
        public bool TryGetWorldBounds(out Rect bounds) { bounds = default; return false; }
        public void Render(RenderContext context) =>
            context.list.AddSprite(Texture2D.whiteTexture, null, Affine2D.Identity, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.white, name, this);
        /// <summary>
        /// Registration follows the enabled state, so a disabled or removed source does not stay in
        /// the static render system.
        /// </summary>
        protected override void OnEnable() => RenderSystem.Register(this);
        protected override void OnDisable() => RenderSystem.Unregister(this);
    }

    /// <summary>
    /// An overlay source with no camera, whose quad has a fixed label so that the test can tell it
    /// from the pass name.
    /// </summary>
    private sealed class TestOverlay : Behaviour, IRenderSource
    {
        public RenderSpace renderSpace => RenderSpace.ScreenSpaceOverlay;
        public Camera? renderCamera => null;
        public int sortingLayerValue => 0;
        public int sortingOrder => 0;
        public int cullingLayer => 0;
        public bool isRenderable => isActiveAndEnabled;
        public bool TryGetWorldBounds(out Rect bounds) { bounds = default; return false; }
        public void Render(RenderContext context) =>
            context.list.AddSprite(Texture2D.whiteTexture, null, Affine2D.Identity, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.white, "overlay quad", this);
        protected override void OnEnable() => RenderSystem.Register(this);
        protected override void OnDisable() => RenderSystem.Unregister(this);
    }

    /// <summary>
    /// Fails in the middle of drawing, to show that one broken source does not cost the others
    /// their place in the frame.
    /// </summary>
    private sealed class ThrowingOverlay : Behaviour, IRenderSource
    {
        public RenderSpace renderSpace => RenderSpace.ScreenSpaceOverlay;
        public Camera? renderCamera => null;
        public int sortingLayerValue => 0;
        public int sortingOrder => 0;
        public int cullingLayer => 0;
        public bool isRenderable => true;
        public bool TryGetWorldBounds(out Rect bounds) { bounds = default; return false; }
        public void Render(RenderContext context)
        {
            // Opens a command before throwing, so the failure leaves an unfinished one on the
            // list, a harder case than throwing at once.
            context.list.Begin(Texture2D.whiteTexture, null, "half", this);
            throw new InvalidOperationException("broken");
        }
        protected override void OnEnable() => RenderSystem.Register(this);
        protected override void OnDisable() => RenderSystem.Unregister(this);
    }
}
