using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// A button of the game's windows: plays the click sound, blocks itself for a moment against repeated presses and
/// sends "&lt;its name&gt;OnClick" to the object <see cref="CascadeLevel"/> levels above it.
/// </summary>
public class UIButton : Behaviour
{
    protected bool _active = true;
    protected Button? _btn;
    protected Text? _txt;
    public bool ClickSound = true;
    public int CascadeLevel = 1;
    [SerializeField] protected bool _disableAfterClick;

    public string Label
    {
        get => _txt != null ? _txt.text : "";
        set { if (_txt != null) _txt.text = value; }
    }

    protected override void Awake()
    {
        _btn = GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        // A button switched off under an open window greys but stays solid: a see-through one lets the picture
        // behind it (the castle's trees, the board) show through its face.
        var colors = _btn.colors;
        colors.disabledColor = new Color(colors.disabledColor.r, colors.disabledColor.g, colors.disabledColor.b, 1f);
        _btn.colors = colors;
        _btn.onClick.AddListener(OnClick);
        var label = HelperFunctions.GetChildGameObject(gameObject, "Label", false);
        _txt = label != null ? label.GetComponent<Text>() : null;
    }

    public virtual Button? GetButton() => _btn;

    public virtual void SendMessageOnClick(Transform target) =>
        target.gameObject.SendMessage(gameObject.name + "OnClick", null, SendMessageOptions.RequireReceiver);

    public virtual void Disable()
    {
        if (_btn != null) _btn.interactable = false;
    }

    public virtual void Enable()
    {
        if (_btn != null && _active) _btn.interactable = true;
    }

    public virtual bool IsActive() => _active && _btn != null && _btn.interactable;

    public void OnClick()
    {
        if (!_active) return;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null && !flow.IsClickAllowed(gameObject.name)) return;
        if (ClickSound) MusicManager.playSound("button_click");
        _active = false;
        if (UIConsts.ENABLED_INTERACTABLE && _btn != null) _btn.interactable = false;
        Invoke(nameof(antiMuliClick), UIConsts.ANTI_MULTI_CKLICK_TIMEOUT);
        var target = transform.parent;
        for (var steps = 1; steps < CascadeLevel && target != null && target.parent != null; steps++) target = target.parent;
        if (target != null) SendMessageOnClick(target);
    }

    public void antiMuliClick()
    {
        _active = true;
        if (UIConsts.ENABLED_INTERACTABLE && !_disableAfterClick && _btn != null) _btn.interactable = true;
    }

    public void OnAdShowing(EventData? payload)
    {
        if (payload == null || !payload.Data.ContainsKey("AD")) return;
        if (payload.Data.TryGetValue("state", out var s) && s is true) Disable();
        else Enable();
    }
}

/// <summary>The dimming click catcher's button: a press closes the topmost window, except in the castle screen.</summary>
public class ClicksCatcherButton : Behaviour
{
    private Button? _btn;

    protected override void Awake()
    {
        _btn = GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        _btn.transition = Selectable.Transition.None;
        _btn.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow == null || flow.GetCurrentScene() == UIConsts.SCENE_ID.MAINMENU) return;
        flow.ClickCatcherOnClick();
    }

    // A window switched off or destroyed without hiding gives up its catcher; one inside a window that still moves
    // keeps covering the whole canvas.
    protected override void LateUpdate()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow == null) return;
        flow.DropVanishedWindows();
        flow.FitClicksCatcher();
    }
}
