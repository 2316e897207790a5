using System.Collections;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Platform;

namespace Quorlen.Engine.Scene;

/// <summary>A piece of behaviour or data on a scene object. Subclasses override the hooks they need.</summary>
/// <remarks>
/// Order of hooks within one frame, for all components of the engine:
/// <list type="number">
/// <item><see cref="Start"/> of components that have not run yet, in creation order;</item>
/// <item><see cref="Update"/> of every enabled component on an active object, in creation order;</item>
/// <item>the physics step, which calls the trigger contact hooks;</item>
/// <item><see cref="LateUpdate"/>, in creation order;</item>
/// <item>routines, resumed at the end of the frame;</item>
/// <item>destruction of what was destroyed during the frame (<see cref="OnDisable"/>, then <see cref="OnDestroyed"/>);</item>
/// <item>the switch to a newly requested scene.</item>
/// </list>
/// <see cref="Awake"/> runs when the component comes to life: at once when it is added to a live, active
/// object, or when the scene or template copy that holds it is woken (all Awake hooks of the batch, then
/// all OnEnable hooks). An exception thrown by a hook is logged and the frame goes on.
/// </remarks>
public abstract class Component
{
    [SceneField]
    private bool _enabled = true;

    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public GameEngine Engine => GameObject.Engine;

    protected FrameClock Time => Engine.Time;

    protected GameRandom Random => Engine.Random;

    protected Log Log => Engine.Log;

    /// <summary>Disabled components get no per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            bool wasRunning = IsActiveAndEnabled;
            _enabled = value;
            if (wasRunning != IsActiveAndEnabled)
            {
                Engine.NotifyEnabledChanged(this, IsActiveAndEnabled);
            }
        }
    }

    /// <summary>True once the component has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsActiveAndEnabled => _enabled && IsAwake && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Name => _gameObject?.Name ?? GetType().Name;

    internal bool IsAwake { get; set; }

    internal bool HasStarted { get; set; }

    /// <summary>Listed to start at the next frame's beginning: enabled since it came to life, not started yet.</summary>
    internal bool IsPendingStart { get; set; }

    /// <summary>Between its OnEnable and the matching OnDisable; keeps the two hooks paired.</summary>
    internal bool IsEnabledNotified { get; set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Creation order across the engine; fixes the order of the per-frame hooks.</summary>
    internal long Sequence { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Runs the routine up to its first yield now, then one step at the end of each later frame.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>
    /// Hands the result of <paramref name="task"/> to <paramref name="then"/> inside a frame on the engine's
    /// thread once the task is done; never once this component is destroyed. A faulted task's exception is
    /// logged like a hook's.
    /// </summary>
    public void ContinueInFrame<T>(Task<T> task, Action<T> then)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(then);
        GameEngine engine = Engine;
        task.ContinueWith(
            done => engine.RunInNextFrame(() =>
            {
                if (!IsDestroyed && !PendingDestroy)
                {
                    then(done.GetAwaiter().GetResult());
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Keeps updating while the game is paused under a full-screen ad: the ad's own screen and the pointer's routing.</summary>
    protected internal virtual bool RunsWhilePaused => false;

    /// <summary>Called once when the component comes to life.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called whenever the component starts taking part in frames.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called whenever the component stops taking part in frames, and before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once, at the beginning of the first frame in which the component is enabled.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while enabled on an active object.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after the physics step.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called in the physics step when a trigger overlap with <paramref name="other"/> begins.</summary>
    protected virtual void OnTriggerContactBegin(Collider2D other)
    {
    }

    /// <summary>Called in every later physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerContactStay(Collider2D other)
    {
    }

    /// <summary>Called in the first physics step after the overlap ended.</summary>
    protected virtual void OnTriggerContactEnd(Collider2D other)
    {
    }

    /// <summary>Called once when the component or its object is destroyed, scene unloads included.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Called on every live component when the application quits.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void CopyEnabledFrom(Component original) => _enabled = original._enabled;

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunOnDisable() => OnDisable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunTriggerBegin(Collider2D other) => OnTriggerContactBegin(other);

    internal void RunTriggerStay(Collider2D other) => OnTriggerContactStay(other);

    internal void RunTriggerEnd(Collider2D other) => OnTriggerContactEnd(other);

    internal void RunOnDestroyed() => OnDestroyed();

    internal void RunOnApplicationQuit() => OnApplicationQuit();
}
