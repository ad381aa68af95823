using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Options;

/// <summary>What a player sees of the options window: controls apart, tooltips clear of the close button, one label style for green buttons.</summary>
public class OptionsLayoutTests : WindowWorld
{
    private static Rect ScreenRect(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        var root = go.GetComponentInParent<Canvas>()!.rootCanvas;
        var a = root.WorldToScreen(corners[0]);
        var b = root.WorldToScreen(corners[2]);
        return Rect.MinMaxRect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    }

    private static float Gap(Rect a, Rect b)
    {
        var dx = Math.Max(0f, Math.Max(a.xMin - b.xMax, b.xMin - a.xMax));
        var dy = Math.Max(0f, Math.Max(a.yMin - b.yMax, b.yMin - a.yMax));
        return Math.Max(dx, dy);
    }

    [Fact]
    public void Info_buttons_stand_clear_of_their_neighbours_and_their_tooltips_leave_the_close_button_free()
    {
        Boot();
        var w = BuildLayoutWindow(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        var close = ScreenRect(Find(w, "ButtonClose"));
        var panel = ScreenRect(Find(w, "Panel"));
        var boxes = new[] { "CheckboxRelaxedMode", "CheckboxAnimations", "CheckboxSkipMinigames", "CheckboxFullscreen" }
            .Select(n => ScreenRect(Find(Find(w, n), "Box"))).ToList();
        var pluses = new[] { "ScrollbarMusic", "ScrollbarSound", "ScrollbarVoice" }
            .Select(n => ScreenRect(Find(Find(w, n), "ButtonMore"))).ToList();
        for (var i = 0; i <= 4; i++)
        {
            var catcher = Find(w, "PopupCatcher_" + i);
            var r = ScreenRect(catcher);
            foreach (var other in boxes.Concat(pluses)) Assert.True(Gap(r, other) >= 16f, $"info {i} is {Gap(r, other)} px from a control");

            Click(catcher);
            var popup = Find(w, "Popup_" + i);
            Assert.True(popup.activeInHierarchy, "tooltip " + i + " did not show");
            var p = ScreenRect(popup);
            Assert.False(p.Overlaps(close), $"tooltip {i} covers the close button");
            Assert.True(panel.Contains(p.min) && panel.Contains(p.max), $"tooltip {i} leaves the window");
            Frame();
            Pointer.SetButton(0, true); Frame(); Pointer.SetButton(0, false); Frame();
            Step(0.5f);
        }
    }

    [Fact]
    public void Green_buttons_carry_the_light_label_of_the_language_buttons_and_it_reads_at_four_and_a_half_to_one()
    {
        Boot();
        var w = BuildLayoutWindow(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        var lang = Resources.Load<GameObject>("Prefabs/UI/language_select_window/LanguageSelectWindow")!;
        var english = HelperFunctions.GetChildGameObject(lang, "Button_English", true)!;
        var langLabel = english.GetComponentsInChildren<Text>(true).First().color;
        foreach (var name in new[] { "ButtonLanguage", "ButtonHelp", "ButtonCredits" })
        {
            var button = Find(w, name);
            var label = button.GetComponentsInChildren<Text>(true).First().color;
            Assert.Equal(langLabel, label);
            // The button's green as drawn: the sprite's middle tinted by the image colour.
            var image = button.GetComponent<Image>()!;
            var tex = (Texture2D)image.sprite!.texture;
            var r = image.sprite.textureRect;
            var mid = tex.GetPixel((int)r.center.x, (int)r.center.y) * image.color;
            Assert.True(Contrast(label, mid) >= 4.5f, name + ": " + Contrast(label, mid));
        }
        // The language buttons: the same sprite under their own tint.
        var langImage = english.GetComponent<Image>()!;
        var sprite = langImage.sprite ?? Find(w, "ButtonLanguage").GetComponent<Image>()!.sprite!;
        var t = (Texture2D)sprite.texture;
        var green = t.GetPixel((int)sprite.textureRect.center.x, (int)sprite.textureRect.center.y) * LanguageSelectUIButton.LIGHT_LANGUAGE_BUTTON_COLOR;
        Assert.True(Contrast(langLabel, green) >= 4.5f, "language buttons: " + Contrast(langLabel, green));
    }

    [Fact]
    public void The_full_screen_box_shows_the_window_state_and_switches_it()
    {
        Boot();
        Screen.fullScreen = true;
        try
        {
            var w = BuildLayoutWindow(UIConsts.FORM_ID.OPTIONS_WINDOW);
            Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
            var box = Find(w, "CheckboxFullscreen");
            Assert.True(box.GetComponent<Toggle>()!.isOn);
            Click(Find(box, "Box"));
            Assert.False(Screen.fullScreen);
            Click(Find(box, "Box"));
            Assert.True(Screen.fullScreen);
        }
        finally { Screen.fullScreen = false; }
    }

    internal static float Contrast(Color a, Color b)
    {
        static float L(Color c)
        {
            static float Ch(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Ch(c.r) + 0.7152f * Ch(c.g) + 0.0722f * Ch(c.b);
        }
        var (la, lb) = (L(a), L(b));
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }
}
