using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Rendering;

/// <summary>Plays one state at a time on its object, at <see cref="Speed"/> times real time.</summary>
/// <remarks>Each time the object becomes active it starts again in its first state, as a freshly shown picture would.</remarks>
public sealed class Animator : Component
{
    public AnimatorState[] States { get; set; } = [];

    public float Speed { get; set; } = 1f;

    public AnimatorState? Current { get; private set; }

    /// <summary>Seconds into the current state, scaled by the speed.</summary>
    public float StateTime { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The current state's progress from 0 to 1 (a looping state wraps round).</summary>
    public float NormalizedTime
    {
        get
        {
            if (Current is not { Length: > 0f } state)
            {
                return 1f;
            }
            float t = StateTime / state.Length;
            return state.Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        }
    }

    /// <summary>Switches to the named state from its beginning; a state already playing goes on where it is.</summary>
    public void Play(string state)
    {
        if (IsPlaying && Current?.Name == state)
        {
            return;
        }
        foreach (AnimatorState candidate in States)
        {
            if (candidate.Name == state)
            {
                Begin(candidate);
                return;
            }
        }
        Log.Error($"Animator on '{Name}' has no state '{state}'.");
    }

    /// <summary>Holds the current state where it is until the next <see cref="Play"/>.</summary>
    public void StopPlayback() => IsPlaying = false;

    protected override void OnEnable()
    {
        if (States.Length > 0)
        {
            Begin(States[0]);
        }
    }

    protected override void Update()
    {
        if (!IsPlaying || Current is not { } state)
        {
            return;
        }
        StateTime += Time.DeltaTime * Speed;
        state.Apply(GameObject, NormalizedTime);
    }

    private void Begin(AnimatorState state)
    {
        Current = state;
        StateTime = 0f;
        IsPlaying = true;
        state.Apply(GameObject, 0f);
    }
}
