namespace Zorvane.Engine.Rendering;

/// <summary>
/// A named shader with properties. Drawing uses only the main colour; the other properties are
/// kept for the scripts and components that set and read them.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, Color> _colors = [];
    private readonly Dictionary<string, EngineObject?> _textures = [];

    /// <summary>The shader that draws textures desaturated (sprites and images turn grey).</summary>
    public const string GreyShader = "Custom/TextureGray";

    private string _shaderName = "";

    public string ShaderName { get => _shaderName; set => SceneChanges.Set(ref _shaderName, value); }

    /// <summary>True for the grey shader: textures drawn with this material are desaturated.</summary>
    public bool IsGrey => ShaderName == GreyShader;
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Material(string shaderName) => ShaderName = shaderName;

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : new Color(1, 1, 1, 1);
    public void SetTexture(string name, EngineObject? texture) => _textures[name] = texture;
    public EngineObject? GetTexture(string name) => _textures.GetValueOrDefault(name);
}
