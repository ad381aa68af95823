/*
 * Keeps an edited string and a caret index, and turns pointer, selection and key input into
 * changes to them. Focus takes two steps: a press, click or selection only sets a request, and
 * LateUpdate carries it out and then places the caret where the press was. While focused, Update
 * passes the input source to ProcessKeys, whose typed characters go through the same Validate as
 * text set from code. Ending the edit runs through DeactivateInputField, which raises onEndEdit.
 * The caret graphic holds no state of its own: it reads the field and the text layout each time it
 * draws.
 */
using Cobbleroam.Engine.Input;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it (the caret goes where the click was); typed characters are checked
/// against the content type and the character limit; Backspace, Delete, the arrows, Home and End edit; Return
/// ends editing (as does a press elsewhere), Escape ends it and restores the text it started with. It makes
/// its own blinking caret object, "InputField Input Caret", beside the text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    [Serializable] public class OnChangeEvent : UIEvent<string> { }
    [Serializable] public class SubmitEvent : UIEvent<string> { }

    public const string CaretObjectName = "InputField Input Caret";

    private string _text = "";
    /// <summary>
    /// The text when focus was gained; a cancelled edit goes back to it.
    /// </summary>
    private string _original = "";
    /// <summary>
    /// Index of the gap the caret sits in, from 0 (before the first character) to _text.Length
    /// (after the last). Inserts and removals use it unchecked, so code that shortens _text must
    /// also bring it back into range.
    /// </summary>
    private int _caret;
    private bool _focused;
    /// <summary>
    /// A request for focus, carried out by the next LateUpdate and dropped if the field is
    /// deactivated first.
    /// </summary>
    private bool _activateNext;
    private float _blinkStart;
    private Text? _textComponent;
    private InputFieldCaret? _caretGraphic;

    public Graphic? placeholder;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit;
    /// <summary>
    /// Applied as characters come in, so changing it leaves the present text and label as they are
    /// until the next edit or assignment.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public char asteriskChar = '*';
    public bool readOnly;
    /// <summary>Blinks per second (0 keeps the caret on).</summary>
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 1;
    public bool customCaretColor;
    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    public SubmitEvent onSubmit { get; set; } = new();

    public Text? textComponent
    {
        get => _textComponent;
        set { _textComponent = value; EnsureCaret(); UpdateLabel(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool isFocused => _focused;
    public bool wasCanceled { get; private set; }

    public int caretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); ResetBlink(); }
    }

    /// <summary>
    /// Both ends of the selection are the caret itself, so a selection is always empty and setting
    /// either end moves the caret.
    /// </summary>
    public int selectionAnchorPosition { get => _caret; set => caretPosition = value; }
    public int selectionFocusPosition { get => _caret; set => caretPosition = value; }

    /// <summary>Whether the caret is drawn this frame (focused and in the "on" half of its blink).</summary>
    public bool caretVisible
    {
        get
        {
            if (!_focused) return false;
            if (caretBlinkRate <= 0) return true;
            var period = 1f / caretBlinkRate;
            // The caret is on for the first half of each period, counted from _blinkStart. At 0.85
            // blinks per second a period is about 1.18 s, so it shows for about 0.59 s. Unscaled
            // time keeps it blinking when game time is slowed or paused.
            return (Time.unscaledTime - _blinkStart) % period < period / 2f;
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = Filter(value);
        // Compared after filtering, so a value that filters down to the present text raises no
        // event. This also stops a listener that writes the same text back from looping.
        if (filtered == _text) return;
        _text = filtered;
        if (_caret > _text.Length) _caret = _text.Length;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    private string Filter(string value)
    {
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var ch in value)
        {
            // The limit counts accepted characters only: with a limit of 3 and IntegerNumber,
            // "1a234" becomes "123".
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            var c = Validate(sb, sb.Length, ch);
            if (c != '\0') sb.Append(c);
        }
        return sb.ToString();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        EnsureCaret();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling a focused field ends the edit, so onEndEdit is still raised.
        DeactivateInputField();
        base.OnDisable();
    }

    private void EnsureCaret()
    {
        // Called from several places because the text component and the enabled state can arrive
        // in either order; it does nothing until both are there, and nothing once a caret is held.
        if (_textComponent == null || _caretGraphic != null || !isActiveAndEnabled) return;
        var parent = _textComponent.transform.parent ?? transform;
        var existing = parent.Find(CaretObjectName);
        GameObject go;
        if (existing != null) go = existing.gameObject;
        else
        {
            go = new GameObject(CaretObjectName, true);
            go.transform.SetParent(parent, false);
            // Siblings draw in order, so being first puts the caret behind the text.
            go.transform.SetAsFirstSibling();
            var rt = (RectTransform)go.transform;
            var trt = _textComponent.rectTransform;
            // Takes on the text's rectangle so that both share the same layout under the parent.
            rt.anchorMin = trt.anchorMin; rt.anchorMax = trt.anchorMax; rt.pivot = trt.pivot;
            rt.anchoredPosition = trt.anchoredPosition; rt.sizeDelta = trt.sizeDelta;
        }
        _caretGraphic = go.GetComponent<InputFieldCaret>() ?? go.AddComponent<InputFieldCaret>();
        _caretGraphic.field = this;
        // Keeps the caret from taking pointer hits meant for the field.
        _caretGraphic.raycastTarget = false;
    }

    /// <summary>The caret object (made when the field first has a text component and is enabled).</summary>
    public GameObject? caretObject => _caretGraphic?.gameObject;

    /// <summary>
    /// The password mask has one character for each character of _text, so caret indices fit the
    /// label's layout as well as the real text.
    /// </summary>
    private void UpdateLabel()
    {
        if (_textComponent != null)
            _textComponent.text = contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    private void ResetBlink() => _blinkStart = Time.unscaledTime;

    public void ActivateInputField()
    {
        if (_textComponent == null || !isActiveAndEnabled || !IsInteractable()) return;
        if (_focused) return;
        _activateNext = true;
    }

    private void Activate()
    {
        _activateNext = false;
        if (_focused) return;
        _focused = true;
        wasCanceled = false;
        _original = _text;
        // Focus gained by keyboard or code starts at the end; a pending click position replaces
        // this later in the same LateUpdate.
        _caret = _text.Length;
        ResetBlink();
        var es = EventSystem.current;
        // Skipped while the event system is in the middle of a selection change, so that change is
        // not re-entered.
        if (es != null && es.currentSelectedGameObject != gameObject && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
    }

    public void DeactivateInputField()
    {
        _activateNext = false;
        if (!_focused) return;
        // Cleared before any callback runs, so a nested call, such as the OnDeselect that follows
        // from EndAndDeselect, returns early and onEndEdit is raised once per edit.
        _focused = false;
        // wasCanceled stays set until the next activation, so onEndEdit listeners can tell a
        // cancel from a normal end.
        if (wasCanceled) SetText(_original, true);
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        if (!_focused) ActivateInputField();
        // Worked out now, while the press position is at hand, but applied in LateUpdate because
        // activation would move the caret to the end.
        if (_focused || _activateNext) _pendingClickCaret = CaretFromScreen(eventData.position, eventData.pointerPressRaycast.canvas?.eventCamera);
    }

    /// <summary>
    /// Caret index from the latest press, or -1 for none.
    /// </summary>
    private int _pendingClickCaret = -1;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    private int CaretFromScreen(Vector2 screen, Rendering.Camera? cam)
    {
        if (_textComponent == null) return _text.Length;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.rectTransform, screen, cam, out var local);
        var info = _textComponent.textInfo;
        var n = Math.Min(info.characterCount, _text.Length);
        for (var i = 0; i < n; i++)
        {
            ref readonly var c = ref info.characterInfo[i];
            // The nearer edge of a cell wins: in a cell from x 10 to 20, a press at 14 puts the
            // caret before the character and one at 16 puts it after.
            if (local.x < (c.bottomLeft.x + c.bottomRight.x) / 2f) return i;
        }
        return n;
    }

    public virtual void OnUpdateSelected(BaseEventData eventData) { }

    protected override void LateUpdate()
    {
        // Must come before the pending click is applied: Activate sets the focus that the next
        // check needs and resets the caret.
        if (_activateNext) Activate();
        if (_pendingClickCaret >= 0 && _focused) { _caret = Math.Clamp(_pendingClickCaret, 0, _text.Length); ResetBlink(); }
        _pendingClickCaret = -1;
        if (_caretGraphic == null) EnsureCaret();
    }

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        var src = EventSystem.current?.Source ?? EventSystem.defaultInputSource;
        if (src == null) return;
        ProcessKeys(src);
    }

    /// <summary>Applies one frame of keys and typed characters (the frame loop calls it while focused).</summary>
    public void ProcessKeys(IUiInputSource src)
    {
        // The flag must be set before the edit ends, since DeactivateInputField reads it to decide
        // on restoring. Other keys of this frame are ignored.
        if (src.GetKeyDown(KeyCode.Escape)) { wasCanceled = true; EndAndDeselect(); return; }
        if (lineType != LineType.MultiLineNewline && (src.GetKeyDown(KeyCode.Return) || src.GetKeyDown(KeyCode.KeypadEnter)))
        {
            // Submit is raised before the end of edit, while the field is still focused.
            onSubmit.Invoke(_text);
            EndAndDeselect();
            return;
        }
        var changed = false;
        if (!readOnly)
        {
            // With "abc" and the caret at 2, Backspace leaves "ac" with the caret at 1, while
            // Delete leaves "ab" with the caret still at 2.
            if (src.GetKeyDown(KeyCode.Backspace) && _caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; changed = true; }
            if (src.GetKeyDown(KeyCode.Delete) && _caret < _text.Length) { _text = _text.Remove(_caret, 1); changed = true; }
        }
        // The property clamps, so moving past either end stays there.
        if (src.GetKeyDown(KeyCode.LeftArrow)) caretPosition = _caret - 1;
        if (src.GetKeyDown(KeyCode.RightArrow)) caretPosition = _caret + 1;
        if (src.GetKeyDown(KeyCode.Home) || src.GetKeyDown(KeyCode.UpArrow)) caretPosition = 0;
        if (src.GetKeyDown(KeyCode.End) || src.GetKeyDown(KeyCode.DownArrow)) caretPosition = _text.Length;
        var typed = src.inputString;
        if (!readOnly && typed.Length > 0)
        {
            foreach (var ch in typed)
            {
                // Backspace and Delete act through their key checks above, so their characters
                // must not be inserted as well.
                if (ch == '\b' || ch == '\n' || ch == '\r' || ch == 27 || ch == 127) continue;
                if (char.IsControl(ch) && ch != '\t') continue;
                if (characterLimit > 0 && _text.Length >= characterLimit) break;
                // Rebuilt for each character because Validate judges it against the text including
                // those just inserted.
                var sb = new System.Text.StringBuilder(_text);
                var c = Validate(sb, _caret, ch);
                if (c == '\0') continue;
                _text = _text.Insert(_caret, c.ToString());
                _caret++;
                changed = true;
            }
        }
        // All edits of one frame raise a single onValueChanged.
        if (changed)
        {
            ResetBlink();
            UpdateLabel();
            onValueChanged.Invoke(_text);
        }
    }

    private void EndAndDeselect()
    {
        DeactivateInputField();
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == gameObject && !es.alreadySelecting) es.SetSelectedGameObject(null);
    }

    /// <summary>The character to insert at <paramref name="pos"/> for a typed one, or '\0' to refuse it.</summary>
    protected virtual char Validate(System.Text.StringBuilder text, int pos, char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (ch >= '0' && ch <= '9') return ch;
                // A minus is accepted only at the very start and only once: typed at the front of
                // "12" it gives "-12".
                if (ch == '-' && pos == 0 && (text.Length == 0 || text[0] != '-')) return ch;
                return '\0';
            case ContentType.DecimalNumber:
                if (ch >= '0' && ch <= '9') return ch;
                if (ch == '-' && pos == 0 && (text.Length == 0 || text[0] != '-')) return ch;
                // One separator in the whole text, dot or comma: "1.5" refuses a further one of
                // either kind.
                if ((ch == '.' || ch == ',') && !text.ToString().Contains('.') && !text.ToString().Contains(',')) return ch;
                return '\0';
            case ContentType.Pin:
                return ch >= '0' && ch <= '9' ? ch : '\0';
            case ContentType.Alphanumeric:
                return (ch >= 'A' && ch <= 'Z') || (ch >= 'a' && ch <= 'z') || (ch >= '0' && ch <= '9') ? ch : '\0';
            case ContentType.Name:
                return ValidateName(text, pos, ch);
            case ContentType.EmailAddress:
                if (char.IsLetterOrDigit(ch)) return ch;
                if (ch == '@' && text.ToString().IndexOf('@') == -1) return ch;
                return "!#$%&'*+-/=?^_`{|}~.".IndexOf(ch) >= 0 ? ch : '\0';
            default:
                return ch;
        }
    }

    // Names: letters (each word capitalised), single spaces between words, and apostrophes inside words.
    private static char ValidateName(System.Text.StringBuilder text, int pos, char ch)
    {
        var prev = pos > 0 ? text[pos - 1] : ' ';
        var next = pos < text.Length ? text[pos] : '\n';
        if (char.IsLetter(ch))
        {
            if (char.IsLower(ch) && prev == ' ') return char.ToUpperInvariant(ch);
            // Capitals inside a word are lowered, so "ANNA" becomes "Anna", but one after an
            // apostrophe is kept, as in "O'Brien".
            if (char.IsUpper(ch) && prev != ' ' && prev != '\'') return char.ToLowerInvariant(ch);
            return ch;
        }
        if (ch == '\'' && prev != ' ' && prev != '\'' && next != '\'' && !text.ToString().Contains('\'')) return ch;
        if (ch == ' ' && pos > 0 && prev != ' ' && prev != '\'' && next != ' ' && next != '\'') return ch;
        return '\0';
    }
}

