using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A layout rectangle inside its parent's rectangle (or the canvas), in canvas units, y up.</summary>
/// <remarks>
/// The anchors mark a region of the parent by fractions; <see cref="SizeDelta"/> is added to that region's
/// size; <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference point (the
/// point between the anchors given by the pivot).
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in canvas units: its minimum corner and its size.</summary>
    public (Vector2 Min, Vector2 Size) Rect
    {
        get
        {
            (Vector2 parentMin, Vector2 parentSize) = ParentRect();
            Vector2 anchorMin = parentMin + (parentSize * AnchorMin);
            Vector2 anchorMax = parentMin + (parentSize * AnchorMax);
            Vector2 size = anchorMax - anchorMin + SizeDelta;
            Vector2 reference = Vector2.Lerp(anchorMin, anchorMax, Pivot);
            return (reference + AnchoredPosition - (size * Pivot), size);
        }
    }

    private (Vector2 Min, Vector2 Size) ParentRect()
    {
        Transform? parent = Transform.Parent;
        if (parent?.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            return rect.Rect;
        }
        Canvas? canvas = GameObject.GetComponentInParent<Canvas>();
        return (Vector2.Zero, canvas?.Size ?? Vector2.Zero);
    }
}
