namespace Quorlen.Model;

/// <summary>
/// Hears what the snake records decide as it happens: food eaten and heads run into bodies. The client
/// registers one as the engine's singleton for its sounds; a server has none. It only observes: the rules
/// have been applied when it hears of them.
/// </summary>
public interface ISnakeEvents
{
    /// <summary><paramref name="eater"/> has just been credited with food of <paramref name="weight"/>.</summary>
    void FoodEaten(SnakeState eater, int weight);

    /// <summary><paramref name="dead"/>'s head lies in <paramref name="body"/>'s body, and it is being destroyed for it.</summary>
    void RanInto(SnakeState dead, SnakeState body);
}
