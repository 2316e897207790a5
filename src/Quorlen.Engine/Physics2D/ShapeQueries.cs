using System.Numerics;

namespace Quorlen.Engine.Physics2D;

/// <summary>Overlap and sweep tests between world shapes.</summary>
internal static class ShapeQueries
{
    /// <summary>True when the interiors intersect; shapes that only touch do not overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        Vector2 d = b.Center - a.Center;
        if (!a.IsBox && !b.IsBox)
        {
            float reach = a.Radius + b.Radius;
            return d.LengthSquared() < reach * reach;
        }
        if (a.IsBox && b.IsBox)
        {
            Vector2 reach = a.Extents + b.Extents;
            return MathF.Abs(d.X) < reach.X && MathF.Abs(d.Y) < reach.Y;
        }
        WorldShape box = a.IsBox ? a : b;
        WorldShape circle = a.IsBox ? b : a;
        Vector2 local = circle.Center - box.Center;
        Vector2 outside = local - Vector2.Clamp(local, -box.Extents, box.Extents);
        return outside.LengthSquared() < circle.Radius * circle.Radius;
    }

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="origin"/> along the unit (or zero)
    /// <paramref name="direction"/> for at most <paramref name="maxDistance"/>, and finds its first contact
    /// with <paramref name="shape"/>; touching counts.
    /// </summary>
    public static bool Sweep(in WorldShape shape, Vector2 origin, float radius, Vector2 direction, float maxDistance, out SweepContact contact) =>
        shape.IsBox
            ? SweepBox(shape.Center, shape.Extents, origin, radius, direction, maxDistance, out contact)
            : SweepCircle(shape.Center, shape.Radius, origin, radius, direction, maxDistance, out contact);

    private static bool SweepCircle(Vector2 center, float shapeRadius, Vector2 origin, float radius, Vector2 direction, float maxDistance, out SweepContact contact)
    {
        Vector2 m = origin - center;
        float reach = shapeRadius + radius;
        float startGap = m.LengthSquared() - (reach * reach);
        if (startGap <= 0f)
        {
            float fromCenter = m.Length();
            Vector2 point = fromCenter <= shapeRadius ? origin : center + (m * (shapeRadius / fromCenter));
            contact = StartContact(point, origin, direction);
            return true;
        }
        if (!TimeToCircle(m, startGap, direction, out float t) || t > maxDistance)
        {
            contact = default;
            return false;
        }
        Vector2 centroid = origin + (direction * t);
        Vector2 normal = SafeNormalize(centroid - center, -direction);
        contact = new SweepContact(center + (normal * shapeRadius), centroid, t, normal);
        return true;
    }

    private static bool SweepBox(Vector2 center, Vector2 extents, Vector2 origin, float radius, Vector2 direction, float maxDistance, out SweepContact contact)
    {
        contact = default;
        Vector2 o = origin - center;
        Vector2 nearest = Vector2.Clamp(o, -extents, extents);
        if (Vector2.DistanceSquared(o, nearest) <= radius * radius)
        {
            contact = StartContact(center + nearest, origin, direction);
            return true;
        }
        if (direction == Vector2.Zero)
        {
            return false;
        }

        // The swept circle's centre against the box grown by the radius, corners rounded: first the
        // slabs of the grown box, then, if the entry lands beside a corner, that corner's circle.
        Vector2 grown = extents + new Vector2(radius);
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? o.X : o.Y;
            float d = axis == 0 ? direction.X : direction.Y;
            float g = axis == 0 ? grown.X : grown.Y;
            if (d == 0f)
            {
                if (MathF.Abs(p) > g)
                {
                    return false;
                }
                continue;
            }
            float t1 = (-g - p) / d;
            float t2 = (g - p) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }
            exit = MathF.Min(exit, t2);
        }
        if (enter > exit || exit < 0f)
        {
            return false;
        }
        if (enter < 0f)
        {
            // Already inside the grown box without touching the real one: in a corner's gap.
            enter = 0f;
            enterAxis = -1;
        }

        Vector2 q = o + (direction * enter);
        bool beyondX = MathF.Abs(q.X) > extents.X;
        bool beyondY = MathF.Abs(q.Y) > extents.Y;
        bool atCorner = enterAxis switch
        {
            0 => beyondY,
            1 => beyondX,
            _ => true,
        };
        if (!atCorner || radius <= 0f)
        {
            if (enter > maxDistance || enterAxis < 0)
            {
                return false;
            }
            Vector2 normal = enterAxis == 0 ? new Vector2(-MathF.Sign(direction.X), 0f) : new Vector2(0f, -MathF.Sign(direction.Y));
            Vector2 onFace = Vector2.Clamp(q, -extents, extents);
            contact = new SweepContact(center + onFace, origin + (direction * enter), enter, normal);
            return true;
        }

        var corner = new Vector2(MathF.CopySign(extents.X, q.X), MathF.CopySign(extents.Y, q.Y));
        Vector2 m = o - corner;
        float startGap = m.LengthSquared() - (radius * radius);
        if (!TimeToCircle(m, startGap, direction, out float t) || t > maxDistance)
        {
            return false;
        }
        Vector2 centroid = origin + (direction * t);
        Vector2 cornerNormal = SafeNormalize(centroid - (center + corner), -direction);
        contact = new SweepContact(center + corner, centroid, t, cornerNormal);
        return true;
    }

    /// <summary>First time a point at <paramref name="m"/> from a circle's centre, outside it by <paramref name="startGap"/> (|m|² − r²), reaches it.</summary>
    private static bool TimeToCircle(Vector2 m, float startGap, Vector2 direction, out float t)
    {
        t = 0f;
        float b = Vector2.Dot(m, direction);
        if (b >= 0f)
        {
            return false;
        }
        float discriminant = (b * b) - startGap;
        if (discriminant < 0f)
        {
            return false;
        }
        // This form avoids the cancellation of −b − √disc for grazing sweeps.
        t = startGap / (-b + MathF.Sqrt(discriminant));
        return true;
    }

    private static SweepContact StartContact(Vector2 point, Vector2 origin, Vector2 direction) =>
        new(point, origin, 0f, SafeNormalize(origin - point, -direction));

    private static Vector2 SafeNormalize(Vector2 v, Vector2 fallback)
    {
        float length = v.Length();
        return length > 0f ? v / length : fallback;
    }
}
