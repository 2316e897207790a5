using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Quorlen.Server;

namespace Quorlen.ServerHost.Cluster;

/// <summary>
/// The host of a process in a cluster: its rooms, an Orleans silo that holds the room directory, the
/// heartbeat that keeps this process's rooms in it, and the matchmaker's HTTP endpoint.
/// </summary>
internal static class ClusterHost
{
    public static IHost Build(ServerOptions options, ClusterSettings cluster, RoomHost rooms)
    {
        // An empty builder: nothing from unprefixed environment variables or the current directory.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddConsole();
        // Orleans tells a great deal at Information; its warnings and errors are what an operator needs.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(options.Bind, cluster.MatchmakerPort));
        builder.Services.AddRoutingCore();
        builder.Services.AddRateLimiter(o => MatchmakerEndpoints.LimitJoins(o, cluster.JoinsPerAddress));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(cluster);
        ServerProgram.AddRooms(builder.Services, options, rooms);
        builder.UseOrleans(silo => Configure(silo, options, cluster));
        builder.Services.AddSingleton<DirectoryReporter>();
        builder.Services.AddHostedService(s => s.GetRequiredService<DirectoryReporter>());
        WebApplication app = builder.Build();
        app.UseRateLimiter();
        MatchmakerEndpoints.Map(app);
        return app;
    }

    private static void Configure(ISiloBuilder silo, ServerOptions options, ClusterSettings cluster)
    {
        // A process that dies is declared dead within a few seconds (the default takes about fifteen), so that
        // the directory, should it have lived there, comes back elsewhere before players notice.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
        });
        if (cluster.IsLocalhost)
        {
            silo.UseLocalhostClustering(cluster.SiloPort, cluster.GatewayPort, new IPEndPoint(IPAddress.Loopback, cluster.PrimarySiloPort), cluster.ClusterId, cluster.ClusterId);
            return;
        }
        silo.UseRedisClustering(cluster.Membership);
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = cluster.ClusterId;
            o.ServiceId = cluster.ClusterId;
        });
        if (IPAddress.IsLoopback(options.Bind))
        {
            // A cluster on one machine: the processes find each other on loopback.
            silo.ConfigureEndpoints(IPAddress.Loopback, cluster.SiloPort, cluster.GatewayPort);
        }
        else
        {
            silo.ConfigureEndpoints(cluster.SiloPort, cluster.GatewayPort, listenOnAnyHostAddress: true);
        }
    }
}
