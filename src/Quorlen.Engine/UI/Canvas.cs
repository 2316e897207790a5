using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>The root of screen-space UI: its rectangle is the screen, scaled so that it is always <see cref="ReferenceHeight"/> units high.</summary>
public sealed class Canvas : Component
{
    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>
    /// A canvas placed in the world rather than on the screen: its rectangle is <see cref="WorldSize"/>
    /// canvas units, centred on its object, in its object's x–y plane; one canvas unit is one unit of the
    /// object's own frame (its scale makes the canvas as large in the world as it should be).
    /// </summary>
    public bool WorldSpace { get; set; }

    public Vector2 WorldSize { get; set; } = new(1280f, 720f);

    /// <summary>Screen pixels per canvas unit; a world canvas is drawn at one pixel per unit, then placed in the world.</summary>
    public float ScaleFactor => WorldSpace ? 1f : Engine.Input.ScreenHeight > 0 ? Engine.Input.ScreenHeight / ReferenceHeight : 1f;

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size => WorldSpace ? WorldSize : new Vector2(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight) / ScaleFactor;

    /// <summary>Where a point of a world canvas's rectangle (canvas units from its minimum corner) lies in the world.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        Vector2 centred = canvasPoint - (Size * 0.5f);
        return Transform.TransformPoint(new Vector3(centred, 0f));
    }

    /// <summary>A dialog or full-screen panel: canvases below it cannot be pointed at or cancelled while it is active.</summary>
    public bool Modal { get; set; }

    /// <summary>Draw order among canvases; higher draws later.</summary>
    public int SortingOrder { get; set; }
}
