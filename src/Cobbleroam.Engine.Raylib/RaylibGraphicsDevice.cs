using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using NVec2 = System.Numerics.Vector2;
using NVec4 = System.Numerics.Vector4;
using EngineTexture = Cobbleroam.Engine.Rendering.Texture;

namespace Cobbleroam.Engine.Raylib;

/// <summary>The device copy of an engine texture. Render targets keep two buffers so post effects can ping-pong.</summary>
internal sealed class GpuTexture
{
    public RlTexture texture;
    public RlRenderTexture target;
    public RlRenderTexture spare;
    public bool isTarget;
    public int width, height;
}

/// <summary>
/// Draws frames with rlgl on the window's GL context. Every GL call happens inside <see cref="Render"/> and
/// <see cref="Present"/>, which the backend calls on the thread that opened the window. The screen is drawn
/// into an offscreen target first so post effects can read it and screenshots can read it back.
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private enum Effect { None, Clip, Outline, Glow, Custom }

    private readonly struct ShaderSlot(RlShader shader, int a, int b, int c, int d, int e)
    {
        public readonly RlShader shader = shader;
        public readonly int loc0 = a, loc1 = b, loc2 = c, loc3 = d, loc4 = e;
    }

    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    private const int ChunkIndices = 3 * 1024;

    private readonly List<EngineTexture> _pendingDestroy = new();
    private readonly List<GpuTexture> _allGpu = new();
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);
    private readonly GpuTexture _screen = new() { isTarget = true };
    private ShaderSlot _clip, _outline, _glow, _blur, _wave;
    private bool _shadersLoaded;
    private bool _hasFrame;

    internal RaylibGraphicsDevice() { }

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Draw calls issued by the last frame (texture, effect or clip changes).</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Textures sent to the device during the last frame (a texture changed while in use stalls the software renderer).</summary>
    public int LastUploadCount { get; private set; }
    private int _uploads;

    public void CreateTexture(EngineTexture texture) { }

    public void UpdateTexture(EngineTexture texture) { }

    public void DestroyTexture(EngineTexture texture)
    {
        lock (_pendingDestroy) _pendingDestroy.Add(texture);
    }

    internal void LoadShaders()
    {
        if (_shadersLoaded) return;
        _shadersLoaded = true;
        _clip = Load(RaylibShaders.ClipArea, "clipBounds");
        _outline = Load(RaylibShaders.Outline, "texel", "outlineSize", "outlineColor", "uvBounds");
        _glow = Load(RaylibShaders.Glow, "glowTex", "uvBounds", "glowPlacement", "glowColor", "glowStrength");
        _blur = Load(RaylibShaders.Blur, "direction");
        _wave = Load(RaylibShaders.Wave, "wave", "aspect");
    }

    private static ShaderSlot Load(string fragment, params string[] uniforms)
    {
        var s = Rl.LoadShaderFromMemory(null, fragment);
        int L(int i) => i < uniforms.Length ? Rl.GetShaderLocation(s, uniforms[i]) : -1;
        return new ShaderSlot(s, L(0), L(1), L(2), L(3), L(4));
    }

    // ---------------- frame ----------------

    public void Render(RenderFrame frame)
    {
        // The last frame goes to the window only now: the software renderer filled it while the game updated.
        // A frame drawn but never presented is shown first, as if presented.
        if (_drawingOpen) { _drawingOpen = false; Submit(); }
        ShowPendingFrame();
        FlushDestroys();
        LastBatchCount = 0;
        _uploads = 0;
        try { RenderFrame(frame); }
        finally { LastUploadCount = _uploads; }
    }

    private void RenderFrame(RenderFrame frame)
    {
        // Texture targets first: the screen may show them.
        for (var p = 0; p < frame.passCount; p++)
        {
            var pass = frame[p];
            if (pass.target == null || pass.target.Released) continue;
            DrawPass(pass, Gpu(pass.target));
        }
        var lastPost = -1;
        for (var p = 0; p < frame.passCount; p++)
            if (frame[p].target == null && HasActivePost(frame[p])) lastPost = p;
        _lastFrame = frame;
        _hasFrame = true;
        if (!DirectToWindow)
        {
            DrawScreenOffscreen(frame, frame.passCount, false);
            _direct = false;
            return;
        }
        // The software renderer pays for every full-screen fill, so the window's back buffer is drawn into
        // directly: with a screen effect only the passes up to it go offscreen and the effect's last pass writes
        // into the window; without one everything goes straight in (no target clear, no copy).
        if (lastPost >= 0) DrawScreenOffscreen(frame, lastPost + 1, true);
        else Rl.BeginDrawing();
        _drawingOpen = true;
        _direct = true;
        for (var p = lastPost + 1; p < frame.passCount; p++)
        {
            var pass = frame[p];
            if (pass.target != null) continue;
            if (pass.clear) Rl.ClearBackground(ToRl(pass.clearColor));
            DrawCommands(pass.list, Height);
            EndClip();
        }
    }

    private bool HasActivePost(RenderPass pass)
    {
        var active = false;
        foreach (var effect in pass.postEffects)
        {
            if (PostKindOf(effect) != PostKind.None) active = true;
            else WarnIfUnknown(effect);
        }
        return active;
    }

    private void WarnIfUnknown(Material effect)
    {
        var name = effect.shaderName;
        if (FamilyOf(name) == PostKind.None && _unknownShaders.Add(name)) Debug.LogWarning("Post effect '" + name + "' is not implemented; skipped.");
    }

    /// <summary>Draw the screen straight into the window when no screen effect needs the picture (faster).</summary>
    public bool DirectToWindow { get; set; } = true;

    private RenderFrame? _lastFrame;
    private bool _drawingOpen;
    private bool _direct;

    /// <summary>
    /// Draws the screen passes before <paramref name="passEnd"/> into the screen target. With
    /// <paramref name="lastIntoWindow"/> the last of them ends in the window: its final effect pass (or a plain
    /// copy) writes the window's back buffer, leaving the window's drawing open.
    /// </summary>
    private void DrawScreenOffscreen(RenderFrame frame, int passEnd, bool lastIntoWindow)
    {
        EnsureTarget(_screen, Math.Max(1, Width), Math.Max(1, Height));
        var last = -1;
        for (var p = 0; p < passEnd; p++)
            if (frame[p].target == null) last = p;
        for (var p = 0; p < passEnd; p++)
        {
            var pass = frame[p];
            if (pass.target == null) DrawPass(pass, _screen, lastIntoWindow && p == last);
        }
        if (lastIntoWindow && last < 0) BeginWindow();
    }

    private void DrawPass(RenderPass pass, GpuTexture gpu, bool endInWindow = false)
    {
        Rl.BeginTextureMode(gpu.target);
        if (pass.clear) Rl.ClearBackground(ToRl(pass.clearColor));
        DrawCommands(pass.list, gpu.height);
        EndClip();
        Rl.EndTextureMode();
        var effects = pass.postEffects;
        var final = -1;
        if (endInWindow)
            for (var i = 0; i < effects.Count; i++)
                if (PostKindOf(effects[i]) != PostKind.None) final = i;
        for (var i = 0; i < effects.Count; i++) ApplyPost(gpu, effects[i], i == final);
        if (endInWindow && final < 0)
        {
            BeginWindow();
            CopyToWindow(gpu.target.Texture);
        }
    }

    private static void BeginWindow() => Rl.BeginDrawing();

    private static void CopyToWindow(RlTexture t) =>
        Rl.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, -t.Height),
            new Raylib_cs.Rectangle(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()), NVec2.Zero, 0f, RlColor.White);

    /// <summary>Makes sure the screen target holds the last frame (drawn again when it went to the window).</summary>
    private bool EnsureScreenPicture()
    {
        if (!_hasFrame || _lastFrame == null) return false;
        if (_direct)
        {
            var open = _drawingOpen;
            if (open) Rlgl.DrawRenderBatchActive();
            // The frame's lists stay valid until the next frame is collected.
            DrawScreenOffscreen(_lastFrame, _lastFrame.passCount, false);
            if (open) RestoreWindowTarget();
            _direct = false;
        }
        return _screen.target.Id != 0;
    }

    // Drawing into a target inside BeginDrawing leaves the window's projection behind: put it back.
    private static void RestoreWindowTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Raylib_cs.Raymath.MatrixOrtho(0, Rl.GetScreenWidth(), Rl.GetScreenHeight(), 0, 0, 1));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Ends the frame: ends direct drawing, or copies the offscreen screen (scaled when sizes differ). The drawing
    /// is handed to the driver at once, but the buffers are swapped at the start of the next frame's drawing, so a
    /// software renderer fills this frame on its threads while the game works out the next one.
    /// </summary>
    internal void Present(int windowWidth, int windowHeight)
    {
        if (_drawingOpen)
        {
            _drawingOpen = false;
            Submit();
            return;
        }
        ShowPendingFrame();
        Rl.BeginDrawing();
        // The blit covers the whole window when sizes match; clearing first would only cost fill time.
        if (!_hasFrame || _screen.width != windowWidth || _screen.height != windowHeight) Rl.ClearBackground(RlColor.Black);
        if (_hasFrame) CopyToWindow(_screen.target.Texture);
        Submit();
    }

    private bool _swapPending;
    private static bool _noFlush;

    private void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        Flush();
        _swapPending = true;
    }

    /// <summary>Swaps in the frame handed over by the last <see cref="Present"/>, if it is still waiting.</summary>
    internal void ShowPendingFrame()
    {
        if (!_swapPending) return;
        _swapPending = false;
        Rl.SwapScreenBuffer();
    }

    // Starts the driver on the queued drawing without waiting for it; without it the work would wait for the swap.
    private static void Flush()
    {
        if (_noFlush) return;
        try { NativeGl.glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFlush = true;
        }
    }

    private static class NativeGl
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glFlush();
    }

    private void DrawCommands(DrawList list, int targetHeight)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        uint currentTex = uint.MaxValue;
        Effect currentEffect = Effect.None;
        Material? currentMaterial = null;
        var clipped = false;
        var clip = default(Rect);
        var first = true;

        foreach (ref readonly var c in list.Commands)
        {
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
                LastBatchCount++;
            }
            else if (tex.texture.Id != currentTex) LastBatchCount++;
            currentTex = tex.texture.Id;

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
        Rlgl.DrawRenderBatchActive();
        if (currentEffect != Effect.None) Rl.EndShaderMode();
        Rlgl.SetTexture(0);
    }

    private static bool IsQuad(ReadOnlySpan<int> idx, int k) => idx[k + 1] == idx[k] + 1 && idx[k + 2] == idx[k] + 2 && idx[k + 5] == idx[k] + 3;

    private static void Emit(in DrawVertex v, int targetHeight)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.u, v.v);
        // The target is drawn with Raylib's top-left projection; flip so y runs up.
        Rlgl.Vertex2f(v.x, targetHeight - v.y);
    }

    private Effect EffectOf(Material? m, MaterialPropertyBlock? block)
    {
        if (m == null) return Effect.None;
        var name = m.shaderName;
        if (ShaderLibrary.Contains(name)) return CustomShader(name) != null ? Effect.Custom : Effect.None;
        switch (name)
        {
            case Shader.ClipArea: return Effect.Clip;
            case Shader.Outline: return Effect.Outline;
            case Shader.Glow: return Effect.Glow;
            case Shader.SpritesDefault or Shader.UIDefault: return Effect.None;
        }
        if (name.Contains("Outline", StringComparison.OrdinalIgnoreCase)) return Effect.Outline;
        if (name.Contains("Glow", StringComparison.OrdinalIgnoreCase) || MaterialParameters.Tex(m, block, "_MKGlowTex") != null) return Effect.Glow;
        if (name.Contains("Clip", StringComparison.OrdinalIgnoreCase)) return Effect.Clip;
        if (_unknownShaders.Add(name)) Debug.LogWarning("Shader '" + name + "' is not implemented; drawing it plainly.");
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

    private static void BeginClip(Rect r)
    {
        // Scissor works in GL pixels, origin bottom-left: the draw list's own convention.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    private static void EndClip() => Rlgl.DisableScissorTest();

    // ---------------- post effects ----------------

    private enum PostKind { None, Blur, Wave }

    /// <summary>What a post effect does this frame; None when it is idle (no blur size, no wave amplitude) or unknown.</summary>
    private static PostKind PostKindOf(Material effect) => FamilyOf(effect.shaderName) switch
    {
        PostKind.Blur when effect.GetFloat("_BlurSize") > 0.01f => PostKind.Blur,
        PostKind.Wave when effect.GetFloat("_Amplitude") != 0f => PostKind.Wave,
        _ => PostKind.None,
    };

    /// <summary>Which effect a shader name stands for, idle or not; None for names this device does not know.</summary>
    private static PostKind FamilyOf(string name)
    {
        if (name == Shader.CameraBlur || name.Contains("Blur", StringComparison.OrdinalIgnoreCase)) return PostKind.Blur;
        if (name == Shader.ScreenWave || name.Contains("Wave", StringComparison.OrdinalIgnoreCase)) return PostKind.Wave;
        return PostKind.None;
    }

    /// <summary>Runs one post effect on a target; with <paramref name="intoWindow"/> its last pass writes the window instead.</summary>
    private void ApplyPost(GpuTexture gpu, Material effect, bool intoWindow)
    {
        switch (PostKindOf(effect))
        {
            case PostKind.Blur:
            {
                var size = effect.GetFloat("_BlurSize");
                PostPass(gpu, _blur, false, s => Rl.SetShaderValue(s.shader, s.loc0, new NVec2(size / gpu.width, 0f), Raylib_cs.ShaderUniformDataType.Vec2));
                PostPass(gpu, _blur, intoWindow, s => Rl.SetShaderValue(s.shader, s.loc0, new NVec2(0f, size / gpu.height), Raylib_cs.ShaderUniformDataType.Vec2));
                break;
            }
            case PostKind.Wave:
            {
                var wave = new NVec4(effect.GetFloat("_CenterX"), effect.GetFloat("_CenterY"), effect.GetFloat("_Radius"), effect.GetFloat("_Amplitude"));
                PostPass(gpu, _wave, intoWindow, s =>
                {
                    Rl.SetShaderValue(s.shader, s.loc0, wave, Raylib_cs.ShaderUniformDataType.Vec4);
                    Rl.SetShaderValue(s.shader, s.loc1, gpu.width / (float)gpu.height, Raylib_cs.ShaderUniformDataType.Float);
                });
                break;
            }
            default:
                WarnIfUnknown(effect);
                break;
        }
    }

    /// <summary>
    /// Draws the target through a shader into its spare buffer and swaps the two, or, for the frame's last pass,
    /// straight into the window's back buffer (one full-screen copy fewer).
    /// </summary>
    private static void PostPass(GpuTexture gpu, ShaderSlot slot, bool intoWindow, Action<ShaderSlot> setUniforms)
    {
        // The quad covers every pixel and replaces it (one, zero), so the destination needs no clear.
        if (intoWindow) BeginWindow();
        else Rl.BeginTextureMode(gpu.spare);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        Rl.BeginShaderMode(slot.shader);
        setUniforms(slot);
        var src = gpu.target.Texture;
        // Targets are GL-oriented; the negative height keeps the picture the same way up.
        if (intoWindow) CopyToWindow(src);
        else Rl.DrawTextureRec(src, new Raylib_cs.Rectangle(0, 0, src.Width, -src.Height), NVec2.Zero, RlColor.White);
        Rl.EndShaderMode();
        Rl.EndBlendMode();
        if (intoWindow) return;
        Rl.EndTextureMode();
        (gpu.target, gpu.spare) = (gpu.spare, gpu.target);
        gpu.texture = gpu.target.Texture;
    }

    // ---------------- textures ----------------

    private GpuTexture Gpu(EngineTexture t)
    {
        if (t.DeviceHandle is not GpuTexture g)
        {
            g = new GpuTexture { isTarget = t is RenderTexture };
            t.DeviceHandle = g;
            _allGpu.Add(g);
        }
        if (g.isTarget)
        {
            EnsureTarget(g, t.width, t.height);
            if (t.DeviceVersion != t.version)
            {
                ApplySampling(g.target.Texture, t);
                ApplySampling(g.spare.Texture, t);
                t.DeviceVersion = t.version;
            }
        }
        else if (t.DeviceVersion != t.version && t is Texture2D t2) Upload(g, t2);
        return g;
    }

    private unsafe void Upload(GpuTexture g, Texture2D t)
    {
        _uploads++;
        var pixels = t.Pixels;
        if (pixels.IsEmpty) { t.DeviceVersion = t.version; return; }
        fixed (byte* p = pixels)
        {
            if (g.texture.Id != 0 && (g.width != t.width || g.height != t.height))
            {
                Rlgl.UnloadTexture(g.texture.Id);
                g.texture = default;
            }
            if (g.texture.Id == 0)
            {
                var id = Rlgl.LoadTexture(p, t.width, t.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
                g.texture = new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                g.width = t.width;
                g.height = t.height;
            }
            else Rl.UpdateTexture(g.texture, p);
        }
        ApplySampling(g.texture, t);
        t.OnUploaded();
    }

    private static void ApplySampling(RlTexture tex, EngineTexture t)
    {
        Rl.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
    }

    private static void EnsureTarget(GpuTexture g, int width, int height)
    {
        if (g.target.Id != 0 && g.width == width && g.height == height) return;
        if (g.target.Id != 0) { Rl.UnloadRenderTexture(g.target); Rl.UnloadRenderTexture(g.spare); }
        g.target = Rl.LoadRenderTexture(width, height);
        g.spare = Rl.LoadRenderTexture(width, height);
        g.texture = g.target.Texture;
        g.width = width;
        g.height = height;
        foreach (var rt in new[] { g.target, g.spare })
        {
            Rl.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
            Rl.SetTextureWrap(rt.Texture, Raylib_cs.TextureWrap.Clamp);
        }
    }

    private void FlushDestroys()
    {
        lock (_pendingDestroy)
        {
            foreach (var t in _pendingDestroy)
            {
                if (t.DeviceHandle is not GpuTexture g) continue;
                Free(g);
                _allGpu.Remove(g);
                t.DeviceHandle = null;
            }
            _pendingDestroy.Clear();
        }
    }

    private static void Free(GpuTexture g)
    {
        if (g.isTarget)
        {
            if (g.target.Id != 0) Rl.UnloadRenderTexture(g.target);
            if (g.spare.Id != 0) Rl.UnloadRenderTexture(g.spare);
        }
        else if (g.texture.Id != 0) Rlgl.UnloadTexture(g.texture.Id);
        g.target = g.spare = default;
        g.texture = default;
    }

    /// <summary>Frees everything on the device (before the window closes).</summary>
    internal void Shutdown()
    {
        ShowPendingFrame();
        FlushDestroys();
        foreach (var g in _allGpu) Free(g);
        _allGpu.Clear();
        Free(_screen);
        if (_shadersLoaded)
            foreach (var s in new[] { _clip, _outline, _glow, _blur, _wave }) Rl.UnloadShader(s.shader);
        foreach (var p in _custom.Values) if (p != null) Rl.UnloadShader(p.shader);
        _custom.Clear();
        _shadersLoaded = false;
        _hasFrame = false;
    }

    // ---------------- read back ----------------

    public unsafe bool ReadPixels(RenderTexture? target, out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        if (target == null && !EnsureScreenPicture()) return false;
        GpuTexture? g = target == null ? _screen : target.DeviceHandle as GpuTexture;
        if (g == null || g.target.Id == 0) return false;
        var image = Rl.LoadImageFromTexture(g.target.Texture);
        try
        {
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return true;
        }
        finally { Rl.UnloadImage(image); }
    }

    /// <summary>Writes the last drawn screen as PNG (top row first).</summary>
    internal unsafe bool SaveScreen(string path)
    {
        if (!EnsureScreenPicture()) return false;
        var image = Rl.LoadImageFromTexture(_screen.target.Texture);
        try
        {
            // Render targets read back bottom row first.
            Rl.ImageFlipVertical(ref image);
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // The picture is opaque: the alpha of blended pixels is not what a viewer should see.
            var data = (byte*)image.Data;
            for (int i = 3, n = image.Width * image.Height * 4; i < n; i += 4) data[i] = 255;
            return Rl.ExportImage(image, path);
        }
        finally { Rl.UnloadImage(image); }
    }

    private static RlColor ToRl(Color c) => new(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));
}
