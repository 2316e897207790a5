using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.CheckScenes;

/// <summary>Replaces the random start line that a snake record lays when it wakes with a known path, head first.</summary>
internal sealed class LaidBackbone : Component
{
    /// <summary>The path's point at an arc length from the head.</summary>
    public Func<float, Vector2> path = _ => Vector2.Zero;
    public float length;
    public float spacing = 0.25f;

    protected override void Awake()
    {
        SnakeState record = GetComponent<SnakeState>() ?? throw new InvalidOperationException("The laid backbone has no snake.");
        record.InitBackbone();
        // New points go on at the head, so the path is laid from its far end.
        for (int i = (int)(length / spacing); i >= 0; i--)
        {
            record.AddBackboneHeadPoint(path(i * spacing));
        }
        record.CenterPositionOnHead();
    }
}
