using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>Turns each complete snapshot into scene objects: makes the new, updates the known, removes the missing.</summary>
public sealed class ReplicationManager : Component
{
    public const string SkippedKindPrefix = "Skipped a state of kind ";

    public LinkingContext linkingContext = null!;
    public ObjectCreationRegistry objectCreationRegistry = null!;

    // Lists rather than sets: each object carries the number of the snapshot that last listed it, so a
    // snapshot costs no hashing, and one listing an id twice still counts the object once.
    private List<INetworkGameObject> previouslyReceivedGameObjects = [];
    private List<INetworkGameObject> receivedGameObjects = [];
    private int _snapshot;

    /// <summary>The objects the last complete snapshot listed.</summary>
    public IReadOnlyCollection<INetworkGameObject> Replicated => previouslyReceivedGameObjects;

    public void ReceiveReplicatedGameObjects(ServerWorldState state) => ReceiveReplicatedGameObjects(WireTable.Of(state));

    /// <summary>The same, for a <c>ServerWorldState</c> table read straight from its verified datagram.</summary>
    public void ReceiveReplicatedGameObjects(WireTable state)
    {
        receivedGameObjects.Clear();
        int snapshot = ++_snapshot;
        WireVector objectStates = state.GetVector(FieldSlots.ServerWorldState.ObjectStates);
        for (int i = 0; i < objectStates.Length; i++)
        {
            if (ReceiveReplicatedGameObject(objectStates.Table(i)) is { } go && go.LastListedIn != snapshot)
            {
                go.LastListedIn = snapshot;
                receivedGameObjects.Add(go);
            }
        }
        foreach (INetworkGameObject go in previouslyReceivedGameObjects)
        {
            if (go.LastListedIn != snapshot)
            {
                linkingContext.RemoveGameObject(go);
                go.Destroy();
            }
        }
        (previouslyReceivedGameObjects, receivedGameObjects) = (receivedGameObjects, previouslyReceivedGameObjects);
    }

    /// <summary>
    /// Applies one object's state; the object it reached, or none when no factory makes its kind or the
    /// state is of another kind than the object linked under its id (which then counts as not listed).
    /// </summary>
    public INetworkGameObject? ReceiveReplicatedGameObject(NetworkObjectState objectState) => ReceiveReplicatedGameObject(WireTable.Of(objectState));

    /// <summary>The same, for a <c>NetworkObjectState</c> table read straight from its verified datagram.</summary>
    public INetworkGameObject? ReceiveReplicatedGameObject(WireTable objectState)
    {
        int networkId = objectState.GetUshort(FieldSlots.NetworkObjectState.NetworkId);
        var stateType = (NetworkObjectStateType)objectState.GetByte(FieldSlots.NetworkObjectState.StateType);
        INetworkGameObject? go = linkingContext.GetGameObject(networkId);
        // A linked object whose scene object was destroyed in the meantime is not live: it is replaced.
        if (go is { IsDestroyed: true })
        {
            linkingContext.RemoveGameObject(go);
            go = null;
        }
        if (go is null)
        {
            go = objectCreationRegistry.CreateGameObject((byte)stateType);
            if (go is null)
            {
                return null;
            }
            linkingContext.AddGameObject(go, networkId);
        }
        else if (go.StateType != stateType)
        {
            // The body was verified as the kind its tag names, so it must not be read as another kind.
            LogThrottle.Of(Engine).Debug(SkippedKindPrefix, $"{stateType} for object {networkId}, which is of kind {go.StateType}.");
            return null;
        }
        go.Replicate(objectState);
        return go;
    }
}
