using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Quorlen.LoadTest;
using Quorlen.Server;

LoadTestOptions options;
try
{
    options = new LoadTestCommandLine().Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("quorlen-loadtest: " + e.Message);
    Console.Error.WriteLine("Run 'quorlen-loadtest --help' for the options.");
    return 2;
}
if (options.Info is { } info)
{
    Console.Write(info);
    return 0;
}
int clients = options.Clients;
int seconds = options.Seconds;
int warmup = options.Warmup;
int threads = options.SnapshotThreads;
var ticks = new List<double>();
if (options.Server is { } endPoint)
{
    return Report(new LoadRun(endPoint, clients, compact: options.Compact), null);
}
if (options.Matchmaker is { } url)
{
    using var matchmaker = new Matchmaker(url);
    return Report(new LoadRun(matchmaker, clients, options.Compact), null);
}

// A server of our own on loopback, whose snakes we may give scores: room for every client, spread over the
// world. Only a player's first snake is grown: one that dies comes back small, as in a match, and the
// world does not fill with the food of scores that no one ate.
var grown = new HashSet<int>();
using ILoggerFactory logging = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
using GameServer hosted = GameServer.Start(
    new ServerOptions { Port = 0, MaxPlayers = clients, PlayerSpawnRadius = 40, SnapshotThreads = threads, Food = options.Food },
    logging.CreateLogger("quorlen-server"));
void Grow(int player, ushort id)
{
    if (grown.Add(player))
    {
        hosted.BetweenTicks(room =>
        {
            if (room.FindSnake(id) is { } snake)
            {
                room.GrowSnake(snake, MatchScores.For(player, clients));
            }
        });
    }
}
var run = new LoadRun(new IPEndPoint(IPAddress.Loopback, hosted.Port), clients, options.Scores ? Grow : null, options.Compact);
hosted.TickTimed = ms =>
{
    if (run.Measuring)
    {
        lock (ticks)
        {
            ticks.Add(ms);
        }
    }
};
return Report(run, hosted);

int Report(LoadRun run, GameServer? hosted)
{
    var clock = Stopwatch.StartNew();
    run.Run(TimeSpan.FromSeconds(warmup), TimeSpan.FromSeconds(seconds));
    TimeSpan measured = clock.Elapsed - TimeSpan.FromSeconds(warmup);
    if (hosted is not null)
    {
        hosted.TickTimed = null;
        double[] sorted;
        lock (ticks)
        {
            sorted = [.. ticks.Order()];
        }
        double At(double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server ({threads} snapshot threads): {sorted.Length} ticks, median {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {At(1.0):F2} ms; cut {hosted.Stats.SnapshotsCut}, send errors {hosted.Stats.SendErrors}, tick errors {hosted.Stats.TickErrors}"));
        // The server shares the process with the players: its pauses are the ticks' slowest.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process: {GC.GetTotalAllocatedBytes() / 1e6:F0} MB allocated, {GC.CollectionCount(0)} collections ({GC.CollectionCount(2)} full), {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused"));
    }
    Console.WriteLine(run.Summary(measured));
    if (!run.Passed)
    {
        Console.Error.WriteLine($"quorlen-loadtest: failed: not every client connected and stayed, or a check failed (see above).");
        return 1;
    }
    return 0;
}
