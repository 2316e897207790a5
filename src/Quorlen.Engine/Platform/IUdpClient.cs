namespace Quorlen.Engine.Platform;

/// <summary>A UDP socket connected to one peer: sends go there, and only that peer's datagrams come in.</summary>
/// <remarks>Polled, never waited on: <see cref="Receive"/> is called only while <see cref="Available"/> is above 0.</remarks>
public interface IUdpClient : IDisposable
{
    /// <summary>Bytes waiting to be received; 0 when nothing has come.</summary>
    int Available { get; }

    void Send(byte[] datagram);

    /// <summary>One whole datagram, in an array of its own.</summary>
    byte[] Receive();
}
