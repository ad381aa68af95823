namespace Cobbleroam.Engine.Rendering;

/// <summary>A named shader effect. The backend knows how to draw each name; unknown names draw as plain sprites.</summary>
[KeptOverWorldReset("the shaders by name, made once")]
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    private Shader(string name) { this.name = name; }

    public string name { get; }

    /// <summary>Effects the backends implement.</summary>
    public static readonly string[] KnownNames =
    {
        SpritesDefault, ClipArea, Outline, Glow, CameraBlur, ScreenWave, UIDefault,
    };

    public const string SpritesDefault = "Sprites/Default";
    /// <summary>Shows only the part of the sprite whose texture coordinates lie in "_MinX".."_MaxX", "_MinY".."_MaxY".</summary>
    public const string ClipArea = "Sprites/ClipArea";
    /// <summary>"_OutlineSize" (texels) and "_OutlineColor" around the sprite's opaque shape.</summary>
    public const string Outline = "Sprites/Outline";
    /// <summary>
    /// The glint texture "_MKGlowTex" drawn over the sprite, moved by that texture's offset; optional
    /// "_MKGlowColor" (white) and "_MKGlowTexStrength" (1).
    /// </summary>
    public const string Glow = "Sprites/Glow";
    /// <summary>Full-camera blur, "_BlurSize" in pixels (0 draws the camera unblurred).</summary>
    public const string CameraBlur = "Hidden/CameraBlur";
    /// <summary>Full-screen shock wave: "_Radius" (0..1.34), "_CenterX" "_CenterY" (fractions of the screen), "_Amplitude".</summary>
    public const string ScreenWave = "Custom/WaveExplo";
    public const string UIDefault = "UI/Default";

    /// <summary>Never null: any name gives a shader (unknown ones draw plainly and log once in the backend).</summary>
    public static Shader Find(string name)
    {
        lock (_byName)
        {
            if (!_byName.TryGetValue(name, out var s)) _byName[name] = s = new Shader(name);
            return s;
        }
    }

    public override string ToString() => name;
}

/// <summary>A shader effect with named parameters.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader) { this.shader = shader; name = shader.name; }
    public Material(string shaderName) : this(Shader.Find(shaderName)) { }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._placements) _placements[kv.Key] = kv.Value;
        mainTexture = source.mainTexture;
        color = source.color;
        renderQueue = source.renderQueue;
    }

    public Shader shader { get; set; }
    public string shaderName => shader.name;
    public Texture? mainTexture { get; set; }
    public Color color { get; set; } = Color.white;
    public int renderQueue { get; set; } = 3000;

    /// <summary>Bumped on every parameter change (the backend re-sends uniforms only then).</summary>
    public int version { get; private set; }

    public void SetFloat(string property, float value) { _floats[property] = value; version++; }
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetColor(string property, Color value) { _colors[property] = value; version++; }
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.clear;
    public void SetTexture(string property, Texture? value) { _textures[property] = value; version++; }
    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var v) ? v : null;

    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> _placements = new(StringComparer.Ordinal);

    /// <summary>Moves a texture property's coordinates (the glint sweep writes this).</summary>
    public void SetTextureOffset(string property, Vector2 offset) { _placements[property] = (offset, GetTextureScale(property)); version++; }
    public Vector2 GetTextureOffset(string property) => _placements.TryGetValue(property, out var p) ? p.offset : Vector2.zero;
    public Vector2 GetTextureScale(string property) => _placements.TryGetValue(property, out var p) ? p.scale : Vector2.one;

    public bool TryGetFloat(string property, out float value) => _floats.TryGetValue(property, out value);
    public bool TryGetColor(string property, out Color value) => _colors.TryGetValue(property, out value);

    internal Dictionary<string, float> FloatTable => _floats;
    internal Dictionary<string, Color> ColorTable => _colors;
    internal Dictionary<string, Vector4> VectorTable => _vectors;
    internal Dictionary<string, Texture?> TextureTable => _textures;
}

/// <summary>
/// Per-renderer overrides of material parameters, so a shared material stays unchanged. A renderer copies the
/// block it is given; the device reads a parameter from the block first, then from the material.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public bool isEmpty => _floats.Count == 0 && _colors.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.clear;
    public bool TryGetFloat(string property, out float value) => _floats.TryGetValue(property, out value);
    public bool TryGetColor(string property, out Color value) => _colors.TryGetValue(property, out value);
    public bool TryGetTexture(string property, out Texture? value) => _textures.TryGetValue(property, out value);

    public void Clear() { _floats.Clear(); _colors.Clear(); _vectors.Clear(); _textures.Clear(); }

    /// <summary>A hash of every override (equal blocks give equal hashes), for finding what changed between frames.</summary>
    internal ulong ContentHash()
    {
        // Summed per entry, so the order the entries were set in does not matter.
        ulong h = 0;
        foreach (var kv in _floats) h += Entry(kv.Key, (ulong)BitConverter.SingleToUInt32Bits(kv.Value));
        foreach (var kv in _colors) h += Entry(kv.Key, Bits(kv.Value.r, kv.Value.g) * 3UL ^ Bits(kv.Value.b, kv.Value.a));
        foreach (var kv in _vectors) h += Entry(kv.Key, Bits(kv.Value.x, kv.Value.y) * 5UL ^ Bits(kv.Value.z, kv.Value.w));
        foreach (var kv in _textures)
            h += Entry(kv.Key, kv.Value == null ? 3UL : (ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(kv.Value) << 16 ^ (ulong)(uint)kv.Value.version);
        return h;

        static ulong Bits(float a, float b) => (ulong)BitConverter.SingleToUInt32Bits(a) | (ulong)BitConverter.SingleToUInt32Bits(b) << 32;
        static ulong Entry(string key, ulong value) => ((ulong)(uint)key.GetHashCode() * 0x9E3779B97F4A7C15UL) ^ (value * 0xC2B2AE3D27D4EB4FUL);
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        Clear();
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }
}

/// <summary>Reads a parameter the way the device does: the property block first, then the material, then a default.</summary>
public static class MaterialParameters
{
    public static float Float(Material? m, MaterialPropertyBlock? block, string property, float fallback)
    {
        if (block != null && block.TryGetFloat(property, out var v)) return v;
        if (m != null && m.TryGetFloat(property, out v)) return v;
        return fallback;
    }

    public static Color Colour(Material? m, MaterialPropertyBlock? block, string property, Color fallback)
    {
        if (block != null && block.TryGetColor(property, out var v)) return v;
        if (m != null && m.TryGetColor(property, out v)) return v;
        return fallback;
    }

    public static Texture? Tex(Material? m, MaterialPropertyBlock? block, string property)
    {
        if (block != null && block.TryGetTexture(property, out var t)) return t;
        return m?.GetTexture(property);
    }
}
