using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>
/// Draws the sprite and mesh renderers below its object inside the UI, in the UI's order, instead of in
/// the world pass: world point (x, y) lands <see cref="CanvasUnitsPerWorldUnit"/> × (x, y) canvas units
/// from its layout rectangle's pivot. A preview model in a menu item lives this way.
/// </summary>
public sealed class WorldView : Component
{
    public float CanvasUnitsPerWorldUnit { get; set; } = 40f;
}
