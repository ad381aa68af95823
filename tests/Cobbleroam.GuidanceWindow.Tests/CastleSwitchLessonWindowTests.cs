/*
 * Sets up a save in which the first castle is finished and the second is current, then follows the
 * lesson that sends the player back to the first. The test taps through the opening dialogue,
 * waits for the arrow at the first castle's button, and checks on a screenshot that arrow and
 * button can both be seen. A tap on the button must then bring up the next dialogue. Until paces
 * these steps by frames, TapThrough drives the dialogue, and Spread judges the button's pixels.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Profile;
using SkiaSharp;
using Xunit.Abstractions;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The repair lesson on the second castle after five levels: the player is pointed at the first castle's button,
/// which shows above its panel with the arrow on the screen, and tapping it goes on to the towers.
/// </summary>
[Collection("window")]
public sealed class CastleSwitchLessonWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static SimpleDialogueWindow? Dialogue() =>
        EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    /// <summary>
    /// Steps the window until the condition holds or the frames run out. The condition is asked
    /// again at the end, so the last step counts too; it must therefore be free of side effects.
    /// </summary>
    private bool Until(Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++) Window.Step();
        return condition();
    }

    /// <summary>Taps the dialogue on screen through to its end with the real pointer.</summary>
    private void TapThrough(DN expected)
    {
        Assert.True(Until(() => Dialogue() != null, 600), "no dialogue for " + expected);
        var dialogue = Dialogue()!;
        Assert.Equal(expected, dialogue.DialogueName);
        var win = Window.Backend.WindowRect;
        // At most 20 taps. The dialogue may end during the wait for CanClick, so IsDialog is
        // checked again before tapping.
        for (var i = 0; i < 20 && dialogue.IsDialog; i++)
        {
            Until(() => dialogue.CanClick || !dialogue.IsDialog, 200);
            if (dialogue.IsDialog) FakeX.QuickClick(win.X + Screen.width / 2, win.Y + Screen.height / 2);
            GameInWindow.Run(Window, 3);
        }
        Assert.False(dialogue.IsDialog, "the taps did not end " + expected);
    }

    /// <summary>How much the pixels inside a screen rectangle differ: a plain panel gives almost none, a picture plenty.</summary>
    private static double Spread(SKBitmap png, Rect r)
    {
        // Samples every third pixel, 10 pixels in from the edges. A side of 20 pixels or less
        // leaves no samples, and Average then throws.
        var values = new List<double>();
        for (var y = (int)r.yMin + 10; y < (int)r.yMax - 10; y += 3)
        for (var x = (int)r.xMin + 10; x < (int)r.xMax - 10; x += 3)
        {
            // The rectangle's y grows upwards while bitmap rows count down: in a picture 1080
            // high, y 0 is row 1079.
            var c = png.GetPixel(x, png.Height - 1 - y);
            values.Add(0.3 * c.Red + 0.59 * c.Green + 0.11 * c.Blue);
        }
        var mean = values.Average();
        // This is the standard deviation of brightness: half the samples at 100 and half at 124
        // have mean 112 and spread 12, which is just too little for the test's limit.
        return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    [WindowFact]
    public void The_first_castle_s_button_shows_with_its_arrow_on_screen_and_a_tap_on_it_leads_to_the_towers()
    {
        GameInWindow.CastleScreen(Window, 22, 0, p =>
        {
            foreach (var st in p.CastlesData[0].upgradesStates) st.elementState = ElementState.finished;
            p.CastlesData[0].castleState = CastleData.CastleUpgradeState.finished;
            p.CastlesData[1].castleState = CastleData.CastleUpgradeState.available;
            p.CastlesData[2].castleState = CastleData.CastleUpgradeState.locked;
            p.CurrentCastle = 1;
            p.WithoutBuiltUpgradesCounter = 5;
            // With their records gone, dialogues 40 to 42 count as not yet shown, while 44 is
            // recorded as shown.
            p.dialoguesSavingData.RemoveAll(d => d.dialogueName is DN.QuestDialogue_40 or DN.QuestDialogue_41 or DN.QuestDialogue_42);
            if (!p.dialoguesSavingData.Any(d => d.dialogueName == DN.QuestDialogue_44))
                p.dialoguesSavingData.Add(new DialoguesSavingData { dialogueName = DN.QuestDialogue_44, shown = true });
        });
        Window.FeedsGameInput = true;
        try
        {
            TapThrough(DN.QuestDialogue_40);
            var toggle = EngineObject.FindObjectOfType<CastlesToggle>()!;
            var first = toggle.Buttons[0]!;
            // Searches anew on each call and accepts only an arrow aimed at this button, so an
            // arrow for another hint does not count.
            ArrowScript? Arrow() => EngineObject.FindObjectsOfType<ArrowScript>(false).FirstOrDefault(a => a.IsShowing && a.Target == first.transform);
            Assert.True(Until(() => Arrow() is { Group.alpha: > 0.99f }, 300), "no arrow at the first castle's button");
            GameInWindow.Run(Window, 60);
            using var png = GameInWindow.Shot(Window, Output, "castle_switch_lesson");

            var arrow = GameInWindow.ScreenRect(Arrow()!.transform);
            Assert.True(arrow.xMin >= 0 && arrow.yMin >= 0 && arrow.xMax <= Screen.width && arrow.yMax <= Screen.height,
                "the arrow stands off the screen at " + arrow);
            var button = GameInWindow.ScreenRect(first.transform);
            // Both rectangles come from ScreenRect and so share one coordinate system; the flip to
            // bitmap rows happens only inside Spread.
            Assert.False(arrow.Overlaps(button), "the arrow lies over the button it points at");
            Assert.True(Spread(png, button) > 12, "the first castle's button is hidden behind its panel (spread " + Spread(png, button).ToString("F1") + ")");

            GameInWindow.PointerClick(Window, first.gameObject);
            Assert.True(Until(() => Dialogue() is { DialogueName: DN.QuestDialogue_41 }, 600), "the tap on the first castle did not lead on to the towers");
        }
        finally { Window.FeedsGameInput = false; }
    }
}
