using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Rendering;

/// <summary>One named state of an <see cref="Animator"/>: how long it lasts at speed 1, and what it does to the object over that time.</summary>
/// <param name="Name">What <see cref="Animator.Play"/> asks for.</param>
/// <param name="Length">Seconds at speed 1.</param>
/// <param name="Loop">Starts over at the end instead of holding its last pose.</param>
/// <param name="Apply">Called with the animated object and the state's progress, 0 at its start and 1 at its end.</param>
public sealed record AnimatorState(string Name, float Length, bool Loop, Action<GameObject, float> Apply);
