using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>Follows the player's snake with the orthographic camera and widens the view with its fog distance.</summary>
/// <remarks>Runs after the frame's moves, so the view shows where the snake is now, not a frame behind.</remarks>
public sealed class CameraController : Component
{
    public SnakeState? snakeToTrack;
    public Camera? camera;
    public float LerpAmount = 0.1f;

    /// <summary>The thinnest snake's fog distance, until the first player snake exists.</summary>
    public float maxViewportDimension = SnakeState.MIN_THICKNESS * GameConfig.SNAKE_FOG_MULTIPLIER;

    /// <summary>Half the view height that shows <paramref name="maxViewportDimension"/> on the longer half-side.</summary>
    public static float TargetHalfHeight(float maxViewportDimension, int screenWidth, int screenHeight)
    {
        float aspect = screenHeight > 0 ? (float)screenWidth / screenHeight : 1f;
        return aspect > 1f ? maxViewportDimension / aspect : maxViewportDimension;
    }

    /// <summary>lerp with the fraction held to [0, 1], as every smoothing here uses it.</summary>
    internal static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    internal static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    internal static SnakeState? FindPlayerSnake(GameEngine engine) =>
        engine.FindWithTag(Tags.Player)?.GetComponent<SnakeState>();

    protected override void LateUpdate()
    {
        SnakeState? previous = snakeToTrack;
        snakeToTrack = FindPlayerSnake(Engine);
        // A snake that appears where the camera is not (an online match's, far from the world's centre) is
        // looked at at once: a glide there would sweep a zoomed view across the world first.
        bool cut = snakeToTrack is not null && snakeToTrack != previous;
        if (snakeToTrack is not null)
        {
            Vector3 at = snakeToTrack.Transform.Position;
            Transform.Position = cut
                ? new Vector3(at.X, at.Y, Transform.Position.Z)
                : Lerp(Transform.Position, at, LerpAmount) + new Vector3(0f, 0f, -1f);
            maxViewportDimension = snakeToTrack.SnakeFogDistance();
        }
        if (camera is not null)
        {
            float target = TargetHalfHeight(maxViewportDimension, Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);
            camera.OrthographicSize = cut ? target : Lerp(camera.OrthographicSize, target, LerpAmount);
        }
    }
}
