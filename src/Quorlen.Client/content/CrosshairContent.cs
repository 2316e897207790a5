using System.Numerics;
using GazeInput;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Image = Quorlen.Engine.UI.Image;

namespace Quorlen.Content;

/// <summary>The gaze cursor: its canvas with the dot tagged "Crosshair", and the four fill objects, rings round the dot, that show the dwell.</summary>
/// <remarks>Sizes are in the crosshair canvas's units; the pointer scales the cursor by its distance, so it keeps its size in view.</remarks>
public static class CrosshairContent
{
    public const string Ring = "CrosshairRing";
    public const string Disc = "CrosshairDisc";
    public const float RingSize = 0.08f;
    public const float DotSize = 0.3f * RingSize;

    private static readonly Color DotColor = new(1f, 1f, 1f, 0.9f);
    private static readonly Color FillColor = new(0.45f, 0.95f, 0.55f, 0.95f);

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ResourceLibrary resources = engine.Resources;
        resources.Register(Ring, () => Circle(Ring, 64, 0.78f));
        resources.Register(Disc, () => Circle(Disc, 64, 0f));
        resources.Register(VREventSystem.CrosshairCanvasResource, () => CrosshairCanvas(engine));
        resources.Register(VREventSystem.FillResource(CrosshairType.Simple), () => SimpleFill(engine));
        resources.Register(VREventSystem.FillResource(CrosshairType.Radial), () => AnimatedFill(engine, CrosshairType.Radial, static (o, t) => Fill(o, t)));
        resources.Register(VREventSystem.FillResource(CrosshairType.RadialSimple), () => AnimatedFill(engine, CrosshairType.RadialSimple, static (o, t) => Fill(o, t >= 1f ? 1f : 0.5f * t)));
        resources.Register(VREventSystem.FillResource(CrosshairType.Shrink), () => AnimatedFill(engine, CrosshairType.Shrink, static (o, t) => o.Transform.LocalScale = Vector3.One * (1f - (0.7f * t))));
    }

    private static GameObject CrosshairCanvas(GameEngine engine)
    {
        GameObject root = engine.CreateTemplate("Crosshair_Canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.WorldSpace = true;
        canvas.WorldSize = new Vector2(RingSize, RingSize);
        // Drawn over the menu it points at.
        canvas.SortingOrder = 1000;
        GameObject cursor = root.CreateChild("Crosshair");
        cursor.Tag = VREventSystem.CrosshairTag;
        Centred(cursor, RingSize);
        GameObject dot = cursor.CreateChild("Dot");
        Centred(dot, DotSize);
        Image picture = dot.AddComponent<Image>();
        picture.Sprite = Disc;
        picture.Color = DotColor;
        // Idle first, so a freshly shown cursor starts small; "Start" grows the dot while the dwell runs.
        dot.AddComponent<Animator>().States =
        [
            new AnimatorState("Idle", 1f, false, static (o, _) => o.Transform.LocalScale = Vector3.One),
            new AnimatorState(VREventSystem.StartState, 1f, false, static (o, t) => o.Transform.LocalScale = Vector3.One * (1f + (0.6f * t))),
        ];
        return root;
    }

    private static GameObject SimpleFill(GameEngine engine)
    {
        GameObject fill = engine.CreateTemplate("Radial0");
        Centred(fill, RingSize);
        Image image = fill.AddComponent<Image>();
        image.Sprite = Ring;
        image.Color = FillColor;
        image.FillAmount = 0f;
        return fill;
    }

    /// <summary>A fill whose animator runs its first state over two seconds at speed 1; the pointer sets the speed so it spans the dwell.</summary>
    private static GameObject AnimatedFill(GameEngine engine, CrosshairType type, Action<GameObject, float> apply)
    {
        GameObject fill = engine.CreateTemplate(VREventSystem.FillResource(type));
        Centred(fill, RingSize);
        Image image = fill.AddComponent<Image>();
        image.Sprite = Ring;
        image.Color = FillColor;
        image.FillAmount = 0f;
        fill.AddComponent<Animator>().States = [new AnimatorState("Fill", 2f, false, apply)];
        return fill;
    }

    private static void Fill(GameObject fill, float amount)
    {
        if (fill.GetComponent<Image>() is { } image)
        {
            image.FillAmount = amount;
        }
    }

    private static void Centred(GameObject obj, float size)
    {
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(size, size);
    }

    /// <summary>A white disc, or a ring when <paramref name="inner"/> is above zero (as a fraction of the radius).</summary>
    private static Texture Circle(string name, int size, float inner)
    {
        var texture = new Texture(name, size, size);
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(half, half)) / half;
                float outer = Math.Clamp((1f - r) * half, 0f, 1f);
                float hole = inner > 0f ? Math.Clamp((r - inner) * half, 0f, 1f) : 1f;
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, outer * hole));
            }
        }
        return texture;
    }
}
