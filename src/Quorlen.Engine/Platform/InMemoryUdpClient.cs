namespace Quorlen.Engine.Platform;

/// <summary>A UDP client without a network: the other side delivers datagrams by hand and sees what is sent.</summary>
/// <remarks>For running a client and a server in lockstep, and for feeding a client datagrams faster than a socket would.</remarks>
public sealed class InMemoryUdpClient : IUdpClient
{
    private readonly Queue<byte[]> _incoming = new();

    /// <summary>Called with every datagram the client sends.</summary>
    public Action<byte[]>? Sending { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Like a socket, an empty datagram still makes the client readable.</summary>
    public int Available => _incoming.TryPeek(out byte[]? next) ? Math.Max(1, next.Length) : 0;

    public void Deliver(byte[] datagram)
    {
        ArgumentNullException.ThrowIfNull(datagram);
        _incoming.Enqueue(datagram);
    }

    public void Send(byte[] datagram)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Sending?.Invoke(datagram);
    }

    public byte[] Receive()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return _incoming.Dequeue();
    }

    public void Dispose() => IsDisposed = true;
}
