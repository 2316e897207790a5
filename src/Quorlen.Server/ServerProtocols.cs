namespace Quorlen.Server;

/// <summary>The forms of the online protocol a server speaks; a client that asks for none gets the full form.</summary>
[Flags]
public enum ServerProtocols
{
    None = 0,

    /// <summary>Complete snapshots, the only form a client that does not ask for another knows.</summary>
    Full = 1,

    /// <summary>Acknowledged changes in datagrams of at most 1200 bytes, for a client whose hello asks for it.</summary>
    Compact = 2,
}
