using Quorlen.Engine.Scene;

namespace Quorlen.UI;

/// <summary>Moves on from the opening scene to the main menu once the opening scene has run.</summary>
public sealed class GoToMainMenuAfterInitialization : Component
{
    protected override void Start() => Engine.Scenes.LoadScene(SceneNames.MainMenu);
}
