using System.Net;

namespace Quorlen.Server.Tests;

/// <summary>A crowd joining or timing out at once writes a line in full and a count, not a line each.</summary>
public sealed class LogFloodTests
{
    private const int Crowd = 40;

    [Fact]
    public void Forty_joins_in_a_moment_and_forty_time_outs_log_one_line_each_and_a_count_of_the_rest()
    {
        var log = new ListLogger();
        using var harness = new ServerHarness(new ServerOptions { Bots = 0, Food = 50, MaxPlayers = 100 }, log);
        TestClient[] crowd = [.. Enumerable.Range(0, Crowd).Select(i => harness.NewClient(IPAddress.Parse($"127.0.3.{i + 1}")))];
        foreach (TestClient client in crowd)
        {
            client.Hello();
        }
        harness.Tick(30 + 1);
        Assert.Equal(Crowd, harness.Room.PlayerCount);

        // Silent from the start: every session ends at its time-out, together.
        harness.Tick((int)(new ServerOptions().SessionTimeout * 30) + 30 + 1);
        Assert.Equal(0, harness.Room.PlayerCount);

        string[] lines = [.. log.Lines];
        Assert.Single(lines, l => l.Contains("joined from", StringComparison.Ordinal));
        Assert.Single(lines, l => l == $"{Crowd - 1} more players joined in that second");
        Assert.Single(lines, l => l.Contains("timed out", StringComparison.Ordinal) && l.StartsWith("Player", StringComparison.Ordinal));
        Assert.Single(lines, l => l == $"{Crowd - 1} more players timed out in that second");
    }
}
