using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// Steers a player's snake from the latest input its endpoint sent, and leaves its turbo trail in the
/// room's food, so turbo follows the single-player rule: faster, two points a frame, a weight-1 item at the tail.
/// </summary>
/// <remarks>Computer snakes on the server have no turbo trail, and so never boost.</remarks>
internal sealed class RemoteSnakeInput : Component, IFoodDrop
{
    public SnakeState? snakeState;

    /// <summary>Unit length or zero (keep the heading).</summary>
    public Vector2 desiredMove;

    public bool wantsTurbo;

    private ServerRoom? room;

    /// <summary>Takes a client's wish, trusting nothing: not-a-number and zero keep the heading, anything else is made unit length.</summary>
    public void SetInput(Vector2 move, bool turbo)
    {
        float lengthSquared = move.LengthSquared();
        desiredMove = float.IsFinite(lengthSquared) && lengthSquared > 1e-10f ? move / MathF.Sqrt(lengthSquared) : Vector2.Zero;
        wantsTurbo = turbo;
    }

    public bool TryDropFood(Vector2 at, int weight)
    {
        if (room is null)
        {
            return false;
        }
        room.SpawnFood(at, weight);
        return true;
    }

    protected override void Awake() => room = Engine.GetSingleton<ServerRoom>();

    protected override void Update()
    {
        if (snakeState is null)
        {
            return;
        }
        snakeState.MoveInDirection(desiredMove, Time.DeltaTime);
        snakeState.SetTurboLocal(wantsTurbo);
    }
}
