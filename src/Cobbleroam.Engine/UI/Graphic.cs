using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// Anything a canvas draws: a colour, an optional material, and whether the pointer can hit it. The drawn colour
/// is the graphic's colour times a tint (button transitions cross-fade it) times the canvas groups' alpha.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    private Color _tint = Color.white;
    private Color _fadeFrom, _fadeTo;
    private float _fadeTime, _fadeDuration;
    private bool _fadeUnscaled, _fading;

    public bool raycastTarget = true;
    public Material? material;

    public virtual Color color { get => _color; set => _color = value; }

    public RectTransform rectTransform
    {
        get
        {
            if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
            return (RectTransform)transform;
        }
    }

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Position in the last walk of all canvases (draw order); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The multiplier set by cross-fades (the tint of button transitions).</summary>
    public Color canvasRendererColor { get => _tint; set { _tint = value; _fading = false; } }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    protected override void OnEnable() => UiSystem.EnsureInstalled();

    public virtual void SetLayoutDirty() { }

    public virtual void SetNativeSize() { }

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var to = new Color(useRGB ? targetColor.r : _tint.r, useRGB ? targetColor.g : _tint.g, useRGB ? targetColor.b : _tint.b,
            useAlpha ? targetColor.a : _tint.a);
        if (duration <= 0f || !isActiveAndEnabled) { canvasRendererColor = to; return; }
        _fadeFrom = _tint; _fadeTo = to; _fadeTime = 0; _fadeDuration = duration; _fadeUnscaled = ignoreTimeScale;
        if (!_fading) { _fading = true; UiSystem.AddFade(this); }
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Advances a running cross-fade; false once it ended.</summary>
    internal bool StepFade()
    {
        if (!_fading) return false;
        if (this == null) { _fading = false; return false; }
        _fadeTime += _fadeUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        var t = _fadeDuration <= 0 ? 1f : Mathf.Clamp01(_fadeTime / _fadeDuration);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) _fading = false;
        return _fading;
    }

    /// <summary>Whether a screen point counts as a hit, asking filters (groups, masks, custom) up to a sorting canvas.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        var ignoreParentGroups = false;
        for (var t = transform; t != null;)
        {
            var stop = false;
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting) stop = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                bool valid;
                if (c is CanvasGroup g)
                {
                    if (ignoreParentGroups) continue;
                    if (g.ignoreParentGroups) ignoreParentGroups = true;
                    valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                }
                else valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                if (!valid) return false;
            }
            t = stop ? null : t.parent;
        }
        return true;
    }

    /// <summary>Emits the graphic's quads. Coordinates are local to its rect transform.</summary>
    internal abstract void Populate(UiDrawContext ctx);
}
