/*
 * Checks how configuration values become host and cluster settings: defaults, derived values, what
 * is shown in the log and what is refused. Read puts key and value pairs into an in-memory
 * configuration and parses it as the host does, so no command line or environment is involved.
 */
using Microsoft.Extensions.Configuration;
using Quorlen.ServerHost;
using Quorlen.ServerHost.Cluster;

namespace Quorlen.Server.Tests.Cluster;

public sealed class HostSettingsTests
{
    [Fact]
    public void Without_a_cluster_one_room_and_no_cluster_settings()
    {
        HostSettings settings = Read();
        Assert.Equal((1, 16), (settings.Rooms, settings.MaxRooms));
        Assert.Null(settings.Cluster);
    }

    [Fact]
    public void A_localhost_cluster_is_its_own_primary_and_reached_at_the_bound_address()
    {
        ClusterSettings cluster = Read(("cluster", "LocalHost"), ("silo-port", "12000"), ("rooms", "20")).Cluster!;
        Assert.True(cluster.IsLocalhost);
        // Only the silo port is given, and the primary's port follows it. The mixed-case value
        // above is still taken as localhost.
        Assert.Equal((12000, 12000), (cluster.SiloPort, cluster.PrimarySiloPort));
        Assert.Equal("127.0.0.1", cluster.PublicHost);
        // The default limit of 16 rises to the 20 rooms asked for.
        Assert.Equal(20, Read(("rooms", "20")).MaxRooms);
    }

    [Fact]
    public void A_redis_password_never_reaches_the_log()
    {
        ClusterSettings cluster = Read(("cluster", "10.0.0.5:6379,password=hunter2,ssl=true")).Cluster!;
        // The log form keeps the address and drops the options after it, while Membership keeps
        // the whole string.
        Assert.Equal("redis 10.0.0.5:6379", cluster.MembershipForLog);
        Assert.Equal("10.0.0.5:6379,password=hunter2,ssl=true", cluster.Membership);
    }

    /// <summary>
    /// The first pair of each row is the one the message must name; later pairs only set the scene,
    /// as with a max-rooms of 1, which is refused because rooms is 2.
    /// </summary>
    [Theory]
    [InlineData("rooms", "0")]
    [InlineData("rooms", "257")]
    [InlineData("max-rooms", "1", "rooms", "2")]
    [InlineData("cluster", "")]
    [InlineData("cluster", "redis host")]
    [InlineData("cluster-id", "two words", "cluster", "localhost")]
    [InlineData("public-host", "bad_host!", "cluster", "localhost")]
    [InlineData("matchmaker-port", "0", "cluster", "localhost")]
    public void A_bad_value_is_refused_naming_the_setting(string key, string value, params string[] more)
    {
        (string, string)[] settings = [(key, value), .. more.Chunk(2).Select(p => (p[0], p[1]))];
        var e = Assert.Throws<ArgumentException>(() => Read(settings));
        Assert.Contains("--" + key, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rooms_must_fit_below_the_last_port()
    {
        // Rooms take consecutive ports: two from 65534 end at 65535, the last there is, while two
        // from 65535 would need 65536.
        Assert.Equal(2, Read(("port", "65534"), ("rooms", "2")).Rooms);
        Assert.Throws<ArgumentException>(() => Read(("port", "65535"), ("rooms", "2")));
    }

    private static HostSettings Read(params (string Key, string Value)[] values)
    {
        IConfiguration configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value)))
            .Build();
        return HostSettings.FromConfiguration(configuration, ServerOptions.FromConfiguration(configuration));
    }
}
