/*
 * Runs the load tool against a fake matchmaker over HTTP and, where a room is needed, GameServer
 * instances in this process. The fake answers by call number, counted from 0, so a test scripts
 * which call gets which room or error. LoadRun then plays for a fixed real time, and the test
 * compares the tool's own counts and summary with what the fake and the rooms saw. The last two
 * tests cover only the parsing of the --matchmaker option and the join URL made from it.
 */
using System.Net;
using Quorlen.LoadTest;

namespace Quorlen.Server.Tests;

/// <summary>The load tool's players joining through a matchmaker (a fake one here) into real rooms of this process.</summary>
public sealed class LoadToolMatchmakerTests
{
    [Fact]
    public void Clients_play_in_the_rooms_the_matchmaker_sent_them_to()
    {
        using GameServer a = Room();
        using GameServer b = Room();
        using GameServer c = Room();
        // An uneven split, so that a spread of the tool's own making would not pass.
        using var fake = new FakeMatchmaker(call => (200, FakeMatchmaker.Room(call < 12 ? a.Port : call < 20 ? b.Port : c.Port)));
        using var matchmaker = new Matchmaker(fake.Url);
        var run = new LoadRun(matchmaker, 24);

        run.Run(TimeSpan.Zero, TimeSpan.FromSeconds(3));

        Assert.True(run.Passed, run.Summary(TimeSpan.FromSeconds(3)));
        // As many answers as clients: no player had to ask twice.
        Assert.Equal(24, fake.Answered.Count);
        // Calls 0 to 11 are sent to a, 12 to 19 to b and 20 to 23 to c, which makes 12, 8 and 4.
        Assert.Equal(
            new Dictionary<IPEndPoint, int> { [new(IPAddress.Loopback, a.Port)] = 12, [new(IPAddress.Loopback, b.Port)] = 8, [new(IPAddress.Loopback, c.Port)] = 4 },
            matchmaker.SentTo);
        // Each room holds the players sent there, and no others.
        Assert.Equal([12, 8, 4], new[] { a.PlayerCount, b.PlayerCount, c.PlayerCount });
        Assert.Equal(24, run.ReceivingAtEnd);
        Assert.Equal(0, run.Moves);
        Assert.Equal(0, matchmaker.Failed);
        if (OperatingSystem.IsLinux())
        {
            // All of 127.0.0.0/8 is loopback there: the players call from their own addresses, as the matchmaker's per-address limit expects.
            Assert.Equal(Enumerable.Range(0, 24).Select(LoadRun.AddressFor).ToHashSet(), fake.Callers);
        }
    }

