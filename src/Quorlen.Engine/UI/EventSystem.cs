using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.UI;

/// <summary>Routes pointer, selection and key input to the widgets of its scene; one per scene.</summary>
/// <remarks>
/// Each frame the touches are hit-tested against the interactable widgets: a touch that begins on a
/// widget presses and selects it (one that begins on nothing clears the selection), and a touch that
/// ends over the widget it pressed clicks it. The mouse wheel scrolls the scroll view under the pointer,
/// and a selection inside a scroll view is scrolled into sight. The devices' key strokes of the frame are
/// sent to the selection in order. Each touch and stroke is handled on its own: one whose handler throws is
/// logged, and the rest of the frame's input still arrives.
/// </remarks>
public sealed class EventSystem : Component
{
    private readonly Dictionary<int, Selectable> _pressedByFinger = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Selectable> _found = [];
    private Selectable? _hovered;
    private Vector2 _lastPointer = new(float.NaN);

    public GameObject? CurrentSelected { get; private set; }

    /// <summary>Whether the gamepad's stick, d-pad and A move and press the selection; a match turns it off, where they steer and boost.</summary>
    public bool NavigatesByGamepad { get; set; } = true;

    /// <summary>Raised after a widget took a click, whatever brought it: the pointer, a key, the gaze or a script.</summary>
    public event Action<Selectable>? Clicked;

    /// <summary>The running event system of <paramref name="engine"/>, or none.</summary>
    public static EventSystem? Of(GameEngine engine) => engine.FindComponent<EventSystem>();

    /// <summary>Selects <paramref name="target"/> after deselecting the previous selection; none, or an object without an interactable widget, clears it.</summary>
    public void SetSelected(GameObject? target)
    {
        if (target == CurrentSelected)
        {
            return;
        }
        GameObject? previous = CurrentSelected;
        CurrentSelected = null;
        if (previous is not null)
        {
            SendDeselect(previous);
        }
        if (target is not null && SendSelect(target))
        {
            CurrentSelected = target;
            ScrollIntoView(target);
        }
    }

    /// <summary>Each Send method delivers to the widget on <paramref name="target"/>; false when nothing took it.</summary>
    public bool SendSelect(GameObject target) => Widget(target)?.ReceiveSelect() ?? false;

    public bool SendDeselect(GameObject target) => Widget(target)?.ReceiveDeselect() ?? false;

    public bool SendPointerDown(GameObject target) => Widget(target)?.ReceivePointerDown() ?? false;

    public bool SendPointerUp(GameObject target) => Widget(target)?.ReceivePointerUp() ?? false;

    public bool SendPointerClick(GameObject target) => Widget(target) is { } widget && Click(widget);

    public void SendNavigationKey(NavigationKey key)
    {
        switch (key)
        {
            case NavigationKey.Tab:
                MoveSelection(+1);
                break;
            case NavigationKey.ShiftTab:
                MoveSelection(-1);
                break;
            case NavigationKey.Cancel:
                if (SelectedField() is { IsEditing: true } editing)
                {
                    editing.SendKey(EditKey.Escape);
                }
                else
                {
                    if (TopmostCancelButton() is { } cancel)
                    {
                        Click(cancel);
                    }
                }
                break;
            default:
                // A selection made before a dialog opened lies under it now, out of reach as it is for the pointer.
                if (CurrentSelected is not { } selected || Widget(selected) is { } widget && HiddenByModal(widget, TopmostModal()))
                {
                    return;
                }
                if (selected.GetComponent<InputField>() is { IsEditing: true } field)
                {
                    field.SendKey(EditKey.Enter);
                }
                else
                {
                    SendPointerClick(selected);
                }
                break;
        }
    }

    /// <summary>Typed text, for the selected input field.</summary>
    public void SendText(string typed) => SelectedField()?.SendText(typed);

    /// <summary>An editing key, for the selected input field.</summary>
    public void SendEditKey(EditKey key) => SelectedField()?.SendKey(key);

    /// <summary>The topmost interactable widget under a screen position in pixels (origin bottom left), or none.</summary>
    /// <remarks>
    /// Canvases stack by sorting order, then creation order; within one, later siblings and children lie
    /// on top of earlier ones. A modal canvas hides every canvas below it from the pointer.
    /// </remarks>
    public Selectable? HitTest(Vector2 pixels) => Topmost(pixels, static (obj, pixels, scale) =>
        obj.GetComponent<Selectable>() is { IsInteractive: true } widget && Contains(obj, pixels, scale) ? widget : null);

