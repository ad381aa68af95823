using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.Rendering;

/// <summary>
/// A camera's effects on the world alone run before the interface canvases it draws: its drawing is cut in two
/// passes at its first canvas, in the same order, and its whole-camera effects go on the second.
/// </summary>
public sealed class WorldEffectsTests : RenderTestBase
{
    private readonly Camera _cam;
    private readonly SpriteRenderer _floor, _chips, _overUi;
    private readonly Image _panel;
    private readonly Material _wave = new(Shader.ScreenWave) { name = "wave" };
    private readonly Material _blur = new(Shader.CameraBlur) { name = "blur" };

    public WorldEffectsTests()
    {
        _cam = MakeCamera();
        _floor = MakeSprite("floor", Vector3.zero, "Board");
        _chips = MakeSprite("chips", Vector3.zero, "Chips");
        // A world sprite sorted above the interface stays above it.
        _overUi = MakeSprite("over", Vector3.zero, "UI", 5);
        var canvasObject = new GameObject("Canvas", true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = _cam;
        canvas.planeDistance = 1f;
        canvas.sortingLayerName = "Effects";
        _panel = new GameObject("Panel", true).AddComponent<Image>();
        _panel.transform.SetParent(canvasObject.transform, false);
        ((RectTransform)_panel.transform).sizeDelta = new Vector2(300, 200);
    }

    private static List<object?> Sources(RenderPass pass)
    {
        var r = new List<object?>();
        foreach (var c in pass.list.Commands) r.Add(c.source);
        return r;
    }

    private RenderPass[] ScreenPasses()
    {
        World.Step(1f / 60f);
        return Device.LastFrame!.Passes.Where(p => p.target == null && p.name != "Overlay").ToArray();
    }

    [Fact]
    public void Without_a_world_effect_the_camera_draws_one_pass_with_all_its_effects()
    {
        _cam.postEffects.Add(_blur);
        var pass = Assert.Single(ScreenPasses());
        Assert.Equal(new object?[] { _floor, _chips, _panel, _overUi }, Sources(pass));
        Assert.Equal(new[] { _blur }, pass.postEffects);
    }

    [Fact]
    public void A_world_effect_bends_what_lies_under_the_first_canvas_and_the_rest_is_drawn_over_it()
    {
        _cam.postEffects.Add(_blur);
        _cam.worldPostEffects.Add(_wave);
        var passes = ScreenPasses();
        Assert.Equal(2, passes.Length);
        var (world, ui) = (passes[0], passes[1]);
        Assert.Equal(new object?[] { _floor, _chips }, Sources(world));
        Assert.Equal(new[] { _wave }, world.postEffects);
        Assert.True(world.clear);
        Assert.Equal(new object?[] { _panel, _overUi }, Sources(ui));
        Assert.Equal(new[] { _blur }, ui.postEffects);
        Assert.False(ui.clear);
        Assert.Same(_cam, ui.camera);
        Assert.Equal(world.viewport, ui.viewport);
        Assert.Equal(world.worldToPixels, ui.worldToPixels);

        // Once the effect has gone the camera draws one pass again.
        _cam.worldPostEffects.Remove(_wave);
        var pass = Assert.Single(ScreenPasses());
        Assert.Equal(new object?[] { _floor, _chips, _panel, _overUi }, Sources(pass));
    }
}
