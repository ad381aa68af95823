/*
 * Draws the live particles of one system as screen-aligned quads, all in a single batch with one
 * texture. Particle positions are read as world coordinates or as coordinates local to this
 * object, depending on the system's simulation space, and both the bounds and the drawing branch
 * on that. Render uses the system without a null check, so isRenderable must hold before it is
 * called. With no sprite set, a disc built in code on first use is shared by the renderers that
 * need it.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Particles;

/// <summary>Draws a particle system's particles as camera-facing quads of one sprite (a soft disc by default).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [KeptOverWorldReset("a shared picture made once")]
    private static Sprite? _defaultSprite;

    internal ParticleSystem? system;

    /// <summary>The particle picture; null uses a soft white disc.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Uniform scale on particle sizes.</summary>
    public float sizeScale { get; set; } = 1f;

    /// <summary>
    /// The null test comes first because the later terms read the system. An empty system counts as
    /// not renderable, so no empty batch is begun for it.
    /// </summary>
    public override bool isRenderable => system != null && system.particleCount > 0 && isActiveAndEnabled && system.isActiveAndEnabled;

    public static Sprite DefaultSprite => _defaultSprite ??= MakeDisc();

    private static Sprite MakeDisc()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { name = "ParticleDisc" };
        var c = (n - 1) / 2f;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Distance from the centre (15.5, 15.5), scaled so that 1 lies 16 pixels out; the
                // corners reach about 1.37 and clamp to zero alpha.
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (n / 2f);
                // The second factor stays at 1 up to d = 0.5 and then steepens the fade: d = 0.75
                // gives 0.25 * 0.75, about 0.19.
                t.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(1f - d) * Mathf.Clamp01(1.5f - d)));
            }
        t.Apply();
        return Sprite.Create(t, n, "ParticleDisc");
    }

    private bool WorldSpace => system!.main.simulationSpace == ParticleSystemSimulationSpace.World;

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = default;
        if (system == null || system.particleCount == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, maxSize = 0f;
        foreach (ref readonly var p in system.Live)
        {
            if (p.position.x < x0) x0 = p.position.x;
            if (p.position.x > x1) x1 = p.position.x;
            if (p.position.y < y0) y0 = p.position.y;
            if (p.position.y > y1) y1 = p.position.y;
            if (p.startSize > maxSize) maxSize = p.startSize;
        }
        // Pads by a full size, not half, because positions are centres and quads may be rotated: a
        // square of size 1 reaches 0.71 from its centre at 45 degrees.
        var pad = maxSize * sizeScale;
        var local = Rect.MinMaxRect(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
        bounds = WorldSpace ? local : TransformBounds(transform.localToWorldMatrix, local);
        return true;
    }

    public override void Render(RenderContext context)
    {
        var ps = system!;
        var s = sprite ?? DefaultSprite;
        var uv = s.uvRect;
        var toPixels = WorldSpace ? context.worldToPixels : context.LocalToPixels(transform.localToWorldMatrix);
        // Particles stay round under the object's scale: measure one world unit in pixels.
        var unit = WorldSpace ? context.worldToPixels.MultiplyVector(Vector2.right).magnitude
            : toPixels.MultiplyVector(Vector2.right).magnitude;
        var colourOverLife = ps.colorOverLifetime;
        var sizeOverLife = ps.sizeOverLifetime;
        // Size sets the width and the height follows the sprite: a 64 by 32 picture gives 0.5. The
        // floor of 1 avoids dividing by a zero width.
        var aspect = s.rect.height / MathF.Max(1f, s.rect.width);
        var list = context.list;
        list.Begin(s.texture, sharedMaterial, ps.name, this, propertyBlock);
        foreach (ref readonly var p in ps.Live)
        {
            var age = p.NormalizedAge;
            var c = p.startColor;
            if (colourOverLife.enabled) c *= colourOverLife.color.Evaluate(age, p.randomValue);
            var size = p.startSize * sizeScale;
            if (sizeOverLife.enabled) size *= sizeOverLife.size.Evaluate(age, p.randomValue);
            // Tested after the lifetime curves, since either can bring a visible particle down to
            // nothing.
            if (size <= 0f || c.a <= 0f) continue;
            var centre = toPixels.MultiplyPoint(p.position);
            var hw = size * unit * 0.5f;
            var hh = hw * aspect;
            Color32 col = c;
            if (p.rotation == 0f)
            {
                list.AddQuad(
                    new DrawVertex(centre.x - hw, centre.y - hh, uv.xMin, uv.yMin, col),
                    new DrawVertex(centre.x + hw, centre.y - hh, uv.xMax, uv.yMin, col),
                    new DrawVertex(centre.x + hw, centre.y + hh, uv.xMax, uv.yMax, col),
                    new DrawVertex(centre.x - hw, centre.y + hh, uv.xMin, uv.yMax, col));
            }
            else
            {
                // Rotation is in degrees and negated here; the quad is laid out around the origin,
                // then turned and moved to the centre by the matrix.
                var r = -p.rotation * Mathf.Deg2Rad;
                var cs = MathF.Cos(r); var sn = MathF.Sin(r);
                var m = new Affine2D(cs, sn, -sn, cs, centre.x, centre.y, 0);
                list.AddQuad(m, -hw, -hh, hw, hh, uv.xMin, uv.yMin, uv.xMax, uv.yMax, col);
            }
        }
        list.End();
    }
}
