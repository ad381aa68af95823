namespace Cobbleroam.Engine.UI;

/// <summary>
/// How a backend draws <see cref="FontAsset.SdfMaterialName"/>: the atlas holds a signed distance in alpha
/// (0.5 on the outline, rising inside, <see cref="FontAsset.Spread"/> base pixels to either end). The edge is
/// smoothed over one screen pixel (fwidth), so glyphs stay sharp at any size.
/// </summary>
public static class SdfShader
{
    /// <summary>
    /// GLSL 330 fragment program for Raylib's default vertex stage (fragTexCoord, fragColor, texture0, colDiffuse).
    /// The uniforms "_OutlineWidth" (0 none, 1 the whole outer half of the field) and "_OutlineColor" take the
    /// material's parameters of those names.
    /// </summary>
    public const string FragmentGlsl330 = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _OutlineWidth;
        uniform vec4 _OutlineColor;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d), 1e-4) * 0.75;
            vec4 face = fragColor * colDiffuse;
            float faceA = smoothstep(0.5 - w, 0.5 + w, d);
            if (_OutlineWidth <= 0.0) { finalColor = vec4(face.rgb, face.a * faceA); return; }
            float edge = 0.5 - 0.5 * clamp(_OutlineWidth, 0.0, 1.0);
            float outerA = smoothstep(edge - w, edge + w, d);
            vec4 outline = vec4(_OutlineColor.rgb, _OutlineColor.a * face.a);
            vec4 c = mix(outline, face, faceA);
            finalColor = vec4(c.rgb, c.a * outerA);
        }
        """;

    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string OutlineColorProperty = "_OutlineColor";

    /// <summary>The same edge on the CPU: coverage of a sampled field value with a given smoothing width.</summary>
    public static float Coverage(float fieldValue, float width)
    {
        var t = Math.Clamp((fieldValue - (0.5f - width)) / (2f * width), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
