using Quorlen.Engine.Scene;
using Quorlen.Profile;

namespace Quorlen.Scenes;

/// <summary>The opening scene: the player profile, which then survives every load.</summary>
public static class OpeningScene
{
    public static void Build(GameEngine engine)
    {
        engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>();
    }
}
