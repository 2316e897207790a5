/*
 * Checks how the server's options are put together from appsettings.json, the environment and the
 * command line, and which values are refused. Every test that builds options goes through the
 * Options helper, which passes a hashtable as the environment and a temporary directory as the
 * place of the settings file. xUnit makes a new instance for each test case, so each case has its
 * own directory, and Dispose deletes it afterwards.
 */
using System.Collections;
using System.Net;

namespace Quorlen.Server.Tests;

public sealed class ServerConfigurationTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quorlen-config-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_hosting_platforms_PORT_moves_nothing_and_QUORLEN_PORT_does()
    {
        // Names without the QUORLEN_ prefix are ignored, so the port stays at its default of 3000.
        Assert.Equal(3000, Options(new Hashtable { ["PORT"] = "8080", ["TICK_RATE"] = "60" }).Port);

        ServerOptions options = Options(new Hashtable { ["PORT"] = "8080", ["QUORLEN_PORT"] = "3100", ["QUORLEN_MAX_PLAYERS_PER_ADDRESS"] = "4" });
        Assert.Equal(3100, options.Port);
        Assert.Equal(4, options.MaxPlayersPerAddress);
    }

    [Fact]
    public void Appsettings_beside_the_program_is_read_and_the_environment_and_the_command_line_win_over_it()
    {
        // The file has to be there before Options is called, since the configuration is built anew
        // on each call.
        File.WriteAllText(Path.Combine(_directory, "appsettings.json"), """{ "port": 3200, "bind": "::", "tick-rate": 20, "bots": 3 }""");

        ServerOptions fromFile = Options(new Hashtable());
        Assert.Equal(3200, fromFile.Port);
        Assert.Equal(IPAddress.IPv6Any, fromFile.Bind);
        Assert.Equal(20, fromFile.TickRate);

        // Each setting shows one step of the order. The port is 3200 in the file and 3300 in the
        // environment, so 3300 wins; the tick rate is 20, 40 and 60, and the command line's 60
        // wins; bots stand only in the file, so its 3 remains.
        ServerOptions all = Options(new Hashtable { ["QUORLEN_PORT"] = "3300", ["QUORLEN_TICK_RATE"] = "40" }, new ServerCommandLine().Parse(["--tick-rate=60"]).Values);
        Assert.Equal(3300, all.Port);
        Assert.Equal(60, all.TickRate);
        Assert.Equal(3, all.Bots);
    }

    [Fact]
    public void A_bad_value_from_the_environment_is_refused_with_where_it_may_have_come_from()
    {
        var e = Assert.Throws<ArgumentException>(() => Options(new Hashtable { ["QUORLEN_SPAWN_RADIUS"] = "99" }));
        Assert.Contains("QUORLEN_SPAWN_RADIUS", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null means that the setting is not given at all, which leaves both forms spoken. The last
    /// case shows that spaces and letter case don't matter.
    /// </summary>
    [Theory]
    [InlineData(null, ServerProtocols.Full | ServerProtocols.Compact)]
    [InlineData("full", ServerProtocols.Full)]
    [InlineData("compact", ServerProtocols.Compact)]
    [InlineData("full,compact", ServerProtocols.Full | ServerProtocols.Compact)]
    [InlineData(" Compact , FULL ", ServerProtocols.Full | ServerProtocols.Compact)]
    public void The_forms_of_the_protocol_spoken_come_from_protocols(string? text, ServerProtocols spoken)
    {
        IReadOnlyDictionary<string, string?> commandLine = new ServerCommandLine().Parse(text is null ? [] : ["--protocols", text]).Values;
        Assert.Equal(spoken, Options(new Hashtable(), commandLine).Protocols);
        // The same text must mean the same through the environment as on the command line.
        Assert.Equal(spoken, Options(text is null ? new Hashtable() : new Hashtable { ["QUORLEN_PROTOCOLS"] = text }).Protocols);
    }

    /// <summary>
    /// The list is strict: an unknown name, a repeated one, another separator or a trailing comma
    /// refuses the whole value, rather than keeping the part that can be read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("none")]
    [InlineData("full,full")]
    [InlineData("full;compact")]
    [InlineData("compact,")]
    public void A_list_of_forms_the_server_does_not_speak_is_refused(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => Options(new Hashtable { ["QUORLEN_PROTOCOLS"] = text }));
        // The message names the option as the command line spells it, though the value came from
        // the environment.
        Assert.Contains("--protocols", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_takes_the_equals_form_and_refuses_an_unknown_option()
    {
        // Values are kept as text under the option's name without its dashes; turning them into
        // numbers comes later.
        Assert.Equal("3101", new ServerCommandLine().Parse(["--port=3101"]).Values["port"]);
        // Parse itself throws, before any configuration is built. A name that is merely the start
        // of a known option is not taken as short for it.
        var e = Assert.Throws<ArgumentException>(() => new ServerCommandLine().Parse(["--prot", "3101"]));
        Assert.Contains("--prot", e.Message, StringComparison.Ordinal);
    }

    private ServerOptions Options(IDictionary environment, IReadOnlyDictionary<string, string?>? commandLine = null) =>
        ServerOptions.FromConfiguration(ServerConfiguration.Build(commandLine ?? new Dictionary<string, string?>(), environment, _directory));
}
