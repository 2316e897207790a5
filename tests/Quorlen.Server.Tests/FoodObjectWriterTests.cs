/*
 * Checks that FoodObjectWriter yields, byte for byte, the buffer that the generated FlatBuffers
 * calls yield for the same food. The test takes the active food of a ticked room, marks items to
 * carry a position by the layout's pattern, and runs Build on that list once per writer. Build
 * wraps both writers in identical steps, so a difference in the bytes comes from the writer.
 */
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server.Tests;

public sealed class FoodObjectWriterTests
{
    private delegate void FoodWriter(FlatBufferBuilder b, List<ListedFood> food, List<Offset<NetworkObjectState>> objects);

    /// <summary>Which items go with their positions: none, all, or mixed in runs and one by one.</summary>
    public static TheoryData<string, string> Layouts => new()
    {
        { "", "none" },
        { "a", "all" },
        { "ab", "alternate" },
        { "abc", "runs" },
        { "", "runs" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Writes_the_bytes_of_the_generated_calls(string leadIn, string positions)
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 60 });
        harness.Tick();
        // For "runs", i / 5 % 2 marks items 0 to 4, leaves 5 to 9 without a position, marks 10 to
        // 14, and so on.
        List<ListedFood> food = [.. harness.Room.Engine.Objects.Select(o => o.GetComponent<ServerFood>()).OfType<ServerFood>().Where(f => f.GameObject.ActiveSelf)
            .Select((f, i) => new ListedFood(f, positions switch { "none" => false, "all" => true, "alternate" => i % 2 == 0, _ => i / 5 % 2 == 0 }))];

        Assert.Equal(Build(leadIn, food, WithGeneratedCalls), Build(leadIn, food, new FoodObjectWriter().Write));
    }

    private static byte[] Build(string leadIn, List<ListedFood> food, FoodWriter write)
    {
        // Sixteen bytes are too few for the food, so the buffer has to grow while the writer is at
        // work.
        var b = new FlatBufferBuilder(16);
        b.CreateString(leadIn);
        var objects = new List<Offset<NetworkObjectState>>();
        write(b, food, objects);
        ServerWorldState.StartObjectStatesVector(b, objects.Count);
        // FlatBuffers vectors are filled from the back, so walking down keeps the list's order in
        // the finished vector.
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            b.AddOffset(objects[i].Value);
        }
        VectorOffset vector = b.EndVector();
        ServerWorldState.StartServerWorldState(b);
        ServerWorldState.AddObjectStates(b, vector);
        b.Finish(ServerWorldState.EndServerWorldState(b).Value);
        return b.SizedByteArray();
    }

    private static void WithGeneratedCalls(FlatBufferBuilder b, List<ListedFood> food, List<Offset<NetworkObjectState>> objects)
    {
        foreach ((ServerFood item, bool withPosition) in food)
        {
            NetworkFoodState.StartNetworkFoodState(b);
            if (withPosition)
            {
                NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, item.Position.X, item.Position.Y));
            }
            // The field is one byte: a weight of 300 is written as 255 instead of wrapping to 44.
            NetworkFoodState.AddWeight(b, (byte)Math.Clamp(item.Weight, 0, byte.MaxValue));
            Offset<NetworkFoodState> state = NetworkFoodState.EndNetworkFoodState(b);
            objects.Add(NetworkObjectState.CreateNetworkObjectState(b, item.NetworkId, NetworkObjectStateType.NetworkFoodState, state.Value));
        }
    }
}
