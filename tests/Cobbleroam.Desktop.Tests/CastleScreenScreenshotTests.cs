/*
 * Boots the game afresh for English and then German, fills in a player by hand and moves to the
 * main menu scene in the real window. The language preference is written before Localer.Init, and
 * the player's fields before the scene change is requested. After the run, a picture is saved and
 * two of its pixels are checked.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using SkiaSharp;
using Xunit.Abstractions;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The castle screen drawn in a real window in two languages, saved as screenshots.</summary>
[Collection("window")]
public sealed class CastleScreenScreenshotTests
{
    private readonly WindowHarness _window;
    private readonly ITestOutputHelper _out;

    public CastleScreenScreenshotTests(WindowHarness window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    /// <summary>
    /// Rows count from the top here, as Skia's do, so no flip is needed; the device's ReadPixels
    /// counts them from the bottom.
    /// </summary>
    private static (int r, int g, int b) At(SKBitmap png, int x, int yFromTop)
    {
        var p = png.GetPixel(x, yFromTop);
        return (p.Red, p.Green, p.Blue);
    }

    [WindowFact]
    public void Castle_screen_in_English_and_German()
    {
        foreach (var language in new[] { "English", "German" })
        {
            GameInWindow.BootStart();
            PlayerPrefs.SetString("SystemLanguage", language);
            Localer.Init();
            var player = GameManager.Player!;
            player.CurrentLevelNumber = 7;
            player.Gold = 1250;
            player.Gem = 12;
            player.Name = "Mira";
            player.PlayModeWindowIsShowed = true;
            player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
            GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            var times = GameInWindow.Run(_window, 150);
            // The language in the name keeps the second pass from saving over the first picture.
            using var png = GameInWindow.Shot(_window, _out, "castle_screen_" + language, times);
            // The green play button bottom right, the switcher's parchment bottom centre, the sky at the top.
            var play = At(png, 1700, 960);
            // Only the order of the channels matters, so shading is tolerated: (90, 160, 40)
            // passes, (160, 160, 40) fails because green must be strictly greater.
            Assert.True(play.g > play.r && play.g > play.b, "play " + play);
            var sky = At(png, 960, 300);
            Assert.True(sky.b > 120, "sky " + sky);
        }
    }
}
