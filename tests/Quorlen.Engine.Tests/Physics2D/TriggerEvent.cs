using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Physics2D;

/// <summary>One trigger hook call as a recorder saw it.</summary>
internal readonly record struct TriggerEvent(long Frame, TriggerPhase Phase, GameObject Receiver, Collider2D Other)
{
    public override string ToString() => $"{Frame}: {Receiver.Name} {Phase} {Other.Name}";
}
