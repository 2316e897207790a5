/*
 * Checks that Engine.Quit tells the woken components, destroys every object and leaves the engine
 * unable to step. Quit is called from outside a frame and from inside its different phases, where
 * the engine is still going through its components. Whatever the starting point, the journal must
 * show each component destroyed exactly once.
 */
using System.Collections;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class QuitTests : EngineTest
{
    [Fact]
    public void Quit_tells_every_live_component_then_destroys_everything()
    {
        Probe a = Add<Probe>("a");
        GameObject b = Engine.CreateObject("b");
        b.AddComponent<Probe>();
        b.CreateChild("c").AddComponent<Probe>();
        GameObject asleep = Engine.CreateObject("asleep");
        asleep.SetActive(false);
        // This component was never woken, so it gets neither the quit hook nor the destruction
        // hooks, yet its object must be gone as well.
        asleep.AddComponent<Probe>();
        Step();
        Journal();

        Engine.Quit();

        // All quit hooks run before the first destruction, so a component can still reach the
        // other objects when it is told.
        Assert.Equal(
        [
            "a.OnApplicationQuit", "b.OnApplicationQuit", "c.OnApplicationQuit",
            "a.OnDisable", "a.OnDestroyed", "b.OnDisable", "b.OnDestroyed", "c.OnDisable", "c.OnDestroyed",
        ], Journal());
        Assert.True(Engine.HasQuit);
        Assert.True(a.IsDestroyed);
        Assert.Empty(Engine.Objects);
        Assert.Throws<InvalidOperationException>(() => Engine.Step(0.1f));
    }

    [Fact]
    public void Objects_left_behind_by_destruction_hooks_go_too()
    {
        Probe dropper = Add<Probe>("dropper");
        // The new object appears while Quit is already destroying, so a single pass over the
        // objects that existed at the start would leave it behind.
        dropper.whenDestroyed = p => p.Engine.CreateObject("drop").AddComponent<Probe>();

        Engine.Quit();

        Assert.Empty(Engine.Objects);
        Assert.Contains("drop.OnDestroyed", Journal());
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("routine")]
    [InlineData("OnDestroyed")]
    [InlineData("OnApplicationQuit")]
    public void Quitting_from_inside_a_frame_ends_the_engine_cleanly(string from)
    {
        var probes = new List<Probe>();
        for (int i = 0; i < 4; i++)
        {
            probes.Add(Add<Probe>($"p{i}"));
        }
        // The quitter is second of four, so in each phase one component has had its turn and two
        // are still waiting when the engine ends.
        Probe quitter = probes[1];
        Action<Probe> quit = p => p.Engine.Quit();
        switch (from)
        {
            case "Start":
                quitter.whenStart = quit;
                break;
            case "Update":
                quitter.whenUpdate = quit;
                break;
            case "LateUpdate":
                quitter.whenLateUpdate = quit;
                break;
            case "routine":
                // The first step runs inside StartRoutine and stops at the yield, so Quit is
                // called when the frame resumes the routine.
                quitter.StartRoutine(QuitOnSecondStep(Engine));
                break;
            case "OnDestroyed":
                quitter.whenDestroyed = quit;
                Engine.Destroy(quitter.GameObject);
                break;
            default:
                // Quit is called again from within its own quit hook, and the nested call must not
                // send the hooks a second time. The Update action is there to begin the first
                // quit.
                quitter.whenQuit = quit;
                quitter.whenUpdate = p => p.Engine.Quit();
                break;
        }

        Step();

        Assert.Empty(Errors);
        Assert.True(Engine.HasQuit);
        Assert.Empty(Engine.Objects);
        string[] lines = Journal();
        foreach (Probe p in probes)
        {
            Assert.True(p.IsDestroyed);
            Assert.Single(lines, l => l == $"{p.Name}.OnDestroyed");
            // When Quit comes from the quitter's OnDestroyed, that component is already dying and
            // is no longer told; the other three still are.
            int expectedQuits = from == "OnDestroyed" && p == quitter ? 0 : 1;
            Assert.Equal(expectedQuits, lines.Count(l => l == $"{p.Name}.OnApplicationQuit"));
        }
    }

    private static IEnumerator QuitOnSecondStep(GameEngine engine)
    {
        yield return null;
        engine.Quit();
    }
}
