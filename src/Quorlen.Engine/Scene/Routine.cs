using System.Collections;

namespace Quorlen.Engine.Scene;

/// <summary>A running step routine: an iterator that the engine resumes at the end of each frame.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps, long startFrame)
    {
        Owner = owner;
        Steps = steps;
        StartFrame = startFrame;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal IEnumerator Steps { get; }

    /// <summary>The frame count when it started; between frames, that of the frame before.</summary>
    internal long StartFrame { get; }

    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;
}
