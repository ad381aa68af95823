/*
 * Opens windows over the castle in different ways and checks that the click catcher follows the
 * top one. A test starts a run with AtCastle, opens a window, works out which transform lies
 * beside the catcher and passes it to AssertDimmedUnder. That check compares sibling order, alpha
 * and corners, then uses HitAt to see what a click on two castle buttons would reach. The catcher
 * is one shared object that moves between parents, so the tests also look at where it goes when a
 * window closes.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Shop;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// Every window dims and blocks what lies under it, whichever way it was opened: the click catcher lies directly
/// under the top window, covers the whole canvas, and the castle's buttons behind it take no click.
/// </summary>
public sealed class WindowDimmingTests
{
    private static GameRun AtCastle() => ShopTests.AtCastle(p => p.MainMenuPoleOpened = true);

    private static GameObject Catcher(GameRun run) => run.Flow.GetUICreator()!.ClicksCatcher!;

    /// <summary>What a click at the middle of an object lands on first.</summary>
    private static GameObject? HitAt(GameObject target)
    {
        // The raycast lists its hits from front to back, so the first is what a click reaches;
        // null means that nothing was hit.
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = GameRun.ScreenPoint(target) }, hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }

    /// <summary>The catcher lies just under <paramref name="window"/>, dimmed, over the whole canvas, and takes the castle's clicks.</summary>
    private static void AssertDimmedUnder(GameRun run, Transform window, string what)
    {
        // Lets the opening run its course, since the alpha is compared with its final value.
        run.Seconds(0.7f);
        var catcher = Catcher(run);
        Assert.True(catcher.activeInHierarchy, what + ": no catcher");
        // Sibling indexes can be compared only under the same parent. Later siblings draw on top,
        // so a window at index 5 needs the catcher at 4: any lower and something between them
        // would stay bright and clickable.
        Assert.Same(window.parent, catcher.transform.parent);
        Assert.Equal(window.GetSiblingIndex() - 1, catcher.transform.GetSiblingIndex());
        Assert.Equal(UIConsts.FADER_COLOR.a, catcher.GetComponent<Image>()!.color.a, 2);
        // The root canvas is used because the nearest one may be nested and smaller than the
        // screen.
        var canvas = catcher.GetComponentInParent<Canvas>()!.rootCanvas;
        var c = new Vector3[4];
        var k = new Vector3[4];
        ((RectTransform)catcher.transform).GetWorldCorners(c);
        ((RectTransform)canvas.transform).GetWorldCorners(k);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(k[i].x, c[i].x, 1);
            Assert.Equal(k[i].y, c[i].y, 1);
        }
        Assert.True(run.Flow.IsSomeWindow(), what + ": the flow thinks no window is up");
        foreach (var behind in new[] { "ButtonOptions", "ButtonPlayNext" })
        {
            var hit = HitAt(run.Find(behind));
            // IsChildOf is also true for the object itself, so a hit on the button or on its label
            // fails. A null hit fails too, as it means the catcher does not reach that point.
            Assert.True(hit != null && !hit.transform.IsChildOf(run.Find(behind).transform), what + ": " + behind + " still takes clicks");
        }
    }

    [Fact]
    public void After_a_rename_the_profile_list_still_dims_and_blocks_the_castle_behind_it()
    {
        using var run = AtCastle();
        run.Click(run.Find("UserButton"));
        run.Seconds(0.8f);
        var list = run.Find("UserSelectionWindow");
        run.Click(run.Find("ChangeNameButton"));
        run.Seconds(0.8f);
        var rename = run.Find("ChangeNameWindow");
        AssertDimmedUnder(run, rename.transform, "the rename box");
        var field = rename.GetComponentInChildren<InputField>()!;
        // The field needs the focus before typed text can reach it.
        run.Click(field.gameObject);
        run.Backend.TypeText("Wren");
        run.Frames(2);
        run.Click(run.Find("ConfirmNameBtn"));
        run.Seconds(0.8f);
        Assert.Equal("Wren", run.Gm.Settings!.User.Name);
        Assert.False(rename.activeSelf);
        Assert.True(list.activeInHierarchy);

        // The list may sit inside a form root. The catcher lies beside direct children of
        // UICanvas, so the check takes the list itself or its parent, whichever is one.
        var root = list.transform.parent!.name == "UICanvas" ? list.transform : list.transform.parent!;
        AssertDimmedUnder(run, root, "the profile list after the rename");
        // The player clicks Options and Play behind it: nothing opens, no level starts.
        run.Events.Clear();
        run.Click(run.Find("ButtonOptions"));
        run.Click(run.Find("ButtonPlayNext"));
        run.Seconds(1.5f);
        Assert.Equal("MainMenu", run.Scene);
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnShowWindowEvent", StringComparison.Ordinal) || e.StartsWith("OnShowLoaderEvent", StringComparison.Ordinal));
        // Passes both when the options form was never created and when it exists but is inactive.
        Assert.False(run.Flow.GetFormFromID(UIConsts.FORM_ID.OPTIONS_WINDOW) is { activeInHierarchy: true });
        Assert.Equal(UIConsts.FORM_ID.USER_SELECTION_WINDOW, GameFlow.CurrentActiveWindowId);

        // Closed, the castle is free again.
        run.Click(run.Find("ButtonClose"));
        run.Seconds(0.8f);
        Assert.False(run.Flow.IsSomeWindow());
        Assert.False(Catcher(run).activeSelf);
        // The catcher must return to the canvas, not stay with the parent of a window that has
        // closed.
        Assert.Same(run.Flow.GetUICanvasObject()!.transform, Catcher(run).transform.parent);
    }

    /// <summary>
    /// Each name selects a case in the test below, except the last, which runs the default branch.
    /// A new name therefore needs its own case, or it would repeat the window-over-window check.
    /// </summary>
    public static TheoryData<string> Openers => new()
    {
        "by id", "by id without a payload", "from the template cache", "the confirm window", "the exit window",
        "a sub-window", "a popup its owner shows", "a window over a window",
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void Every_opener_puts_the_dimming_catcher_under_its_window(string opener)
    {
        using var run = AtCastle();
        Transform window;
        switch (opener)
        {
            case "by id":
                run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
                window = run.Flow.GetFormFromID(UIConsts.FORM_ID.OPTIONS_WINDOW)!.transform;
                break;
            case "by id without a payload":
                run.Flow.ShowFormFromID(UIConsts.FORM_ID.OPTIONS_WINDOW);
                window = run.Flow.GetFormFromID(UIConsts.FORM_ID.OPTIONS_WINDOW)!.transform;
                break;
            case "from the template cache":
                run.Flow.OpenPrefabCacheForm(UIConsts.FORM_ID.USER_SELECTION_WINDOW, true);
                window = run.Flow.GetFormFromID(UIConsts.FORM_ID.USER_SELECTION_WINDOW)!.transform;
                break;
            case "the confirm window":
                // "Not enough gems!", as the donkey's and the power-ups' purchases ask for it.
                run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "powerup_buy_no_gems"), ("parameter", ""));
                window = GameFlow.CurrentConfirmWindow!.transform;
                // The caption is read only after the window has had time to open.
                run.Seconds(0.7f);
                Assert.Equal("Not enough gems!", window.GetComponent<ConfirmWindowUIController>()!.CaptionText!.text);
                break;
            case "the exit window":
                // The quit request returns false and puts up the exit window instead.
                Assert.False(run.Gm.AppQuitOnClick());
                window = run.Flow.GetFormFromID(UIConsts.FORM_ID.EXIT_GAME_WINDOW)!.transform;
                break;
            case "a sub-window":
                run.Flow.OpenPrefabCacheForm(UIConsts.FORM_ID.USER_SELECTION_WINDOW, true);
                run.Seconds(0.8f);
                // Calls the button's handler directly; the click path is covered by the rename
                // test.
                run.Flow.GetFormFromID(UIConsts.FORM_ID.USER_SELECTION_WINDOW)!.GetComponentInChildren<UserSelectionWindowUIController>(true)!.ChangeNameButtonOnClick();
                window = run.Find("ChangeNameWindow").transform;
                break;
            case "a popup its owner shows":
                var prefab = Resources.Load<GameObject>("Prefabs/UI/offers/DoubleGoldClaimWindow")!;
                // Created straight under the canvas, without the flow's open calls, so ShowPopup
                // alone has to bring the catcher along.
                var claim = EngineObject.Instantiate(prefab, run.Flow.GetUICanvasObject()!.transform, false).GetComponent<DoubleGoldClaimWindow>()!;
                claim.ShowPopup(150);
                window = claim.transform;
                break;
            default:
                run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
                run.Seconds(0.8f);
                run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "information_dialog"), ("parameter", "Hello"));
                window = GameFlow.CurrentConfirmWindow!.transform;
                // Checked here while both windows are up; the call after the switch then checks
                // the options window, once the upper one has closed.
                AssertDimmedUnder(run, window, opener);
                // Closed, the catcher goes back under the window that is still up.
                window.GetComponent<ConfirmWindowUIController>()!.ButtonNoOnClick();
                window = run.Flow.GetFormFromID(UIConsts.FORM_ID.OPTIONS_WINDOW)!.transform;
                break;
        }
        AssertDimmedUnder(run, window, opener);
    }

    /// <summary>
    /// A name with a slash is a parent and its direct child: "GoldPanel/PlusButton" finds GoldPanel
    /// in the scene, then PlusButton under it.
    /// </summary>
    public static TheoryData<string, UIConsts.FORM_ID> CastleButtons => new()
    {
        { "UserButton", UIConsts.FORM_ID.USER_SELECTION_WINDOW },
        { "ButtonOptions", UIConsts.FORM_ID.OPTIONS_WINDOW },
        { "GoldPanel/PlusButton", UIConsts.FORM_ID.SHOP },
    };

    [Theory]
    [MemberData(nameof(CastleButtons))]
    public void The_castle_s_buttons_ask_for_their_windows_through_the_one_request(string button, UIConsts.FORM_ID id)
    {
        using var run = AtCastle();
        var asked = new List<object?>();
        // Records the form key of each request; a request without data adds a null, which makes
        // the comparison below fail.
        EventController.MethodContainer h = e => asked.Add(e?.Data[WindowRequest.FormKey]);
        EventManager.OnOpenFormNeededEvent += h;
        try
        {
            var parts = button.Split('/');
            var target = parts.Length == 1 ? run.Find(button) : run.Find(parts[0]).transform.Find(parts[1])!.gameObject;
            run.Click(target);
        }
        finally { EventManager.OnOpenFormNeededEvent -= h; }
        // Comparing whole lists checks the number too: a click that asked twice, or not at all,
        // fails.
        Assert.Equal(new object?[] { id }, asked);
        Assert.Equal(id, GameFlow.CurrentActiveWindowId);
        var window = run.Flow.GetFormFromID(id)!.transform;
        // A controller with mainForm false sits inside a form root, and it is the root that lies
        // beside the catcher. With mainForm true, or with no controller, the window itself is
        // checked.
        AssertDimmedUnder(run, window.GetComponent<BaseUIController>() is { mainForm: false } ? window.parent! : window, button);
    }
}
