using System.Globalization;
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Shared.Tests.Net;

/// <summary>The server's side of the wire, built as a server would: hellos, bare tags and snapshots of any objects.</summary>
public static class ServerDatagrams
{
    public static byte[] Hello(ushort clientId) => WireSamples.ServerHello(clientId, 30);

    /// <summary>The answer of a server that speaks the compact form to this client from now on.</summary>
    public static byte[] CompactHello(ushort clientId, ulong secret) => WireSamples.ServerHello(clientId, 30, Quorlen.Net.Wire.CompactForm.Version, secret);

    /// <summary>An envelope with a tag and no body.</summary>
    public static byte[] Bare(byte tag)
    {
        var b = new FlatBufferBuilder(16);
        ServerMessage.StartServerMessage(b);
        ServerMessage.AddMsgType(b, (ServerMessageType)tag);
        return WireSamples.Finish(b, ServerMessage.EndServerMessage(b));
    }

    /// <summary>A snapshot listing exactly these objects, in this order.</summary>
    public static byte[] World(params WireObject[] objects)
    {
        var b = new FlatBufferBuilder(256);
        var offsets = new Offset<NetworkObjectState>[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            int body = objects[i].Build(b);
            offsets[i] = NetworkObjectState.CreateNetworkObjectState(b, objects[i].Id, objects[i].Type, body);
        }
        VectorOffset list = ServerWorldState.CreateObjectStatesVector(b, offsets);
        Offset<ServerWorldState> world = ServerWorldState.CreateServerWorldState(b, 1, list);
        return WireSamples.Finish(b, ServerMessage.CreateServerMessage(b, ServerMessageType.ServerWorldState, world.Value));
    }

    public static WireObject Food(ushort id, float x, float y, byte weight = 3) => new(id, NetworkObjectStateType.NetworkFoodState, b =>
    {
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddPosition(b, Vec2.CreateVec2(b, x, y));
        NetworkFoodState.AddWeight(b, weight);
        return NetworkFoodState.EndNetworkFoodState(b).Value;
    });

    /// <summary>An item the player already has: its weight, without a position.</summary>
    public static WireObject FoodWeightOnly(ushort id, byte weight) => new(id, NetworkObjectStateType.NetworkFoodState, b =>
    {
        NetworkFoodState.StartNetworkFoodState(b);
        NetworkFoodState.AddWeight(b, weight);
        return NetworkFoodState.EndNetworkFoodState(b).Value;
    });

    /// <summary>A snake whose parts lie in a line from <paramref name="headAt"/> along −x, one slot each from head to tail.</summary>
    public static WireObject Snake(ushort id, string name, int skin, uint score, ushort head, ushort tail, Vector2 headAt, bool isDead = false) =>
        new(id, NetworkObjectStateType.NetworkSnakeState, b =>
        {
            int count = tail > head ? tail - head : tail + 1000 - head;
            var parts = new Offset<NetworkSnakePartState>[count];
            for (int i = 0; i < count; i++)
            {
                NetworkSnakePartState.StartNetworkSnakePartState(b);
                NetworkSnakePartState.AddIndex(b, (ushort)((head + i) % 1000));
                NetworkSnakePartState.AddPosition(b, Vec2.CreateVec2(b, headAt.X - (0.1f * i), headAt.Y));
                parts[i] = NetworkSnakePartState.EndNetworkSnakePartState(b);
            }
            return NetworkSnakeState.CreateNetworkSnakeState(
                b, b.CreateString(name), b.CreateString(skin.ToString(CultureInfo.InvariantCulture)), score, isDead, isTurbo: false,
                NetworkSnakeState.CreatePartsVector(b, parts), head, tail).Value;
        });

    public static WireObject ScoreBoard(ushort id, params (string Name, int Score)[] rows) => new(id, NetworkObjectStateType.NetworkScoreBoardState, b =>
    {
        var entries = new Offset<ScoreboardEntry>[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            entries[i] = ScoreboardEntry.CreateScoreboardEntry(b, b.CreateString(rows[i].Name), rows[i].Score);
        }
        return NetworkScoreBoardState.CreateNetworkScoreBoardState(b, NetworkScoreBoardState.CreateEntriesVector(b, entries)).Value;
    });

    /// <summary>An object state with any tag and no body, for tags the client does not know.</summary>
    public static WireObject Unknown(ushort id, byte tag) => new(id, (NetworkObjectStateType)tag, _ => 0);

    public sealed record WireObject(ushort Id, NetworkObjectStateType Type, Func<FlatBufferBuilder, int> Build);
}
