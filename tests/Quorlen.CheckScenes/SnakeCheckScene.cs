using System.Numerics;
using Quorlen.Content;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.CheckScenes;

/// <summary>
/// "SnakeCheck": one still snake whose backbone lies along a known path, so that a screenshot shows
/// whether the body is drawn as one tube along it, in its skin's colours.
/// </summary>
/// <remarks>
/// An orthographic camera 10 units high each side of the origin (36 pixels a unit at 720 pixels high).
/// The path is a U: from the head at (−6, 5) down to (−6, −3), half a circle of radius 6 round (0, −3)
/// through (0, −9), and up the right arm to (6, 5), 34.8 units in all. The snake has the score
/// <see cref="Score"/> (31 units long, 0.75 thick), so its tail ends on the right arm and the last few
/// units of the path stay bare. It has the snake's components but no controller, so it stays still;
/// the skins and shaders come from <see cref="GameContent"/>, registered with the game's scenes.
/// </remarks>
public static class SnakeCheckScene
{
    public const string Name = "SnakeCheck";

    public const int Score = 3000;

    public const int Skin = 0;

    public const float CameraHalfHeight = 10f;

    public const float PointSpacing = 0.25f;

    public static readonly Vector2 Head = new(-6f, 5f);

    private const float ArmLength = 8f;

    private const float BendRadius = 6f;

    public static float PathLength => (2f * ArmLength) + (MathF.PI * BendRadius);

    /// <summary>The point of the path at arc length <paramref name="distance"/> from the head.</summary>
    public static Vector2 PathPoint(float distance)
    {
        if (distance <= ArmLength)
        {
            return Head - new Vector2(0f, distance);
        }
        float bend = MathF.PI * BendRadius;
        if (distance <= ArmLength + bend)
        {
            float angle = MathF.PI + ((distance - ArmLength) / BendRadius);
            return new Vector2(0f, Head.Y - ArmLength) + (BendRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        return new Vector2(-Head.X, Head.Y - ArmLength + (distance - ArmLength - bend));
    }

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        CheckCamera.Orthographic(engine, new Vector3(0f, 0f, -CameraRig.SettledDistance), CameraHalfHeight);

        // A snake as the templates build one, less the steering, the body's food and its contacts.
        GameObject snake = engine.CreateObject("CheckSnake");
        snake.Tag = Tags.Snake;
        // The start heading points up the screen, as the path does at the head, so the eyes face along it.
        snake.Transform.LocalRotation = SnakeState.StartHeading;
        SnakeState record = snake.AddComponent<SnakeState>();
        record.score = Score;
        record.snakeSkinID = Skin;
        record.hardPosition = true;
        LaidBackbone laid = snake.AddComponent<LaidBackbone>();
        laid.path = PathPoint;
        laid.length = PathLength;
        laid.spacing = PointSpacing;
        SnakeLook.Add(snake, record);
    }
}
