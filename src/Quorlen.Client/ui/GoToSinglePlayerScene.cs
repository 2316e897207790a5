/*
 * Starts loading the single-player match scene in the background when called.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.UI;

public sealed class GoToSinglePlayerScene : Component
{
    public void LoadSinglePlayerScene() => Engine.Scenes.LoadSceneInBackground(SceneNames.InGameSingleplayer);
}
