namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// Extra named effects given as GLSL 330 fragment programs for the default vertex stage (inputs
/// fragTexCoord and fragColor; uniforms texture0 and colDiffuse). A backend compiles one the first time a
/// material with that shader name is drawn, and passes every float, colour and texture parameter of the
/// material to the uniform of the same name, when the program has one. Headless, they are only recorded.
/// </summary>
[KeptOverWorldReset("the shader sources, the same for the whole program")]
public static class ShaderLibrary
{
    private static readonly Dictionary<string, string> _fragments = new(StringComparer.Ordinal);

    public static void Register(string shaderName, string fragmentGlsl330)
    {
        if (string.IsNullOrEmpty(shaderName)) throw new ArgumentException("A shader needs a name.", nameof(shaderName));
        lock (_fragments) _fragments[shaderName] = fragmentGlsl330 ?? throw new ArgumentNullException(nameof(fragmentGlsl330));
    }

    public static bool TryGet(string shaderName, out string fragmentGlsl330)
    {
        lock (_fragments) return _fragments.TryGetValue(shaderName, out fragmentGlsl330!);
    }

    public static bool Contains(string shaderName)
    {
        lock (_fragments) return _fragments.ContainsKey(shaderName);
    }
}
