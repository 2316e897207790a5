namespace Quorlen.Net;

/// <summary>Makes a networked food item as a copy of the scene's template.</summary>
public sealed class FoodFactory : INetworkGameObjectFactory
{
    public INetworkGameObject foodPrefab = null!;

    public override INetworkGameObject CreateGameObject() => Engine.Instantiate(foodPrefab);
}
