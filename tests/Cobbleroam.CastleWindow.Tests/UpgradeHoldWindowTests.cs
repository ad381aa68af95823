/*
 * Buys a castle upgrade with the real pointer and follows the Play button through the hold that
 * the purchase puts on the castle. The single test goes in order: Play is active, the purchase is
 * clicked, Play is grey and ignores a tap, then it turns green again and a tap starts the level.
 * Each phase is checked both on the live button and on a picture, so that look and behaviour must
 * agree.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A castle upgrade bought with the real pointer: Play shows greyed while the purchase holds the castle, then takes the tap.</summary>
[Collection("window")]
public sealed class UpgradeHoldWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    // The face of the Play button, below its number, on a shot (y from the top).
    private static SkiaSharp.SKColor Face(SkiaSharp.SKBitmap png) => png.GetPixel(1540, 1000);

    /// <summary>
    /// Green must lead red and blue by more than 25 each: (90, 180, 60) passes, while an even grey
    /// such as (150, 150, 150) does not.
    /// </summary>
    private static bool Green(SkiaSharp.SKBitmap png)
    {
        var c = Face(png);
        return c.Green > c.Red + 25 && c.Green > c.Blue + 25;
    }

    [WindowFact]
    public void Play_is_greyed_while_a_bought_upgrade_holds_the_castle_and_starts_the_level_after()
    {
        GameInWindow.CastleScreen(Window, 7, 3000, _ => { });
        var panel = (Castle.RestorePanel)GameManager.Instance!.castlesUpgradesController!.RestorePanel!;
        var play = GameManager.Instance.mainMenuUIController!.PlayNextButton!;
        Assert.True(play.IsActive(), "Play is not ready on a settled castle screen");
        // Switched off again in the finally block, so that a failed check does not leave pointer
        // input on for later tests.
        Window.FeedsGameInput = true;
        try
        {
            GameInWindow.PointerClick(Window, panel.VisibleItems[0]!.gameObject);
            GameInWindow.Run(Window, 20);
            // The buy button comes up after the click on the item, so it is searched by name among
            // the active objects; First throws if none came.
            var buy = EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).First(g => g.name == "ButtonBuy" && g.activeInHierarchy);
            GameInWindow.PointerClick(Window, buy);
            // Either sign of a purchase will do: the item marked as upgraded, or gold below the
            // starting 3000.
            Assert.True(panel.VisibleItems[0]!.Upgraded || GameManager.Player!.Gold < 3000, "the buy button bought nothing");
            GameInWindow.Run(Window, 30);
            using (var png = GameInWindow.Shot(Window, Output, "upgrade_hold_play_greyed"))
                Assert.False(Green(png), "Play keeps its green face while the purchase holds the castle: " + Face(png));
            Assert.True(GameManager.ButtonsClickBlock, "the purchase did not hold the castle");
            Assert.False(play.IsActive(), "Play looks ready while the purchase holds the castle");
            // A tap now is not taken, and nothing says otherwise: the button shows greyed.
            GameInWindow.PointerClick(Window, play.gameObject);
            GameInWindow.Run(Window, 30);
            Assert.Equal("MainMenu", World.ActiveScene.name);
            // Waits for both signs, the button active and the click block lifted, for at most 480
            // frames.
            for (var i = 0; i < 60 * 8 && !(play.IsActive() && !GameManager.ButtonsClickBlock); i++) Window.Step();
            Assert.True(play.IsActive(), "Play stays greyed once the castle is free");
            GameInWindow.Run(Window, 20);
            using (var png = GameInWindow.Shot(Window, Output, "upgrade_hold_play_ready"))
                Assert.True(Green(png), "Play is not green once the castle is free: " + Face(png));
            GameInWindow.PointerClick(Window, play.gameObject);
            for (var i = 0; i < 60 * 6 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        }
        finally { Window.FeedsGameInput = false; }
        Assert.Equal("GameBoardScene", World.ActiveScene.name);
        World.Reset();
    }
}
