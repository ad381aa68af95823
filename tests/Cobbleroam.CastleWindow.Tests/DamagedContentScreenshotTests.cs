/*
 * Boots the game in a real window with German chosen while its text table is cut to the first 4000
 * characters. The content root points at a damaged overlay during the run, and frames are stepped
 * from the castle transition until the confirm window with the notice's dialog type is up. Its
 * text is then checked for the English wording and the damaged file's name, and the screenshot for
 * the parchment and the dimming.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.TestSupport;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The notice naming a damaged data file, drawn in a real window over the castle screen.</summary>
[Collection("window")]
public sealed class DamagedContentScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void A_German_player_whose_text_table_is_damaged_reads_the_notice_in_English_over_the_castle()
    {
        var root = Resources.RootFolder;
        using var content = ContentOverlay.Damaged(root, "Data/Locales/German.xml", f => File.WriteAllText(f, File.ReadAllText(f)[..4000]));
        try
        {
            // The root is switched before the boot and Localer.Init, so what they look up under it
            // comes from the overlay. The finally block restores the old root before `content` is
            // disposed, because that using was declared outside the try.
            Resources.RootFolder = content.Root;
            GameInWindow.BootStart();
            PlayerPrefs.SetString("SystemLanguage", "German");
            Localer.Init();
            var player = GameManager.Player!;
            player.CurrentLevelNumber = 7;
            player.IsAllowedGiftOpening = false;
            SettledProfile.Apply(player);
            GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            var times = GameInWindow.Run(Window, 60);
            ConfirmWindowUIController? notice = null;
            // Waits at most 600 frames; the dialog type test keeps another confirm window from
            // being taken for the notice.
            for (var i = 0; i < 60 * 10 && notice == null; i++)
            {
                times.Add(Window.Step());
                notice = EngineObject.FindObjectsOfType<ConfirmWindowUIController>()
                    .FirstOrDefault(c => c.isActiveAndEnabled && c.DialogType == DamagedContentNotice.DialogType);
            }
            Assert.NotNull(notice);
            times.AddRange(GameInWindow.Run(Window, 60));
            Assert.StartsWith("Some of the game's files are damaged", notice!.CaptionText!.text);
            Assert.Contains("Data/Locales/German", notice.CaptionText.text);
            using var png = GameInWindow.Shot(Window, Output, "damaged_content_notice", times);
            // The window's light parchment beside its OK button, over the dimmed castle.
            var parchment = png.GetPixel(700, 760);
            Assert.True(parchment.Red > 200 && parchment.Green > 180, "no notice window: " + parchment);
            var dimmed = png.GetPixel(1700, 120);
            Assert.True(dimmed.Blue < 160, "the castle is not dimmed: " + dimmed);
        }
        finally
        {
            Resources.RootFolder = root;
        }
    }
}
