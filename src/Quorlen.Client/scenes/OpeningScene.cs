using Quorlen.Engine.Scene;
using Quorlen.Profile;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>The opening scene: the player profile, which then survives every load; after one frame, the main menu.</summary>
public static class OpeningScene
{
    public static void Build(GameEngine engine)
    {
        engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>();
        engine.CreateObject("GoToMainMenu").AddComponent<GoToMainMenuAfterInitialization>();
    }
}
