/*
 * Tests online play over loopback in three ways: joining a game server by its address, joining
 * through an HTTP matchmaker faked inside the test, and two local servers asking for one port. The
 * first two start a server on port 0, read the port it got, pass it on directly or in the
 * matchmaker's answer, and judge the RunReport that HeadlessRunner.Run returns. The third calls
 * LocalServer directly, without a runner.
 */
using System.Net;
using System.Net.Sockets;
using Quorlen.Engine.Platform;
using Quorlen.Server;
using Quorlen.UI;

namespace Quorlen.Desktop.Tests;

/// <summary>The desktop app's online side against a real game server on 127.0.0.1.</summary>
public sealed class OnlineRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own directory and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("quorlen-online-").FullName;

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    [Fact]
    public void A_headless_online_run_connects_plays_on_autopilot_and_reports_what_it_received()
    {
        using GameServer server = GameServer.Start(new ServerOptions { Port = 0, Bots = 4, Food = 3000, Seed = 5 });
        var runner = new HeadlessRunner(new DesktopOptions
        {
            Headless = true,
            Scene = SceneNames.InGameMultiplayer,
            Server = new ServerAddress("127.0.0.1", server.Port),
            Frames = 150,
            Autopilot = true,
            DataDirectory = _dataDirectory,
        });

        RunReport report = runner.Run();

        // Checked first, so a failed connection shows the whole report before the nullable values
        // below are unwrapped.
        Assert.True(report.Connected, report.ToString());
        Assert.InRange(report.PlayerId!.Value, 0, ushort.MaxValue);
        // Two and a half seconds of the server's 15 snapshots a second, less the start-up, more if frames run late.
        Assert.InRange(report.DatagramsReceived!.Value, 15, 150);
        Assert.Equal(0, report.DatagramsDropped);
        Assert.True(report.NetSnakes >= 1, "not even the player's own snake was listed: " + report);
        Assert.True(report.NetFood > 0, "no food near the player");
        Assert.True(report.PlayerAlive, report.ToString());
        Assert.False(runner.LocalServer.IsRunning);
    }

    [Fact]
    public async Task A_headless_run_through_a_matchmaker_plays_in_the_room_it_names_and_starts_no_server_of_its_own()
    {
        using GameServer server = GameServer.Start(new ServerOptions { Port = 0, Bots = 0, Food = 100, Seed = 5 });
        // The listener's prefix needs a definite port, so the system picks a free one for the
        // probe, which must be closed before the listener can take it.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var matchmaker = new HttpListener();
        matchmaker.Prefixes.Add($"http://127.0.0.1:{port}/");
        matchmaker.Start();
        // Answers a single request in the background, because Run blocks this thread; it must be
        // started before Run.
        Task<string> answered = Task.Run(async () =>
        {
            HttpListenerContext context = await matchmaker.GetContextAsync();
            // With two dollar signs, single braces are literal and double ones insert a value:
            // port 40000 gives "port":40000.
            byte[] room = System.Text.Encoding.UTF8.GetBytes($$"""{"host":"127.0.0.1","port":{{server.Port}}}""");
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(room);
            context.Response.Close();
            return context.Request.HttpMethod + " " + context.Request.Url!.AbsolutePath;
        });
        var runner = new HeadlessRunner(new DesktopOptions
        {
            Headless = true,
            Scene = SceneNames.InGameMultiplayer,
            Matchmaker = new Uri($"http://127.0.0.1:{port}/"),
            Frames = 90,
            DataDirectory = _dataDirectory,
        });

        RunReport report = runner.Run();

        Assert.Equal("POST /join", await answered);
        Assert.True(report.Connected, report.ToString());
        Assert.False(runner.LocalServer.IsRunning);
    }

    [Fact]
    public void The_local_server_starts_on_a_free_port_and_gives_way_to_one_already_there()
    {
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var log = new Log();
        using var first = new LocalServer();
        using var second = new LocalServer();

        // Order matters: the first server takes the port, and the second must find it in use and
        // stay stopped without throwing.
        first.EnsureRunning(port, log);
        second.EnsureRunning(port, log);

        Assert.True(first.IsRunning);
        Assert.False(second.IsRunning);
    }
}
