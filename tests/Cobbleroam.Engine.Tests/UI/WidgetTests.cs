/*
 * Drives the interactive widgets through UiFixture and checks what a player would see: scroll
 * views, input fields, buttons, toggles and the UIEvent class behind their callbacks. ScrollView
 * and Field build a ready widget in the middle of the screen, and Run plays a small script of keys
 * and text into a focused field. Most checks follow the same path: set input, step one or more
 * frames, then read the widget's state. The number of frames matters where something moves over
 * time, such as springs, coasting, tints and the caret's blinking.
 */
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The middle of the default 1920 by 1080 screen, in pixels. Widgets placed at zero under the
    /// root lie here.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    private static (ScrollRect scroll, RectTransform content) ScrollView(UiFixture f, ScrollRect.MovementType movement, bool inertia = false)
    {
        var view = UiFixture.Add<Image>("Viewport", f.Root, Vector2.zero, new Vector2(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiFixture.Node("Content", view.transform, Vector2.zero, new Vector2(0, 1000));
        // Content hangs from the top of the view and is as wide as the view, since its width delta
        // is 0. Thus y = 0 shows the top, and y = 800 the bottom of the 1000 high content in the
        // 200 high view.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        UiFixture.Add<Image>("Item", content, new Vector2(0, -50), new Vector2(180, 80));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        scroll.inertia = inertia;
        // One frame with the pointer over the view, so that tests start from a world that has
        // already run.
        f.Frame(Centre);
        return (scroll, content);
    }

    [Fact]
    public void Clamped_scroll_view_stops_at_both_edges()
    {
        var f = new UiFixture();
        var (scroll, content) = ScrollView(f, ScrollRect.MovementType.Clamped);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3); // top shown
        // The content follows the pointer from where the drag began (one 25-pixel step past the press).
        f.Drag(Centre, Centre + new Vector2(0, 150), steps: 6);
        Assert.Equal(125f, content.anchoredPosition.y, 1);
        // Each drag moves four steps of 45 and loses the first, so it scrolls 135. Six of them
        // would go from 125 to 935, well past the limit of 800.
        for (var i = 0; i < 6; i++) f.Drag(Centre + new Vector2(0, -90), Centre + new Vector2(0, 90), steps: 4);
        Assert.Equal(800f, content.anchoredPosition.y, 1); // 1000 content - 200 view
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        f.Drag(Centre, Centre + new Vector2(0, -95), steps: 5);
        // Five steps of 19 lose the first one: 800 - 4 * 19 = 724.
        Assert.Equal(724f, content.anchoredPosition.y, 1);
        // Pulling down past the top is refused.
        for (var i = 0; i < 10; i++) f.Drag(Centre + new Vector2(0, 90), Centre + new Vector2(0, -90), steps: 4);
        Assert.Equal(0f, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Elastic_scroll_view_stretches_past_the_edge_and_springs_back()
    {
        var f = new UiFixture();
        var (_, content) = ScrollView(f, ScrollRect.MovementType.Elastic);
        f.Frame(Centre, true);
        // The pointer goes down in steps of 20 while the list is already at its top, so all
        // movement is past the edge.
        for (var i = 1; i <= 5; i++) f.Frame(Centre + new Vector2(0, -20 * i));
        var stretched = content.anchoredPosition.y;
        Assert.InRange(stretched, -99f, -5f); // follows, but less than the pointer's 100
        f.Frame(Centre + new Vector2(0, -100), false);
        // Ninety frames are one and a half seconds for the spring to bring the content back.
        for (var i = 0; i < 90; i++) f.Frame();
        Assert.Equal(0f, content.anchoredPosition.y, 0);
    }

    [Fact]
    public void Inertia_keeps_a_flicked_list_moving_then_it_stops()
    {
        var f = new UiFixture();
        var (scroll, content) = ScrollView(f, ScrollRect.MovementType.Clamped, inertia: true);
        f.Frame(Centre + new Vector2(0, -80), true);
        // The pointer moves 30 pixels a frame and is released at the point it last reached, so the
        // speed must come from the earlier moves.
        for (var i = 1; i <= 4; i++) f.Frame(Centre + new Vector2(0, -80 + 30 * i));
        f.Frame(Centre + new Vector2(0, 40), false);
        var atRelease = content.anchoredPosition.y;
        f.Frame(); f.Frame();
        Assert.True(content.anchoredPosition.y > atRelease + 5, "no coasting after the flick");
        // The limit of 600 frames keeps the loop finite if the speed never reaches exactly zero;
        // the next assert then fails.
        for (var i = 0; i < 600 && scroll.velocity != Vector2.zero; i++) f.Frame();
        Assert.Equal(Vector2.zero, scroll.velocity);
        // The list may coast on but must neither run backwards nor pass the lower edge at 800.
        Assert.InRange(content.anchoredPosition.y, atRelease, 800f);
    }

    [Fact]
    public void Normalized_position_wheel_and_scrollbar_move_the_content()
    {
        var f = new UiFixture();
        var (scroll, content) = ScrollView(f, ScrollRect.MovementType.Clamped);
        scroll.verticalNormalizedPosition = 0f;
        // The normalized position counts from the bottom: 0 is the end of the content, y = 800,
        // and 1 is the top, y = 0.
        Assert.Equal(800f, content.anchoredPosition.y, 1);
        scroll.normalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(400f, content.anchoredPosition.y, 1);

        scroll.scrollSensitivity = 25;
        f.Frame(Centre, scroll: new Vector2(0, -1)); // wheel down shows what is below
        // One notch down at a sensitivity of 25 moves the content from 400 to 425.
        Assert.Equal(425f, content.anchoredPosition.y, 1);
        scroll.verticalNormalizedPosition = 1f;
        f.Frame(Centre, scroll: new Vector2(0, 3)); // wheel up at the top stays at the top
        Assert.Equal(0f, content.anchoredPosition.y, 1);

        var barGo = UiFixture.Node("Bar", f.Root, new Vector2(300, 0), new Vector2(20, 200));
        var area = UiFixture.Node("Sliding Area", barGo, Vector2.zero, Vector2.zero);
        area.Stretch();
        var handle = UiFixture.Add<Image>("Handle", area, Vector2.zero, Vector2.zero);
        // With no size of its own the handle fills exactly the span between its anchors, which the
        // bar sets.
        handle.rectTransform.sizeDelta = Vector2.zero;
        var bar = barGo.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        f.Frame();
        // The handle's share is view over content, 200 / 1000.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0.25f;
        // A value of 0.25 from the bottom leaves three quarters of the 800 range above: 0.75 * 800
        // = 600.
        Assert.Equal(600f, content.anchoredPosition.y, 1);
        // The handle covers 20% of the bar at a quarter of the way up.
        Assert.Equal(0.2f, handle.rectTransform.anchorMin.y, 3);
        Assert.Equal(0.4f, handle.rectTransform.anchorMax.y, 3);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_its_pivot()
    {
        var f = new UiFixture();
        var (scroll, content) = ScrollView(f, ScrollRect.MovementType.Elastic);
        // At 120 the content is lower than the 200 high view, so there is no range to scroll; the
        // normalized position then reads 0, although y = 0 otherwise means 1.
        content.sizeDelta = new Vector2(0, 120);
        f.Drag(Centre, Centre + new Vector2(0, 60), steps: 3);
        for (var i = 0; i < 90; i++) f.Frame();
        Assert.Equal(0f, content.anchoredPosition.y, 0);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The image carries the field and takes the clicks, and its child shows the text. A limit of 0
    /// means no limit.
    /// </summary>
    private static (InputField field, Text text) Field(UiFixture f, InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var bg = UiFixture.Add<Image>("Input", f.Root, Vector2.zero, new Vector2(400, 60));
        var text = UiFixture.Add<Text>("Text", bg.transform, Vector2.zero, new Vector2(380, 50));
        text.font = FontAsset.defaultFontAsset;
        var field = bg.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.contentType = type;
        field.characterLimit = limit;
        return (field, text);
    }

    /// <summary>
    /// The key is down for one frame and goes up after it, so the next step of a script can press
    /// the same key again at once.
    /// </summary>
    private static void Key(UiFixture f, KeyCode k)
    {
        f.Input.SetKey(k, true);
        f.Frame();
        f.Input.SetKey(k, false);
    }

    /// <summary>
    /// Steps are separated by spaces and take one frame each. A word that is not a key name is
    /// typed whole in a single frame, with each underscore as a space; key names such as end or
    /// left cannot be typed as text this way.
    /// </summary>
    private static void Run(UiFixture f, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "bs": Key(f, KeyCode.Backspace); break;
                case "del": Key(f, KeyCode.Delete); break;
                case "left": Key(f, KeyCode.LeftArrow); break;
                case "right": Key(f, KeyCode.RightArrow); break;
                case "home": Key(f, KeyCode.Home); break;
                case "end": Key(f, KeyCode.End); break;
                case "enter": Key(f, KeyCode.Return); break;
                case "esc": Key(f, KeyCode.Escape); break;
                case "_": f.Input.TypedText.Append(' '); f.Frame(); break;
                default: f.Input.TypedText.Append(step.Replace('_', ' ')); f.Frame(); break;
            }
        }
    }

    /// <summary>
    /// The columns are content type, limit, script, expected text and caret. In "abc left left
    /// right Z" the caret goes from 3 to 1, then to 2, so Z lands before c and the caret ends at 3.
    /// At the ends of the text, extra moves and deletes do nothing. Filtered characters do not move
    /// the caret: "-12-3a4" keeps only the leading minus and the digits. Names get capitals at word
    /// starts, and "_a__b" loses its leading and doubled spaces.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "abc", "abc", 3)]
    [InlineData(InputField.ContentType.Standard, 0, "abc bs", "ab", 2)]
    [InlineData(InputField.ContentType.Standard, 0, "abc left left bs", "bc", 0)]
    [InlineData(InputField.ContentType.Standard, 0, "abc home del", "bc", 0)]
    [InlineData(InputField.ContentType.Standard, 0, "abc home X end Y", "XabcY", 5)]
    [InlineData(InputField.ContentType.Standard, 0, "ab left left left bs del del del", "", 0)]
    [InlineData(InputField.ContentType.Standard, 0, "abc left left right Z", "abZc", 3)]
    [InlineData(InputField.ContentType.Standard, 5, "abcdefgh", "abcde", 5)]
    [InlineData(InputField.ContentType.Standard, 9, "Émilie_Ørsted", "Émilie Ør", 9)]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a-b_c!1é2", "abc12", 5)]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12-3a4", "-1234", 5)]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "3.1.4", "3.14", 4)]
    [InlineData(InputField.ContentType.Pin, 0, "12ab34", "1234", 4)]
    [InlineData(InputField.ContentType.Name, 0, "jOHN_smith", "John Smith", 10)]
    [InlineData(InputField.ContentType.Name, 0, "_a__b", "A B", 3)]
    public void Editing_table(InputField.ContentType type, int limit, string script, string expected, int caret)
    {
        var f = new UiFixture();
        var (field, text) = Field(f, type, limit);
        f.Click(Centre);
        // The extra frame after the click lets the focus take effect before anything is typed.
        f.Frame();
        Assert.True(field.isFocused);
        Run(f, script);
        Assert.Equal(expected, field.text);
        Assert.Equal(caret, field.caretPosition);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void Focus_change_and_end_edit_callbacks()
    {
        var f = new UiFixture();
        var (field, _) = Field(f, limit: 9);
        var changes = new List<string>(); var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        Assert.False(field.isFocused);
        Run(f, "ignored"); // not focused: typing does nothing
        Assert.Equal("", field.text);

        f.Click(Centre); f.Frame();
        Assert.True(field.isFocused);
        Assert.NotNull(field.caretObject);
        Assert.Equal(InputField.CaretObjectName, field.caretObject!.name);
        Assert.Same(field.transform, field.caretObject.transform.parent);
        Run(f, "Hi");
        Run(f, "enter");
        Assert.False(field.isFocused);
        // Both letters arrive in one frame, so the change is reported once with the whole text.
        Assert.Equal(new[] { "Hi" }, changes);
        Assert.Equal(new[] { "Hi" }, ends);

        // A press elsewhere ends editing too; Escape restores the text editing began with.
        f.Click(Centre); f.Frame();
        Run(f, "!!");
        // The point lies far outside the field, which spans 760 to 1160 across and 510 to 570 in
        // height.
        f.Click(new Vector2(10, 10));
        Assert.False(field.isFocused);
        Assert.Equal("Hi!!", ends[^1]);
        f.Click(Centre); f.Frame();
        Run(f, "xyz esc");
        // This edit began with Hi!!, so that is what Escape brings back, not the empty text from
        // before the first edit.
        Assert.Equal("Hi!!", field.text);
        Assert.True(field.wasCanceled);
        // Setting the text by code reports a change but does not focus.
        field.text = "Bob";
        Assert.Equal("Bob", changes[^1]);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Click_places_the_caret_between_characters_and_it_blinks()
    {
        var f = new UiFixture();
        var (field, text) = Field(f);
        field.text = "abcdef";
        f.Frame();
        // One pixel right of the middle of c. A click in the right half of a character puts the
        // caret after it, hence position 3.
        var screenX = 960 + (text.textInfo.characterInfo[2].bottomLeft.x + text.textInfo.characterInfo[2].bottomRight.x) / 2 + 1;
        f.Click(new Vector2(screenX, 540)); f.Frame();
        Assert.True(field.isFocused);
        Assert.Equal(3, field.caretPosition);
        // The set ends with two entries only if the caret was seen both shown and hidden during
        // the 90 frames.
        var seen = new HashSet<bool>();
        for (var i = 0; i < 90; i++) { f.Frame(); seen.Add(field.caretVisible); }
        Assert.Equal(2, seen.Count);
        // When it shows, the caret bar is drawn at the caret position.
        while (!field.caretVisible) f.Frame();
        var bar = RenderSystem.Frame.FindOnScreen(InputField.CaretObjectName).Single();
        Assert.Equal(960 + text.GetCaretX(3), bar.bounds.x, 1);
        // A canvas group on the caret object hides it (the external caret does this).
        field.caretObject!.AddComponent<CanvasGroup>().alpha = 0;
        f.Frame();
        Assert.Empty(RenderSystem.Frame.FindOnScreen(InputField.CaretObjectName));
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_its_graphic()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Ok", f.Root, Vector2.zero, new Vector2(200, 80));
        var button = img.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The pointer rests away from the button, so the normal colour is not mixed with a hover
        // tint.
        f.Frame(new Vector2(10, 10));
        Assert.Equal(button.colors.normalColor, img.canvasRendererColor);
        f.Frame(Centre, true);
        // Gives the tint time to reach its target before the colour is compared.
        for (var i = 0; i < 10; i++) f.Frame();
        Assert.Equal(button.colors.pressedColor, img.canvasRendererColor);
        f.Frame(Centre, false);
        Assert.Equal(1, clicks);

        button.interactable = false;
        f.Click(Centre);
        for (var i = 0; i < 10; i++) f.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, img.canvasRendererColor);

        // A new colour block shows at once.
        var colors = button.colors;
        colors.disabledColor = Color.red;
        button.colors = colors;
        // No frame runs after the assignment, so the new colour must be applied by the setter
        // itself.
        Assert.Equal(Color.red, img.canvasRendererColor);

        // A group that is not interactable switches it off too, while still blocking.
        button.interactable = true;
        var group = img.gameObject.AddComponent<CanvasGroup>();
        // The button's own flag is on again here, so the refused click is due to the group; a
        // click counts only while both allow it.
        group.interactable = false;
        f.Click(Centre);
        Assert.Equal(1, clicks);
        group.interactable = true;
        f.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_show_their_check_mark()
    {
        var f = new UiFixture();
        var groupGo = UiFixture.Node("Tabs", f.Root, Vector2.zero, new Vector2(600, 100));
        var group = groupGo.gameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var log = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var bg = UiFixture.Add<Image>("Tab" + i, groupGo, new Vector2(-200 + 200 * i, 0), new Vector2(150, 80));
            var check = UiFixture.Add<Image>("Check", bg.transform, Vector2.zero, new Vector2(40, 40));
            var t = bg.gameObject.AddComponent<Toggle>();
            t.graphic = check;
            // Without a transition the check mark's alpha changes at once and can be compared with
            // exactly 1 and 0.
            t.toggleTransition = Toggle.ToggleTransition.None;
            t.group = group;
            // The listener needs its own copy, as a for loop shares one variable among its lambdas
            // and each would log the final 3.
            var k = i;
            t.onValueChanged.AddListener(on => log.Add(k + (on ? "+" : "-")));
            toggles.Add(t);
        }
        toggles[0].isOn = true;
        Assert.Equal(new[] { "0+" }, log);
        f.Click(Centre + new Vector2(200, 0));
        Assert.False(toggles[0].isOn);
        Assert.True(toggles[2].isOn);
        // The toggle being left reports off before the new one reports on, so listeners see the
        // old tab close first.
        Assert.Equal(new[] { "0+", "0-", "2+" }, log);
        // Clicking the one that is on leaves it on (the group does not allow all off).
        f.Click(Centre + new Vector2(200, 0));
        Assert.True(toggles[2].isOn);
        Assert.Equal(1f, toggles[2].graphic!.canvasRendererColor.a);
        Assert.Equal(0f, toggles[0].graphic!.canvasRendererColor.a);
        // Once the group allows it, a click on the active toggle turns it off and none is left on.
        group.allowSwitchOff = true;
        f.Click(Centre + new Vector2(200, 0));
        Assert.False(toggles[2].isOn);
    }

    [Fact]
    public void UIEvent_listeners_can_change_while_it_runs_and_a_failing_one_does_not_stop_the_rest()
    {
        // No fixture is made here, so the test sets this flag itself.
        Debug.WriteToConsole = false;
        var e = new UIEvent<int>();
        var seen = new List<string>();
        Action<int>? second = null;
        // The lambda captures the variable and not its value, so it may refer to second before
        // that is assigned; by the first Invoke it is set.
        e.AddListener(v => { seen.Add("a" + v); e.RemoveListener(second!); });
        second = v => seen.Add("b" + v);
        e.AddListener(second);
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => seen.Add("c" + v));
        e.Invoke(1);
        e.Invoke(2);
        // The first listener removes b during call 1, yet b1 still appears: the removal counts
        // from the next call. The c entries show that the exception thrown before them did not end
        // the call. On call 2 the removal finds nothing and does no harm.
        Assert.Equal(new[] { "a1", "b1", "c1", "a2", "c2" }, seen);
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(5, seen.Count);
    }
}
