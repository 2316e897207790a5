using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A picture filling its object's layout rectangle, tinted by <see cref="Color"/>; a plain rectangle without a sprite.</summary>
public sealed class Image : Component
{
    /// <summary>Name of the picture in the resources, or none for a plain rectangle.</summary>
    public string? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>How much of the picture shows, 0 to 1: less than 1 shows a sector clockwise from the top, as a progress ring.</summary>
    public float FillAmount { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;
}
