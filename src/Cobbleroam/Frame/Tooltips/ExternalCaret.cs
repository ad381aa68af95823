using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Text = Cobbleroam.Engine.UI.Text;

namespace Cobbleroam.Frame;

/// <summary>A blinking caret of our own for a text input field, placed after the character before the field's
/// caret; the field's built-in caret is made invisible.</summary>
public class ExternalCaret : Behaviour
{
    public Transform? Caret;
    public Image? CaretImage;
    public Text? AText;
    public float BlinkTime = 0.1f;
    public InputField? AInputField;
    public Color CaretColor = Color.white;
    public bool HideOriginalCursor = true;

    protected override void Start()
    {
        var owner = AText != null ? (object)AText.gameObject : this;
        Tweens.Value(owner, 1f, 0f, BlinkTime, v =>
        {
            if (CaretImage != null) CaretImage.color = new Color(CaretColor.r, CaretColor.g, CaretColor.b, v);
        }).SetLoops(-1, LoopType.Yoyo);
        if (HideOriginalCursor) Invoke(nameof(RemoveOriginalCaret), 0.1f);
    }

    protected override void OnDestroy()
    {
        if (AText != null) Tweens.KillTweensOf(AText.gameObject);
        else Tweens.KillTweensOf(this);
    }

    public void RemoveOriginalCaret()
    {
        var builtIn = AInputField != null ? FindBuiltInCaret(AInputField.transform) : null;
        if (builtIn == null)
        {
            // The field makes its caret late (when it first has a text and is enabled): look again.
            Invoke(nameof(RemoveOriginalCaret), 0.1f);
            return;
        }
        var group = builtIn.GetComponent<CanvasGroup>() ?? builtIn.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
    }

    private static Transform? FindBuiltInCaret(Transform root)
    {
        foreach (var child in root.GetComponentsInChildren<Transform>(true))
            if (child.name == InputField.CaretObjectName) return child;
        return null;
    }

    protected override void Update()
    {
        if (Caret == null || AInputField == null || AText == null) return;
        if (!AInputField.isFocused)
        {
            if (Caret.gameObject.activeSelf) Caret.gameObject.SetActive(false);
            return;
        }
        if (!Caret.gameObject.activeSelf) Caret.gameObject.SetActive(true);
        Caret.localPosition = new Vector3(CaretLocalX(), Caret.localPosition.y, Caret.localPosition.z);
    }

    /// <summary>The caret's x in its parent's space: after character n - 1 of the layout, or the text's left edge.</summary>
    public float CaretLocalX()
    {
        var text = AText!;
        text.ForceMeshUpdate();
        var info = text.textInfo;
        var n = Math.Min(AInputField!.caretPosition, info.characterCount);
        // Our layout is already in the text's local units, so no division by pixels per unit is needed.
        var x = n == 0 ? text.rectTransform.rect.xMin : info.characterInfo[n - 1].bottomRight.x;
        var world = text.transform.TransformPoint(new Vector3(x, 0, 0));
        var parent = Caret!.parent;
        return parent != null ? parent.InverseTransformPoint(world).x : world.x;
    }
}

/// <summary>Passes the drag and scroll gestures an element inside a scroll view receives on to that scroll view.</summary>
public class FixScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public ScrollRect? MainScroll;

    public void OnBeginDrag(PointerEventData eventData) { CheckMainScroll(); MainScroll?.OnBeginDrag(eventData); }
    public void OnDrag(PointerEventData eventData) { CheckMainScroll(); MainScroll?.OnDrag(eventData); }
    public void OnEndDrag(PointerEventData eventData) { CheckMainScroll(); MainScroll?.OnEndDrag(eventData); }
    public void OnScroll(PointerEventData eventData) { CheckMainScroll(); MainScroll?.OnScroll(eventData); }

    public void CheckMainScroll()
    {
        if (MainScroll != null) return;
        var t = transform;
        for (var i = 0; i < 3 && t != null; i++) t = t.parent;
        MainScroll = t != null ? t.GetComponent<ScrollRect>() : null;
    }
}
