/*
 * Tests two input helpers on small UI trees built by hand: ExternalCaret, which draws its own
 * caret for an InputField, and FixScrollView, which passes drag and scroll events to a ScrollRect
 * further up. MakeField wires a field, its text and the caret together, and the caret tests then
 * step frames and compare the caret's position or colour with the text layout. The scroll test
 * uses a recording ScrollRect to see which events arrive.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Tests.Options;

public class InputFixTests : OptionsUiWorld
{
    /// <summary>
    /// The caret component sits on the field's own object, while the node it moves is a child of
    /// the field. That node starts at y = 3, so a test can tell whether the caret moves only
    /// sideways.
    /// </summary>
    private (InputField Field, Text Text, ExternalCaret Caret) MakeField(string content)
    {
        var fieldRt = Node("InputField", Canvas.transform, Vector2.zero, new Vector2(400, 60));
        fieldRt.gameObject.AddComponent<Image>();
        var text = Node("Text", fieldRt, Vector2.zero, new Vector2(380, 50)).gameObject.AddComponent<Text>();
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.text = content;
        var caretObj = Node("MyCaret", fieldRt, new Vector2(0, 3), new Vector2(4, 40));
        var caret = fieldRt.gameObject.AddComponent<ExternalCaret>();
        caret.Caret = caretObj;
        caret.CaretImage = caretObj.gameObject.AddComponent<Image>();
        caret.AText = text;
        caret.AInputField = field;
        caret.CaretColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        return (field, text, caret);
    }

    [Fact]
    public void CaretFollowsTheFieldsCaretAndHidesWhenNotEditing()
    {
        var (field, text, caret) = MakeField("Rowan");
        Frame();
        Assert.False(caret.Caret!.gameObject.activeSelf, "no caret while the field does not take input");
        field.ActivateInputField();
        Frame();
        // Set after a frame in which the field is already active, and followed by another frame,
        // because the caret node takes its new place during a frame.
        field.caretPosition = 0;
        Frame();
        Assert.True(caret.Caret.gameObject.activeSelf);
        Assert.Equal(text.rectTransform.rect.xMin, caret.Caret.localPosition.x, 2);
        Assert.Equal(3f, caret.Caret.localPosition.y, 3);

        field.caretPosition = 3;
        Frame();
        // Caret position 3 lies after the third character, whose index is 2, so the caret belongs
        // on that character's right edge.
        var after3 = text.textInfo.characterInfo[2].bottomRight.x;
        Assert.Equal(after3, caret.Caret.localPosition.x, 2);

        field.caretPosition = 5;
        Frame();
        Assert.True(caret.Caret.localPosition.x > after3);
    }

    [Fact]
    public void BuiltInCaretIsMadeInvisibleAndTheOwnOneBlinks()
    {
        var (field, _, caret) = MakeField("");
        Frame();
        // The steps of 0.05, 0.06 and 0.05 seconds bring the fade to about half, past clear, and
        // up again. Longer steps could jump over the middle value.
        Frame(dt: 0.05f);
        var mid = caret.CaretImage!.color;
        // Red stays at the 0.2 of CaretColor, so the blink changes only the opacity.
        Assert.Equal(0.2f, mid.r, 3);
        Assert.InRange(mid.a, 0.3f, 0.7f);
        Frame(dt: 0.06f);
        Frame(dt: 0.05f);
        Assert.True(caret.CaretImage.color.a > 0.3f, "the blink comes back after reaching clear");
        Frame(dt: 0.1f);
        // Looks for the field's own caret by name, else takes the first child. It is hidden
        // through a CanvasGroup with alpha 0, so that two carets are not seen at once.
        var builtIn = field.transform.Find(InputField.CaretObjectName) ?? field.transform.GetChild(0);
        var group = builtIn.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        Assert.Equal(0f, group!.alpha);
    }

    [Fact]
    public void CaretIndexBeyondTheLayoutIsClamped()
    {
        var (field, text, caret) = MakeField("ab");
        field.ActivateInputField();
        Frame();
        // For "ab" this is one past the last character index, so the caret must fall back to the
        // right edge of character 1. CaretLocalX is called directly, without a frame in between.
        field.caretPosition = 2;
        var end = caret.CaretLocalX();
        Assert.Equal(text.textInfo.characterInfo[1].bottomRight.x, end, 2);
    }

    /// <summary>
    /// Records the gestures without calling the base methods, so nothing really scrolls and the
    /// list shows just what was handed over, in order.
    /// </summary>
    private sealed class Scroller : ScrollRect
    {
        public readonly List<string> Got = new();
        public override void OnBeginDrag(PointerEventData e) => Got.Add("begin");
        public override void OnDrag(PointerEventData e) => Got.Add("drag");
        public override void OnEndDrag(PointerEventData e) => Got.Add("end");
        public override void OnScroll(PointerEventData e) => Got.Add("scroll");
    }

    [Fact]
    public void FixScrollViewHandsGesturesToTheThirdAncestor()
    {
        var view = Node("View", Canvas.transform, Vector2.zero, new Vector2(600, 600));
        var scroller = view.gameObject.AddComponent<Scroller>();
        // The item's ancestors are Row, Content and then View, which makes the scroller the third
        // one up.
        var item = Node("Item", Node("Row", Node("Content", view, Vector2.zero, new Vector2(600, 600)), Vector2.zero, new Vector2(600, 100)), Vector2.zero, new Vector2(100, 100));
        var fix = item.gameObject.AddComponent<FixScrollView>();
        var e = new PointerEventData(null);
        fix.OnBeginDrag(e); fix.OnDrag(e); fix.OnEndDrag(e); fix.OnScroll(e);
        Assert.Equal(new[] { "begin", "drag", "end", "scroll" }, scroller.Got);

        // This node hangs directly under the canvas, outside the view, so there is no scroll view
        // to pass to. The drag must not throw, and MainScroll stays null.
        var lone = Node("Lone", Canvas.transform, Vector2.zero, new Vector2(10, 10)).gameObject.AddComponent<FixScrollView>();
        lone.OnDrag(e);
        Assert.Null(lone.MainScroll);
    }
}
