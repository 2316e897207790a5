/*
 * Pins down when routines started by a component advance, and what ends them. Each test starts an
 * iterator through StartRoutine, advances the engine with Step, and reads the lines that the
 * iterator wrote to the engine log through Journal. Journal hands over the lines since the
 * previous call, so a bare call serves to throw away earlier output before the part under test.
 * IsRunning and Engine.Routines.Count then show whether a finished routine was really let go.
 */
using System.Collections;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class RoutineTests : EngineTest
{
    [Theory]
    [InlineData("between frames")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_routine_runs_to_its_first_yield_at_once_then_one_step_at_the_end_of_each_later_frame(string startedIn)
    {
        Probe probe = Add<Probe>("p");
        bool started = false;
        Action<Probe> start = p =>
        {
            // The hook can run in later frames too, so the flag keeps a second routine from
            // starting and mixing its lines into the expected ones.
            if (!started)
            {
                started = true;
                p.StartRoutine(FrameOrderTests.Steps(p.Engine, "r", 3));
                // Logged after StartRoutine returns, so seeing "r 1" ahead of "started" proves
                // that the first step ran inside the call.
                p.Engine.Log.Debug("started");
            }
        };
        switch (startedIn)
        {
            case "between frames":
                start(probe);
                break;
            case "Start":
                probe.whenStart = start;
                break;
            case "Update":
                probe.whenUpdate = start;
                break;
            default:
                probe.whenLateUpdate = start;
                break;
        }
        var frames = new List<string[]>();
        // Taken before any frame runs: it holds the first step when the routine starts between
        // frames, and is empty when a hook starts it.
        frames.Add(RoutineLines());

        for (int i = 0; i < 4; i++)
        {
            Step();
            frames.Add(RoutineLines());
        }

        // A routine started inside a hook makes its first step in frame 1 and its second in frame
        // 2, so the end of the starting frame must not advance it again.
        string[][] expected = startedIn == "between frames"
            ? [["r 1", "started"], ["r 2"], ["r 3"], [], []]
            : [[], ["r 1", "started"], ["r 2"], ["r 3"], []];
        Assert.Equal(expected, frames);
        Assert.Equal(0, Engine.Routines.Count);
    }

    [Theory]
    [InlineData("component destroyed")]
    [InlineData("object destroyed")]
    [InlineData("parent destroyed")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("stopped")]
    public void A_routine_stops_for_good_with_its_owner_or_its_object(string how)
    {
        GameObject parent = Engine.CreateObject("parent");
        GameObject obj = parent.CreateChild("owner");
        Probe owner = obj.AddComponent<Probe>();
        Routine routine = owner.StartRoutine(Forever(Engine));
        Step();
        // One tick comes from StartRoutine itself and one from the end of the frame.
        Assert.Equal(2, Ticks());

        switch (how)
        {
            case "component destroyed":
                Engine.Destroy(owner);
                break;
            case "object destroyed":
                Engine.Destroy(obj);
                break;
            case "parent destroyed":
                Engine.Destroy(parent);
                break;
            case "object deactivated":
                obj.SetActive(false);
                break;
            case "parent deactivated":
                parent.SetActive(false);
                break;
            default:
                owner.StopRoutine(routine);
                break;
        }
        Step();
        // Discards what the frame after the stop may have logged, so the final count covers just
        // the frames after reactivation.
        Ticks();
        // Turning the objects back on must not revive the routine. This also runs in the destroyed
        // cases, where the calls have to be harmless.
        obj.SetActive(true);
        parent.SetActive(true);
        Step(3);

        Assert.Equal(0, Ticks());
        Assert.False(routine.IsRunning);
        Assert.Equal(0, Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_run()
    {
        GameObject obj = Engine.CreateObject("owner");
        Probe owner = obj.AddComponent<Probe>();
        obj.SetActive(false);

        Routine routine = owner.StartRoutine(Forever(Engine));
        // Activating the owner later must not make up for the refused start.
        obj.SetActive(true);
        Step(2);

        Assert.Equal(0, Ticks());
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged_while_the_others_go_on()
    {
        Probe owner = Add<Probe>("owner");
        Routine failing = owner.StartRoutine(FailsOnSecondStep(Engine));
        Routine steady = owner.StartRoutine(Forever(Engine));
        // Drops the lines from the first steps, which ran inside StartRoutine, so that three
        // frames give exactly three ticks.
        Journal();

        Step(3);

        // Three frames pass but one error is expected, so the failed routine must not be advanced
        // again.
        string error = Assert.Single(Errors);
        Assert.Contains("'owner'", error, StringComparison.Ordinal);
        Assert.Contains("second step failed", error, StringComparison.Ordinal);
        Assert.False(failing.IsRunning);
        Assert.True(steady.IsRunning);
        Assert.Equal(3, Journal().Count(l => l == "tick"));
    }

    private int Ticks() => Journal().Count(l => l == "tick");

    /// <summary>
    /// Keeps the numbered routine lines and the start marker, and drops hook lines such as those of
    /// the probe named "p".
    /// </summary>
    private string[] RoutineLines() => [.. Journal().Where(l => l.StartsWith("r ", StringComparison.Ordinal) || l == "started")];

    private static IEnumerator Forever(GameEngine engine)
    {
        // Has no end of its own, so a routine over it can stop only because something else stopped
        // it.
        while (true)
        {
            engine.Log.Debug("tick");
            yield return null;
        }
    }

    private static IEnumerator FailsOnSecondStep(GameEngine engine)
    {
        engine.Log.Debug("first");
        yield return null;
        // Reached on the second advance, so StartRoutine returns normally and the failure happens
        // during a frame.
        throw new InvalidOperationException("second step failed");
    }
}
