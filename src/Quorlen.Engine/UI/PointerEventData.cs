using System.Numerics;

namespace Quorlen.Engine.UI;

/// <summary>What a pointer that is not a touch sends its widget events with: the event system that routes them, and where it points.</summary>
public sealed class PointerEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    public Vector2 Position { get; set; }
}
