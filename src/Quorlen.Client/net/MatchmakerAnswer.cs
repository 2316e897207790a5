namespace Quorlen.Net;

/// <summary>
/// What asking the matchmaker came to: a room's UDP endpoint, or why there is none, told for the player
/// (<see cref="PlayerMessage"/>) and for the log (<see cref="Detail"/>).
/// </summary>
public sealed record MatchmakerAnswer
{
    public const string UnreachableText = "The matchmaker could not be reached.";
    public const string TimedOutText = "The matchmaker did not answer in time.";
    public const string NoRoomText = "The matchmaker has no room to play in.";
    public const string BusyText = "The matchmaker is busy; try again in a moment.";
    public const string BadAnswerText = "The matchmaker gave an answer the game cannot use.";

    public MatchmakerOutcome Outcome { get; init; }

    /// <summary>The room's host name or address; empty unless <see cref="Outcome"/> is <see cref="MatchmakerOutcome.Room"/>.</summary>
    public string Host { get; init; } = "";

    public int Port { get; init; }

    /// <summary>The matchmaker's own reason for having no room, cleaned for the screen; empty when it gave none.</summary>
    public string Reason { get; init; } = "";

    /// <summary>What happened, for the log.</summary>
    public string Detail { get; init; } = "";

    /// <summary>What the connection dialog tells the player; empty for a room.</summary>
    public string PlayerMessage => Outcome switch
    {
        MatchmakerOutcome.Room => "",
        MatchmakerOutcome.Unreachable => UnreachableText,
        MatchmakerOutcome.TimedOut => TimedOutText,
        MatchmakerOutcome.NoRoom when Reason.Length > 0 => NoRoomText + "\n" + Reason,
        MatchmakerOutcome.NoRoom => NoRoomText,
        MatchmakerOutcome.Busy => BusyText,
        _ => BadAnswerText,
    };
}
