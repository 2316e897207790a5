using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>The root of screen-space UI: its rectangle is the screen, scaled so that it is always <see cref="ReferenceHeight"/> units high.</summary>
public sealed class Canvas : Component
{
    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => Engine.Input.ScreenHeight > 0 ? Engine.Input.ScreenHeight / ReferenceHeight : 1f;

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size => new Vector2(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight) / ScaleFactor;

    /// <summary>A dialog or full-screen panel: canvases below it cannot be pointed at or cancelled while it is active.</summary>
    public bool Modal { get; set; }

    /// <summary>Draw order among canvases; higher draws later.</summary>
    public int SortingOrder { get; set; }
}
