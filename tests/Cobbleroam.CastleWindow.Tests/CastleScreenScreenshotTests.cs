using Cobbleroam.Engine;
using Cobbleroam.Frame;
using SkiaSharp;
using Xunit.Abstractions;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The castle screen drawn in a real window in two languages, saved as screenshots.</summary>
[Collection("window")]
public sealed class CastleScreenScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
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
            player.IsAllowedGiftOpening = false; // today's gift is taken: the castle shows no gift window
            player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
            GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            var times = GameInWindow.Run(Window, 150);
            // A fresh profile past level four is handed its first care items on this visit: the shot waits until
            // the rows have closed again.
            var items = EngineObject.FindObjectsOfType<Shop.Donkey.DonkeyItemsPanelUIController>(false).Single();
            bool HandingOver() => !Shop.Donkey.DonkeyItemsPanelUIController.TutorialShown(player)
                || items.IsFlyingAnim || items.IsShown(true) || items.IsShown(false);
            for (var i = 0; i < 60 * 10 && HandingOver(); i++) times.Add(Window.Step());
            Assert.False(HandingOver(), "the hand-over did not end");
            // In German the locked second castle is tapped: its note shows under the button.
            if (language == "German") GameManager.Instance.castlesUpgradesController!.CastlesToggle!.Button_1OnClick();
            // In English the first upgrade is touched: the buy button pulses over it.
            else
            {
                var panel = (Castle.RestorePanel)GameManager.Instance.castlesUpgradesController!.RestorePanel!;
                panel.OnNormalItemClicked(panel.VisibleItems[0]);
            }
            times.AddRange(GameInWindow.Run(Window, 45));
            using var png = GameInWindow.Shot(Window, Output, "castle_screen_" + language, times);
            // The green play button bottom right, the switcher's parchment bottom centre, the sky at the top.
            var play = At(png, 1540, 1000);
            Assert.True(play.g > play.r && play.g > play.b, "play " + play);
            var sky = At(png, 960, 300);
            Assert.True(sky.b > 120, "sky " + sky);
        }
    }

    [WindowFact]
    public void Play_mode_choice_on_a_first_visit()
    {
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 2;
        player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = false; // a first visit
        Cobbleroam.TestSupport.SettledProfile.StoryHeard(player);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        var times = GameInWindow.Run(Window, 150);
        using var png = GameInWindow.Shot(Window, Output, "play_mode_window", times);
        // The parchment window in the middle (sampled left of its text), its green and orange buttons below the text.
        var panel = At(png, 500, 420);
        Assert.True(panel.r > 200 && panel.g > 170, "panel " + panel);
        var relaxed = At(png, 740, 760);
        Assert.True(relaxed.g > relaxed.r && relaxed.g > relaxed.b, "relaxed " + relaxed);
    }

    // Where the castle part an upgrade previews was drawn in the last frame, in screen pixels (y up).
    internal static List<Rect> PreviewedPart()
    {
        var parts = EngineObject.FindObjectsOfType<Castle.RestoreScript>().Where(r => r.selectedUpgradeElement != null)
            .SelectMany(r => r.selectedUpgradeElement!.FinishRenderers()).ToHashSet();
        var drawn = new List<Rect>();
        foreach (var pass in Engine.Rendering.RenderSystem.Frame.Passes)
            for (var k = 0; k < pass.list.CommandCount; k++)
                if (pass.list[k].source is Engine.Rendering.SpriteRenderer r && parts.Contains(r)) drawn.Add(pass.list[k].bounds);
        return drawn;
    }

    // The buy button as large as its pulse makes it.
    internal static Rect AtFullPulse(GameObject button)
    {
        var r = GameInWindow.ScreenRect(button.transform);
        var grow = 1.3f / MathF.Max(0.01f, button.transform.localScale.x);
        return Rect.MinMaxRect(r.center.x - r.width * grow / 2f, r.center.y - r.height * grow / 2f, r.center.x + r.width * grow / 2f, r.center.y + r.height * grow / 2f);
    }

    [WindowFact]
    public void The_UPGRADE_button_leaves_the_part_it_previews_in_view()
    {
        GameInWindow.CastleScreen(Window, 5, 5000, _ => { });
        var panel = (Castle.RestorePanel)GameManager.Instance!.castlesUpgradesController!.RestorePanel!;
        for (var i = 0; i < Castle.RestorePanel.ItemsOnPanel; i++)
        {
            var item = panel.VisibleItems[i]!;
            panel.OnNormalItemClicked(item);
            GameInWindow.Run(Window, 45);
            Assert.True(panel.BuyButton!.activeInHierarchy, item.UpgradeName + " shows no UPGRADE button");
            var part = PreviewedPart();
            Assert.NotEmpty(part);
            var button = AtFullPulse(panel.BuyButton);
            using (GameInWindow.Shot(Window, Output, "castle_upgrade_" + item.UpgradeName)) { }
            foreach (var p in part)
                Assert.False(button.Overlaps(p), $"UPGRADE {button} covers the {item.UpgradeName} it previews at {p}");
            // Still next to its card: at most one card's width away.
            var card = GameInWindow.ScreenRect(item.transform);
            Assert.True(MathF.Abs(button.center.x - card.center.x) < button.width, $"UPGRADE {button} strays from its card {card}");
        }
    }
    [WindowFact]
    public void The_note_over_a_chained_upgrade_stands_whole_over_the_strip_with_its_Locked_button()
    {
        GameInWindow.CastleScreen(Window, 5, 5000, _ => { });
        var panel = (Castle.RestorePanel)GameManager.Instance!.castlesUpgradesController!.RestorePanel!;
        panel.ScrollRight();
        GameInWindow.Run(Window, 30);
        var chained = panel.VisibleItems[3]!;
        Assert.True(chained._chained);
        // The purchase step of a lesson asks for an upgrade by name; a chained one answers with the note.
        panel.TriggerUpgradePanelItemByName(chained.UpgradeName);
        GameInWindow.Run(Window, 40);
        using (GameInWindow.Shot(Window, Output, "castle_locked_upgrade_note")) { }
        var note = GameInWindow.ScreenRect(panel.LockedPopUp!.transform);
        var close = panel.LockedPopUp.transform.Find("PopUpCloseButton")!;
        var button = GameInWindow.ScreenRect(close);
        Assert.True(note.xMin >= 0 && note.xMax <= 1920 && button.yMax <= 1080, $"the note {note} or its button {button} leaves the window");
        Assert.True(button.center.y > note.center.y, "the Locked button stands below the note's words");
        Window.FeedsGameInput = true;
        try { GameInWindow.PointerClick(Window, close.gameObject); }
        finally { Window.FeedsGameInput = false; }
        GameInWindow.Run(Window, 40);
        Assert.Equal(0f, panel.LockedPopUp.GetComponent<Engine.UI.CanvasGroup>()!.alpha);
    }
}
