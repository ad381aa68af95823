using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using NVec2 = System.Numerics.Vector2;
using NVec4 = System.Numerics.Vector4;

namespace Cobbleroam.Engine.Raylib;

/// <summary>Screen effects run over a whole target after its pass: the camera blur and the screen wave.</summary>
internal sealed class PostEffects(ShaderWarnings warnings)
{
    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    private ShaderSlot _blur, _wave;

    public void Load()
    {
        _blur = ShaderSlot.Load(RaylibShaders.Blur, "direction");
        _wave = ShaderSlot.Load(RaylibShaders.Wave, "wave", "aspect");
    }

    public void Unload()
    {
        Rl.UnloadShader(_blur.shader);
        Rl.UnloadShader(_wave.shader);
    }

    /// <summary>What a post effect does this frame; Plain when it is idle (no blur size, no wave amplitude) or unknown.</summary>
    public static ShaderEffect ActiveKind(Material effect) => ShaderEffects.Of(effect.shaderName) switch
    {
        ShaderEffect.Blur when effect.GetFloat("_BlurSize") > 0.01f => ShaderEffect.Blur,
        ShaderEffect.Wave when effect.GetFloat("_Amplitude") != 0f => ShaderEffect.Wave,
        _ => ShaderEffect.Plain,
    };

    public static bool IsActive(Material effect) => ActiveKind(effect) != ShaderEffect.Plain;

    /// <summary>Whether any effect of the pass changes the picture this frame; warns about names it cannot run.</summary>
    public bool AnyActive(RenderPass pass)
    {
        var active = false;
        foreach (var effect in pass.postEffects)
        {
            if (IsActive(effect)) active = true;
            else WarnIfUnknown(effect);
        }
        return active;
    }

    private void WarnIfUnknown(Material effect)
    {
        var name = effect.shaderName;
        if (ShaderEffects.Of(name) is not (ShaderEffect.Blur or ShaderEffect.Wave))
            warnings.Once(name, "Post effect '" + name + "' is not implemented; skipped.");
    }

