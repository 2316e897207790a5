using System.Numerics;

namespace Quorlen.Engine.Scene;

/// <summary>Rotation helpers: an object looks along its local +z (forward) with its local +y as up.</summary>
public static class Rotation
{
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The object's own axes.</summary>
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Right = Vector3.UnitX;

    /// <summary>
    /// The rotation that turns the object's forward onto <paramref name="forward"/> and its up as close
    /// to <paramref name="up"/> as the forward allows. A zero forward gives the identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float lengthSquared = forward.LengthSquared();
        if (lengthSquared <= float.Epsilon)
        {
            return Quaternion.Identity;
        }
        Vector3 z = forward / MathF.Sqrt(lengthSquared);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() <= 1e-12f)
        {
            // Forward along up: any right-angled up will do; keep the result a proper rotation.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        // Rows are the images of the object's axes (System.Numerics multiplies row vectors).
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>The angle in degrees of the shortest rotation from one rotation to the other.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // From the half-angle's sine and cosine: acos of the dot alone loses small angles to rounding.
        Quaternion d = Quaternion.Conjugate(a) * b;
        float sin = new Vector3(d.X, d.Y, d.Z).Length();
        return MathF.Atan2(sin, MathF.Abs(d.W)) * 2f * RadToDeg;
    }

    /// <summary>
    /// Rotates <paramref name="from"/> toward <paramref name="to"/> along the shortest arc by at most
    /// <paramref name="maxDegrees"/>; when less than that remains, the result is <paramref name="to"/> exactly.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees)
        {
            return to;
        }
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    /// <summary>The object's forward axis in the frame the rotation maps into.</summary>
    public static Vector3 ForwardOf(Quaternion rotation) => Vector3.Transform(Forward, rotation);
}
