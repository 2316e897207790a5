namespace Quorlen.Engine.Platform;

public enum TouchPhase
{
    /// <summary>The finger touched down in this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger was lifted in this frame; the touch is still listed once more.</summary>
    Ended,
    Canceled,
}
