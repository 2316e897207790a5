namespace Quorlen.Engine.Scene;

/// <summary>While alive, makes one engine the current engine of the calling thread.</summary>
public readonly struct CurrentScope : IDisposable
{
    private readonly GameEngine? _previous;

    internal CurrentScope(GameEngine engine)
    {
        _previous = GameEngine.SwapCurrent(engine);
    }

    public void Dispose() => GameEngine.SwapCurrent(_previous);
}
