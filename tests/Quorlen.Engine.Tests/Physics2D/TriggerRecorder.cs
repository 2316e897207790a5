using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Physics2D;

/// <summary>Records the trigger hooks of its object, optionally into a log shared with other recorders.</summary>
internal sealed class TriggerRecorder : Component
{
    public List<TriggerEvent> Events { get; } = [];

    public List<TriggerEvent>? SharedLog { get; set; }

    /// <summary>Runs after each recorded event, for handlers that change the scene.</summary>
    public Action<TriggerRecorder, TriggerEvent>? Reaction { get; set; }

    public IEnumerable<TriggerPhase> Phases => Events.Select(e => e.Phase);

    protected override void OnTriggerContactBegin(Collider2D other) => Record(TriggerPhase.Begin, other);

    protected override void OnTriggerContactStay(Collider2D other) => Record(TriggerPhase.Stay, other);

    protected override void OnTriggerContactEnd(Collider2D other) => Record(TriggerPhase.End, other);

    private void Record(TriggerPhase phase, Collider2D other)
    {
        var e = new TriggerEvent(Time.FrameCount, phase, GameObject, other);
        Events.Add(e);
        SharedLog?.Add(e);
        Reaction?.Invoke(this, e);
    }
}
