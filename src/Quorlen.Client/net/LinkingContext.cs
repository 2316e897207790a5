/*
 * Two dictionaries hold the same links, one per direction, and each add or remove changes both, so
 * they stay mirror images. Ids come either from the caller or from a counter that starts at 1,
 * which keeps its first id apart from the 0 that GetNetworkId returns for an object not linked.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Net;

/// <summary>The two-way map between network ids and the replicated objects of the scene.</summary>
public sealed class LinkingContext : Component
{
    private readonly Dictionary<int, INetworkGameObject> networkIdToGameObjectDictionary = [];
    /// <summary>
    /// Compares by reference, so two distinct objects stay separate keys even if their type defines
    /// equality by value.
    /// </summary>
    private readonly Dictionary<INetworkGameObject, int> gameObjectToNetworkIdDictionary = new(ReferenceEqualityComparer.Instance);
    private int nextNetworkId = 1;

    public int Count => networkIdToGameObjectDictionary.Count;

    public INetworkGameObject? GetGameObject(int networkId) =>
        networkIdToGameObjectDictionary.TryGetValue(networkId, out INetworkGameObject? go) ? go : null;

    /// <exception cref="InvalidOperationException">The id or the object is linked already.</exception>
    public void AddGameObject(INetworkGameObject go, int networkId)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Both keys are checked before either map changes, so a refused link leaves both as they
        // were.
        if (networkIdToGameObjectDictionary.ContainsKey(networkId) || gameObjectToNetworkIdDictionary.ContainsKey(go))
        {
            throw new InvalidOperationException($"Network id {networkId} or its object is linked already.");
        }
        networkIdToGameObjectDictionary.Add(networkId, go);
        gameObjectToNetworkIdDictionary.Add(go, networkId);
    }

    public void AddGameObject(INetworkGameObject go) => AddGameObject(go, nextNetworkId++);

    /// <summary>The object's id; one not linked gets a new id when asked to, else 0.</summary>
    public int GetNetworkId(INetworkGameObject go, bool shouldCreateIfNotFound)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (gameObjectToNetworkIdDictionary.TryGetValue(go, out int id))
        {
            return id;
        }
        if (!shouldCreateIfNotFound)
        {
            return 0;
        }
        // Read before the call below advances the counter: at 5, the object gets id 5 and the
        // counter moves to 6.
        id = nextNetworkId;
        AddGameObject(go);
        return id;
    }

    public void RemoveGameObject(INetworkGameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // The first removal yields the id that the second one needs; an object that is not linked
        // is ignored.
        if (gameObjectToNetworkIdDictionary.Remove(go, out int id))
        {
            networkIdToGameObjectDictionary.Remove(id);
        }
    }
}
