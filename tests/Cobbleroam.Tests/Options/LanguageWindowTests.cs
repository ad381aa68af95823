/*
 * Covers language selection in its two settings, the first-start panel and the window opened from
 * the options, along with the layout of the language buttons and the links on the GDPR panel. The
 * first-start panel applies a language on click and reports back through a callback, while the
 * options version waits until the window closes. Most tests build the windows from their prefabs
 * and then compare stored preferences with the shown texts. Grid instead builds a bare panel, so
 * the layout can be checked with round numbers.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Tests.Options;

public class LanguageWindowTests : WindowWorld
{
    private const string PanelPath = "Prefabs/UI/language_select_window/LanguageSelectionPanel";
    private const string WindowPath = "Prefabs/UI/language_select_window/LanguageSelectWindow";

    [Fact]
    public void FirstStartClickAppliesAtOnceAndOkConfirmsOnce()
    {
        Boot(UIConsts.SCENE_ID.STARTSCENE);
        var panel = BuildTemplateWindow(PanelPath, UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW);
        var confirmed = 0;
        // Counts the calls instead of setting a flag, because the second click on OK below must
        // not confirm again.
        panel.GetComponent<LanguageSelectionWindow>()!.callback = () => confirmed++;
        Frame();
        Assert.Equal(7, LanguageSelectButtonsAllocater.GetAllButtons().Count);
        Assert.NotNull(Find(Find(panel, "Button_English"), "CheckImage"));

        Click(panel, "Button_Dutch");
        // Stored by the click alone, before OK. The separate first-start key must stay unset until
        // then.
        Assert.Equal("Dutch", PlayerPrefs.GetString("SystemLanguage", ""));
        Assert.Equal(Localer.GetText("UI.ChooseLanguage"), TextOf(panel, "ChooseLanguageText"));
        Assert.Equal("Kies je taal", Localer.GetText("UI.ChooseLanguage"));
        Assert.NotNull(Find(Find(panel, "Button_Dutch"), "CheckImage"));
        Assert.False(PlayerPrefs.HasKey("IntroLanguageSelected"), "only OK records the first-start choice");

        Click(panel, "ButtonOk");
        Click(panel, "ButtonOk");
        Assert.Equal(1, PlayerPrefs.GetInt("IntroLanguageSelected", 0));
        Assert.Equal(1, confirmed);
    }

    /// <summary>
    /// Escape counts as OK here: it runs the callback and records the choice, so the start-up does
    /// not hang on the panel.
    /// </summary>
    [Fact]
    public void BackKeyOnTheFirstStartPanelLetsTheStartUpGoOn()
    {
        Boot(UIConsts.SCENE_ID.STARTSCENE);
        var panel = BuildTemplateWindow(PanelPath, UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW);
        var confirmed = false;
        panel.GetComponent<LanguageSelectionWindow>()!.callback = () => confirmed = true;
        Frame();
        Key(KeyCode.Escape);
        Assert.True(confirmed);
        Assert.Equal(1, PlayerPrefs.GetInt("IntroLanguageSelected", 0));
    }

    [Fact]
    public void OptionsLanguageIsAppliedOnlyWhenTheWindowClosesAndEveryTextFollows()
    {
        Boot();
        var options = BuildLayoutWindow(UIConsts.FORM_ID.OPTIONS_WINDOW);
        var lang = BuildTemplateWindow(WindowPath, UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW);
        // Both windows are built up front, and this one is hidden so that only the click on the
        // language button can show it.
        lang.SetActive(false);
        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        Assert.Equal("Options", TextOf(options, "Title"));

        Click(options, "ButtonLanguage");
        Assert.True(lang.activeSelf);
        Assert.True(options.activeSelf, "the options window stays under the language window");
        Click(lang, "Button_French");
        // A click only marks the language here. Localer keeps English until the window has closed.
        Assert.Equal("English", Localer.GetSystemLanguage());
        Assert.Equal("Options", TextOf(options, "Title"));

        Click(lang, "ButtonOk");
        Step(0.6f);
        Assert.False(lang.activeSelf);
        Assert.Equal("French", PlayerPrefs.GetString("SystemLanguage", ""));
        Assert.Equal("Français", TextOf(Find(options, "ButtonLanguage"), "Text"));
        // The title is spelled the same in French and English, so the captions around it are what
        // prove the change.
        Assert.Equal("Options", TextOf(options, "Title"));
        Assert.Equal("Musique", TextOf(Find(options, "ScrollbarMusic"), "Caption"));
        Assert.Equal("Passer les énigmes", TextOf(Find(options, "CheckboxSkipMinigames"), "Label"));
        // Language names are shown in their own language, so this label does not follow the switch
        // to French.
        Assert.Equal("Deutsch", TextOf(Find(lang, "Button_German"), "Label"));
    }

    [Fact]
    public void ClosingWithoutAChangeStoresNothing()
    {
        Boot();
        var lang = BuildTemplateWindow(WindowPath, UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW);
        Gm.GameFlow!.OpenPrefabCacheForm(UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW, false);
        Step(0.5f);
        var reloads = 0;
        EventController.MethodContainer count = _ => reloads++;
        // The event outlives the test, so the handler is removed in the finally block even when an
        // assertion fails.
        EventManager.OnLocalizationLoadedEvent += count;
        try
        {
            // English is already in use, so choosing it and closing must not reload the texts.
            Click(lang, "Button_English");
            Click(lang, "ButtonClose");
            Assert.Equal("English", PlayerPrefs.GetString("SystemLanguage", ""));
            Assert.Equal(0, reloads);
        }
        finally { EventManager.OnLocalizationLoadedEvent -= count; }
    }

    /// <summary>
    /// Builds a panel holding one 300 x 100 English button as the template. The panel stays
    /// inactive until its size, the button and the allocater are in place, so activation meets a
    /// finished panel. Callers read the positions right after this returns.
    /// </summary>
    private static (LanguageSelectButtonsAllocater, RectTransform) Grid(Transform parent, Vector2 panelSize)
    {
        var panel = new GameObject("Panel", true);
        panel.SetActive(false);
        panel.transform.SetParent(parent, false);
        ((RectTransform)panel.transform).sizeDelta = panelSize;
        var english = new GameObject("Button_English", true);
        english.transform.SetParent(panel.transform, false);
        ((RectTransform)english.transform).sizeDelta = new Vector2(300, 100);
        english.AddComponent<Image>();
        english.AddComponent<Button>();
        var alloc = panel.AddComponent<LanguageSelectButtonsAllocater>();
        panel.SetActive(true);
        return (alloc, (RectTransform)panel.transform);
    }

    [Fact]
    public void GridSpreadsSevenButtonsInThreeRowsWithAShortLastRow()
    {
        Boot();
        var (alloc, panel) = Grid(Creator.GetUICanvasObject()!.transform, new Vector2(1000, 600));
        Assert.Equal(3, alloc.RowsCount);
        var pos = Localer.GetLocalerList().Select(l => panel.Find("Button_" + l)!.localPosition).Select(p => (p.x, p.y)).ToList();
        // Three buttons of 300 leave 100 of the 1000 width, or 25 for each of four gaps, so the
        // first centre is -500 + 25 + 150 = -325. In height, 600 - 300 leaves 75 per gap, giving
        // 300 - 75 - 50 = 175. Columns step by 324 and rows by 174. The seventh button is alone in
        // its row and is centred at x = 0.
        Assert.Equal(new[] { (-325f, 175f), (-1f, 175f), (323f, 175f), (-325f, 1f), (-1f, 1f), (323f, 1f), (0f, -173f) }, pos);
    }

    [Fact]
    public void GridTooSmallLogsAndMakesNoCopies()
    {
        Boot();
        // Three rows of 100 would leave only 20 of the 320 height for the gaps. The allocater then
        // logs the problem and keeps just the template, so the panel has one child.
        var (_, panel) = Grid(Creator.GetUICanvasObject()!.transform, new Vector2(1000, 320));
        Assert.True(Logged("Language select Panel is too small to allocate all language buttons"));
        Assert.Equal(1, panel.childCount);
    }

    /// <summary>
    /// Colour channels run from 0 to 1, so a grey written on a 0 to 255 scale would fail the upper
    /// bound.
    /// </summary>
    [Fact]
    public void LightColourIsAGreyInTheColourRange()
    {
        var c = LanguageSelectButtonsAllocater.LIGHT_LANGUAGE_BUTTON_COLOR;
        Assert.True(c.r == c.g && c.g == c.b && c.r > 0.5f);
        Assert.True(c.r <= 1f && c.g <= 1f && c.b <= 1f);
    }

    [Theory]
    [InlineData("https://cobbleroam.example.org/terms", true)]
    [InlineData("http://cobbleroam.example.org/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("Terms of Service", false)]
    public void TermsLinksOpenOnlyHttpAndHttps(string link, bool opened)
    {
        var old = GDPRCanvasControl.UrlOpener;
        var got = new List<string>();
        // Records the link instead of opening a browser. The opener is static, so the old one is
        // put back in the finally block.
        GDPRCanvasControl.UrlOpener = u => { got.Add(u); return true; };
        try
        {
            Boot();
            // The link comes from the localized texts, so the test writes it into Localer's
            // private table by reflection. This happens before the panel is built and clicked.
            var table = typeof(Localer).GetField("_textBase", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
            ((Dictionary<string, string>)table.GetValue(null)!)["UI.GDPR.LinkTOS"] = link;
            var gdpr = BuildTemplateWindow("Prefabs/UI/language_select_window/GDPRPanel", UIConsts.FORM_ID.NONE);
            Frame();
            Click(gdpr, "ButtonTOS");
            Assert.Equal(opened ? 1 : 0, got.Count);
        }
        finally { GDPRCanvasControl.UrlOpener = old; }
    }
}
