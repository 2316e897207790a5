namespace Quorlen.Scenes;

/// <summary>Choices that change how scenes are put together.</summary>
public sealed record SceneOptions
{
    /// <summary>The computer snake controller steers the player's snake (long unattended runs).</summary>
    public bool Autopilot { get; init; }

    /// <summary>The sound volume of this run, 0 to 100, over the saved setting; none for the setting.</summary>
    public int? Volume { get; init; }

    /// <summary>The game server of online matches.</summary>
    public string ServerHost { get; init; } = Model.GameConfig.REMOTE_HOST_NAME;

    public int ServerPort { get; init; } = Model.GameConfig.REMOTE_HOST_PORT;

    /// <summary>The matchmaker to ask for a room (an absolute http or https URL); when set, the server above is not used.</summary>
    public Uri? Matchmaker { get; init; }

    /// <summary>How long the matchmaker has to answer.</summary>
    public TimeSpan MatchmakerTimeout { get; init; } = Net.MatchmakerClient.DefaultTimeout;

    /// <summary>The form of the protocol online matches ask for: the compact one, or 0 for the full one.</summary>
    public byte Protocol { get; init; } = Net.Wire.CompactForm.Version;
}
