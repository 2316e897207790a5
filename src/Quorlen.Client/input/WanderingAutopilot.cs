using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Input;

/// <summary>
/// Steers in place of the player where the snake is not ours to move (an online match): it overrides the
/// input manager's direction with a wander between random points of the world, so long unattended runs play.
/// </summary>
/// <remarks>Must come after the input manager, which it overrides each frame.</remarks>
public sealed class WanderingAutopilot : Component
{
    /// <summary>A new target once this close, or after <see cref="MaxSecondsPerTarget"/>.</summary>
    public const float ReachDistance = 2f;
    public const float MaxSecondsPerTarget = 6f;

    /// <summary>Targets keep inside this share of the radius, away from the deadly edge.</summary>
    public const float InnerShare = 0.8f;

    public InputManager inputManager = null!;

    private Vector2 _target;
    private float _sinceNewTarget = float.MaxValue;

    protected override void Update()
    {
        if (Engine.FindWithTag(Tags.Player) is not { } player || Engine.FindWithTag(Tags.World)?.GetComponent<GameWorld>() is not { } world)
        {
            return;
        }
        var at = new Vector2(player.Transform.Position.X, player.Transform.Position.Y);
        _sinceNewTarget += Time.DeltaTime;
        if (_sinceNewTarget > MaxSecondsPerTarget || Vector2.Distance(at, _target) < ReachDistance)
        {
            _target = world.GenerateRandomWorldPoint(0f, world.worldRadius * InnerShare);
            _sinceNewTarget = 0f;
        }
        inputManager.targetDirection = _target - at;
        inputManager.isTurbo = false;
    }
}
