using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Quorlen.Server;

/// <summary>The quorlen-server executable: options from the command line, the server as a hosted service.</summary>
internal static class ServerProgram
{
    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("""
                quorlen-server: the authoritative game server (UDP)

                  --port N          UDP port (default 3000; 0 lets the system choose)
                  --bind ADDRESS    IPv4 address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
                  --tick-rate N     ticks a second, 1 to 120 (default 30)
                  --snapshot-rate N snapshots a second to each player, at most the tick rate (default 15)
                  --max-players N   players at once (default 100)
                  --max-players-per-address N
                                    players at once from one address (default 16)
                  --bots N          computer snakes while few players are on (default 24)
                  --food N          food items the world is kept topped up to (default 4000)
                  --spawn-radius N  players enter within N of the centre, 2 to 45 (default 30)
                  --snapshot-threads N
                                    threads building and sending snapshots (default: every core)

                A status line is logged every 10 seconds; Ctrl+C stops the server.
                """);
            return 0;
        }

        HostApplicationBuilder builder = Host.CreateApplicationBuilder(args);
        ServerOptions options;
        try
        {
            options = ServerOptions.FromConfiguration(builder.Configuration);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddHostedService<GameServerService>();
        using IHost host = builder.Build();
        try
        {
            host.Run();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"Cannot listen on {options.Bind}:{options.Port}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
