/*
 * Checks which window requests the game flow accepts, refuses or lets through, and what happens to
 * the window stack, the click catcher and the separate confirm and exit windows. A test moves to a
 * scene with GoTo, puts ProbeWindow controllers in place with Probe, then requests windows by id
 * through the run and reads the probes' counters and the flow's state. GoTo has to come before
 * Probe, because the UI creator that holds the windows is fetched from the current scene. State
 * such as the open window changes at once, while objects and the catcher switch off only after
 * their animation, hence the waits between checks.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>A window that counts its openings and can refuse them.</summary>
public class ProbeWindow : BaseUIController
{
    public int Opened;
    public bool Refuse;
    public EventData? LastPayload;
    /// <summary>
    /// Makes the next hide carry the "activeClicksCatcher" flag, which tells the flow to leave the
    /// catcher up.
    /// </summary>
    public bool KeepCatcher;

    protected override void AddHidePayload(EventData data)
    {
        if (KeepCatcher) data.Data["activeClicksCatcher"] = true;
    }

    /// <summary>
    /// The payload is kept even when the opening is refused, but Opened counts only accepted ones.
    /// A count of 0 with Refuse unset therefore means the flow never got as far as calling this
    /// method.
    /// </summary>
    public override bool OpenForm(EventData? payload)
    {
        LastPayload = payload;
        if (Refuse) return false;
        Opened++;
        return base.OpenForm(payload);
    }
}

/// <summary>Opening and closing windows by id under the stack rules, in a real scene.</summary>
public sealed class WindowStackTests : IDisposable
{
    private readonly GameRun _run = new();

    /// <summary>
    /// Everything that could put a screen of its own in front is settled beforehand: the language
    /// is chosen, the level is past the first ones and the play mode choice counts as shown.
    /// </summary>
    public WindowStackTests()
    {
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        _run.Gm.Settings!.User.CurrentLevelNumber = 5;
        _run.Gm.Settings.User.PlayModeWindowIsShowed = true; // the castle screen's one-time choice is behind us
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Checks that the creator is ready after the switch, since Probe and Catcher use it without a
    /// null check.
    /// </summary>
    private void GoTo(UIConsts.SCENE_ID scene)
    {
        _run.Flow.TransitToSceneDelayed(scene);
        _run.Frames(3);
        Assert.True(_run.Flow.IsUICreatorReady());
    }

    /// <summary>
    /// Gives the window with this id a controller the test can watch, either by taking over the
    /// scene's own object or by building a plain one and registering it.
    /// </summary>
    private ProbeWindow Probe(UIConsts.FORM_ID id)
    {
        // A window the screen builds itself is taken over: the probe replaces its controller.
        var creator = _run.Flow.GetUICreator()!;
        if (creator.WindowExists(id) && creator.GetFormByID(id) is { } real)
        {
            // Removed immediately, not at the end of the frame, so that the old controller and the
            // probe never answer for the same window together.
            foreach (var c in real.GetComponents<BaseUIController>()) EngineObject.DestroyImmediate(c);
            var taken = real.AddComponent<ProbeWindow>();
            taken.FormID = id;
            return taken;
        }
        var canvas = _run.Flow.GetUICanvasObject()!;
        var go = new GameObject("probe_" + id, rect: true);
        go.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        // A small window in the middle leaves the corners of the screen free, where a press lands
        // on the catcher.
        rt.sizeDelta = new Vector2(600f, 400f);
        go.AddComponent<Image>();
        var w = go.AddComponent<ProbeWindow>();
        w.FormID = id;
        // Opening goes by id through the creator's cache; without this entry the flow would not
        // find the built window.
        _run.Flow.GetUICreator()!.AddFormToUIPrefabCacheList(id, go);
        return w;
    }

    /// <summary>
    /// Read afresh on each use, so after a scene change it gives the new scene's catcher and not a
    /// destroyed one.
    /// </summary>
    private GameObject Catcher => _run.Flow.GetUICreator()!.ClicksCatcher!;

    /// <summary>
    /// Asking again means asking for the window that is already active; it gives no right to open
    /// over another one. The tutor's turn is checked in the catcher test.
    /// </summary>
    [Fact]
    public void Only_shop_finish_level_and_tutor_may_be_asked_again_while_active_and_others_are_refused()
    {
        GoTo(UIConsts.SCENE_ID.MAINMENU);
        var shop = Probe(UIConsts.FORM_ID.SHOP);
        var options = Probe(UIConsts.FORM_ID.OPTIONS_WINDOW);
        _run.Open(UIConsts.FORM_ID.SHOP);
        Assert.Equal(1, shop.Opened);
        Assert.True(_run.Flow.IsSomeWindow());
        Assert.True(_run.Flow.ContainsWindowInTheOpenedList(UIConsts.FORM_ID.SHOP)); // shop goes on the stack
        Assert.True(Catcher.activeSelf);
        Assert.Equal(shop.transform.GetSiblingIndex() - 1, Catcher.transform.GetSiblingIndex()); // just below the top
        // The repeated request goes through OpenForm again with the new payload, here to change
        // the tab, while the stack keeps its single entry.
        _run.Open(UIConsts.FORM_ID.SHOP, ("tab", "gems"));
        Assert.Equal(2, shop.Opened);
        Assert.Equal("gems", shop.LastPayload!.Data["tab"]);
        Assert.Single(_run.Flow.openedWindowsList); // not pushed twice
        _run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW);
        // Zero shows that the request was turned down before the window was asked, and not by the
        // window itself.
        Assert.Equal(0, options.Opened);
        Assert.Equal(UIConsts.FORM_ID.SHOP, GameFlow.CurrentActiveWindowId);

        // Closing the shop empties the stack: no window, the catcher fades out, the background window is current.
        shop.Hide();
        // The flow forgets the window as soon as Hide is called; the object and the catcher take
        // until the end of the wait below.
        Assert.False(_run.Flow.IsSomeWindow());
        _run.Seconds(0.6f);
        Assert.False(Catcher.activeSelf);
        Assert.False(shop.gameObject.activeSelf);
        _run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Assert.Equal(1, options.Opened);
        Assert.False(_run.Flow.ContainsWindowInTheOpenedList(UIConsts.FORM_ID.OPTIONS_WINDOW), string.Join(",", _run.Flow.openedWindowsList.Select(w => w.name + ":" + w.FormID))); // not a stacked window

        var finish = Probe(UIConsts.FORM_ID.FINISHLEVEL_WINDOW);
        // The options window is still open, and it blocks the finish window although that one may
        // be asked again while it is itself active.
        _run.Flow.ShowFinishLevelWindow();
        Assert.Equal(0, finish.Opened); // another window is active
    }

    [Fact]
    public void A_refused_opening_leaves_no_window_open_and_a_missing_window_logs_its_name()
    {
        GoTo(UIConsts.SCENE_ID.MAINMENU);
        var inventory = Probe(UIConsts.FORM_ID.INVENTORY);
        inventory.Refuse = true;
        // OpenForm returns false here, after the flow has already found the window, so the flow
        // must end up with neither an active window nor a raised catcher.
        _run.Open(UIConsts.FORM_ID.INVENTORY);
        Assert.False(_run.Flow.IsSomeWindow());
        Assert.False(Catcher.activeSelf);
        // Two different failures: the first id leads to a form name with no window behind it and
        // is logged by that name, the second is logged by its id.
        _run.Open(UIConsts.FORM_ID.CREDITS);
        Assert.Contains("FORM NAME 'credits' NOT EXIST", _run.Log);
        _run.Open(UIConsts.FORM_ID.CONNECT_TO_SOCIALS);
        Assert.Contains("FORM WITH ID 'CONNECT_TO_SOCIALS' NOT EXIST", _run.Log);
    }

    [Fact]
    public void The_confirm_window_stands_apart_over_an_open_window_and_blocks_every_other_request()
    {
        GoTo(UIConsts.SCENE_ID.MAINMENU);
        var shop = Probe(UIConsts.FORM_ID.SHOP);
        var options = Probe(UIConsts.FORM_ID.OPTIONS_WINDOW);
        _run.Open(UIConsts.FORM_ID.SHOP);
        _run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "information_dialog"), ("parameter", "Hello"));
        var confirm = GameFlow.CurrentConfirmWindow!;
        Assert.True(confirm.activeSelf);
        // The confirm window is tracked on its own, so the shop stays the current window beneath
        // it.
        Assert.Equal(UIConsts.FORM_ID.SHOP, GameFlow.CurrentActiveWindowId);
        // The last child of its parent, which draws it above its siblings.
        Assert.Equal(confirm.transform.parent!.childCount - 1, confirm.transform.GetSiblingIndex());
        shop.Hide(); // the shop closes under it; the confirm window still blocks
        _run.Seconds(0.5f);
        _run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW);
        _run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "battle_won"), ("parameter", ""));
        Assert.Equal(0, options.Opened);
        // The second confirm request must not overwrite the dialog that is showing, so the type is
        // still the first one.
        Assert.Equal("information_dialog", confirm.GetComponent<ConfirmWindowUIController>()!.DialogType);

        confirm.GetComponent<ConfirmWindowUIController>()!.ButtonNoOnClick();
        // The block is lifted at once, before the window has finished closing; the object itself
        // goes inactive within the 0.4 s that follow.
        Assert.False(_run.Flow.IsConfirmWindow);
        Assert.Contains("OnHideWindowEvent confirm_window=True", _run.Events);
        _run.Seconds(0.4f);
        Assert.False(confirm.activeSelf);
        _run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Assert.Equal(1, options.Opened);
    }

    [Fact]
    public void In_a_level_nothing_opens_before_the_intro_is_done_and_the_catcher_tap_closes_the_top_window()
    {
        GoTo(UIConsts.SCENE_ID.MATCH3);
        var introDone = false;
        // The flow calls this function at each request, so flipping the local variable later is
        // enough to open the gate.
        GameFlow.LevelIntroIsDone = () => introDone;
        var shop = Probe(UIConsts.FORM_ID.SHOP);
        _run.Open(UIConsts.FORM_ID.SHOP);
        _run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "boots_clicked_on_level"), ("parameter", ""));
        Assert.Equal(0, shop.Opened);
        Assert.False(_run.Flow.IsSomeWindow());

        introDone = true;
        // Its success also proves that the confirm request above was refused, since an open
        // confirm window would have blocked the shop.
        _run.Open(UIConsts.FORM_ID.SHOP);
        Assert.Equal(1, shop.Opened);
        _run.Seconds(0.6f);
        Assert.Equal(0.6f, Catcher.GetComponent<Image>()!.color.a, 2);
        _run.Backend.ClickAt(new Vector2(60f, 60f)); // a press outside the shop, on the dimmed scene
        _run.Frames(3);
        Assert.False(_run.Flow.IsSomeWindow());
        _run.Seconds(0.6f);
        Assert.False(shop.gameObject.activeSelf);
        _run.Flow.ClickCatcherOnClick(); // empty stack: nothing
        Assert.False(_run.Flow.IsSomeWindow());
    }

    [Fact]
    public void Catcher_rules_for_intro_outro_tutor_and_a_hide_that_keeps_the_catcher()
    {
        GoTo(UIConsts.SCENE_ID.MATCH3);
        GameFlow.LevelIntroIsDone = () => true; // past the level's start banner
        var intro = Probe(UIConsts.FORM_ID.INTRO_OUTRO_WINDOW);
        _run.Open(UIConsts.FORM_ID.INTRO_OUTRO_WINDOW);
        Assert.True(Catcher.activeSelf);
        Assert.Equal(0f, Catcher.GetComponent<Image>()!.color.a);
        intro.KeepCatcher = true;
        intro.Hide();
        Assert.False(_run.Flow.IsSomeWindow());
        Assert.True(Catcher.activeSelf);
        // Longer than the catcher's fade, so its being active afterwards means it was really kept
        // and not merely still fading. From then on only the explicit call below takes it away.
        _run.Seconds(0.6f);
        Assert.True(Catcher.activeSelf);
        _run.Flow.HideClicksCatcher();
        _run.Seconds(0.6f);
        Assert.False(Catcher.activeSelf);

        Probe(UIConsts.FORM_ID.TUTOR);
        // The id in the payload, not the form, decides about the catcher: "34" goes without one,
        // "5" brings it up.
        _run.Open(UIConsts.FORM_ID.TUTOR, ("id", "34"));
        Assert.True(_run.Flow.IsSomeWindow());
        Assert.False(Catcher.activeSelf); // tutor "34" opens without a catcher
        _run.Open(UIConsts.FORM_ID.TUTOR, ("id", "5"));
        Assert.True(Catcher.activeSelf); // the tutor may be asked again while active
    }

    [Fact]
    public void A_quit_request_while_a_window_is_open_still_opens_the_exit_window_and_yes_quits()
    {
        GoTo(UIConsts.SCENE_ID.MAINMENU);
        var quits = 0;
        // Replaced by a counter, so that agreeing to quit does not end the test process.
        AppPlatform.Quit = () => quits++;
        var shop = Probe(UIConsts.FORM_ID.SHOP);
        _run.Open(UIConsts.FORM_ID.SHOP);
        // With a stacked window and a confirm window both open, ordinary requests are refused; the
        // exit window has to get through all the same.
        _run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "information_dialog"), ("parameter", "x"));

        Assert.False(_run.Gm.AppQuitOnClick()); // the close button: refused, the exit window answers
        var exit = _run.Flow.GetFormFromID(UIConsts.FORM_ID.EXIT_GAME_WINDOW)!;
        Assert.True(exit.activeSelf);
        // It hangs under a canvas of its own, apart from the one that holds the shop.
        Assert.Equal("ExitCanvas", exit.transform.parent!.name);
        Assert.True(_run.Flow.IsExitWindow);
        _run.Seconds(0.5f);
        Assert.Equal("Do you really want to leave the game?", _run.Find("ExitWindowFon").transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);

        // "No" closes only the exit window: the shop and the confirm window stay as they were.
        _run.Click(_run.Find("ButtonNo"));
        _run.Seconds(0.5f);
        Assert.False(exit.activeSelf);
        Assert.True(_run.Flow.IsSomeWindow());
        Assert.True(_run.Flow.IsConfirmWindow);
        Assert.Equal(UIConsts.FORM_ID.SHOP, GameFlow.CurrentActiveWindowId);

        // A second request opens it again; "yes" lets the quit through 0.1 s later, after a level snapshot.
        Assert.False(_run.Gm.AppQuitOnClick());
        _run.Seconds(0.5f);
        // Emptied so that the save event found below must come from this "yes" and not from
        // anything earlier.
        _run.Events.Clear();
        _run.Click(_run.Find("ButtonYes"));
        // The permission is set at once and the quit itself follows 0.1 s later; from then on a
        // further request is answered with true.
        Assert.True(_run.Gm.allowQuit);
        Assert.Contains("OnNeedSaveLevelEvent", _run.Events);
        _run.Seconds(0.2f);
        Assert.Equal(1, quits);
        Assert.True(_run.Gm.AppQuitOnClick());
    }

    [Fact]
    public void Handlers_of_a_scene_s_windows_are_not_reached_after_the_scene_ends()
    {
        GoTo(UIConsts.SCENE_ID.MAINMENU);
        var shop = Probe(UIConsts.FORM_ID.SHOP);
        _run.Open(UIConsts.FORM_ID.SHOP);
        // Counted while the old scene and its open window are alive. If their handlers outlived
        // the scene, the new scene's would come on top and push the later count above this one.
        var before = EventManager.SubscriberCount("OnHideWindowEvent");
        GoTo(UIConsts.SCENE_ID.MAP);
        Assert.True(shop == null); // destroyed with its scene
        Assert.False(_run.Flow.IsSomeWindow());
        // This is read from the type and not from the scene, so it does not vanish with the
        // scene's objects and has to be cleared.
        Assert.Null(GameFlow.CurrentActiveWindow);
        _run.Flow.ClickCatcherOnClick(); // the old stack is gone: nothing to hide
        // Raises the event with the old window destroyed; a handler left behind would run on a
        // dead object here.
        EventManager.CallOnHideWindowEvent(new EventData("CallOnHideWindowEvent"));
        Assert.True(EventManager.SubscriberCount("OnHideWindowEvent") <= before);
    }
}
