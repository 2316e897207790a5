/*
 * Tells which value field of a MaterialProperty carries the material's setting.
 */
namespace Quorlen.Engine.Rendering;

public enum MaterialPropertyKind
{
    Float,
    Int,
    Texture,
    Color,
}
