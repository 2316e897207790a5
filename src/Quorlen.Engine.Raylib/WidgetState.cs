using System.Numerics;
using Quorlen.Engine.UI;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>What a widget's state adds to its drawing.</summary>
internal static class WidgetState
{
    private static readonly Raylib_cs.Color Highlight = new(255, 255, 255, 170);
    private static readonly Raylib_cs.Color HoverWash = new(255, 255, 255, 40);
    private static readonly Raylib_cs.Color PressedShade = new(0, 0, 0, 70);
    private static readonly Raylib_cs.Color WidgetFill = new(235, 240, 250, 230);

    /// <summary>Hover (lighter), press (darker), selection (an outline), a toggle's check and a slider's fill, over the widget's own image and under its label.</summary>
    public static void Draw(Selectable widget, Rectangle pixels, float scale)
    {
        switch (widget)
        {
            case Toggle { IsOn: true }:
                DrawCheckMark(pixels);
                break;
            case Slider slider:
                // Inset so that the track's own image still shows round the fill.
                float inset = MathF.Min(MathF.Min(pixels.Width, pixels.Height) * 0.2f, 4f * scale);
                var fill = new Rectangle(
                    pixels.X + inset,
                    pixels.Y + inset,
                    MathF.Max(0f, pixels.Width - (2f * inset)) * Math.Clamp(slider.NormalizedValue, 0f, 1f),
                    MathF.Max(0f, pixels.Height - (2f * inset)));
                Raylib_cs.Raylib.DrawRectangleRec(fill, WidgetFill);
                break;
            default:
                break;
        }
        // A widget that does not react shows no state: the game dims it (the current choice) and it cannot be used.
        if (!widget.IsInteractive)
        {
            return;
        }
        if (widget.IsPressed)
        {
            Raylib_cs.Raylib.DrawRectangleRec(pixels, PressedShade);
        }
        else if (widget.IsHovered)
        {
            Raylib_cs.Raylib.DrawRectangleRec(pixels, HoverWash);
        }
        if (widget.IsSelected || widget.IsPressed)
        {
            Raylib_cs.Raylib.DrawRectangleLinesEx(pixels, MathF.Max(1f, MathF.Round(2f * scale)), Highlight);
        }
    }

    private static void DrawCheckMark(Rectangle pixels)
    {
        // In the square at the widget's left end: a square toggle is its own box, a wide one is a box followed by its label.
        float box = MathF.Min(pixels.Width, pixels.Height);
        float side = box * 0.7f;
        float left = pixels.X + ((box - side) * 0.5f);
        float top = pixels.Y + ((pixels.Height - side) * 0.5f);
        float thick = MathF.Max(2f, side * 0.15f);
        var start = new Vector2(left + (side * 0.1f), top + (side * 0.55f));
        var bend = new Vector2(left + (side * 0.4f), top + (side * 0.85f));
        var end = new Vector2(left + (side * 0.9f), top + (side * 0.15f));
        Raylib_cs.Raylib.DrawLineEx(start, bend, thick, WidgetFill);
        Raylib_cs.Raylib.DrawLineEx(bend, end, thick, WidgetFill);
    }
}