    /// <summary>The topmost scroll view under a screen position in pixels, or none.</summary>
    public ScrollRect? ScrollViewAt(Vector2 pixels) => Topmost(pixels, static (obj, pixels, scale) =>
        obj.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } view && Contains(obj, pixels, scale) ? view : null);

    /// <summary>Every widget of the scene, in creation order, whatever its state.</summary>
    public static void FindAllWidgets(GameEngine engine, List<Selectable> results)
    {
        foreach (GameObject obj in engine.Objects)
        {
            if (!obj.IsDestroyed)
            {
                obj.GetComponents(results);
            }
        }
    }

    protected internal override bool RunsWhilePaused => true;

    protected override void Update()
    {
        if (CurrentSelected is { } selected && (selected.IsDestroyed || Widget(selected) is not { IsActiveAndEnabled: true }))
        {
            SetSelected(null);
        }
        if (Engine.Input.ScrollDelta.Y is float notches and not 0f)
        {
            ScrollViewAt(Engine.Input.PointerPosition)?.Scroll(notches);
        }
        UpdateHover();
        IReadOnlyList<Touch> touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            try
            {
                HandleTouch(touches[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"EventSystem touch {touches[i].Phase}");
            }
        }
        IReadOnlyList<KeyStroke> strokes = Engine.Input.KeyStrokes;
        for (int i = 0; i < strokes.Count; i++)
        {
            try
            {
                HandleStroke(strokes[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"EventSystem key {strokes[i].Key}");
            }
        }
    }

    protected override void OnDisable()
    {
        _pressedByFinger.Clear();
        SetHovered(null);
    }

    private void HandleStroke(KeyStroke stroke)
    {
        if (stroke.FromGamepad && !NavigatesByGamepad && stroke.Key != MenuKey.Cancel)
        {
            return;
        }
        switch (stroke.Key)
        {
            case MenuKey.Text:
                SendText(stroke.Text);
                break;
            case MenuKey.Backspace:
                SendEditKey(EditKey.Backspace);
                break;
            case MenuKey.Delete:
                SendEditKey(EditKey.Delete);
                break;
            case MenuKey.Left:
                SendEditKey(EditKey.Left);
                break;
            case MenuKey.Right:
                SendEditKey(EditKey.Right);
                break;
            case MenuKey.Home:
                SendEditKey(EditKey.Home);
                break;
            case MenuKey.End:
                SendEditKey(EditKey.End);
                break;
            case MenuKey.Next:
                SendNavigationKey(NavigationKey.Tab);
                break;
            case MenuKey.Previous:
                SendNavigationKey(NavigationKey.ShiftTab);
                break;
            case MenuKey.Submit:
                SendNavigationKey(NavigationKey.Enter);
                break;
            case MenuKey.Cancel:
                SendNavigationKey(NavigationKey.Cancel);
                break;
            default:
                break;
        }
    }

    /// <summary>The topmost live widget under the mouse; looked for again only when the pointer moves or the hovered one stops reacting.</summary>
    private void UpdateHover()
    {
        if (Engine.Input.HeadMountedDisplayActive)
        {
            // The mouse turns the head there; the gaze has its own highlight.
            SetHovered(null);
            return;
        }
        Vector2 pointer = Engine.Input.PointerPosition;
        bool moved = pointer != _lastPointer;
        _lastPointer = pointer;
        if (moved || Engine.Input.Touches.Count > 0 || _hovered is { IsInteractive: false } || _hovered is { GameObject.ActiveInHierarchy: false })
        {
            SetHovered(HitTest(pointer));
        }
    }

    private void SetHovered(Selectable? widget)
    {
        if (widget == _hovered)
        {
            return;
        }
        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }
        _hovered = widget;
        if (widget is not null)
        {
            widget.IsHovered = true;
        }
    }

    private void HandleTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                {
                    Selectable? hit = HitTest(touch.Position);
                    if (hit is null)
                    {
                        SetSelected(null);
                        return;
                    }
                    _pressedByFinger[touch.FingerId] = hit;
                    hit.ReceivePointerDown();
                    SetSelected(hit.GameObject);
                    break;
                }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                {
                    if (!_pressedByFinger.Remove(touch.FingerId, out Selectable? pressed))
                    {
                        return;
                    }
                    pressed.ReceivePointerUp();
                    if (touch.Phase == TouchPhase.Ended && HitTest(touch.Position) == pressed)
                    {
                        Click(pressed);
                    }
                    break;
                }
            default:
                break;
        }
    }

    private T? Topmost<T>(Vector2 pixels, Func<GameObject, Vector2, float, T?> probe) where T : class
    {
        CollectCanvases();
        T? top = null;
        int topOrder = int.MinValue;
        foreach (Canvas canvas in _canvases)
        {
            // Equal orders keep creation order, so a later canvas wins ties.
            if (canvas.SortingOrder < topOrder)
            {
                continue;
            }
            T? hit = TopmostIn(canvas.Transform, pixels, canvas.ScaleFactor, probe);
            if (hit is not null || canvas.Modal)
            {
                top = hit;
                topOrder = canvas.SortingOrder;
            }
        }
        return top;
    }

    /// <summary>The active canvases in creation order; world canvases too with <paramref name="withWorld"/>.</summary>
    private void CollectCanvases(bool withWorld = false)
    {
        _canvases.Clear();
        foreach (GameObject obj in Engine.Objects)
        {
            // A world canvas is not under the screen's pointer (the gaze pointer reaches it by ray), but its keys still work.
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas && (withWorld || !canvas.WorldSpace))
            {
                _canvases.Add(canvas);
            }
        }
    }

    private static T? TopmostIn<T>(Transform node, Vector2 pixels, float scale, Func<GameObject, Vector2, float, T?> probe) where T : class
    {
        GameObject obj = node.GameObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return null;
        }
        T? top = probe(obj, pixels, scale);
        if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && !Contains(obj, pixels, scale))
        {
            return top;
        }
        IReadOnlyList<Transform> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            T? hit = TopmostIn(children[i], pixels, scale, probe);
            if (hit is not null)
            {
                top = hit;
            }
        }
        return top;
    }

    private static bool Contains(GameObject obj, Vector2 pixels, float scale)
    {
        if (obj.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }
        (Vector2 min, Vector2 size) = rect.Rect;
        Vector2 low = min * scale;
        Vector2 high = (min + size) * scale;
        return pixels.X >= low.X && pixels.X < high.X && pixels.Y >= low.Y && pixels.Y < high.Y;
    }

    /// <summary>The cancel button that the pointer could reach on top: in the highest canvas, the last one drawn.</summary>
    private Button? TopmostCancelButton()
    {
        CollectCanvases(withWorld: true);
        Button? top = null;
        int topOrder = int.MinValue;
        foreach (Canvas canvas in _canvases)
        {
            if (canvas.SortingOrder < topOrder)
            {
                continue;
            }
            _found.Clear();
            canvas.GameObject.GetComponentsInChildren(_found);
            Button? last = null;
            foreach (Selectable widget in _found)
            {
                if (widget is Button { IsCancel: true, IsInteractive: true } button)
                {
                    last = button;
                }
            }
            if (last is not null || canvas.Modal)
            {
                top = last;
                topOrder = canvas.SortingOrder;
            }
        }
        return top;
    }

    private void ScrollIntoView(GameObject target)
    {
        if (target.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        for (Transform? node = target.Transform.Parent; node is not null; node = node.Parent)
        {
            if (node.GameObject.GetComponent<ScrollRect>() is { Content: { } content } view && target.Transform.IsChildOf(content.Transform))
            {
                view.BringIntoView(rect);
                return;
            }
        }
    }

    private void MoveSelection(int step)
    {
        _found.Clear();
        Canvas? modal = TopmostModal();
        foreach (GameObject obj in Engine.Objects)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.GetComponent<Selectable>() is { IsInteractive: true } widget && !HiddenByModal(widget, modal))
            {
                _found.Add(widget);
            }
        }
        if (_found.Count == 0)
        {
            return;
        }
        int current = -1;
        for (int i = 0; i < _found.Count; i++)
        {
            if (_found[i].GameObject == CurrentSelected)
            {
                current = i;
                break;
            }
        }
        int next = current < 0
            ? (step > 0 ? 0 : _found.Count - 1)
            : (((current + step) % _found.Count) + _found.Count) % _found.Count;
        SetSelected(_found[next].GameObject);
    }

    /// <summary>The active modal canvas drawn highest, screen or world, or none.</summary>
    private Canvas? TopmostModal()
    {
        Canvas? top = null;
        foreach (GameObject obj in Engine.Objects)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, Modal: true } canvas
                && (top is null || canvas.SortingOrder >= top.SortingOrder))
            {
                top = canvas;
            }
        }
        return top;
    }

    /// <summary>Whether a modal canvas lies over the widget's canvas, so that the widget cannot be reached.</summary>
    private static bool HiddenByModal(Selectable widget, Canvas? modal) =>
        modal is not null && widget.GameObject.GetComponentInParent<Canvas>() is { } canvas && canvas != modal && canvas.SortingOrder <= modal.SortingOrder;

    private bool Click(Selectable widget)
    {
        if (!widget.ReceivePointerClick())
        {
            return false;
        }
        Clicked?.Invoke(widget);
        return true;
    }

    private InputField? SelectedField() => CurrentSelected?.GetComponent<InputField>();

    private static Selectable? Widget(GameObject target) => target.GetComponent<Selectable>();
}
