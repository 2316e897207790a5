using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Content;

/// <summary>
/// The pictures of the match scene outside the snakes, all drawn in code: food dot, world disc and edge,
/// the space behind the world, the fog mask and the radar circle; and the direction arrow's mesh.
/// </summary>
public static class HudContent
{
    public const string Food = "food";
    public const string WorldDisc = "worldDisc";
    public const string WorldEdge = "worldEdge";
    public const string Backdrop = "backdrop";
    public const string FogMask = "fogMask";
    public const string RadarCircle = "radarCircle";

    /// <summary>The edge picture's quad, in world diameters; its bright line sits on the world's rim.</summary>
    public const float WorldEdgeScale = 1.1f;

    /// <summary>
    /// The fog mask's picture, in mask scales: at mask scale 0.2 × fog distance the quad is three fog
    /// distances across, enough to cover the corners of a view whose longer half-side is one fog distance.
    /// </summary>
    public const float FogMaskSpriteScale = 15f;

    /// <summary>Where the fog begins and where it is full, in fog distances from the snake.</summary>
    public const float FogClearRadius = PlayerView.FogClearRadius;
    public const float FogFullRadius = PlayerView.FogFullRadius;
    public const float FogMaxAlpha = 0.88f;

    /// <summary>The disc's diameter in hexagon circumradii: one world unit each in a single-player world.</summary>
    public const float HexRadiiAcross = 50f;

    private static readonly Color DiscBase = new(0.13f, 0.16f, 0.22f);
    private static readonly Color HexLine = new(0.26f, 0.32f, 0.44f);
    private static readonly Color RimWarning = new(0.35f, 0.08f, 0.10f);
    private static readonly Color FogColor = new(0.01f, 0.01f, 0.03f);

