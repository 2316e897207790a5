using System.Numerics;
using GazeInput;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.UI;

/// <summary>Hangs a menu's canvas in the world in front of the head, on the UI layer, and keeps every widget of it a gaze target.</summary>
public sealed class VRMenuPlacement : Component
{
    /// <summary>How far in front of the head the menu hangs, and how much of the view's height it fills.</summary>
    public const float Distance = 2f;
    public const float ViewFraction = 0.9f;

    public string canvasName = "";

    protected override void Awake()
    {
        if (Engine.Find(canvasName)?.GetComponent<Canvas>() is not { } canvas)
        {
            Log.Error($"No canvas '{canvasName}' to hang in front of the head.");
            return;
        }
        canvas.WorldSpace = true;
        canvas.WorldSize = new Vector2(canvas.ReferenceHeight * 16f / 9f, canvas.ReferenceHeight);
        canvas.GameObject.Layer = Layers.UI;
        float viewHeight = 2f * Distance * MathF.Tan(Scenes.VRModules.HeadFieldOfView * 0.5f * MathF.PI / 180f);
        canvas.Transform.Position = new Vector3(0f, 0f, Distance);
        canvas.Transform.LocalScale = Vector3.One * (viewHeight * ViewFraction / canvas.ReferenceHeight);
    }

    // Widgets made after the pointer's first run (the skin list is generated when its panel opens) are marked here.
    protected override void LateUpdate() => VREventSystem.FindGameObjectsWithLayer(Layers.UI);
}
