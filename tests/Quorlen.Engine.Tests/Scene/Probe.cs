/*
 * Gives the engine tests components whose hook calls can be observed and steered. The hooks of
 * Probe pass through Note, which writes the line that EngineTest.Journal later reads. The small
 * classes at the end change state or add a component during Awake, while the engine is still
 * waking them.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

/// <summary>Writes "object.Hook" to the engine log for every hook, runs the action set for it, and can throw from one.</summary>
public class Probe : Component
{
    public Action<Probe>? whenStart;
    public Action<Probe>? whenUpdate;
    public Action<Probe>? whenLateUpdate;
    public Action<Probe>? whenDisable;
    public Action<Probe>? whenDestroyed;
    public Action<Probe>? whenQuit;

    /// <summary>Name of the hook that throws after writing its line.</summary>
    public string? throwIn;

    /// <summary>
    /// On a live object, Awake and OnEnable run inside AddComponent, before the caller can set a
    /// field on the result. To make either of them throw, add the probe to an inactive object, set
    /// throwIn and then activate the object.
    /// </summary>
    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void OnDisable() => Note("OnDisable", whenDisable);

    protected override void Start() => Note("Start", whenStart);

    protected override void Update() => Note("Update", whenUpdate);

    protected override void LateUpdate() => Note("LateUpdate", whenLateUpdate);

    protected override void OnDestroyed() => Note("OnDestroyed", whenDestroyed);

    protected override void OnApplicationQuit() => Note("OnApplicationQuit", whenQuit);

    private void Note(string hook, Action<Probe>? then = null)
    {
        // The line is written before the throw, so a failing hook still appears in the journal,
        // but its action is skipped.
        Log.Debug($"{Name}.{hook}");
        if (throwIn == hook)
        {
            throw new InvalidOperationException($"{hook} failed");
        }
        then?.Invoke(this);
    }
}

public sealed class DisablesItselfInAwake : Probe
{
    protected override void Awake()
    {
        base.Awake();
        // The base call comes first so that the Awake line is written before the state changes.
        Enabled = false;
    }
}

public sealed class DeactivatesItsObjectInAwake : Probe
{
    protected override void Awake()
    {
        base.Awake();
        GameObject.SetActive(false);
    }
}

public sealed class AddsProbeInAwake : Component
{
    /// <summary>
    /// The new component is added while this one's Awake is still running, so one wake-up happens
    /// inside another.
    /// </summary>
    protected override void Awake() => GameObject.AddComponent<Probe>();
}
