namespace Quorlen.Engine.Scene;

/// <summary>Frame time and time since start, advanced by whoever drives the frames.</summary>
public sealed class FrameClock
{
    private double _sinceStart;

    /// <summary>Length of the current frame in seconds; zero while the game is paused.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Length of the current frame in seconds, paused or not: for what the player still does under a full-screen ad.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds since the engine started, at the beginning of the current frame.</summary>
    public float TimeSinceStart => (float)_sinceStart;

    /// <summary>Number of frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(float deltaTime, bool paused)
    {
        if (FrameCount > 0)
        {
            _sinceStart += DeltaTime;
        }
        UnscaledDeltaTime = deltaTime;
        DeltaTime = paused ? 0f : deltaTime;
        FrameCount++;
    }
}
