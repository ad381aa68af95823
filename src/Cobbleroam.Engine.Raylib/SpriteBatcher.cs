using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;
using NVec2 = System.Numerics.Vector2;
using NVec4 = System.Numerics.Vector4;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// Replays a draw list with rlgl: consecutive commands share a draw call until the texture, the clip or a sprite
/// effect (clip area, outline, glow, a library program) changes.
/// </summary>
internal sealed class SpriteBatcher(DeviceTextures textures, ShaderWarnings warnings)
{
    private enum Effect { None, Clip, Outline, Glow, Custom }

    private const int ChunkIndices = 3 * 1024;

    private ShaderSlot _clip, _outline, _glow;

    /// <summary>Draw calls issued since <see cref="ResetCount"/> (texture, effect or clip changes).</summary>
    public int BatchCount { get; private set; }

    public void ResetCount() => BatchCount = 0;

    public void Load()
    {
        _clip = ShaderSlot.Load(RaylibShaders.ClipArea, "clipBounds");
        _outline = ShaderSlot.Load(RaylibShaders.Outline, "texel", "outlineSize", "outlineColor", "uvBounds");
        _glow = ShaderSlot.Load(RaylibShaders.Glow, "glowTex", "uvBounds", "glowPlacement", "glowColor", "glowStrength");
    }

    public void Unload()
    {
        foreach (var s in new[] { _clip, _outline, _glow }) Rl.UnloadShader(s.shader);
        foreach (var p in _custom.Values) if (p != null) Rl.UnloadShader(p.shader);
        _custom.Clear();
    }

    private GpuTexture Gpu(Texture t) => textures.Gpu(t);

    /// <summary>
    /// Whether a pass's first command (or the one at <paramref name="at"/>) is an opaque backdrop over the whole
    /// target: a plain, unclipped, untinted-alpha quad whose every sampled texel is opaque. Then the pass needs no
    /// clear and the backdrop no blending, and nothing drawn before it shows.
    /// </summary>
    public bool StartsWithOpaqueCover(DrawList list, int width, int height, int at = 0)
    {
        if (list.CommandCount <= at) return false;
        ref readonly var c = ref list[at];
        if (c.clipped || c.vertexCount != 4 || c.indexCount != 6 || c.texture is not Texture2D || c.texture.Released) return false;
        if (c.material != null && ShaderEffects.Of(c.material.shaderName) != ShaderEffect.Plain) return false;
        if (c.bounds.xMin > 0f || c.bounds.yMin > 0f || c.bounds.xMax < width || c.bounds.yMax < height) return false;
        var v = list.Vertices.Slice(c.firstVertex, 4);
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        // The texture coordinates at the left and right edges and at the bottom and top, when u runs with x alone and v with y.
        float? uLeft = null, uRight = null, vBottom = null, vTop = null;
        var upright = true;
        foreach (var p in v)
        {
            if (p.color.a != 255) return false;
            // An upright rectangle: every corner on the bounds' edges.
            if ((p.x != c.bounds.xMin && p.x != c.bounds.xMax) || (p.y != c.bounds.yMin && p.y != c.bounds.yMax)) return false;
            u0 = MathF.Min(u0, p.u); u1 = MathF.Max(u1, p.u);
            v0 = MathF.Min(v0, p.v); v1 = MathF.Max(v1, p.v);
            upright &= Same(ref p.x == c.bounds.xMin ? ref uLeft : ref uRight, p.u) && Same(ref p.y == c.bounds.yMin ? ref vBottom : ref vTop, p.v);
        }
        // A backdrop larger than the screen shows only part of its picture: only those texels need be opaque.
        if (upright && uLeft is { } ul && uRight is { } ur && vBottom is { } vb && vTop is { } vt)
        {
            float Along(float a, float b, float from, float to, float at) => a + (b - a) * ((at - from) / (to - from));
            float su0 = Along(ul, ur, c.bounds.xMin, c.bounds.xMax, MathF.Max(0f, c.bounds.xMin));
            float su1 = Along(ul, ur, c.bounds.xMin, c.bounds.xMax, MathF.Min(width, c.bounds.xMax));
            float sv0 = Along(vb, vt, c.bounds.yMin, c.bounds.yMax, MathF.Max(0f, c.bounds.yMin));
            float sv1 = Along(vb, vt, c.bounds.yMin, c.bounds.yMax, MathF.Min(height, c.bounds.yMax));
            (u0, u1) = (MathF.Min(su0, su1), MathF.Max(su0, su1));
            (v0, v1) = (MathF.Min(sv0, sv1), MathF.Max(sv0, sv1));
        }
        return Gpu(c.texture).OpaqueOver(u0, v0, u1, v1);

        static bool Same(ref float? seen, float value)
        {
            if (seen is { } s) return s == value;
            seen = value;
            return true;
        }
    }

