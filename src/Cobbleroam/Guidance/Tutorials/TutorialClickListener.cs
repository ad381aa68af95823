using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>A one-shot click catcher a tutorial puts on its target.</summary>
public sealed class TutorialClickListener : Behaviour, IPointerClickHandler
{
    public Action? Clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        var c = Clicked;
        Clicked = null;
        c?.Invoke();
    }
}
