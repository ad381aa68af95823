namespace Cobbleroam.Engine.Rendering;

/// <summary>A named shader effect. The backend knows how to draw each name; unknown names draw as plain sprites.</summary>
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
    /// <summary>Clips to a world rectangle "_MinX" "_MaxX" "_MinY" "_MaxY".</summary>
    public const string ClipArea = "Sprites/ClipArea";
    /// <summary>"_OutlineSize" (pixels) and "_OutlineColor".</summary>
    public const string Outline = "Sprites/Outline";
    /// <summary>A glint texture "_MKGlowTex" swept over the sprite; "_MKGlowColor", "_MKGlowPower", "_MKGlowTexStrength", "_MKGlowOffset".</summary>
    public const string Glow = "Sprites/Glow";
    /// <summary>Full-camera blur, "_BlurSize" in pixels.</summary>
    public const string CameraBlur = "Hidden/CameraBlur";
    /// <summary>Full-screen wave: "_WaveCenterX" "_WaveCenterY" (0..1), "_WaveTime", "_WaveAmplitude", "_WaveWidth", "_WaveSpeed".</summary>
    public const string ScreenWave = "Hidden/ScreenWave";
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
    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);
    public void SetColor(string property, Color value) { _colors[property] = value; version++; }
    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.clear;
    public void SetVector(string property, Vector4 value) { _vectors[property] = value; version++; }
    public Vector4 GetVector(string property) => _vectors.TryGetValue(property, out var v) ? v : default;
    public void SetTexture(string property, Texture? value) { _textures[property] = value; version++; }
    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var v) ? v : null;

    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public bool TryGetFloat(string property, out float value) => _floats.TryGetValue(property, out value);
    public bool TryGetColor(string property, out Color value) => _colors.TryGetValue(property, out value);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
}
