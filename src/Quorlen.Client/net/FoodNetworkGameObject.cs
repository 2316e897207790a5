using System.Numerics;
using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>
/// A food item the server owns. When the server removes it or stops listing it, it flies into the snake that was close
/// enough to eat it, or vanishes. Scores are the server's, so the removal credits nobody.
/// </summary>
public sealed class FoodNetworkGameObject : INetworkGameObject
{
    [ThreadStatic]
    private static List<GameObject>? t_snakes;

    /// <summary>A food state naming a point that is not a number or lies far outside the world is skipped whole, with this line.</summary>
    public const string SkippedStatePrefix = "Skipped a malformed food state at ";

    public FoodState food = null!;

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkFoodState;

    // Shown from the first state that carries a position: before it, the item would stand at the world's centre.
    private bool _placed;

    public override void Replicate(WorldUpdate update, int index)
    {
        ArgumentNullException.ThrowIfNull(update);
        ObjectUpdate entry = update.Objects[index];
        if (!entry.HasState)
        {
            if (entry.Problem is { } problem)
            {
                LogThrottle.Of(Engine).Debug(SkippedStatePrefix, problem);
            }
            return;
        }
        FoodUpdate state = update.Food[entry.Index];
        food.ReplicateState(state.Weight, state.Position);
        if (_placed)
        {
            return;
        }
        _placed = state.Position.HasValue;
        if (GameObject.ActiveSelf != _placed)
        {
            GameObject.SetActive(_placed);
        }
    }

    public override void Destroy()
    {
        SnakeState? eater = NearestSnake(out float distance);
        if (eater is not null && distance < 2f * GameConfig.EAT_DISTANCE_RATIO * eater.GetSnakeThickness())
        {
            food.collectingSnake = eater;
            food.collected = true;
            return;
        }
        Engine.Destroy(GameObject);
    }

    /// <summary>The nearest active snake, the player's first; on equal distances the earlier one.</summary>
    private SnakeState? NearestSnake(out float distance)
    {
        List<GameObject> candidates = t_snakes ??= [];
        candidates.Clear();
        if (Engine.FindWithTag(Tags.Player) is { } player)
        {
            candidates.Add(player);
        }
        Engine.FindAllWithTag(Tags.Snake, candidates);
        Vector2 at = Flat(food.Transform.Position);
        SnakeState? nearest = null;
        distance = float.PositiveInfinity;
        foreach (GameObject candidate in candidates)
        {
            if (candidate.GetComponent<SnakeState>() is not { } snake)
            {
                continue;
            }
            float d = Vector2.Distance(Flat(candidate.Transform.Position), at);
            if (d < distance)
            {
                nearest = snake;
                distance = d;
            }
        }
        candidates.Clear();
        return nearest;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
