using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.UI;

/// <summary>Brings a scroll view back to its top, with a small push, each time it is shown.</summary>
public sealed class SetDefaultScrollBar : Component
{
    private static readonly Vector2 s_settleVelocity = new(0f, -1000f);

    public ScrollRect scrollRect = null!;

    // The engine lays out rectangles when they are read, so no layout pass has to be forced before or after the move.
    protected override void OnEnable()
    {
        scrollRect.VerticalNormalizedPosition = 1f;
        scrollRect.Velocity = s_settleVelocity;
    }
}
