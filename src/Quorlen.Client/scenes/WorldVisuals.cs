using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;

namespace Quorlen.Scenes;

/// <summary>What the world object shows: the disc, its rim, and the space behind it.</summary>
/// <remarks>The world scales its object to the disc's diameter, so every picture here is sized in diameters.</remarks>
public static class WorldVisuals
{
    public const int DiscSortingOrder = -100;
    public const int EdgeSortingOrder = -99;
    public const int BackdropSortingOrder = -110;

    /// <summary>The space behind the world, in diameters: wide enough to fill the view of a snake on the rim.</summary>
    public const float BackdropScale = 4f;

    public static void Build(GameObject world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SpriteRenderer disc = world.AddComponent<SpriteRenderer>();
        disc.Sprite = HudContent.WorldDisc;
        disc.SortingOrder = DiscSortingOrder;

        GameObject edge = world.CreateChild("WorldEdge");
        edge.Transform.LocalScale = new Vector3(HudContent.WorldEdgeScale, HudContent.WorldEdgeScale, 1f);
        SpriteRenderer ring = edge.AddComponent<SpriteRenderer>();
        ring.Sprite = HudContent.WorldEdge;
        ring.SortingOrder = EdgeSortingOrder;

        GameObject backdrop = world.CreateChild("Backdrop");
        backdrop.Transform.LocalScale = new Vector3(BackdropScale, BackdropScale, 1f);
        // A little behind the world plane (+z is away from the viewer), in the world's scaled units.
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 0.02f);
        SpriteRenderer space = backdrop.AddComponent<SpriteRenderer>();
        space.Sprite = HudContent.Backdrop;
        space.SortingOrder = BackdropSortingOrder;
    }
}
