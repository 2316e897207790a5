namespace Quorlen.Server;

/// <summary>What one player has been sent of one food item: in how many snapshots its position went, and the last that listed it.</summary>
internal struct FoodSighting
{
    public int PositionsSent;
    public long LastListed;
}
