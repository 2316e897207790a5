using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Rendering;

/// <summary>Draws a flat sprite at its object, tinted by <see cref="Color"/>, while enabled.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>Name of the sprite picture in the game's content.</summary>
    public string? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Draw order among sprites; higher draws later.</summary>
    public int SortingOrder { get; set; }
}
