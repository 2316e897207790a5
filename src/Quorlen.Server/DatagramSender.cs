using System.Net;

namespace Quorlen.Server;

/// <summary>Sends one datagram; the room's way out, a socket in a server and a counter in a benchmark.</summary>
internal delegate void DatagramSender(ReadOnlySpan<byte> datagram, IPEndPoint to);
