using System.Numerics;
using GazeInput;
using Quorlen.Content;
using Quorlen.Engine.Physics3D;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.Client.Tests.Gaze;

/// <summary>
/// A head at the origin looking along +z at a world canvas 2 units ahead, 4 by 2 units, on the UI layer,
/// holding widgets "A" at x = −1 and "B" at x = +1, plus a bare box "Bare" below them; the gaze pointer with its defaults.
/// </summary>
public sealed class GazeScene : IDisposable
{
    private readonly TestWorld _world = new();

    public GazeScene(float dt = 0.25f)
    {
        _world.Driver.DeltaTime = dt;
        GameEngine engine = _world.Engine;
        CrosshairContent.Register(engine);
        engine.Input = Input;
        engine.CreateObject("EventSystem").AddComponent<EventSystem>();
        Head = engine.CreateObject("Head");
        Head.Tag = Camera.MainCameraTag;
        Head.AddComponent<Camera>();

        GameObject canvasObject = engine.CreateObject("Canvas");
        canvasObject.Layer = Layers.UI;
        canvasObject.Transform.Position = new Vector3(0f, 0f, 2f);
        canvasObject.Transform.LocalScale = Vector3.One * 0.01f;
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.WorldSpace = true;
        Canvas.WorldSize = new Vector2(400f, 200f);
        A = Widget<GazeWidget>("A", new Vector2(-100f, 0f));
        B = Widget<GazeWidget>("B", new Vector2(100f, 0f));

        GameObject bare = engine.CreateObject("Bare");
        bare.Transform.Position = new Vector3(0f, -0.75f, 2f);
        bare.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.4f, 0f);

        Pointer = engine.CreateObject("GazePointer").AddComponent<VREventSystem>();
    }

    public ScriptedInput Input { get; } = new();

    public GameObject Head { get; }

    public Canvas Canvas { get; }

    public GazeWidget A { get; }

    public GazeWidget B { get; }

    public VREventSystem Pointer { get; }

    public GameEngine Engine => _world.Engine;

    /// <summary>A widget child of the canvas, centred <paramref name="offset"/> canvas units from its centre, 100 by 50.</summary>
    public T Widget<T>(string name, Vector2 offset, GameObject? parent = null) where T : Selectable, new()
    {
        GameObject obj = (parent ?? Canvas.GameObject).CreateChild(name);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = offset;
        rect.SizeDelta = new Vector2(100f, 50f);
        T widget = obj.AddComponent<T>();
        if (widget is GazeWidget)
        {
            // The marking pass knows only the kit's widgets; a recording one is marked by hand.
            obj.AddComponent<VRInteractiveItem>();
        }
        return widget;
    }

    /// <summary>Turns the head toward a world point, or straight up at nothing.</summary>
    public void LookAt(Vector3? point) =>
        Head.Transform.Rotation = Rotation.LookRotation(point is { } p ? p - Head.Transform.Position : Vector3.UnitY, point is null ? Vector3.UnitZ : Vector3.UnitY);

    public void LookAt(string what) => LookAt(what switch
    {
        "A" => new Vector3(-1f, 0f, 2f),
        "B" => new Vector3(1f, 0f, 2f),
        "Bare" => new Vector3(0f, -0.75f, 2f),
        _ => null,
    });

    /// <summary>One frame looking at nothing, then the head turns onto <paramref name="what"/>: a gaze that moves onto it, which a dwell needs.</summary>
    public void MoveGazeOnto(string what)
    {
        LookAt("nothing");
        Step();
        LookAt(what);
    }

    public void Step(int frames = 1) => _world.Step(frames);

    public void Dispose() => _world.Dispose();
}
