/*
 * Feeds 20,000 generated datagrams into one long-lived online match and checks the scene after
 * each that gets as far as being applied. Four generators supply them: random bytes, truncated
 * samples, samples with flipped bits, and datagrams put together by Mutated from plausible parts.
 * Those that fail verification or are not compact world states are passed over; the rest go
 * straight to replication, which must take them whole or leave the scene as it was. State builds
 * up from one datagram to the next, so each meets what earlier ones left behind.
 */
using System.Numerics;
using CsCheck;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Ads;
using Quorlen.Engine.Scene;
using Quorlen.Net;
using Quorlen.Net.Wire;
using Quorlen.Shared.Tests.Net;

namespace Quorlen.Client.Tests.Net;

/// <summary>
/// Random, truncated, bit-flipped and field-mutated compact datagrams through verification, decoding and
/// application in an online match: nothing throws, a datagram refused changes nothing at all, and nothing
/// in the scene stands at a point that is not a number or far outside the world.
/// </summary>
public sealed class CompactFuzzTests : IDisposable
{
    /// <summary>
    /// The player's snake runs from slot 990 to 20, which is 30 slots across the ring's end.
    /// </summary>
    private static readonly byte[] Base = new CompactDatagram()
        .Name(InMemoryMatch.Me, "me").Name(8, "other")
        .Snake(InMemoryMatch.Me, 990, 20, new Vector2(1f, 1f), score: 300)
        .Snake(8, 0, 10, new Vector2(-5f, 2f), score: 100)
        .Food(100, 4f, 4f).Food(101, 0.9f, 1f)
        .Board(1, 2, (InMemoryMatch.Me, 300), (8, 100))
        .Build();

    /// <summary>
    /// Static fields are initialised in the order they are written, so Base has to stand above this
    /// one. The last sample is a datagram with no entries.
    /// </summary>
    private static readonly byte[][] Samples = [Base, WireSamples.CompactWorld(), new CompactDatagram().Build()];

    private readonly InMemoryMatch _match = new();

    public CompactFuzzTests()
    {
        // Removing or killing the player's snake is a valid way to end the match; the fuzzing stays in it.
        _match.Launch.Engine.Destroy(_match.Launch.Engine.FindComponent<ShowAd>()!);
        _match.Answer();
        _match.Deliver(Base);
    }

    public void Dispose() => _match.Dispose();

    [Fact]
    public void Any_compact_datagram_applies_whole_or_not_at_all_and_never_puts_a_point_outside_the_world()
    {
        Gen<byte[]> random = Gen.Byte.Array[0, 300];
        // The cut is at most the length less one, so at least one byte is missing, and a cut of 0
        // gives an empty datagram.
        Gen<byte[]> truncated = Gen.Int[0, Samples.Length - 1].SelectMany(s => Gen.Int[0, Samples[s].Length - 1].Select(cut => Samples[s][..cut]));
        Gen<byte[]> flipped =
            from sample in Gen.Int[0, Samples.Length - 1]
            from bits in Gen.Int[0, (Samples[sample].Length * 8) - 1].Array[1, 4]
            select Flip(Samples[sample], bits);
        // CsCheck generates just the seed, and all further choices follow from it, so a failing
        // datagram can be built again from its seed.
        Gen<byte[]> mutated = Gen.Int.Select(seed => Mutated(new Random(seed)));
        int errors = _match.Launch.World.Log.Errors.Count();
        int applied = 0;
        int refused = 0;

        // Weighted 1, 1, 2 and 6, so about six in ten datagrams come from Mutated, whose
        // well-formed buffers reach replication more often than random bytes would. One thread is
        // used because all iterations share the match and the counters.
        Gen.Frequency((1, random), (1, truncated), (2, flipped), (6, mutated)).Sample(datagram =>
        {
            var buffer = new ByteBuffer(datagram);
            // Verification comes first because the readers follow offsets without checking them.
            // The later conditions are evaluated just for a buffer that has passed.
            if (!WireVerifier.VerifyServerMessage(buffer)
                || ServerMessage.GetRootAsServerMessage(buffer) is not { MsgType: ServerMessageType.CompactWorldState } message
                || message.Msg<CompactWorldState>() is not { } state)
            {
                return;
            }
            List<string> before = ReplicatedScene.Of(_match);
            bool taken;
            using (CurrentScope scope = _match.Launch.Engine.MakeCurrent())
            {
                // Skips the connection and its sequence check, which would drop most of these
                // datagrams, as their sequences repeat.
                taken = _match.Replication.ReceiveReplicatedGameObjects(state, out _);
            }
            if (taken)
            {
                applied++;
            }
            else
            {
                refused++;
                Assert.Equal(before, ReplicatedScene.Of(_match));
            }
            AssertNothingStandsOutsideTheWorld();
            // Runs a frame so that movement and destruction take effect; the next datagram applied
            // or refused has its check made on the result.
            _match.Launch.Step();
        }, iter: 20_000, threads: 1);

        // Guards against a run that proves nothing because nearly all datagrams were passed over,
        // or nearly all went the same way.
        Assert.True(applied > 1000 && refused > 1000, $"{applied} applied, {refused} refused");
        // Leaves out errors logged before the sampling began.
        string[] logged = [.. _match.Launch.World.Log.Errors.Skip(errors)];
        Assert.True(logged.Length == 0, string.Join("\n", logged));
    }

