/*
 * Takes the options, help, language and profile windows through one continuous session in a real
 * window, saves a picture of each and probes single pixels for the colour of the panel. The single
 * test boots to the main menu scene and then opens and closes the windows in turn, so each step
 * starts from the screen the step before it left behind. Frames must run after each opening or
 * closing call before the result is looked at. The frame times that Run returns are handed on to
 * Shot together with the picture's name.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using SkiaSharp;
using Xunit.Abstractions;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The options, language and profile windows drawn in a real window, saved as screenshots.</summary>
[Collection("window")]
public sealed class OptionsScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Only asks for the main menu scene; the transition is delayed, so the caller has to run
    /// frames before it opens a window.
    /// </summary>
    private void Boot()
    {
        GameInWindow.BootStart();
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
    }

    private List<double> Run(int frames) => GameInWindow.Run(Window, frames);
    private SKBitmap Shot(string name, List<double> times) => GameInWindow.Shot(Window, Output, name, times);
    private static void Open(UIConsts.FORM_ID id, params (string Key, object Value)[] keys) => GameInWindow.Open(id, keys);

    /// <summary>
    /// All three channels must lie above their bounds, so pure white passes as well: this tells the
    /// light panel from darker surroundings, not from other light art.
    /// </summary>
    private static bool Parchment(SKColor p) => p.Red > 200 && p.Green > 170 && p.Blue > 110;

    [WindowFact]
    public void Options_language_and_profile_windows()
    {
        Boot();
        Run(10);
        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        using (var options = Shot("options_window", Run(60)))
        {
            Assert.True(Parchment(options.GetPixel(960, 620)), "options panel " + options.GetPixel(960, 620));
            Assert.True(Parchment(options.GetPixel(480, 180)), "options panel corner " + options.GetPixel(480, 180));
        }

        // The first info button's tooltip opens inside the window, clear of the close button (red at its middle).
        var creator = GameManager.Instance!.GameFlow!.GetUICreator()!;
        var optionsWindow = creator.GetFormByID(UIConsts.FORM_ID.OPTIONS_WINDOW)!.GetComponent<Cobbleroam.Profile.Windows.OptionsWindowUIController>()!;
        // The handler is reached by its name as a string, so renaming it breaks this step without
        // a compile error.
        optionsWindow.SendMessage("PopupCatcher_0OnClick");
        using (var tip = Shot("options_tooltip", Run(30)))
        {
            // Offsets from the middle of a 1920x1080 picture, with y counted from the top: the
            // probe lands on x 1515, y 167.
            var close = tip.GetPixel(960 + 555, 540 - 405 + 32);
            Assert.True(close.Red > 150 && close.Green < 110, "close button " + close);
        }
        Run(2);

        // The help window from the options' help button, and back.
        optionsWindow.ButtonHelpOnClick();
        using (var help = Shot("help_window", Run(60)))
            Assert.True(Parchment(help.GetPixel(960, 300)), "help panel " + help.GetPixel(960, 300));
        EngineObject.FindObjectOfType<Cobbleroam.Guidance.HelpUIController>()!.ButtonOkOnClick();
        Run(60);

        // The language window over the options, from the options' own button.
        creator.GetFormByID(UIConsts.FORM_ID.OPTIONS_WINDOW)!.GetComponent<Cobbleroam.Profile.Windows.OptionsWindowUIController>()!.ButtonLanguageOnClick();
        var lang = creator.GetFormByID(UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW)!;
        using (var language = Shot("language_window", Run(60)))
            Assert.True(Parchment(language.GetPixel(960, 160)), "language panel " + language.GetPixel(960, 160));
        lang.GetComponent<LanguageSelectWindowUIController>()!.ButtonCloseOnClick();
        Run(40);
        creator.GetFormByID(UIConsts.FORM_ID.OPTIONS_WINDOW)!.GetComponent<Cobbleroam.Profile.Windows.OptionsWindowUIController>()!.ButtonCloseOnClick();
        Run(40);

        var settings = GameManager.Instance.Settings!;
        foreach (var n in new[] { "Rowan", "Ysolde", "Bram" }) settings.AddUser(n);
        Open(UIConsts.FORM_ID.USER_SELECTION_WINDOW);
        using (var list = Shot("profile_list", Run(60)))
            Assert.True(Parchment(list.GetPixel(960, 300)), "profile panel " + list.GetPixel(960, 300));
        // Hides whichever window is active; with none active the null checks make this do nothing.
        GameFlow.CurrentActiveWindow?.GetComponent<BaseUIController>()?.Hide();
        Run(40);

        Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));
        using (var newUser = Shot("new_profile_window", Run(60)))
            Assert.True(Parchment(newUser.GetPixel(700, 800)), "new profile panel " + newUser.GetPixel(700, 800));
        World.Reset();
    }
}
