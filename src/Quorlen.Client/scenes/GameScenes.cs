using Quorlen.Content;
using Quorlen.Engine.Scene;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>Registers every scene of the game with an engine.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine, SceneOptions options)
    {
        // Before any scene: snakes look their shader up when they are created.
        GameContent.Register(engine);
        engine.Scenes.Register(SceneNames.Opening, e => OpeningScene.Build(e, options));
        engine.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        engine.Scenes.Register(SceneNames.InGameSingleplayer, e => SingleplayerScene.Build(e, options));
        engine.Scenes.Register(SceneNames.InGameMultiplayer, e => MultiplayerScene.Build(e, options));
    }
}
