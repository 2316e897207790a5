namespace Quorlen.Net;

/// <summary>Makes the scoreboard carrier as a copy of the scene's template, switched off: it only carries data.</summary>
public sealed class ScoreBoardFactory : INetworkGameObjectFactory
{
    public INetworkGameObject scoreBoardPrefab = null!;

    public override INetworkGameObject CreateGameObject()
    {
        INetworkGameObject copy = Engine.Instantiate(scoreBoardPrefab);
        copy.GameObject.SetActive(false);
        return copy;
    }
}
