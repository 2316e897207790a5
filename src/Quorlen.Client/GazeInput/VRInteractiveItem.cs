using System.Numerics;
using Quorlen.Engine.Physics3D;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace GazeInput;

/// <summary>Marks a widget as a gaze target; its box collider is what the gaze ray hits.</summary>
public sealed class VRInteractiveItem : Component
{
    public const string DropdownListName = "Dropdown List";

    public bool autoScale = true;

    private readonly List<Transform> _below = [];
    private BoxCollider _collider = null!;

    protected override void Awake() => _collider = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();

    protected override void Start()
    {
        if (GetComponent<RectTransform>() is { } rect && autoScale)
        {
            Vector2 size = rect.Rect.Size;
            _collider.Size = new Vector3(size.X, size.Y, 0f);
        }
        // The kit has no scrollbar widget, so the scroll view's scrollbar case never arises here.
        FollowLayout();
    }

    protected override void LateUpdate()
    {
        FollowLayout();
        if (Transform.Find(DropdownListName) is not { } list)
        {
            return;
        }
        _below.Clear();
        Collect(list, _below);
        foreach (Transform t in _below)
        {
            if (t.GameObject.ActiveInHierarchy && t.GameObject.GetComponent<Toggle>() is not null && t.GameObject.GetComponent<VRInteractiveItem>() is null)
            {
                t.GameObject.AddComponent<VRInteractiveItem>();
            }
        }
    }

    /// <summary>
    /// Layout rectangles here do not move their objects, so the box is put where the rectangle lies on
    /// its world canvas, and switched off while a mask around it hides its centre (a list item scrolled away).
    /// </summary>
    private void FollowLayout()
    {
        if (GetComponent<RectTransform>() is not { } rect || GameObject.GetComponentInParent<Canvas>() is not { WorldSpace: true } canvas)
        {
            return;
        }
        (Vector2 min, Vector2 size) = rect.Rect;
        Vector2 centre = min + (size * 0.5f);
        _collider.Center = Transform.InverseTransformPoint(canvas.CanvasToWorld(centre));
        _collider.Enabled = !MaskedAt(centre);
    }

    private bool MaskedAt(Vector2 point)
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && t.GameObject.GetComponent<RectTransform>() is { } mask)
            {
                (Vector2 min, Vector2 size) = mask.Rect;
                if (point.X < min.X || point.Y < min.Y || point.X > min.X + size.X || point.Y > min.Y + size.Y)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static void Collect(Transform node, List<Transform> results)
    {
        results.Add(node);
        foreach (Transform child in node.Children)
        {
            Collect(child, results);
        }
    }
}
