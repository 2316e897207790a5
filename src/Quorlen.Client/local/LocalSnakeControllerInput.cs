namespace Quorlen.Local;

/// <summary>A local controller for the player's snake: it steers exactly as its base does.</summary>
public sealed class LocalSnakeControllerInput : LocalSnakeController
{
}
