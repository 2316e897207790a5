namespace Quorlen.Engine.Rendering;

/// <summary>A shader with its named values, a main texture and a colour.</summary>
/// <remarks>The main texture reaches the shader as "_MainTex" and the colour as "_Color".</remarks>
public sealed class Material
{
    private readonly Dictionary<string, MaterialProperty> _properties;

    public Material(string name, Shader? shader = null)
    {
        Name = name;
        Shader = shader;
        _properties = [];
    }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material(Material original)
    {
        Name = original.Name;
        Shader = original.Shader;
        MainTexture = original.MainTexture;
        Color = original.Color;
        Blend = original.Blend;
        _properties = new Dictionary<string, MaterialProperty>(original._properties);
    }

    public string Name { get; }

    public Shader? Shader { get; set; }

    public TextureBase? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    public BlendMode Blend { get; set; }

    public IReadOnlyDictionary<string, MaterialProperty> Properties => _properties;

    public void SetFloat(string name, float value) => _properties[name] = new MaterialProperty(MaterialPropertyKind.Float, value, 0, null, default);

    public void SetInt(string name, int value) => _properties[name] = new MaterialProperty(MaterialPropertyKind.Int, 0f, value, null, default);

    public void SetTexture(string name, TextureBase? value) => _properties[name] = new MaterialProperty(MaterialPropertyKind.Texture, 0f, 0, value, default);

    public void SetColor(string name, Color value) => _properties[name] = new MaterialProperty(MaterialPropertyKind.Color, 0f, 0, null, value);

    public bool TryGet(string name, out MaterialProperty property) => _properties.TryGetValue(name, out property);
}
