/*
 * Checks the popup's fading, sizing and placing, the trigger that makes and shows a popup under
 * the pointer, and the relay that passes pointer enter and leave to a named method. MakePopup
 * builds the popup by hand with fixed sizes, from which the expected numbers follow. Time and
 * pointer are driven through Frame, so a fade advances by exactly the seconds given. Pointer tests
 * start outside the target, because an enter needs a frame in which the pointer was elsewhere.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Tests.Options;

public class TooltipTests : OptionsUiWorld
{
    /// <summary>
    /// The text is 300 by 80 and the additions are 40 and 20, so a fitted popup measures 340 by
    /// 100, while one that is not resized keeps the root's 10 by 10. A template is switched off
    /// before its components are added, so that it does not start as a popup itself.
    /// </summary>
    private AutosizedPopup MakePopup(Transform parent, bool resize = true, bool asTemplate = false)
    {
        var root = Node("Popup", parent, Vector2.zero, new Vector2(10, 10));
        if (asTemplate) root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        var text = Node("Text", root, Vector2.zero, new Vector2(300, 80)).gameObject.AddComponent<Text>();
        text.raycastTarget = false;
        var popup = root.gameObject.AddComponent<AutosizedPopup>();
        popup.Text = text;
        popup.Group = group;
        popup.AdditionalWidth = 40;
        popup.AdditionalHeight = 20;
        popup.ScreenCoords = true;
        popup.NeedResizing = resize;
        return popup;
    }

    /// <summary>
    /// A whole fade takes 0.2 seconds and a partial one its share: from 0.5 the missing half takes
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(1f, 0f)]
    public void ShowFadesInOverTheMissingOpacity(float from, float seconds)
    {
        var popup = MakePopup(Canvas.transform);
        popup.Group!.alpha = from;
        popup.ShowPopup();
        Assert.True(popup.gameObject.activeSelf);
        // Rounding keeps a quotient just under a whole number from losing a step. For 0.1 seconds
        // this gives 10 steps: nine frames leave the fade unfinished and the 0.02 frame after them
        // passes its end.
        var steps = (int)Math.Round(seconds / 0.01f);
        for (var i = 0; i < steps - 1; i++) Frame(dt: 0.01f);
        if (seconds > 0) Assert.True(popup.Group.alpha < 1f, "still fading just before the end");
        Frame(dt: 0.02f);
        Assert.Equal(1f, popup.Group.alpha, 3);
    }

    [Fact]
    public void SecondShowDuringAFadeOutTurnsBackFromTheCurrentOpacity()
    {
        var popup = MakePopup(Canvas.transform);
        popup.ShowPopupForce();
        popup.HidePopup();
        // Half of the 0.2 second fade-out leaves 0.5, so the way back needs 0.1 seconds; the
        // frames of 0.05 and 0.06 below just exceed that.
        Frame(dt: 0.1f);
        Assert.Equal(0.5f, popup.Group!.alpha, 2);
        popup.ShowPopup();
        Frame(dt: 0.05f);
        Assert.True(popup.gameObject.activeSelf);
        Frame(dt: 0.06f);
        Assert.Equal(1f, popup.Group.alpha, 3);
        // Longer than a whole fade, so a fade-out still running would have ended and switched the
        // popup off.
        Frame(dt: 0.3f);
        Assert.True(popup.gameObject.activeSelf, "the cancelled fade-out must not deactivate the popup");
    }

    [Fact]
    public void SizeFitWaitsOneFrameAndNeedsResizing()
    {
        var popup = MakePopup(Canvas.transform);
        popup.ShowPopupForce();
        popup.SetText("Relaxed mode");
        Frame();
        var own = (RectTransform)popup.transform;
        Frame();
        Assert.Equal(new Vector2(340, 100), own.sizeDelta);

        var fixedOne = MakePopup(Canvas.transform, resize: false);
        fixedOne.ShowPopupForce();
        fixedOne.SetText("x");
        Frames(3);
        Assert.Equal(new Vector2(10, 10), ((RectTransform)fixedOne.transform).sizeDelta);
    }

    [Fact]
    public void ScreenModeSitsBesideThePointer()
    {
        var popup = MakePopup(Canvas.transform);
        popup.DirectionX = -1;
        popup.DirectionY = 1;
        popup.ExtraDX = 7;
        popup.ExtraDY = 0;
        // The pointer source is static, so the finally block must restore it even when the assert
        // fails.
        AutosizedPopup.PointerSource = () => new Vector3(500, 400, 0);
        try
        {
            popup.Position();
            // The offsets are half of the text's 300 by 80, signed by the direction: 500 - 150 + 7
            // = 357 and 400 + 40 = 440.
            Assert.Equal(new Vector3(500 - 150 + 7, 400 + 40, 0), popup.transform.position);
        }
        finally { AutosizedPopup.PointerSource = () => Cobbleroam.Engine.Input.Input.mousePosition; }
    }

    [Fact]
    public void TriggerMakesItsPopupOnFirstNeedAndShowsTheText()
    {
        var template = MakePopup(Canvas.transform, asTemplate: true);
        template.gameObject.name = "Template";
        var button = Node("Option", Canvas.transform, new Vector2(0, 0), new Vector2(200, 100));
        button.gameObject.AddComponent<Image>();
        var trigger = button.gameObject.AddComponent<PopupTrigger>();
        trigger.PopupPrefab = template.gameObject;
        trigger.TextId = "RelaxedModePopup";
        Frame(new Vector2(10, 10));
        Assert.NotNull(trigger.Popup);
        // A text id without a translation comes back between # signs, which shows that the id
        // reached the popup's text.
        Assert.Equal("#RelaxedModePopup#", trigger.GetPopupScript()!.Text!.text);
        Assert.False(trigger.Popup!.activeSelf);

        // The button is centred on the canvas and this point lies on it, while (10, 10) lies
        // outside.
        Frame(new Vector2(960, 540));
        Assert.True(trigger.Popup.activeSelf, "pointer enter shows the popup");
        Frame(new Vector2(10, 10));
        Frame(dt: 0.3f);
        Assert.False(trigger.Popup.activeSelf, "pointer exit fades it out");

        trigger.SetActive(false);
        Frame(new Vector2(960, 540));
        Assert.False(trigger.Popup.activeSelf, "an inactive trigger ignores the pointer");
    }

    [Fact]
    public void TriggerWithoutTemplateLogsAndShowsNothing()
    {
        var trigger = Node("Option", Canvas.transform, Vector2.zero, new Vector2(50, 50)).gameObject.AddComponent<PopupTrigger>();
        trigger.SetTextId("AnimationsPopup");
        Assert.True(Logged("No Popup Prefab!"));
        Assert.Equal("AnimationsPopup", trigger.TextId);
        Assert.Null(trigger.GetPopupScript());
    }

    /// <summary>
    /// Its methods are found by the names given to the relay as strings, so renaming one means
    /// changing those strings too.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = new();
        public void Entered() => Heard.Add("enter");
        public void Left() => Heard.Add("leave");
    }

    /// <summary>
    /// The cascade counts the steps up from the relay's own object: 0 is the child itself, 1 its
    /// parent.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void OverLeaveRelaysToTheChosenAncestor(int cascade)
    {
        var parent = Node("Parent", Canvas.transform, Vector2.zero, new Vector2(400, 400));
        var child = Node("Child", parent, Vector2.zero, new Vector2(200, 200));
        child.gameObject.AddComponent<Image>();
        var receiver = (cascade == 0 ? child : parent).gameObject.AddComponent<Receiver>();
        var relay = child.gameObject.AddComponent<OnOverLeaveTrigger>();
        relay.EnterFunction = "Entered";
        relay.LeaveFunction = "Left";
        relay.ParentCascade = cascade;
        Frame(new Vector2(10, 10));
        Frame(new Vector2(960, 540));
        Frame(new Vector2(10, 10));
        Assert.Equal(new[] { "enter", "leave" }, receiver.Heard);
    }
}
