/*
 * Finds the child label in Awake and swaps its colour through pointer-enter and pointer-exit
 * handlers on an EventTrigger it adds, which Activate and Deactivate switch on and off.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile.Windows;

/// <summary>Colours a profile-name button's text while the pointer is over it.</summary>
public class UserNameButtonColorizer : Behaviour
{
    private Text? _txt;
    private EventTrigger? _eventTrigger;
    public Color EnterColor = new(1f, 0.85f, 0.45f, 1f);
    public Color ExitColor = Color.white;

    protected override void Awake()
    {
        _txt ??= HelperFunctions.GetChildGameObject(gameObject, "Text", false)?.GetComponent<Text>();
        // With no label no trigger is added, so Activate and Deactivate then have nothing to act
        // on.
        if (_txt == null) return;
        _eventTrigger = gameObject.AddComponent<EventTrigger>();
        Add(EventTriggerType.PointerEnter, () => _txt.color = EnterColor);
        Add(EventTriggerType.PointerExit, () => _txt.color = ExitColor);
        _txt.color = ExitColor;
    }

    private void Add(EventTriggerType kind, Action a)
    {
        var e = new EventTrigger.Entry { eventID = kind };
        e.callback.AddListener(_ => a());
        _eventTrigger!.triggers.Add(e);
    }

    public void Activate() { if (_eventTrigger != null) _eventTrigger.enabled = true; }

    public void Deactivate()
    {
        // A disabled trigger delivers no exit event, so a label still highlighted would keep
        // EnterColor without this reset.
        if (_txt != null) _txt.color = ExitColor;
        if (_eventTrigger != null) _eventTrigger.enabled = false;
    }
}
