using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Raylib;

/// <summary>One renderer in the world pass, with the keys it is sorted by.</summary>
internal readonly record struct DrawItem(int SortingOrder, float Z, int Sequence, SpriteRenderer? Sprite, MeshRenderer? Mesh)
{
    public static readonly Comparison<DrawItem> Compare = static (a, b) =>
    {
        int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        if (byOrder != 0)
        {
            return byOrder;
        }
        // The far side first: the viewer is on the −z side.
        int byDepth = b.Z.CompareTo(a.Z);
        return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
    };
}
