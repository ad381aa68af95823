/*
 * Runs the smaller interface parts against a live game and checks what time does to them. xUnit
 * builds a new instance for each test, so the constructor starts a fresh GameRun, moves it to the
 * map scene, and Dispose ends it. Tests that need a parent hang objects under that scene's canvas
 * through Under, trigger an action, then let game time pass with Frames or Seconds before reading
 * positions, colours or recorded events. The screen size is set through a static call, so tests
 * that change it restore 1920 by 1080 in a finally block.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>Window base, buttons, safe area, loading tips and HUD sets, each on a small object tree.</summary>
public sealed class WindowPartsTests : IDisposable
{
    private readonly GameRun _run = new();

    /// <summary>
    /// The stored language choice and level 5 are set before the switch, so the map scene starts
    /// with them in place. The switch is a delayed one, and the three frames let it finish before a
    /// test asks for the canvas.
    /// </summary>
    public WindowPartsTests()
    {
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        _run.Gm.Settings!.User.CurrentLevelNumber = 5;
        _run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAP);
        _run.Frames(3);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The component is added only after the object has its parent, so whatever it does on being
    /// added already sees the canvas or window above it.
    /// </summary>
    private static (GameObject root, T c) Under<T>(GameObject parent, string name) where T : Behaviour, new()
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent.transform, false);
        return (go, go.AddComponent<T>());
    }

    /// <summary>
    /// Stands in for a window that handles a button. The method name is the button object's name,
    /// ButtonOk, plus OnClick; nothing else ties the two together, so renaming either one breaks
    /// the count. The HUD test also uses this type as a marker for an element to spare.
    /// </summary>
    public class Receiver : Behaviour
    {
        public int Clicks;
        public void ButtonOkOnClick() => Clicks++;
    }

    [Fact]
    public void Slide_in_waits_the_delay_then_takes_0_35_s_and_reports_opened_slide_out_reports_closed_and_a_dynamic_window_goes()
    {
        var canvas = _run.Flow.GetUICanvasObject()!;
        var (go, w) = Under<ProbeWindow>(canvas, "probe");
        w.FormID = UIConsts.FORM_ID.POWERUP_BUY;
        w.Dynamic = true;
        var reports = new List<string>();
        w.SetCallbackAction(true, r => reports.Add(r.Result.windowAction + " " + r.Status));
        var rt = (RectTransform)go.transform;
        w.Show();
        Assert.Equal(UIConsts.START_POSITION, rt.anchoredPosition3D);
        Assert.True(w.IsHiding);
        Assert.True(_run.Flow.CheckActivePopup("probe"));
        _run.Frames(5); // under the 0.1 s delay
        Assert.Equal(UIConsts.START_POSITION, rt.anchoredPosition3D);
        _run.Seconds(0.36f);
        Assert.Equal(UIConsts.STOP_POSITION, rt.anchoredPosition3D);
        Assert.False(w.IsHiding);
        Assert.Equal(new[] { "Opened Success" }, reports);
        Assert.Contains("OnOpenedWindowEvent form=POWERUP_BUY", _run.Events);

        // Emptied so that Single() below proves Hide raises exactly one event, with nothing left
        // over from the opening.
        _run.Events.Clear();
        w.Hide();
        Assert.Equal("OnHideWindowEvent form=POWERUP_BUY", _run.Events.Single()); // before the slide
        Assert.False(_run.Flow.CheckActivePopup("probe"));
        Assert.True(go.activeSelf);
        _run.Seconds(0.37f);
        Assert.Equal(new[] { "Opened Success", "Closed Success" }, reports);
        // The variable still holds its reference, so this is true only because the engine's ==
        // treats a destroyed object as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(go == null); // dynamic: destroyed after its slide-out

        // The window object is destroyed by now, yet taking the callback off again must still work
        // without throwing.
        w.SetCallbackAction(false, null);
    }

    [Fact]
    public void A_button_sends_its_message_up_once_per_0_4_s_and_respects_the_ui_block()
    {
        var canvas = _run.Flow.GetUICanvasObject()!;
        var (win, receiver) = Under<Receiver>(canvas, "win");
        var (mid, _) = Under<Image>(win, "mid");
        var (buttonGo, _) = Under<Image>(mid, "ButtonOk");
        buttonGo.AddComponent<Button>();
        var button = buttonGo.AddComponent<UIButton>();
        // The receiver sits two parents up, ButtonOk to mid to win, so a level of 2 is just enough
        // to reach it.
        button.CascadeLevel = 2;
        button.OnClick();
        _run.Seconds(0.2f);
        // Only 0.2 s after the first click, so it is dropped. The pause has ended at 0.2 + 0.25 =
        // 0.45 s, where the next click counts.
        button.OnClick();
        Assert.Equal(1, receiver.Clicks);
        button.Enable(); // no effect during the block
        Assert.False(button.IsActive());
        _run.Seconds(0.25f);
        Assert.True(button.IsActive());
        button.OnClick();
        Assert.Equal(2, receiver.Clicks);
        // Lets the pause of the second click run out, so that a refusal below can come only from
        // the UI block.
        _run.Seconds(0.5f);

        _run.Flow.SetBlockUI(new List<string> { "Other" });
        button.OnClick();
        Assert.Equal(2, receiver.Clicks);
        // The list names the buttons that may still be clicked, not the blocked ones. No time
        // passes after the refused click, so this one counting also shows that a refused click
        // starts no pause of its own.
        _run.Flow.SetBlockUI(new List<string> { "ButtonOk" });
        button.OnClick();
        Assert.Equal(3, receiver.Clicks);
        _run.Flow.UnlockUI();
        Assert.True(_run.Flow.IsClickAllowed("anything"));
    }

    /// <summary>
    /// On 2340 by 1080 the safe width is 2200, so 140 is lost and half of it, 70, is the shift: -70
    /// for an element anchored right (1), +70 for one anchored left (0). On 1920 nothing is lost
    /// and the shift is 0.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, -70f)]
    [InlineData(2340, 1080, 0f, 70f)]
    [InlineData(1920, 1080, 1f, 0f)]
    public void The_safe_area_table_moves_side_elements_inwards_by_half_the_lost_width(int w, int h, float anchorMaxX, float dx)
    {
        Screen.SetSize(w, h);
        try
        {
            var safe = new GameObject("safe").AddComponent<SafeArea>();
            safe.Initialization();
            _run.Gm.safeAreaManager = safe;
            if (w == 2340) Assert.Equal(new Rect(0, 0, 2200, 1080), safe.SafeAreaRect);
            var (go, check) = Under<CheckScreenSafeArea>(_run.Flow.GetUICanvasObject()!, "side");
            check.offsetType = CheckScreenSafeArea.SafeAreaOffsetType.Move_X;
            Assert.Equal(dx, check.GetOffsetForNotchedScreen(anchorMaxX).x, 3);
            // A vertical mode must leave x alone, whatever the screen and anchor of the row.
            check.offsetType = CheckScreenSafeArea.SafeAreaOffsetType.Move_Y;
            Assert.Equal(0f, check.GetOffsetForNotchedScreen(anchorMaxX).x);
        }
        finally
        {
            Screen.SetSize(1920, 1080);
        }
    }

    /// <summary>
    /// The reference height stays the measure: 1080 times the screen ratio 2400 / 1080 gives a
    /// reference width of 2400 in place of 1920.
    /// </summary>
    [Fact]
    public void A_wide_screen_widens_the_canvas_reference_one_frame_after_start()
    {
        Screen.SetSize(2400, 1080);
        try
        {
            var go = new GameObject("wide", rect: true);
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.referenceResolution = new Vector2(1920f, 1080f);
            go.AddComponent<CorrectCanvasAspectRatio>();
            World.Step(1f / 60f); // stepped directly: the host would put the screen size back
            // Still the old width after the first step, which pins down that the correction comes
            // a frame late and not at once.
            Assert.Equal(1920f, scaler.referenceResolution.x);
            World.Step(1f / 60f);
            World.Step(1f / 60f);
            Assert.Equal(2400f, scaler.referenceResolution.x, 2);
        }
        finally
        {
            Screen.SetSize(1920, 1080);
        }
    }

    [Fact]
    public void Loading_tips_follow_the_level_and_the_scene_left_and_pictures_fit_their_width()
    {
        var loader = _run.Gm.loaderSplash!;
        var tips = loader.LoadingFonData!.elements;
        var player = _run.Gm.Settings!.User;

        player.CurrentLevelNumber = 2;
        // Set by hand because the choice of tip depends on the scene being left as well as on the
        // level.
        _run.Flow.PreviousScene = UIConsts.SCENE_ID.MAINMENU;
        loader.Show();
        Assert.Equal("2", loader.CurrentTip!.LoadingContentName);
        Assert.True(loader.InTransition);
        var picture = (RectTransform)loader.contentImage!.transform;
        Assert.Equal(510f, picture.sizeDelta.x, 1); // 1920 wide art shown at 510
        loader.Show(); // shown already: nothing
        loader.Hide();
        _run.Seconds(0.6f);
        Assert.False(loader.m_CanvasGroup!.gameObject.activeSelf);

        // The flipped tip with a 400 limit (the only tip left), then on level 1 "{ct}" becomes the text "tap".
        var flipped = tips.Single(t => t.needFlip);
        // The loader's own list is edited in place, so a copy is taken first and put back
        // afterwards for the level 1 check.
        var all = tips.ToList();
        tips.RemoveAll(t => t != flipped);
        player.CurrentLevelNumber = 7;
        loader.Show();
        Assert.Same(flipped, loader.CurrentTip);
        Assert.Equal(400f, picture.sizeDelta.x, 1);
        // A negative x scale mirrors the picture, while its width limit still applies to the
        // unscaled size.
        Assert.Equal(-1f, picture.localScale.x);
        loader.HideForce();
        loader.Hide();
        _run.Seconds(0.6f);
        tips.Clear();
        tips.AddRange(all);

        player.CurrentLevelNumber = 1;
        _run.Flow.PreviousScene = UIConsts.SCENE_ID.MAINMENU;
        loader.Show();
        Assert.Equal("1", loader.CurrentTip!.LoadingContentName);
        Assert.Equal(Localer.GetText("LoadingTip_1").Replace("{ct}", Localer.GetText("tap")), loader._loadingText!.text);
        Assert.DoesNotContain("{ct}", loader._loadingText.text);
        loader.Hide();
        _run.Seconds(0.6f);

        // The first switch of a run (out of the start scene) chooses no tip.
        _run.Flow.PreviousScene = UIConsts.SCENE_ID.STARTSCENE;
        // Holds the level 1 tip from the previous showing; the next Show must leave exactly that
        // object in place.
        var before = loader.CurrentTip;
        loader.Show();
        Assert.Same(before, loader.CurrentTip);
        loader.Hide();
        _run.Seconds(0.6f);
    }

    [Fact]
    public void The_random_tip_avoids_shown_once_tips_when_its_draws_find_another()
    {
        var free = new LoadingFonStruct { LoadingContentName = "free" };
        var list = new List<LoadingFonStruct> { new() { showOnce = true }, new() { showOnce = true }, free };
        // A fixed seed makes the 300 picks the same on each run, so the counts below cannot fail
        // by chance.
        Engine.Random.InitState(99);
        var picks = Enumerable.Range(0, 300).Select(_ => LoaderSplash.RandomTip(list)).ToList();
        // With a single even draw from three entries, "free" would come about 100 times in 300.
        // Passing 220 takes repeated draws, since the chance of missing it falls as 2/3, 4/9, 8/27
        // and so on.
        Assert.True(picks.Count(p => p == free) > 220, "free picked " + picks.Count(p => p == free) + " times of 300");
        Assert.Contains(picks, p => p != free); // every draw hit a shown-once tip: one more draw as it comes
    }

    [Fact]
    public void Hud_elements_slide_off_their_edge_or_fade_and_report_all_shown_only_after_the_last()
    {
        var manager = new GameObject("sets").AddComponent<UISetsManager>();
        var canvas = _run.Flow.GetUICanvasObject()!;
        // Anchors the element to a single point and sets its visible place before the changer is
        // added, so the component finds it where it belongs. The x anchor decides which edge it
        // leaves by.
        UISetsChanger Element(string name, float anchorX, float x, EHideDirection dir)
        {
            var go = new GameObject(name, rect: true);
            go.transform.SetParent(canvas.transform, false);
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(anchorX, 0.5f);
            rt.anchoredPosition = new Vector2(x, 0f);
            var c = go.AddComponent<UISetsChanger>();
            c.HideDirection = dir;
            return c;
        }
        var left = Element("left", 0f, 150f, EHideDirection.Horizontal);
        var right = Element("right", 1f, -150f, EHideDirection.Horizontal);
        // Anchored in the centre, it has no nearer side edge, so the horizontal direction asked
        // for turns into a fade on the first hide.
        var middle = Element("middle", 0.5f, 0f, EHideDirection.Horizontal);
        Assert.Equal(3, manager.UISetsChangers.Count);

        Helpers.ShowUISet(false, false, null);
        // The hidden place lies 500 outwards from the visible one: 150 - 500 = -350 on the left,
        // -150 + 500 = 350 on the right.
        Assert.Equal(-350f, left.NotVisiblePosition.x);
        Assert.Equal(350f, right.NotVisiblePosition.x);
        Assert.Equal(EHideDirection.Alpha, middle.HideDirection);
        // With false as the second argument the hide is immediate, so the object is off before any
        // frame has run.
        Assert.False(left.gameObject.activeSelf);
        _run.Frames(2);
        Assert.False(_run.Flow.UpgradesUIShowed);

        Helpers.ShowUISet(true, true, null);
        _run.Seconds(0.3f);
        // Halfway through the animated showing the flag must still be down; it rises only once the
        // last element has arrived, within 0.6 s.
        Assert.False(_run.Flow.UpgradesUIShowed);
        _run.Seconds(0.3f);
        Assert.True(_run.Flow.UpgradesUIShowed);
        Assert.Equal(new Vector3(150f, 0f, 0f), ((RectTransform)left.transform).anchoredPosition3D);

        // A hide that spares a component kind leaves those elements in place.
        right.gameObject.AddComponent<Receiver>();
        Helpers.ShowUISet(false, false, new List<Type> { typeof(Receiver) });
        Assert.True(right.gameObject.activeSelf);
        Assert.False(left.gameObject.activeSelf);
    }

    [Fact]
    public void The_fader_dims_over_half_a_second_and_removes_itself_when_hidden()
    {
        var (go, fader) = Under<UIFader>(_run.Flow.GetUICanvasObject()!, "UIFader");
        fader.fader = go.AddComponent<Image>();
        fader.Show();
        // Slightly more than the half second, so the alpha is read at its final 0.6 and not on the
        // way there.
        _run.Seconds(0.55f);
        Assert.Equal(0.6f, fader.fader.color.a, 2);
        fader.Hide();
        _run.Seconds(0.6f);
        Assert.True(go == null);
    }
}
