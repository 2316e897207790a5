/*
 * Describes how Engine.Scenes swaps one scene for another: at once between frames, at the end of
 * the frame when asked during one, and a frame later for a background load. Scenes are builder
 * callbacks registered by name, and the constructor registers two that each create one object with
 * a Probe. The tests load a scene, step the engine and compare the hook lines from Journal, whose
 * order shows that the old scene is torn down before the new one wakes. Journal is emptied by
 * reading it, so it is called just before the action under test.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class SceneTests : EngineTest
{
    public SceneTests()
    {
        // The object carries the name of its scene, so the prefix of a journal line tells which
        // scene the hook belongs to.
        Engine.Scenes.Register("old", e => e.CreateObject("old").AddComponent<Probe>());
        Engine.Scenes.Register("new", e => e.CreateObject("new").AddComponent<Probe>());
    }

    [Fact]
    public void Loading_between_frames_switches_at_once()
    {
        Engine.Scenes.LoadScene("old");
        GameObject old = Engine.Find("old")!;
        Step();
        Journal();

        Engine.Scenes.LoadScene("new");

        // No Step comes between the load and this check, so teardown and waking both have to
        // happen inside LoadScene.
        Assert.Equal(["old.OnDisable", "old.OnDestroyed", "new.Awake", "new.OnEnable"], Journal());
        Assert.True(old.IsDestroyed);
        Assert.Equal("new", Engine.Scenes.ActiveSceneName);
        Assert.Equal(["new"], Engine.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Loading_during_a_frame_finishes_the_frame_on_the_old_scene()
    {
        Engine.Scenes.LoadScene("old");
        Step();
        Engine.Find("old")!.GetComponent<Probe>()!.whenUpdate = p => p.Engine.Scenes.LoadScene("new");
        Journal();

        Step();

        // The load is asked for in Update, yet old.LateUpdate still runs before the teardown. The
        // new scene wakes in the same frame, while its Start waits for the next one.
        Assert.Equal(["old.Update", "old.LateUpdate", "old.OnDisable", "old.OnDestroyed", "new.Awake", "new.OnEnable"], Journal());
        Step();
        Assert.Equal(["new.Start", "new.Update", "new.LateUpdate"], Journal());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_background_load_takes_over_at_the_end_of_the_next_frame(bool askedDuringFrame, int framesUntilSwitch)
    {
        Engine.Scenes.LoadScene("old");
        Step();
        SceneLoad? load = null;
        Probe old = Engine.Find("old")!.GetComponent<Probe>()!;
        if (askedDuringFrame)
        {
            // Update runs again in the second frame while the old scene is still active, so ??=
            // keeps the first load instead of asking for another.
            old.whenUpdate = p => load ??= p.Engine.Scenes.LoadSceneInBackground("new");
        }
        else
        {
            load = Engine.Scenes.LoadSceneInBackground("new");
        }

        // Runs for the frames before the switch: not at all when asked between frames, and once
        // when asked during a frame, as the asking frame does not count.
        for (int frame = 1; frame < framesUntilSwitch; frame++)
        {
            Step();
            Assert.False(load!.IsDone);
            Assert.Equal(0f, load.Progress);
            Assert.Equal("old", Engine.Scenes.ActiveSceneName);
        }
        Journal();
        Step();

        Assert.True(load!.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("new", Engine.Scenes.ActiveSceneName);
        Assert.Equal(["old.Update", "old.LateUpdate", "old.OnDisable", "old.OnDestroyed", "new.Awake", "new.OnEnable"], Journal());
    }

    [Fact]
    public void A_builder_sets_up_its_objects_before_any_of_them_wakes()
    {
        // Stays -1 if the builder never runs, so the later check for 0 also proves that it did.
        int hooksDuringBuild = -1;
        GameObject template = Engine.CreateTemplate("spawned");
        template.AddComponent<Counter>();
        Engine.Scenes.Register("level", e =>
        {
            Counter made = e.CreateObject("made").AddComponent<Counter>();
            // Set after AddComponent has returned, so Awake can see 5 only if waking is put off
            // until the builder is done. Waking at once would record 0.
            made.start = 5;
            Counter copied = e.Instantiate(template.GetComponent<Counter>()!);
            copied.start = 8;
            GameObject child = made.GameObject.CreateChild("child");
            child.AddComponent<Counter>().start = 3;
            hooksDuringBuild = Journal().Length;
            Assert.Null(e.Find("made"));
        });

        Engine.Scenes.LoadScene("level");

        Assert.Equal(0, hooksDuringBuild);
        // Objects are listed in the order they were created, so the child comes last although it
        // hangs under the first one. The template is not listed.
        Assert.Equal([5, 8, 3], Engine.Objects.Select(o => o.GetComponent<Counter>()!.StartInAwake));
    }

    [Fact]
    public void Kept_objects_survive_and_the_rest_goes_with_its_destruction_leftovers()
    {
        Engine.Scenes.LoadScene("old");
        GameObject keeper = Engine.CreateObject("keeper");
        keeper.AddComponent<Probe>();
        GameObject keptChild = keeper.CreateChild("kept child");
        keptChild.AddComponent<Probe>();
        Engine.KeepAcrossScenes(keeper);
        Probe old = Engine.Find("old")!.GetComponent<Probe>()!;
        // Creates an object while the old scene is being torn down, which a single pass over the
        // existing objects would leave behind in the new scene.
        old.whenDestroyed = p => p.Engine.CreateObject("litter").AddComponent<Probe>();
        Step();
        Journal();

        Engine.Scenes.LoadScene("new");

        Assert.Equal(
            ["old.OnDisable", "old.OnDestroyed", "litter.Awake", "litter.OnEnable", "litter.OnDisable", "litter.OnDestroyed", "new.Awake", "new.OnEnable"],
            Journal());
        Assert.Equal(["keeper", "kept child", "new"], Engine.Objects.Select(o => o.Name));
        Step();
        // The kept objects go on with Update and get no second Start; only the new probe starts.
        Assert.Equal(["new.Start", "keeper.Update", "kept child.Update", "new.Update"], Journal().Where(l => !l.EndsWith("LateUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_root_objects_can_be_kept()
    {
        GameObject parent = Engine.CreateObject("parent");
        GameObject child = parent.CreateChild("child");

        Engine.KeepAcrossScenes(child);
        Engine.Scenes.LoadScene("new");

        // The refusal is a logged error that names the object, not an exception, so the load goes
        // ahead and takes the child with it.
        Assert.Contains(Errors, e => e.Contains("'child'", StringComparison.Ordinal));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_unknown_scene_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Engine.Scenes.LoadScene("nowhere"));
        Assert.Throws<ArgumentException>(() => Engine.Scenes.LoadSceneInBackground("nowhere"));
    }

    public sealed class Counter : Component
    {
        public int start;
        /// <summary>
        /// Starts at -1 so that a missing Awake can be told from an Awake that saw start at 0.
        /// </summary>
        private int _startInAwake = -1;

        public int StartInAwake => _startInAwake;

        protected override void Awake() => _startInAwake = start;
    }
}
