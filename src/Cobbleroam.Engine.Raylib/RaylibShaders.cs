namespace Cobbleroam.Engine.Raylib;

/// <summary>Fragment programs of the named effects. Raylib's default vertex stage feeds them.</summary>
internal static class RaylibShaders
{
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    // Bounds are texture coordinates: only the part of the sprite inside them shows.
    public const string ClipArea = Head + """
        uniform vec4 clipBounds; // minX, minY, maxX, maxY
        void main()
        {
            vec2 uv = fragTexCoord;
            if (uv.x < clipBounds.x || uv.x > clipBounds.z || uv.y < clipBounds.y || uv.y > clipBounds.w) discard;
            finalColor = texture(texture0, uv) * fragColor * colDiffuse;
        }
        """;

    // Neighbours within the outline size that are opaque while this texel is not become the outline colour.
    // Samples outside the sprite's own rectangle count as empty, so atlas neighbours never leak in.
    public const string Outline = Head + """
        uniform vec2 texel;
        uniform float outlineSize;
        uniform vec4 outlineColor;
        uniform vec4 uvBounds;
        float alphaAt(vec2 uv)
        {
            if (uv.x < uvBounds.x || uv.x > uvBounds.z || uv.y < uvBounds.y || uv.y > uvBounds.w) return 0.0;
            return texture(texture0, uv).a;
        }
        void main()
        {
            // Past the sprite's own rectangle (the quad grows to make room for the outline) there is no sprite.
            vec4 tex = texture(texture0, fragTexCoord);
            if (fragTexCoord.x < uvBounds.x || fragTexCoord.x > uvBounds.z || fragTexCoord.y < uvBounds.y || fragTexCoord.y > uvBounds.w) tex = vec4(0.0);
            vec4 base = tex * fragColor * colDiffuse;
            float around = 0.0;
            for (int i = 0; i < 16; i++)
            {
                float a = 6.2831853 * float(i) / 16.0;
                vec2 d = vec2(cos(a), sin(a)) * texel * outlineSize;
                around = max(around, alphaAt(fragTexCoord + d));
                around = max(around, alphaAt(fragTexCoord + d * 0.5));
            }
            float edge = clamp(around - base.a, 0.0, 1.0) * outlineColor.a * fragColor.a;
            vec3 rgb = base.rgb * base.a + outlineColor.rgb * edge * (1.0 - base.a);
            float alpha = base.a + edge * (1.0 - base.a);
            finalColor = alpha > 0.0 ? vec4(rgb / alpha, alpha) : vec4(0.0);
        }
        """;

    // The glint texture laid over the sprite's own rectangle, moved by its texture offset, added where the sprite is.
    public const string Glow = Head + """
        uniform sampler2D glowTex;
        uniform vec4 uvBounds;
        uniform vec4 glowPlacement; // offset.xy, scale.xy
        uniform vec4 glowColor;
        uniform float glowStrength;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 local = (fragTexCoord - uvBounds.xy) / max(uvBounds.zw - uvBounds.xy, vec2(1e-6));
            vec2 guv = local * glowPlacement.zw + glowPlacement.xy;
            vec4 glint = vec4(0.0);
            if (guv.x >= 0.0 && guv.x <= 1.0 && guv.y >= 0.0 && guv.y <= 1.0) glint = texture(glowTex, guv);
            vec3 add = glint.rgb * glint.a * glowColor.rgb * glowColor.a * glowStrength;
            finalColor = vec4(min(base.rgb + add, vec3(1.0)), base.a);
        }
        """;

    // One direction of a separable Gaussian blur; run twice (across, then down).
    public const string Blur = Head + """
        uniform vec2 direction; // texel step times blur size
        void main()
        {
            vec4 sum = texture(texture0, fragTexCoord) * 0.2270270270;
            sum += texture(texture0, fragTexCoord + direction * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord - direction * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord + direction * 3.2307692308) * 0.0702702703;
            sum += texture(texture0, fragTexCoord - direction * 3.2307692308) * 0.0702702703;
            finalColor = sum;
        }
        """;

    // A ring of radius _Radius around the centre pushes the picture outwards; strength fades with distance from the
    // ring. Off the ring the texel under the pixel is taken as it is, so there the picture is the unbent one exactly.
    public static readonly string Wave = Head + $$"""
        uniform vec4 wave; // centerX, centerY, radius, amplitude
        uniform float aspect;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 d = uv - wave.xy;
            d.x *= aspect;
            float dist = length(d);
            float ring = {{Invariant(WaveRing.HalfWidth)}};
            float diff = dist - wave.z;
            if (abs(diff) < ring && dist > 0.0)
            {
                float k = 1.0 - abs(diff) / ring;
                vec2 dir = d / dist;
                dir.x /= aspect;
                uv -= dir * wave.w * sin(k * 3.14159265) * (1.0 - wave.z / {{Invariant(WaveRing.FadeRadius)}});
                finalColor = texture(texture0, clamp(uv, vec2(0.0), vec2(1.0)));
            }
            else finalColor = texelFetch(texture0, ivec2(uv * vec2(textureSize(texture0, 0))), 0);
        }
        """;

    private static string Invariant(float f) => f.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture);
}
