/*
 * Checks the engine's lookups by tag, name and component type, and the searches up and down the
 * object hierarchy. No test here runs a frame, so each result depends only on the set-up calls and
 * must be right as soon as they return.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class FindTests : EngineTest
{
    [Fact]
    public void Tag_lookups_keep_creation_order_whenever_the_tags_were_set()
    {
        GameObject first = Engine.CreateObject("first");
        GameObject second = Engine.CreateObject("second");
        GameObject third = Engine.CreateObject("third");
        third.Tag = "Food";
        second.Tag = "Food";
        first.Tag = "Food";
        // Changing the tag away and back must not move the object: second still comes between
        // first and third, by creation and not by time of tagging.
        second.Tag = "Other";
        second.Tag = "Food";
        // The list starts with an entry to show that FindAllWithTag appends and doesn't clear,
        // which is why third stands at both ends of the expected list.
        var results = new List<GameObject> { third };

        Engine.FindAllWithTag("Food", results);

        Assert.Same(first, Engine.FindWithTag("Food"));
        Assert.Equal([third, first, second, third], results);
    }

    [Fact]
    public void Tag_lookups_skip_inactive_and_untagged_objects()
    {
        GameObject parent = Engine.CreateObject("parent");
        parent.Tag = "Food";
        GameObject child = parent.CreateChild("child");
        child.Tag = "Food";
        GameObject loner = Engine.CreateObject("loner");
        loner.Tag = "Food";
        GameObject renamed = Engine.CreateObject("renamed");
        renamed.Tag = "Food";
        renamed.Tag = "Stone";

        // Only the parent is switched off, yet the child must drop out of the results as well,
        // because it is inactive through its parent.
        parent.SetActive(false);
        var results = new List<GameObject>();
        Engine.FindAllWithTag("Food", results);

        Assert.Same(loner, Engine.FindWithTag("Food"));
        Assert.Equal([loner], results);
        Assert.Null(Engine.FindWithTag("Nothing"));
    }

    [Fact]
    public void Find_by_name_and_component_skip_what_is_not_running()
    {
        GameObject hidden = Engine.CreateObject("twin");
        hidden.AddComponent<Probe>();
        // The hidden twin is older than the shown one, so a lookup that ignored the active state
        // would return it first.
        hidden.SetActive(false);
        GameObject disabled = Engine.CreateObject("other");
        disabled.AddComponent<Probe>().Enabled = false;
        GameObject shown = Engine.CreateObject("twin");
        Probe running = shown.AddComponent<Probe>();

        Assert.Same(shown, Engine.Find("twin"));
        Assert.Same(running, Engine.FindComponent<Probe>());
        // Asking for the base type matches derived components and must skip the same inactive and
        // disabled ones.
        Assert.Same(running, Engine.FindComponent<Component>());
        Assert.Null(Engine.Find("nobody"));
    }

    [Fact]
    public void Component_lookups_look_at_the_object_first_then_along_the_hierarchy()
    {
        GameObject root = Engine.CreateObject("root");
        Probe atRoot = root.AddComponent<Probe>();
        GameObject middle = root.CreateChild("middle");
        GameObject leaf = middle.CreateChild("leaf");
        Probe atLeaf = leaf.AddComponent<Probe>();
        TemplateTests.Loadout deep = leaf.AddComponent<TemplateTests.Loadout>();

        Assert.Same(atRoot, root.GetComponentInChildren<Probe>());
        // Loadout exists only on the leaf, so the search has to go down two levels, through a
        // middle object that has no components added.
        Assert.Same(deep, root.GetComponentInChildren<TemplateTests.Loadout>());
        Assert.Same(atLeaf, leaf.GetComponentInParent<Probe>());
        Assert.Same(atRoot, middle.GetComponentInParent<Probe>());
        Assert.Null(middle.GetComponent<Probe>());
    }
}