    /// <summary>Draw the next list's first command without blending (it was found opaque by <see cref="StartsWithOpaqueCover"/>).</summary>
    public bool FirstWithoutBlending { get; set; }

    /// <summary>Draws the list's commands from <paramref name="from"/> up to (not including) <paramref name="to"/>.</summary>
    public void Draw(DrawList list, int targetHeight, int from = 0, int to = int.MaxValue)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        uint currentTex = uint.MaxValue;
        Effect currentEffect = Effect.None;
        Material? currentMaterial = null;
        var clipped = false;
        var clip = default(Rect);
        var first = true;

        var unblended = FirstWithoutBlending && from == 0;
        FirstWithoutBlending = false;
        var index = -1;
        foreach (ref readonly var c in list.Commands)
        {
            index++;
            if (index < from) continue;
            if (index >= to) break;
            if (index == 1 && unblended)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                unblended = false;
                first = true;
            }
            if (_region is { } region && !region.Overlaps(c.bounds)) continue;
            var tex = Gpu(c.texture);
            var effect = EffectOf(c.material, c.properties);
            // Most of the time the glint is off the sprite: then it draws plainly and batches with its neighbours.
            if (effect == Effect.Glow && !GlintOnSprite(c.material, c.properties)) effect = Effect.None;
            // Built-in effects read each command's own sprite rectangle; library effects only their material.
            var perCommand = effect is Effect.Clip or Effect.Outline or Effect.Glow || (effect == Effect.Custom && c.properties != null);
            // A plainly drawn material has nothing of its own to set: only effects break a batch.
            var changed = first || effect != currentEffect || perCommand || (effect != Effect.None && !ReferenceEquals(c.material, currentMaterial))
                          || c.clipped != clipped || (c.clipped && c.clipRect != clip);
            if (changed)
            {
                Rlgl.DrawRenderBatchActive();
                if (index == 0 && unblended) Rlgl.DisableColorBlend();
                if (!first && currentEffect != Effect.None) Rl.EndShaderMode();
                if (c.clipped != clipped || (c.clipped && c.clipRect != clip))
                {
                    if (c.clipped) BeginClip(c.clipRect);
                    else EndClip();
                    clipped = c.clipped;
                    clip = c.clipRect;
                }
                if (effect != Effect.None) BeginEffect(effect, c, vertices, tex);
                currentEffect = effect;
                currentMaterial = c.material;
                first = false;
                BatchCount++;
            }
            else if (tex.texture.Id != currentTex) BatchCount++;
            currentTex = tex.texture.Id;

