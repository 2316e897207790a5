namespace Quorlen.Engine.Scene;

/// <summary>The object layers the game uses, and masks over them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>What queries look at unless told otherwise: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    public const int AllMask = ~0;

    public static int Mask(int layer) => 1 << layer;
}
