using System.Collections;
using System.Numerics;
using Quorlen.Engine.Physics3D;
using Quorlen.Engine.Platform;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Camera = Quorlen.Engine.Rendering.Camera;
using Image = Quorlen.Engine.UI.Image;

namespace GazeInput;

/// <summary>
/// The gaze pointer: casts a ray from the head camera each frame, highlights the widget it meets, draws
/// the cursor on it and clicks it after a steady look (or on a button press when dwell clicking is off),
/// through the same UI events that a touch sends.
/// </summary>
/// <remarks>
/// Two departures from a plain dwell. A widget that comes under a still gaze (the menu opens, or a panel or
/// dialog appears, where the player happens to look) is not dwelled on until the gaze has left it: the head
/// at rest would otherwise press whatever lies straight ahead. And a modal canvas hides the canvases below
/// it from the gaze, as it does from the mouse. The pointer keeps working while the game is paused under
/// a full-screen ad, whose close button it must reach.
/// </remarks>
public sealed class VREventSystem : Component
{
    public const string CrosshairCanvasResource = "Crosshair_Canvas";
    public const string CrosshairTag = "Crosshair";
    public const string StartState = "Start";

    public event Action<RaycastHit>? OnRaycasthit;

    public float scale = 0.5f;
    public int _exclusionLayers;
    public bool growAnim = true;
    public bool autoClick = true;
    public float clickDelay = 1.0f;
    public bool AutoAddVRInteract = true;
    public float _rayLength = 500f;
    public float autoClickTime = 1.0f;
    public bool classicCursor = true;
    public CrosshairType fillAnimation = CrosshairType.Radial;
    public PointerEventData? eventSystem;
    public VRInteractiveItem? _CurrentInteractible;
    public VRInteractiveItem? _LastInteractible;
    public bool clicking;
    public GameObject? cursor;
    public Image? _imageFill;
    public float lookTime;
    public Transform? _camera;
    public GameObject? crosshairCanvas;
    public GameObject? crosshairFillObj;
    public bool cardboardTrigger;
    public Vector3 crosshairLocation;
    public Animator? fillAnimator;
    public Animator? crosshairAnimator;

    // Stepped by the pointer after all per-frame work rather than by the engine's routines, which wait
    // while the game is paused.
    private IEnumerator? _click;

    // The item that came under the gaze without the gaze moving onto it, and the gaze of the previous frame.
    private VRInteractiveItem? _dwellBlocked;
    private Ray? _lastGaze;

    public static Ray gazeRay => Statics().gazeRay;

    public static VREventSystem? curEventSystem => Statics().curEventSystem;

    public static event Action? OnHover
    {
        add => Statics().OnHover += value;
        remove => Statics().OnHover -= value;
    }

    public static event Action? OnDeselect
    {
        add => Statics().OnDeselect += value;
        remove => Statics().OnDeselect -= value;
    }

    public VRInteractiveItem? CurrentInteractible => _CurrentInteractible;

    /// <summary>The fill resource that shows the dwell's progress for each kind of crosshair.</summary>
    public static string FillResource(CrosshairType type) => type switch
    {
        CrosshairType.RadialSimple => "Radial 2",
        CrosshairType.Simple => "Radial0",
        CrosshairType.Shrink => "Radial 3",
        _ => "Radial 1",
    };

    public static VREventSystem? GetCurrent() => curEventSystem;

    public void DisableEvents()
    {
        if (curEventSystem is { } current)
        {
            current.Enabled = false;
        }
    }

    public void HandleClick()
    {
        if (_CurrentInteractible is null || clicking)
        {
            return;
        }
        clicking = true;
        _click = preformClick();
    }

    public void HandleDown()
    {
        if (_CurrentInteractible is { } item)
        {
            eventSystem?.EventSystem?.SendPointerDown(item.GameObject);
        }
    }

    public void HandleUp()
    {
        if (_CurrentInteractible is { } item)
        {
            eventSystem?.EventSystem?.SendPointerUp(item.GameObject);
        }
    }

