using System.Numerics;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>A viewport onto taller content, scrolled vertically by a normalized position and a gliding velocity.</summary>
/// <remarks>
/// The content's layout rectangle is moved so that its top is <c>(1 − position) × overflow</c> above the
/// viewport's top, overflow being how much taller the content is; content that fits stays at the top.
/// </remarks>
public sealed class ScrollRect : Component
{
    [SceneField]
    private float _position = 1f;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    /// <summary>Canvas units per second; positive y moves the content up, toward its end.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units that one notch of the mouse wheel moves the content.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Below this speed the glide stops.</summary>
    public float StopSpeed { get; set; } = 1f;

    /// <summary>0 shows the bottom of the content, 1 its top; clamped.</summary>
    public float VerticalNormalizedPosition
    {
        get => _position;
        set
        {
            _position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            PlaceContent();
        }
    }

    /// <summary>How much taller the content is than the viewport, in canvas units; 0 when it fits or either is missing.</summary>
    public float Overflow => Content is { } content && Viewport is { } viewport
        ? Math.Max(0f, content.Rect.Size.Y - viewport.Rect.Size.Y)
        : 0f;

    /// <summary>Moves the content by wheel notches: positive toward its top. Stops a glide.</summary>
    public void Scroll(float notches)
    {
        float overflow = Overflow;
        Velocity = Vector2.Zero;
        if (overflow > 0f)
        {
            VerticalNormalizedPosition = _position + (notches * ScrollSensitivity / overflow);
        }
    }

    /// <summary>Scrolls the least distance that brings <paramref name="target"/>, a rectangle of the content, wholly into the viewport (its top when it is taller).</summary>
    public void BringIntoView(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        float overflow = Overflow;
        if (overflow <= 0f || Viewport is not { } viewport)
        {
            return;
        }
        (Vector2 viewMin, Vector2 viewSize) = viewport.Rect;
        (Vector2 min, Vector2 size) = target.Rect;
        float above = (min.Y + size.Y) - (viewMin.Y + viewSize.Y);
        float below = viewMin.Y - min.Y;
        // Content moving down by d raises the position by d / overflow.
        float shift = above > 0f ? above : below > 0f ? -Math.Min(below, -above) : 0f;
        if (shift != 0f)
        {
            Velocity = Vector2.Zero;
            VerticalNormalizedPosition = _position + (shift / overflow);
        }
    }

    protected override void Update() => Glide(Time.DeltaTime);

    private void Glide(float deltaTime)
    {
        Vector2 velocity = Velocity;
        if (velocity == Vector2.Zero || deltaTime <= 0f)
        {
            return;
        }
        float overflow = Overflow;
        if (overflow > 0f && velocity.Y != 0f)
        {
            float next = _position - (velocity.Y * deltaTime / overflow);
            if (next is < 0f or > 1f)
            {
                // Gliding into an end stops there rather than bouncing back.
                velocity.Y = 0f;
            }
            VerticalNormalizedPosition = next;
        }
        velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), deltaTime);
        Velocity = velocity.Length() < StopSpeed ? Vector2.Zero : velocity;
    }

    private void PlaceContent()
    {
        if (Content is not { } content || Viewport is not { } viewport)
        {
            return;
        }
        (Vector2 viewMin, Vector2 viewSize) = viewport.Rect;
        (Vector2 min, Vector2 size) = content.Rect;
        float overflow = Math.Max(0f, size.Y - viewSize.Y);
        float wantedTop = viewMin.Y + viewSize.Y + ((1f - _position) * overflow);
        float shift = wantedTop - (min.Y + size.Y);
        content.AnchoredPosition += new Vector2(0f, shift);
    }
}
