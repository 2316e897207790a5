using System.Diagnostics.Metrics;

namespace Quorlen.Server.Tests;

/// <summary>What a metrics listener hears from one server's meter, by instrument name, and a measurement tagged with a form by "name[form]".</summary>
internal sealed class RoomMeasurements : IDisposable
{
    private readonly MeterListener _listener;

    public RoomMeasurements(GameServer server)
    {
        _listener = new MeterListener
        {
            // Other tests' servers publish under the same meter name at the same time; only this one's are read.
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter == server.Metrics.Meter)
                {
                    l.EnableMeasurementEvents(instrument);
                }
            },
        };
        _listener.SetMeasurementEventCallback<int>((i, v, tags, _) => Record(i, v, tags));
        _listener.SetMeasurementEventCallback<long>((i, v, tags, _) => Record(i, v, tags));
        _listener.SetMeasurementEventCallback<double>((i, v, tags, _) => Record(i, v, tags));
        _listener.Start();
    }

    public Dictionary<string, List<double>> Values { get; } = [];

    /// <summary>Reads the observable instruments now.</summary>
    public void Observe() => _listener.RecordObservableInstruments();

    public void Dispose() => _listener.Dispose();

    private void Record(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        string name = instrument.Name;
        foreach (KeyValuePair<string, object?> tag in tags)
        {
            name = tag.Key == "form" ? $"{name}[{tag.Value}]" : name;
        }
        Values.TryAdd(name, []);
        Values[name].Add(value);
    }
}
