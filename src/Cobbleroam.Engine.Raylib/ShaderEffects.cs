using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Cobbleroam.Engine.Raylib;

/// <summary>What this device does for a material's shader name.</summary>
internal enum ShaderEffect { Plain, Library, Clip, Outline, Glow, Blur, Wave, Unknown }

/// <summary>The one place that decides which effect a shader name stands for, for sprites and screen effects alike.</summary>
internal static class ShaderEffects
{
    public static ShaderEffect Of(string name)
    {
        if (ShaderLibrary.Contains(name)) return ShaderEffect.Library;
        switch (name)
        {
            case Shader.ClipArea: return ShaderEffect.Clip;
            case Shader.Outline: return ShaderEffect.Outline;
            case Shader.Glow: return ShaderEffect.Glow;
            case Shader.CameraBlur: return ShaderEffect.Blur;
            case Shader.ScreenWave: return ShaderEffect.Wave;
            case Shader.SpritesDefault or Shader.UIDefault: return ShaderEffect.Plain;
        }
        // Names from other material sets are matched by what they say they do.
        if (Has(name, "Outline")) return ShaderEffect.Outline;
        if (Has(name, "Glow")) return ShaderEffect.Glow;
        if (Has(name, "Clip")) return ShaderEffect.Clip;
        if (Has(name, "Blur")) return ShaderEffect.Blur;
        if (Has(name, "Wave")) return ShaderEffect.Wave;
        return ShaderEffect.Unknown;

        static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>A built-in program with the locations of up to five of its uniforms.</summary>
internal readonly struct ShaderSlot(RlShader shader, int a, int b, int c, int d, int e)
{
    public readonly RlShader shader = shader;
    public readonly int loc0 = a, loc1 = b, loc2 = c, loc3 = d, loc4 = e;

    public static ShaderSlot Load(string fragment, params string[] uniforms)
    {
        var s = Rl.LoadShaderFromMemory(null, fragment);
        int L(int i) => i < uniforms.Length ? Rl.GetShaderLocation(s, uniforms[i]) : -1;
        return new ShaderSlot(s, L(0), L(1), L(2), L(3), L(4));
    }
}

/// <summary>Warns once per shader name this device cannot draw as asked.</summary>
internal sealed class ShaderWarnings
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public void Once(string name, string message)
    {
        if (_warned.Add(name)) Debug.LogWarning(message);
    }
}
