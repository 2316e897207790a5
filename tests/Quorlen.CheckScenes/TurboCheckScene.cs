using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Scenes;

namespace Quorlen.CheckScenes;

/// <summary>
/// "TurboCheck": two still, straight snakes side by side, the upper one in turbo and the lower one not,
/// so that a screenshot shows the glow round the one and not the other, and both tails' ends.
/// </summary>
/// <remarks>
/// An orthographic camera 2 units high each side of the origin (180 pixels a unit at 720 pixels high).
/// Both snakes have the score <see cref="Score"/> (5 units long, 0.4 thick) and the skin <see cref="Skin"/>,
/// and lie along y = ±<see cref="Offset"/> heading to +x, their heads at x = <see cref="HeadX"/> and their
/// tails at x = <see cref="HeadX"/> − 5; the backbones run a unit further, bare. They have the snake's
/// components but no controller, so they stay still and the upper one's turbo stays on.
/// </remarks>
public static class TurboCheckScene
{
    public const string Name = "TurboCheck";

    public const int Score = 400;

    public const int Skin = 0;

    public const float CameraHalfHeight = 2f;

    public const float Offset = 0.8f;

    public const float HeadX = 2.5f;

    public const float PointSpacing = 0.05f;

    private const float BackboneLength = 6f;

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        CheckCamera.Orthographic(engine, new Vector3(0f, 0f, -CameraRig.SettledDistance), CameraHalfHeight);

        AddSnake(engine, "TurboSnake", Offset, turbo: true);
        AddSnake(engine, "PlainSnake", -Offset, turbo: false);
    }

    private static void AddSnake(GameEngine engine, string name, float y, bool turbo)
    {
        GameObject snake = engine.CreateObject(name);
        snake.Tag = Tags.Snake;
        snake.Transform.LocalRotation = Rotation.LookRotation(Vector3.UnitX, new Vector3(0f, 0f, -1f));
        SnakeState record = snake.AddComponent<SnakeState>();
        record.score = Score;
        record.snakeSkinID = Skin;
        record.hardPosition = true;
        record.isTurbo = turbo;
        LaidBackbone laid = snake.AddComponent<LaidBackbone>();
        var head = new Vector2(HeadX, y);
        laid.path = d => head - new Vector2(d, 0f);
        laid.length = BackboneLength;
        laid.spacing = PointSpacing;
        SnakeLook.Add(snake, record);
    }
}
