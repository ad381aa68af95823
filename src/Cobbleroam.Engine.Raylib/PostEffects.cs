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

    /// <summary>Runs one post effect on a target; with <paramref name="intoWindow"/> its last pass writes the window instead.</summary>
    public void Apply(GpuTexture gpu, Material effect, bool intoWindow)
    {
        switch (ActiveKind(effect))
        {
            case ShaderEffect.Blur:
            {
                var size = effect.GetFloat("_BlurSize");
                Pass(gpu, _blur, false, s => Rl.SetShaderValue(s.shader, s.loc0, new NVec2(size / gpu.width, 0f), Raylib_cs.ShaderUniformDataType.Vec2));
                Pass(gpu, _blur, intoWindow, s => Rl.SetShaderValue(s.shader, s.loc0, new NVec2(0f, size / gpu.height), Raylib_cs.ShaderUniformDataType.Vec2));
                break;
            }
            case ShaderEffect.Wave:
            {
                var wave = new NVec4(effect.GetFloat("_CenterX"), effect.GetFloat("_CenterY"), effect.GetFloat("_Radius"), effect.GetFloat("_Amplitude"));
                Pass(gpu, _wave, intoWindow, s =>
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
    private static void Pass(GpuTexture gpu, ShaderSlot slot, bool intoWindow, Action<ShaderSlot> setUniforms)
    {
        // The quad covers every pixel and replaces it (one, zero), so the destination needs no clear.
        if (intoWindow) WindowPresenter.BeginWindow();
        else Rl.BeginTextureMode(gpu.spare);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        Rl.BeginShaderMode(slot.shader);
        setUniforms(slot);
        var src = gpu.target.Texture;
        // Targets are GL-oriented; the negative height keeps the picture the same way up.
        if (intoWindow) WindowPresenter.CopyToWindow(src);
        else Rl.DrawTextureRec(src, new Raylib_cs.Rectangle(0, 0, src.Width, -src.Height), NVec2.Zero, RlColor.White);
        Rl.EndShaderMode();
        Rl.EndBlendMode();
        if (intoWindow) return;
        Rl.EndTextureMode();
        (gpu.target, gpu.spare) = (gpu.spare, gpu.target);
        gpu.texture = gpu.target.Texture;
    }
}
