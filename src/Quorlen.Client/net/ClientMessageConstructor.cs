/*
 * Each Construct method clears the shared builder, writes its own body table and hands that
 * table's offset to Envelope, which wraps it with the client id and message type and returns the
 * bytes. The builder holds one message at a time, so calls must not overlap, for instance from two
 * threads.
 */
using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Net;

/// <summary>Builds the client's datagrams with one reused builder; each datagram returned is an array of its own.</summary>
/// <remarks>The envelope's fields are added in the order clientId, msg_type, msg, which fixes the bytes a server sees.</remarks>
public sealed class ClientMessageConstructor
{
    public readonly FlatBufferBuilder fbBuilder = new(1);

    public byte[] ConstructClientHello(ClientMessageType type, ushort clientId, string playerName)
    {
        fbBuilder.Clear();
        // FlatBuffers cannot create a string while a table is open, so the name is written before
        // StartClientHello.
        StringOffset name = fbBuilder.CreateString(playerName);
        ClientHello.StartClientHello(fbBuilder);
        ClientHello.AddPlayerName(fbBuilder, name);
        return Envelope(type, clientId, ClientHello.EndClientHello(fbBuilder).Value);
    }

    public byte[] ConstructClientInputState(ClientMessageType type, ushort clientId, uint tick, Vector3 desiredMove, bool isTurbo)
    {
        fbBuilder.Clear();
        ClientInputState.StartClientInputState(fbBuilder);
        ClientInputState.AddTick(fbBuilder, tick);
        // Vec2 is a struct stored inline, so it has to be created while the table is open, right
        // where it is added. Z is dropped.
        ClientInputState.AddDesiredMove(fbBuilder, Vec2.CreateVec2(fbBuilder, desiredMove.X, desiredMove.Y));
        ClientInputState.AddIsTurbo(fbBuilder, isTurbo);
        return Envelope(type, clientId, ClientInputState.EndClientInputState(fbBuilder).Value);
    }

    public byte[] ConstructClientGoodbye(ClientMessageType type, ushort clientId)
    {
        fbBuilder.Clear();
        ClientGoodbye.StartClientGoodbye(fbBuilder);
        return Envelope(type, clientId, ClientGoodbye.EndClientGoodbye(fbBuilder).Value);
    }

    public byte[] ConstructTickAck(ClientMessageType type, ushort clientId, uint tick)
    {
        fbBuilder.Clear();
        TickAck.StartTickAck(fbBuilder);
        TickAck.AddTick(fbBuilder, tick);
        return Envelope(type, clientId, TickAck.EndTickAck(fbBuilder).Value);
    }

    /// <summary>
    /// The body table must be ended before this call, since FlatBuffers tables cannot be built
    /// inside one another. The caller must pass the type that matches its body.
    /// </summary>
    private byte[] Envelope(ClientMessageType type, ushort clientId, int body)
    {
        ClientMessage.StartClientMessage(fbBuilder);
        ClientMessage.AddClientId(fbBuilder, clientId);
        ClientMessage.AddMsgType(fbBuilder, type);
        ClientMessage.AddMsg(fbBuilder, body);
        fbBuilder.Finish(ClientMessage.EndClientMessage(fbBuilder).Value);
        return fbBuilder.SizedByteArray();
    }
}
