using System.Net;
using quorlen.flatbuffers;

namespace Quorlen.Server.Tests;

/// <summary>A server on 127.0.0.1 (or the address given) with a free port, ticked by the test: its clock moves only when the test says.</summary>
internal sealed class ServerHarness : IDisposable
{
    private readonly List<TestClient> _clients = [];

    public ServerHarness(ServerOptions? options = null, Microsoft.Extensions.Logging.ILogger? logger = null, IPAddress? bind = null)
    {
        ServerOptions o = (options ?? new ServerOptions { Bots = 0, Food = 100 }) with
        {
            Port = 0,
            Bind = bind ?? IPAddress.Loopback,
            RunTickThread = false,
            Seed = options?.Seed ?? 7,
        };
        Server = GameServer.Start(o, logger);
    }

    public GameServer Server { get; }

    public ServerRoom Room => Server.Room;

    public ServerStats Stats => Server.Stats;

    public void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            Server.Tick();
        }
    }

    /// <summary>A client on 127.0.0.1, or on another loopback address (all of 127.0.0.0/8 is this machine, and ::1), sending to the loopback of its own family.</summary>
    public TestClient NewClient(IPAddress? from = null)
    {
        IPAddress to = from?.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        var client = new TestClient(new IPEndPoint(to, Server.Port), from);
        _clients.Add(client);
        return client;
    }

    /// <summary>A client that said hello (asking for <paramref name="protocol"/>), took its id and secret, and sent input carrying them, so snapshots flow.</summary>
    public TestClient Join(string name = "tester", ushort skin = 1, IPAddress? from = null, byte protocol = 0)
    {
        TestClient client = NewClient(from);
        client.Send(ClientDatagrams.Hello(name, skin, protocol));
        Tick();
        ServerHello hello = CompactMatch.ReadHello(Assert.Single(client.Drain()));
        client.Id = hello.ClientId;
        client.Secret = hello.Secret;
        client.Input(0f, 1f);
        Tick();
        client.Drain();
        return client;
    }

    public void Dispose()
    {
        foreach (TestClient client in _clients)
        {
            client.Dispose();
        }
        Server.Dispose();
    }
}
