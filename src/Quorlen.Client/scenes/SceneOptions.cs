namespace Quorlen.Scenes;

/// <summary>Choices that change how scenes are put together.</summary>
public sealed record SceneOptions
{
    /// <summary>The computer snake controller steers the player's snake (long unattended runs).</summary>
    public bool Autopilot { get; init; }

    /// <summary>The game server of online matches.</summary>
    public string ServerHost { get; init; } = Model.GameConfig.REMOTE_HOST_NAME;

    public int ServerPort { get; init; } = Model.GameConfig.REMOTE_HOST_PORT;
}
