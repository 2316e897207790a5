using System.Collections;

namespace Quorlen.Engine.Scene;

/// <summary>A running step routine: an iterator that the engine resumes at the end of each frame.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal IEnumerator Steps { get; }

    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;
}
