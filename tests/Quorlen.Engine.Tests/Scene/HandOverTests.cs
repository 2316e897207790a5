namespace Quorlen.Engine.Tests.Scene;

/// <summary>Results of work done on other threads come back inside a frame, on the engine's thread.</summary>
public sealed class HandOverTests : EngineTest
{
    [Fact]
    public async Task A_task_finished_on_another_thread_is_handed_over_in_the_next_frame_before_any_update()
    {
        Probe probe = Add<Probe>("p");
        Step();
        Journal();
        var answer = new TaskCompletionSource<int>();
        int handedOverOn = 0;
        probe.ContinueInFrame(answer.Task, value =>
        {
            handedOverOn = Environment.CurrentManagedThreadId;
            probe.Engine.Log.Debug($"got {value}, in a frame: {Engine.IsInFrame}");
        });

        // The hand-over is queued on the finishing thread, so it waits for the frame once the task is done.
        await Task.Run(() => answer.SetResult(42));
        Assert.Empty(Journal());
        Step(2);

        Assert.Equal(["got 42, in a frame: True", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate"], Journal());
        Assert.Equal(Environment.CurrentManagedThreadId, handedOverOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_is_handed_to_a_destroyed_component_and_a_faulted_task_is_logged(bool destroyed)
    {
        Probe probe = Add<Probe>("p");
        var answer = new TaskCompletionSource<int>();
        bool called = false;
        probe.ContinueInFrame(answer.Task, _ => called = true);
        if (destroyed)
        {
            Engine.Destroy(probe);
            Step();
            answer.SetResult(1);
        }
        else
        {
            answer.SetException(new InvalidOperationException("the request broke"));
        }

        Step(2);

        Assert.False(called);
        Assert.Equal(!destroyed, Errors.Any(line => line.Contains("the request broke", StringComparison.Ordinal)));
    }
}
