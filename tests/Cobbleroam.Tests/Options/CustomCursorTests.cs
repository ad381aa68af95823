/*
 * Switches the custom cursor on and off and looks for its picture among the draw commands of a
 * rendered frame. CursorCommand renders that frame and returns the cursor's command, or null when
 * none was drawn, so the tests can compare settings, Cursor state and drawn output. The first test
 * goes through the options window and a save and load, and the second sets names directly in the
 * settings.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Options;

/// <summary>The custom mouse cursor as the player switches it on in the options window, drawn headlessly.</summary>
public sealed class CustomCursorTests : WindowWorld
{
    /// <summary>
    /// Finds the command by its source object, not by its label, so a cursor with a wrong picture
    /// would still be found. It also requires the cursor to be the last screen command, since
    /// something drawn later would cover it.
    /// </summary>
    private DrawCommand? CursorCommand()
    {
        Frame();
        var screen = RenderSystem.Frame.ScreenCommands();
        var c = screen.FindIndex(x => ReferenceEquals(x.source, RenderSystem.CursorSource));
        if (c < 0) return null;
        Assert.Equal(screen.Count - 1, c);
        return screen[c];
    }

    [Fact]
    public void ChoosingACursorInTheOptionsDrawsItAtThePointerUntilItIsSwitchedOffAndALoadAppliesItAgain()
    {
        Boot();
        Assert.Null(CursorCommand());
        var w = BuildLayoutWindow(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        Click(w, "CustomCursorSelector_1");
        Assert.Equal(CursorMode.ForceSoftware, Cursor.mode);

        Pointer.MousePosition = new Vector2(700, 400);
        var drawn = CursorCommand()!.Value;
        Assert.Equal("Cursor_Hand", drawn.label);
        // Two pixels right of the pointer and two below it, as y grows upwards. The picture covers
        // x 700 to 748 and y 352 to 400, so this point lies within it.
        Assert.Equal(drawn, RenderSystem.Frame.TopmostOnScreenAt(new Vector2(702, 398)));
        // Top-left corner on the pointer, one texel per pixel.
        var size = Cursor.current!.rect.size;
        Assert.Equal(new Rect(700, 400 - size.y, size.x, size.y), drawn.bounds);
        Assert.Equal((48f, 48f), (size.x, size.y));

        // The board's power-up cursors hide the pointer, the picture included.
        Cursor.visible = false;
        Assert.Null(CursorCommand());
        Cursor.visible = true;

        // The choice is kept in the save and applied again by the start-up load.
        Settings.Save(force: true);
        // Changes only the settings in memory. The save still holds the switched-on cursor, which
        // LoadLocal must bring back below.
        Settings.SetCustomCursor(false);
        Assert.Null(CursorCommand());
        Assert.Equal((Vector2.zero, CursorMode.Auto), (Cursor.hotspot, Cursor.mode));
        Settings.LoadLocal();
        Assert.True(Settings.User.CustomCursor);
        Assert.Equal("Cursor_Hand", CursorCommand()?.label);
    }

    [Theory]
    [InlineData("Cursor_Missing")]
    [InlineData("")]
    public void A_name_with_no_picture_leaves_the_system_cursor(string name)
    {
        Boot();
        // A working cursor is shown first, so the null checks below also prove that the earlier
        // picture does not linger.
        Settings.User.CustomCursorName = "Cursor_Default";
        Settings.SetCustomCursor(true);
        Assert.Equal("Cursor_Default", CursorCommand()?.label);
        Settings.SetCustomCursor(false);

        Settings.User.CustomCursorName = name;
        Settings.SetCustomCursor(true);
        // The player's choice stays on even though no picture was found for the name.
        Assert.True(Settings.User.CustomCursor);
        Assert.Null(Cursor.current);
        Assert.Null(CursorCommand());
    }
}
