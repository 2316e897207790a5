using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;

namespace Quorlen.Model;

/// <summary>Steering and movement: turn toward a wanted direction, advance, lay points where the path bends.</summary>
public sealed partial class SnakeState
{
    public const string TooFewPointsError = "Not enough backbone points defined.";

    private const float Pi = 3.1415927f;

    /// <summary>The world plane's normal, which every snake's object keeps as its up axis.</summary>
    private static readonly Vector3 SnakeUp = new(0f, 0f, -1f);

    /// <summary>
    /// Turns toward <paramref name="desiredMoveDirection"/> (any non-zero length; zero keeps the heading),
    /// advances by the snake's speed, and lays a backbone corner once the head drifts off the last line.
    /// </summary>
    public void MoveInDirection(Vector2 desiredMoveDirection, float dt)
    {
        if (desiredMoveDirection.LengthSquared() > float.Epsilon)
        {
            TurnTowards(desiredMoveDirection, dt);
        }
        Transform transform = Transform;
        transform.Position += transform.Forward * (MOVE_SPEED * speedFactor * dt);

        if (backboneLength < 3)
        {
            Log.Error(TooFewPointsError);
            return;
        }
        Vector3 position = transform.Position;
        var h = new Vector2(position.X, position.Y);
        Vector2 p1 = GetBackbonePoint(1);
        Vector2 p2 = GetBackbonePoint(2);
        Vector2 v = p1 - h;
        Vector2 s = p2 - p1;
        float sLengthSquared = s.LengthSquared();
        Vector2 q = sLengthSquared < float.Epsilon ? Vector2.Zero : s * (Vector2.Dot(v, s) / sLengthSquared);
        float offLineSquared = v.LengthSquared() - q.LengthSquared();
        if (offLineSquared > MAX_HEAD_OFFSET * MAX_HEAD_OFFSET)
        {
            // The old head keeps the previous position and so stays behind as the corner.
            AddBackboneHeadPoint(h);
        }
        UpdateBackboneHeadPoint(h);
    }

    public void Move(Vector2 desiredMovePosition, float dt)
    {
        Vector3 position = Transform.Position;
        MoveInDirection(desiredMovePosition - new Vector2(position.X, position.Y), dt);
    }

    /// <summary>Rotates toward the direction by at most the turn rate × <paramref name="dt"/>, the shorter way.</summary>
    public void TurnTowards(Vector2 desiredMoveDirection, float dt)
    {
        Quaternion target = DirectionVectorToQuaterion(new Vector3(desiredMoveDirection, 0f));
        Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, target, maxRotate() * dt);
    }

    /// <summary>Faces along <paramref name="heading"/> at once (zero keeps the rotation): for snakes moved by something other than their steering.</summary>
    public void FaceAlong(Vector2 heading)
    {
        if (heading.LengthSquared() > float.Epsilon)
        {
            Transform.Rotation = DirectionVectorToQuaterion(new Vector3(heading, 0f));
        }
    }

    /// <summary>Turn rate in degrees per second; thicker snakes turn slower, whatever their speed.</summary>
    private float maxRotate() => (MOVE_SPEED * 360f) / ((GameConfig.TURN_RADIUS_FACTOR * Pi) * GetSnakeThickness());

    private static Quaternion DirectionVectorToQuaterion(Vector3 lookDirection) => Rotation.LookRotation(lookDirection, SnakeUp);

    private void UpdateCollider()
    {
        CircleCollider2D? circle = GetComponent<CircleCollider2D>();
        if (circle is not null)
        {
            circle.Radius = GetSnakeThickness();
        }
    }
}
