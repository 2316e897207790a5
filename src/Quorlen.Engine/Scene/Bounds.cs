/*
 * Keeps a box as centre and half-size and derives its corners on demand, so growing it rebuilds
 * both fields from the new corners.
 */
using System.Numerics;

namespace Quorlen.Engine.Scene;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Extents = size * 0.5f;

    public readonly Vector3 Size => Extents * 2f;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>Grows the box just enough to hold <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Must come before the centre, which is built from it: min 2 and max 6 give extent 2, then
        // centre 4.
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>
    /// Points on the faces count as inside; a negative extent puts Min above Max, so nothing is
    /// contained.
    /// </summary>
    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X &&
        point.Y >= Min.Y && point.Y <= Max.Y &&
        point.Z >= Min.Z && point.Z <= Max.Z;

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
