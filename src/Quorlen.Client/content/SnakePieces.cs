using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Render;

namespace Quorlen.Content;

/// <summary>
/// The head piece (two eyes) and the charm (a small gem) of a snake, and their materials per skin.
/// </summary>
/// <remarks>
/// The meshes lie in the piece's local x–z plane (x to the snake's right, z forward), one body thickness
/// to the unit, and stack their discs along local +y, which points at the viewer: 0.01 per colour layer
/// of the piece shader, with each disc's centre raised a little more for its dome shade.
/// </remarks>
public static class SnakePieces
{
    public const string AccentColorProperty = "_AccentColor";
    public const string DetailColorProperty = "_DetailColor";

    private const float LayerStep = 0.01f;
    private const float Dome = 0.004f;
    private const int Segments = 20;

    private static readonly Color Sclera = new(0.97f, 0.97f, 0.94f);
    private static readonly Color Pupil = new(0.04f, 0.04f, 0.07f);

    /// <summary>Iris, charm body, charm facet and charm core colours of each skin.</summary>
    private static readonly (Color Iris, Color Gem, Color Facet, Color Core)[] s_styles =
    [
        (new(0.93f, 0.70f, 0.12f), new(0.96f, 0.76f, 0.20f), new(1.00f, 0.92f, 0.52f), new(0.85f, 0.45f, 0.08f)),
        (new(0.20f, 0.62f, 0.95f), new(0.86f, 0.90f, 0.96f), new(0.55f, 0.85f, 1.00f), new(0.12f, 0.40f, 0.85f)),
        (new(0.25f, 0.18f, 0.10f), new(0.12f, 0.10f, 0.10f), new(0.98f, 0.82f, 0.26f), new(0.86f, 0.16f, 0.14f)),
        (new(0.86f, 0.30f, 0.62f), new(0.98f, 0.62f, 0.84f), new(0.72f, 0.36f, 0.92f), new(1.00f, 0.90f, 0.96f)),
        (new(0.45f, 0.75f, 0.20f), new(0.10f, 0.07f, 0.05f), new(0.98f, 0.62f, 0.14f), new(1.00f, 0.88f, 0.55f)),
        (new(0.10f, 0.45f, 0.42f), new(0.92f, 0.98f, 0.96f), new(0.30f, 0.86f, 0.74f), new(0.05f, 0.45f, 0.40f)),
        (new(0.55f, 0.30f, 0.85f), new(1.00f, 0.45f, 0.68f), new(1.00f, 0.86f, 0.92f), new(0.86f, 0.20f, 0.46f)),
        (new(0.25f, 0.95f, 1.00f), new(0.96f, 0.28f, 0.86f), new(0.25f, 0.92f, 1.00f), new(0.95f, 1.00f, 1.00f)),
    ];

    public static int StyleCount => s_styles.Length;

    /// <summary>Two eyes a little ahead of the piece's origin, each a white, an iris, a pupil and a glint.</summary>
    public static Mesh HeadMesh()
    {
        var builder = new Builder();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = 0.22f * side;
            builder.Disc(new Vector2(x, 0.10f), 0.19f, 0);
            builder.Disc(new Vector2(x, 0.13f), 0.125f, 1);
            builder.Disc(new Vector2(x, 0.15f), 0.07f, 2);
            builder.Disc(new Vector2(x - 0.035f, 0.18f), 0.03f, 3);
        }
        return builder.Build("SnakeHead");
    }

    /// <summary>A gem: a diamond with an inner facet, a core and a glint.</summary>
    public static Mesh CharmMesh()
    {
        var builder = new Builder();
        builder.Diamond(Vector2.Zero, 0.15f, 0.23f, 0);
        builder.Diamond(new Vector2(0f, 0.015f), 0.09f, 0.14f, 1);
        builder.Diamond(new Vector2(0f, 0.02f), 0.04f, 0.06f, 2);
        builder.Disc(new Vector2(-0.04f, 0.08f), 0.022f, 3);
        return builder.Build("SnakeCharm");
    }

    public static Material HeadMaterial(int skinId, Shader? shader)
    {
        var style = s_styles[skinId];
        var material = new Material(SnakeMeshGenerator.HeadMaterialName(skinId), shader) { Color = Sclera };
        material.SetColor(AccentColorProperty, style.Iris);
        material.SetColor(DetailColorProperty, Pupil);
        return material;
    }

    public static Material CharmMaterial(int skinId, Shader? shader)
    {
        var style = s_styles[skinId];
        var material = new Material(SnakeMeshGenerator.CharmMaterialName(skinId), shader) { Color = style.Gem };
        material.SetColor(AccentColorProperty, style.Facet);
        material.SetColor(DetailColorProperty, style.Core);
        return material;
    }

    /// <summary>Triangle fans, counter-clockwise in (x, z), which the snake's rotation lays onto the world's (x, y).</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<int> _triangles = [];

        public void Disc(Vector2 centre, float radius, int layer)
        {
            Span<Vector2> rim = stackalloc Vector2[Segments];
            for (int i = 0; i < Segments; i++)
            {
                float angle = i * (2f * MathF.PI / Segments);
                rim[i] = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            }
            Fan(centre, rim, layer);
        }

        public void Diamond(Vector2 centre, float halfWidth, float halfLength, int layer)
        {
            Span<Vector2> rim =
            [
                centre + new Vector2(halfWidth, 0f),
                centre + new Vector2(0f, halfLength),
                centre + new Vector2(-halfWidth, 0f),
                centre + new Vector2(0f, -halfLength),
            ];
            Fan(centre, rim, layer);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = [.. _vertices], Triangles = [.. _triangles] };
            var bounds = new Bounds(_vertices[0], Vector3.Zero);
            foreach (Vector3 v in _vertices)
            {
                bounds.Encapsulate(v);
            }
            mesh.Bounds = bounds;
            mesh.MarkChanged();
            return mesh;
        }

        // Plane point (x, z) → local (x, height, z).
        private void Fan(Vector2 centre, ReadOnlySpan<Vector2> rim, int layer)
        {
            float height = layer * LayerStep;
            int first = _vertices.Count;
            _vertices.Add(new Vector3(centre.X, height + Dome, centre.Y));
            foreach (Vector2 p in rim)
            {
                _vertices.Add(new Vector3(p.X, height, p.Y));
            }
            for (int i = 0; i < rim.Length; i++)
            {
                _triangles.Add(first);
                _triangles.Add(first + 1 + i);
                _triangles.Add(first + 1 + ((i + 1) % rim.Length));
            }
        }
    }
}
