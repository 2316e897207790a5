/*
 * Runs the built server executable in a process of its own, each time with another command line,
 * and checks its exit code and what it wrote to the two streams. Every run goes through
 * ServerProcess.Run, which waits for the process to exit, so a test here can use only command
 * lines on which the server ends by itself. Help and version must exit with 0, a refused command
 * line with 2, and an address that cannot be bound with 1.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Quorlen.Server.Tests;

public sealed class ServerProgramTests
{
    /// <summary>
    /// Checked in one direction: an option listed here must be in the help, but one that only the
    /// help has goes unnoticed.
    /// </summary>
    private static readonly string[] s_options =
        ["--port", "--bind", "--tick-rate", "--snapshot-rate", "--max-players", "--max-players-per-address", "--bots", "--food", "--spawn-radius", "--snapshot-threads", "--protocols",
         "--rooms", "--max-rooms", "--cluster", "--cluster-id", "--silo-port", "--gateway-port", "--primary-silo", "--matchmaker-port", "--joins-per-address", "--public-host", "--help", "--version"];

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_describes_every_option_and_starts_nothing(string flag)
    {
        ServerProcess run = ServerProcess.Run(flag);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Error);
        Assert.DoesNotContain("listening", run.Output, StringComparison.Ordinal);
        string[] lines = run.Output.Split('\n');
        foreach (string option in s_options)
        {
            // The first word is compared whole, so --max-players does not also match the line of
            // --max-players-per-address. For a line that opens "-h, --help" the first word is -h,
            // and the search for ", --help" finds it.
            string line = Assert.Single(lines, l => l.TrimStart().Split(' ', ',')[0] == option || l.Contains(", " + option, StringComparison.Ordinal));
            // Name, value and a description after it.
            Assert.Matches(@"\S\s{2,}\S", line.Trim());
        }
    }

    [Fact]
    public void Version_prints_the_informational_version_and_starts_nothing()
    {
        string version = typeof(GameServer).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        ServerProcess run = ServerProcess.Run("--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(version, run.Output.Trim());
    }

    /// <summary>
    /// Among the cases are a port above 65535 and a --bind followed by another option where its
    /// address belongs.
    /// </summary>
    [Theory]
    [InlineData("--prot", "3101")]
    [InlineData("--port", "3101", "--verbose")]
    [InlineData("--bind", "--port", "3101")]
    [InlineData("--port=70000")]
    [InlineData("--rooms", "0")]
    [InlineData("--protocols", "udp")]
    [InlineData("--port", "65535", "--rooms", "2")]
    [InlineData("--cluster", "127.0.0.1:6379", "--public-host", "not a host")]
    public void A_command_line_not_the_servers_is_refused_with_exit_code_2(params string[] args)
    {
        ServerProcess run = ServerProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.StartsWith("quorlen-server: ", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_port_in_use_is_one_line_and_exit_code_1()
    {
        // Port 0 lets the system pick a free port, and the socket holds it until the test ends, so
        // it is still taken when the server starts.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.LocalEndPoint!).Port;

        ServerProcess run = ServerProcess.Run($"--port={port}");
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        string line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"127.0.0.1:{port}", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Port 0 leaves the address as the only thing that can fail to bind.
    /// </summary>
    [Fact]
    public void An_address_not_of_this_machine_is_one_line_and_exit_code_1()
    {
        // TEST-NET-1: documentation only, never an address of a machine's own interface.
        ServerProcess run = ServerProcess.Run("--bind", "192.0.2.1", "--port", "0");
        Assert.Equal(1, run.ExitCode);
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
