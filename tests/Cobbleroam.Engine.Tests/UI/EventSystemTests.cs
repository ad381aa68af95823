/*
 * Drives the UI event system through simulated pointer frames and checks which object receives
 * which events. Most cases build a UiFixture, place images carrying an EventLog through Target,
 * move or press the pointer with Click, Drag or Frame, and then read the recorded event names.
 * Several also read RenderSystem.Frame, because what is drawn and what can be hit must agree on
 * order, clipping and visibility. Logs accumulate over a whole case, so a second click is judged
 * only after clearing them or skipping the earlier entries. Positions given to images are relative
 * to their parent, while pointer positions are screen pixels, hence the offsets from Centre.
 */
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class EventSystemTests
{
    // Canvas 1920x1080 on a 1920x1080 screen: canvas centre (0,0) is screen (960,540).
    private static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Puts the EventLog on the same object as the Image, so the image is what the ray hits and the
    /// log is the nearest handler for it. Callers get the log and reach the image through
    /// GetComponent.
    /// </summary>
    private static EventLog Target(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = UiFixture.Add<Image>(name, parent, pos, size);
        return img.gameObject.AddComponent<EventLog>();
    }

    [Fact]
    public void Later_sibling_is_on_top_and_takes_the_click()
    {
        var f = new UiFixture();
        var below = Target("Below", f.Root, Vector2.zero, new Vector2(200, 200));
        var above = Target("Above", f.Root, new Vector2(50, 0), new Vector2(200, 200));
        // At 60 right of the centre both rects apply: Below spans -100 to 100 and Above spans -50
        // to 150. At -90, further down, Above no longer reaches the point.
        f.Click(Centre + new Vector2(60, 0));
        Assert.Contains("click", above.Events);
        Assert.DoesNotContain("click", below.Events);
        // Only the lower one covers this point.
        f.Click(Centre + new Vector2(-90, 0));
        Assert.Contains("click", below.Events);

        // Moving Above to the front of the sibling list puts it underneath, as later siblings lie
        // on top. The same click must now reach Below without either object having moved.
        above.transform.SetAsFirstSibling();
        // Both logs already hold a click from the first half, which would satisfy or break the
        // assertions below whatever the new order did.
        below.Events.Clear(); above.Events.Clear();
        f.Click(Centre + new Vector2(60, 0));
        Assert.Contains("click", below.Events);
        Assert.DoesNotContain("click", above.Events);
    }

    [Fact]
    public void A_fully_transparent_image_is_not_drawn_but_still_catches_the_pointer()
    {
        var f = new UiFixture();
        var below = Target("Below", f.Root, Vector2.zero, new Vector2(200, 200));
        var above = Target("Above", f.Root, Vector2.zero, new Vector2(200, 200));
        var veil = above.GetComponent<Image>()!;
        // Alpha 0 drops the draw command but leaves raycastTarget alone, which is what lets an
        // invisible image serve as a touch area.
        veil.color = new Color(0, 0, 0, 0);
        f.Click(Centre);
        Assert.Contains("click", above.Events);
        Assert.DoesNotContain("click", below.Events);
        var drawn = RenderSystem.Frame.ScreenCommands();
        Assert.DoesNotContain(drawn, c => ReferenceEquals(c.source, veil));
        Assert.Contains(drawn, c => ReferenceEquals(c.source, below.GetComponent<Image>()));

        // The skip is for full transparency: even an alpha of 0.01 must produce a command again.
        veil.color = new Color(0, 0, 0, 0.01f);
        // The command list describes the last rendered frame, so the colour change shows up there
        // after another frame has run.
        f.Frame();
        Assert.Contains(RenderSystem.Frame.ScreenCommands(), c => ReferenceEquals(c.source, veil));
    }

    [Fact]
    public void Groups_that_do_not_block_and_non_targets_let_the_pointer_through()
    {
        var f = new UiFixture();
        var below = Target("Below", f.Root, Vector2.zero, new Vector2(200, 200));
        var above = Target("Above", f.Root, Vector2.zero, new Vector2(200, 200));
        var group = above.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        f.Click(Centre);
        Assert.Contains("click", below.Events);
        Assert.Empty(above.Events);

        // The group blocks again here, so in the next click raycastTarget is the single reason for
        // Above to be passed over.
        group.blocksRaycasts = true;
        above.GetComponent<Image>()!.raycastTarget = false;
        below.Events.Clear();
        f.Click(Centre);
        Assert.Contains("click", below.Events);
        Assert.Empty(above.Events);

        // A group higher up blocks its whole subtree, unless a lower group ignores its parents.
        above.GetComponent<Image>()!.raycastTarget = true;
        var parent = UiFixture.Node("Window", f.Root, Vector2.zero, new Vector2(400, 400));
        // Passing false keeps the local position instead of the world one. The window is centred
        // on the root, so Above still covers Centre after the move.
        above.transform.SetParent(parent, false);
        parent.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        below.Events.Clear();
        f.Click(Centre);
        Assert.Contains("click", below.Events);
        // Above's own group has blocked raycasts since it was switched back on, so once it stops
        // listening to the window's group it takes the pointer again.
        group.ignoreParentGroups = true;
        below.Events.Clear();
        f.Click(Centre);
        Assert.Contains("click", above.Events);
        Assert.Equal("exit", below.Joined); // it was hovered before the group let the upper one take the pointer
    }

    [Fact]
    public void Canvas_sort_order_beats_creation_order_and_nested_override_sorts_on_its_own()
    {
        var f = new UiFixture();
        var first = Target("OnMain", f.Root, Vector2.zero, new Vector2(200, 200));
        // Order 5 against 1 lets the main canvas win although the popup canvas was created later
        // and would otherwise be a candidate for the top.
        f.Canvas.sortingOrder = 5;
        var otherGo = new GameObject("Popup", true, typeof(Canvas), typeof(GraphicRaycaster));
        var other = otherGo.GetComponent<Canvas>()!;
        other.sortingOrder = 1;
        var onOther = Target("OnPopup", otherGo.transform, Vector2.zero, new Vector2(200, 200));
        f.Click(Centre);
        Assert.Contains("click", first.Events);
        Assert.Empty(onOther.Events);

        // A nested canvas with override sorting above everything, although its parent is drawn first.
        var nestedGo = UiFixture.Node("Nested", otherGo.transform, Vector2.zero, new Vector2(300, 300)).gameObject;
        var nested = nestedGo.AddComponent<Canvas>();
        // Without the override the nested canvas would be sorted along with its parent, whose
        // order 1 lies below the main canvas. With it, its own 10 is compared with the main
        // canvas's 5.
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        nestedGo.AddComponent<GraphicRaycaster>();
        var top = Target("Top", nestedGo.transform, Vector2.zero, new Vector2(100, 100));
        first.Events.Clear();
        f.Click(Centre);
        Assert.Contains("click", top.Events);
        // The pointer has not moved, yet OnMain was hovered from the click before, so it must hear
        // an exit as soon as another object covers the point.
        Assert.Equal("exit", first.Joined);

        // The draw order matches: the nested canvas's image is the last command.
        var cmds = RenderSystem.Frame.ScreenCommands();
        // Commands are listed back to front, so the last one is on top. If its source is not an
        // Image the expression gives null and the comparison fails.
        Assert.Equal(top, cmds[^1].source is Image i ? i.GetComponent<EventLog>() : null);
    }

    [Fact]
    public void Masks_clip_hits_to_their_rect()
    {
        var f = new UiFixture();
        var viewport = UiFixture.Add<Image>("Viewport", f.Root, Vector2.zero, new Vector2(100, 100));
        // The viewport must not catch the pointer itself, or a click inside it could be taken for
        // the content working. It is there for its mask rect.
        viewport.raycastTarget = false;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Target("Content", viewport.transform, new Vector2(0, 0), new Vector2(400, 400));
        var back = Target("Back", f.Root, Vector2.zero, new Vector2(1000, 1000));
        // Back was added last and would cover the viewport, so it is moved to the bottom, where it
        // receives what the mask refuses.
        back.transform.SetAsFirstSibling();
        f.Click(Centre + new Vector2(30, 30));
        Assert.Contains("click", content.Events);
        // 150 to the right is inside the content, which reaches 200 from the centre, but outside
        // the viewport, which reaches 50. The mask alone decides this click.
        f.Click(Centre + new Vector2(150, 0));
        // The content rightly holds one click from the first point, so the search starts after
        // that entry and looks for a second one.
        Assert.DoesNotContain("click", content.Events.Skip(content.Events.IndexOf("click") + 1));
        Assert.Contains("click", back.Events);
        // And the draw list clips the content to the viewport's screen rectangle.
        var drawn = RenderSystem.Frame.ScreenCommands().Single(c => c.source is Image i && i.gameObject.name == "Content");
        Assert.True(drawn.clipped);
        // The viewport is 100 square about (960, 540), so its lower left corner is (960 - 50, 540
        // - 50) = (910, 490).
        Assert.Equal(new Rect(910, 490, 100, 100), drawn.clipRect);
    }

    [Fact]
    public void Raycast_filter_on_the_object_or_a_parent_can_refuse_a_point()
    {
        var f = new UiFixture();
        var back = Target("Back", f.Root, Vector2.zero, new Vector2(400, 400));
        var round = Target("Round", f.Root, Vector2.zero, new Vector2(200, 200));
        round.gameObject.AddComponent<CircleFilter>();
        // Offset (90, 90) is about 127 from the centre, beyond the filter's radius of 100, yet
        // within the 200 square. Offset (10, 10) is about 14 away and passes.
        f.Click(Centre + new Vector2(90, 90)); // inside the rect, outside the circle
        Assert.Contains("click", back.Events);
        Assert.DoesNotContain("click", round.Events);
        f.Click(Centre + new Vector2(10, 10));
        Assert.Contains("click", round.Events);
        Assert.True(f.Events.IsPointerOverGameObject());
        // Screen point (5, 5) is far from Back, which begins at (760, 340), so no UI object is
        // left under the pointer.
        f.Frame(new Vector2(5, 5));
        Assert.False(f.Events.IsPointerOverGameObject());
    }

    private sealed class CircleFilter : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Accepts points up to 100 from the object's position. The position is compared with the
        /// screen point directly, so the filter relies on the transform being placed in screen
        /// pixels.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            (screenPoint - (Vector2)transform.position).magnitude <= 100f;
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_enter_exit_follow_the_tree()
    {
        var f = new UiFixture();
        var parentImg = UiFixture.Add<Image>("Row", f.Root, Vector2.zero, new Vector2(400, 100));
        var parent = parentImg.gameObject.AddComponent<EventLog>();
        var left = UiFixture.Add<Image>("Icon", parentImg.transform, new Vector2(-100, 0), new Vector2(50, 50)); // no handler
        var right = Target("Badge", parentImg.transform, new Vector2(100, 0), new Vector2(50, 50));
        f.Click(Centre + new Vector2(-100, 0));
        // The icon has no handler of its own, so hits on it climb to the row, which records the
        // full sequence as if it had been hit itself.
        Assert.Equal("enter,down,up,click", parent.Joined);
        _ = left;
        parent.Events.Clear();
        f.Frame(Centre + new Vector2(100, 0));
        // Moving inside the row onto the badge: the badge is entered, the row is not left.
        Assert.Equal("enter", right.Joined);
        Assert.Empty(parent.Events);
        // Leaving the row's rect altogether ends the hover for the badge and its parent together,
        // so both logs gain an exit.
        f.Frame(new Vector2(10, 10));
        Assert.Equal("enter,exit", right.Joined);
        Assert.Equal("exit", parent.Joined);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_object()
    {
        var f = new UiFixture();
        var a = Target("A", f.Root, new Vector2(-200, 0), new Vector2(100, 100));
        var b = Target("B", f.Root, new Vector2(200, 0), new Vector2(100, 100));
        // Two frames make up the gesture: the button goes down over A, then comes up with the
        // pointer already over B.
        f.Frame(Centre + new Vector2(-200, 0), true);
        f.Frame(Centre + new Vector2(200, 0), false);
        Assert.DoesNotContain("click", a.Events);
        Assert.DoesNotContain("click", b.Events);
        Assert.Contains("up", a.Events); // the pressed object hears the release wherever it happens
    }

    [Theory]
    // screen height, pointer travel in pixels, drag expected
    [InlineData(1080, 9f, false)]
    [InlineData(1080, 11f, true)]
    [InlineData(2160, 15f, false)] // the threshold doubles on a screen twice as high
    [InlineData(2160, 21f, true)]
    public void Drag_starts_past_the_threshold_and_a_drag_is_not_a_click(int screenH, float travel, bool drags)
    {
        // The width is derived for a 16:9 screen, multiplying before dividing so the integer
        // result is exact: 1080 gives 1920 and 2160 gives 3840. The expected threshold thus lies
        // between 9 and 11 pixels on the small screen and between 15 and 21 on the large one.
        var f = new UiFixture(screenH * 16 / 9, screenH);
        var centre = new Vector2(screenH * 16 / 9 / 2f, screenH / 2f);
        var t = Target("T", f.Root, Vector2.zero, new Vector2(400, 400));
        f.Drag(centre, centre + new Vector2(travel, 0), steps: 3);
        if (drags)
        {
            Assert.Contains("begin", t.Events);
            Assert.Contains("drag", t.Events);
            // The end must come last, after the release, so that a handler can tidy up there
            // knowing no further drag event follows.
            Assert.Equal("end", t.Events[^1]);
            Assert.DoesNotContain("click", t.Events);
            // A handler usually prepares its state in begin, so a drag event arriving earlier
            // would find nothing set up.
            Assert.True(t.Events.IndexOf("begin") < t.Events.IndexOf("drag"));
        }
        else
        {
            Assert.DoesNotContain("begin", t.Events);
            Assert.Contains("click", t.Events);
        }
    }

    [Fact]
    public void Drag_from_a_button_in_a_list_goes_to_the_list_and_cancels_the_button_press()
    {
        var f = new UiFixture();
        // The list has an EventLog that handles drags and the button on top of it does not, so the
        // press belongs to the button while the drag has to climb to the list.
        var list = Target("List", f.Root, Vector2.zero, new Vector2(400, 400));
        var buttonImg = UiFixture.Add<Image>("Button", list.transform, Vector2.zero, new Vector2(100, 50));
        var button = buttonImg.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // 100 pixels is well past the drag threshold. It ends above the button, which reaches 25
        // from the centre, but still inside the list, which reaches 200.
        f.Drag(Centre, Centre + new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.Contains("begin", list.Events);
        Assert.Contains("end", list.Events);
        // A plain click afterwards shows that the cancelled press left the button usable, and that
        // the zero above was not caused by a dead listener.
        f.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler()
    {
        var f = new UiFixture();
        var list = Target("List", f.Root, Vector2.zero, new Vector2(400, 400));
        // The item lies under the pointer but has no scroll handler, so the event has to climb to
        // its parent.
        UiFixture.Add<Image>("Item", list.transform, Vector2.zero, new Vector2(100, 50));
        f.Frame(Centre, scroll: new Vector2(0, 1));
        Assert.Contains("scroll", list.Events);
    }

    [Fact]
    public void Event_trigger_entries_run_for_their_kind_and_execute_hands_events_on()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("T", f.Root, Vector2.zero, new Vector2(100, 100));
        var trigger = img.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // Registers an entry that writes its own kind into the shared log, so the log shows both
        // which entries ran and in what order.
        void Add(EventTriggerType kind)
        {
            var e = new EventTrigger.Entry { eventID = kind };
            e.callback.AddListener(_ => log.Add(kind.ToString()));
            trigger.triggers.Add(e);
        }
        Add(EventTriggerType.PointerEnter); Add(EventTriggerType.PointerExit); Add(EventTriggerType.PointerClick);
        f.Click(Centre);
        f.Frame(new Vector2(5, 5));
        // The click also involves a press and a release, but no entries were added for those
        // kinds, so they leave no trace in the log.
        Assert.Equal(new[] { "PointerEnter", "PointerClick", "PointerExit" }, log);

        // A handler may pass a drag on to another object.
        var other = Target("Other", f.Root, new Vector2(500, 0), new Vector2(10, 10));
        // Execute calls the handler on the given object directly, without a pointer hit or a
        // frame. Its result tells whether a handler was there: true for Other with its log, false
        // for the plain image below.
        Assert.True(ExecuteEvents.Execute<IDragHandler>(other.gameObject, new PointerEventData(f.Events), ExecuteEvents.dragHandler));
        Assert.Equal("drag", other.Joined);
        var plain = UiFixture.Add<Image>("Plain", f.Root, new Vector2(-500, 0), new Vector2(10, 10));
        Assert.False(ExecuteEvents.Execute<IDragHandler>(plain.gameObject, new PointerEventData(f.Events), ExecuteEvents.dragHandler));
    }

    [Fact]
    public void A_nested_canvas_switched_off_hides_and_unhooks_its_subtree()
    {
        var f = new UiFixture();
        var back = Target("Back", f.Root, Vector2.zero, new Vector2(300, 300));
        var holder = UiFixture.Node("Window", f.Root, Vector2.zero, new Vector2(300, 300));
        // The nested canvas gets no GraphicRaycaster here, and Front must still take the first
        // click. Disabling the canvas later has to remove the subtree from both hit testing and
        // drawing, while the objects themselves stay active.
        var nested = holder.gameObject.AddComponent<Canvas>();
        var front = Target("Front", holder, Vector2.zero, new Vector2(100, 100));
        f.Click(Centre);
        Assert.Contains("click", front.Events);
        nested.enabled = false;
        f.Click(Centre);
        Assert.Contains("click", back.Events);
        Assert.DoesNotContain(RenderSystem.Frame.ScreenCommands(), c => c.source is Image i && i.gameObject.name == "Front");
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers()
    {
        var f = new UiFixture();
        var bg = UiFixture.Add<Image>("Slider", f.Root, Vector2.zero, new Vector2(400, 40));
        var area = UiFixture.Node("Fill Area", bg.transform, Vector2.zero, Vector2.zero);
        area.Stretch();
        var fill = UiFixture.Node("Fill", area, Vector2.zero, Vector2.zero);
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        var seen = new List<float>();
        // Subscribed before the drag, so the list records each change of value and not just the
        // end result.
        slider.onValueChanged.AddListener(seen.Add);
        // The slider spans -200 to 200, so the three steps stop at -100, 0 and 100. On a range of
        // 10 these are 2.5, 5 and 7.5, rounded to 2, 5 and 8.
        f.Drag(Centre + new Vector2(-200, 0), Centre + new Vector2(100, 0), steps: 3);
        Assert.Equal(8f, slider.value); // 3/4 of the way
        // The fill follows the rounded value, 8 / 10, and not the pointer, which stands at 0.75 of
        // the width.
        Assert.Equal(0.8f, fill.anchorMax.x, 3);
        Assert.Equal(new[] { 2f, 5f, 8f }, seen); // 2.5 rounds to even, the press at the left end changes nothing
        // Assigning from code is held to the range as well: 42 ends at maxValue.
        slider.value = 42;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void Without_a_source_of_its_own_the_event_system_reads_the_engine_input()
    {
        var f = new UiFixture();
        // With no source set, the event system has to fall back to the static Input, which is
        // given its own state below.
        f.Events.inputSource = null;
        var t = Target("T", f.Root, Vector2.zero, new Vector2(100, 100));
        var state = new Cobbleroam.Engine.Input.InputState();
        Cobbleroam.Engine.Input.Input.Use(state);
        state.MousePosition = Centre;
        state.SetButton(0, true);
        World.Step(1 / 60f);
        // BeginFrame separates the two steps, so the press belongs to the first frame and the
        // release to the second. Both are needed for a click.
        state.BeginFrame();
        state.SetButton(0, false);
        World.Step(1 / 60f);
        Assert.Contains("click", t.Events);
        // Input is static and shared with other tests, so a fresh state replaces this one, which
        // still holds the pointer at Centre.
        Cobbleroam.Engine.Input.Input.Use(new Cobbleroam.Engine.Input.InputState());
    }

    [Fact]
    public void A_canvas_without_raycaster_is_not_hit()
    {
        var f = new UiFixture();
        var go = new GameObject("Plain", true, typeof(Canvas));
        // The raised order is meant to put this canvas in front, so that the missing raycaster is
        // what sends the click to Back.
        go.GetComponent<Canvas>()!.sortingOrder = 3;
        var t = Target("T", go.transform, Vector2.zero, new Vector2(100, 100));
        var back = Target("Back", f.Root, Vector2.zero, new Vector2(100, 100));
        f.Click(Centre);
        Assert.Empty(t.Events);
        Assert.Contains("click", back.Events);
    }
}
