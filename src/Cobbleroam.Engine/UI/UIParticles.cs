using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// Draws the particle system on its object inside a canvas, among the interface's pictures, instead of through a
/// camera: particle positions and sizes are in the object's local canvas units (the system simulates locally).
/// </summary>
public sealed class UIParticles : Graphic
{
    /// <summary>The particle picture; null uses the soft disc.</summary>
    public Sprite? sprite;
    /// <summary>Canvas units per particle unit: 100 draws a system that counts in hundredths (mask pixels / 100).</summary>
    public float unitScale = 1f;

    private ParticleSystem? _system;

    public ParticleSystem? System => _system ??= gameObject.GetComponent<ParticleSystem>();

    protected override void Awake()
    {
        base.Awake();
        raycastTarget = false;
        // The camera must not draw the same particles a second time in world space.
        if (System?.particleRenderer is { } r) r.enabled = false;
    }

    internal override void Populate(UiDrawContext ctx)
    {
        var ps = System;
        if (ps == null || ps.particleCount == 0) return;
        if (ps.particleRenderer is { enabled: true } r) r.enabled = false;
        var s = sprite ?? ParticleSystemRenderer.DefaultSprite;
        var uv = s.uvRect;
        var aspect = s.rect.height / MathF.Max(1f, s.rect.width);
        var tint = ctx.color;
        ctx.Begin(s.texture, null, gameObject.name);
        foreach (ref readonly var p in ps.Live)
        {
            var age = p.NormalizedAge;
            var c = p.startColor * tint;
            if (ps.colorOverLifetime.enabled) c *= ps.colorOverLifetime.color.Evaluate(age, p.randomValue);
            var size = p.startSize;
            if (ps.sizeOverLifetime.enabled) size *= ps.sizeOverLifetime.size.Evaluate(age, p.randomValue);
            if (size <= 0f || c.a <= 0f) continue;
            var hw = size * 0.5f * unitScale;
            var hh = hw * aspect;
            ctx.Quad(new Rect(p.position.x * unitScale - hw, p.position.y * unitScale - hh, hw * 2f, hh * 2f), uv, c);
        }
    }
}
