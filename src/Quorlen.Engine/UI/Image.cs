using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A picture filling its object's layout rectangle, tinted by <see cref="Color"/>; a plain rectangle without a sprite.</summary>
public sealed class Image : Component
{
    /// <summary>Name of the picture in the resources, or none for a plain rectangle.</summary>
    public string? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;
}
