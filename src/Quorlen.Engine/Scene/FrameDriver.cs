namespace Quorlen.Engine.Scene;

/// <summary>Steps an engine at a fixed time step, without a window: tests, benchmarks and headless runs.</summary>
public sealed class FrameDriver(GameEngine engine, float deltaTime = FrameDriver.DefaultDeltaTime)
{
    public const float DefaultDeltaTime = 1f / 60f;

    public GameEngine Engine { get; } = engine;

    public float DeltaTime { get; set; } = deltaTime;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(DeltaTime);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Engine.Step(DeltaTime);
        }
        return condition();
    }
}
