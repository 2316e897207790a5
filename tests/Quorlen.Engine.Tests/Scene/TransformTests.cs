/*
 * Checks how Transform combines local values into world values along the parent chain, and how it
 * works back from world to local. Expected positions are either worked out by hand or obtained by
 * a round trip, and Near compares them within a tolerance because the values go through several
 * float operations. Chain builds the rotated and unevenly scaled hierarchy that the round trip,
 * parenting and world setter tests share.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using static Quorlen.Engine.Tests.Scene.RotationTests;

namespace Quorlen.Engine.Tests.Scene;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// A quarter turn about Z takes X to Y and Y to -X, which keeps the expected values easy to
    /// work out by hand.
    /// </summary>
    private static readonly Quaternion QuarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    [Fact]
    public void World_values_compose_along_the_parent_chain()
    {
        GameObject parent = Engine.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.Transform.LocalRotation = QuarterTurn;
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        GameObject child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.Transform.LocalRotation = QuarterTurn;
        child.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        GameObject grandchild = child.CreateChild("grandchild");
        grandchild.Transform.LocalPosition = new Vector3(0f, 1f, 0f);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved by (1, 2, 3),
        // giving (1, 4, 3). Another order of scale, turn and move would end elsewhere.
        Near(new Vector3(1f, 4f, 3f), child.Transform.Position);
        Near(new Vector3(-1f, 0f, 0f), child.Transform.Right);
        Near(new Vector3(2f, 6f, 2f), child.Transform.LossyScale);
        // In the child's space (0, 1, 0) is scaled to (0, 3, 0), turned to (-3, 0, 0) and moved to
        // (-2, 0, 0). The parent then makes it (-4, 0, 0), (0, -4, 0) and finally (1, -2, 3).
        Near(new Vector3(1f, -2f, 3f), grandchild.Transform.Position);
        Near(new Vector3(0f, -1f, 0f), grandchild.Transform.Up);
        Near(Vector3.UnitZ, grandchild.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, -2f, 0.5f)]
    [InlineData(-30f, 12f, 7f)]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other(float x, float y, float z)
    {
        Transform leaf = Chain();
        var p = new Vector3(x, y, z);

        Near(p, leaf.InverseTransformPoint(leaf.TransformPoint(p)), 1e-4f);
        Near(p, leaf.TransformPoint(leaf.InverseTransformPoint(p)), 1e-4f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_values_or_local_ones_as_asked(bool keepWorld)
    {
        Transform mover = Engine.CreateObject("mover").Transform;
        mover.LocalPosition = new Vector3(4f, -1f, 2f);
        mover.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        mover.LocalScale = new Vector3(1f, 2f, 3f);
        (Vector3 p, Quaternion r, Vector3 s) = (mover.Position, mover.Rotation, mover.LossyScale);
        Transform parent = Chain();

        mover.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            Near(p, mover.Position, 1e-4f);
            // Compares by angle because the recomputed quaternion may come back with the opposite
            // sign and still be the same rotation.
            Assert.Equal(0f, Rotation.Angle(r, mover.Rotation), 0.01f);
            Near(s, mover.LossyScale, 1e-4f);
        }
        else
        {
            // Exact equality is fair here, as the local values should be left untouched and not
            // recomputed.
            Assert.Equal((p, r, s), (mover.LocalPosition, mover.LocalRotation, mover.LocalScale));
        }
        Assert.Same(parent, mover.Parent);
        Assert.Contains(mover, parent.Children);

        mover.SetParent(null);
        Assert.Empty(parent.Children);
        Assert.Null(mover.Parent);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_places_the_object_there()
    {
        Transform leaf = Chain();
        var target = new Vector3(3f, 3f, -3f);
        Quaternion facing = Rotation.LookRotation(new Vector3(1f, 1f, 0f), new Vector3(0f, 0f, -1f));

        leaf.Position = target;
        leaf.Rotation = facing;
        // The leaf is turned and scaled by now, so ending one unit along world X shows that
        // Translate works in world space and not along the leaf's own axes.
        leaf.Translate(Vector3.UnitX);

        Near(target + Vector3.UnitX, leaf.Position, 1e-4f);
        Assert.Equal(0f, Rotation.Angle(facing, leaf.Rotation), 0.01f);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        GameObject root = Engine.CreateObject("root");
        GameObject child = root.CreateChild("child");

        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(child.Transform));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform));
        // A refused call must leave the hierarchy as it was.
        Assert.Null(root.Transform.Parent);
    }

    /// <summary>Three rotated, unevenly scaled levels; returns the deepest.</summary>
    private Transform Chain()
    {
        Transform a = Engine.CreateObject("a").Transform;
        a.LocalPosition = new Vector3(5f, 0f, 1f);
        a.LocalRotation = QuarterTurn;
        a.LocalScale = new Vector3(2f, 0.5f, 1f);
        Transform b = a.GameObject.CreateChild("b").Transform;
        b.LocalPosition = new Vector3(-1f, 2f, 0f);
        b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 1f, 0f)), 0.8f);
        b.LocalScale = new Vector3(1.5f, 1.5f, 3f);
        // Sets no scale of its own, so the uneven scaling that acts on it comes from the two
        // levels above.
        Transform c = b.GameObject.CreateChild("c").Transform;
        c.LocalPosition = new Vector3(0f, 0f, 2f);
        c.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.1f);
        return c;
    }
}
