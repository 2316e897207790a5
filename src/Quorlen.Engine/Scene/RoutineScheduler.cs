using System.Collections;

namespace Quorlen.Engine.Scene;

/// <summary>Resumes step routines at frame ends; a routine stops with its owner or its owner's object.</summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = [];

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps, _engine.Time.FrameCount);
        using CurrentScope scope = _engine.MakeCurrent();
        if (Advance(routine))
        {
            _running.Add(routine);
        }
        return routine;
    }

    /// <summary>Gives every routine started before this frame one step.</summary>
    internal void ResumeAll()
    {
        long frame = _engine.Time.FrameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine routine = _running[i];
            // A routine started during this frame has had its first step already.
            if (routine.IsRunning && routine.StartFrame != frame)
            {
                Advance(routine);
            }
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private bool Advance(Routine routine)
    {
        Component owner = routine.Owner;
        if (owner.IsDestroyed || owner.PendingDestroy || !owner.GameObject.ActiveInHierarchy)
        {
            routine.Finish();
            return false;
        }
        try
        {
            if (!routine.Steps.MoveNext())
            {
                routine.Finish();
            }
        }
        catch (Exception e)
        {
            routine.Finish();
            _engine.Log.Exception(e, $"routine of {owner.GetType().Name} on '{owner.Name}'");
        }
        return routine.IsRunning;
    }
}
