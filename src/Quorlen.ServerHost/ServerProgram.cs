using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorlen.Server;
using Quorlen.ServerHost.Cluster;

namespace Quorlen.ServerHost;

/// <summary>
/// The quorlen-server executable: options from the command line, the environment and appsettings.json;
/// the rooms as a hosted service, and with a cluster, an Orleans silo and the matchmaker beside them.
/// </summary>
internal static class ServerProgram
{
    private static int Main(string[] args)
    {
        ServerOptions options;
        HostSettings settings;
        try
        {
            ServerArguments arguments = new ServerCommandLine().Parse(args);
            if (arguments.Info is { } info)
            {
                Console.Write(info);
                return 0;
            }
            IConfiguration configuration = ServerConfiguration.Build(arguments.Values, Environment.GetEnvironmentVariables(), AppContext.BaseDirectory);
            options = ServerOptions.FromConfiguration(configuration);
            settings = HostSettings.FromConfiguration(configuration, options);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine("quorlen-server: " + e.Message);
            Console.Error.WriteLine("Run 'quorlen-server --help' for the options.");
            return 2;
        }

        RoomHost rooms;
        try
        {
            // Without a cluster no one asks for more rooms than were started.
            rooms = RoomHost.Bind(options, settings.Rooms, settings.Cluster is null ? settings.Rooms : settings.MaxRooms);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("quorlen-server: " + e.Message);
            return 1;
        }

        using (rooms)
        {
            using IHost host = settings.Cluster is { } cluster ? ClusterHost.Build(options, cluster, rooms) : Build(options, rooms);
            try
            {
                host.Run();
            }
            catch (IOException e)
            {
                // The matchmaker's or the cluster's TCP port is taken.
                Console.Error.WriteLine("quorlen-server: " + e.Message);
                return 1;
            }
        }
        return 0;
    }

    private static IHost Build(ServerOptions options, RoomHost rooms)
    {
        // An empty builder: the default one would read unprefixed environment variables and files in the current directory.
        HostApplicationBuilder builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddConsole();
        AddRooms(builder.Services, options, rooms);
        return builder.Build();
    }

    /// <summary>The rooms' part of either host.</summary>
    internal static void AddRooms(IServiceCollection services, ServerOptions options, RoomHost rooms)
    {
        services.AddSingleton(options);
        services.AddSingleton(rooms);
        services.AddHostedService<RoomHostService>();
    }
}
