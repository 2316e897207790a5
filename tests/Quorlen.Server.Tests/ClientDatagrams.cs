using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Server.Tests;

/// <summary>What a client sends, built with the generated builders as the client builds it.</summary>
internal static class ClientDatagrams
{
    /// <summary>A hello; <paramref name="protocol"/> 0 leaves the field out, as a client of the full form alone does.</summary>
    public static byte[] Hello(string name, ushort skin, byte protocol = 0)
    {
        var b = new FlatBufferBuilder(64);
        StringOffset playerName = b.CreateString(name);
        ClientHello.StartClientHello(b);
        ClientHello.AddPlayerName(b, playerName);
        ClientHello.AddProtocol(b, protocol);
        return Envelope(b, skin, ClientMessageType.ClientHello, ClientHello.EndClientHello(b).Value);
    }

    /// <summary>Input; the compact form's secret and acknowledgements are left out while 0.</summary>
    public static byte[] Input(ushort clientId, float x, float y, bool turbo, ulong secret = 0, uint ack = 0, ulong ackBits = 0)
    {
        var b = new FlatBufferBuilder(64);
        ClientInputState.StartClientInputState(b);
        ClientInputState.AddDesiredMove(b, Vec2.CreateVec2(b, x, y));
        ClientInputState.AddIsTurbo(b, turbo);
        ClientInputState.AddAck(b, ack);
        ClientInputState.AddAckBits(b, ackBits);
        return Envelope(b, clientId, ClientMessageType.ClientInputState, ClientInputState.EndClientInputState(b).Value, secret);
    }

    /// <summary>A goodbye carrying the player's id: what the game never sends, and a forger could.</summary>
    public static byte[] Goodbye(ushort clientId)
    {
        var b = new FlatBufferBuilder(32);
        ClientGoodbye.StartClientGoodbye(b);
        return Envelope(b, clientId, ClientMessageType.ClientGoodbye, ClientGoodbye.EndClientGoodbye(b).Value);
    }

    public static byte[] Envelope(FlatBufferBuilder b, ushort clientId, ClientMessageType type, int body, ulong secret = 0)
    {
        ClientMessage.StartClientMessage(b);
        ClientMessage.AddSecret(b, secret);
        ClientMessage.AddClientId(b, clientId);
        ClientMessage.AddMsgType(b, type);
        ClientMessage.AddMsg(b, body);
        b.Finish(ClientMessage.EndClientMessage(b).Value);
        return b.SizedByteArray();
    }
}
