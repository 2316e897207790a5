using System.Numerics;
using Google.FlatBuffers;
using quorlen.flatbuffers;

namespace Quorlen.Net;

/// <summary>Builds the client's datagrams with one reused builder; each datagram returned is an array of its own.</summary>
/// <remarks>
/// The envelope's fields are added in the order secret, clientId, msg_type, msg, which fixes the bytes a
/// server sees. A field at its default is left out, so the compact form's fields (protocol, ack, ackBits,
/// secret) at 0 leave a datagram byte for byte as a peer of the full form alone writes it.
/// </remarks>
public sealed class ClientMessageConstructor
{
    public readonly FlatBufferBuilder fbBuilder = new(1);

    /// <summary>The hello: the nickname, the skin number in the id's place, and the form asked for (0 the full form, <see cref="Wire.CompactForm.Version"/> the compact one).</summary>
    public byte[] ConstructClientHello(ClientMessageType type, ushort clientId, string playerName, byte protocol)
    {
        fbBuilder.Clear();
        StringOffset name = fbBuilder.CreateString(playerName);
        ClientHello.StartClientHello(fbBuilder);
        ClientHello.AddPlayerName(fbBuilder, name);
        ClientHello.AddProtocol(fbBuilder, protocol);
        return Envelope(type, clientId, ClientHello.EndClientHello(fbBuilder).Value, secret: 0);
    }

    /// <summary>
    /// The steering, with the compact form's acknowledgement (<paramref name="ack"/> the newest datagram applied,
    /// bit k of <paramref name="ackBits"/> for sequence ack − 1 − k) and the session's secret, 0 outside one.
    /// </summary>
    public byte[] ConstructClientInputState(ClientMessageType type, ushort clientId, uint tick, Vector3 desiredMove, bool isTurbo, uint ack, ulong ackBits, ulong secret)
    {
        fbBuilder.Clear();
        ClientInputState.StartClientInputState(fbBuilder);
        ClientInputState.AddAckBits(fbBuilder, ackBits);
        ClientInputState.AddTick(fbBuilder, tick);
        ClientInputState.AddDesiredMove(fbBuilder, Vec2.CreateVec2(fbBuilder, desiredMove.X, desiredMove.Y));
        ClientInputState.AddIsTurbo(fbBuilder, isTurbo);
        ClientInputState.AddAck(fbBuilder, ack);
        return Envelope(type, clientId, ClientInputState.EndClientInputState(fbBuilder).Value, secret);
    }

    public byte[] ConstructClientGoodbye(ClientMessageType type, ushort clientId)
    {
        fbBuilder.Clear();
        ClientGoodbye.StartClientGoodbye(fbBuilder);
        return Envelope(type, clientId, ClientGoodbye.EndClientGoodbye(fbBuilder).Value, secret: 0);
    }

    public byte[] ConstructTickAck(ClientMessageType type, ushort clientId, uint tick)
    {
        fbBuilder.Clear();
        TickAck.StartTickAck(fbBuilder);
        TickAck.AddTick(fbBuilder, tick);
        return Envelope(type, clientId, TickAck.EndTickAck(fbBuilder).Value, secret: 0);
    }

    private byte[] Envelope(ClientMessageType type, ushort clientId, int body, ulong secret)
    {
        ClientMessage.StartClientMessage(fbBuilder);
        ClientMessage.AddSecret(fbBuilder, secret);
        ClientMessage.AddClientId(fbBuilder, clientId);
        ClientMessage.AddMsgType(fbBuilder, type);
        ClientMessage.AddMsg(fbBuilder, body);
        fbBuilder.Finish(ClientMessage.EndClientMessage(fbBuilder).Value);
        return fbBuilder.SizedByteArray();
    }
}
