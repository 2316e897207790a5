/*
 * Starts loading the online match scene in the background on click.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.UI;

public sealed class GoToMultiplayerScene : Component
{
    public void OnClick() => Engine.Scenes.LoadSceneInBackground(SceneNames.InGameMultiplayer);
}
