/*
 * Covers templates, which stay inert, and Engine.Instantiate, which turns a template or a live
 * object into a new running copy. The tests build a small object tree, copy it, and check what was
 * carried over, what started fresh, and where references lead. The nested Loadout component holds
 * one member for each kind of data the copy treats differently, and records in Awake what it saw.
 * Hook order is read from Journal, which returns the lines since the last call.
 */
using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class TemplateTests : EngineTest
{
    [Fact]
    public void Templates_never_run_hooks_and_are_never_found()
    {
        GameObject template = Engine.CreateTemplate("t");
        template.Tag = "Enemy";
        Probe probe = template.AddComponent<Probe>();
        template.CreateChild("c").AddComponent<Probe>();

        Step(2);
        // Switching the component and its object off and on, and then destroying a child, would
        // each call hooks on a live object. On a template they must leave the journal empty.
        probe.Enabled = false;
        probe.Enabled = true;
        template.SetActive(false);
        template.SetActive(true);
        Engine.Destroy(template.Transform.Children[0].GameObject);
        Step();

        Assert.Empty(Journal());
        Assert.Empty(Engine.Objects);
        Assert.Null(Engine.FindWithTag("Enemy"));
        Assert.Null(Engine.Find("t"));
        Assert.Null(Engine.FindComponent<Probe>());
    }

    [Fact]
    public void A_copy_takes_the_whole_object_as_new_instances()
    {
        GameObject template = Engine.CreateTemplate("unit");
        template.Tag = "Enemy";
        template.Layer = 3;
        template.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        template.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        template.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Probe rootProbe = template.AddComponent<Probe>();
        GameObject turret = template.CreateChild("turret");
        turret.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        turret.AddComponent<Probe>();
        GameObject spare = turret.CreateChild("spare");
        // Inactive in the template, so the copy has to stay inactive too and must not wake along
        // with the rest of the tree.
        spare.SetActive(false);
        spare.AddComponent<Probe>();

        GameObject copy = Engine.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.Equal(("unit", "Enemy", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(template.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(template.Transform.LocalScale, copy.Transform.LocalScale);
        Component copiedProbe = Assert.Single(copy.Components);
        Assert.NotSame(rootProbe, copiedProbe);
        Assert.IsType<Probe>(copiedProbe);
        GameObject copiedTurret = Assert.Single(copy.Transform.Children).GameObject;
        Assert.Equal("turret", copiedTurret.Name);
        Assert.Equal(new Vector3(0f, 1f, 0f), copiedTurret.Transform.LocalPosition);
        GameObject copiedSpare = Assert.Single(copiedTurret.Transform.Children).GameObject;
        Assert.False(copiedSpare.ActiveSelf);
        // The template has the same tag, so finding the copy also shows that the template is
        // passed over.
        Assert.Same(copy, Engine.FindWithTag("Enemy"));
        // Parents come before their children, and the inactive object is listed as well.
        Assert.Equal([copy, copiedTurret, copiedSpare], Engine.Objects);
        // The whole copy wakes before any part of it is enabled, so an OnEnable can count on the
        // Awake of the other active parts. The spare is missing because it is inactive.
        Assert.Equal(["unit.Awake", "turret.Awake", "unit.OnEnable", "turret.OnEnable"], Journal());

        // Waking was put off, not skipped: the first activation runs Awake and then OnEnable.
        copiedSpare.SetActive(true);
        Assert.Equal(["spare.Awake", "spare.OnEnable"], Journal());
    }

    [Fact]
    public void A_copy_takes_scene_data_and_starts_its_runtime_state_fresh()
    {
        GameObject original = Engine.CreateObject("original");
        Loadout loadout = original.AddComponent<Loadout>();
        loadout.damage = 7;
        loadout.Label = "heavy";
        loadout.Range = 2.5f;
        // Raises both runtime counters to 1, so a copy that took them over would not read 0.
        loadout.Touch();
        loadout.Enabled = false;
        Step();

        Loadout copy = Engine.Instantiate(loadout);

        // The public field, the public property and the private field marked SceneField are
        // carried over.
        Assert.Equal((7, "heavy", 2.5f), (copy.damage, copy.Label, copy.Range));
        // A property with a private setter and an unmarked private field count as runtime state
        // and begin at their defaults.
        Assert.Equal((0, 0), (copy.Hidden, copy.Runtime));
        Assert.Equal((1, 1), (loadout.Hidden, loadout.Runtime));
        Assert.False(copy.Enabled);
        // The copy wakes once although it is disabled, and its OnEnable does not run. Counters
        // taken over from the original would show here as 2 and 1.
        Assert.Equal(1, copy.AwakeCount);
        Assert.Equal(0, copy.EnableCount);
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copy_and_references_outside_stay()
    {
        Probe outsider = Add<Probe>("world");
        GameObject template = Engine.CreateTemplate("root");
        Loadout loadout = template.AddComponent<Loadout>();
        GameObject arm = template.CreateChild("arm");
        Probe armProbe = arm.AddComponent<Probe>();
        loadout.self = template;
        loadout.target = arm;
        loadout.anchor = arm.Transform;
        loadout.partner = armProbe;
        loadout.outside = outsider.GameObject;
        // Mixes an inside reference, an outside one and the component itself, so the elements have
        // to be mapped one by one.
        loadout.parts = [armProbe, outsider, loadout];
        loadout.cells = new GameObject?[,] { { arm, null }, { outsider.GameObject, template } };

        // Two copies from one source show that each is wired to its own objects and not to those
        // of the other.
        Loadout first = Engine.Instantiate(loadout);
        Loadout second = Engine.Instantiate(loadout);

        foreach (Loadout copy in new[] { first, second })
        {
            GameObject copiedArm = copy.Transform.Children[0].GameObject;
            Assert.Same(copy.GameObject, copy.self);
            Assert.Same(copiedArm, copy.target);
            Assert.Same(copiedArm.Transform, copy.anchor);
            Assert.Same(copiedArm.GetComponent<Probe>(), copy.partner);
            Assert.Same(outsider.GameObject, copy.outside);
            Assert.Equal<Component>([copy.partner!, outsider, copy], copy.parts);
            // The two-dimensional array keeps its shape and its null, while arm and template are
            // replaced by their copies and the outsider stays.
            Assert.Equal(new GameObject?[,] { { copiedArm, null }, { outsider.GameObject, copy.GameObject } }, copy.cells);
        }
        Assert.NotSame(first.parts, second.parts);
        // The source array must still hold its own components, so remapping may not write into it.
        Assert.Equal<Component>([armProbe, outsider, loadout], loadout.parts);
    }

    [Fact]
    public void Arrays_of_values_are_copied_rather_than_shared()
    {
        GameObject template = Engine.CreateTemplate("t");
        Loadout loadout = template.AddComponent<Loadout>();
        loadout.counts = [1, 2, 3];
        loadout.grid = new int[,] { { 1, 2 }, { 3, 4 } };

        Loadout copy = Engine.Instantiate(loadout);
        // Writing to the copy is what would reveal a shared array, since the contents are equal up
        // to this point.
        copy.counts[0] = 9;
        copy.grid[0, 0] = 9;

        Assert.Equal([1, 2, 3], loadout.counts);
        Assert.Equal(1, loadout.grid[0, 0]);
        Assert.Equal([9, 2, 3], copy.counts);
        Assert.Equal(4, copy.grid[1, 1]);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_matching_component_of_the_copy()
    {
        GameObject template = Engine.CreateTemplate("root");
        template.AddComponent<Probe>();
        // The second of two components of the same type, so the match has to go by position and
        // not by type alone.
        Probe second = template.AddComponent<Probe>();
        Probe onChild = template.CreateChild("child").AddComponent<Probe>();

        Probe copy = Engine.Instantiate(second);
        // Copying from a child takes that child alone and makes it a root, without its parent or
        // the probes there.
        Probe childCopy = Engine.Instantiate(onChild);

        Assert.Same(copy.GameObject.Components[1], copy);
        Assert.Equal("root", copy.GameObject.Name);
        Assert.Equal("child", childCopy.GameObject.Name);
        Assert.Null(childCopy.Transform.Parent);
        Assert.Same(childCopy, Assert.Single(childCopy.GameObject.Components));
    }

    [Fact]
    public void A_copy_is_placed_before_it_wakes()
    {
        GameObject template = Engine.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        template.AddComponent<Loadout>();
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);

        GameObject copy = Engine.Instantiate(template, new Vector3(1f, 2f, 0f), turn);

        Loadout loadout = copy.GetComponent<Loadout>()!;
        // Awake stored the position it saw. Had the placement come after waking, this would read
        // the template's (5, 5, 5).
        Assert.Equal(new Vector3(1f, 2f, 0f), loadout.PositionInAwake);
        Assert.Equal(turn, copy.Transform.Rotation);
        Assert.Equal(new Vector3(5f, 5f, 5f), template.Transform.LocalPosition);
    }

    public sealed class Loadout : Component
    {
        public int damage;
        public GameObject? self;
        public GameObject? target;
        public GameObject? outside;
        public Transform? anchor;
        public Probe? partner;
        public Component[] parts = [];
        public int[] counts = [];
        public int[,] grid = new int[0, 0];
        public GameObject?[,] cells = new GameObject?[0, 0];

        /// <summary>
        /// The attribute makes this private field scene data, so it is copied like the public ones.
        /// The unmarked _runtime below is not.
        /// </summary>
        [SceneField]
        private float _range;
        private int _runtime;
        private Vector3 _positionInAwake;

        public string Label { get; set; } = "";

        public int Hidden { get; private set; }

        public float Range { get => _range; set => _range = value; }

        public int Runtime => _runtime;

        public Vector3 PositionInAwake => _positionInAwake;

        public int AwakeCount { get; private set; }

        public int EnableCount { get; private set; }

        /// <summary>
        /// Changes just the state that a copy must not inherit, and leaves the scene data alone.
        /// </summary>
        public void Touch()
        {
            _runtime++;
            Hidden++;
        }

        protected override void Awake()
        {
            AwakeCount++;
            // Kept for the test to read later, because the position after Instantiate returns
            // would not show when it was set.
            _positionInAwake = Transform.Position;
        }

        protected override void OnEnable() => EnableCount++;
    }
}