    [Fact]
    public void The_join_latency_of_every_seat_is_measured_and_reported()
    {
        using GameServer room = Room();
        // The summary is checked for this room's port, so the one room answers all calls.
        using var fake = new FakeMatchmaker(_ => (200, FakeMatchmaker.Room(room.Port)));
        using var matchmaker = new Matchmaker(fake.Url);
        var run = new LoadRun(matchmaker, 5);

        run.Run(TimeSpan.Zero, TimeSpan.FromSeconds(2));

        Assert.Equal(5, matchmaker.Joins);
        Assert.Equal(5, matchmaker.Latencies.Count);
        // A latency of zero would mean that nothing was measured, and a call that reached the
        // timeout would not have given a seat.
        Assert.All(matchmaker.Latencies, ms => Assert.True(ms > 0 && ms < Matchmaker.CallTimeout.TotalMilliseconds, $"{ms} ms"));
        string summary = run.Summary(TimeSpan.FromSeconds(2));
        Assert.Contains($"matchmaker {fake.Url}join: 5 joins, latency median ", summary, StringComparison.Ordinal);
        Assert.Contains("0 joins failed, 0 clients gave up", summary, StringComparison.Ordinal);
        Assert.Contains($"  127.0.0.1:{room.Port}", summary, StringComparison.Ordinal);
        Assert.Contains("receiving snapshots in the last second: 5 of 5 clients", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void A_503_is_counted_and_the_player_asks_again()
    {
        using GameServer room = Room();
        // Calls 0 to 2 fail and later ones succeed, so six players need 6 + 3 = 9 calls whichever
        // of them meets the failures.
        using var fake = new FakeMatchmaker(call => call < 3 ? (503, "{\"error\":\"no room yet\"}") : (200, FakeMatchmaker.Room(room.Port)));
        using var matchmaker = new Matchmaker(fake.Url);
        var run = new LoadRun(matchmaker, 6);

        run.Run(TimeSpan.Zero, TimeSpan.FromSeconds(3));

        // Failed joins alone do not fail a run, as long as the players are seated in the end.
        Assert.True(run.Passed, run.Summary(TimeSpan.FromSeconds(3)));
        Assert.Equal(new Dictionary<string, int> { ["503"] = 3 }, matchmaker.Failures);
        Assert.Equal("no room yet", matchmaker.LastError);
        Assert.Equal(9, fake.Answered.Count);
        Assert.Equal(6, matchmaker.Joins);
        Assert.Equal(6, room.PlayerCount);
        Assert.Contains("3 joins failed (503 x3), 0 clients gave up; last 503 said \"no room yet\"", run.Summary(TimeSpan.FromSeconds(3)), StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_answers_are_failed_joins_and_no_room_elsewhere_is_played_in()
    {
        using GameServer room = Room();
        (int, string)[] bad =
        [
            (200, "not json"),
            (200, "{\"host\":\"192.0.2.1\",\"port\":3000}"),
            (200, "{\"host\":\"127.0.0.1\",\"port\":0}"),
            (200, "{\"host\":\"127.0.0.1\",\"port\":" + new string('1', 5000) + "}"),
        ];
        // The one client makes the calls in order: 0 to 3 take the bad answers in turn and call 4
        // gets the real room.
        using var fake = new FakeMatchmaker(call => call < bad.Length ? bad[call] : (200, FakeMatchmaker.Room(room.Port)));
        using var matchmaker = new Matchmaker(fake.Url);
        var run = new LoadRun(matchmaker, 1);

        // Four pauses of a second before the fifth and last call.
        run.Run(TimeSpan.Zero, TimeSpan.FromSeconds(6));

        Assert.True(run.Passed, run.Summary(TimeSpan.FromSeconds(6)));
        // Text that is not JSON, port 0 and a port of 5000 digits are bad answers. The second
        // entry is well formed but names a host other than this machine, and so has a reason of
        // its own.
        Assert.Equal(new Dictionary<string, int> { ["bad answer"] = 3, ["room not on this machine"] = 1 }, matchmaker.Failures);
        // Only the good answer is recorded as a place a player was sent to.
        Assert.Equal([new(new(IPAddress.Loopback, room.Port), 1)], matchmaker.SentTo);
    }

    [Fact]
    public void A_matchmaker_nobody_answers_at_is_tried_a_few_times_then_given_up()
    {
        // A port that was free a moment ago: nothing listens there.
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // The listener is started just to have the system pick a port, and stopped before the tool
        // calls it.
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var matchmaker = new Matchmaker(new Uri($"http://127.0.0.1:{port}/"));
        var run = new LoadRun(matchmaker, 1);

        // At a second between calls, this leaves time for the last attempt and for giving up.
        run.Run(TimeSpan.Zero, TimeSpan.FromSeconds(Matchmaker.Attempts + 1));

        Assert.False(run.Passed);
        // Each refused call counts as a failure, while the client that made them counts once in
        // GaveUp.
        Assert.Equal(new Dictionary<string, int> { ["unreachable"] = Matchmaker.Attempts }, matchmaker.Failures);
        Assert.Equal(1, matchmaker.GaveUp);
        Assert.Equal(0, run.ReceivingAtEnd);
    }

    /// <summary>
    /// Twelve players are split evenly over two rooms, one of which is shut down in mid-run. Its
    /// six players have to notice the silence, ask the matchmaker again and end up in the surviving
    /// room beside the six already there.
    /// </summary>
    [Fact]
    public void Players_of_a_room_that_died_ask_again_and_play_on_in_another()
    {
        // Not a using declaration, because the timer below disposes this room while the run is
        // still going.
        GameServer doomed = Room();
        using GameServer survivor = Room();
        // Calls 0 to 5 fill the doomed room; 6 to 11, and the later calls of the players who move,
        // lead to the survivor.
        using var fake = new FakeMatchmaker(call => (200, FakeMatchmaker.Room(call < 6 ? doomed.Port : survivor.Port)));
        using var matchmaker = new Matchmaker(fake.Url);
        var run = new LoadRun(matchmaker, 12);
        using var dying = new Timer(_ => doomed.Dispose(), null, TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);

        // Five seconds of silence after the room dies, a new seat, then a few seconds of play there.
        run.Run(TimeSpan.Zero, TimeSpan.FromSeconds(11));
        // Covers a run in which the timer did not fire; otherwise this is a second Dispose of the
        // same server.
        doomed.Dispose();

        Assert.True(run.Passed, run.Summary(TimeSpan.FromSeconds(11)));
        Assert.Equal(6, run.Moves);
        Assert.Equal(12, run.ReceivingAtEnd);
        // Twelve first joins and six more after the move. The survivor got 6 + 6 = 12 of them.
        Assert.Equal(18, matchmaker.Joins);
        Assert.Equal(12, matchmaker.SentTo[new(IPAddress.Loopback, survivor.Port)]);
        Assert.Equal(12, survivor.PlayerCount);
        string summary = run.Summary(TimeSpan.FromSeconds(11));
        Assert.Contains("seated 12 of 12 clients within ", summary, StringComparison.Ordinal);
        // The line end pins the whole number, so a count such as 60 would not match.
        Assert.Contains("moved to a new room after 5 s without word: 6" + Environment.NewLine, summary, StringComparison.Ordinal);
        Assert.Contains("receiving snapshots in the last second: 12 of 12 clients", summary, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a command line with a part of the message it must be refused with. The test splits the
    /// line at spaces, so a value here cannot hold one. In the last row --clients must not be
    /// swallowed as the value of --matchmaker.
    /// </summary>
    [Theory]
    [InlineData("--matchmaker http://127.0.0.1:8080 --server 127.0.0.1:3000", "not both")]
    [InlineData("--matchmaker http://127.0.0.1:8080 --host", "not both")]
    [InlineData("--matchmaker ftp://127.0.0.1/", "absolute http:// or https:// URL")]
    [InlineData("--matchmaker 127.0.0.1:8080", "absolute http:// or https:// URL")]
    [InlineData("--matchmaker /join", "absolute http:// or https:// URL")]
    [InlineData("--matchmaker http://127.0.0.1:8080/?x=1", "without a user, query or fragment")]
    [InlineData("--matchmaker --clients 5", "--matchmaker needs a value")]
    public void The_matchmaker_option_refuses_what_it_cannot_use(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new LoadTestCommandLine().Parse(args.Split(' ')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_matchmaker_option_takes_a_base_url_and_joins_at_its_join()
    {
        // Covers both spellings, a value joined by = and a value in the next argument.
        LoadTestOptions options = new LoadTestCommandLine().Parse(["--matchmaker=https://mm.example:8443/cluster/", "--clients", "300"]);
        Assert.Equal(new Uri("https://mm.example:8443/cluster/"), options.Matchmaker);
        Assert.Null(options.Server);
        Assert.False(options.Host);
        using var matchmaker = new Matchmaker(options.Matchmaker!);
        // The base path is kept: join goes after /cluster/ and does not replace it.
        Assert.Equal(new Uri("https://mm.example:8443/cluster/join"), matchmaker.JoinUrl);
    }

    /// <summary>
    /// Port 0 lets the system choose, so rooms can run side by side; the tests read the real number
    /// from Port.
    /// </summary>
    private static GameServer Room() => GameServer.Start(new ServerOptions { Port = 0, Bots = 0, Food = 100, SnapshotThreads = 1 });
}