/// <summary>The blinking caret of an input field, drawn as a thin bar at the caret position of the field's text.</summary>
public sealed class InputFieldCaret : Graphic
{
    internal InputField? field;

    internal override void Populate(UiDrawContext ctx)
    {
        var f = field;
        if (f == null || !f.caretVisible || f.textComponent == null) return;
        var text = f.textComponent;
        var x = text.GetCaretX(f.caretPosition);
        var info = text.textInfo;
        float bottom, top;
        // The bar spans the first line from descender to ascender: baseline -5, descender -4 and
        // ascender 15 give -9 to 10. An empty layout has no line, so the bar is then one font size
        // high, centred in the text's rectangle.
        if (info.lineCount > 0) { bottom = info.lineInfo[0].baseline + info.lineInfo[0].descender; top = info.lineInfo[0].baseline + info.lineInfo[0].ascender; }
        else { var r = text.rectTransform.rect; var h = text.fontSize; bottom = r.center.y - h / 2; top = r.center.y + h / 2; }
        // From the text's local space into the caret's.
        var m = rectTransform.worldToLocalMatrix * text.transform.localToWorldMatrix;
        var p0 = (Vector2)m.MultiplyPoint(new Vector3(x, bottom));
        var p1 = (Vector2)m.MultiplyPoint(new Vector3(x, top));
        var c = f.customCaretColor ? f.caretColor : text.color;
        // Carries the canvas groups' alpha over, so the caret fades with the interface around it.
        c.a *= ctx.color.a;
        // A null texture makes Begin use the white one, so the quad is plain colour; the caller
        // closes the command.
        ctx.Begin(null, null, InputField.CaretObjectName);
        ctx.Quad(new Rect(p0.x, p0.y, MathF.Max(1, f.caretWidth), p1.y - p0.y), new Rect(0, 0, 1, 1), c);
    }
}
