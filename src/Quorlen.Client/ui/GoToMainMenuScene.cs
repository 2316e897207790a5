/*
 * Loads the main menu scene when its OnClick method is called.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.UI;

public sealed class GoToMainMenuScene : Component
{
    public void OnClick() => Engine.Scenes.LoadScene(SceneNames.MainMenu);
}
