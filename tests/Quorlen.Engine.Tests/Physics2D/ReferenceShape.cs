/*
 * Works out a collider's world-space circle or axis-aligned box in double precision, and answers
 * overlap and distance questions from that. Of takes the snapshot, so later changes to the
 * collider do not reach it; Overlaps handles like shapes directly and uses Gap for a box against a
 * circle. Object rotation plays no part in the result.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;

namespace Quorlen.Engine.Tests.Physics2D;

/// <summary>A collider's world shape worked out independently, in doubles, to check the engine against.</summary>
internal readonly record struct ReferenceShape(double X, double Y, double ExtentX, double ExtentY, bool IsBox)
{
    public static ReferenceShape Of(Collider2D collider)
    {
        Vector3 p = collider.Transform.Position;
        Vector3 s = collider.Transform.LossyScale;
        // The offset is scaled with its sign, so a negative scale mirrors it: offset 0.6 at scale
        // -2 moves the centre by -1.2.
        double x = p.X + ((double)collider.Offset.X * s.X);
        double y = p.Y + ((double)collider.Offset.Y * s.Y);
        if (collider is CircleCollider2D circle)
        {
            // A circle stays round under uneven scale by taking the larger axis: radius 0.5 at
            // scale (-3.2, 1) gives 1.6.
            double r = Math.Abs((double)circle.Radius) * Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
            return new(x, y, r, r, false);
        }
        var box = (BoxCollider2D)collider;
        return new(x, y, Math.Abs((double)box.Size.X * s.X) / 2, Math.Abs((double)box.Size.Y * s.Y) / 2, true);
    }

    /// <summary>Interiors intersect.</summary>
    public bool Overlaps(ReferenceShape other)
    {
        if (IsBox && other.IsBox)
        {
            return Math.Abs(X - other.X) < ExtentX + other.ExtentX && Math.Abs(Y - other.Y) < ExtentY + other.ExtentY;
        }
        if (!IsBox && !other.IsBox)
        {
            double reach = ExtentX + other.ExtentX;
            return Sq(X - other.X) + Sq(Y - other.Y) < reach * reach;
        }
        ReferenceShape box = IsBox ? this : other;
        ReferenceShape circle = IsBox ? other : this;
        // A circle centred inside the box has gap 0, which counts as overlap for any radius above
        // zero; exact touching does not.
        return box.Gap(circle.X, circle.Y) < circle.ExtentX;
    }

    /// <summary>Distance from the point to the shape; zero inside the shape.</summary>
    public double Gap(double px, double py)
    {
        if (!IsBox)
        {
            return Math.Max(0, Math.Sqrt(Sq(px - X) + Sq(py - Y)) - ExtentX);
        }
        // An axis on which the point lies within the box adds nothing. For half extents 0.5 at
        // (3.5, 4.5), the origin gives 3 and 4, so the distance is 5.
        double dx = Math.Max(0, Math.Abs(px - X) - ExtentX);
        double dy = Math.Max(0, Math.Abs(py - Y) - ExtentY);
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    private static double Sq(double v) => v * v;
}
