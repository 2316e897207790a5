namespace Quorlen.LoadTest;

/// <summary>What one simulated player received while the run was being measured.</summary>
public sealed class ClientFigures
{
    public List<int> Sizes { get; } = new(1024);

    public long Bytes { get; set; }

    public long FoodListed { get; set; }

    public long SnakesListed { get; set; }

    /// <summary>Its snake's score in the last snapshot it got.</summary>
    public int Score { get; set; }
}
