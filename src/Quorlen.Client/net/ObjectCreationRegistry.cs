/*
 * Maps a kind of state to the factory that builds its object: Awake copies the factory fields into
 * a dictionary, and ReplicationManager has a kind looked up there when an id has no live object.
 */
using quorlen.flatbuffers;
using Quorlen.Engine.Scene;

namespace Quorlen.Net;

/// <summary>Which factory makes the object of each kind of state.</summary>
public sealed class ObjectCreationRegistry : Component
{
    /// <summary>
    /// Awake reads these fields, so a factory assigned afterwards takes effect only through
    /// RegisterFactory.
    /// </summary>
    public INetworkGameObjectFactory? foodFactory;
    public INetworkGameObjectFactory? snakeFactory;
    public INetworkGameObjectFactory? scoreBoardFactory;

    private readonly Dictionary<byte, INetworkGameObjectFactory> classIdToFactoryDictionary = [];

    public void RegisterFactory(byte classId, INetworkGameObjectFactory factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        // Registering a kind again replaces its factory, where Add would throw.
        classIdToFactoryDictionary[classId] = factory;
    }

    /// <summary>A new object for a kind of state, or none when no factory makes that kind.</summary>
    public INetworkGameObject? CreateGameObject(byte classId) =>
        classIdToFactoryDictionary.TryGetValue(classId, out INetworkGameObjectFactory? factory) ? factory.CreateGameObject() : null;

    protected override void Awake()
    {
        Register(NetworkObjectStateType.NetworkFoodState, foodFactory);
        Register(NetworkObjectStateType.NetworkSnakeState, snakeFactory);
        Register(NetworkObjectStateType.NetworkScoreBoardState, scoreBoardFactory);
    }

    private void Register(NetworkObjectStateType type, INetworkGameObjectFactory? factory)
    {
        // An unset factory leaves its kind unregistered, so CreateGameObject returns null and
        // ReplicationManager skips that state.
        if (factory is not null)
        {
            RegisterFactory((byte)type, factory);
        }
    }
}