    private void AssertNothingStandsOutsideTheWorld()
    {
        foreach (INetworkGameObject replicated in _match.Replication.Replicated)
        {
            Vector3 p = replicated.Transform.Position;
            // The world's bounds take a flat point, so Z needs a check of its own.
            Assert.True(float.IsFinite(p.Z) && WorldBounds.Holds(new Vector2(p.X, p.Y)), $"{replicated.Name} stands at {p}");
            // Looks at all slots of the ring, including those outside the snake's present length.
            // FindIndex gives -1 when no point is out of bounds, and then the pattern does not
            // match.
            if (replicated is SnakeNetworkGameObject { snake: var snake } && Array.FindIndex(snake.GetRawBackboneArray(), point => !WorldBounds.Holds(point)) is >= 0 and int slot)
            {
                Assert.Fail($"{replicated.Name} has a point at {snake.GetRawBackboneArray()[slot]} in slot {slot}");
            }
        }
    }

    private static byte[] Flip(byte[] sample, int[] bits)
    {
        // The samples are shared by all iterations, so the flips go into a copy.
        byte[] copy = (byte[])sample.Clone();
        foreach (int bit in bits)
        {
            // Bit 13, for example, is in byte 1 with the mask 1 << 5. A bit drawn twice is flipped
            // back.
            copy[bit / 8] ^= (byte)(1 << (bit % 8));
        }
        return copy;
    }

    /// <summary>
    /// A datagram of ids the scene holds and new ones, of any points, slots and scores, with runs that fit
    /// their snakes; then now and then a vector one element long or short, or an element at an edge of its range.
    /// </summary>
    private static byte[] Mutated(Random r)
    {
        var d = new CompactDatagram { Sequence = (uint)r.Next(1, 5) };
        // One id in three is from 5 to 11, the others from 95 to 104. The ranges include snake 8
        // and items 100 and 101 from Base, and an id may turn up as both food and snake.
        ushort Id() => (ushort)(r.Next(3) == 0 ? r.Next(5, 12) : r.Next(95, 105));
        for (int i = r.Next(3); i > 0; i--)
        {
            d.Remove(Id());
        }
        for (int i = r.Next(4); i > 0; i--)
        {
            d.FoodIds.Add(Id());
            // The upper bound of Next is exclusive, so the + 1 lets the largest short be drawn
            // too. Each item needs two values here, X and Y.
            d.FoodPoints.Add((short)r.Next(short.MinValue, short.MaxValue + 1));
            d.FoodPoints.Add((short)r.Next(short.MinValue, short.MaxValue + 1));
            d.FoodWeights.Add((byte)r.Next(256));
        }
        for (int i = r.Next(3); i > 0; i--)
        {
            int runs = r.Next(1, 3);
            var points = new List<(ushort, Vector2[])>();
            for (int k = 0; k < runs; k++)
            {
                int first = r.Next(SnakePart.RingSlots);
                // The length is 1 to 30 but stops at the ring's end: a run from slot 999 has room
                // for just one point.
                Vector2[] run = new Vector2[r.Next(1, Math.Min(30, SnakePart.RingSlots - first) + 1)];
                for (int p = 0; p < run.Length; p++)
                {
                    run[p] = new Vector2((r.NextSingle() * 128f) - 64f, (r.NextSingle() * 128f) - 64f);
                }
                points.Add(((ushort)first, run));
            }
            // Head and tail are drawn apart from the runs, so points may be sent for slots outside
            // the snake.
            d.SnakeRunsOf(Id(), (ushort)r.Next(SnakePart.RingSlots), (ushort)r.Next(SnakePart.RingSlots), (uint)r.Next(), (byte)r.Next(4), (byte)r.Next(8), [.. points]);
        }
        if (r.Next(2) == 0)
        {
            d.Name(Id(), "n" + r.Next(100));
        }
        if (r.Next(2) == 0)
        {
            d.Board((ushort)r.Next(3), (ushort)r.Next(50), (Id(), r.Next()));
        }
        // No edit in one case out of three, so that undamaged datagrams are tried as well.
        for (int edits = r.Next(3); edits > 0; edits--)
        {
            Edit(d, r);
        }
        return d.Build();
    }

    /// <summary>One vector made an element too long, or one element set at or past the edge of its range.</summary>
    private static void Edit(CompactDatagram d, Random r)
    {
        Action[] edits =
        [
            () => d.FoodPoints.Add(0),
            () => d.FoodWeights.Add(1),
            () => d.SnakeHeads.Add(ushort.MaxValue),
            () => d.SnakeScores.Add(uint.MaxValue),
            () => d.SnakeRuns.Add(1),
            () => d.Runs.Add(999),
            () => d.Points.Add(short.MinValue),
            () => d.NameIds.Add(9),
            () => d.BoardScores.Add(-1),
            () => Set(d.Runs, r, (ushort)(r.Next(2) == 0 ? 0 : SnakePart.RingSlots)),
            () => Set(d.SnakeTails, r, (ushort)SnakePart.RingSlots),
            () => Set(d.SnakeScores, r, (uint)int.MaxValue + 1),
        ];
        // The actions above are only built; the one drawn here is the only one to run.
        edits[r.Next(edits.Length)]();
    }

    private static void Set<T>(List<T> vector, Random r, T value)
    {
        // With an empty vector there is no element to set, and the edit leaves the datagram as it
        // was.
        if (vector.Count > 0)
        {
            vector[r.Next(vector.Count)] = value;
        }
    }
}
