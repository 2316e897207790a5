namespace Quorlen.Net;

/// <summary>Makes a networked snake as a copy of the scene's template.</summary>
public sealed class SnakeFactory : INetworkGameObjectFactory
{
    public INetworkGameObject snakePrefab = null!;

    public override INetworkGameObject CreateGameObject() => Engine.Instantiate(snakePrefab);
}
