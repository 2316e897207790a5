/*
 * Measures that a running scene allocates no managed memory per frame once it is warm. The scene
 * mixes updates, late updates, tag lookups, routines and disabled components, so an allocation in
 * any of those paths fails the test.
 */
using System.Collections;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class AllocationTests : EngineTest
{
    [Fact]
    public void A_warm_frame_of_components_that_create_nothing_allocates_nothing()
    {
        for (int i = 0; i < 100; i++)
        {
            GameObject obj = Engine.CreateObject($"unit {i}");
            obj.Tag = i % 2 == 0 ? "Even" : "Odd";
            obj.AddComponent<Drifter>();
            obj.AddComponent<Follower>();
            GameObject child = obj.CreateChild("part");
            Ticker ticker = child.AddComponent<Ticker>();
            // Holds for i = 0, 10, ... 90, which gives the 10 routines counted at the end.
            if (i % 10 == 0)
            {
                ticker.StartRoutine(ticker.Pulse());
            }
            if (i % 7 == 0)
            {
                child.AddComponent<Drifter>().Enabled = false;
            }
        }
        var driver = new FrameDriver(Engine);
        // First-use costs such as list growth and compilation must fall in these frames, not in
        // the measured ones.
        driver.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        driver.Step(10);
        // Read before the assertions, which may allocate on this same thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(10, Engine.Routines.Count);
        Assert.Empty(Errors);
    }

    private sealed class Drifter : Component
    {
        public float X { get; private set; }

        protected override void Update() => X += Time.DeltaTime * Random.Range(-1f, 1f);
    }

    private sealed class Follower : Component
    {
        protected override void LateUpdate() => Transform.Position = Transform.Position with { X = Transform.Position.X * 0.5f };
    }

    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }

        public IEnumerator Pulse()
        {
            while (true)
            {
                Ticks++;
                // Yielding null avoids boxing a value on each frame.
                yield return null;
            }
        }

        /// <summary>
        /// Puts a tag lookup into every measured frame.
        /// </summary>
        protected override void Update() => Ticks += Engine.FindWithTag("Even") is null ? 0 : 1;
    }
}