    public float CursorDistance() =>
        _LastInteractible is { } last && _camera is { } head ? Vector3.Distance(head.Position, last.Transform.Position) : 1f;

    /// <summary>Marks every widget on or below the active objects of <paramref name="layer"/> as a gaze target.</summary>
    public static void FindGameObjectsWithLayer(int layer)
    {
        GameEngine engine = GameEngine.Current;
        var roots = new List<GameObject>();
        foreach (GameObject obj in engine.Objects)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.Layer == layer)
            {
                roots.Add(obj);
            }
        }
        foreach (GameObject root in roots)
        {
            Mark(root.Transform);
        }
    }

    protected override void Awake()
    {
        GazeStatics statics = Statics();
        if (statics.curEventSystem is { } other && other != this && !other.IsDestroyed && !other.GameObject.IsDestroyed)
        {
            Enabled = false;
            return;
        }
        statics.curEventSystem = this;
    }

    protected override void Start()
    {
        _camera = Camera.Main(Engine)?.Transform;
        eventSystem = new PointerEventData(EventSystem.Of(Engine));
        // Every scene's head starts straight ahead, so there is nothing to recentre here.
        SetUp();
    }

    protected override void Update()
    {
        if (crosshairFillObj is not null)
        {
            if (fillAnimator is not null)
            {
                fillAnimator.Speed = 2f / autoClickTime;
            }
            if (crosshairAnimator is not null)
            {
                crosshairAnimator.Speed = growAnim ? 1f / clickDelay : 0f;
            }
        }
        if (!autoClick)
        {
            crosshairFillObj?.SetActive(false);
            if (PrimaryButtonWentDown() || cardboardTrigger)
            {
                HandleClick();
            }
        }
        else if (_imageFill is not null)
        {
            // As written: the delay is divided before it is taken off, and the image clamps the rest.
            _imageFill.FillAmount = lookTime - (clickDelay / autoClickTime);
        }
        EyeRaycast();
        if (cursor is { ActiveInHierarchy: true })
        {
            PlaceCursor();
        }
    }

    protected override bool RunsWhilePaused => true;

    protected override void LateUpdate()
    {
        if (_click is not null && !_click.MoveNext())
        {
            _click = null;
        }
    }

    private static GazeStatics Statics()
    {
        GameEngine engine = GameEngine.Current;
        GazeStatics? statics = engine.GetSingleton<GazeStatics>();
        if (statics is null)
        {
            statics = new GazeStatics();
            engine.SetSingleton(statics);
        }
        return statics;
    }

    private static void Mark(Transform node)
    {
        GameObject obj = node.GameObject;
        if (obj.GetComponent<VRInteractiveItem>() is null
            && (obj.GetComponent<Toggle>() is not null || obj.GetComponent<Button>() is not null
                || obj.GetComponent<Slider>() is not null || obj.GetComponent<Dropdown>() is not null))
        {
            obj.AddComponent<VRInteractiveItem>();
        }
        foreach (Transform child in node.Children)
        {
            Mark(child);
        }
    }

    private void SetUp()
    {
        if (AutoAddVRInteract)
        {
            FindGameObjectsWithLayer(Layers.UI);
        }
        GameObject? canvasTemplate = Engine.Resources.Load<GameObject>(CrosshairCanvasResource);
        Transform? head = Camera.Main(Engine)?.Transform;
        if (canvasTemplate is not null)
        {
            crosshairCanvas = Engine.Instantiate(canvasTemplate);
            crosshairCanvas.Transform.SetParent(head);
            crosshairCanvas.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            crosshairCanvas.Transform.LocalScale = new Vector3(scale, scale, scale);
            crosshairCanvas.Transform.Rotation = Quaternion.Identity;
        }
        cursor = Engine.FindWithTag(CrosshairTag);
        if (cursor is not null && Engine.Resources.Load<GameObject>(FillResource(fillAnimation)) is { } fillTemplate)
        {
            crosshairFillObj = Engine.Instantiate(fillTemplate);
            crosshairFillObj.Transform.SetParent(cursor.Transform, keepWorld: false);
            crosshairFillObj.Transform.LocalPosition = Vector3.Zero;
            crosshairFillObj.Transform.LocalScale = Vector3.One;
            if (fillAnimation == CrosshairType.Simple)
            {
                _imageFill = crosshairFillObj.GetComponent<Image>();
            }
        }
        crosshairAnimator = cursor?.GetComponentInChildren<Animator>();
        fillAnimator = crosshairFillObj?.GetComponent<Animator>();
        if (!growAnim && crosshairAnimator is not null)
        {
            crosshairAnimator.Speed = 0f;
        }
    }

    private bool PrimaryButtonWentDown()
    {
        IReadOnlyList<Touch> touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    private void EyeRaycast()
    {
        if (_camera is null || _camera.GameObject.IsDestroyed)
        {
            return;
        }
        Ray ray = new(_camera.Position, _camera.Forward);
        Statics().gazeRay = ray;
        Ray? lastGaze = _lastGaze;
        _lastGaze = ray;
        if (PhysicsWorld3D.Of(Engine).Raycast(ray, out RaycastHit hit, _rayLength, ~_exclusionLayers))
        {
            _CurrentInteractible = hit.Collider.GetComponent<VRInteractiveItem>();
            if (_CurrentInteractible is { } seen && HiddenByModal(seen))
            {
                // Seen through a dialog's backdrop: as if the gaze were on the backdrop.
                _CurrentInteractible = null;
                DeactiveLastInteractible();
            }
            if (_CurrentInteractible != _LastInteractible)
            {
                _dwellBlocked = MovedOnto(_CurrentInteractible, lastGaze) ? null : _CurrentInteractible;
            }
            crosshairFillObj?.SetActive(true);
            if (eventSystem is not null)
            {
                eventSystem.Position = new Vector2(hit.Point.X, hit.Point.Y);
            }
            if (_CurrentInteractible is not null && _CurrentInteractible != _LastInteractible)
            {
                DeactiveLastInteractible();
            }
            if (_CurrentInteractible is not null && _CurrentInteractible == _LastInteractible)
            {
                HandleHover();
                cursor?.SetActive(true);
            }
            _LastInteractible = _CurrentInteractible;
            OnRaycasthit?.Invoke(hit);
        }
        else
        {
            _CurrentInteractible = null;
            _dwellBlocked = null;
            crosshairFillObj?.SetActive(false);
            DeactiveLastInteractible();
            if (cursor is not null && !classicCursor)
            {
                cursor.SetActive(false);
            }
        }
    }

    private void DeactiveLastInteractible()
    {
        lookTime = 0f;
        if (_LastInteractible is not { } last)
        {
            return;
        }
        eventSystem?.EventSystem?.SendDeselect(last.GameObject);
        _LastInteractible = null;
        Statics().OnDeselect?.Invoke();
    }

    private void HandleHover()
    {
        if (_CurrentInteractible is not { } item || clicking)
        {
            return;
        }
        if (autoClick && item == _dwellBlocked)
        {
            // Not dwelled on: no progress to show.
            if (fillAnimation != CrosshairType.Simple)
            {
                crosshairFillObj?.SetActive(false);
            }
        }
        else if (autoClick)
        {
            HandleAutoClick();
        }
        Statics().OnHover?.Invoke();
        eventSystem?.EventSystem?.SendSelect(item.GameObject);
    }

    private void HandleAutoClick()
    {
        bool simple = fillAnimation == CrosshairType.Simple;
        if (lookTime <= clickDelay)
        {
            lookTime += Time.UnscaledDeltaTime;
            if (!simple)
            {
                crosshairFillObj?.SetActive(false);
            }
            return;
        }
        if (!simple)
        {
            crosshairFillObj?.SetActive(true);
            if (growAnim)
            {
                crosshairAnimator?.Play(StartState);
            }
            else
            {
                crosshairAnimator?.StopPlayback();
            }
        }
        if (lookTime > autoClickTime + clickDelay)
        {
            cursor?.SetActive(false);
            HandleClick();
            lookTime = 0f;
        }
        else
        {
            lookTime += Time.UnscaledDeltaTime;
        }
    }

    /// <summary>
    /// Whether the gaze came onto the item by turning: the previous frame's gaze, cast again now, meets something
    /// else. Otherwise the item appeared under it (a menu, panel or dialog opening where the player looks), however
    /// slowly or fast the head moves.
    /// </summary>
    private bool MovedOnto(VRInteractiveItem? item, Ray? lastGaze)
    {
        if (item is null || lastGaze is not { } last)
        {
            return false;
        }
        return !PhysicsWorld3D.Of(Engine).Raycast(last, out RaycastHit before, _rayLength, ~_exclusionLayers)
            || before.Collider.GetComponent<VRInteractiveItem>() != item;
    }

    /// <summary>
    /// Whether a modal canvas stacked above the item's canvas is showing: by sorting order, and among equal
    /// orders by creation, as the mouse's event system stacks them.
    /// </summary>
    private bool HiddenByModal(VRInteractiveItem item)
    {
        if (item.GameObject.GetComponentInParent<Canvas>() is not { } own)
        {
            return false;
        }
        bool pastOwn = false;
        foreach (GameObject obj in Engine.Objects)
        {
            if (obj.IsDestroyed || obj.GetComponent<Canvas>() is not { } canvas)
            {
                continue;
            }
            if (canvas == own)
            {
                pastOwn = true;
            }
            else if (canvas is { Modal: true, IsActiveAndEnabled: true }
                && (canvas.SortingOrder > own.SortingOrder || (pastOwn && canvas.SortingOrder == own.SortingOrder)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Deselect, pointer down, pointer up and click at four frame ends, each to whatever is under the gaze then.</summary>
    private IEnumerator preformClick()
    {
        if (_CurrentInteractible is { } atDeselect)
        {
            eventSystem?.EventSystem?.SendDeselect(atDeselect.GameObject);
        }
        yield return null;
        if (_CurrentInteractible is { } atDown)
        {
            eventSystem?.EventSystem?.SendPointerDown(atDown.GameObject);
        }
        yield return null;
        if (_CurrentInteractible is { } atUp)
        {
            eventSystem?.EventSystem?.SendPointerUp(atUp.GameObject);
        }
        yield return null;
        if (_CurrentInteractible is { } atClick)
        {
            eventSystem?.EventSystem?.SendPointerClick(atClick.GameObject);
        }
        clicking = false;
        HandleDeselect();
    }

    private void HandleDeselect()
    {
        lookTime = 0f;
        if (_LastInteractible is null)
        {
            return;
        }
        if (_CurrentInteractible is { } current)
        {
            eventSystem?.EventSystem?.SendDeselect(current.GameObject);
        }
        _LastInteractible = _CurrentInteractible;
        Statics().OnDeselect?.Invoke();
    }

    private void PlaceCursor()
    {
        if (cursor is null)
        {
            return;
        }
        Camera? main = Camera.Main(Engine);
        if (_CurrentInteractible is { } item)
        {
            float d = main is null ? 1f : Vector3.Distance(main.Transform.Position, item.Transform.Position);
            if (PhysicsWorld3D.Of(Engine).Raycast(Statics().gazeRay, out RaycastHit hit))
            {
                crosshairLocation = hit.Point;
            }
            cursor.Transform.LocalScale = new Vector3(d, d, 0f);
            cursor.Transform.Position = crosshairLocation;
            return;
        }
        cursor.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        cursor.Transform.LocalScale = Vector3.One;
        if (main is not null)
        {
            cursor.Transform.Rotation = main.Transform.Rotation;
        }
    }
}
