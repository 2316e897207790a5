/*
 * Checks what a server publishes through its meter: a listener is attached, a few ticks are run by
 * hand, and the values are read back by instrument name. Tick durations arrive while the ticks
 * run; the other values asserted are single readings taken by a poll at the end. The listener has
 * to start before the client joins, or the ticks run by the join would be missing from the count.
 */
using System.Diagnostics.Metrics;

namespace Quorlen.Server.Tests;

public sealed class ServerMetricsTests
{
    [Fact]
    public void A_listener_sees_the_rooms_counts_tick_times_and_traffic()
    {
        using var harness = new ServerHarness(new ServerOptions { Bots = 3, Food = 100 });
        var values = new Dictionary<string, List<double>>();
        using var listener = new MeterListener
        {
            // Other tests' servers publish under the same meter name at the same time; only this one's are read.
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter == harness.Server.Metrics.Meter)
                {
                    l.EnableMeasurementEvents(instrument);
                }
            },
        };
        // Int, long and double measurements all end up here as doubles. TryAdd leaves a list that
        // is already there alone, so a name's values pile up in order.
        void Record(Instrument instrument, double value)
        {
            values.TryAdd(instrument.Name, []);
            values[instrument.Name].Add(value);
        }
        listener.SetMeasurementEventCallback<int>((i, v, _, _) => Record(i, v));
        listener.SetMeasurementEventCallback<long>((i, v, _, _) => Record(i, v));
        listener.SetMeasurementEventCallback<double>((i, v, _, _) => Record(i, v));
        listener.Start();

        Assert.Equal(ServerMetrics.MeterName, harness.Server.Metrics.Meter.Name);
        TestClient client = harness.Join();
        for (int i = 0; i < 5; i++)
        {
            client.Input(1f, 0f);
            harness.Tick();
        }
        // Observable instruments report only when polled, and this one poll is why the checks
        // below can ask for a single value.
        listener.RecordObservableInstruments();

        Assert.Equal([1.0], values["quorlen.server.players"]);
        Assert.Equal([2.0], values["quorlen.server.bots"]);
        Assert.Equal(harness.Room.Food.Count, values["quorlen.server.food"].Single());
        Assert.True(values["quorlen.server.food"].Single() > 0);
        // Five ticks come from the loop and two from the join; the seven datagrams below split the
        // same way.
        Assert.Equal(7, values["quorlen.server.tick.duration"].Count);
        Assert.All(values["quorlen.server.tick.duration"], ms => Assert.InRange(ms, 0, 60_000));
        Assert.Equal(harness.Stats.DatagramsIn, values["quorlen.server.datagrams.in"].Single());
        Assert.Equal(7, values["quorlen.server.datagrams.in"].Single());
        Assert.True(values["quorlen.server.datagrams.out"].Single() >= 3);
        Assert.True(values["quorlen.server.bytes.out"].Single() > values["quorlen.server.bytes.in"].Single());
        Assert.True(values["quorlen.server.bytes.in"].Single() > 0);
        Assert.Equal([0.0], values["quorlen.server.datagrams.dropped"]);
        Assert.Equal([0.0], values["quorlen.server.sessions.timed_out"]);
    }
}
