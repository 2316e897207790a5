/*
 * Takes components from registration through Awake, OnEnable, Start and the frame updates to
 * OnDisable and OnDestroyed. Register numbers objects and components from one counter and files
 * them in the lists that the frame passes walk; Wake does this for a whole batch, and Enable
 * queues a first Start. Step then runs the pending starts, the update passes and finally
 * DestroyPending, which calls the closing hooks and sweeps the lists. Flags on each component
 * record which hooks it has had, so Awake and Start are not repeated. Hooks run through Call,
 * which logs what they throw.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlen.Engine.Scene;

/// <summary>How components come to life, run each frame and are destroyed.</summary>
public sealed partial class GameEngine
{
    /// <summary>
    /// Shared by engines that may step on different threads, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();
    private static readonly Comparison<Component> s_bySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    /// <summary>
    /// Hands back the engine it replaces, which CurrentScope restores on disposal, so nested scopes
    /// unwind in order.
    /// </summary>
    internal static GameEngine? SwapCurrent(GameEngine? engine)
    {
        GameEngine? previous = t_current;
        t_current = engine;
        return previous;
    }

    private void Register(GameObject obj)
    {
        // From here on OnComponentAdded handles components that hooks add to this object; while
        // dormant it ignores them.
        obj.IsDormant = false;
        // Must come before AddToTagIndex, which sorts by this number.
        obj.Sequence = _nextSequence++;
        _objects.Add(obj);
        AddToTagIndex(obj);
        foreach (Component c in obj.Components)
        {
            RegisterComponent(c);
        }
    }

    /// <summary>
    /// Only files the component for the passes it overrides; the caller runs Awake and OnEnable.
    /// </summary>
    private void RegisterComponent(Component c)
    {
        c.Sequence = _nextSequence++;
        Type type = c.GetType();
        if (Overrides(type, "Update"))
        {
            _updaters.Add(c);
        }
        if (Overrides(type, "LateUpdate"))
        {
            _lateUpdaters.Add(c);
        }
    }

    /// <summary>Brings dormant objects to life: every Awake of the batch first, then every OnEnable.</summary>
    private void Wake(List<GameObject> batch)
    {
        using CurrentScope scope = MakeCurrent();
        // The whole batch is registered before any hook, so an Awake can find objects that come
        // later in the batch.
        foreach (GameObject obj in batch)
        {
            Register(obj);
        }
        foreach (GameObject obj in batch)
        {
            // An inactive object gets its Awake later, from NotifyActiveChanging, when it is first
            // activated.
            if (!obj.ActiveInHierarchy || obj.IsDestroyed)
            {
                continue;
            }
            // Iterates over a copy because an Awake may add components; those are awakened by
            // OnComponentAdded.
            foreach (Component c in obj.Components.ToArray())
            {
                Awaken(c);
            }
        }
        foreach (GameObject obj in batch)
        {
            foreach (Component c in obj.Components.ToArray())
            {
                if (c.IsActiveAndEnabled)
                {
                    Enable(c);
                }
            }
        }
    }

    // An Awake can enable, disable or add components before its batch reaches the OnEnable pass.
    private void Enable(Component c)
    {
        if (!c.IsEnabledNotified)
        {
            // Set before the hook, so an OnEnable that disables its own component still gets the
            // matching OnDisable.
            c.IsEnabledNotified = true;
            // Only now can it start: thousands of disabled components must not be looked at every frame.
            if (!c.HasStarted && !c.IsPendingStart)
            {
                // Keeps a component that is switched off and on again before its Start from being
                // queued twice.
                c.IsPendingStart = true;
                _pendingStart.Add(c);
            }
            Call(c, Hook.OnEnable);
        }
    }

    private void Disable(Component c)
    {
        if (c.IsEnabledNotified)
        {
            c.IsEnabledNotified = false;
            Call(c, Hook.OnDisable);
        }
    }

    private void Awaken(Component c)
    {
        if (c.IsAwake || c.IsDestroyed)
        {
            return;
        }
        // Set before the call: an Awake that throws counts as done and is not retried.
        c.IsAwake = true;
        Call(c, Hook.Awake);
    }

    private void RunPendingStarts()
    {
        // Enabling order is not creation order when an older component or object is enabled late.
        _pendingStart.Sort(s_bySequence);
        // Components created by a Start still start in this pass, before the frame's first Update.
        int kept = 0;
        // Count is read again each round, so entries appended by a Start are reached. Entries that
        // must wait are moved to the front: with A disabled, B ready and C destroyed, A moves to
        // slot 0, kept ends at 1 and the last two are cut.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            // Stays queued with IsPendingStart still set, so enabling it later does not add it
            // again.
            if (!c.IsActiveAndEnabled)
            {
                _pendingStart[kept++] = c;
                continue;
            }
            c.HasStarted = true;
            c.IsPendingStart = false;
            Call(c, Hook.Start);
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private void RunEach(List<Component> components, Hook hook, bool paused = false)
    {
        // Components added during the pass wait for the next frame (and their Start).
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            // HasStarted holds back a component enabled during this pass until its Start has run.
            if (c.HasStarted && c.IsActiveAndEnabled && (!paused || c.RunsWhilePaused))
            {
                Call(c, hook);
            }
        }
    }

    /// <summary>The end-of-frame destruction; hooks that destroy more are served in the same pass.</summary>
    private void DestroyPending()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyObjects.Count > 0)
            {
                List<GameObject> doomed = [];
                foreach (GameObject obj in _destroyObjects)
                {
                    CollectHierarchy(obj, doomed);
                }
                // Emptied before any hook runs, so a Destroy called from a hook queues for the
                // next round of the loop.
                _destroyObjects.Clear();
                DestroyObjects(doomed);
            }
            if (_destroyComponents.Count > 0)
            {
                Component[] doomed = [.. _destroyComponents];
                _destroyComponents.Clear();
                foreach (Component c in doomed)
                {
                    DestroyComponent(c);
                }
            }
        }
        // Destroyed entries stay in the lists until this single sweep, which is why lookups test
        // IsDestroyed.
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _objects.RemoveAll(static o => o.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private void DestroyObjects(List<GameObject> doomed)
    {
        // Mark the whole batch first, so that no hook finds an object that is going with it.
        foreach (GameObject obj in doomed)
        {
            obj.IsDestroyed = true;
            if (_byTag.TryGetValue(obj.Tag, out List<GameObject>? list))
            {
                list.Remove(obj);
            }
        }
        foreach (GameObject obj in doomed)
        {
            ObjectDestroyed?.Invoke(obj);
            // Each component of the object gets its OnDisable before the first OnDestroyed, so
            // siblings are still undestroyed in that hook.
            foreach (Component c in obj.Components.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    Disable(c);
                }
            }
            foreach (Component c in obj.Components.ToArray())
            {
                if (c.IsAwake && !c.IsDestroyed)
                {
                    Call(c, Hook.OnDestroyed);
                }
                c.IsDestroyed = true;
            }
        }
        foreach (GameObject obj in doomed)
        {
            // Only the top of a doomed branch is unlinked from a surviving parent; links inside
            // the branch stay.
            if (obj.Transform.Parent is { } parent && !parent.GameObject.IsDestroyed)
            {
                parent.DetachChild(obj.Transform);
            }
        }
        _anyDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        // Its object may have gone earlier in the same round, since objects are served before
        // single components.
        if (c.IsDestroyed)
        {
            return;
        }
        Disable(c);
        if (c.IsAwake)
        {
            Call(c, Hook.OnDestroyed);
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        _anyDestroyed = true;
    }

    private static void CollectHierarchy(GameObject obj, List<GameObject> into)
    {
        // Parent and child can both be queued: with the child first, it is collected once and
        // skipped when the parent's children are walked.
        if (obj.IsDestroyed || into.Contains(obj))
        {
            return;
        }
        into.Add(obj);
        foreach (Transform child in obj.Transform.Children)
        {
            CollectHierarchy(child.GameObject, into);
        }
    }

    private void AddToTagIndex(GameObject obj)
    {
        if (!_byTag.TryGetValue(obj.Tag, out List<GameObject>? list))
        {
            list = [];
            _byTag[obj.Tag] = list;
        }
        // Keep creation order, which a retagged old object would otherwise break.
        int at = list.Count;
        // A new object has the highest number and goes last at once. A retagged object numbered 5
        // entering 3, 8, 12 steps back from index 3 to 1, giving 3, 5, 8, 12.
        while (at > 0 && list[at - 1].Sequence > obj.Sequence)
        {
            at--;
        }
        list.Insert(at, obj);
    }

    /// <summary>
    /// Catches per hook, so one failing component does not stop the pass for the others.
    /// </summary>
    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake:
                    c.RunAwake();
                    break;
                case Hook.OnEnable:
                    c.RunOnEnable();
                    break;
                case Hook.OnDisable:
                    c.RunOnDisable();
                    break;
                case Hook.Start:
                    c.RunStart();
                    break;
                case Hook.Update:
                    c.RunUpdate();
                    break;
                case Hook.LateUpdate:
                    c.RunLateUpdate();
                    break;
                case Hook.OnDestroyed:
                    c.RunOnDestroyed();
                    break;
                default:
                    c.RunOnApplicationQuit();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.Name}'");
        }
    }

    /// <summary>
    /// The lookup returns the most derived parameterless, non-public method, so an override in an
    /// intermediate base class counts too. If Component itself declares it, nothing overrides it
    /// and the component stays out of that pass. Reflection costs are paid once per type and hook
    /// name.
    /// </summary>
    private static bool Overrides(Type type, string hook) =>
        s_overrides.GetOrAdd((type, hook), static key =>
        {
            MethodInfo? method = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            return method is not null && method.DeclaringType != typeof(Component);
        });
}
