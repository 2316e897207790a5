/*
 * Pins down when a requested destruction takes effect and which hooks it triggers. Each test
 * builds objects, calls Engine.Destroy, runs a frame with Step, and then compares the lines that
 * Probe wrote to the log. Journal returns only what was written since its last call, so a bare
 * call to it throws away the set-up lines, such as Awake and OnEnable. Moving such a call changes
 * what the next assertion sees.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class DestructionTests : EngineTest
{
    [Fact]
    public void Destroying_an_object_waits_for_the_end_of_the_frame_and_takes_its_children()
    {
        // The killer is created first, so its Update asks for the destruction before the victim's
        // own Update has run. The victim must still get Update and LateUpdate in that frame.
        Probe killer = Add<Probe>("killer");
        GameObject victim = Engine.CreateObject("victim");
        victim.AddComponent<Probe>();
        GameObject child = victim.CreateChild("child");
        child.AddComponent<Probe>();
        Step();
        bool seenAliveInLateUpdate = false;
        killer.whenUpdate = p => p.Engine.Destroy(victim);
        killer.whenLateUpdate = p => seenAliveInLateUpdate = !victim.IsDestroyed && p.Engine.Find("victim") == victim;
        Journal();

        Step();

        Assert.True(seenAliveInLateUpdate);
        // Destruction goes object by object, parent before child: the victim finishes OnDisable
        // and OnDestroyed before the child gets either.
        Assert.Equal(
        [
            "killer.Update", "victim.Update", "child.Update",
            "killer.LateUpdate", "victim.LateUpdate", "child.LateUpdate",
            "victim.OnDisable", "victim.OnDestroyed", "child.OnDisable", "child.OnDestroyed",
        ], Journal());
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.All(victim.Components.Concat(child.Components), c => Assert.True(c.IsDestroyed));
        Assert.Equal([killer.GameObject], Engine.Objects);

        Step();
        Assert.Equal(["killer.Update", "killer.LateUpdate"], Journal());
    }

    [Fact]
    public void Destroying_a_child_detaches_it_and_leaves_the_parent()
    {
        GameObject parent = Engine.CreateObject("parent");
        GameObject child = parent.CreateChild("child");

        Engine.Destroy(child);
        Step();

        Assert.Empty(parent.Transform.Children);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        GameObject obj = Engine.CreateObject("p");
        Probe doomed = obj.AddComponent<Probe>();
        Probe kept = obj.AddComponent<Probe>();
        // Read before the first Step, this drops the wake-up lines but leaves both Start lines for
        // the assertion.
        Journal();

        Engine.Destroy(doomed);
        // The repeated request must have no effect: the expected journal holds a single OnDisable
        // and OnDestroyed pair.
        Engine.Destroy(doomed);
        Step();

        Assert.Equal(["p.Start", "p.Start", "p.Update", "p.Update", "p.LateUpdate", "p.LateUpdate", "p.OnDisable", "p.OnDestroyed"], Journal());
        Assert.True(doomed.IsDestroyed);
        Assert.Equal([kept], obj.Components);
        Assert.False(obj.IsDestroyed);
    }

    [Theory]
    [InlineData("active", new[] { "p.OnDisable", "p.OnDestroyed" })]
    [InlineData("disabled", new[] { "p.OnDestroyed" })]
    [InlineData("deactivated", new[] { "p.OnDestroyed" })]
    [InlineData("never activated", new string[0])]
    public void Destruction_hooks_depend_on_what_the_component_went_through(string state, string[] expected)
    {
        GameObject obj = Engine.CreateObject("p");
        // The object has to be inactive before the component is added. On a live object
        // AddComponent wakes the component at once, and it would then be owed OnDestroyed.
        if (state == "never activated")
        {
            obj.SetActive(false);
        }
        Probe probe = obj.AddComponent<Probe>();
        if (state == "disabled")
        {
            probe.Enabled = false;
        }
        if (state == "deactivated")
        {
            obj.SetActive(false);
        }
        Step();
        // The disabled and deactivated cases already got their OnDisable during set-up. It is
        // dropped here, so only OnDestroyed is left to expect from them.
        Journal();

        Engine.Destroy(obj);
        Step();

        // The active case also writes Update and LateUpdate in the last frame, so the journal is
        // cut down to the two destruction hooks.
        Assert.Equal(expected, Journal().Where(l => l.EndsWith("OnDisable", StringComparison.Ordinal) || l.EndsWith("OnDestroyed", StringComparison.Ordinal)));
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void Destruction_hooks_do_not_find_objects_dying_in_the_same_batch()
    {
        GameObject first = Engine.CreateObject("first");
        GameObject second = Engine.CreateObject("second");
        GameObject child = second.CreateChild("child");
        GameObject survivor = Engine.CreateObject("survivor");
        foreach (GameObject obj in new[] { first, second, child, survivor })
        {
            obj.Tag = "Enemy";
        }
        var found = new List<string?>();
        // One probe sits on an object destroyed directly, the other on a child that dies with its
        // parent. Each looks up the tag in two hooks, which gives four results. The survivor was
        // created last, so any dying object that could still be found would be returned in its
        // place.
        foreach (GameObject obj in new[] { first, child })
        {
            Probe probe = obj.AddComponent<Probe>();
            probe.whenDisable = p => found.Add(p.Engine.FindWithTag("Enemy")?.Name);
            probe.whenDestroyed = p => found.Add(p.Engine.FindWithTag("Enemy")?.Name);
        }

        Engine.Destroy(first);
        Engine.Destroy(second);
        Step();

        Assert.Equal(["survivor", "survivor", "survivor", "survivor"], found);
    }

    [Fact]
    public void Objects_and_destructions_made_by_destruction_hooks_are_served_in_the_same_pass()
    {
        GameObject bystander = Engine.CreateObject("bystander");
        bystander.AddComponent<Probe>();
        Probe dying = Add<Probe>("dying");
        // The hook covers three cases: destroying an object that was alive before the pass,
        // creating one that stays, and creating one that is destroyed straight away. The pass has
        // to go on until the requests made during it are served too.
        dying.whenDestroyed = p =>
        {
            p.Engine.Destroy(bystander);
            GameObject drop = p.Engine.CreateObject("drop");
            drop.AddComponent<Probe>();
            GameObject gone = p.Engine.CreateObject("gone");
            gone.AddComponent<Probe>();
            p.Engine.Destroy(gone);
        };
        Engine.Destroy(dying.GameObject);
        Step();

        Assert.True(bystander.IsDestroyed);
        Assert.Equal(["drop"], Engine.Objects.Select(o => o.Name));
        // This read also drops the wake-up lines of "drop", so the next frame's journal begins
        // with its Start.
        Assert.Contains("gone.OnDestroyed", Journal());

        Step();
        Assert.Equal(["drop.Start", "drop.Update", "drop.LateUpdate"], Journal());
    }

    [Fact]
    public void A_destroyed_object_is_no_longer_found()
    {
        GameObject obj = Engine.CreateObject("p");
        obj.Tag = "Target";
        obj.AddComponent<Probe>();

        Engine.Destroy(obj);
        // Destroy only queues the request, so the object can be found until the frame has run.
        Assert.Same(obj, Engine.FindWithTag("Target"));
        Step();

        Assert.Null(Engine.FindWithTag("Target"));
        Assert.Null(Engine.Find("p"));
        Assert.Null(Engine.FindComponent<Probe>());
    }
}
