using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

public sealed class CursorTests : RenderTestBase
{
    private readonly InputState _input = new();

    public CursorTests() => Engine.Input.Input.Use(_input);

    /// <summary>A 40x30 picture cut from the top-right of a bigger page, as atlas sprites are.</summary>
    private static Sprite AtlasPicture()
    {
        var page = Tex(128, 64, "Page");
        return Sprite.Create(page, new Rect(80, 30, 40, 30), new Vector2(0.5f, 0.5f), 100f, default, "Pointer");
    }

    private RenderFrame Draw(Vector2 pointer)
    {
        _input.MousePosition = pointer;
        World.Step(1f / 60f);
        return Device.LastFrame!;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f, 4f)]
    public void The_picture_is_drawn_last_at_its_pixel_size_with_the_hot_spot_on_the_pointer(float hotX, float hotY)
    {
        MakeCamera();
        MakeSprite("board", Vector3.zero, "UI", order: 10_000, w: 400, h: 400);
        var picture = AtlasPicture();
        Cursor.SetCursor(picture, new Vector2(hotX, hotY), CursorMode.ForceSoftware);

        var frame = Draw(new Vector2(960, 540));
        var top = frame.TopmostOnScreenAt(new Vector2(962, 538))!.Value;
        Assert.Equal("Pointer", top.label);
        Assert.Same(picture.texture, top.texture);
        // Measured from the top-left corner, y down on the picture: y up on the screen.
        Assert.Equal(new Rect(960 - hotX, 540 + hotY - 30, 40, 30), top.bounds);
        var screen = frame.ScreenCommands();
        Assert.Equal("Pointer", screen[^1].label);
        Assert.Equal(RenderSystem.CursorSource, screen[^1].source);

        // The sprite's own part of the page, the right way up.
        var list = frame[frame.passCount - 1].list;
        var v = list.Vertices[top.firstVertex..(top.firstVertex + top.vertexCount)];
        Assert.Equal((80f / 128, 30f / 64), (v[0].u, v[0].v));
        Assert.Equal((120f / 128, 60f / 64), (v[2].u, v[2].v));

        // It follows the pointer from frame to frame.
        frame = Draw(new Vector2(100.4f, 200.6f));
        Assert.Equal(new Rect(100 - hotX, 201 + hotY - 30, 40, 30), frame.ScreenCommands()[^1].bounds);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_picture_while_the_pointer_is_hidden_or_outside_the_window_or_after_a_reset()
    {
        MakeCamera();
        MakeSprite("board", Vector3.zero);
        var none = Draw(new Vector2(960, 540));
        Assert.Equal("board", none.ScreenCommands()[^1].label);

        Cursor.SetCursor(AtlasPicture(), Vector2.zero, CursorMode.ForceSoftware);
        Assert.True(Cursor.isSoftware);
        Cursor.visible = false;
        Assert.DoesNotContain("Pointer", Labels(Draw(new Vector2(960, 540))));
        Cursor.visible = true;
        _input.PointerInWindow = false;
        Assert.DoesNotContain("Pointer", Labels(Draw(new Vector2(960, 540))));
        _input.PointerInWindow = true;
        Assert.Contains("Pointer", Labels(Draw(new Vector2(960, 540))));

        Cursor.SetCursor((Sprite?)null, Vector2.zero, CursorMode.Auto);
        Assert.False(Cursor.isSoftware);
        Assert.DoesNotContain("Pointer", Labels(Draw(new Vector2(960, 540))));

        Cursor.SetCursor(AtlasPicture(), new Vector2(3, 3), CursorMode.ForceSoftware);
        Cursor.visible = false;
        World.Reset();
        Assert.Null(Cursor.current);
        Assert.Equal((Vector2.zero, CursorMode.Auto, true), (Cursor.hotspot, Cursor.mode, Cursor.visible));
    }

    [Fact]
    public void A_whole_texture_can_be_the_picture_and_a_released_one_falls_back_to_the_system_pointer()
    {
        var tex = Tex(24, 32, "Arrow");
        Cursor.SetCursor(tex, Vector2.zero, CursorMode.Auto);
        var first = Cursor.current;
        Cursor.SetCursor(tex, Vector2.zero, CursorMode.Auto);
        Assert.Same(first, Cursor.current);

        var top = Draw(new Vector2(500, 500)).TopmostOnScreenAt(new Vector2(501, 499))!.Value;
        Assert.Equal(("Arrow", new Rect(500, 468, 24, 32)), (top.label, top.bounds));

        tex.Release();
        Assert.False(Cursor.isSoftware);
        Assert.DoesNotContain("Arrow", Labels(Draw(new Vector2(500, 500))));
    }

    private static List<string?> Labels(RenderFrame frame) => frame.ScreenCommands().Select(c => c.label).ToList();
}
