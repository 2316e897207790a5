namespace Quorlen.Server;

/// <summary>What a writer takes a player's client to hold, which decides what stays in its view past the edge.</summary>
internal interface IHeldObjects
{
    bool Holds(ServerSession session, SnakeEntry entry);

    bool Holds(ServerSession session, ServerFood food);
}
