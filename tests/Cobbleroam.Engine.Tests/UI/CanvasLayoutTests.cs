/*
 * Checks how a canvas scaler turns a screen size into a scale factor and a canvas size, and where
 * anchored children then land in screen pixels. Each test builds a UiFixture for one screen,
 * changes the scaler, canvas or child rectangles, and reads the results back without stepping
 * frames. The expected values rest on a 1920x1080 reference size. The last test moves the canvas
 * in front of a camera and follows one image through projection, pointer events and drawing.
 */
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    // screen, match (0 width, 1 height) -> scale factor and canvas size in units
    [InlineData(1920, 1080, 0f, 1f, 1920f, 1080f)]
    [InlineData(2400, 1080, 0f, 1.25f, 1920f, 864f)]
    [InlineData(2400, 1080, 1f, 1f, 2400f, 1080f)]
    [InlineData(1440, 1080, 0f, 0.75f, 1920f, 1440f)]
    [InlineData(1440, 1080, 1f, 1f, 1440f, 1080f)]
    [InlineData(3840, 2160, 0.5f, 2f, 1920f, 1080f)]
    public void Scaler_sizes_the_root_canvas_to_screen_over_scale(int w, int h, float match, float scale, float cw, float ch)
    {
        // For 2400x1080 matched on width, the scale is 2400 / 1920 = 1.25 and the height 1080 /
        // 1.25 = 864 units. At 3840x2160 both ratios are 2, so the match value makes no
        // difference.
        var f = new UiFixture(w, h, match);
        Assert.Equal(scale, f.Canvas.scaleFactor, 3);
        var r = f.Root.rect;
        Assert.Equal(cw, r.width, 2);
        Assert.Equal(ch, r.height, 2);
        // Overlay canvas world space is screen pixels: the canvas's corners are the screen's.
        var corners = new Vector3[4];
        // Corner 0 is the bottom left, 1 the top left and 2 the top right.
        f.Root.GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].x, 2);
        Assert.Equal(0f, corners[0].y, 2);
        Assert.Equal(w, corners[2].x, 2);
        Assert.Equal(h, corners[2].y, 2);
    }

    [Fact]
    public void Halfway_match_blends_the_ratios_on_a_log_scale()
    {
        // 2400x1080: width ratio 1.25, height ratio 1 -> sqrt(1.25).
        var f = new UiFixture(2400, 1080, 0.5f);
        // About 1.1180; a plain average of the ratios would give 1.125, which 4 decimals tell
        // apart.
        Assert.Equal(MathF.Sqrt(1.25f), f.Canvas.scaleFactor, 4);
    }

    [Fact]
    public void Expand_and_shrink_pick_the_smaller_and_larger_ratio()
    {
        // The ratios are 1.25 for width and 1 for height, so Expand gives 1 and Shrink 1.25.
        var f = new UiFixture(2400, 1080);
        f.Scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        Assert.Equal(1f, f.Canvas.scaleFactor, 4);
        f.Scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Shrink;
        Assert.Equal(1.25f, f.Canvas.scaleFactor, 4);
    }

    [Fact]
    public void Switching_the_match_at_run_time_resizes_the_canvas_at_once()
    {
        var f = new UiFixture(1440, 1080, 0f);
        Assert.Equal(1440f, f.Root.rect.height, 2);
        // The scale goes from 1440 / 1920 = 0.75 to 1080 / 1080 = 1, so the canvas shrinks from
        // 1920x1440 to 1440x1080 units.
        f.Scaler.matchWidthOrHeight = 1f;
        Assert.Equal(1080f, f.Root.rect.height, 2);
        Assert.Equal(1440f, f.Root.rect.width, 2);
    }

    [Fact]
    public void Anchored_children_follow_the_canvas_edges_on_either_screen()
    {
        foreach (var (w, h, match) in new[] { (2400, 1080, 0f), (1440, 1080, 0f), (2400, 1080, 1f) })
        {
            var f = new UiFixture(w, h, match);
            // A 200x100 panel pinned 10 units in from the top-right corner.
            var panel = UiFixture.Node("Panel", f.Root, new Vector2(-10, -10), new Vector2(200, 100));
            panel.anchorMin = panel.anchorMax = new Vector2(1, 1);
            // With anchor and pivot both in the top-right corner, the position is the gap between
            // the two corners. At scale 1.25 the 10 units become 12.5 pixels, so the panel's right
            // edge is at 2387.5.
            panel.pivot = new Vector2(1, 1);
            var corners = new Vector3[4];
            panel.GetWorldCorners(corners);
            var s = f.Canvas.scaleFactor;
            Assert.Equal(w - 10 * s, corners[2].x, 2);
            Assert.Equal(h - 10 * s, corners[2].y, 2);
            Assert.Equal(200 * s, corners[2].x - corners[0].x, 2);
            // A stretched bar across the bottom with 20-unit margins.
            var bar = UiFixture.Node("Bar", f.Root, Vector2.zero, Vector2.zero);
            bar.anchorMin = new Vector2(0, 0); bar.anchorMax = new Vector2(1, 0);
            bar.pivot = new Vector2(0.5f, 0);
            // Offsets are distances from the anchors, so the bar keeps 20 units free on each side
            // and is 50 high on any canvas width. At scale 0.75 that is 15 and 37.5 pixels.
            bar.offsetMin = new Vector2(20, 0); bar.offsetMax = new Vector2(-20, 50);
            Assert.Equal(f.Root.rect.width - 40, bar.rect.width, 2);
            bar.GetWorldCorners(corners);
            Assert.Equal(20 * s, corners[0].x, 2);
            Assert.Equal(50 * s, corners[1].y, 2);
        }
    }

    [Fact]
    public void Camera_canvas_sits_in_front_of_its_camera_and_maps_back_to_screen()
    {
        var f = new UiFixture(1920, 1080);
        var camGo = new GameObject("Cam", typeof(Camera));
        var cam = camGo.GetComponent<Camera>()!;
        // Half the view height, so the camera sees 10.8 units by 19.2 at 16:9, centred on (3, 2).
        cam.orthographicSize = 5.4f;
        camGo.transform.position = new Vector3(3, 2, -10);
        f.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        f.Canvas.worldCamera = cam;
        f.Canvas.planeDistance = 10;
        // Lays the canvas out for its new mode before the corners are read, as no frame runs here.
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        f.Root.GetWorldCorners(corners);
        // 10.8 world units high: 1080 px at 100 px per unit.
        Assert.Equal(3f - 9.6f, corners[0].x, 3);
        Assert.Equal(2f + 5.4f, corners[2].y, 3);
        var button = UiFixture.Add<Image>("B", f.Root, new Vector2(100, 50), new Vector2(80, 40));
        var screen = cam.WorldToScreenPoint(button.transform.position);
        // The button's position counts from the canvas centre, pixel (960, 540), and the scale is
        // 1.
        Assert.Equal(960f + 100f, screen.x, 2);
        Assert.Equal(540f + 50f, screen.y, 2);
        var r = RectTransformUtility.GetScreenRect(button.rectTransform);
        // The centre at 1060 less half the width of 80.
        Assert.Equal(1020f, r.x, 2);
        Assert.Equal(80f, r.width, 2);
        // Pointer events find it through the camera too.
        var log = button.gameObject.AddComponent<EventLog>();
        f.Click(r.center);
        Assert.Contains("click", log.Events);
        // Drawn in the camera's pass, at the same place.
        var drawn = RenderSystem.Frame.ScreenCommands().Single(c => ReferenceEquals(c.source, button));
        Assert.Equal(r.x, drawn.bounds.x, 1);
        Assert.Equal(r.y, drawn.bounds.y, 1);
        Assert.Equal(RenderSpace.ScreenSpaceCamera, ((IRenderSource)f.Canvas).renderSpace);
    }
}
