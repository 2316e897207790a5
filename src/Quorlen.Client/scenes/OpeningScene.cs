using Quorlen.Engine.Scene;
using Quorlen.Profile;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>The opening scene: the player profile and the sound board, which then survive every load; after one frame, the main menu.</summary>
public static class OpeningScene
{
    public static void Build(GameEngine engine, SceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        engine.CreateObject("PlayerProfile").AddComponent<PlayerProfile>();
        SoundBoard.Create(engine, options.Volume);
        engine.CreateObject("GoToMainMenu").AddComponent<GoToMainMenuAfterInitialization>();
    }
}
