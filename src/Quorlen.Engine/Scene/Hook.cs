/*
 * Numbers the lifecycle hooks by declaration order, Awake = 0 through OnApplicationQuit = 7.
 */
namespace Quorlen.Engine.Scene;

internal enum Hook
{
    Awake,
    OnEnable,
    OnDisable,
    Start,
    Update,
    LateUpdate,
    OnDestroyed,
    OnApplicationQuit,
}
