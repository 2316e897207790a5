using System.Numerics;
using GazeInput;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Camera = Quorlen.Engine.Rendering.Camera;

namespace Quorlen.UI;

/// <summary>Hangs a menu's canvas in the world in front of the head, on the UI layer, and keeps every widget of it a gaze target.</summary>
public sealed class VRMenuPlacement : Component
{
    /// <summary>How far in front of the head the menu hangs, and how much of the view's height it fills.</summary>
    public const float Distance = 2f;
    public const float ViewFraction = 0.9f;

    /// <summary>How much of the view's height a dialog's canvas fills: less than the menu, so that a wide dialog fits one eye's narrower view.</summary>
    public const float DialogViewFraction = 0.7f;

    /// <summary>How much nearer each step of sorting order hangs a canvas, so the gaze meets the one drawn on top first.</summary>
    public const float NearerPerOrder = 0.0002f;

    /// <summary>The field of view assumed before a head exists: the one the VR head is made with.</summary>
    private const float FieldOfViewWithoutHead = 60f;

    public string canvasName = "";

    /// <summary>
    /// Makes <paramref name="canvas"/> a world canvas on the UI layer, straight ahead of the main camera's
    /// resting direction (+z of the frame that carries the head), filling the same share of the view at any
    /// distance (<paramref name="viewFraction"/> of its height); nearer the higher its sorting order.
    /// </summary>
    public static void Hang(Canvas canvas, float viewFraction = ViewFraction)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.WorldSpace = true;
        canvas.WorldSize = new Vector2(canvas.ReferenceHeight * 16f / 9f, canvas.ReferenceHeight);
        canvas.GameObject.Layer = Layers.UI;
        float distance = Distance - (canvas.SortingOrder * NearerPerOrder);
        Camera? eye = Camera.Main(canvas.Engine);
        Transform? head = eye?.Transform;
        Vector3 ahead = (head?.LocalPosition ?? Vector3.Zero) + new Vector3(0f, 0f, distance);
        Transform? frame = head?.Parent;
        canvas.Transform.Position = frame?.TransformPoint(ahead) ?? ahead;
        canvas.Transform.Rotation = frame?.Rotation ?? Quaternion.Identity;
        float viewHeight = 2f * distance * MathF.Tan((eye?.FieldOfView ?? FieldOfViewWithoutHead) * 0.5f * MathF.PI / 180f);
        canvas.Transform.LocalScale = Vector3.One * (viewHeight * viewFraction / canvas.ReferenceHeight);
    }

    protected override void Awake()
    {
        if (Engine.Find(canvasName)?.GetComponent<Canvas>() is not { } canvas)
        {
            Log.Error($"No canvas '{canvasName}' to hang in front of the head.");
            return;
        }
        Hang(canvas);
    }

    // Widgets made after the pointer's first run (the skin list is generated when its panel opens) are marked here.
    protected override void LateUpdate() => VREventSystem.FindGameObjectsWithLayer(Layers.UI);
}
