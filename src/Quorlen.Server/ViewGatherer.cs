using System.Numerics;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>
/// What is in a player's view, for both forms' writers: what its camera shows before the fog, with a margin
/// for the camera's lag and the movement until the next snapshot; and what the client holds stays in it a
/// little beyond that, so that an object on the edge does not go and come back as the player turns.
/// </summary>
internal sealed class ViewGatherer
{
    /// <summary>How far past the view, in world units, an object the client holds stays in it.</summary>
    public const float KeepMargin = 1f;

    /// <summary>
    /// How long the client's camera trails the head: it closes a tenth of the gap a frame, so it runs nine
    /// frames behind, at the window's 60 frames a second. A slower client's camera lags more, and its view's
    /// edge then leans on <see cref="KeepMargin"/>.
    /// </summary>
    private const float CameraLagSeconds = 0.15f;

    private readonly ServerRoom _room;
    private readonly float _viewMargin;

    public ViewGatherer(ServerRoom room)
    {
        _room = room;
        float turboSpeed = SnakeState.MOVE_SPEED * GameConfig.TURBO_ON_SNAKE_SPEED_FACTOR;
        _viewMargin = turboSpeed * (CameraLagSeconds + (room.SnapshotInterval * room.DeltaTime));
    }

    /// <summary>How far from its view centre a player sees, in world units.</summary>
    public float ViewRadius(ServerSession session) => (session.FogDistance * PlayerView.FogFullRadius) + _viewMargin;

    /// <summary>The snakes but the player's own and the food in its view, and those <paramref name="held"/> that are still near it.</summary>
    public void Gather(ServerSession session, IHeldObjects held, List<ViewedSnake> snakes, List<(float DistanceSquared, ServerFood Food)> food)
    {
        Vector2 centre = session.ViewCentre;
        float view = ViewRadius(session);
        float keep = view + KeepMargin;
        snakes.Clear();
        foreach (SnakeEntry entry in _room.Snakes)
        {
            if (entry == session.Snake)
            {
                continue;
            }
            // Distance first: most snakes are out of view, and that test is cheaper than asking what the client holds.
            float d2 = entry.DistanceSquaredTo(centre);
            if (d2 > keep * keep)
            {
                continue;
            }
            bool known = held.Holds(session, entry);
            // A snake that died out of sight is no news, and one only near the view is kept, not added.
            if ((entry.IsDead || d2 > view * view) && !known)
            {
                continue;
            }
            snakes.Add(new ViewedSnake(entry, known, d2));
        }
        food.Clear();
        _room.Food.Query(centre, keep, food);
        float view2 = view * view;
        int kept = 0;
        for (int i = 0; i < food.Count; i++)
        {
            (float d2, ServerFood item) = food[i];
            if (d2 <= view2 || held.Holds(session, item))
            {
                food[kept++] = food[i];
            }
        }
        food.RemoveRange(kept, food.Count - kept);
    }
}
