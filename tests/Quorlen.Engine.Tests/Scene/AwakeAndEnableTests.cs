/*
 * Pins down when a component receives Awake, OnEnable and OnDisable, for each way it can enter the
 * engine. Probe components write a line per hook, and Journal returns the lines gathered since its
 * last call, so a bare Journal() discards the setup noise. Bring repeats a test for the four
 * arrivals: added live, activated later, built by a scene or copied from a template. Most tests
 * never step a frame, because these hooks run inside the call that triggers them.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class AwakeAndEnableTests : EngineTest
{
    [Theory]
    [InlineData(Arrival.AddedToLiveObject)]
    [InlineData(Arrival.ObjectActivatedLater)]
    [InlineData(Arrival.SceneBuild)]
    [InlineData(Arrival.TemplateCopy)]
    public void A_component_wakes_once_with_awake_then_on_enable(Arrival how)
    {
        Bring<Probe>(how, "p");

        Assert.Equal(["p.Awake", "p.OnEnable"], Journal());
    }

    [Fact]
    public void Components_on_an_inactive_object_sleep_until_it_is_activated()
    {
        GameObject obj = Engine.CreateObject("p");
        // Deactivated before the component is added; otherwise it would wake at once.
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        Step(2);
        Assert.Empty(Journal());

        obj.SetActive(true);

        Assert.Equal(["p.Awake", "p.OnEnable"], Journal());
    }

    [Fact]
    public void A_batch_runs_every_awake_before_any_on_enable()
    {
        // The scene with a and b is one batch and the template copy with c and d another. Each
        // batch finishes before the next begins, which is why c.Awake comes after b.OnEnable.
        Engine.Scenes.Register("s", e =>
        {
            e.CreateObject("a").AddComponent<Probe>();
            e.CreateObject("b").AddComponent<Probe>();
        });
        GameObject template = Engine.CreateTemplate("c");
        template.AddComponent<Probe>();
        template.CreateChild("d").AddComponent<Probe>();

        Engine.Scenes.LoadScene("s");
        Engine.Instantiate(template);

        Assert.Equal(
            ["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable", "c.Awake", "d.Awake", "c.OnEnable", "d.OnEnable"],
            Journal());
    }

    [Fact]
    public void Enable_hooks_follow_the_active_state_of_the_parents()
    {
        GameObject parent = Engine.CreateObject("parent");
        parent.AddComponent<Probe>();
        GameObject child = parent.CreateChild("child");
        child.AddComponent<Probe>();
        GameObject sleeper = parent.CreateChild("sleeper");
        sleeper.SetActive(false);
        // Added while its object is off, so it has not woken yet. It therefore stays out of both
        // parent toggles and gets its Awake only when activated itself.
        sleeper.AddComponent<Probe>();
        Journal();

        parent.SetActive(false);
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], Journal());
        // The child is off only through its parent: its own flag stays true, which is what brings
        // it back with the parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], Journal());

        sleeper.SetActive(true);
        Assert.Equal(["sleeper.Awake", "sleeper.OnEnable"], Journal());
    }

    [Fact]
    public void Moving_under_an_inactive_parent_and_back_disables_and_enables()
    {
        GameObject home = Engine.CreateObject("home");
        GameObject off = Engine.CreateObject("off");
        off.SetActive(false);
        GameObject mover = home.CreateChild("mover");
        mover.AddComponent<Probe>();
        Journal();

        mover.Transform.SetParent(off.Transform);
        Assert.Equal(["mover.OnDisable"], Journal());

        // A null parent makes the object a root again, so the inactive parent no longer counts.
        mover.Transform.SetParent(null);
        Assert.Equal(["mover.OnEnable"], Journal());
    }

    [Fact]
    public void Toggling_the_enabled_flag_pairs_the_hooks_and_ignores_repeats()
    {
        Probe probe = Add<Probe>("p");
        Journal();

        // Hooks fire only when the combination of enabled flag and active object changes. The
        // first line turns it off, the next two change nothing, and enabling under an inactive
        // object still leaves it off. Activating the object then gives the one OnEnable, and the
        // last line is a repeat.
        probe.Enabled = false;
        probe.Enabled = false;
        probe.GameObject.SetActive(false);
        probe.Enabled = true;
        probe.GameObject.SetActive(true);
        probe.Enabled = true;

        Assert.Equal(["p.OnDisable", "p.OnEnable"], Journal());
    }

    [Theory]
    [InlineData(Arrival.AddedToLiveObject)]
    [InlineData(Arrival.ObjectActivatedLater)]
    [InlineData(Arrival.SceneBuild)]
    [InlineData(Arrival.TemplateCopy)]
    public void A_component_that_disables_itself_in_awake_gets_no_enable_hooks_until_enabled(Arrival how)
    {
        GameObject obj = Bring<DisablesItselfInAwake>(how, "p");
        // A frame passes while the component is disabled, so a Start or Update that ignored the
        // flag would show in the journal.
        Step();
        Assert.Equal(["p.Awake"], Journal());

        obj.GetComponent<Probe>()!.Enabled = true;
        Step();

        // Awake is not repeated, and Start waits until the first frame after enabling.
        Assert.Equal(["p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Journal());
    }

    [Theory]
    [InlineData(Arrival.AddedToLiveObject)]
    [InlineData(Arrival.ObjectActivatedLater)]
    [InlineData(Arrival.SceneBuild)]
    [InlineData(Arrival.TemplateCopy)]
    public void A_component_that_deactivates_its_object_in_awake_gets_no_enable_hooks_until_activated(Arrival how)
    {
        GameObject obj = Bring<DeactivatesItsObjectInAwake>(how, "p");
        Assert.Equal(["p.Awake"], Journal());

        // Awake already ran, so activation brings only OnEnable; no frame is stepped, hence no
        // Start.
        obj.SetActive(true);

        Assert.Equal(["p.OnEnable"], Journal());
    }

    [Theory]
    [InlineData(Arrival.AddedToLiveObject)]
    [InlineData(Arrival.ObjectActivatedLater)]
    [InlineData(Arrival.SceneBuild)]
    [InlineData(Arrival.TemplateCopy)]
    public void A_component_added_by_an_awake_wakes_exactly_once(Arrival how)
    {
        // The new component could be woken both by the add itself and by the batch in progress;
        // one pair of lines rules that out.
        Bring<AddsProbeInAwake>(how, "p");

        Assert.Equal(["p.Awake", "p.OnEnable"], Journal());
    }

    [Fact]
    public void An_awake_that_activates_a_sleeping_object_of_its_batch_enables_it_once()
    {
        GameObject template = Engine.CreateTemplate("root");
        template.AddComponent<Probe>();
        GameObject sleeper = template.CreateChild("sleeper");
        // The sleeper belongs to the copied batch but is inactive, so the root's Awake switches it
        // on midway. Both that activation and the batch's own enable pass could then reach it.
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();
        template.AddComponent<ActivatesChildInAwake>();

        Engine.Instantiate(template);

        // Kept in a variable because reading the journal empties it. Only the counts are checked,
        // not the order.
        string[] lines = Journal();
        Assert.Single(lines, l => l == "sleeper.Awake");
        Assert.Single(lines, l => l == "sleeper.OnEnable");
    }

    private sealed class ActivatesChildInAwake : Component
    {
        /// <summary>
        /// Needs a first child on the object, so the template must have its sleeper before it is
        /// copied.
        /// </summary>
        protected override void Awake() => Transform.Children[0].GameObject.SetActive(true);
    }
}
