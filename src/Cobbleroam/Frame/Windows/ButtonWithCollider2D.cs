using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>
/// Narrows a button's hit area to the 2D shape on its object: a round button takes no press in the corners of
/// its rectangle.
/// </summary>
public class ButtonWithCollider2D : Behaviour, ICanvasRaycastFilter
{
    public Collider2D? myCollider;
    public RectTransform? rectTransform;

    protected override void Awake()
    {
        myCollider = GetComponent<Collider2D>();
        rectTransform = transform as RectTransform;
        if (myCollider == null) Debug.LogWarning("ButtonWithCollider2D: '" + name + "' has no 2D shape; it takes no press");
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (myCollider == null || rectTransform == null) return false;
        var world = RectTransformUtility.ScreenToWorld(screenPoint, eventCamera, rectTransform.position.z);
        return myCollider.OverlapPoint(new Vector2(world.x, world.y));
    }
}
