/*
 * Shows one cursor choice with four images: a selection frame and a hover highlight that work by
 * alpha, and an on and an off picture that are switched by activity. InitSelector finds them and
 * hooks the pointer events once; UpdateState and TurnOnForce call it themselves. UpdateState takes
 * the look from the current profile, while the other state methods set parts of it directly. A
 * click stores nothing here: it sends the cursor name to an ancestor, whose CursorSelectorClicked
 * handles the choice.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile.Windows;

/// <summary>One choice of the custom mouse cursor in the options window.</summary>
public class CustomCursorSelector : Behaviour
{
    public string CursorName = "";
    public int Cascade = 1;
    private Image? _selection, _selected, _unselected, _over;
    private bool _inited;

    public void InitSelector()
    {
        if (_inited) return;
        _inited = true;
        _selection = Find("Selection");
        _selected = Find("CursorSelected");
        _unselected = Find("CursorUnselected");
        _over = Find("Over");
        var trigger = gameObject.GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        Add(trigger, EventTriggerType.PointerEnter, () => Fade(1f));
        Add(trigger, EventTriggerType.PointerExit, () => Fade(0f));
        Add(trigger, EventTriggerType.PointerClick, Clicked);
        ClearHighlight();
    }

    private Image? Find(string name)
    {
        var go = HelperFunctions.GetChildGameObject(gameObject, name, true);
        return go != null ? go.GetComponent<Image>() : null;
    }

    private static void Add(EventTrigger trigger, EventTriggerType kind, Action action)
    {
        var e = new EventTrigger.Entry { eventID = kind };
        e.callback.AddListener(_ => action());
        trigger.triggers.Add(e);
    }

    public const float HighlightTime = 0.15f;

    // The highlight runs at one speed: a half-lit entry gets there in half the time.
    private void Fade(float to)
    {
        // The current entry keeps its highlight, so the pointer coming or leaving must not fade
        // it.
        if (_over == null || IsCurrent) return;
        var img = _over;
        // The old fade is stopped first so that two tweens don't write the same alpha, and the new
        // one starts from the alpha reached. Leaving at 0.4 fades to 0 in 0.4 * 0.15 = 0.06
        // seconds.
        Tweens.KillTweensOf(img);
        var from = img.color.a;
        Tweens.Value(img, from, to, MathF.Abs(to - from) * HighlightTime, a => img.color = new Color(1f, 1f, 1f, a)).SetTarget(img);
    }

    private void Clicked()
    {
        var t = transform;
        // Climbs Cascade parents, at least one, and stops early at the root: 0 and 1 both reach
        // the parent, 3 the parent's grandparent. The message goes to that object, so Cascade must
        // match the template's nesting.
        for (var i = 0; i < Math.Max(1, Cascade) && t.parent != null; i++) t = t.parent;
        t.gameObject.SendMessage("CursorSelectorClicked", CursorName);
    }

    private static UserData? Player => GameManager.Player;

    public bool IsCurrent => Player != null && Player.CustomCursorName == CursorName;

    private void ClearHighlight()
    {
        SetAlpha(_selection, 0f);
        SetAlpha(_over, 0f);
    }

    /// <summary>Drops the pointer highlight at once.</summary>
    public void UnhighlightForce() => SetAlpha(_over, 0f);

    /// <summary>Shows the entry as on, selected or not, whatever the profile says.</summary>
    public void TurnOnForce(bool isSelected)
    {
        InitSelector();
        SetAlpha(_selection, isSelected ? 1f : 0f);
        SetAlpha(_over, isSelected ? 1f : 0f);
        ShowForce();
    }

    private static void SetAlpha(Image? i, float a)
    {
        if (i == null) return;
        // A fade still running would overwrite the alpha set below; Fade names the image as its
        // tween's target so that this call finds it.
        Tweens.KillTweensOf(i);
        var c = i.color;
        i.color = new Color(c.r, c.g, c.b, a);
    }

    public void SetStateForce() => UpdateState();

    public void UpdateState()
    {
        InitSelector();
        if (IsCurrent)
        {
            SetAlpha(_selection, 1f);
            SetAlpha(_over, 1f);
        }
        else ClearHighlight();
        // The on picture follows the profile's custom cursor switch alone, so entries that aren't
        // chosen show it too.
        if (Player is { CustomCursor: true }) ShowForce();
        else
        {
            // The chosen cursor keeps its frame while custom cursors are off; only the lit backing goes.
            UnhighlightForce();
            HideForce();
        }
    }

    public void ShowForce()
    {
        _selected?.gameObject.SetActive(true);
        _unselected?.gameObject.SetActive(false);
    }

    public void HideForce()
    {
        _selected?.gameObject.SetActive(false);
        _unselected?.gameObject.SetActive(true);
    }
}
