/*
 * Checks that physics steps and circle casts, once warmed up, allocate no managed memory on the
 * calling thread. The test fills a world with 400 still trigger circles, ten moving heads on
 * kinematic rigidbodies and ten boxes, then runs 30 steps and one cast so that first-use
 * allocations fall outside the measurement. It reads the thread's allocation counter before and
 * after 60 more frames of stepping and casting. CircleMover keeps the set of contacts changing,
 * and ContactCounter shows that callbacks ran, so a zero result cannot come from an idle world.
 */
using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Physics2D;

public class PhysicsAllocationTests
{
    [Fact]
    public void Warm_steps_and_warm_casts_allocate_nothing()
    {
        var engine = new GameEngine(seed: 5);
        var random = new Random(99);
        for (int i = 0; i < 400; i++)
        {
            GameObject food = engine.CreateObject("food");
            food.Transform.Position = new Vector3(Range(random, -20f, 20f), Range(random, -20f, 20f), 0f);
            var circle = food.AddComponent<CircleCollider2D>();
            circle.IsTrigger = true;
            circle.Radius = Range(random, 0.3f, 0.8f);
            food.AddComponent<ContactCounter>();
        }
        for (int i = 0; i < 10; i++)
        {
            GameObject head = engine.CreateObject("head");
            head.AddComponent<CircleCollider2D>().IsTrigger = true;
            head.AddComponent<Rigidbody2D>().IsKinematic = true;
            head.AddComponent<ContactCounter>();
            head.AddComponent<CircleMover>().Phase = i;
            var cover = engine.CreateObject("cover").AddComponent<BoxCollider2D>();
            cover.IsTrigger = true;
            cover.Size = new Vector2(1f + (i * 6f), 2f);
        }
        var driver = new FrameDriver(engine);
        // The capacity of 1024 is well above the 420 colliders in the scene, so one hit per
        // collider cannot make the list grow while allocations are counted.
        List<RaycastHit2D> hits = new(1024);
        driver.Step(30);
        engine.Physics2D.CircleCastAll(Vector2.Zero, 4f, Vector2.UnitX, hits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int contacts = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            driver.Step();
            for (int i = 0; i < 24; i++)
            {
                // Angles run from 0 to 23 × 0.26 = 5.98 radians, nearly a full turn, while the
                // cast origins move from x = -12 to x = 11.
                float angle = i * 0.26f;
                engine.Physics2D.CircleCastAll(new Vector2(i - 12f, 0f), 4f, new Vector2(MathF.Cos(angle), MathF.Sin(angle)), hits);
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The sum comes after the counter was read, so this walk cannot affect it. It includes
        // contacts from the warm-up steps.
        foreach (GameObject obj in engine.Objects)
        {
            contacts += obj.GetComponent<ContactCounter>()?.Count ?? 0;
        }

        Assert.Equal(0L, allocated);
        Assert.True(contacts > 100, $"Only {contacts} contacts; the movers should cross food.");
    }

    private static float Range(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));

    private sealed class ContactCounter : Component
    {
        public int Count { get; private set; }

        protected override void OnTriggerContactBegin(Collider2D other) => Count++;

        protected override void OnTriggerContactStay(Collider2D other) => Count++;

        protected override void OnTriggerContactEnd(Collider2D other) => Count++;
    }

    private sealed class CircleMover : Component
    {
        public float Phase { get; set; }

        protected override void Update()
        {
            // Each head circles the origin at radius 5 + Phase, so phases 0 to 9 give radii 5 to
            // 14, inside the ±20 square of food.
            float angle = Phase + (Time.FrameCount * 0.05f);
            Transform.Position = new Vector3(MathF.Cos(angle) * (5f + Phase), MathF.Sin(angle) * (5f + Phase), 0f);
        }
    }
}
