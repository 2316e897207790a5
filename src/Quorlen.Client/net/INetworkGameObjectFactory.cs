using Quorlen.Engine.Scene;

namespace Quorlen.Net;

/// <summary>Makes the replicated object of one kind of state, as a copy of the scene's template.</summary>
public abstract class INetworkGameObjectFactory : Component
{
    public abstract INetworkGameObject CreateGameObject();
}
