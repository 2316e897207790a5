namespace Quorlen.Server;

/// <summary>The kinds of thing a compact datagram carries, as its manifest records them.</summary>
internal enum ManifestKind : byte
{
    FoodAdded,
    FoodRemoved,
    SnakeBlock,
    SnakeRemoved,
    Name,
    Board,
}
