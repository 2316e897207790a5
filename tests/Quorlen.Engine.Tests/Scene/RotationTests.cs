/*
 * Checks the Rotation helpers LookRotation, Angle and RotateTowards against values worked out
 * independently with System.Numerics. The look tests rotate the Rotation.Forward, Up and Right
 * axes by the result and compare directions, so they do not depend on the sign of the quaternion.
 * The turning tests build a target by multiplying a start rotation by a known turn, then measure
 * what is left with Rotation.Angle, so they rely on Angle being right. Near and Radians are shared
 * helpers, and TransformTests imports Near as well.
 */
using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class RotationTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(-1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, -1f)]
    [InlineData(-3f, 4f, 0f, 0f, 0f, -1f)]
    [InlineData(0.3f, -0.8f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 0f, 0f, -3f)]
    public void LookRotation_turns_forward_onto_the_direction_and_up_as_close_to_up_as_it_allows(
        float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 forward = Vector3.Normalize(new Vector3(fx, fy, fz));
        Vector3 up = new(ux, uy, uz);
        // Removes from up the part that lies along forward, then rescales to length one. For
        // direction (2, 0, 1) and up (0, 0, -3) this leaves (1.2, 0, -2.4), so the expected up is
        // about (0.447, 0, -0.894).
        Vector3 expectedUp = Vector3.Normalize(up - (Vector3.Dot(up, forward) * forward));

        Quaternion q = Rotation.LookRotation(new Vector3(fx, fy, fz), up);

        Near(forward, Vector3.Transform(Rotation.Forward, q));
        Near(expectedUp, Vector3.Transform(Rotation.Up, q));
        // Right is up cross forward in this order; swapping the operands would flip the sign and
        // expect a mirrored frame.
        Near(Vector3.Cross(expectedUp, forward), Vector3.Transform(Rotation.Right, q));
        Assert.Equal(1f, q.Length(), 5);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -0.01f)]
    public void LookRotation_along_the_up_axis_still_gives_a_proper_rotation(float fx, float fy, float fz)
    {
        Vector3 forward = Vector3.Normalize(new Vector3(fx, fy, fz));

        Quaternion q = Rotation.LookRotation(new Vector3(fx, fy, fz), new Vector3(0f, 0f, -1f));

        Near(forward, Vector3.Transform(Rotation.Forward, q));
        // With forward parallel to up no particular up can be predicted, so the test asks just
        // that the resulting up is perpendicular to forward.
        Assert.Equal(0f, Vector3.Dot(forward, Vector3.Transform(Rotation.Up, q)), 5);
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void LookRotation_of_no_direction_is_the_identity()
    {
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    /// <summary>
    /// The tiny angles guard precision: the cosine of half of 0.02 degrees rounds to 1 in single
    /// precision, so a plain arccosine of the dot product would report 0 and miss the 0.002
    /// tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(179f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void Angle_measures_the_shortest_rotation_between_two_rotations(float degrees)
    {
        Quaternion from = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), 0.7f);
        Quaternion to = from * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(-2f, 1f, 0.5f)), Radians(degrees));
        // Past a half turn the way back is shorter, so 270 degrees is expected to measure as 90.
        float expected = degrees > 180f ? 360f - degrees : degrees;

        Assert.Equal(expected, Rotation.Angle(from, to), 0.002f);
        Assert.Equal(expected, Rotation.Angle(to, from), 0.002f);
        // A quaternion and its negation describe the same rotation, so the angle between them has
        // to be zero.
        Assert.Equal(0f, Rotation.Angle(to, -to), 0.002f);
    }

    [Theory]
    [InlineData(90f, 10f)]
    [InlineData(170f, 60f)]
    [InlineData(3f, 1f)]
    [InlineData(0.3f, 0.1f)]
    public void RotateTowards_turns_by_at_most_the_given_degrees(float total, float step)
    {
        Quaternion from = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        Quaternion to = from * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0f, 1f, 1f)), Radians(total));

        Quaternion turned = Rotation.RotateTowards(from, to, step);

        Assert.Equal(step, Rotation.Angle(from, turned), 0.002f);
        Assert.Equal(total - step, Rotation.Angle(turned, to), 0.002f);
    }

    [Theory]
    [InlineData(30f, 30.01f)]
    [InlineData(20f, 45f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_lands_exactly_on_the_target_when_less_remains(float total, float step)
    {
        Quaternion from = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Quaternion to = from * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Radians(total));

        // Compares without a tolerance: the result must be the target itself, not a value close to
        // it. The 0, 0 row covers a start that is already on the target.
        Assert.Equal(to, Rotation.RotateTowards(from, to, step));
    }

    /// <summary>
    /// A target of 270 degrees is nearer by going back 90, so a 10 degree step ends at -10.
    /// Negating the 60 degree target must not send the turn the long way round, so it still ends at
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(270f, false, -10f)]
    [InlineData(60f, true, 10f)]
    [InlineData(-100f, true, -10f)]
    public void RotateTowards_takes_the_shorter_way_round(float targetDegrees, bool negateTarget, float expectedDegrees)
    {
        Quaternion to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Radians(targetDegrees));
        if (negateTarget)
        {
            to = -to;
        }

        Quaternion turned = Rotation.RotateTowards(Quaternion.Identity, to, 10f);

        float r = Radians(expectedDegrees);
        Near(new Vector3(MathF.Cos(r), MathF.Sin(r), 0f), Vector3.Transform(Vector3.UnitX, turned));
    }

    /// <summary>
    /// Passes when the two points are at most tolerance apart. A NaN component makes the comparison
    /// false, so it fails the test instead of slipping through.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
