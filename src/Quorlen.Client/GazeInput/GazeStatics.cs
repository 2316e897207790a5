using Quorlen.Engine.Rendering;

namespace GazeInput;

/// <summary>The gaze pointer's statics, held per engine so that engines side by side stay apart.</summary>
internal sealed class GazeStatics
{
    public Ray gazeRay;
    public VREventSystem? curEventSystem;
    public Action? OnHover;
    public Action? OnDeselect;
}
