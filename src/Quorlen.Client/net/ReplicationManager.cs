using System.Diagnostics.CodeAnalysis;
using quorlen.flatbuffers;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Net.Wire;

namespace Quorlen.Net;

/// <summary>
/// Turns the server's world datagrams into scene objects. Each is decoded once, here, into plain values; a
/// complete snapshot (the full form) makes the new, updates the known and removes the missing; a delta (the
/// compact form) names, removes, places food, moves snakes and ranks as it says.
/// </summary>
public sealed class ReplicationManager : Component
{
    public const string SkippedKindPrefix = "Skipped a state of kind ";

    /// <summary>Marks an object the scene no longer holds, to be taken out of <see cref="Replicated"/>.</summary>
    private const int Gone = -1;

    public LinkingContext linkingContext = null!;
    public ObjectCreationRegistry objectCreationRegistry = null!;

    private readonly WorldUpdate _update = new();
    private readonly FullFormDecoder _fullForm = new();
    private readonly CompactFormDecoder _compactForm;

    // Lists rather than sets: each object carries the number of the update that last listed it, so a
    // snapshot costs no hashing, and one listing an id twice still counts the object once.
    private List<INetworkGameObject> previouslyReceivedGameObjects = [];
    private List<INetworkGameObject> receivedGameObjects = [];
    private int _snapshot;

    // The compact form's ranking has no id: one carrier, of no one's linking, takes it.
    private INetworkGameObject? _ranking;

    public ReplicationManager() => _compactForm = new CompactFormDecoder(HeldKind);

    /// <summary>The objects the scene holds from the server: those the last complete snapshot listed, with what deltas made and removed since.</summary>
    public IReadOnlyCollection<INetworkGameObject> Replicated => previouslyReceivedGameObjects;

    /// <summary>Applies a full-form snapshot that <see cref="WireVerifier"/> passed.</summary>
    public void ReceiveReplicatedGameObjects(ServerWorldState state)
    {
        _fullForm.Decode(state, _update);
        ApplyComplete(_update);
    }

    /// <summary>
    /// Applies a compact-form datagram that <see cref="WireVerifier"/> passed, whole; false, with why and with
    /// nothing applied, when it is malformed or names an object the scene holds as another kind.
    /// </summary>
    public bool ReceiveReplicatedGameObjects(CompactWorldState state, [NotNullWhen(false)] out string? problem)
    {
        if (!_compactForm.TryDecode(state, _update, out problem))
        {
            return false;
        }
        ApplyDelta(_update);
        return true;
    }

    /// <summary>
    /// Applies entry <paramref name="index"/> of the update's objects; the object it reached, or none when no
    /// factory makes its kind or the state is of another kind than the object linked under its id (which
    /// then counts as not listed).
    /// </summary>
    public INetworkGameObject? ReceiveReplicatedGameObject(WorldUpdate update, int index)
    {
        ArgumentNullException.ThrowIfNull(update);
        ObjectUpdate entry = update.Objects[index];
        INetworkGameObject? go = linkingContext.GetGameObject(entry.Id);
        // A linked object whose scene object was destroyed in the meantime is not live: it is replaced.
        if (go is { IsDestroyed: true })
        {
            linkingContext.RemoveGameObject(go);
            go.LastListedIn = Gone;
            go = null;
        }
        if (go is null)
        {
            go = objectCreationRegistry.CreateGameObject((byte)entry.Kind);
            if (go is null)
            {
                return null;
            }
            linkingContext.AddGameObject(go, entry.Id);
        }
        else if (go.StateType != entry.Kind)
        {
            // The state was read as the kind its tag names, so it must not be given to another kind.
            LogThrottle.Of(Engine).Debug(SkippedKindPrefix, $"{entry.Kind} for object {entry.Id}, which is of kind {go.StateType}.");
            return null;
        }
        go.Replicate(update, index);
        return go;
    }

    private void ApplyComplete(WorldUpdate update)
    {
        receivedGameObjects.Clear();
        int snapshot = ++_snapshot;
        for (int i = 0; i < update.Objects.Length; i++)
        {
            if (ReceiveReplicatedGameObject(update, i) is { } go && go.LastListedIn != snapshot)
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

    /// <summary>Names, removals, then the objects in order (food, snakes, the ranking).</summary>
    private void ApplyDelta(WorldUpdate update)
    {
        int snapshot = ++_snapshot;
        foreach (NameUpdate named in update.Names)
        {
            if (linkingContext.GetGameObject(named.Id) is SnakeNetworkGameObject { IsDestroyed: false } mirrored)
            {
                mirrored.snake.name = named.Name;
            }
        }
        foreach (ushort id in update.Removed)
        {
            if (linkingContext.GetGameObject(id) is { } go)
            {
                linkingContext.RemoveGameObject(go);
                go.LastListedIn = Gone;
                go.Destroy();
            }
        }
        for (int i = 0; i < update.Objects.Length; i++)
        {
            if (update.Objects[i].Kind == NetworkObjectStateType.NetworkScoreBoardState)
            {
                Ranking()?.Replicate(update, i);
            }
            else if (ReceiveReplicatedGameObject(update, i) is { } go)
            {
                // Never listed before: made by this update.
                if (go.LastListedIn == 0)
                {
                    previouslyReceivedGameObjects.Add(go);
                }
                go.LastListedIn = snapshot;
            }
        }
        previouslyReceivedGameObjects.RemoveAll(static go => go.LastListedIn == Gone);
    }

    /// <summary>
    /// Lets every object go at once, without its removal's animation: a compact server that answers a hello
    /// takes the client to hold nothing, and would never tell it of those that left the view meanwhile.
    /// </summary>
    public void ForgetAll()
    {
        foreach (INetworkGameObject go in previouslyReceivedGameObjects)
        {
            linkingContext.RemoveGameObject(go);
            go.LastListedIn = Gone;
            if (!go.IsDestroyed)
            {
                Engine.Destroy(go.GameObject);
            }
        }
        previouslyReceivedGameObjects.Clear();
    }

    private INetworkGameObject? Ranking()
    {
        if (_ranking is null or { IsDestroyed: true })
        {
            _ranking = objectCreationRegistry.CreateGameObject((byte)NetworkObjectStateType.NetworkScoreBoardState);
        }
        return _ranking;
    }

    private NetworkObjectStateType HeldKind(int id) =>
        linkingContext.GetGameObject(id) is { IsDestroyed: false } go ? go.StateType : NetworkObjectStateType.NONE;
}