            EmitTriangles(c, tex, vertices, indices, targetHeight);
        }
        Rlgl.DrawRenderBatchActive();
        if (unblended) Rlgl.EnableColorBlend();
        if (currentEffect != Effect.None) Rl.EndShaderMode();
        Rlgl.SetTexture(0);
    }

    /// <summary>Sends one command's triangles to rlgl, paired into quads where two share an edge.</summary>
    private static void EmitTriangles(in DrawCommand c, GpuTexture tex, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, int targetHeight)
    {
        // Quads are rlgl's native primitive: texture first, then Begin (a new draw takes its mode from Begin).
        Rlgl.SetTexture(tex.texture.Id);
        var end = c.firstIndex + c.indexCount;
        var k = c.firstIndex;
        while (k < end)
        {
            Rlgl.CheckRenderBatchLimit(ChunkIndices);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            var stop = Math.Min(end, k + ChunkIndices);
            while (k < stop)
            {
                int a = indices[k], b = indices[k + 1], d = indices[k + 2];
                if (k + 6 <= end && indices[k + 3] == a && indices[k + 4] == d && IsQuad(indices, k))
                {
                    var e = indices[k + 5];
                    Emit(vertices[a], targetHeight); Emit(vertices[b], targetHeight);
                    Emit(vertices[d], targetHeight); Emit(vertices[e], targetHeight);
                    k += 6;
                }
                else
                {
                    // A lone triangle: a quad whose last corner repeats the third.
                    Emit(vertices[a], targetHeight); Emit(vertices[b], targetHeight);
                    Emit(vertices[d], targetHeight); Emit(vertices[d], targetHeight);
                    k += 3;
                }
            }
            Rlgl.End();
        }
    }

    private static bool IsQuad(ReadOnlySpan<int> idx, int k) => idx[k + 1] == idx[k] + 1 && idx[k + 2] == idx[k] + 2 && idx[k + 5] == idx[k] + 3;

    private static void Emit(in DrawVertex v, int targetHeight)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.u, v.v);
        // The target is drawn with Raylib's top-left projection; flip so y runs up.
        Rlgl.Vertex2f(OffPixelCentre(v.x), targetHeight - OffPixelCentre(v.y));
    }

    /// <summary>
    /// A corner on a pixel's centre (a zoomed board's edge at 318.5) leaves that pixel to the rasteriser's tie rule,
    /// which turns with the picture: the kept picture, drawn upside down, would take rows the window leaves out. Such
    /// corners move a thirty-second of a pixel off the centre (the rasteriser snaps to 1/256), the same in every pass.
    /// </summary>
    internal static float OffPixelCentre(float p)
    {
        var whole = MathF.Floor(p);
        return MathF.Abs(p - whole - 0.5f) < 1f / 128f ? whole + 0.5f + 1f / 32f : p;
    }

    private Effect EffectOf(Material? m, MaterialPropertyBlock? block)
    {
        if (m == null) return Effect.None;
        var name = m.shaderName;
        switch (ShaderEffects.Of(name))
        {
            case ShaderEffect.Library: return CustomShader(name) != null ? Effect.Custom : Effect.None;
            case ShaderEffect.Plain: return Effect.None;
            case ShaderEffect.Clip: return Effect.Clip;
            case ShaderEffect.Outline: return Effect.Outline;
            case ShaderEffect.Glow: return Effect.Glow;
        }
        if (MaterialParameters.Tex(m, block, "_MKGlowTex") != null) return Effect.Glow;
        warnings.Once(name, "Shader '" + name + "' is not implemented; drawing it plainly.");
        return Effect.None;
    }

    private void BeginEffect(Effect effect, in DrawCommand c, ReadOnlySpan<DrawVertex> vertices, GpuTexture tex)
    {
        var m = c.material;
        var b = c.properties;
        switch (effect)
        {
            case Effect.Custom:
                BeginCustom(m!, b);
                break;
            case Effect.Clip:
            {
                Rl.BeginShaderMode(_clip.shader);
                var bounds = new NVec4(MaterialParameters.Float(m, b, "_MinX", 0f), MaterialParameters.Float(m, b, "_MinY", 0f),
                    MaterialParameters.Float(m, b, "_MaxX", 1f), MaterialParameters.Float(m, b, "_MaxY", 1f));
                Rl.SetShaderValue(_clip.shader, _clip.loc0, bounds, Raylib_cs.ShaderUniformDataType.Vec4);
                break;
            }
            case Effect.Outline:
            {
                Rl.BeginShaderMode(_outline.shader);
                var col = MaterialParameters.Colour(m, b, "_OutlineColor", Color.white);
                Rl.SetShaderValue(_outline.shader, _outline.loc0, new NVec2(1f / tex.width, 1f / tex.height), Raylib_cs.ShaderUniformDataType.Vec2);
                Rl.SetShaderValue(_outline.shader, _outline.loc1, MaterialParameters.Float(m, b, "_OutlineSize", 1f), Raylib_cs.ShaderUniformDataType.Float);
                Rl.SetShaderValue(_outline.shader, _outline.loc2, new NVec4(col.r, col.g, col.b, col.a), Raylib_cs.ShaderUniformDataType.Vec4);
                Rl.SetShaderValue(_outline.shader, _outline.loc3, UvBounds(c, vertices), Raylib_cs.ShaderUniformDataType.Vec4);
                break;
            }
            case Effect.Glow:
            {
                Rl.BeginShaderMode(_glow.shader);
                var glint = MaterialParameters.Tex(m, b, "_MKGlowTex");
                var glintGpu = glint != null && !glint.Released ? Gpu(glint) : null;
                if (glintGpu != null) Rl.SetShaderValueTexture(_glow.shader, _glow.loc0, glintGpu.texture);
                Rl.SetShaderValue(_glow.shader, _glow.loc1, UvBounds(c, vertices), Raylib_cs.ShaderUniformDataType.Vec4);
                var offset = m?.GetTextureOffset("_MKGlowTex") ?? Vector2.zero;
                var scale = m?.GetTextureScale("_MKGlowTex") ?? Vector2.one;
                Rl.SetShaderValue(_glow.shader, _glow.loc2, new NVec4(offset.x, offset.y, scale.x, scale.y), Raylib_cs.ShaderUniformDataType.Vec4);
                var col = MaterialParameters.Colour(m, b, "_MKGlowColor", Color.white);
                Rl.SetShaderValue(_glow.shader, _glow.loc3, new NVec4(col.r, col.g, col.b, col.a), Raylib_cs.ShaderUniformDataType.Vec4);
                Rl.SetShaderValue(_glow.shader, _glow.loc4, glintGpu == null ? 0f : MaterialParameters.Float(m, b, "_MKGlowTexStrength", 1f), Raylib_cs.ShaderUniformDataType.Float);
                break;
            }
        }
    }

    private static bool GlintOnSprite(Material? m, MaterialPropertyBlock? b)
    {
        var glint = MaterialParameters.Tex(m, b, "_MKGlowTex");
        if (glint == null || glint.Released || MaterialParameters.Float(m, b, "_MKGlowTexStrength", 1f) <= 0f) return false;
        var col = MaterialParameters.Colour(m, b, "_MKGlowColor", Color.white);
        if (col.a <= 0f) return false;
        // Over the sprite the glint's coordinates run from offset to offset + scale on each axis.
        var offset = m?.GetTextureOffset("_MKGlowTex") ?? Vector2.zero;
        var scale = m?.GetTextureScale("_MKGlowTex") ?? Vector2.one;
        return Overlaps(offset.x, offset.x + scale.x) && Overlaps(offset.y, offset.y + scale.y);

        static bool Overlaps(float a, float b) => MathF.Max(MathF.Min(a, b), 0f) <= MathF.Min(MathF.Max(a, b), 1f);
    }

    private sealed class CustomProgram
    {
        public RlShader shader;
        public readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public int Location(string uniform)
        {
            if (!locations.TryGetValue(uniform, out var loc)) locations[uniform] = loc = Rl.GetShaderLocation(shader, uniform);
            return loc;
        }
    }

    private readonly Dictionary<string, CustomProgram?> _custom = new(StringComparer.Ordinal);

    private CustomProgram? CustomShader(string name)
    {
        if (_custom.TryGetValue(name, out var program)) return program;
        program = null;
        if (ShaderLibrary.TryGet(name, out var fragment))
        {
            var shader = Rl.LoadShaderFromMemory(null, fragment);
            // A program that failed to build falls back to Raylib's default one: draw plainly then.
            if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) program = new CustomProgram { shader = shader };
            else Debug.LogError("Shader '" + name + "' did not compile; drawing it plainly.");
        }
        _custom[name] = program;
        return program;
    }

    private void BeginCustom(Material m, MaterialPropertyBlock? block)
    {
        var p = _custom[m.shaderName]!;
        Rl.BeginShaderMode(p.shader);
        foreach (var (key, value) in m.FloatTable) SetFloat(p, key, block != null && block.TryGetFloat(key, out var bv) ? bv : value);
        foreach (var (key, value) in m.ColorTable) SetColour(p, key, block != null && block.TryGetColor(key, out var bc) ? bc : value);
        foreach (var (key, value) in m.VectorTable)
        {
            var loc = p.Location(key);
            if (loc >= 0) Rl.SetShaderValue(p.shader, loc, new NVec4(value.x, value.y, value.z, value.w), Raylib_cs.ShaderUniformDataType.Vec4);
        }
        foreach (var (key, value) in m.TextureTable)
        {
            var tex = block != null && block.TryGetTexture(key, out var bt) ? bt : value;
            var loc = p.Location(key);
            if (loc >= 0 && tex != null && !tex.Released) Rl.SetShaderValueTexture(p.shader, loc, Gpu(tex).texture);
        }
    }

    private static void SetFloat(CustomProgram p, string name, float v)
    {
        var loc = p.Location(name);
        if (loc >= 0) Rl.SetShaderValue(p.shader, loc, v, Raylib_cs.ShaderUniformDataType.Float);
    }

    private static void SetColour(CustomProgram p, string name, Color c)
    {
        var loc = p.Location(name);
        if (loc >= 0) Rl.SetShaderValue(p.shader, loc, new NVec4(c.r, c.g, c.b, c.a), Raylib_cs.ShaderUniformDataType.Vec4);
    }

    private static NVec4 UvBounds(in DrawCommand c, ReadOnlySpan<DrawVertex> vertices)
    {
        if (c.spriteUv.width > 0f && c.spriteUv.height > 0f)
            return new NVec4(c.spriteUv.xMin, c.spriteUv.yMin, c.spriteUv.xMax, c.spriteUv.yMax);
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        for (var i = c.firstVertex; i < c.firstVertex + c.vertexCount; i++)
        {
            var v = vertices[i];
            if (v.u < u0) u0 = v.u;
            if (v.u > u1) u1 = v.u;
            if (v.v < v0) v0 = v.v;
            if (v.v > v1) v1 = v.v;
        }
        return new NVec4(u0, v0, u1, v1);
    }

    private PixelRect? _region;

    /// <summary>Limits drawing to one area of the target (scissored; commands outside it are skipped), or lifts the limit.</summary>
    public void SetRegion(PixelRect? region)
    {
        _region = region;
        EndClip();
    }

    private void BeginClip(Rect r)
    {
        // Scissor works in GL pixels, origin bottom-left: the draw list's own convention.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = x0 + (int)MathF.Ceiling(r.width), y1 = y0 + (int)MathF.Ceiling(r.height);
        if (_region is { } a)
        {
            x0 = Math.Max(x0, a.x); y0 = Math.Max(y0, a.y);
            x1 = Math.Max(x0, Math.Min(x1, a.xMax)); y1 = Math.Max(y0, Math.Min(y1, a.yMax));
        }
        Rlgl.EnableScissorTest();
        Scissor(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Ends a command's clip: back to the region, or no scissor.</summary>
    public void EndClip()
    {
        if (_region is not { } a) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        Scissor(a.x, a.y, a.width, a.height);
    }

    /// <summary>
    /// The height of the target being drawn upside down (its rows as a window holds them), or null: scissors turn
    /// with it. Set with the turn: a region's scissor is set before its list is drawn, often right after a
    /// texture target of another height.
    /// </summary>
    public int? TurnedTargetHeight { get; set; }

    private void Scissor(int x, int y, int width, int height) =>
        Rlgl.Scissor(x, TurnedTargetHeight is { } h ? h - y - height : y, width, height);
}
