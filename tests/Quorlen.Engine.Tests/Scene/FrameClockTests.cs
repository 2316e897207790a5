/*
 * Checks the values of the engine clock as a component sees them during Update, and how
 * FrameDriver counts frames against a condition.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class FrameClockTests : EngineTest
{
    [Fact]
    public void Components_see_this_frames_delta_and_the_time_of_the_frames_before()
    {
        var seen = new List<(float Delta, float Since, long Frame)>();
        Add<Probe>("clock").whenUpdate = p => seen.Add((p.Engine.Time.DeltaTime, p.Engine.Time.TimeSinceStart, p.Engine.Time.FrameCount));

        foreach (float dt in new[] { 0.5f, 0.25f, 0.125f })
        {
            Engine.Step(dt);
        }

        // TimeSinceStart leaves out the current frame: the third sees 0.5 + 0.25 = 0.75, without
        // its own 0.125. These steps are exact in binary, so plain equality works.
        Assert.Equal([(0.5f, 0f, 1L), (0.25f, 0.5f, 2L), (0.125f, 0.75f, 3L)], seen);
    }

    [Fact]
    public void The_driver_steps_until_the_condition_holds_or_the_frames_run_out()
    {
        var driver = new FrameDriver(Engine, 0.1f);

        Assert.True(driver.StepUntil(() => Engine.Time.FrameCount == 3, maxFrames: 5));
        Assert.Equal(3, Engine.Time.FrameCount);
        Assert.False(driver.StepUntil(() => false, maxFrames: 2));
        // The frame count carries on between calls: 3 + 2 = 5.
        Assert.Equal(5, Engine.Time.FrameCount);
        Assert.Equal(0.1f, Engine.Time.DeltaTime);
    }
}
