namespace Quorlen.Model;

/// <summary>Something a snake's head eats on touch; the food record in a match.</summary>
public interface IEdible
{
    /// <summary>Marks the item taken by <paramref name="collectingSnake"/> and returns the score it is worth.</summary>
    int CollectFood(SnakeState collectingSnake);
}
