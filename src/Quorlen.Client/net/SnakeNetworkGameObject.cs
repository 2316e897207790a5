using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>A snake the server owns: each state rewrites its record.</summary>
public sealed class SnakeNetworkGameObject : INetworkGameObject
{
    public SnakeState snake = null!;

    private bool _replicated;

    /// <summary>States skipped as malformed since the object was made.</summary>
    public int SkippedStates { get; private set; }

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkSnakeState;

    public override void Replicate(WorldUpdate update, int index)
    {
        ArgumentNullException.ThrowIfNull(update);
        ObjectUpdate entry = update.Objects[index];
        if (!entry.HasState)
        {
            LogThrottle.Of(Engine).Debug(SnakeState.SkippedStatePrefix, entry.Problem ?? "");
            SkippedStates++;
            return;
        }
        SnakeUpdate state = update.Snakes[entry.Index];
        ReadOnlySpan<SnakePart> parts = update.PartsOf(state);
        // The compact form sends a new snake's ring once: until all of it is there, the rest lies at the head.
        if (!_replicated && !update.IsComplete && HeadPart(state, parts) is { } head)
        {
            snake.LayBackbone(head.Point);
        }
        _replicated = true;
        snake.ReplicateState(state, parts);
    }

    public override void Destroy() => Engine.Destroy(GameObject);

    private static SnakePart? HeadPart(in SnakeUpdate state, ReadOnlySpan<SnakePart> parts)
    {
        foreach (SnakePart part in parts)
        {
            if (part.Slot == state.Head)
            {
                return part;
            }
        }
        return null;
    }
}
