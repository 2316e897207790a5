using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A text label drawn in its object's layout rectangle, vertically centred.</summary>
public sealed class Text : Component
{
    public string text = "";

    public float FontSize { get; set; } = 20f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>The <see cref="FontFile"/> resource to draw with; the backend's own font when there is none of that name.</summary>
    public string Font { get; set; } = FontFile.DefaultName;
}
