/*
 * Checks that instantiating a widget tree copies its settings while giving the copy its own events
 * and inner references. One button with an image, a label and an event trigger is built and
 * copied, and the two are then compared and clicked in turn. A click on one must not reach the
 * listener of the other.
 */
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class UiCloneTests
{
    [Fact]
    public void Copies_of_widgets_keep_their_settings_but_not_each_others_listeners()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Button", f.Root, new Vector2(-300, 0), new Vector2(200, 80));
        img.type = Image.Type.Filled; img.fillAmount = 0.4f;
        var button = img.gameObject.AddComponent<Button>();
        var label = UiFixture.Add<Text>("Label", img.transform, Vector2.zero, new Vector2(180, 60));
        label.font = FontAsset.defaultFontAsset;
        label.text = "<b>Play</b>";
        label.alignment = TextAlignmentOptions.Center;
        var trigger = img.gameObject.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerEnter };
        trigger.triggers.Add(entry);
        var originalClicks = 0;
        // The listener is added before copying, so the count of zero on the copy shows that
        // listeners are left behind.
        button.onClick.AddListener(() => originalClicks++);

        var copy = EngineObject.Instantiate(img.gameObject, f.Root);
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(300, 0);
        var copyButton = copy.GetComponent<Button>()!;
        var copyLabel = copy.transform.Find("Label")!.GetComponent<Text>()!;
        Assert.NotSame(button.onClick, copyButton.onClick);
        Assert.Equal(0, copyButton.onClick.listenerCount);
        Assert.Equal("<b>Play</b>", copyLabel.text);
        Assert.Equal(TextAlignmentOptions.Center, copyLabel.alignment);
        Assert.Equal(0.4f, copy.GetComponent<Image>()!.fillAmount);
        // The copied button must tint its own image and not the original's.
        Assert.Same(copy.GetComponent<Image>(), copyButton.targetGraphic);
        var copyTrigger = copy.GetComponent<EventTrigger>()!;
        Assert.Single(copyTrigger.triggers);
        // The list entry is a new object with the same event type.
        Assert.NotSame(entry, copyTrigger.triggers[0]);
        Assert.Equal(EventTriggerType.PointerEnter, copyTrigger.triggers[0].eventID);

        var copyClicks = 0;
        copyButton.onClick.AddListener(() => copyClicks++);
        f.Click(new Vector2(960 + 300, 540));
        Assert.Equal(1, copyClicks);
        Assert.Equal(0, originalClicks);
        f.Click(new Vector2(960 - 300, 540));
        Assert.Equal(1, originalClicks);
        Assert.Equal(1, copyClicks);
    }
}
