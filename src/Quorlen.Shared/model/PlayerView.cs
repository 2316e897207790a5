namespace Quorlen.Model;

/// <summary>How far a player sees round its snake, in fog distances (<see cref="SnakeState.SnakeFogDistance"/>).</summary>
/// <remarks>
/// The camera's longer half-side is one fog distance, so at the usual aspects its corners lie within
/// <see cref="FogFullRadius"/>, where the fog turns full; what lies farther is hidden, at any aspect.
/// </remarks>
public static class PlayerView
{
    /// <summary>Where the fog begins to gather.</summary>
    public const float FogClearRadius = 0.6f;

    /// <summary>Where the fog is full: the edge of what a player sees.</summary>
    public const float FogFullRadius = 1.15f;
}
