namespace Quorlen.UI;

public static class SceneNames
{
    /// <summary>The first scene of the game: what must outlive every other scene is created here.</summary>
    public const string Opening = "Opening";
    public const string MainMenu = "MainMenu";
    public const string InGameSingleplayer = "InGameSingleplayer";
    public const string InGameMultiplayer = "InGameMultiplayer";
}
