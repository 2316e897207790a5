namespace Quorlen.Net;

/// <summary>How asking the matchmaker for a room ended.</summary>
public enum MatchmakerOutcome
{
    /// <summary>It named the UDP endpoint of a room to play in.</summary>
    Room,

    /// <summary>No connection to it could be made.</summary>
    Unreachable,

    /// <summary>It did not answer within the time-out.</summary>
    TimedOut,

    /// <summary>Every room is full and no server can open another.</summary>
    NoRoom,

    /// <summary>It has had too many joins from this address lately.</summary>
    Busy,

    /// <summary>It answered something the game cannot use.</summary>
    BadAnswer,
}
