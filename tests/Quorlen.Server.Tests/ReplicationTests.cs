/*
 * Runs a loopback server in the test's own thread and checks what its snapshots give a client. One
 * test packs the room until snapshots must be cut to size, then looks for the objects nearest the
 * player's head in each. The other sends the traffic through a relay that loses half of the
 * server's datagrams, rebuilds the snakes' rings from those that arrive, and compares them with
 * the room's own. Both read the room directly between ticks, which works because the world moves
 * only when the harness ticks.
 */
using System.Numerics;
using Quorlen.Model;
using Xunit.Abstractions;

namespace Quorlen.Server.Tests;

public sealed class ReplicationTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_datagram_stays_under_the_limit_in_a_crowded_world()
    {
        // A snapshot every tick: twenty of them before the player's snake can run into the crowd.
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 3000, SnapshotRate = 30 });
        TestClient client = harness.Join();
        // The largest snake sees farthest: the whole crowd is near it.
        SnakeState own = harness.Room.FindSnake(client.Id)!.Snake;
        own.score = SnakeState.GROWTH_CAP;
        Crowd.HeapRound(harness.Room, Vector2.Zero, 100);

        var sizes = new List<int>();
        var listed = new List<int>();
        for (int t = 0; t < 20; t++)
        {
            client.Input(0f, 1f);
            harness.Tick();
            foreach (Snapshot s in client.DrainSnapshots())
            {
                sizes.Add(s.Size);
                listed.Add(s.Snakes.Count);
                Assert.NotNull(s.Snake(client.Id));
                Assert.True(s.HasBoard, "a cut snapshot lost the scoreboard");
                // The nearest objects win: the snake and the item nearest the head are always there.
                Vector2 head = harness.Room.FindSnake(client.Id)!.HeadPosition;
                // The distances are taken after the tick, from the room as it stands when the
                // snapshot is read. MinBy gives null if no other snake lives, so this line relies
                // on the crowd heaped up above.
                SnakeEntry nearestSnake = harness.Room.Snakes.Where(e => e.Id != client.Id && !e.IsDead).MinBy(e => e.DistanceSquaredTo(head))!;
                Assert.NotNull(s.Snake(nearestSnake.Id));
                var near = new List<(float DistanceSquared, ServerFood Food)>();
                harness.Room.Food.Query(head, 3f, near);
                // There may be no food this close to the head. MinBy over an empty list of tuples
                // would throw, so such a tick checks no food.
                if (near.Count > 0)
                {
                    Assert.Contains(near.MinBy(f => f.DistanceSquared).Food.NetworkId, s.Food);
                }
            }
        }
        Assert.True(harness.Stats.SnapshotsCut > 0, "no snapshot was counted as cut");
        // Median and Max both throw on an empty list, so a run in which no snapshot arrived fails
        // here instead of passing the size check below with nothing to check.
        output.WriteLine($"crowded: {sizes.Count} snapshots, median {Median(sizes)} B, largest {sizes.Max()} B, snakes listed up to {listed.Max()}, {harness.Room.Snakes.Count(s => !s.IsDead)} alive");
        Assert.All(sizes, size => Assert.True(size <= SnapshotWriter.MaxDatagramBytes, $"{size} bytes"));
        // The crowd really is more than one datagram holds: the cut had to leave much of it out.
        Assert.True(harness.Room.Snakes.Count(s => !s.IsDead) > 50);
        Assert.True(listed.Max() > 5);
        // A size limit is easily kept by small datagrams; this makes sure that the snapshots
        // really grew large.
        Assert.True(sizes.Max() > 16_000);
    }

    [Fact]
    public void Rings_heal_after_dropped_snapshots()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 200 });
        // Of every six datagrams, numbers 2, 3 and 4 are lost in a row, and 5, 6 and 7 get
        // through. Numbers 0 and 1 pass, so the answer to the hello arrives.
        using var relay = new LossyRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, harness.Server.Port), n => n % 6 is 2 or 3 or 4);
        using var client = new TestClient(relay.EndPoint);
        client.Hello();
        // The relay moves nothing by itself: this pump carries the hello to the server, the tick
        // answers it, and the next pump brings the answer back.
        relay.Pump();
        harness.Tick();
        relay.Pump();
        client.Id = client.DrainSnapshots().Single().HelloId!.Value;
        Vector2 centre = harness.Room.FindSnake(client.Id)!.HeadPosition;
        for (int i = 0; i < 6; i++)
        {
            // Integer division lays the six bots out in two rows of three: i = 0 is at (-1, -0.5)
            // from the player's head, i = 5 at (1, 0.5).
            harness.Room.SpawnBot(centre + new Vector2((i % 3) - 1f, (i / 3) - 0.5f));
        }

        var rings = new Dictionary<ushort, ClientRing>();
        int compared = 0;
        int mismatched = 0;
        // 240 snapshots' worth of ticks, checked from the 30th on.
        int interval = harness.Room.SnapshotInterval;
        for (int t = 0; t < 240 * interval; t++)
        {
            // Curves, so that the rings keep gaining corners.
            float angle = t * 0.08f;
            client.Input(MathF.Cos(angle), MathF.Sin(angle));
            relay.Pump();
            harness.Tick();
            relay.Pump();
            List<Snapshot> arrived = client.DrainSnapshots();
            foreach (Snapshot s in arrived)
            {
                ClientRing.Apply(rings, s);
            }
            // Without a new snapshot the room has moved on while the rings have not, so comparing
            // them then would count honest lag as mismatches.
            if (arrived.Count == 0 || t < 30 * interval)
            {
                continue;
            }
            foreach ((ushort id, ClientRing ring) in rings)
            {
                SnakeEntry entry = harness.Room.FindSnake(id)!;
                if (entry.IsDead)
                {
                    continue;
                }
                Vector2[] truth = entry.Snake.GetRawBackboneArray();
                for (int i = 0; i < entry.Length; i++)
                {
                    // Live slots run on from Head and wrap round: with Head at the last slot, i =
                    // 1 is slot 0. Slots outside that run are not compared.
                    int slot = (entry.Head + i) % SnakeState.MAX_BACKBONE_POINTS;
                    compared++;
                    // Exact equality, with no tolerance: the points must arrive bit for bit as the
                    // room holds them.
                    if (ring.Points[slot] != truth[slot])
                    {
                        mismatched++;
                    }
                }
            }
        }
        output.WriteLine($"healing: {relay.Dropped} snapshots dropped, {compared} slots compared, {mismatched} wrong");
        Assert.True(relay.Dropped > 50);
        // Zero mismatches would mean nothing if few slots had been compared.
        Assert.True(compared > 1000);
        Assert.Equal(0, mismatched);
    }

    private static int Median(List<int> values)
    {
        var sorted = values.Order().ToList();
        // Takes the lower of the two middle values when the count is even: of four values, the one
        // at index 1.
        return sorted[(sorted.Count - 1) / 2];
    }

    /// <summary>The client's copy of a snake's ring: slots keep their point until a part overwrites them.</summary>
    private sealed class ClientRing
    {
        /// <summary>
        /// A slot that no part has written yet holds (0, 0), so a part the server failed to send
        /// again shows up as a mismatch.
        /// </summary>
        public Vector2[] Points { get; } = new Vector2[SnakeState.MAX_BACKBONE_POINTS];

        /// <summary>
        /// Forgets the snakes that the snapshot doesn't list before it writes any parts. A snake
        /// that comes back therefore starts from an empty ring, and matches only if the server
        /// sends all its live slots afresh.
        /// </summary>
        public static void Apply(Dictionary<ushort, ClientRing> rings, Snapshot snapshot)
        {
            var listed = snapshot.Snakes.Select(s => s.Id).ToHashSet();
            foreach (ushort gone in rings.Keys.Where(id => !listed.Contains(id)).ToList())
            {
                rings.Remove(gone);
            }
            foreach (SnakeView snake in snapshot.Snakes)
            {
                if (!rings.TryGetValue(snake.Id, out ClientRing? ring))
                {
                    ring = rings[snake.Id] = new ClientRing();
                }
                foreach ((int index, Vector2 position) in snake.Parts)
                {
                    ring.Points[index] = position;
                }
            }
        }
    }
}
