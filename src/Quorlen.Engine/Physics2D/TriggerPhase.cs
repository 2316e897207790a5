/*
 * Tells apart the start, continuation and end of a trigger contact.
 */
namespace Quorlen.Engine.Physics2D;

internal enum TriggerPhase
{
    Begin,
    Stay,
    End,
}
