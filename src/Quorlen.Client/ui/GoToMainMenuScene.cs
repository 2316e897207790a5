using Quorlen.Engine.Scene;
using Quorlen.Scenes;

namespace Quorlen.UI;

public sealed class GoToMainMenuScene : Component
{
    public void OnClick() => Engine.Scenes.LoadScene(SceneNames.MainMenu);
}
