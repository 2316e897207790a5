/*
 * Checks the server's published metrics against its own counters and against traffic small enough
 * to count by hand. RoomMeasurements listens to one server's meter from before the first client
 * joins; the tests then send input, tick, and call Observe once before they read the values. One
 * test covers the room's totals, the other the split of snapshots between the full and compact
 * forms.
 */
using Quorlen.Net.Wire;

namespace Quorlen.Server.Tests;

public sealed class ServerMetricsTests
{
    [Fact]
    public void A_listener_sees_the_rooms_counts_tick_times_and_traffic()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 3, Food = 100 });
        // Has to listen before Join: tick times are heard as they happen, and the seven expected
        // below are the two ticks inside Join and the five of the loop.
        using var measured = new RoomMeasurements(harness.Server);
        Dictionary<string, List<double>> values = measured.Values;

        Assert.Equal(ServerMetrics.MeterName, harness.Server.Metrics.Meter.Name);
        TestClient client = harness.Join();
        for (int i = 0; i < 5; i++)
        {
            client.Input(1f, 0f);
            harness.Tick();
        }
        // Observable instruments report only when asked. One call gives one value each, which
        // Single and the one-element lists below rely on.
        measured.Observe();

        Assert.Equal([1.0], values["quorlen.server.players"]);
        // Three bots were asked for, but with one player in the room two are expected.
        Assert.Equal([2.0], values["quorlen.server.bots"]);
        Assert.Equal(harness.Room.Food.Count, values["quorlen.server.food"].Single());
        Assert.True(values["quorlen.server.food"].Single() > 0);
        Assert.Equal(7, values["quorlen.server.tick.duration"].Count);
        Assert.All(values["quorlen.server.tick.duration"], ms => Assert.InRange(ms, 0, 60_000));
        Assert.Equal(harness.Stats.DatagramsIn, values["quorlen.server.datagrams.in"].Single());
        // Join sends a hello and one input, and the loop five more inputs, which makes seven.
        Assert.Equal(7, values["quorlen.server.datagrams.in"].Single());
        Assert.True(values["quorlen.server.datagrams.out"].Single() >= 3);
        Assert.True(values["quorlen.server.bytes.out"].Single() > values["quorlen.server.bytes.in"].Single());
        Assert.True(values["quorlen.server.bytes.in"].Single() > 0);
        Assert.Equal([0.0], values["quorlen.server.datagrams.dropped"]);
        Assert.Equal([0.0], values["quorlen.server.sessions.timed_out"]);
    }

    [Fact]
    public void Snapshots_their_datagrams_and_bytes_are_told_by_form_and_in_the_totals()
    {
        using var harness = new ServerHarness();
        using var measured = new RoomMeasurements(harness.Server);
        // One client of each form, so that both counters have something to show; Join asks for
        // protocol 0 unless told otherwise.
        TestClient[] clients = [harness.Join("full"), harness.Join("compact", protocol: CompactForm.Version)];
        for (int i = 0; i < 6; i++)
        {
            Array.ForEach(clients, c => c.Input(1f, 0f));
            harness.Tick();
        }
        measured.Observe();

        // No tick runs between Observe and these reads, so the counters must equal the measured
        // values exactly.
        ServerStats stats = harness.Stats;
        foreach ((string form, FormTraffic traffic) in new[] { ("full", stats.Full), ("compact", stats.Compact) })
        {
            Assert.True(traffic.Datagrams > 0, form);
            Assert.Equal([traffic.Snapshots], measured.Values[$"quorlen.server.snapshots[{form}]"]);
            Assert.Equal([traffic.Datagrams], measured.Values[$"quorlen.server.snapshot.datagrams[{form}]"]);
            Assert.Equal([traffic.Bytes], measured.Values[$"quorlen.server.snapshot.bytes[{form}]"]);
        }
        Assert.Equal(stats.Snapshots, stats.Full.Snapshots + stats.Compact.Snapshots);
        // The totals have the hellos' answers besides.
        Assert.Equal(stats.DatagramsOut, stats.Full.Datagrams + stats.Compact.Datagrams + 2);
        // The two answers to the hellos belong to neither form, so their bytes make the total
        // strictly larger.
        Assert.True(stats.BytesOut > stats.Full.Bytes + stats.Compact.Bytes);
        Assert.Equal([0.0], measured.Values["quorlen.server.compact.lost"]);
    }
}
