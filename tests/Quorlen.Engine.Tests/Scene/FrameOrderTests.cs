/*
 * Pins the order of work inside a frame and the frame in which a new or newly enabled component
 * first runs. Most tests attach actions to a Probe, step the engine and compare the journal, which
 * lists hooks in the order they were called. Within a phase, components follow creation order.
 * Other tests check that an exception in one hook doesn't stop the rest, and that hooks, routines
 * and scene builders see their own engine as the current one.
 */
using System.Collections;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class FrameOrderTests : EngineTest
{
    [Fact]
    public void A_frame_runs_starts_updates_late_updates_routines_destruction_then_the_scene_switch()
    {
        Engine.Scenes.Register("next", e => e.CreateObject("fresh").AddComponent<Probe>());
        Probe b = Add<Probe>("b");
        Probe a = Add<Probe>("a");
        // StartRoutine runs the routine up to its first yield at once, so "a.routine 1" is already
        // written and is dropped by the Journal call below. The frame then writes only "a.routine
        // 2".
        a.StartRoutine(Steps(Engine, "a.routine", 3));
        a.whenLateUpdate = p =>
        {
            // The scene switch is asked for before the destruction but carried out after it: b is
            // gone before a is removed by the switch, and only then does the new scene wake.
            p.Engine.Scenes.LoadScene("next");
            p.Engine.Destroy(b.GameObject);
        };
        Journal();

        Step();

        Assert.Equal(
        [
            "b.Start", "a.Start",
            "b.Update", "a.Update",
            "b.LateUpdate", "a.LateUpdate",
            "a.routine 2",
            "b.OnDisable", "b.OnDestroyed",
            "a.OnDisable", "a.OnDestroyed",
            "fresh.Awake", "fresh.OnEnable",
        ], Journal());
    }

    [Theory]
    [InlineData("Start", 1)]
    [InlineData("Update", 2)]
    [InlineData("LateUpdate", 2)]
    [InlineData("OnDestroyed", 2)]
    public void A_component_created_in_a_hook_starts_and_first_updates_in_the_expected_frame(string hook, int expectedFrame)
    {
        Probe spawner = Add<Probe>("spawner");
        // The Find check keeps the Update and LateUpdate cases from creating another child in each
        // later frame.
        Action<Probe> spawn = p =>
        {
            if (p.Engine.Find("child") is null)
            {
                p.Engine.CreateObject("child").AddComponent<Probe>();
            }
        };
        switch (hook)
        {
            case "Start":
                spawner.whenStart = spawn;
                break;
            case "Update":
                spawner.whenUpdate = spawn;
                break;
            case "LateUpdate":
                spawner.whenLateUpdate = spawn;
                break;
            default:
                spawner.whenDestroyed = spawn;
                // The destruction is queued before the first frame and carried out at its end, so
                // the child created by the hook can first start in frame 2.
                Engine.Destroy(spawner.GameObject);
                break;
        }
        Journal();

        int startFrame = 0;
        int updateFrame = 0;
        for (int frame = 1; frame <= 3; frame++)
        {
            Step();
            string[] lines = Journal();
            if (startFrame == 0 && lines.Contains("child.Start"))
            {
                startFrame = frame;
                Assert.True(Array.IndexOf(lines, "child.Start") < Array.IndexOf(lines, "child.Update"));
            }
            if (updateFrame == 0 && lines.Contains("child.Update"))
            {
                updateFrame = frame;
            }
        }

        // Both values stay 0 if the child never runs, so this also fails when a start or update is
        // missing altogether.
        Assert.Equal((expectedFrame, expectedFrame), (startFrame, updateFrame));
    }

    [Fact]
    public void Starts_created_by_a_start_run_before_the_first_update_of_the_frame()
    {
        Probe first = Add<Probe>("first");
        // The action can be set after AddComponent because Start waits for the frame. Each Start
        // adds another component, so the start phase must keep going until no new ones are left,
        // and only then may updates begin.
        first.whenStart = p => p.Engine.CreateObject("second").AddComponent<Probe>().whenStart =
            q => q.Engine.CreateObject("third").AddComponent<Probe>();
        Journal();

        Step();

        string[] lines = Journal();
        Assert.Equal(
            ["first.Start", "second.Start", "third.Start", "first.Update", "second.Update", "third.Update"],
            lines.Where(l => l.EndsWith(".Start", StringComparison.Ordinal) || l.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Starts_follow_creation_order_even_when_an_older_object_wakes_later()
    {
        GameObject older = Engine.CreateObject("older");
        older.SetActive(false);
        older.AddComponent<Probe>();
        Add<Probe>("newer");
        // The older object wakes after the newer one is already awake, so starting in order of
        // waking would give the opposite result.
        older.SetActive(true);
        Journal();

        Step();

        Assert.Equal(["older.Start", "newer.Start", "older.Update", "newer.Update"], Journal().Take(4));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Disabled_components_and_inactive_objects_wait_for_their_start_until_they_run(bool disableComponent, bool deactivateObject)
    {
        Probe probe = Add<Probe>("p");
        if (disableComponent)
        {
            probe.Enabled = false;
        }
        if (deactivateObject)
        {
            probe.GameObject.SetActive(false);
        }
        Step(3);
        Journal();

        // In each case one of these two assignments changes nothing, so exactly one OnEnable is
        // expected. Start comes after it although three frames have passed, because the component
        // was not running in them.
        probe.Enabled = true;
        probe.GameObject.SetActive(true);
        Step();

        Assert.Equal(["p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Journal());
    }

    [Fact]
    public void A_component_enabled_during_an_update_gets_its_start_in_the_next_frame()
    {
        Probe late = Add<Probe>("late");
        late.Enabled = false;
        Probe switcher = Add<Probe>("switcher");
        // The component is enabled after this frame's start phase is over. It must not get an
        // Update before its Start, so both wait for the next frame.
        switcher.whenUpdate = _ => late.Enabled = true;
        Step();
        string[] first = Journal();
        Assert.DoesNotContain("late.Start", first);
        Assert.DoesNotContain("late.Update", first);

        Step();

        Assert.Equal(["late.Start", "late.Update", "late.LateUpdate"], Journal().Where(l => l.StartsWith("late.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_runs_once_however_often_the_component_is_toggled()
    {
        Probe probe = Add<Probe>("p");
        // Each round ends with the component enabled on an active object, so every following Step
        // is a fresh chance for a second Start.
        for (int i = 0; i < 3; i++)
        {
            Step();
            probe.Enabled = false;
            probe.GameObject.SetActive(false);
            probe.Enabled = true;
            probe.GameObject.SetActive(true);
        }

        Assert.Single(Journal(), l => l == "p.Start");
    }

    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("OnEnable", 1)]
    [InlineData("Start", 1)]
    [InlineData("Update", 2)]
    [InlineData("LateUpdate", 2)]
    [InlineData("OnDisable", 1)]
    [InlineData("OnDestroyed", 1)]
    public void A_throwing_hook_is_logged_and_the_others_still_run(string hook, int throws)
    {
        // The object is inactive while the component is added, so throwIn is set before Awake
        // runs. On a live object, Awake and OnEnable would be over by then.
        GameObject thrower = Engine.CreateObject("thrower");
        thrower.SetActive(false);
        thrower.AddComponent<Probe>().throwIn = hook;
        Add<Probe>("bystander");
        thrower.SetActive(true);

        Step();
        // Destruction is carried out at the end of the next frame, so the thrower still gets a
        // second Update and LateUpdate. That is why those two hooks expect two errors and the
        // others one.
        Engine.Destroy(thrower);
        Step();

        Assert.Equal(throws, Errors.Count());
        Assert.All(Errors, error =>
        {
            Assert.Contains($"{hook} on 'thrower'", error, StringComparison.Ordinal);
            Assert.Contains($"{hook} failed", error, StringComparison.Ordinal);
        });
        Assert.Equal(
            ["bystander.Awake", "bystander.OnEnable", "bystander.Start", "bystander.Update", "bystander.LateUpdate", "bystander.Update", "bystander.LateUpdate"],
            Journal().Where(l => l.StartsWith("bystander.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hooks_see_their_own_engine_as_the_current_one()
    {
        var seen = new List<GameEngine?>();
        // Another engine is made current first, so the test shows that Engine replaces it during
        // its own callbacks and that it is back afterwards.
        var other = new GameEngine(seed: 2);
        using CurrentScope outer = other.MakeCurrent();
        Engine.Scenes.Register("s", _ => seen.Add(GameEngine.Current));

        Engine.Scenes.LoadScene("s");
        Probe probe = Add<Probe>("p");
        probe.whenUpdate = _ => seen.Add(GameEngine.Current);
        Step();
        // The third entry is recorded here, outside a frame, since a routine's first step runs
        // inside StartRoutine. The scene builder and the Update gave the other two.
        probe.StartRoutine(Record(seen));
        Engine.Quit();

        Assert.Equal(3, seen.Count);
        Assert.All(seen, e => Assert.Same(Engine, e));
        Assert.Same(other, GameEngine.Current);
    }

    /// <summary>
    /// Each line is written before its yield, so the first advance already writes number 1. With a
    /// count of 3, a fourth advance is needed for the routine to end.
    /// </summary>
    internal static IEnumerator Steps(GameEngine engine, string label, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            engine.Log.Debug($"{label} {i}");
            yield return null;
        }
    }

    private static IEnumerator Record(List<GameEngine?> seen)
    {
        seen.Add(GameEngine.Current);
        yield break;
    }
}
