using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.CheckScenes;

/// <summary>Moves its camera, and the fog mask with it, one step of the hidden layers check a frame, outward from its start.</summary>
public sealed class CameraWalk : Component
{
    public GameObject? mask;

    private int _frames;

    protected override void Update()
    {
        Vector2 at = HiddenLayersCheckScene.Direction * (HiddenLayersCheckScene.StartDistance + (_frames * HiddenLayersCheckScene.Step));
        _frames++;
        Transform.Position = new Vector3(at, Transform.Position.Z);
        if (mask is not null)
        {
            mask.Transform.Position = new Vector3(at, mask.Transform.Position.Z);
        }
    }
}
