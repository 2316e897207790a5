using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Quorlen.LoadTest;
using Quorlen.Server;

// quorlen-loadtest (--server HOST:PORT | --host) --clients N --seconds S [--warmup S] [--scores match|none] [--snapshot-threads N]
string? server = null;
bool host = false;
bool scores = true;
int clients = 10;
int seconds = 10;
int warmup = 0;
int threads = Environment.ProcessorCount;
var ticks = new List<double>();
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--host":
            host = true;
            continue;
        case "--server" when value is not null:
            server = value;
            break;
        case "--clients" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n):
            clients = n;
            break;
        case "--seconds" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
            seconds = s;
            break;
        case "--warmup" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && w >= 0:
            warmup = w;
            break;
        case "--scores" when value is "match" or "none":
            scores = value == "match";
            break;
        case "--snapshot-threads" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) && t is >= 1 and <= 256:
            threads = t;
            break;
        default:
            return Usage($"unknown or bad option '{args[i]}'");
    }
    i++;
}
if (clients is < 1 or > LoadRun.MaxClients || seconds is < 1 or > LoadRun.MaxSeconds || warmup > LoadRun.MaxSeconds)
{
    return Usage($"--clients must be 1 to {LoadRun.MaxClients}, --seconds 1 to {LoadRun.MaxSeconds}, --warmup 0 to {LoadRun.MaxSeconds}");
}
if (host == (server is not null))
{
    return Usage("give either --server HOST:PORT or --host");
}
if (!host)
{
    if (!IPEndPoint.TryParse(server!, out IPEndPoint? endPoint) || endPoint.Port == 0)
    {
        return Usage("--server HOST:PORT needs a numeric address");
    }
    // Bounded, and aimed only at this machine: a load tool must never be pointed at someone else's server.
    if (!IPAddress.IsLoopback(endPoint.Address))
    {
        return Usage($"{endPoint.Address} is not a loopback address; only a server on this machine may be loaded");
    }
    return Report(new LoadRun(endPoint, clients), null);
}

// A server of our own on loopback, whose snakes we may give scores: room for every client, spread over the
// world. Only a player's first snake is grown: one that dies comes back small, as in a match, and the
// world does not fill with the food of scores that no one ate.
var grown = new HashSet<int>();
using ILoggerFactory logging = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
using GameServer hosted = GameServer.Start(
    new ServerOptions { Port = 0, MaxPlayers = clients, PlayerSpawnRadius = 40, SnapshotThreads = threads },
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
var run = new LoadRun(new IPEndPoint(IPAddress.Loopback, hosted.Port), clients, scores ? Grow : null);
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
    }
    Console.WriteLine(run.Summary(measured));
    if (!run.Passed)
    {
        Console.Error.WriteLine($"quorlen-loadtest: failed: not every client connected and stayed, or a check failed (see above).");
        return 1;
    }
    return 0;
}

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: quorlen-loadtest --server 127.0.0.1:PORT --clients N --seconds S [--warmup S]");
    Console.Error.WriteLine("       quorlen-loadtest --host --clients N --seconds S [--warmup S] [--scores match|none] [--snapshot-threads N]");
    Console.Error.WriteLine("--host runs a server in this process on loopback and, with --scores match (the default), gives the players a match's spread of scores");
    return 2;
}
