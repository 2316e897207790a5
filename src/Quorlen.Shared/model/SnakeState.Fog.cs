namespace Quorlen.Model;

public sealed partial class SnakeState
{
    /// <summary>How far this snake sees, in world units; it grows with the thickness.</summary>
    public float SnakeFogDistance() => GetSnakeThickness() * GameConfig.SNAKE_FOG_MULTIPLIER;
}