    /// <summary>Registers every picture by its name; each is drawn on first load.</summary>
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Resources.Register(Food, () => FoodDot(64));
        engine.Resources.Register(WorldDisc, () => HexDisc(2048));
        engine.Resources.Register(WorldEdge, () => EdgeRing(1024));
        engine.Resources.Register(Backdrop, () => Starfield(1024, seed: 7));
        engine.Resources.Register(FogMask, () => FogVignette(256));
        engine.Resources.Register(RadarCircle, () => RadarDisc(256));
    }

    /// <summary>A white round dot with a soft rim, tinted by its sprite's colour.</summary>
    public static Texture FoodDot(int size) => Draw(Food, size, r =>
    {
        float a = 1f - SmoothStep(0.55f, 1f, r);
        float v = 1f - (0.3f * r * r);
        return new Color(v, v, v, a);
    });

    /// <summary>The world disc, one texture across: dark hexagons so that movement shows, reddening toward the rim.</summary>
    public static Texture HexDisc(int size)
    {
        var texture = new Texture(WorldDisc, size, size);
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f - half) / half;
                float v = (y + 0.5f - half) / half;
                float r = MathF.Sqrt((u * u) + (v * v));
                // One texel of soft edge, so the rim is not stair-stepped.
                float alpha = Math.Clamp((1f - r) * half, 0f, 1f);
                if (alpha <= 0f)
                {
                    texture.SetPixel(x, y, new Color(0f, 0f, 0f, 0f));
                    continue;
                }
                (float edge, float shade) = Hex(u * HexRadiiAcross * 0.5f, v * HexRadiiAcross * 0.5f);
                Color c = Mix(DiscBase * (0.85f + (0.3f * shade)), HexLine, 1f - SmoothStep(0.03f, 0.09f, edge));
                c = Mix(c, RimWarning, SmoothStep(0.9f, 1f, r) * 0.8f);
                texture.SetPixel(x, y, c with { A = alpha });
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A bright line on the world's rim with a glow outward; clear inside.</summary>
    public static Texture EdgeRing(int size)
    {
        float rim = 1f / WorldEdgeScale;
        return Draw(WorldEdge, size, r =>
        {
            float line = 1f - SmoothStep(0.004f, 0.012f, MathF.Abs(r - rim));
            float glow = r > rim ? 0.45f * (1f - SmoothStep(rim, 1f, r)) : 0f;
            return new Color(1f, 0.35f, 0.3f, Math.Clamp(line + glow, 0f, 1f));
        });
    }

    /// <summary>Faint dots on black: the space around the world, so that moving near the rim still shows.</summary>
    public static Texture Starfield(int size, int seed)
    {
        var texture = new Texture(Backdrop, size, size);
        Array.Clear(texture.Pixels);
        var random = new System.Random(seed);
        for (int i = 0; i < size * size / 900; i++)
        {
            int cx = random.Next(size);
            int cy = random.Next(size);
            float brightness = 0.25f + (0.35f * (float)random.NextDouble());
            for (int dy = -2; dy <= 2; dy++)
            {
                for (int dx = -2; dx <= 2; dx++)
                {
                    float d = MathF.Sqrt((dx * dx) + (dy * dy)) / 2.5f;
                    int x = (cx + dx + size) % size;
                    int y = (cy + dy + size) % size;
                    float a = Math.Max(texture.GetPixel(x, y).A, brightness * (1f - SmoothStep(0f, 1f, d)));
                    texture.SetPixel(x, y, new Color(0.6f, 0.7f, 0.9f, a));
                }
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Clear around the snake, dark beyond its fog distance.</summary>
    public static Texture FogVignette(int size)
    {
        float quadHalfWidth = FogMaskSpriteScale * 0.2f * 0.5f;
        return Draw(FogMask, size, r => FogColor with { A = FogAlphaAt(r * quadHalfWidth) });
    }

    /// <summary>The fog's opacity at a distance from the snake given in fog distances.</summary>
    public static float FogAlphaAt(float fogDistances) => FogMaxAlpha * SmoothStep(FogClearRadius, FogFullRadius, fogDistances);

    /// <summary>The radar's world disc: a dim disc with a light rim, filling its panel.</summary>
    public static Texture RadarDisc(int size) => Draw(RadarCircle, size, r =>
    {
        float inside = Math.Clamp((1f - r) * size * 0.5f, 0f, 1f);
        float rim = 1f - SmoothStep(0.015f, 0.035f, MathF.Abs(r - 0.965f));
        Color c = Mix(new Color(0.05f, 0.07f, 0.12f, 0.45f), new Color(0.85f, 0.9f, 1f, 0.85f), rim);
        return c with { A = c.A * inside };
    });

    /// <summary>
    /// A flat arrow in its object's right–forward plane (y = 0), pointing along +z, 0.7 long; both
    /// windings, so it shows whichever way the backend culls.
    /// </summary>
    public static Mesh ArrowMesh()
    {
        Vector3[] vertices =
        [
            new(-0.06f, 0f, -0.25f), new(0.06f, 0f, -0.25f), new(0.06f, 0f, 0.1f), new(-0.06f, 0f, 0.1f),
            new(-0.2f, 0f, 0.1f), new(0.2f, 0f, 0.1f), new(0f, 0f, 0.45f),
        ];
        int[] front = [0, 2, 1, 0, 3, 2, 4, 6, 5];
        int[] triangles = new int[front.Length * 2];
        for (int t = 0; t < front.Length; t += 3)
        {
            triangles[t] = front[t];
            triangles[t + 1] = front[t + 1];
            triangles[t + 2] = front[t + 2];
            triangles[front.Length + t] = front[t];
            triangles[front.Length + t + 1] = front[t + 2];
            triangles[front.Length + t + 2] = front[t + 1];
        }
        var mesh = new Mesh("directionArrow")
        {
            Vertices = vertices,
            Triangles = triangles,
            Bounds = new Bounds(new Vector3(0f, 0f, 0.1f), new Vector3(0.4f, 0.01f, 0.7f)),
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A square picture whose colour depends only on the distance from its centre, 1 at the middle of an edge.</summary>
    private static Texture Draw(string name, int size, Func<float, Color> colorAt)
    {
        var texture = new Texture(name, size, size);
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f - half) / half;
                float v = (y + 0.5f - half) / half;
                texture.SetPixel(x, y, colorAt(MathF.Sqrt((u * u) + (v * v))));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// For a point in units of the hexagon's circumradius: its distance from the cell's nearest edge
    /// (0 on the edge, √3/2 at the centre) and a steady 0–1 shade for the cell.
    /// </summary>
    private static (float Edge, float Shade) Hex(float x, float y)
    {
        const float Sqrt3 = 1.7320508f;
        float q = ((Sqrt3 / 3f) * x) - (y / 3f);
        float r = 2f / 3f * y;
        float s = -q - r;
        float rq = MathF.Round(q);
        float rr = MathF.Round(r);
        float rs = MathF.Round(s);
        float dq = MathF.Abs(rq - q);
        float dr = MathF.Abs(rr - r);
        float ds = MathF.Abs(rs - s);
        if (dq > dr && dq > ds)
        {
            rq = -rr - rs;
        }
        else if (dr > ds)
        {
            rr = -rq - rs;
        }
        float cx = Sqrt3 * (rq + (rr / 2f));
        float cy = 1.5f * rr;
        float px = x - cx;
        float py = y - cy;
        // Pointy-top cells: the edge normals lie at 0°, 60° and 120°.
        float m = MathF.Max(MathF.Abs(px), MathF.Max(MathF.Abs((0.5f * px) + (0.8660254f * py)), MathF.Abs((0.5f * px) - (0.8660254f * py))));
        uint hash = unchecked(((uint)(int)rq * 73856093u) ^ ((uint)(int)rr * 19349663u));
        hash ^= hash >> 13;
        hash *= 0x5bd1e995u;
        hash ^= hash >> 15;
        return ((Sqrt3 / 2f) - m, (hash & 0xffu) / 255f);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
