using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Net;

/// <summary>
/// Glides a networked snake's head point toward the last head position the server sent, closing a fixed
/// fraction of the gap each frame, so the head does not jump at the server's tick rate. The server sends
/// no heading, so other players' snakes face the way their heads glide; the player's own is turned by
/// its steering instead, ahead of the server.
/// </summary>
public sealed class ClientsideInterpolation : Component, IHeadSmoother
{
    public SnakeState? snake;
    public Vector2 targetHeadPosition { get; set; }

    /// <summary>Fraction of the remaining gap closed per frame, whatever the frame time; between 0 and 1 it glides.</summary>
    public float LerpAmount = 0.3f;

    protected override void Update()
    {
        if (snake is null)
        {
            return;
        }
        Vector2 p = snake.GetHeadPosition();
        Vector2 step = (targetHeadPosition - p) * LerpAmount;
        snake.UpdateBackboneHeadPoint(p + step);
        if (!CompareTag(Tags.Player))
        {
            snake.FaceAlong(step);
        }
    }
}
