/*
 * Checks the full-form snapshot decoder against the generated FlatBuffers readers: a datagram is
 * verified, read as a ServerWorldState and decoded into a WorldUpdate, and then both forms are
 * turned into lists of text that must be equal. Generated writes the expected list, Decoded and
 * Snake the actual one, so a change to the text on one side needs the same change on the other.
 * The decoder and the update are reused between decodes within a test, which the allocation test
 * depends on. xUnit makes a new instance of the class for each test case, so neither carries over
 * between cases.
 */
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Net;

public sealed class FullFormDecoderTests
{
    private readonly FullFormDecoder _decoder = new();
    private readonly WorldUpdate _update = new();

    public static TheoryData<int> Worlds => [.. Enumerable.Range(0, 3)];

    /// <summary>
    /// Sample 1 still holds one object, a scoreboard without rows. The order in the last sample
    /// matters: the test of problem texts looks up positions 3, 4 and 5, so a new object has to go
    /// at the end.
    /// </summary>
    private static byte[] World(int sample) => sample switch
    {
        0 => WireSamples.World(food: 3, snakes: 2, partsPerSnake: 3),
        1 => WireSamples.World(food: 0, snakes: 0, partsPerSnake: 0),
        _ => ServerDatagrams.World(
            ServerDatagrams.Food(4096, 1f, 2f, weight: 0),
            ServerDatagrams.FoodWeightOnly(4097, 5),
            ServerDatagrams.Snake(2, "", 1, 0, 999, 3, new Vector2(1f, 1f)),
            ServerDatagrams.Unknown(3, 9),
            ServerDatagrams.Unknown(4, (byte)NetworkObjectStateType.NetworkSnakeState),
            ServerDatagrams.Food(4098, float.NaN, 0f),
            ServerDatagrams.ScoreBoard(1)),
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Every_object_decodes_in_order_as_the_generated_readers_read_it(int sample)
    {
        ServerWorldState world = Read(World(sample));

        _decoder.Decode(world, _update);

        Assert.True(_update.IsComplete);
        Assert.Equal(world.Tick, _update.Tick);
        Assert.Equal(Generated(world), Decoded(_update));
    }

    [Fact]
    public void A_snake_without_a_body_and_a_food_item_far_out_are_listed_with_their_problems()
    {
        _decoder.Decode(Read(World(2)), _update);

        // A known tag without a body and a food point outside the world each come with a problem
        // text, while the unknown tag 9 is listed with null. All three have index -1.
        Assert.Equal(new ObjectUpdate(NetworkObjectStateType.NetworkSnakeState, 4, -1, "no body."), _update.Objects[4]);
        Assert.Equal(new ObjectUpdate(NetworkObjectStateType.NetworkFoodState, 4098, -1, "<NaN, 0>."), _update.Objects[5]);
        Assert.Equal(new ObjectUpdate((NetworkObjectStateType)9, 3, -1, null), _update.Objects[3]);
    }

    [Fact]
    public void A_name_sent_again_unchanged_is_the_same_string_and_a_warm_decode_allocates_nothing()
    {
        ServerWorldState world = Read(WireSamples.World(food: 50, snakes: 5, partsPerSnake: 20));
        // Two decodes run before the measurement, so what they allocate is not counted. The
        // strings kept from the first one must still be the same instances after the third.
        _decoder.Decode(world, _update);
        string name = _update.Snakes[0].Name!;
        string row = _update.RowsOf(_update.Boards[0])[0].Name;
        _decoder.Decode(world, _update);

        // The counter covers this thread alone, so tests running in parallel do not add to it. The
        // difference is taken before the asserts, whose own allocations would otherwise count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _decoder.Decode(world, _update);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(name, _update.Snakes[0].Name);
        Assert.Same(row, _update.RowsOf(_update.Boards[0])[0].Name);
    }

    private static ServerWorldState Read(byte[] datagram)
    {
        var buffer = new ByteBuffer(datagram);
        Assert.True(WireVerifier.VerifyServerMessage(buffer));
        // Msg does not compare the tag with the requested type, so callers must pass a datagram
        // that holds a world.
        return ServerMessage.GetRootAsServerMessage(buffer).Msg<ServerWorldState>()!.Value;
    }

    /// <summary>What each object says, as the generated readers give it: food without a point far out, snakes with their parts that have points.</summary>
    private static List<string> Generated(ServerWorldState world)
    {
        var listed = new List<string>();
        for (int i = 0; i < world.ObjectStatesLength; i++)
        {
            NetworkObjectState o = world.ObjectStates(i)!.Value;
            // A food item without a position passes the guard and prints nothing for it, so
            // FoodWeightOnly(4097, 5) gives "food 5 ". One at NaN fails WorldBounds.Holds and
            // falls through to "nothing", as does a known tag without a body.
            string body = o.StateType switch
            {
                NetworkObjectStateType.NetworkFoodState when o.State<NetworkFoodState>() is { } f && (f.Position is not { } p || WorldBounds.Holds(new Vector2(p.X, p.Y))) =>
                    $"food {f.Weight} {(f.Position is { } at ? new Vector2(at.X, at.Y) : null)}",
                NetworkObjectStateType.NetworkSnakeState when o.State<NetworkSnakeState>() is { } s =>
                    $"snake {s.Head} {s.Tail} '{s.Name}' {s.Skin} {s.Score} {s.IsDead} {s.IsTurbo} "
                    + string.Join(",", Enumerable.Range(0, s.PartsLength).Select(j => s.Parts(j)!.Value).Where(p => p.Position is not null).Select(p => $"{p.Index}:{new Vector2(p.Position!.Value.X, p.Position!.Value.Y)}")),
                NetworkObjectStateType.NetworkScoreBoardState when o.State<NetworkScoreBoardState>() is { } b =>
                    "board " + string.Join(",", Enumerable.Range(0, b.EntriesLength).Select(j => $"{b.Entries(j)!.Value.PlayerName}:{b.Entries(j)!.Value.Score}")),
                _ => "nothing",
            };
            listed.Add($"{o.StateType} {o.NetworkId} {body}");
        }
        return listed;
    }

    private static List<string> Decoded(WorldUpdate update)
    {
        var listed = new List<string>();
        foreach (ObjectUpdate o in update.Objects)
        {
            // HasState has to be asked first: the index may be -1, and the last arm takes any
            // remaining kind for a board.
            string body = !o.HasState ? "nothing" : o.Kind switch
            {
                NetworkObjectStateType.NetworkFoodState => $"food {update.Food[o.Index].Weight} {update.Food[o.Index].Position}",
                NetworkObjectStateType.NetworkSnakeState => Snake(update, update.Snakes[o.Index]),
                _ => "board " + string.Join(",", update.RowsOf(update.Boards[o.Index]).ToArray().Select(r => $"{r.Name}:{r.Score}")),
            };
            listed.Add($"{o.Kind} {o.Id} {body}");
        }
        return listed;
    }

    /// <summary>
    /// Repeats the snake text of Generated field by field, with parts as "slot:point" joined by
    /// commas.
    /// </summary>
    private static string Snake(WorldUpdate update, SnakeUpdate s) =>
        $"snake {s.Head} {s.Tail} '{s.Name}' {s.Skin} {s.Score} {s.Dead} {s.Turbo} "
        + string.Join(",", update.PartsOf(s).ToArray().Select(p => $"{p.Slot}:{p.Point}"));
}
