using Quorlen.Engine.Scene;
using Quorlen.Scenes;

namespace Quorlen.UI;

public sealed class GoToMultiplayerScene : Component
{
    public void OnClick() => Engine.Scenes.LoadSceneInBackground(SceneNames.InGameMultiplayer);
}
