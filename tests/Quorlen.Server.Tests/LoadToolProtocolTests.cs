/*
 * Runs the load tool's clients against a game server in the same process, then checks the tool's
 * summary and the server's traffic counters for the form they spoke. The option test starts no
 * server and only parses bad command lines.
 */
using System.Net;
using Quorlen.LoadTest;

namespace Quorlen.Server.Tests;

/// <summary>The load tool in each form of the protocol, against a real server on loopback.</summary>
public sealed class LoadToolProtocolTests
{
    /// <summary>
    /// The last number is how many of the three clients must end up compact. In the third row
    /// compact is asked for but not served, so it is 0.
    /// </summary>
    [Theory]
    [InlineData(true, ServerProtocols.Full | ServerProtocols.Compact, 3)]
    [InlineData(false, ServerProtocols.Full | ServerProtocols.Compact, 0)]
    [InlineData(true, ServerProtocols.Full, 0)]
    public void Players_speak_the_form_they_asked_for_when_the_server_speaks_it_and_the_full_form_otherwise(bool compact, ServerProtocols served, int speakingCompact)
    {
        using GameServer server = GameServer.Start(new ServerOptions { Port = 0, Bots = 2, Food = 400, SnapshotThreads = 1, Protocols = served });
        // The options ask for port 0, so the port to connect to is known only from the started
        // server.
        var run = new LoadRun(new IPEndPoint(IPAddress.Loopback, server.Port), 3, compact: compact);

        run.Run(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5));

        string summary = run.Summary(TimeSpan.FromSeconds(1.5));
        Assert.True(run.Passed, summary);
        Assert.Contains($"form: {(compact ? "compact" : "full")} asked for; {speakingCompact} clients speaking the compact form at the end", summary, StringComparison.Ordinal);
        // Every datagram of the run in the one form.
        (FormTraffic spoken, FormTraffic unspoken) = speakingCompact > 0 ? (server.Stats.Compact, server.Stats.Full) : (server.Stats.Full, server.Stats.Compact);
        // Without this, a run that carried no traffic would pass the zero check below.
        Assert.True(spoken.Datagrams > 0, summary);
        Assert.Equal(0, unspoken.Datagrams);
    }

    [Theory]
    [InlineData("--host --protocol compacted", "compacted")]
    [InlineData("--server 127.0.0.1:3000 --food 100", "--food sets the food of the tool's own server")]
    [InlineData("--host --food 40001", "--food takes a whole number from 0 to 40000")]
    public void The_protocol_and_food_options_refuse_what_they_cannot_use(string args, string message)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type fails the test.
        var e = Assert.Throws<ArgumentException>(() => new LoadTestCommandLine().Parse(args.Split(' ')));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