    /// <summary>
    /// Runs one post effect on a target; with <paramref name="intoWindow"/> its last pass writes the window instead
    /// (the window's drawing open, the target of the window's rows). A target drawn with <paramref name="windowRows"/> holds its rows as the window
    /// does, and goes into the window unturned. With <paramref name="within"/> only those areas are written (origin
    /// bottom-left, as the window's): the same full-screen quad, scissored, so each pixel is the one a whole pass gives.
    /// </summary>
    public void Apply(GpuTexture gpu, Material effect, bool intoWindow, bool windowRows = false, IReadOnlyList<PixelRect>? within = null)
    {
        switch (ActiveKind(effect))
        {
            case ShaderEffect.Blur:
            {
                var size = effect.GetFloat("_BlurSize");
                var target = new Pass(gpu, false, windowRows, within);
                target.Run(_blur, s => Rl.SetShaderValue(s.shader, s.loc0, new NVec2(size / gpu.width, 0f), Raylib_cs.ShaderUniformDataType.Vec2));
                (target with { intoWindow = intoWindow }).Run(_blur, s => Rl.SetShaderValue(s.shader, s.loc0, new NVec2(0f, size / gpu.height), Raylib_cs.ShaderUniformDataType.Vec2));
                break;
            }
            case ShaderEffect.Wave:
            {
                // The wave's centre counts from the bottom; a target of the window's rows counts texture rows from the top.
                var y = effect.GetFloat("_CenterY");
                var wave = new NVec4(effect.GetFloat("_CenterX"), windowRows ? 1f - y : y, effect.GetFloat("_Radius"), effect.GetFloat("_Amplitude"));
                new Pass(gpu, intoWindow, windowRows, within).Run(_wave, s =>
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
    /// straight into the window's back buffer (one full-screen copy fewer), which the caller has opened.
    /// </summary>
    private readonly record struct Pass(GpuTexture gpu, bool intoWindow, bool windowRows, IReadOnlyList<PixelRect>? within)
    {
        public void Run(ShaderSlot slot, Action<ShaderSlot> setUniforms)
        {
            // The quad covers every pixel and replaces it (one, zero), so the destination needs no clear.
            if (!intoWindow) Rl.BeginTextureMode(gpu.spare);
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Rl.BeginBlendMode(Raylib_cs.BlendMode.Custom);
            Rl.BeginShaderMode(slot.shader);
            setUniforms(slot);
            if (within == null) Quad();
            else
                foreach (var a in within)
                {
                    // A target of the window's rows holds the window's top row first: its rows count the other way.
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(a.x, intoWindow || !windowRows ? a.y : gpu.height - a.y - a.height, a.width, a.height);
                    Quad();
                    Rlgl.DrawRenderBatchActive();
                }
            Rlgl.DisableScissorTest();
            Rl.EndShaderMode();
            Rl.EndBlendMode();
            if (intoWindow) return;
            Rl.EndTextureMode();
            (gpu.target, gpu.spare) = (gpu.spare, gpu.target);
            gpu.texture = gpu.target.Texture;
        }

        private void Quad()
        {
            var src = gpu.target.Texture;
            // Only a target of the window's rows goes into the window, unturned; from target to target the negative
            // height keeps every row where it is.
            if (intoWindow)
                Rl.DrawTexturePro(src, new Raylib_cs.Rectangle(0, 0, src.Width, src.Height), new Raylib_cs.Rectangle(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()), NVec2.Zero, 0f, RlColor.White);
            else Rl.DrawTextureRec(src, new Raylib_cs.Rectangle(0, 0, src.Width, -src.Height), NVec2.Zero, RlColor.White);
        }
    }
}

/// <summary>
/// Where a screen wave bends the picture: the ring of its shader around the centre, in pixels (origin
/// bottom-left), and how far a bent pixel may read from (<see cref="reach"/>). Outside the ring the wave's picture
/// is the unbent one, so a frame need only draw it again around the ring.
/// </summary>
internal readonly record struct WaveRing(float x, float y, float inner, float outer, float reach)
{
    /// <summary>Half the ring's width, in screen heights (the shader's).</summary>
    public const float HalfWidth = 0.1f;

    /// <summary>The radius, in screen heights, at which the bend has faded to nothing (the shader's).</summary>
    public const float FadeRadius = 1.34f;

    /// <summary>Pixels added around the ring: the shader tests each pixel's interpolated centre, and a bent pixel samples its neighbours.</summary>
    private const float Margin = 2f;

    /// <summary>Rows of the ring are covered in this many bands, each by one or two areas (fewer, larger areas draw faster).</summary>
    private const int Bands = 8;

    public static WaveRing Of(Material wave, int width, int height)
    {
        var radius = wave.GetFloat("_Radius");
        var bend = wave.GetFloat("_Amplitude") * (1f - radius / FadeRadius);
        return new WaveRing(wave.GetFloat("_CenterX") * width, wave.GetFloat("_CenterY") * height,
            Math.Max(0f, (radius - HalfWidth) * height), (radius + HalfWidth) * height, MathF.Abs(bend) * height + Margin);
    }

    /// <summary>The ring that holds both this one and <paramref name="other"/> when they share a centre (one wave a frame apart).</summary>
    public WaveRing? With(in WaveRing other) => other.x != x || other.y != y ? null
        : new WaveRing(x, y, Math.Min(inner, other.inner), Math.Max(outer, other.outer), Math.Max(reach, other.reach));

    /// <summary>
    /// Adds areas covering every pixel of the ring to <paramref name="ring"/>, and of the ring grown by
    /// <paramref name="grow"/> pixels to <paramref name="grown"/>, inside the screen. The two share their bands of
    /// rows, so each area of the ring lies inside one of the grown ring's.
    /// </summary>
    public void Cover(float grow, int width, int height, List<PixelRect> ring, List<PixelRect>? grown = null)
    {
        var r0 = Math.Max(0f, inner - Margin);
        var r1 = outer + Margin;
        var g0 = Math.Max(0f, r0 - grow);
        var g1 = r1 + grow;
        var top = Math.Min(height, (int)MathF.Ceiling(y + g1));
        var bottom = Math.Max(0, (int)MathF.Floor(y - g1));
        if (top <= bottom || x + g1 <= 0 || x - g1 >= width) return;
        var step = Math.Max(1, (top - bottom + Bands - 1) / Bands);
        for (var b0 = bottom; b0 < top; b0 += step)
        {
            var b1 = Math.Min(top, b0 + step);
            // The rows nearest and farthest from the centre bound where the band meets the ring's outer and inner edges.
            var near = b0 <= y && y <= b1 ? 0f : Math.Min(MathF.Abs(b0 - y), MathF.Abs(b1 - y));
            var far = Math.Max(MathF.Abs(b0 - y), MathF.Abs(b1 - y));
            Band(ring, b0, b1, near, far, r0, r1, width);
            if (grown != null) Band(grown, b0, b1, near, far, g0, g1, width);
        }
    }

    /// <summary>One or two areas of the rows from <paramref name="b0"/> to <paramref name="b1"/> that hold the ring's part there.</summary>
    private void Band(List<PixelRect> into, int b0, int b1, float near, float far, float from, float to, int width)
    {
        if (near >= to) return;
        var xOut = MathF.Sqrt(to * to - near * near);
        var xIn = far < from ? MathF.Sqrt(from * from - far * far) : 0f;
        if (xIn <= 0f) Add(x - xOut, x + xOut);
        else
        {
            Add(x - xOut, x - xIn);
            Add(x + xIn, x + xOut);
        }

        void Add(float x0, float x1)
        {
            var a = Math.Max(0, (int)MathF.Floor(x0));
            var e = Math.Min(width, (int)MathF.Ceiling(x1));
            if (e > a) into.Add(new PixelRect(a, b0, e - a, b1 - b0));
        }
    }
}
