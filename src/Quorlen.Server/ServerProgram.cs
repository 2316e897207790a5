/*
 * Turns the settings into validated options, opens the UDP socket, then runs the game server
 * inside a host until shutdown. Each stage needs the one before it, and a failure in the first two
 * ends the process with a one-line message instead of a stack trace.
 */
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorlen.Server;

/// <summary>The quorlen-server executable: options from the command line, the environment and appsettings.json, the server as a hosted service.</summary>
internal static class ServerProgram
{
    /// <summary>
    /// Exit codes: 0 after informational output or a normal stop, 1 when the socket cannot be
    /// opened, 2 for bad settings; tick-rate 500, above the limit of 120, gives 2.
    /// </summary>
    private static int Main(string[] args)
    {
        ServerOptions options;
        try
        {
            ServerArguments arguments = new ServerCommandLine().Parse(args);
            if (arguments.Info is { } info)
            {
                Console.Write(info);
                return 0;
            }
            options = ServerOptions.FromConfiguration(
                ServerConfiguration.Build(arguments.Values, Environment.GetEnvironmentVariables(), AppContext.BaseDirectory));
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine("quorlen-server: " + e.Message);
            Console.Error.WriteLine("Run 'quorlen-server --help' for the options.");
            return 2;
        }

        Socket socket;
        try
        {
            // Opened before the host exists, so a port already in use is reported here and not as
            // a failed service start.
            socket = GameServer.Listen(options);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"quorlen-server: cannot listen on udp://{new System.Net.IPEndPoint(options.Bind, options.Port)}: {e.Message}");
            return 1;
        }

        // An empty builder: the default one would read unprefixed environment variables and files in the current directory.
        HostApplicationBuilder builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ContentRootPath = AppContext.BaseDirectory });
        // The empty builder has no log providers, so without this nothing logged would reach the
        // console.
        builder.Logging.AddConsole();
        builder.Services.AddSingleton(options);
        // The container does not dispose instances handed to it ready-made.
        builder.Services.AddSingleton(socket);
        builder.Services.AddHostedService<GameServerService>();
        using IHost host = builder.Build();
        host.Run();
        return 0;
    }
}
