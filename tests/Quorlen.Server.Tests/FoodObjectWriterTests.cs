using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server.Tests;

public sealed class FoodObjectWriterTests
{
    private delegate void FoodWriter(FlatBufferBuilder b, List<(float DistanceSquared, ServerFood Food)> food, int count, List<Offset<NetworkObjectState>> objects);

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("ab")]
    [InlineData("abc")]
    public void Writes_the_bytes_of_the_generated_calls(string leadIn)
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 60 });
        harness.Tick();
        List<(float, ServerFood)> food = [.. harness.Room.Engine.Objects.Select(o => o.GetComponent<ServerFood>()).OfType<ServerFood>().Where(f => f.GameObject.ActiveSelf).Select(f => (0f, f))];

        Assert.Equal(Build(leadIn, food, WithGeneratedCalls), Build(leadIn, food, new FoodObjectWriter().Write));
    }

    private static byte[] Build(string leadIn, List<(float DistanceSquared, ServerFood Food)> food, FoodWriter write)
    {
        var b = new FlatBufferBuilder(16);
        b.CreateString(leadIn);
        var objects = new List<Offset<NetworkObjectState>>();
        write(b, food, Math.Min(food.Count, SnapshotWriter.MaxFood), objects);
        ServerWorldState.StartObjectStatesVector(b, objects.Count);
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

    private static void WithGeneratedCalls(FlatBufferBuilder b, List<(float DistanceSquared, ServerFood Food)> food, int count, List<Offset<NetworkObjectState>> objects)
    {
        for (int i = 0; i < count; i++)
        {
            ServerFood item = food[i].Food;
            NetworkFoodState.StartNetworkFoodState(b);
            NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, item.Position.X, item.Position.Y));
            NetworkFoodState.AddWeight(b, (byte)Math.Clamp(item.Weight, 0, byte.MaxValue));
            Offset<NetworkFoodState> state = NetworkFoodState.EndNetworkFoodState(b);
            objects.Add(NetworkObjectState.CreateNetworkObjectState(b, item.NetworkId, NetworkObjectStateType.NetworkFoodState, state.Value));
        }
    }
}
