using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Castle;

/// <summary>
/// Glowing outlines on the castle: around the pieces of a previewed upgrade (and its panel icon), and around one
/// zone at a time. The outline is the sprite's own outline material, pulsing softly while it is on.
/// </summary>
public class SpriteOutlineManager : Behaviour
{
    public Color outlineColor = new(1f, 0.93f, 0.45f, 1f);
    public float outlineSize = 5f;

    private readonly List<(SpriteRenderer renderer, Material? before)> _outlined = new();
    private readonly List<(SpriteRenderer renderer, Material? before)> _single = new();
    private (Graphic graphic, Material? before)? _ui;
    private Material? _material;

    /// <summary>True while a zone outline is on.</summary>
    public bool HasSingleOutline => _single.Count > 0;
    public IReadOnlyList<SpriteRenderer> Outlined => _outlined.Select(o => o.renderer).ToList();
    public IReadOnlyList<SpriteRenderer> SingleOutlined => _single.Select(o => o.renderer).ToList();

    private Material Outline()
    {
        if (_material != null) return _material;
        _material = new Material(Shader.Outline);
        _material.SetFloat("_OutlineSize", outlineSize);
        _material.SetColor("_OutlineColor", outlineColor);
        var m = _material;
        Tweens.Value(gameObject, 0.55f, 1f, 0.6f, a => m.SetColor("_OutlineColor", new Color(outlineColor.r, outlineColor.g, outlineColor.b, a)))
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        return _material;
    }

    public void EnableOutline(IEnumerable<SpriteRenderer> renderers)
    {
        DisableOutline();
        foreach (var r in renderers) Put(_outlined, r);
    }

    public void DisableOutline()
    {
        Restore(_outlined);
        if (_ui is { } ui) ui.graphic.material = ui.before;
        _ui = null;
    }

    public void EnableUIOutline(Graphic? graphic)
    {
        if (graphic == null) return;
        if (_ui is { } old) old.graphic.material = old.before;
        _ui = (graphic, graphic.material);
        graphic.material = Outline();
    }

    public void EnableSingleOutline(IEnumerable<SpriteRenderer> renderers)
    {
        DisableSingleOutline();
        foreach (var r in renderers) Put(_single, r);
    }

    public void DisableSingleOutline() => Restore(_single);

    private void Put(List<(SpriteRenderer, Material?)> list, SpriteRenderer r)
    {
        if (r == null) return;
        list.Add((r, r.sharedMaterial));
        r.sharedMaterial = Outline();
    }

    private static void Restore(List<(SpriteRenderer renderer, Material? before)> list)
    {
        foreach (var (r, before) in list) if (r != null) r.sharedMaterial = before;
        list.Clear();
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);
}
