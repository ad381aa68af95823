/*
 * Checks two choices a profile makes in a real window: which cursor the options mark as chosen,
 * and the play-mode window that follows naming a new profile. One session on the castle screen
 * serves both, so the options are closed and given frames to go before the new-profile window
 * opens. The pictures are saved for the eye, while the assertions read the live scene objects.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The options with custom cursors off, and the play-mode choice a newly named profile meets, in a real window.</summary>
[Collection("window")]
public sealed class ProfileChoicesScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Cursor_choice_with_custom_cursors_off_and_the_play_mode_choice_of_a_new_profile()
    {
        // The profile names a cursor but has custom cursors switched off, and the mark must still
        // stand on the named one.
        GameInWindow.CastleScreen(Window, 4, 500, p => (p.CustomCursorName, p.CustomCursor) = ("Cursor_Hand", false));
        GameInWindow.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        using (GameInWindow.Shot(Window, Output, "options_cursor_off", GameInWindow.Run(Window, 60))) { }
        var chosen = EngineObject.FindObjectsOfType<CustomCursorSelector>().Single(s => s.CursorName == "Cursor_Hand");
        // An alpha of 1 means the selection mark is fully drawn; the lookup alone would not prove
        // it visible.
        Assert.Equal(1f, HelperFunctions.GetChildGameObject(chosen.gameObject, "Selection", true)!.GetComponent<Engine.UI.Image>()!.color.a);
        EngineObject.FindObjectOfType<OptionsWindowUIController>()!.ButtonCloseOnClick();
        GameInWindow.Run(Window, 40);

        GameManager.Instance!.Settings!.ChangeUserWindowShowed = true;
        GameInWindow.Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));
        GameInWindow.Run(Window, 40);
        var newUser = EngineObject.FindObjectOfType<NewUserWindowUIController>()!;
        newUser.AInputField!.text = "Ysolde";
        GameInWindow.Run(Window, 2);
        newUser.NewUserButtonOkForceOnClick();
        using (GameInWindow.Shot(Window, Output, "play_mode_after_new_profile", GameInWindow.Run(Window, 60))) { }
        Assert.NotNull(EngineObject.FindObjectOfType<PlayModeUIController>());
        World.Reset();
    }
}
