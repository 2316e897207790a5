using System.Diagnostics;
using System.Globalization;
using System.Net;
using Quorlen.LoadTest;

// quorlen-loadtest --server HOST:PORT --clients N --seconds S
string? server = null;
int clients = 10;
int seconds = 10;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--server":
            server = args[i + 1];
            break;
        case "--clients" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n):
            clients = n;
            break;
        case "--seconds" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
            seconds = s;
            break;
        default:
            return Usage($"unknown or bad option '{args[i]}'");
    }
}
if (server is null || !IPEndPoint.TryParse(server, out IPEndPoint? endPoint) || endPoint.Port == 0)
{
    return Usage("--server HOST:PORT is required, with a numeric address");
}
// Bounded, and aimed only at this machine: a load tool must never be pointed at someone else's server.
if (!IPAddress.IsLoopback(endPoint.Address))
{
    return Usage($"{endPoint.Address} is not a loopback address; only a server on this machine may be loaded");
}
if (clients is < 1 or > LoadRun.MaxClients || seconds is < 1 or > LoadRun.MaxSeconds)
{
    return Usage($"--clients must be 1 to {LoadRun.MaxClients} and --seconds 1 to {LoadRun.MaxSeconds}");
}

var run = new LoadRun(endPoint, clients);
var clock = Stopwatch.StartNew();
run.Run(TimeSpan.FromSeconds(seconds));
Console.WriteLine(run.Summary(clock.Elapsed));
return run.Failures == 0 ? 0 : 1;

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: quorlen-loadtest --server 127.0.0.1:PORT --clients N --seconds S");
    return 2;
}
