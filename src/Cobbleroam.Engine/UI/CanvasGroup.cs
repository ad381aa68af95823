namespace Cobbleroam.Engine.UI;

/// <summary>
/// Opacity and interaction for a whole subtree: alpha multiplies down the tree, and a group that is not
/// interactable or does not block raycasts switches that off below it, up to a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Rendering.Camera? eventCamera) => blocksRaycasts;

    /// <summary>The combined alpha of the groups above and at <paramref name="t"/>.</summary>
    public static float GetAlpha(Transform? t)
    {
        var a = 1f;
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    a *= g._alpha;
                    if (g.ignoreParentGroups) return a;
                }
            }
        }
        return a;
    }

    public static bool IsInteractable(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
