using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;
using Quorlen.Engine.Tests.Scene;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

/// <summary>An engine with a scripted 1280×720 screen, a canvas and an event system.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Engine.Input = Input;
        CanvasObject = Engine.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Events = Engine.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    protected ScriptedInput Input { get; } = new();

    protected GameObject CanvasObject { get; }

    protected Canvas Canvas { get; }

    protected EventSystem Events { get; }

    /// <summary>A widget under <paramref name="parent"/> (or the canvas) whose rectangle has its bottom left at <paramref name="min"/>, in canvas units.</summary>
    protected T Widget<T>(string name, Vector2 min, Vector2 size, GameObject? parent = null) where T : Component, new()
    {
        GameObject obj = (parent ?? CanvasObject).CreateChild(name);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = min;
        rect.SizeDelta = size;
        return rect as T ?? obj.AddComponent<T>();
    }

    protected T Widget<T>(string name) where T : Component, new() => Widget<T>(name, Vector2.Zero, new Vector2(100f, 50f));

    /// <summary>One frame with a touch in the given phase at a pixel position, then one without touches.</summary>
    protected void Touch(TouchPhase phase, Vector2 pixels, int finger = 0)
    {
        Input.SetTouches(new Touch(finger, phase, pixels));
        Step();
        Input.SetTouches();
    }

    protected void Tap(Vector2 pixels)
    {
        Touch(TouchPhase.Began, pixels);
        Touch(TouchPhase.Ended, pixels);
    }
}
