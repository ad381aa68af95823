using Cobbleroam.Engine;
using Cobbleroam.Engine.Raylib;

namespace Cobbleroam.Desktop.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    // A monitor exactly the design size with a 30-pixel title bar: the old window sat with its title bar above the screen.
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 1, 30, 1, 1, 1864, 1049)]
    // A panel at the top of a larger monitor: the design size fits below it.
    [InlineData(1920, 1080, 0, 40, 2560, 1400, 2, 28, 2, 2, 1920, 1080)]
    // No window manager: the whole monitor, no frame.
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 0, 0, 0, 0, 1920, 1080)]
    // A small laptop screen with the task bar at the bottom.
    [InlineData(1920, 1080, 0, 0, 1366, 728, 4, 24, 4, 4, 1244, 700)]
    public void The_window_and_its_frame_fit_the_work_area_in_the_designs_shape(int w, int h, int ax, int ay, int aw, int ah,
        int l, int t, int r, int b, int expectW, int expectH)
    {
        var place = WindowPlacement.Fit(w, h, ax, ay, aw, ah, l, t, r, b);
        Assert.Equal((expectW, expectH), (place.Width, place.Height));
        Assert.True(WindowPlacement.Inside(place, ax, ay, aw, ah, l, t, r, b), place.ToString());
        Assert.InRange(place.Width / (float)place.Height, 16f / 9f - 0.01f, 16f / 9f + 0.01f);
        // Centred: the same room on both sides.
        Assert.InRange(place.X - l - ax - (ax + aw - place.X - place.Width - r), -1, 1);
        Assert.False(WindowPlacement.Inside((0, 0, 1920, 1080), 0, 0, 1920, 1080, 1, 30, 1, 1));
    }

    [Theory]
    // Tall: bars above and below.
    [InlineData(800, 1000, 0, 275, 800, 450)]
    // Very wide: bars left and right.
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    // Small, a little taller than the design.
    [InlineData(1024, 600, 0, 12, 1024, 576)]
    // The design's shape, and one within a hundredth of it, are filled.
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1366, 768, 0, 0, 1366, 768)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void A_window_of_any_shape_shows_the_game_in_the_designs_shape_centred(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal((x, y, bw, bh), WindowPlacement.Letterbox(w, h, 1920, 1080));
    }

    [Fact]
    public void A_work_area_too_small_for_any_window_gives_no_placement()
    {
        Assert.Equal((0, 0, 0, 0), WindowPlacement.Fit(1920, 1080, 0, 0, 10, 20, 5, 30, 5, 5));
    }

    [Fact]
    public void The_full_screen_choice_is_read_at_start_and_every_change_is_stored()
    {
        PlayerPrefs.Store = new PreferencesStore(null);
        Screen.fullScreen = false;
        PlayerPrefs.SetInt(Program.FullScreenKey, 1);
        Program.RememberFullScreen();
        Assert.True(Screen.fullScreen);
        Screen.fullScreen = false;
        Assert.Equal(0, PlayerPrefs.GetInt(Program.FullScreenKey, -1));
        Screen.fullScreen = true;
        Assert.Equal(1, PlayerPrefs.GetInt(Program.FullScreenKey, -1));
        Screen.fullScreen = false;
    }
}
