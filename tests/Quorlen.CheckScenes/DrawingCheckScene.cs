using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.CheckScenes;

/// <summary>
/// "DrawingCheck": a still picture whose every part sits at a known place with a known colour, so that
/// a screenshot shows whether the window draws the world and the UI the right way round.
/// </summary>
/// <remarks>
/// An orthographic camera 5 units high each side of the origin (72 pixels a unit at 720 pixels high):
/// a red sprite at (+3, 0), a green one at (0, +3), a textured one at (−3, 0) whose texture is blue in its
/// bottom row and white in its top row, a mesh at (0, −3) whose shader reads a float texture, a float
/// uniform and a white main texture, a mesh at (+3, −3) whose shader does not compile (drawn flat in its
/// magenta colour), a cyan UI rectangle 10 canvas units from the bottom left corner, 100 × 50.
/// </remarks>
public static class DrawingCheckScene
{
    public const string Name = "DrawingCheck";

    public const string BrokenShaderName = "drawingCheckBroken";

    private const string ReadingVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string ReadingFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform sampler2D _Data;
        uniform float _Gain;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(_Data, ivec2(1, 0), 0) * _Gain * texture(_MainTex, vec2(0.5)); }
        """;

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        CheckCamera.Orthographic(engine, new Vector3(0f, 0f, -10f), 5f);

        Sprite(engine, "Right", new Vector3(3f, 0f, 0f), new Color(1f, 0f, 0f), null);
        Sprite(engine, "Up", new Vector3(0f, 3f, 0f), new Color(0f, 1f, 0f), null);
        var picture = new Texture("drawingCheckPicture", 1, 2) { FilterNearest = true };
        picture.SetPixel(0, 0, new Color(0f, 0f, 1f));
        picture.SetPixel(0, 1, Color.White);
        picture.Apply();
        engine.Resources.Register(picture.Name, () => picture);
        Sprite(engine, "Textured", new Vector3(-3f, 0f, 0f), Color.White, picture.Name);

        var data = new FloatTexture("drawingCheckData", 2, 1);
        data.SetPixel(1, 0, 0f, 0.25f, 0.5f, 0.5f);
        data.Apply();
        var reading = new Material("reading", new Shader("drawingCheckReading", ReadingVertex, ReadingFragment));
        reading.SetTexture("_Data", data);
        var white = new Texture("drawingCheckWhite", 1, 1);
        white.SetPixel(0, 0, Color.White);
        reading.MainTexture = white;
        reading.SetFloat("_Gain", 2f);
        MeshObject(engine, "Reading", new Vector3(0f, -3f, 0f), reading);

        var broken = new Material("broken", new Shader(BrokenShaderName, ReadingVertex, "#version 330\nthis is not glsl;\n"))
        {
            Color = new Color(1f, 0f, 1f),
        };
        MeshObject(engine, "Broken", new Vector3(3f, -3f, 0f), broken);

        GameObject canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        GameObject panel = canvasObject.CreateChild("Panel");
        RectTransform rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(10f, 10f);
        rect.SizeDelta = new Vector2(100f, 50f);
        panel.AddComponent<Image>().Color = new Color(0f, 1f, 1f);
    }

    private static void Sprite(GameEngine engine, string name, Vector3 position, Color color, string? sprite)
    {
        GameObject obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Color = color;
        renderer.Sprite = sprite;
    }

    /// <summary>A square two units across, as two triangles.</summary>
    private static void MeshObject(GameEngine engine, string name, Vector3 position, Material material)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Bounds = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 0f)),
        };
        mesh.MarkChanged();
        GameObject obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
