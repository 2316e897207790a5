using System.Numerics;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>A partly filled image: the part of its picture that a clock hand sweeps.</summary>
internal static class RadialFill
{
    private const int Triangles = 0x0004;

    /// <summary>Triangles a whole turn of a partly filled image is cut into: a ring's arc stays round to the eye.</summary>
    private const int FillSegments = 64;

    /// <summary>The part of a picture swept clockwise from 12 o'clock through <paramref name="fill"/> of a turn, cut from it, not squeezed.</summary>
    public static void Draw(uint texture, Raylib_cs.Color tint, Rectangle pixels, float fill)
    {
        int segments = (int)MathF.Ceiling(FillSegments * fill);
        if (segments == 0)
        {
            return;
        }
        var centre = new Vector2(pixels.X + (pixels.Width * 0.5f), pixels.Y + (pixels.Height * 0.5f));
        Rlgl.CheckRenderBatchLimit(3 * segments);
        // After Begin: a change of mode starts a draw of its own with the default texture.
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 previous = EdgePoint(pixels, centre, 0f);
        for (int i = 1; i <= segments; i++)
        {
            Vector2 next = EdgePoint(pixels, centre, MathF.Tau * fill * i / segments);
            // Counter-clockwise on the screen, so that culling keeps the triangle.
            SectorVertex(pixels, centre);
            SectorVertex(pixels, next);
            SectorVertex(pixels, previous);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> (clockwise from straight up, y down) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rectangle pixels, Vector2 centre, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float halfWidth = pixels.Width * 0.5f;
        float halfHeight = pixels.Height * 0.5f;
        float reach = MathF.Min(
            MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue,
            MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue);
        return centre + (direction * reach);
    }

    private static void SectorVertex(Rectangle pixels, Vector2 at)
    {
        // Row 0 of a texture is its bottom row, and the screen's y runs down.
        Rlgl.TexCoord2f((at.X - pixels.X) / pixels.Width, 1f - ((at.Y - pixels.Y) / pixels.Height));
        Rlgl.Vertex3f(at.X, at.Y, 0f);
    }
}
