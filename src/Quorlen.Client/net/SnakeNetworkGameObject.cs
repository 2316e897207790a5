using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>A snake the server owns: each state rewrites its record.</summary>
public sealed class SnakeNetworkGameObject : INetworkGameObject
{
    public SnakeState snake = null!;

    /// <summary>States skipped as malformed since the object was made.</summary>
    public int SkippedStates { get; private set; }

    public override NetworkObjectStateType StateType => NetworkObjectStateType.NetworkSnakeState;

    public override void Replicate(WireTable state)
    {
        if (!state.TryGetTable(FieldSlots.NetworkObjectState.State, out WireTable body))
        {
            LogThrottle.Of(Engine).Debug(SnakeState.SkippedStatePrefix, "no body.");
            SkippedStates++;
            return;
        }
        if (!snake.ReplicateState(body))
        {
            SkippedStates++;
        }
    }

    public override void Destroy() => Engine.Destroy(GameObject);
}
