/*
 * Checks the tutorials' info popup at two levels. The theories feed plain numbers to
 * InfoPopUpPlacement and need no running game, so they pin down the arithmetic for each side. The
 * facts boot the castle screen, where Make puts a real popup on the canvas beside the play button
 * and counts its callbacks. They then follow that popup through fade-in, click or timeout, and
 * removal.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using Side = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialPopUpData.PopupPositioning;

namespace Cobbleroam.Tests.Guidance;

/// <summary>Where the tutorials' info popup sits, and how it takes its one click, on the real castle screen.</summary>
public sealed class InfoPopUpTests
{
    /// <summary>
    /// Up and Left add both parts of the offset: 100 + 30 = 130 and 200 + 50 = 250. Right subtracts
    /// the horizontal part, 100 - 30 = 70. Down subtracts the vertical part, 200 - 50 = 150, and
    /// then scales the whole height by the screen: at 2160 x 1080 it is 150 * 1920 / 2160, about
    /// 133.3, while the taller 1920 x 1200 leaves it at 150.
    /// </summary>
    public static TheoryData<Side, float, float, float, float> BesideTargetCases => new()
    {
        // side, screen width, screen height, expected x, expected y; target (100, 200), offset (30, 50)
        { Side.Up, 1920, 1080, 130, 250 },
        { Side.Left, 1920, 1080, 130, 250 },
        { Side.Right, 1920, 1080, 70, 250 },
        { Side.Down, 1920, 1080, 130, 150 },
        { Side.Down, 2160, 1080, 130, 150f * (1920f / 2160f) },
        { Side.Down, 1920, 1200, 130, 150 },
    };

    [Theory]
    [MemberData(nameof(BesideTargetCases))]
    public void Beside_a_target(Side side, float w, float h, float x, float y)
    {
        var p = InfoPopUpPlacement.BesideTarget(side, new Vector2(100, 200), new Vector2(30, 50), w, h);
        Assert.Equal(x, p.x, 3);
        Assert.Equal(y, p.y, 3);
    }

    /// <summary>
    /// Unlike placement beside a target, Left and Right move the popup only sideways here and keep
    /// the point's height of 200. No screen size enters into it.
    /// </summary>
    public static TheoryData<Side, float, float> AtPointCases => new()
    {
        // point (100, 200), offset (30, 50)
        { Side.Up, 130, 250 },
        { Side.Down, 130, 150 },
        { Side.Left, 130, 200 },
        { Side.Right, 70, 200 },
    };

    [Theory]
    [MemberData(nameof(AtPointCases))]
    public void At_a_point(Side side, float x, float y)
    {
        var p = InfoPopUpPlacement.AtPoint(side, new Vector2(100, 200), new Vector2(30, 50));
        Assert.Equal(new Vector2(x, y), p);
    }

    /// <summary>
    /// The standard offset (7, 9) stands in only when both parts are zero. A single zero, as in (0,
    /// 5), is a real offset and stays, and so does a negative part.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 7f, 9f)]
    [InlineData(0f, 5f, 0f, 5f)]
    [InlineData(-3f, 0f, -3f, 0f)]
    public void A_popup_with_no_offset_of_its_own_takes_the_standard_one(float ox, float oy, float x, float y) =>
        Assert.Equal(new Vector2(x, y), InfoPopUpPlacement.Offset(new Vector2(ox, oy), new Vector2(7, 9)));

    /// <summary>
    /// The factor shrinks on a wide screen, 1920 / 2160 = 0.889, but does not grow past 1 on a tall
    /// one such as 1920 x 1440.
    /// </summary>
    [Fact]
    public void Down_factor_is_the_widths_share_over_the_heights()
    {
        Assert.Equal(1f, InfoPopUpPlacement.DownFactor(1920, 1080));
        Assert.Equal(0.889f, InfoPopUpPlacement.DownFactor(2160, 1080), 3);
        Assert.Equal(1f, InfoPopUpPlacement.DownFactor(1920, 1440));
    }

    /// <summary>
    /// Creates a popup from its prefab under the UI canvas, aimed at the play button. The counter
    /// is a one-element array so that the callback and the calling test share the same number. The
    /// callback is set before InitPopUp starts the popup.
    /// </summary>
    private static (SimpleInfoPopUp popup, GameObject target) Make(GameRun run, TutorialNodeData.TutorialPopUpData data, bool clickable, int[] calls)
    {
        var canvas = run.Flow.GetUICanvasObject()!;
        var target = run.Find("ButtonPlayNext");
        var template = Resources.Load<GameObject>("Prefabs/UI/tutorials/InfoPopUp")!;
        var popup = EngineObject.Instantiate(template, canvas.transform).GetComponent<SimpleInfoPopUp>()!;
        popup.SetCallbackInstance(() => calls[0]++);
        popup.InitPopUp(target.transform, data, clickable, 0.2f);
        return (popup, target);
    }

    /// <summary>
    /// The target is deliberately a live button that would leave the scene if a click reached it,
    /// so an unchanged scene shows that the blocker holds. The popup itself is never clicked before
    /// it closes, which leaves the timeout as the source of the one callback.
    /// </summary>
    [Fact]
    public void A_popup_that_ends_its_step_by_click_blocks_other_touches_takes_one_click_or_closes_itself_after_three_seconds()
    {
        using var run = CastleRun.Boot(4, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        var data = new TutorialNodeData.TutorialPopUpData
        {
            textID = "Tutor_Board_UnclearedArea", popupPositioning = Side.Up, popupOffset = new Vector2(0, 200), allowCompleteActionByClick = true,
        };
        var calls = new int[1];
        var (popup, target) = Make(run, data, true, calls);
        run.Frames(2);
        Assert.Equal(0f, popup.canvasGroup!.alpha);
        run.Seconds(0.4f);
        var t = target.transform.position;
        var b = popup.popUpImg!.transform.position;
        // The offset is given in canvas units while positions are in world units, so 200 has to be
        // multiplied by the canvas scale before the two are compared.
        var scale = run.Flow.GetUICanvas()!.transform.lossyScale.x;
        Assert.Equal(t.x, b.x, 1);
        Assert.Equal(t.y + 200 * scale, b.y, 1);
        Assert.NotNull(popup.localPopUpRaycastBlocker);
        Assert.False(string.IsNullOrEmpty(popup.text!.text));
        // Getting the key itself back would mean that the text was not looked up.
        Assert.NotEqual("Tutor_Board_UnclearedArea", popup.text.text);

        // The play button is under the blocker now: a click on it reaches nothing but the blocker.
        var scene = run.Scene;
        run.Click(target);
        Assert.Equal(scene, run.Scene);
        Assert.Equal(0, calls[0]);
        Assert.Contains("lands on TutorialRaycastBlocker", run.Log.Last(l => l.StartsWith("click on ", StringComparison.Ordinal)));

        run.Seconds(1.2f);
        Assert.Equal(1f, popup.canvasGroup.alpha, 2);
        run.Seconds(3.1f);
        Assert.Equal(1, calls[0]);
        Assert.True(popup.startedHiding);
        // A click during the fade-out must not call back a second time; the count is read again
        // after the popup has had time to go.
        popup.OnPoupUpClick();
        run.Seconds(0.7f);
        Assert.Equal(1, calls[0]);
        Assert.True(popup == null || popup.gameObject.IsDestroyed, "the popup goes after its fade-out");
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(true), o => o.gameObject.name.StartsWith("TutorialRaycastBlocker", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two clicks in a row must count once. The second popup is given a counter of its own, so a
    /// late callback from the first cannot be mistaken for one of its own.
    /// </summary>
    [Fact]
    public void A_click_calls_back_once_and_a_popup_that_takes_no_clicks_stays_until_its_owner_hides_it()
    {
        using var run = CastleRun.Boot(4, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        var data = new TutorialNodeData.TutorialPopUpData { textID = "Tutor_Board_UnclearedArea", popupPositioning = Side.Down };
        var calls = new int[1];
        var (popup, _) = Make(run, data, true, calls);
        run.Seconds(1.5f);
        run.Click(popup.popUpImg!.gameObject);
        run.Click(popup.popUpImg.gameObject);
        Assert.Equal(1, calls[0]);

        var quiet = new int[1];
        var (still, _) = Make(run, data, false, quiet);
        run.Seconds(1.5f);
        run.Click(still.popUpImg!.gameObject);
        // Together with the wait before the click this is 5.5 seconds, well past the three after
        // which a clickable popup closes itself.
        run.Seconds(4f);
        Assert.Equal(0, quiet[0]);
        Assert.False(still.startedHiding);
        // Hiding by the owner removes the popup without calling back, so the owner must not wait
        // for the callback in this case.
        still.HidePopUp();
        run.Seconds(0.7f);
        Assert.Equal(0, quiet[0]);
        Assert.True(still == null || still.gameObject.IsDestroyed);
    }
}
