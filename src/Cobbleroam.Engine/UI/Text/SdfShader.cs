namespace Cobbleroam.Engine.UI;

/// <summary>
/// How a backend draws <see cref="FontAsset.SdfMaterialName"/>: the atlas holds a signed distance in alpha
/// (0.5 on the outline, rising inside, <see cref="FontAsset.Spread"/> base pixels to either end). The edge is
/// smoothed over one screen pixel (fwidth), so glyphs stay sharp at any size.
/// </summary>
public static class SdfShader
{
    /// <summary>GLSL 330 fragment program for Raylib's default vertex stage (fragTexCoord, fragColor, texture0, colDiffuse).</summary>
    public const string FragmentGlsl330 = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d), 1e-4) * 0.75;
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            vec4 c = fragColor * colDiffuse;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    /// <summary>The same edge on the CPU: coverage of a sampled field value with a given smoothing width.</summary>
    public static float Coverage(float fieldValue, float width)
    {
        var t = Math.Clamp((fieldValue - (0.5f - width)) / (2f * width), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
