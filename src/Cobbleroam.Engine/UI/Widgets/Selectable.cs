/*
 * Tracks whether a widget is hovered, pressed, selected or disabled, and shows that state on a
 * graphic as a tint or a replaced sprite. The pointer and selection handlers only set flags and
 * call Refresh, which derives one state from them and runs DoStateTransition if it differs from
 * the last state shown. Update calls Refresh as well, so a canvas group that changes without any
 * event still takes effect. Derived widgets add their behaviour in the handlers and ask
 * IsInteractable before they act; Button does so before raising its click event.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// Being a struct, it is copied when read from Selectable.colors: change the copy and assign it
/// back, and the setter then shows the new look.
/// </summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1, 1, 1, 1),
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Sprites for the states other than normal. One left null clears the override for its state.
/// </summary>
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// Base of the widgets the pointer works: interactable (also switched off by canvas groups above), and a visual
/// transition of a target graphic between normal, highlighted, pressed, selected and disabled.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private static readonly List<Selectable> _all = new();

    private bool _interactable = true;
    /// <summary>
    /// The value -1 matches no real state, so the next Refresh is sure to run the transition.
    /// Reapply and OnDisable return to it for that reason.
    /// </summary>
    private SelectionState _lastState = (SelectionState)(-1);

    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SpriteState _spriteState;
    private Graphic? _targetGraphic;

    // Changing how a state looks shows at once, as the new look of the current state.
    public Transition transition { get => _transition; set { _transition = value; Reapply(); } }
    public ColorBlock colors { get => _colors; set { _colors = value; Reapply(); } }
    public SpriteState spriteState { get => _spriteState; set { _spriteState = value; Reapply(); } }
    public Graphic? targetGraphic { get => _targetGraphic; set { _targetGraphic = value; Reapply(); } }

    /// <summary>
    /// Forgets the last state, as Refresh would otherwise see no change and keep the old look. The
    /// new look comes without a fade; on an inactive widget nothing happens until OnEnable.
    /// </summary>
    private void Reapply()
    {
        _lastState = (SelectionState)(-1);
        Refresh(true);
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A widget that can no longer be used gives up the event system's selection, but only
            // if it holds it, so another object's selection is left alone.
            if (!value && EventSystem.current != null && EventSystem.current.currentSelectedGameObject == gameObject)
                EventSystem.current.SetSelectedGameObject(null);
            Refresh(false);
        }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.IsInteractable(transform);

    protected override void Awake()
    {
        // Only fills a gap: a graphic that was assigned beforehand stays.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _all.Add(this);
        UiSystem.EnsureInstalled();
        // Shows the starting state at once, so that a widget doesn't fade in from another state's
        // colour.
        Refresh(true);
    }

    protected override void OnDisable()
    {
        _all.Remove(this);
        // A disabled widget may not receive the matching exit, up or deselect, so the flags are
        // cleared here; otherwise it could come back looking pressed.
        isPointerInside = isPointerDown = hasSelection = false;
        // Takes the tint off the graphic, which may remain visible without this component.
        if (targetGraphic != null && transition == Transition.ColorTint) targetGraphic.canvasRendererColor = Color.white;
        _lastState = (SelectionState)(-1);
    }

    internal static void ResetAll() => _all.Clear();

    // Canvas groups can change at any time; the state is re-read every frame.
    protected override void Update() => Refresh(false);

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of the checks decides when several flags are set. A widget that is
            // hovered, selected and held down shows Pressed; after release it shows Selected, and
            // Highlighted only once the selection has gone. Disabled beats them all.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    private void Refresh(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var s = currentSelectionState;
        // Update comes through here every frame, so without this check a fade would be restarted
        // each time and never finish.
        if (s == _lastState) return;
        // Stored before the transition runs, so a Refresh triggered from inside an override
        // doesn't start the same transition again.
        _lastState = s;
        DoStateTransition(s, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        switch (transition)
        {
            // Without a target graphic no case applies and the switch does nothing.
            case Transition.ColorTint when targetGraphic != null:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier;
                // The multiplier has already been applied to the colour chosen above, so one
                // setting brightens or darkens all five states.
                targetGraphic.CrossFadeColor(c, instant ? 0f : colors.fadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap when targetGraphic is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current != null) EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        // Set even when the widget isn't interactable. The state stays Disabled then, but turns to
        // Pressed if the widget is enabled while the button is still held.
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Refresh(false); }
}

/// <summary>A selectable that raises <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable] public class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    private void Press()
    {
        // Asked again at the moment of the click, as the widget may have been disabled, by itself
        // or by a canvas group, between press and release.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
