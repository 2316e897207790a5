namespace Quorlen.Engine.Rendering;

/// <summary>One named value of a material, passed to its shader as a uniform of the same name.</summary>
public readonly record struct MaterialProperty(MaterialPropertyKind Kind, float Float, int Int, TextureBase? Texture, Color Color);
